/*
 * Checks the frame loop: the queue of posted actions, fixed ticks, the order of phases within a
 * frame, error isolation and async continuations. Nothing runs by itself. A test queues work or
 * adds components, then calls Step with a frame length in seconds, which runs the frame on the
 * calling thread. Exceptions thrown by posts or components are collected in the TestLoop's Errors,
 * so a test can go on and count them.
 */
namespace Ludo.Engine.Tests;

public class MainLoopTests
{
    private readonly TestLoop _t = new();

    [Fact]
    public void Posts_from_many_threads_run_on_the_loop_thread_in_each_thread_s_order()
    {
        const int threads = 4;
        const int per = 500;
        var seen = new List<(int Thread, int Seq, int RunThread)>();
        // Step runs on the test's own thread, so that is the thread the posts are expected on.
        var loopThread = Environment.CurrentManagedThreadId;
        var workers = new Thread[threads];
        for (var w = 0; w < threads; w++)
        {
            var id = w;
            workers[w] = new Thread(() =>
            {
                for (var i = 0; i < per; i++)
                {
                    // A for variable is shared by all its iterations, so a closure that captured i
                    // itself would read whatever value it held later. The copy fixes the number at
                    // posting time, as id does for the thread.
                    var seq = i;
                    _t.Loop.Post(() => seen.Add((id, seq, Environment.CurrentManagedThreadId)));
                }
            });
            workers[w].Start();
        }
        foreach (var w in workers)
            Assert.True(w.Join(TimeSpan.FromSeconds(10)));
        // Joining the workers first means that every post is queued by now, yet none has run,
        // because only Step drains the queue.
        Assert.Empty(seen);
        _t.Step(0.016);
        Assert.Equal(threads * per, seen.Count);
        Assert.All(seen, s => Assert.Equal(loopThread, s.RunThread));
        for (var w = 0; w < threads; w++)
        {
            // Only the order within one thread is checked. How the four threads' posts interleave
            // is up to the scheduler.
            var mine = seen.Where(s => s.Thread == w).Select(s => s.Seq).ToList();
            Assert.Equal(Enumerable.Range(0, per), mine);
        }
    }

    [Fact]
    public void Posting_while_draining_waits_a_frame_and_clear_queue_drops_what_is_left()
    {
        var log = new List<string>();
        _t.Loop.Post(() =>
        {
            log.Add("a");
            _t.Loop.Post(() => log.Add("next-frame"));
        });
        _t.Loop.Post(() =>
        {
            log.Add("b");
            // Clears the queue in the middle of a drain. That discards "dropped", which was
            // waiting behind this post, and "next-frame", which the first post had added, so the
            // second Step logs nothing.
            _t.Loop.ClearQueue();
        });
        _t.Loop.Post(() => log.Add("dropped"));
        _t.Step(0.01);
        Assert.Equal(new[] { "a", "b" }, log);
        _t.Step(0.01);
        Assert.Equal(new[] { "a", "b" }, log);

        _t.Loop.Post(() => log.Add("x"));
        _t.Loop.ClearQueue();
        Assert.Equal(0, _t.Loop.PendingPostCount);
        // A post that throws is recorded as one error, and the post behind it still runs in the
        // same drain.
        _t.Loop.Post(() => throw new InvalidOperationException("bad message"));
        _t.Loop.Post(() => log.Add("after-bad"));
        _t.Step(0.01);
        Assert.Equal(new[] { "a", "b", "after-bad" }, log);
        Assert.Single(_t.Errors);
    }

    [Theory]
    [InlineData(0.1, 1, 1f, 5)]
    [InlineData(0.016, 10, 1f, 8)]
    [InlineData(0.05, 3, 1f, 7)]
    [InlineData(0.02, 50, 1f, 50)]
    [InlineData(1.0 / 60, 60, 1f, 50)]
    [InlineData(0.1, 2, 0.5f, 5)]
    [InlineData(0.1, 5, 0f, 0)]
    public void Fixed_ticks_are_0_02_s_of_game_time(double delta, int frames, float timeScale, int expected)
    {
        var probe = _t.Root.CreateChild("P").AddComponent<Counter>();
        var events = 0;
        _t.Loop.FixedTick += () => events++;
        _t.Loop.Time.TimeScale = timeScale;
        // The expected count is delta × frames × timeScale / 0.02, rounded down, with the
        // remainder carried from frame to frame. Three frames of 0.05 s give 2, 3 and 2 ticks, 7
        // in all, with 0.01 s left over. Totals that are whole multiples, such as 60 frames of
        // 1/60 s, must not lose a tick to rounding. A time scale of 0 gives no ticks.
        _t.Step(delta, frames);
        Assert.Equal(expected, probe.Fixed);
        Assert.Equal(expected, events);
        Assert.Equal(expected, _t.Loop.Time.FixedTickCount);
    }

    [Fact]
    public void Time_values_and_frame_phases_run_in_the_documented_order()
    {
        var log = new List<string>();
        var c = _t.Root.CreateChild("P").AddComponent<Counter>();
        c.Log = log;
        _t.Loop.Post(() => log.Add("posted"));
        _t.Loop.PerFrame += () => log.Add("perframe");
        _t.Loop.Scheduler.Invoke(this, "inv", 0f, () => log.Add("invoke"));
        _t.Loop.EndOfFrame += () => log.Add("end");
        _t.Loop.Time.TimeScale = 0.5f;
        // At half speed 0.04 s of real time is 0.02 s of game time, just enough for one fixed
        // tick, so each phase appears once in the log.
        _t.Step(0.04);
        Assert.Equal(new[] { "posted", "start", "fixed", "update", "perframe", "invoke", "late", "end" }, log);
        var time = _t.Loop.Time;
        Assert.Equal(1, time.FrameCount);
        Assert.Equal(0.02f, time.DeltaTime, 6);
        Assert.Equal(0.04f, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.02, time.GameTime, 9);
        Assert.Equal(0.04, time.RealtimeSinceStartup, 9);
        // Negative scales are refused, while 0 is accepted and stops game time.
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void A_component_that_throws_in_update_does_not_stop_the_others()
    {
        _t.Root.CreateChild("Bad").AddComponent<Thrower>();
        var good = _t.Root.CreateChild("Good").AddComponent<Counter>();
        _t.Step(0.01, 3);
        Assert.Equal(3, good.Updates);
        // One error per frame: the failing component is neither disabled nor removed, and is
        // called again in the next frame.
        Assert.Equal(3, _t.Errors.Count);
        Assert.Contains("Thrower.Update on 'Bad'", _t.Errors[0]);
    }

    [Fact]
    public void Async_continuations_come_back_through_the_queue()
    {
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.None);
        var results = new List<(int, int)>();
        var loopThread = Environment.CurrentManagedThreadId;
        async Task Run()
        {
            var v = await tcs.Task;
            results.Add((v, Environment.CurrentManagedThreadId));
        }
        Task? task = null;
        // Run is started from inside a post, so its await suspends while the loop is running its
        // queue and its continuation comes back there.
        _t.Loop.Post(() => task = Run());
        _t.Step(0.01);
        // Completes the task from another thread. With these creation options a continuation may
        // run inside SetResult, so the empty results below show that it was queued for the loop
        // instead.
        var t = new Thread(() => tcs.SetResult(7));
        t.Start();
        t.Join();
        Assert.Empty(results);
        _t.Step(0.01);
        Assert.Equal(new[] { (7, loopThread) }, results);
    }

    internal sealed class Counter : Component
    {
        /// <summary>
        /// Stays null in tests that only need the counts. The log calls are then skipped.
        /// </summary>
        public List<string>? Log;
        public int Fixed;
        public int Updates;

        protected internal override void Start() => Log?.Add("start");

        protected internal override void FixedUpdate()
        {
            Fixed++;
            Log?.Add("fixed");
        }

        protected internal override void Update()
        {
            Updates++;
            Log?.Add("update");
        }

        protected internal override void LateUpdate() => Log?.Add("late");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
