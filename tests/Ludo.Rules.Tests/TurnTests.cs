/*
 * Covers who plays next and what earns another roll. TurnOrder is tested in its list form, its
 * array form and NextSeat, which must agree on the next seat. TurnFlags is driven as in a real
 * turn: OnDiceRolled, then OnFindMoveablePawn if the roll is played, then any cut, win-box or
 * no-move event, and finally NextTurnIsSamePlayer. Ranking.ResultRank closes the set.
 */
namespace Ludo.Rules.Tests;

public class TurnTests
{
    [Fact]
    public void Turns_go_round_in_seat_order_skipping_finished_players()
    {
        var turns = new List<string>();
        var finished = new HashSet<string>();
        var first = TurnOrder.GetDefaultTurnList(turns, ["s0", "s1", "s3"]);
        Assert.Equal("s0", first);

        var seen = new List<string?>();
        var current = first;
        for (var i = 0; i < 3; i++)
        {
            // The set's Contains is passed as the finished test, so adding s1 below takes effect
            // from the next call.
            current = TurnOrder.ManageTurnList(turns, current, finished.Contains)!;
            seen.Add(current);
        }
        finished.Add("s1");
        for (var i = 0; i < 3; i++)
        {
            current = TurnOrder.ManageTurnList(turns, current, finished.Contains)!;
            seen.Add(current);
        }

        Assert.Equal(new[] { "s1", "s3", "s0", "s3", "s0", "s3" }, seen);
    }

    /// <summary>
    /// The seat that just played moves to the back of the array, in place, and the first unfinished
    /// seat from the front is next. Finished seats keep their place: with seat 1 finished, 0 moves
    /// back to give 1, 2, 3, 0 and the answer is 2. The flags are indexed by seat, and -1 means
    /// everyone has finished.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 0, new bool[] { false, false, false, false }, 1, new[] { 1, 2, 3, 0 })]
    [InlineData(new[] { 0, 1, 2, 3 }, 0, new bool[] { false, true, false, false }, 2, new[] { 1, 2, 3, 0 })]
    [InlineData(new[] { 0, 2 }, 2, new bool[] { false, false, false, false }, 0, new[] { 0, 2 })]
    [InlineData(new[] { 1, 2, 3, 0 }, 3, new bool[] { true, true, true, true }, -1, new[] { 1, 2, 0, 3 })]
    public void Seat_ring_form(int[] order, int last, bool[] finished, int next, int[] after)
    {
        Assert.Equal(next, TurnOrder.ManageTurnList(order, last, finished));
        Assert.Equal(after, order);
    }

    [Fact]
    public void Round_the_table_form_names_the_seat_the_list_form_names()
    {
        // A fixed seed keeps the three hundred random games the same on each run.
        var random = new Random(11);
        for (var game = 0; game < 300; game++)
        {
            // Materialised at once, because enumerating the filter again would draw new random
            // numbers and give other seats.
            var seats = new[] { 0, 1, 2, 3 }.Where(_ => random.Next(4) > 0).ToArray();
            if (seats.Length < 2)
                continue;
            // ManageTurnList reorders its array, so it works on a copy while NextSeat keeps the
            // seats in table order.
            var order = seats.ToArray();
            var finished = new bool[4];
            var current = seats[0];
            for (var turn = 0; turn < 40 && finished.Count(f => f) < seats.Length; turn++)
            {
                // May pick a seat that has already finished, or the current one; both forms have
                // to cope with either.
                if (random.Next(6) == 0)
                    finished[seats[random.Next(seats.Length)]] = true;
                var expected = TurnOrder.ManageTurnList(order, current, finished);
                Assert.Equal(expected, TurnOrder.NextSeat(seats, current, finished));
                // The last seat can finish inside this pass, after the loop condition was checked.
                // The answer is then -1, which must not become the current seat.
                if (expected < 0)
                    break;
                current = expected;
            }
        }
    }

    public static TheoryData<string, int[], bool> RollSequences => new()
    {
        // name, dice values rolled in one turn (each played with a move unless a third six), rolls again after the last?
        { "plain move passes", [3], false },
        { "six rolls again", [6], true },
        { "six six rolls again", [6, 6], true },
        { "third six passes", [6, 6, 6], false },
        { "a non-six clears the six count", [6, 6, 2], false },
    };

    [Theory]
    [MemberData(nameof(RollSequences))]
    public void Sixes_in_a_row(string name, int[] dice, bool again)
    {
        var flags = new TurnFlags();
        var outcome = RollOutcome.Play;
        for (var i = 0; i < dice.Length; i++)
        {
            outcome = flags.OnDiceRolled(dice[i]);
            if (outcome == RollOutcome.Play)
            {
                // Skipped for a third six, which is never played.
                flags.OnFindMoveablePawn(dice[i]);
            }
            if (i < dice.Length - 1)
            {
                // Each roll but the last must grant another, otherwise the sequence could not
                // happen within one turn.
                Assert.True(flags.NextTurnIsSamePlayer(false), name);
            }
        }
        Assert.Equal(dice is [6, 6, 6] ? RollOutcome.ThirdSix : RollOutcome.Play, outcome);
        Assert.Equal(again, flags.NextTurnIsSamePlayer(false));
    }

    [Theory]
    [InlineData(3, true, false, false, true)]    // a cut earns a roll
    [InlineData(3, false, true, false, true)]    // so does reaching the win box
    [InlineData(3, true, true, true, false)]     // a finished player never rolls again
    [InlineData(6, false, false, true, false)]
    public void Earned_rolls(int dice, bool cut, bool winBox, bool finished, bool again)
    {
        var flags = new TurnFlags();
        flags.OnDiceRolled(dice);
        flags.OnFindMoveablePawn(dice);
        // Set after the roll and the search for a move, the point at which a game learns of a cut
        // or an arrival.
        flags.IsPlayerBite = cut;
        flags.IsPlayerPawnInWinBox = winBox;

        // Asking also clears both flags, even when the player has finished and the answer is no.
        Assert.Equal(again, flags.NextTurnIsSamePlayer(finished));
        // The cut and win-box rolls are used up once taken; a following plain move passes the turn.
        Assert.False(flags.IsPlayerBite || flags.IsPlayerPawnInWinBox);
        flags.OnDiceRolled(2);
        flags.OnFindMoveablePawn(2);
        Assert.False(flags.NextTurnIsSamePlayer(false));
    }

    [Fact]
    public void A_six_with_no_move_earns_nothing()
    {
        var flags = new TurnFlags();
        Assert.Equal(RollOutcome.Play, flags.OnDiceRolled(6));
        flags.OnFindMoveablePawn(6);
        // Takes back the extra roll the six would have given and resets the count of sixes, so the
        // 6 leaves nothing behind.
        flags.OnNoMove();
        Assert.False(flags.NextTurnIsSamePlayer(false));
        Assert.Equal(0, flags.Player6Count);
    }

    /// <summary>
    /// Rank 0 means not finished and becomes maxPlayer; any other rank passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4)]
    [InlineData(2, 4, 2)]
    [InlineData(0, 2, 2)]
    public void Result_rank(int rank, int maxPlayer, int expected)
    {
        Assert.Equal(expected, Ranking.ResultRank(rank, maxPlayer));
    }
}
