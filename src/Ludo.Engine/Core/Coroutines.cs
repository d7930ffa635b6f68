/*
 * Runs iterator methods as cooperative routines on the loop thread. Start steps a routine at once;
 * after that the main loop makes two passes per frame, RunFrame and RunEndOfFrame, in which Ready
 * tests what each routine waits for and Step resumes those that are due. Step advances the
 * iterator until it yields something to wait for and records that wait in the Coroutine handle.
 * Ended or stopped routines are only marked IsDone and leave the list at the end of a pass, so
 * indexes stay valid while game code starts and stops routines.
 */
using System.Collections;
using Ludo.Engine.Tweens;

namespace Ludo.Engine.Core;

/// <summary>Handle of a running coroutine; yield it from another coroutine to wait for it to end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Selects which wait field of the handle counts: ResumeFrame for NextFrame, WaitUntilTime for
    /// the two clocks, Predicate for Until and While, WaitFor and WaitTween for the last two.
    /// </summary>
    internal enum WaitKind : byte
    {
        None,
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Until,
        While,
        Coroutine,
        Tween,
    }

    /// <summary>
    /// Nested iterators, innermost on top; only the top one is advanced, and the routine ends when
    /// the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal WaitKind Wait;
    /// <summary>
    /// An absolute time, on the game clock or the real-time clock depending on Wait.
    /// </summary>
    internal double WaitUntilTime;
    internal Func<bool>? Predicate;
    internal Coroutine? WaitFor;
    internal Tween? WaitTween;
    internal long ResumeFrame;

    internal Coroutine(object owner) => Owner = owner;

    public object Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs iterator coroutines on the loop's clock.</summary>
public sealed class CoroutineRunner
{
    private readonly MainLoop _loop;
    private readonly List<Coroutine> _running = new();
    private bool _dirty;

    internal CoroutineRunner(MainLoop loop) => _loop = loop;

    /// <summary>
    /// Skips routines that are done but not yet removed from the list.
    /// </summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _running.Count; i++)
                if (!_running[i].IsDone)
                    n++;
            return n;
        }
    }

    /// <summary>Starts the routine; it runs up to its first yield at once.</summary>
    public Coroutine Start(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        // Listed before its first step, so code in that step already finds it through IsRunning or
        // StopAllOf. The returned handle may already be done if the routine never had to wait.
        _running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null || co.IsDone)
            return;
        // Setting IsDone also releases routines waiting on this handle, just as a normal end does.
        co.IsDone = true;
        co.Stack.Clear();
        _dirty = true;
    }

    public void StopAllOf(object owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner))
                Stop(_running[i]);
    }

    public bool IsRunning(object owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (!_running[i].IsDone && ReferenceEquals(_running[i].Owner, owner))
                return true;
        return false;
    }

    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started during this pass already ran their first step.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone)
                continue;
            if (Ready(co, endOfFrame))
                Step(co);
        }
        if (_dirty)
        {
            _running.RemoveAll(static c => c.IsDone);
            _dirty = false;
        }
    }

    private bool Ready(Coroutine co, bool endOfFrame)
    {
        var t = _loop.Time;
        // The late pass resumes only end-of-frame waits; in the normal pass that kind falls to the
        // default case and stays waiting.
        if (endOfFrame)
            return co.Wait == Coroutine.WaitKind.EndOfFrame;
        switch (co.Wait)
        {
            case Coroutine.WaitKind.None:
                return true;
            case Coroutine.WaitKind.NextFrame:
                return t.FrameCount >= co.ResumeFrame;
            case Coroutine.WaitKind.GameTime:
                // Slack absorbs rounding: a wait due at 2.5 is ready from 2.499999 on.
                return t.GameTime + Scheduler.Slack >= co.WaitUntilTime;
            case Coroutine.WaitKind.RealTime:
                return t.RealtimeSinceStartup + Scheduler.Slack >= co.WaitUntilTime;
            case Coroutine.WaitKind.Until:
                return Check(co, co.Predicate!, true);
            case Coroutine.WaitKind.While:
                return Check(co, co.Predicate!, false);
            case Coroutine.WaitKind.Coroutine:
                // List order matters: if the awaited routine sits earlier in the list and ends in
                // this pass, the waiter resumes in the same pass; if it sits later, the waiter
                // resumes a frame later.
                return co.WaitFor!.IsDone;
            case Coroutine.WaitKind.Tween:
                return !co.WaitTween!.IsActive;
            default:
                return false;
        }
    }

    private bool Check(Coroutine co, Func<bool> p, bool want)
    {
        try
        {
            return p() == want;
        }
        catch (Exception ex)
        {
            _loop.ReportError("Coroutine wait", ex);
            // A predicate that throws ends the routine, so the error is not reported again every
            // frame.
            Stop(co);
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        // Drops the finished wait, so the handle no longer keeps its predicate, coroutine or tween
        // alive.
        co.Wait = Coroutine.WaitKind.None;
        co.Predicate = null;
        co.WaitFor = null;
        co.WaitTween = null;
        while (co.Stack.Count > 0 && !co.IsDone)
        {
            var it = co.Stack.Peek();
            bool moved;
            try
            {
                moved = it.MoveNext();
            }
            catch (Exception ex)
            {
                _loop.ReportError("Coroutine", ex);
                // An error in a nested iterator ends the whole routine; it is not passed to the
                // iterator that yielded it.
                Stop(co);
                return;
            }
            // The routine may have stopped itself inside MoveNext. Stop has then emptied the
            // stack, and the Pop below would throw.
            if (co.IsDone)
                return;
            if (!moved)
            {
                // The outer iterator resumes in this same loop, so returning from a nested one
                // costs no frame.
                co.Stack.Pop();
                continue;
            }
            var y = it.Current;
            var t = _loop.Time;
            switch (y)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    // Needed because a routine started earlier in a frame is already listed when
                    // RunFrame comes: one that yields in frame 10 is skipped there and resumes in
                    // frame 11.
                    co.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameTime;
                    // Counted from the moment of the yield, not from the previous due time. A 0.5
                    // s wait due at 2.5 but resumed at 2.51 makes the next one due at 3.01.
                    co.WaitUntilTime = t.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.WaitUntilTime = t.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    co.Wait = Coroutine.WaitKind.Until;
                    // The predicate is not tested here but in the next normal pass, so even one
                    // that is already true suspends the routine.
                    co.Predicate = w.Predicate;
                    return;
                case WaitWhile w:
                    co.Wait = Coroutine.WaitKind.While;
                    co.Predicate = w.Predicate;
                    return;
                case Coroutine other:
                    // Nothing left to wait for, so the routine runs on without giving up the
                    // frame.
                    if (other.IsDone)
                        continue;
                    co.Wait = Coroutine.WaitKind.Coroutine;
                    co.WaitFor = other;
                    return;
                case Tween tw:
                    if (!tw.IsActive)
                        continue;
                    co.Wait = Coroutine.WaitKind.Tween;
                    co.WaitTween = tw;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step at once, on the next turn of the
                    // loop.
                    co.Stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as "next frame", like a bare yield.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    co.ResumeFrame = t.FrameCount + 1;
                    return;
            }
        }
        if (!co.IsDone)
        {
            co.IsDone = true;
            _dirty = true;
        }
    }

    internal void Clear()
    {
        // Marked before the list is emptied, so handles still held elsewhere read as done.
        for (var i = 0; i < _running.Count; i++)
            _running[i].IsDone = true;
        _running.Clear();
    }
}
