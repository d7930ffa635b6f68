namespace Ludo.Engine.Tweens;

/// <summary>
/// Tweens and callbacks placed on one timeline. Items added to a sequence are owned by it and no longer run on
/// their own. Build it in the frame it was created.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Time;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence() : base(0)
    {
    }

    /// <summary>Places the tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places the tween at the start time of the previously added item.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Places the tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent is not null || tween.Started || ReferenceEquals(tween, this))
            throw new InvalidOperationException("A tween can join one sequence, before it starts.");
        if (tween.Loops < 0)
            throw new InvalidOperationException("An endless tween cannot be part of a sequence.");
        tween.Manager?.Detach(tween);
        tween.Parent = this;
        time = MathF.Max(0, time);
        _items.Add(new Item { Time = time, Tween = tween });
        _lastStart = time;
        Duration = MathF.Max(Duration, time + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Moves everything already in the sequence later by the given seconds.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Time += seconds;
            _items[i] = it;
        }
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        time = MathF.Max(0, time);
        _items.Add(new Item { Time = time, Callback = callback });
        Duration = MathF.Max(Duration, time);
        return this;
    }

    protected override void OnLoopRestart(int loop)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Fired = false;
            _items[i] = it;
            if (it.Tween is not null && LoopType == LoopType.Restart)
                it.Tween.ResetForLoop();
        }
    }

    protected override void Evaluate(float localTime, float t, int loop)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Callback is not null)
            {
                if (!it.Fired && !backwards && localTime >= it.Time)
                {
                    it.Fired = true;
                    _items[i] = it;
                    RunCallback(it.Callback);
                }
                continue;
            }
            var tw = it.Tween!;
            if (localTime >= it.Time || tw.Started)
                tw.GoToInSequence(MathF.Max(0, localTime - it.Time), backwards);
            if (!IsActive)
                return;
        }
    }

    private void RunCallback(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            if (Manager is not null)
                Manager.ReportError(ex);
            else
                Logging.Log.Error("Sequence callback", ex);
        }
    }
}
