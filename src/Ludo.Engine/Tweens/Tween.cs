namespace Ludo.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// A change over time, driven by the loop's clock. Created through <see cref="TweenManager"/> or the node
/// extension methods; it starts on the next tween pass and captures its start value when its delay has passed.
/// Setters return the tween for chaining; call them in the frame it was created.
/// </summary>
public abstract class Tween
{
    internal Action? _onComplete;
    internal Action? _onStart;
    internal Action? _onUpdate;
    internal Action? _onKill;
    internal Action? _onStepComplete;
    private int _lastLoop;

    // Frame deltas summed in floats fall a hair short (60 × 1/60 = 0.99999994); without slack a tween would
    // finish a frame late.
    private const float EndSlack = 1e-5f;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal float Elapsed;
    internal bool Started;

    protected Tween(float duration) => Duration = MathF.Max(0, duration);

    /// <summary>The node, control or object the tween changes (used by kill-by-target), or null.</summary>
    public object? Target { get; protected internal set; }

    /// <summary>Optional id for <see cref="TweenManager.KillById"/>.</summary>
    public object? Id { get; internal set; }

    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public bool IgnoreTimeScale { get; internal set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Alive: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Completed loops so far.</summary>
    public int CompletedLoops { get; private set; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end state and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete && !IsComplete)
            Complete();
        if (IsKilled)
            return;
        IsKilled = true;
        Manager?.MarkDirty();
        Fire(_onKill);
    }

    /// <summary>Jumps to the end state and fires the completion callback. An endless tween ends its current loop.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (Loops < 0)
        {
            EnsureStarted();
            Evaluate(Duration, LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1 ? 0f : 1f, _lastLoop);
            IsComplete = true;
            Manager?.MarkDirty();
            Fire(_onComplete);
            return;
        }
        GoTo(TotalDuration);
    }

    /// <summary>Advances by dt; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
            return false;
        if (IsPaused)
            return true;
        Elapsed += dt;
        GoTo(Elapsed);
        return IsActive;
    }

    /// <summary>Moves to an absolute time since creation (delay included), firing callbacks on the way.</summary>
    internal void GoTo(float elapsed)
    {
        if (!IsActive)
            return;
        Elapsed = elapsed;
        if (elapsed < Delay)
            return;
        EnsureStarted();
        var pos = elapsed - Delay;
        int loop;
        float local;
        var finished = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 0f;
            finished = Loops >= 0;
        }
        else if (Loops >= 0 && pos + EndSlack >= Duration * Loops)
        {
            loop = Loops - 1;
            local = Duration;
            finished = true;
        }
        else
        {
            loop = (int)MathF.Floor((pos + EndSlack) / Duration);
            local = MathF.Max(0f, pos - loop * Duration);
        }
        while (_lastLoop < loop)
        {
            // Close the loop being left at its end so callbacks inside it still fire.
            Evaluate(Duration, Forward(_lastLoop) ? 1f : 0f, _lastLoop);
            _lastLoop++;
            CompletedLoops = _lastLoop;
            OnLoopRestart(_lastLoop);
            Fire(_onStepComplete);
            if (!IsActive)
                return;
        }
        var t = Duration <= 0f ? 1f : local / Duration;
        if (!Forward(loop))
            t = 1f - t;
        Evaluate(Forward(loop) ? local : Duration - local, t, loop);
        Fire(_onUpdate);
        if (finished && IsActive)
        {
            CompletedLoops = Loops;
            IsComplete = true;
            Manager?.MarkDirty();
            Fire(_onStepComplete);
            Fire(_onComplete);
        }
    }

    internal void ResetForLoop()
    {
        if (IsKilled)
            return;
        IsComplete = false;
        _lastLoop = 0;
        CompletedLoops = 0;
        Elapsed = 0;
    }

    /// <summary>Position set by a parent sequence; going backwards replays states without callbacks.</summary>
    internal void GoToInSequence(float elapsed, bool backwards)
    {
        if (!backwards)
        {
            GoTo(elapsed);
            return;
        }
        if (IsKilled || elapsed < Delay || !Started)
            return;
        var pos = elapsed - Delay;
        int loop;
        float local;
        if (Duration <= 0f || pos >= Duration * Loops)
        {
            loop = System.Math.Max(0, Loops - 1);
            local = Duration;
        }
        else
        {
            loop = (int)MathF.Floor(pos / Duration);
            local = pos - loop * Duration;
        }
        var t = Duration <= 0f ? 1f : local / Duration;
        if (!Forward(loop))
            t = 1f - t;
        Evaluate(Forward(loop) ? local : Duration - local, t, loop);
    }

    private bool Forward(int loop) => LoopType != LoopType.Yoyo || (loop & 1) == 0;

    private void EnsureStarted()
    {
        if (Started)
            return;
        Started = true;
        CaptureStart();
        Fire(_onStart);
    }

    private void Fire(Action? a)
    {
        if (a is null)
            return;
        try
        {
            a();
        }
        catch (Exception ex)
        {
            var m = Manager ?? Parent?.Manager;
            if (m is not null)
                m.ReportError(ex);
            else
                Logging.Log.Error("Tween callback", ex);
        }
    }

    /// <summary>Reads the start value; called once, when the delay has passed.</summary>
    protected virtual void CaptureStart()
    {
    }

    /// <summary>Applies the state at <paramref name="localTime"/> within one loop; t is normalised, not eased.</summary>
    protected abstract void Evaluate(float localTime, float t, int loop);

    /// <summary>A new loop begins.</summary>
    protected virtual void OnLoopRestart(int loop)
    {
    }

    /// <summary>Eased value of normalised time with this tween's ease.</summary>
    protected float Eased(float t) => EaseFunctions.Evaluate(Ease, t);
}

/// <summary>
/// Fluent settings that keep the tween's own type, so <c>DoScale(1, 0.3f).SetEase(Ease.OutBack).From(0)</c> works.
/// Call them in the frame the tween was created.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.Ease = ease;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.Delay = MathF.Max(0, seconds);
        return t;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t._onComplete = callback;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t._onStart = callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t._onUpdate = callback;
        return t;
    }

    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t._onKill = callback;
        return t;
    }

    /// <summary>Called each time one loop finishes.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t._onStepComplete = callback;
        return t;
    }
}
