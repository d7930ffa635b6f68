/*
 * Checks the timer ring, the die, the turn hand and the skip marks of single seats on a started
 * two-player table. Each test calls StartedTable, acts on a seat directly and steps the harness
 * clock, so times are game time and not real time. Callbacks handed to the timer and die count
 * calls or keep the reported value, which the test then compares.
 */
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>Per-seat displays: the timer ring and the die.</summary>
public class SeatDisplayTests
{
    /// <summary>
    /// Runs until the first turn is given, so the seats are filled and the countdown is over. The
    /// two players sit at positions 0 and 2.
    /// </summary>
    private static TableHarness StartedTable()
    {
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        h.RunToFirstTurn();
        return h;
    }

    /// <summary>
    /// In the first row no time remains, so warning and time-out both come with the first tick. In
    /// the last row 75 % of 20 is 15, and elapsed time first rounds to 15 just after 14.5 s.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Timers => new()
    {
        // total, remaining, fill after the first tick (about), seconds until the time-out, seconds until the warning.
        // The warning compares whole seconds rounded half to even: 75 % of 10 is 7.5 -> 8, reached at 7.5 s elapsed;
        // of 30 it is 22.5 -> 22, reached at 21.5 s elapsed, 1.5 s into a turn that started at 20 s.
        { 10f, 0f, 1f, 0.02f, 0.02f },
        { 10f, 10f, 0f, 10f, 7.5f },
        { 30f, 10f, 2f / 3f, 10f, 1.5f },
        { 20f, 20f, 0f, 20f, 14.5f },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void Timer_ring_fills_warns_once_and_times_out(float total, float remaining, float firstFill, float timeOutAfter, float warnAfter)
    {
        var h = StartedTable();
        var timer = h.Seat(2).Timer;
        var start = h.Now;
        double? warnedAt = null, timedOutAt = null;
        var warnings = 0;
        var timeOuts = 0;
        // The ??= keeps the time of the first call only, while the counters go on, so a repeated
        // callback is caught without disturbing the measured time.
        timer.OnStartActionTime(() => { warnings++; warnedAt ??= h.Now - start; }, () => { timeOuts++; timedOutAt ??= h.Now - start; },
            total, remaining);
        Assert.True(timer.IsActiveTimer);
        Assert.Equal(0f, timer.FillAmount);

        h.Step(2); // at least one fixed tick of 0.02 s
        // Two frames last 0.033 s, enough for one tick of 0.02 s. The upper bound leaves room for
        // two ticks, which for a total of 10 s is 0.004 of the ring.
        Assert.InRange(timer.FillAmount, firstFill - 0.01f, firstFill + 0.01f + 0.04f / total);

        // Runs a second longer than the full time, so that a second warning or time-out would be
        // counted.
        h.Run(total + 1);
        Assert.Equal(1, warnings);
        Assert.Equal(1, timeOuts);
        Assert.False(timer.IsActiveTimer);
        Assert.InRange(warnedAt!.Value, warnAfter - 0.04, warnAfter + 0.04);
        Assert.InRange(timedOutAt!.Value, timeOutAfter - 0.04, timeOutAfter + 0.04);
    }

    [Fact]
    public void Timed_turn_on_the_local_seat_warns_with_the_warning_sound_and_time_out_hides_the_hand()
    {
        var h = StartedTable();
        var me = h.Seat(0);
        var timedOut = 0;
        me.SetTurn("abcd", 4, 4, () => timedOut++, null, true);
        Assert.True(me.IsHandShown);
        Assert.True(me.Dice.IsInteractable);
        // Of a 4 s turn 75 % is 3, reached just after 2.5 s, so at 3.2 s the warning has sounded
        // but time is not up. One more second makes 4.2 s and passes the time-out.
        h.Run(3.2);
        Assert.Contains(Ludo.Client.Services.AUDIO.WARNING, h.Services.Played);
        h.Run(1);
        Assert.Equal(1, timedOut);
        Assert.False(me.IsHandShown);
        Assert.False(me.Dice.IsInteractable);
        me.HideTurn();
        Assert.False(me.Timer.Node.Active);
    }

    [Fact]
    public void Die_roll_grows_by_thirteenths_past_one_and_a_half_then_shrinks_and_reports_the_armed_value()
    {
        var h = StartedTable();
        var die = h.Seat(2).Dice;
        string? reported = null;
        die.Init("abcde", v => reported = v, false, true);
        var scales = new List<float>();
        die.OnClickDiceButton();
        Assert.False(die.IsInteractable); // no second tap while it rolls
        // Steps one frame at a time to take one scale sample per frame. The last check relies on
        // this: the roll lasts as many frames as there are rolling sprites.
        while (die.IsRolling)
        {
            h.Step();
            scales.Add(die.Node.Scale.X);
        }
        Assert.Equal("abcde", reported);
        Assert.Equal(GameSprites.DiceFaces[5], die.ShownSprite);
        // Six thirteenths give 1.46, still below 1.5, and the seventh gives 1.54, so that is the
        // peak.
        Assert.Equal(1f + 7f / 13f, scales.Max(), 3);
        Assert.Equal(1f, die.Node.Scale.X, 3);
        Assert.Equal(die.rollingSprites.Length, scales.Count);
    }

    [Fact]
    public void Die_armed_with_nothing_rolls_a_uniform_value_and_one_not_allowed_to_roll_reports_at_once()
    {
        var h = StartedTable();
        var die = h.Seat(2).Dice;
        // Indexed by the rolled value: slots 1 to 6 count the faces, and slot 0 must stay empty.
        var seen = new int[7];
        for (var i = 0; i < 600; i++)
        {
            string? got = null;
            die.Init("0", v => got = v, false, true);
            die.OnClickDiceButton();
            h.RunUntil(() => !die.IsRolling, 1);
            seen[Ludo.Rules.DNumber.GetValue(got)]++;
        }
        Assert.Equal(0, seen[0]);
        // 600 rolls give about 100 per face. The standard deviation is about 9, so a fair die
        // stays within 40 of that except very rarely.
        Assert.All(seen.Skip(1), n => Assert.InRange(n, 60, 140));

        string? direct = null;
        die.Init("abc", v => direct = v, false, false);
        die.OnClickDiceButton();
        // No frame is stepped between the tap and this check, so the callback must run inside the
        // click itself.
        Assert.Equal("abc", direct);
        Assert.False(die.IsRolling);
    }

    [Fact]
    public void Waiting_turn_with_every_display_animating_allocates_nothing_per_frame()
    {
        var h = StartedTable();
        var me = h.TurnSeat!;
        Assert.True(me.IsTurnPulsing && me.IsHandShown);
        me.Pawns[0].SetAsEnable(_ => { }); // a ring turning as well
        // Warm-up frames, so that one-time allocations on first use fall before the measurement.
        h.Step(120);
        // Counts the current thread only, which is enough because Step runs the loop on the test's
        // own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(8, 5)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Skip_turn_marks_show_at_most_five(int max, int shown)
    {
        var h = StartedTable();
        var seat = h.Seat(0);
        seat.SetMaxSkipTurn(max);
        Assert.Equal(shown, seat.ShownSkipToggles);
    }
}
