using Ludo.Engine.Logging;

namespace Ludo.Engine.Core;

/// <summary>
/// Delayed calls by name on game time. A one-shot call runs once its delay has passed and is cancelled only when
/// its owner is destroyed (or explicitly with <see cref="CancelInvoke(object, string, bool)"/> and includeOneShot).
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public object Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public double Interval;
        public bool Repeating;
        public bool Cancelled;
        public bool RealTime;
    }

    // Delays arrive as floats; without slack, 0.1f would fire one frame late against a double clock at 0.1.
    internal const double Slack = 1e-6;

    private readonly List<Entry> _entries = new();
    // Finished entries are reused so that a steady game schedules without allocating.
    private readonly Stack<Entry> _free = new();
    private readonly MainLoop _loop;
    private bool _dirty;

    internal Scheduler(MainLoop loop) => _loop = loop;

    /// <summary>Number of pending calls (one-shot and repeating).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _entries.Count; i++)
                if (!_entries[i].Cancelled)
                    n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(object owner, string name, float delay, Action action) =>
        Add(owner, name, delay, 0, false, false, action);

    /// <summary>Runs once after <paramref name="delay"/> seconds of real time (ignores time scale).</summary>
    public void InvokeRealtime(object owner, string name, float delay, Action action) =>
        Add(owner, name, delay, 0, false, true, action);

    /// <summary>
    /// Runs first after <paramref name="firstDelay"/> then every <paramref name="interval"/> seconds of game time
    /// until cancelled. An interval of zero or less runs once per frame.
    /// </summary>
    public void InvokeRepeating(object owner, string name, float firstDelay, float interval, Action action) =>
        Add(owner, name, firstDelay, interval, true, false, action);

    private void Add(object owner, string name, float delay, float interval, bool repeating, bool realTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        var now = realTime ? _loop.Time.RealtimeSinceStartup : _loop.Time.GameTime;
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = now + MathF.Max(0, delay);
        e.Interval = interval;
        e.Repeating = repeating;
        e.RealTime = realTime;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>
    /// Cancels the repeating timers of that name on that owner; one-shot calls of the name are kept unless
    /// <paramref name="includeOneShot"/> is set.
    /// </summary>
    public void CancelInvoke(object owner, string name, bool includeOneShot = false)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name && (e.Repeating || includeOneShot))
            {
                e.Cancelled = true;
                _dirty = true;
            }
        }
    }

    /// <summary>Cancels every repeating timer of the owner (one-shot calls too if asked).</summary>
    public void CancelInvoke(object owner, bool includeOneShot = false)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (e.Repeating || includeOneShot))
            {
                e.Cancelled = true;
                _dirty = true;
            }
        }
    }

    /// <summary>Drops everything the owner scheduled; used when the owner is destroyed.</summary>
    public void CancelAllOf(object owner) => CancelInvoke(owner, includeOneShot: true);

    public bool IsInvoking(object owner, string name)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name)
                return true;
        }
        return false;
    }

    public bool IsInvoking(object owner)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner))
                return true;
        }
        return false;
    }

    internal void Run()
    {
        var game = _loop.Time.GameTime;
        var real = _loop.Time.RealtimeSinceStartup;
        // Calls scheduled while running wait for the next frame, even with zero delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
                continue;
            var now = (e.RealTime ? real : game) + Slack;
            if (e.Due > now)
                continue;
            if (!e.Repeating)
            {
                e.Cancelled = true;
                _dirty = true;
                Call(e);
                continue;
            }
            if (e.Interval <= 0)
            {
                e.Due = now;
                Call(e);
                continue;
            }
            // A long frame catches up on every missed tick, in order.
            while (!e.Cancelled && e.Due <= now)
            {
                e.Due += e.Interval;
                Call(e);
            }
        }
        if (_dirty)
            Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                e.Owner = null!;
                e.Action = null!;
                _free.Push(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        _dirty = false;
    }

    private void Call(Entry e)
    {
        try
        {
            e.Action();
        }
        catch (Exception ex)
        {
            _loop.ReportError($"Invoke {e.Name}", ex);
        }
    }

    internal void Clear()
    {
        for (var i = 0; i < _entries.Count; i++)
            _entries[i].Cancelled = true;
        Compact();
    }
}
