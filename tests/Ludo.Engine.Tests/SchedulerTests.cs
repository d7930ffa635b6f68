/*
 * Checks delayed and repeating calls run by the loop's scheduler. Calls are keyed by an owner
 * object and a name, and become due as TestLoop.Step advances the clock, so callbacks run inside
 * Step. The tests record times, frame numbers or labels from the callbacks and compare them with
 * values worked out from the step sizes.
 */
namespace Ludo.Engine.Tests;

public class SchedulerTests
{
    private readonly TestLoop _t = new();
    private readonly object _owner = new();

    [Fact]
    public void One_shot_runs_once_when_its_delay_has_passed()
    {
        var at = new List<double>();
        _t.Loop.Scheduler.Invoke(_owner, "GetPlayerTurn", 0.5f, () => at.Add(_t.Loop.Time.GameTime));
        _t.Step(0.2, 2);
        Assert.Empty(at);
        // The call is due at 0.5 but frames end at 0.4 and 0.6, so it runs at 0.6. Stepping on to
        // 1.4 shows that it does not run again.
        _t.Step(0.2, 5);
        Assert.Single(at);
        Assert.Equal(0.6, at[0], 6);
    }

    [Fact]
    public void Same_name_scheduled_twice_runs_twice_and_cancelling_the_repeating_timer_keeps_one_shots()
    {
        var calls = new List<string>();
        var s = _t.Loop.Scheduler;
        s.Invoke(_owner, "AutoDiceRoll", 0.5f, () => calls.Add("a"));
        s.Invoke(_owner, "AutoDiceRoll", 0.5f, () => calls.Add("b"));
        s.InvokeRepeating(_owner, "AutoDiceRoll", 0.1f, 0.1f, () => calls.Add("r"));
        _t.Step(0.1);
        // The repeating timer has fired once at 0.1. Cancelling by name removes it but leaves both
        // one-shots, which fire in scheduling order at 0.6.
        s.CancelInvoke(_owner, "AutoDiceRoll");
        Assert.True(s.IsInvoking(_owner, "AutoDiceRoll"));
        _t.Step(0.5);
        Assert.Equal(new[] { "r", "a", "b" }, calls);
        Assert.False(s.IsInvoking(_owner, "AutoDiceRoll"));
    }

    /// <summary>
    /// One frame must catch up on all due runs: 0.3, 0.6 and 0.9 make 3, while 0, 0.25, 0.5, 0.75
    /// and 1.0 make 5. A first delay of 1.0 is not reached in 0.9 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 1.0, 3)]
    [InlineData(0f, 0.25f, 1.0, 5)]
    [InlineData(1.0f, 0.1f, 0.9, 0)]
    public void Repeating_timer_runs_after_first_delay_then_each_interval_even_in_one_long_frame(
        float first, float interval, double elapsed, int expected)
    {
        var n = 0;
        _t.Loop.Scheduler.InvokeRepeating(_owner, "Tick", first, interval, () => n++);
        _t.Step(elapsed);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void Game_time_delays_stretch_with_time_scale_and_real_time_ones_do_not()
    {
        var game = false;
        var real = false;
        _t.Loop.Time.TimeScale = 0.5f;
        _t.Loop.Scheduler.Invoke(_owner, "g", 1f, () => game = true);
        _t.Loop.Scheduler.InvokeRealtime(_owner, "r", 1f, () => real = true);
        // One real second has passed but, at half scale, just 0.5 s of game time. The next two
        // steps bring game time to 1 s.
        _t.Step(0.5, 2);
        Assert.False(game);
        Assert.True(real);
        _t.Step(0.5, 2);
        Assert.True(game);
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_calls_but_not_others()
    {
        var seat = _t.Root.CreateChild("Seat").AddComponent<Probe>();
        var fired = new List<string>();
        seat.Invoke("GetPlayerTurn", 0.5f, () => fired.Add("seat"));
        seat.InvokeRepeating("Timer", 0.1f, 0.1f, () => fired.Add("seat-r"));
        _t.Loop.Scheduler.Invoke(_owner, "Other", 0.5f, () => fired.Add("other"));
        seat.Node.Destroy();
        _t.Step(1);
        Assert.Equal(new[] { "other" }, fired);
    }

    [Fact]
    public void A_call_that_throws_is_reported_and_the_next_still_runs()
    {
        var ran = false;
        _t.Loop.Scheduler.Invoke(_owner, "Bad", 0f, () => throw new InvalidOperationException("x"));
        _t.Loop.Scheduler.Invoke(_owner, "Good", 0f, () => ran = true);
        _t.Step(0.01);
        Assert.True(ran);
        Assert.Single(_t.Errors);
        // The exception's own message is "x", so "Bad" has to come from the context the scheduler
        // reports.
        Assert.Contains("Bad", _t.Errors[0]);
    }

    [Fact]
    public void Calls_scheduled_from_a_call_wait_for_the_next_frame()
    {
        var order = new List<long>();
        _t.Loop.Scheduler.Invoke(_owner, "A", 0f, () =>
        {
            order.Add(_t.Loop.Time.FrameCount);
            _t.Loop.Scheduler.Invoke(_owner, "B", 0f, () => order.Add(_t.Loop.Time.FrameCount));
        });
        _t.Step(0.01, 3);
        // B has zero delay yet runs in frame 2, so a call that reschedules itself cannot keep one
        // frame busy forever.
        Assert.Equal(new long[] { 1, 2 }, order);
    }

    /// <summary>
    /// An empty component is enough to act as an owner whose node can be destroyed.
    /// </summary>
    internal sealed class Probe : Component
    {
    }
}
