/*
 * Checks when coroutines start, resume and stop inside the main loop. Starting one runs it at once
 * to its first yield, and each later piece runs during a Step, so the tests count steps and
 * compare logs or tick counts. Coroutines belong to an owner, either a plain object or a
 * component, and stopping by owner, hiding or destroying depends on that link. LoopTestExtensions
 * adds a bounded wait for tests that do not know the frame count beforehand.
 */
using System.Collections;

namespace Ludo.Engine.Tests;

public class CoroutineTests
{
    private readonly TestLoop _t = new();
    /// <summary>
    /// A bare object is enough as an owner; it only groups coroutines so that StopAllOf can find
    /// them.
    /// </summary>
    private readonly object _owner = new();

    private CoroutineRunner Co => _t.Loop.Coroutines;

    [Fact]
    public void Runs_to_its_first_yield_at_once_and_a_null_yield_resumes_next_frame()
    {
        var frames = new List<long>();
        IEnumerator R()
        {
            frames.Add(_t.Loop.Time.FrameCount);
            yield return null;
            frames.Add(_t.Loop.Time.FrameCount);
            yield return null;
            frames.Add(_t.Loop.Time.FrameCount);
        }
        // Moves the loop to frame 1 first, so the entry logged inside Start shows which frame it
        // ran in.
        _t.Step(0.01);
        var co = Co.Start(_owner, R());
        Assert.Equal(new long[] { 1 }, frames);
        // Frames 2 and 3 finish the routine; the third step checks that nothing more is logged
        // afterwards.
        _t.Step(0.01, 3);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        Assert.True(co.IsDone);
    }

    /// <summary>
    /// Game waits take wait divided by time scale: 1.0 / 0.5 is 2 s and 1.0 / 2 is 0.5 s. The
    /// real-time row stays at 1 s despite its scale of 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1.0f, 2.0)]
    [InlineData(0.25f, true, 1.0f, 1.0)]
    [InlineData(2f, false, 1.0f, 0.5)]
    [InlineData(1f, false, 0.5f, 0.5)]
    public void Game_time_waits_follow_time_scale_and_real_time_waits_do_not(
        float timeScale, bool realtime, float wait, double expectedRealSeconds)
    {
        _t.Loop.Time.TimeScale = timeScale;
        double? resumed = null;
        IEnumerator R()
        {
            if (realtime)
                yield return new WaitForSecondsRealtime(wait);
            else
                yield return new WaitForSeconds(wait);
            resumed = _t.Loop.Time.RealtimeSinceStartup;
        }
        Co.Start(_owner, R());
        // Each expected time is a whole number of 0.05 s frames, 40 for 2 s, so the resume can
        // match it to six decimals.
        _t.Loop.RunUntilDone(() => resumed.HasValue, 0.05);
        Assert.Equal(expectedRealSeconds, resumed!.Value, 6);
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_coroutine()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitForSeconds(0.5f);
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-after-inner");
            var other = Co.Start(_owner, Other());
            yield return other;
            log.Add("outer-after-other");
        }
        IEnumerator Other()
        {
            yield return new WaitForSeconds(0.25f);
            log.Add("other");
        }
        Co.Start(_owner, Outer());
        // Inner ends on the second step, which starts Other; its 0.25 s wait ends on the third,
        // and the fourth leaves room for the outer routine to notice.
        _t.Step(0.25, 4);
        Assert.Equal(new[] { "inner-start", "inner-end", "outer-after-inner", "other", "outer-after-other" }, log);
    }

    [Fact]
    public void WaitUntil_checks_each_frame_and_a_tween_can_be_awaited()
    {
        var flag = false;
        var log = new List<string>();
        var node = _t.Child("N", new Vector2(1, 1));
        IEnumerator R()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return node.DoMoveX(10, 0.5f);
            log.Add($"moved {node.Position.X}");
        }
        Co.Start(_owner, R());
        _t.Step(0.1, 3);
        Assert.Empty(log);
        flag = true;
        // One frame is enough to see the flag and start the tween, whose end must not be logged
        // yet.
        _t.Step(0.1);
        Assert.Equal(new[] { "flag" }, log);
        // The tween needs five frames of 0.1 s; the sixth allows for rounding and for the resume.
        _t.Step(0.1, 6);
        Assert.Equal(new[] { "flag", "moved 10" }, log);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_tweens()
    {
        var node = _t.Child("N", new Vector2(1, 1));
        node.DoMoveX(100, 1f).SetEase(Ease.Linear);
        var seen = new List<(long, float)>();
        IEnumerator R()
        {
            yield return WaitForEndOfFrame.Instance;
            seen.Add((_t.Loop.Time.FrameCount, node.Position.X));
        }
        Co.Start(_owner, R());
        _t.Step(0.5);
        // Half of a 1 s linear move to 100 is 50. Seeing 50 in frame 1 proves the resume came
        // after that frame's tween update, not before it or a frame later.
        Assert.Equal(new[] { (1L, 50f) }, seen);
    }

    [Fact]
    public void Stop_one_stop_all_of_an_owner_and_owner_destruction()
    {
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        IEnumerator Loop(string k)
        {
            while (true)
            {
                ticks[k]++;
                yield return null;
            }
        }
        var comp = _t.Root.CreateChild("C").AddComponent<SchedulerTests.Probe>();
        var a = Co.Start(_owner, Loop("a"));
        Co.Start(_owner, Loop("b"));
        comp.StartCoroutine(Loop("c"));
        _t.Step(0.01, 2);
        Co.Stop(a);
        _t.Step(0.01);
        Co.StopAllOf(_owner);
        _t.Step(0.01);
        comp.Node.Destroy();
        _t.Step(0.01, 2);
        // Each loop ticks once on start and once per step while alive: a gets 1 + 2, b gets 1 + 3
        // and c gets 1 + 4. The steps after each stop would raise these numbers if a routine lived
        // on.
        Assert.Equal(3, ticks["a"]);
        Assert.Equal(4, ticks["b"]);
        Assert.Equal(5, ticks["c"]);
        Assert.Equal(0, Co.Count);
    }

    [Fact]
    public void Hiding_the_node_ends_its_coroutines_but_switching_the_component_off_does_not()
    {
        var comp = _t.Root.CreateChild("Dialog").AddComponent<SchedulerTests.Probe>();
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var co = comp.StartCoroutine(Count());
        comp.Enabled = false;
        _t.Step(0.01);
        Assert.False(co.IsDone);
        comp.Enabled = true;
        // Hiding the parent ends the routine at once, without another step, although the
        // component's own node was not switched off.
        comp.Node.Parent!.SetActive(false);
        Assert.True(co.IsDone);
        comp.Node.Parent.SetActive(true);
        _t.Step(0.01, 3);
        // One tick on start and one while the component was disabled; showing the parent again
        // does not revive the routine.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void An_exception_stops_only_that_coroutine()
    {
        var other = 0;
        IEnumerator Bad()
        {
            // Yielding first puts the throw inside a later frame instead of inside Start, so it
            // tests the loop's own handling.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var bad = Co.Start(_owner, Bad());
        Co.Start(_owner, Good());
        _t.Step(0.01, 3);
        Assert.True(bad.IsDone);
        // One tick on start plus three steps: Good misses no frame, not even the one where Bad
        // throws.
        Assert.Equal(4, other);
        Assert.Single(_t.Errors);
    }
}

internal static class LoopTestExtensions
{
    /// <summary>
    /// Tests the condition before each update, so one that already holds runs no frames. The frame
    /// limit turns a condition that stays false into a failed assert instead of a hang.
    /// </summary>
    public static void RunUntilDone(this MainLoop loop, Func<bool> done, double dt, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
            loop.Update(dt);
        // Asks again because the loop may have ended at its limit; done is called more than once,
        // so it should have no side effects.
        Assert.True(done(), "condition not reached");
    }
}
