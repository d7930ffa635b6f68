/*
 * Checks tweens and sequences by starting them on nodes or controls and advancing a TestLoop by
 * chosen steps. Starting a tween does not change the value; the loop's tween pass does that, and
 * also runs the callbacks. Linear easing is used wherever a value is checked part way, so the
 * expected number is simply start plus elapsed share times distance. Callbacks write to local
 * counters or lists, which show how often and in what order they ran.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Math;

namespace Ludo.Engine.Tests;

public class TweenTests
{
    private readonly TestLoop _t = new();

    private Node Pawn(Vector2 at)
    {
        var n = _t.Child("Pawn", new Vector2(10, 10), at);
        return n;
    }

    [Fact]
    public void Move_follows_the_ease_on_the_stepped_clock_and_completes_once()
    {
        var n = Pawn(Vector2.Zero);
        var completed = 0;
        n.DoMove(new Vector2(100, 40), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var xs = new List<float>();
        // The tween ends on the fourth step; the fifth shows that the value holds and that the
        // completion callback does not run again.
        for (var i = 0; i < 5; i++)
        {
            _t.Step(0.25);
            xs.Add(n.Position.X);
        }
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 100f }, xs);
        Assert.Equal(new Vector2(100, 40), n.Position);
        Assert.Equal(1, completed);
        Assert.False(n.IsTweening());
    }

    /// <summary>
    /// Adding up frame times in floating point can fall just short of the duration, which would
    /// delay the end by a frame. For 0.35 s at 60 frames per second the end must come on frame 21.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0f)]
    [InlineData(60, 0.35f)]
    [InlineData(30, 0.5f)]
    [InlineData(144, 2.0f)]
    public void A_tween_ends_on_the_frame_its_duration_is_reached_despite_float_sums(int fps, float duration)
    {
        var n = Pawn(Vector2.Zero);
        var endFrame = -1L;
        n.DoMoveX(10, duration).OnComplete(() => endFrame = _t.Loop.Time.FrameCount);
        var frames = (int)System.Math.Round(duration * fps);
        // Two spare frames let a late completion happen, so the test would report the wrong frame
        // number instead of none.
        _t.Step(1.0 / fps, frames + 2);
        Assert.Equal(frames, endFrame);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_begins()
    {
        var n = Pawn(Vector2.Zero);
        n.DoMoveX(100, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _t.Step(0.25);
        Assert.Equal(0f, n.Position.X);
        // Moved by someone else during the delay: the tween starts from there.
        n.Position = new Vector2(50, 0);
        // This step uses up the 0.5 s delay, so the tween begins here and reads 50 as its start.
        // Half a second later it is half way from 50 to 100, at 75.
        _t.Step(0.25);
        Assert.Equal(50f, n.Position.X);
        _t.Step(0.5);
        Assert.Equal(75f, n.Position.X, 3);
        _t.Step(0.5);
        Assert.Equal(100f, n.Position.X);
    }

    /// <summary>
    /// A pass lasts 1 s. Restart at 2.5 s is half way through the third pass, at 50. Yoyo at 1.25 s
    /// is a quarter of the way back, at 75, and its third pass runs forward again, so three loops
    /// end on 100.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5, 50f, false)]
    [InlineData(LoopType.Restart, 3.0, 100f, true)]
    [InlineData(LoopType.Yoyo, 1.25, 75f, false)]
    [InlineData(LoopType.Yoyo, 2.5, 50f, false)]
    [InlineData(LoopType.Yoyo, 3.0, 100f, true)]
    public void Counted_loops_restart_or_go_back_and_forth(LoopType type, double at, float expected, bool done)
    {
        var n = Pawn(Vector2.Zero);
        var tw = n.DoMoveX(100, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        var steps = (int)System.Math.Round(at / 0.25);
        _t.Step(0.25, steps);
        Assert.Equal(expected, n.Position.X, 3);
        Assert.Equal(done, tw.IsComplete);
    }

    [Fact]
    public void Yoyo_with_even_loops_ends_back_at_the_start()
    {
        var n = Pawn(Vector2.Zero);
        var steps = 0;
        n.DoScale(2f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        _t.Step(0.25, 4);
        Assert.Equal(Vector2.One, n.Scale);
        // The step callback runs at the end of each pass, once at the far end and once back at the
        // start.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed_and_a_long_frame_carries_over()
    {
        var n = Pawn(Vector2.Zero);
        var completed = false;
        var killed = false;
        var tw = n.DoRotate(360, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true)
            .OnKill(() => killed = true);
        // One long frame covers ten full turns and a quarter of the eleventh, so the rotation is
        // 0.25 × 360 = 90.
        _t.Step(10.25);
        Assert.Equal(90f, n.Rotation, 3);
        Assert.True(tw.IsActive);
        Assert.Equal(10, tw.CompletedLoops);
        // DoKill returns how many tweens it stopped. Killing runs OnKill but not OnComplete, and
        // the angle stays where it was.
        Assert.Equal(1, n.DoKill());
        Assert.False(completed);
        Assert.True(killed);
        _t.Step(0.25);
        Assert.Equal(90f, n.Rotation, 3);
    }

    [Fact]
    public void Kill_by_target_with_complete_jumps_to_the_end_and_calls_back()
    {
        var n = Pawn(Vector2.Zero);
        var other = _t.Child("Other", new Vector2(10, 10));
        var done = new List<string>();
        n.DoMove(new Vector2(80, 0), 1f).OnComplete(() => done.Add("move"));
        n.DoFade(0.2f, 1f).OnComplete(() => done.Add("fade"));
        other.DoMoveY(30, 1f).OnComplete(() => done.Add("other"));
        _t.Step(0.1);
        // Both tweens on this node jump to their end values and call back in the order they were
        // started. The tween on the other node has a different target and keeps running.
        Assert.Equal(2, _t.Loop.Tweens.Kill(n, complete: true));
        Assert.Equal(new Vector2(80, 0), n.Position);
        Assert.Equal(0.2f, n.Opacity, 4);
        Assert.Equal(new[] { "move", "fade" }, done);
        Assert.False(n.IsTweening());
        Assert.True(other.IsTweening());
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_was()
    {
        var n = Pawn(Vector2.Zero);
        var completed = false;
        var tw = n.DoMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _t.Step(0.5);
        tw.Kill();
        // Without the kill, this second would have carried the value on to 100.
        _t.Step(1);
        Assert.Equal(50f, n.Position.X, 3);
        Assert.False(completed);
        Assert.Equal(0, _t.Loop.Tweens.Count);
    }

    [Fact]
    public void Sequence_places_tweens_intervals_and_callbacks_on_one_timeline()
    {
        var n = Pawn(Vector2.Zero);
        var log = new List<string>();
        var seq = _t.Loop.Tweens.Sequence();
        // The timeline is: move from 0 to 1, a pause to 1.5, the callback at 1.5, then scale from
        // 1.5 to 2. Join starts the fade together with the scale, and Insert places the rotation
        // at 0.25 to 0.75 without lengthening the total of 2 s.
        seq.Append(n.DoMoveX(100, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"cb@{_t.Loop.Time.GameTime:0.00}"))
            .Append(n.DoScale(3f, 0.5f).SetEase(Ease.Linear))
            .Join(n.DoFade(0f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, n.DoRotate(90, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(2f, seq.Duration);

        _t.Step(0.5);
        Assert.Equal(50f, n.Position.X, 3);
        // The rotation began at 0.25, so at 0.5 it is half done: 45 of 90 degrees.
        Assert.Equal(45f, n.Rotation, 3);
        // This single step jumps from 0.5 to 1.5, the exact moment at which the callback is due
        // and the scale starts, so the scale still reads 1.
        _t.Step(1.0);
        Assert.Equal(100f, n.Position.X);
        Assert.Equal(new[] { "cb@1.50" }, log);
        Assert.Equal(1f, n.Scale.X, 3);
        _t.Step(0.25);
        Assert.Equal(2f, n.Scale.X, 3);
        Assert.Equal(0.5f, n.Opacity, 3);
        _t.Step(0.25);
        Assert.Equal(new[] { "cb@1.50", "done" }, log);
        Assert.Equal(3f, n.Scale.X, 3);
        // Members belong to the sequence: only it counted as a running tween.
        Assert.Equal(0, _t.Loop.Tweens.Count);
    }

    [Fact]
    public void Restarting_sequence_replays_callbacks_each_loop()
    {
        var n = Pawn(Vector2.Zero);
        var calls = 0;
        var seq = _t.Loop.Tweens.Sequence();
        seq.Append(n.DoMoveX(10, 0.5f).SetEase(Ease.Linear)).AppendCallback(() => calls++).SetLoops(3);
        // Six steps make 1.5 s, which is three loops of 0.5 s. The callback sits at the very end
        // of the loop and must still run in each one, including the last.
        _t.Step(0.25, 6);
        Assert.Equal(3, calls);
        Assert.True(seq.IsComplete);
        Assert.Equal(10f, n.Position.X);
        Assert.Throws<InvalidOperationException>(() => seq.Append(n.DoMoveX(0, 1).SetLoops(-1)));
    }

    [Fact]
    public void Yoyo_sequence_plays_back_without_firing_callbacks_again()
    {
        var n = Pawn(Vector2.Zero);
        var calls = 0;
        var seq = _t.Loop.Tweens.Sequence();
        seq.Append(n.DoMoveX(100, 1f).SetEase(Ease.Linear)).InsertCallback(0.5f, () => calls++).SetLoops(2, LoopType.Yoyo);
        // At 1.5 s the sequence is half way back and has passed the callback's time again in
        // reverse, which must not count as a second call.
        _t.Step(0.25, 6);
        Assert.Equal(50f, n.Position.X, 3);
        _t.Step(0.25, 2);
        Assert.Equal(0f, n.Position.X, 3);
        Assert.True(seq.IsComplete);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Shake_stays_within_its_strength_moves_meanwhile_and_settles_back()
    {
        var n = Pawn(new Vector2(10, 20));
        n.SetScale(1f);
        n.DoShakeScale(1f, strength: 0.2f, vibrato: 10);
        n.DoShakePosition(1f, strength: 8f);
        var maxScale = 0f;
        var maxMove = 0f;
        for (var i = 0; i < 60; i++)
        {
            _t.Step(1.0 / 60);
            maxScale = MathF.Max(maxScale, MathF.Abs(n.Scale.X - 1f));
            maxMove = MathF.Max(maxMove, Vector2.Distance(n.Position, new Vector2(10, 20)));
        }
        // The lower bounds prove that the shake moves at all; the upper bounds hold it to its
        // strength.
        Assert.InRange(maxScale, 0.05f, 0.2f);
        // Each axis may move by up to 8, so the distance can reach 8 × √2, about 11.3.
        Assert.InRange(maxMove, 2f, 8f * 1.4143f);
        // The loop above covers the full 1 s duration, after which both values must be back
        // exactly, with no leftover offset.
        Assert.Equal(Vector2.One, n.Scale);
        Assert.Equal(new Vector2(10, 20), n.Position);
    }

    [Fact]
    public void Punch_swings_towards_the_punch_and_back()
    {
        var n = Pawn(Vector2.Zero);
        n.DoPunchScale(new Vector2(0.3f, 0.3f), 1f, vibrato: 1);
        _t.Step(0.25);
        var early = n.Scale.X;
        _t.Step(0.75);
        // A quarter of the way in, the scale has swung towards the punch, but by no more than the
        // 0.3 asked for.
        Assert.InRange(early, 1.1f, 1.3f);
        Assert.Equal(Vector2.One, n.Scale);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_run_on_real_time()
    {
        var scaled = Pawn(Vector2.Zero);
        var real = _t.Child("Real", new Vector2(10, 10));
        scaled.DoMoveX(100, 1f).SetEase(Ease.Linear);
        real.DoMoveX(100, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        _t.Loop.Time.TimeScale = 0.5f;
        // Game time advances 0.25 s and real time 0.5 s, so the two tweens stand at 25 and 50.
        _t.Step(0.5);
        Assert.Equal(25f, scaled.Position.X, 3);
        Assert.Equal(50f, real.Position.X, 3);
    }

    [Fact]
    public void Control_tweens_change_fill_and_colour()
    {
        var img = _t.Root.CreateChild("Timer").AddComponent<Image>();
        img.Fill = Rendering.FillMethod.Radial360;
        img.FillAmount = 1f;
        img.DoFillAmount(0f, 1f).SetEase(Ease.Linear);
        // From sets the start colour, so the current colour plays no part. A quarter of the way
        // from white to red leaves green and blue at 0.75.
        img.DoColor(Color.FromHex("#FF0000"), 1f).SetEase(Ease.Linear).From(Color.White);
        _t.Step(0.25);
        Assert.Equal(0.75f, img.FillAmount, 3);
        Assert.Equal(new Color(1, 0.75f, 0.75f), img.Color);
        Assert.True(_t.Loop.Tweens.IsTweening(img));
        // The tweens are registered under the image, not its node, so a query by node does not
        // find them.
        Assert.False(img.Node.IsTweening());
    }

    [Fact]
    public void Relative_and_from_values()
    {
        var n = Pawn(new Vector2(10, 10));
        // Relative makes (5, -5) an offset, so the end is (15, 5) and the half-way point is (12.5,
        // 7.5).
        n.DoMove(new Vector2(5, -5), 1f).SetRelative().SetEase(Ease.Linear);
        n.DoScale(1f, 1f).From(0f).SetEase(Ease.Linear);
        _t.Step(0.5);
        Assert.Equal(new Vector2(12.5f, 7.5f), n.Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), n.Scale);
    }

    [Fact]
    public void Destroying_the_node_kills_its_tweens_and_callback_errors_do_not_escape()
    {
        var n = Pawn(Vector2.Zero);
        var completed = false;
        n.DoMoveX(100, 1f).OnComplete(() => completed = true);
        n.Destroy();
        // Two seconds are longer than the tween, so a surviving one would have completed by now.
        _t.Step(2);
        Assert.False(completed);

        var m = _t.Child("M", new Vector2(1, 1));
        var after = false;
        m.DoMoveX(1, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // This delay ends in the same step as the tween whose callback throws, and must still
        // complete. The exception is reported once through the loop's error list.
        _t.Loop.Tweens.Delay(0.1f).OnComplete(() => after = true);
        _t.Step(0.2);
        Assert.True(after);
        Assert.Single(_t.Errors);
        Assert.Contains("boom", _t.Errors[0]);
    }

    [Fact]
    public void Zero_duration_tween_applies_its_end_on_the_next_pass()
    {
        var n = Pawn(Vector2.Zero);
        var done = false;
        n.DoMoveX(42, 0f).OnComplete(() => done = true);
        // Even with no duration the value is untouched until a tween pass runs.
        Assert.Equal(0f, n.Position.X);
        _t.Step(0.016);
        Assert.Equal(42f, n.Position.X);
        Assert.True(done);
    }

    [Fact]
    public void A_tween_started_by_a_completion_callback_starts_on_the_next_pass()
    {
        var n = Pawn(Vector2.Zero);
        n.DoMoveX(10, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => n.DoMoveX(20, 0.5f).SetEase(Ease.Linear));
        _t.Step(0.5);
        // The second tween is created during this pass but does not move in it. From 10 towards
        // 20, a quarter second of its half second then gives 15.
        Assert.Equal(10f, n.Position.X);
        _t.Step(0.25);
        Assert.Equal(15f, n.Position.X, 3);
    }
}
