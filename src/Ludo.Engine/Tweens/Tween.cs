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
    private Action? _onComplete;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onKill;
    private Action? _onStepComplete;
    private int _lastLoop;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal float Elapsed;
    internal bool Started;

    protected Tween(float duration) => Duration = MathF.Max(0, duration);

    /// <summary>The node, control or object the tween changes (used by kill-by-target), or null.</summary>
    public object? Target { get; protected set; }

    /// <summary>Optional id for <see cref="TweenManager.KillById"/>.</summary>
    public object? Id { get; private set; }

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Alive: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Completed loops so far.</summary>
    public int CompletedLoops { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    /// <summary>Called each time one loop finishes.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        _onStepComplete = callback;
        return this;
    }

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
        else if (Loops >= 0 && pos >= Duration * Loops)
        {
            loop = Loops - 1;
            local = Duration;
            finished = true;
        }
        else
        {
            loop = (int)MathF.Floor(pos / Duration);
            local = pos - loop * Duration;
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
