/*
 * Owns the top-level tweens of a loop and advances them in the order they were added, once per
 * Update. A tween's Manager field marks ownership: a list entry whose Manager is not this one is
 * stale and gets skipped. Killing, completing or detaching a tween leaves the list alone and only
 * sets a dirty flag; Compact drops dead entries at the end of Update. That lets callbacks add or
 * kill tweens in the middle of a pass without upsetting the index loops.
 */
using System.Numerics;

namespace Ludo.Engine.Tweens;

/// <summary>Runs the tweens of one loop. Running tweens cost no allocation per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly Action<string, Exception> _report;
    /// <summary>
    /// Set when the list may hold finished or detached entries; cleared by Compact.
    /// </summary>
    private bool _dirty;

    internal TweenManager(Action<string, Exception> report) => _report = report;

    /// <summary>Tweens alive at the top level (sequence members are counted as their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            // The list length will not do, since dead entries stay until the next Compact.
            for (var i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive && _tweens[i].Manager == this)
                    n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        // A tween that already has a manager or a parent sequence is returned unchanged, since
        // listing it again would advance it twice per pass.
        if (tween.Manager is not null || tween.Parent is not null)
            return tween;
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// An empty sequence lasts 0 seconds and would complete on its first pass, so fill it before
    /// the next Update.
    /// </summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Float tween from a fixed start value.</summary>
    public FloatTween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(from, to, duration, setter));
    }

    /// <summary>Float tween that reads its start value when it starts.</summary>
    public FloatTween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(getter, to, duration, setter));
    }

    public Vector2Tween To(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Vector2Tween(from, to, duration, setter));
    }

    /// <summary>A tween that only waits; its OnComplete is a delayed call on the tween clock.</summary>
    public IntervalTween Delay(float seconds) => Add(new IntervalTween(seconds));

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // The list size is read again on each step, so a tween that a kill or completion callback
        // adds for the same target is killed and counted too.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Manager == this && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int KillById(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            // Compares by value, unlike the reference test on targets, so an id of 5 boxed twice
            // still matches.
            if (t.IsActive && t.Manager == this && Equals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Manager == this)
                _tweens[i].Kill(complete);
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Manager == this && ReferenceEquals(t.Target, target))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Called when a sequence takes the tween over. The entry stays in the list until Compact, so a
    /// pass in progress keeps its indexes.
    /// </summary>
    internal void Detach(Tween t)
    {
        if (t.Manager != this)
            return;
        t.Manager = null;
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>
    /// Tween and Sequence catch what their callbacks throw and send it here, so one failing
    /// callback does not stop the pass.
    /// </summary>
    internal void ReportError(Exception ex) => _report("Tween callback", ex);

    internal void Update(float dt, float unscaledDt)
    {
        // Tweens created by callbacks during this pass start on the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Manager != this || !t.IsActive)
            {
                _dirty = true;
                continue;
            }
            // Each tween picks its own clock, so one that ignores the time scale keeps moving
            // while scaled time stands still.
            t.Advance(t.IgnoreTimeScale ? unscaledDt : dt);
            if (!t.IsActive)
                _dirty = true;
        }
        if (_dirty)
            Compact();
    }

    private void Compact()
    {
        // Live tweens slide down over dead ones and keep their order. With A live, B done and C
        // live, C moves to index 1, w ends at 2 and one trailing entry is removed.
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Manager == this && t.IsActive)
                _tweens[w++] = t;
            else if (t.Manager == this)
                t.Manager = null;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _dirty = false;
    }
}
