using System.Collections.Concurrent;
using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Resources;
using Ludo.Engine.Scenes;
using Ludo.Engine.Tweens;

namespace Ludo.Engine.Core;

/// <summary>
/// The one thread of the game. The host calls <see cref="Update"/> once per frame with the real time since the
/// previous frame; tests call it with exact deltas, which makes the whole game run on a virtual clock.
/// <para>
/// Order within a frame: time advances; a pending scene load is applied; the posted queue is drained; fixed-rate
/// ticks run (0.02 s of game time each); components' Start (first frame) and Update; delayed calls; coroutines;
/// tweens; LateUpdate; layout; end-of-frame coroutines.
/// </para>
/// Errors thrown by game code inside a frame are logged and reported through <see cref="ErrorRaised"/>; the frame
/// goes on with the next piece of work.
/// </summary>
public sealed class MainLoop
{
    private const double FixedEpsilon = 1e-9;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ManualResetEventSlim _postSignal = new(false);
    private readonly List<Component?> _components = new();
    private bool _componentsDirty;
    private double _fixedAccumulator;

    public MainLoop() : this(Canvas.DefaultReferenceResolution)
    {
    }

    public MainLoop(Vector2 referenceResolution)
    {
        Time = new Time();
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenManager(ReportError);
        Canvas = new Canvas(this, referenceResolution);
        Resources = new ResourceCatalog();
        Platform = new PlatformServices();
        Services = new ServiceRegistry();
        Input = new InputSystem(this);
        Scenes = new SceneManager(this);
        App = new AppLifecycle(this);
        SynchronizationContext = new LoopSynchronizationContext(this);
        OwnerThreadId = Environment.CurrentManagedThreadId;
    }

    public Time Time { get; }
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public TweenManager Tweens { get; }
    public Canvas Canvas { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public ResourceCatalog Resources { get; }
    public PlatformServices Platform { get; }

    /// <summary>The application-wide objects the application made for this loop.</summary>
    public ServiceRegistry Services { get; }
    public AppLifecycle App { get; }

    /// <summary>Posts continuations onto this loop (install it on the loop thread for async code).</summary>
    public SynchronizationContext SynchronizationContext { get; }

    /// <summary>Thread that last ran a frame (the constructing thread before the first frame).</summary>
    public int OwnerThreadId { get; private set; }

    public bool IsOnLoopThread => Environment.CurrentManagedThreadId == OwnerThreadId;

    /// <summary>Longest real delta a single frame accepts; longer gaps are cut (infinite by default).</summary>
    public double MaxDeltaTime { get; set; } = double.PositiveInfinity;

    /// <summary>True while <see cref="Update"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised after components' Update, every frame.</summary>
    public event Action? PerFrame;

    /// <summary>Raised on each fixed-rate tick, after components' FixedUpdate.</summary>
    public event Action? FixedTick;

    /// <summary>Raised last in a frame.</summary>
    public event Action? EndOfFrame;

    /// <summary>An error thrown by game code during a frame (context, exception); it was logged and skipped.</summary>
    public event Action<string, Exception>? ErrorRaised;

    /// <summary>Delayed call by name on game time; see <see cref="Scheduler.Invoke"/>.</summary>
    public void Invoke(object owner, string name, float delay, Action action) =>
        Scheduler.Invoke(owner, name, delay, action);

    public void InvokeRepeating(object owner, string name, float firstDelay, float interval, Action action) =>
        Scheduler.InvokeRepeating(owner, name, firstDelay, interval, action);

    /// <summary>Cancels the owner's repeating timers of that name (one-shot calls stay).</summary>
    public void CancelInvoke(object owner, string name) => Scheduler.CancelInvoke(owner, name);

    public Coroutine StartCoroutine(object owner, System.Collections.IEnumerator routine) => Coroutines.Start(owner, routine);

    public void StopCoroutine(Coroutine? co) => Coroutines.Stop(co);

    /// <summary>Queues work for the start of the next frame. Safe from any thread; runs in posting order.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        _postSignal.Set();
    }

    /// <summary>
    /// Blocks the calling thread until work is waiting for the next frame (posted work or a scene change) or
    /// <paramref name="timeout"/> passed; true when work is waiting. For a host or test that has nothing to do until another thread posts.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        // A scene change asked for in the last frame is work of the next one: no reason to block.
        if (!_posted.IsEmpty || Scenes.PendingSceneName is not null) return true;
        return _postSignal.Wait(timeout > TimeSpan.Zero ? timeout : TimeSpan.Zero) && !_posted.IsEmpty;
    }

    /// <summary>Discards everything posted and not yet run (also what a running drain has not reached).</summary>
    public void ClearQueue() => _posted.Clear();

    public int PendingPostCount => _posted.Count;

    /// <summary>Runs one frame.</summary>
    public void Update(double realDeltaSeconds)
    {
        if (InFrame)
            throw new InvalidOperationException("Update called from inside a frame.");
        if (double.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0)
            realDeltaSeconds = 0;
        if (realDeltaSeconds > MaxDeltaTime)
            realDeltaSeconds = MaxDeltaTime;
        InFrame = true;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        var prevContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            var t = Time;
            var dt = realDeltaSeconds * t.TimeScale;
            t.FrameCount++;
            t.UnscaledDeltaTime = (float)realDeltaSeconds;
            t.DeltaTime = (float)dt;
            t.RealtimeSinceStartup += realDeltaSeconds;
            t.GameTime += dt;

            Scenes.ApplyPending();
            DrainQueue();
            RunFixedTicks(dt);
            RunUpdate();
            Scheduler.Run();
            Coroutines.RunFrame();
            Tweens.Update(t.DeltaTime, t.UnscaledDeltaTime);
            RunLateUpdate();
            Input.Update();
            Canvas.ApplyLayout();
            Coroutines.RunEndOfFrame();
            Raise(EndOfFrame, "EndOfFrame");
            CompactComponents();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prevContext);
            InFrame = false;
        }
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> of real time passed.</summary>
    public void Advance(double seconds, double step = 1.0 / 60)
    {
        if (step <= 0)
            throw new ArgumentOutOfRangeException(nameof(step));
        var left = seconds;
        while (left > FixedEpsilon)
        {
            var d = System.Math.Min(step, left);
            Update(d);
            left -= d;
        }
    }

    private void DrainQueue()
    {
        // Work posted while draining waits for the next frame.
        _postSignal.Reset();
        var n = _posted.Count;
        for (var i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                ReportError("Posted action", ex);
            }
        }
    }

    private void RunFixedTicks(double dt)
    {
        _fixedAccumulator += dt;
        var t = Time;
        t.InFixedTick = true;
        try
        {
            while (_fixedAccumulator + FixedEpsilon >= Time.FixedDeltaTime)
            {
                _fixedAccumulator -= Time.FixedDeltaTime;
                t.FixedTickCount++;
                for (var i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    if (c is null || !c.Live)
                        continue;
                    EnsureStarted(c);
                    if (c.Live)
                        Safe(c, static x => x.FixedUpdate(), "FixedUpdate");
                }
                Raise(FixedTick, "FixedTick");
            }
            if (_fixedAccumulator < 0)
                _fixedAccumulator = 0;
        }
        finally
        {
            t.InFixedTick = false;
        }
    }

    private void RunUpdate()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is null || !c.Live)
                continue;
            EnsureStarted(c);
            if (c.Live)
                Safe(c, static x => x.Update(), "Update");
        }
        Raise(PerFrame, "PerFrame");
    }

    private void RunLateUpdate()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is not null && c.Live && c.StartCalled)
                Safe(c, static x => x.LateUpdate(), "LateUpdate");
        }
    }

    /// <summary>Calls Start on every live component that has not had it yet.</summary>
    public void RunPendingStarts()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is not null && c.Live)
                EnsureStarted(c);
        }
    }

    private void EnsureStarted(Component c)
    {
        if (c.StartCalled)
            return;
        c.StartCalled = true;
        Safe(c, static x => x.Start(), "Start");
    }

    private void Raise(Action? a, string what)
    {
        if (a is null)
            return;
        try
        {
            a();
        }
        catch (Exception ex)
        {
            ReportError(what, ex);
        }
    }

    internal void Register(Component c)
    {
        c.RegistryIndex = _components.Count;
        _components.Add(c);
    }

    internal void Unregister(Component c)
    {
        var i = c.RegistryIndex;
        if (i >= 0 && i < _components.Count && ReferenceEquals(_components[i], c))
            _components[i] = null;
        c.RegistryIndex = -1;
        _componentsDirty = true;
        if (!InFrame)
            CompactComponents();
    }

    private void CompactComponents()
    {
        if (!_componentsDirty)
            return;
        var w = 0;
        for (var r = 0; r < _components.Count; r++)
        {
            var c = _components[r];
            if (c is null)
                continue;
            c.RegistryIndex = w;
            _components[w++] = c;
        }
        _components.RemoveRange(w, _components.Count - w);
        _componentsDirty = false;
    }

    /// <summary>Number of live components.</summary>
    public int LiveComponentCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is not null)
                    n++;
            return n;
        }
    }

    internal void Broadcast(Action<Component, bool> call, bool value, string what)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is null || !c.Live)
                continue;
            try
            {
                call(c, value);
            }
            catch (Exception ex)
            {
                ReportError($"{c.GetType().Name}.{what} on '{c.Name}'", ex);
            }
        }
    }

    internal void Safe(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportError($"{c.GetType().Name}.{what} on '{c.Name}'", ex);
        }
    }

    /// <summary>Stops the delayed calls, coroutines and tweens owned by (or targeting) the object.</summary>
    public void ReleaseOwner(object owner)
    {
        Scheduler.CancelAllOf(owner);
        Coroutines.StopAllOf(owner);
        Tweens.Kill(owner);
    }

    /// <summary>Logs an error thrown by game code and raises <see cref="ErrorRaised"/>.</summary>
    public void ReportError(string context, Exception ex)
    {
        Log.Error(context, ex);
        var h = ErrorRaised;
        if (h is null)
            return;
        try
        {
            h(context, ex);
        }
        catch
        {
            // An error handler that throws must not recurse.
        }
    }
}

/// <summary>Sends async continuations back to the loop thread through its posting queue.</summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    private readonly MainLoop _loop;

    public LoopSynchronizationContext(MainLoop loop) => _loop = loop;

    public override void Post(SendOrPostCallback d, object? state) => _loop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_loop.IsOnLoopThread)
            d(state);
        else
            throw new NotSupportedException("Send to the main loop from another thread would block it; use Post.");
    }

    public override SynchronizationContext CreateCopy() => this;
}
