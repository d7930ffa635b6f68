/*
 * Checks OpponentSet, which holds opponent places from -1 (yard) to 56 (home), and the
 * ComputerOpponent choosers that pick a pawn from such places. The set is tested directly with
 * range and membership queries. The choosers are compared with the plain loops in Literal, on the
 * same pawns, candidates, dice and opponents, over 20,000 random boards.
 */
namespace Ludo.Rules.Tests;

public class OpponentSetTests
{
    [Theory]
    [InlineData(new[] { -1, 56, 20 }, -1, 56, 56, -1)]
    [InlineData(new[] { -1, 56, 20 }, 0, 55, 20, 20)]
    [InlineData(new[] { 3, 7 }, 4, 6, null, null)]
    [InlineData(new[] { 3, 7 }, -10, 100, 7, 3)]    // ranges are clipped to the board
    [InlineData(new[] { 3, 7 }, 9, 2, null, null)]  // empty range
    public void Range_queries(int[] indices, int from, int to, int? highest, int? lowest)
    {
        var set = OpponentSet.From(indices);

        // Both ends of the range are inclusive: -1 to 56 finds both edge places, 0 to 55 finds
        // neither. Null means that nothing lies in the range.
        Assert.Equal(highest, set.HighestIn(from, to));
        Assert.Equal(lowest, set.LowestIn(from, to));
    }

    [Fact]
    public void Membership_ignores_places_off_the_board()
    {
        var set = OpponentSet.From([-2, 57, 200]);
        Assert.True(set.IsEmpty);

        // The result of With must be assigned, as the chain works on what each call returns.
        set = set.With(-1).With(56);
        Assert.True(set.Contains(-1));
        Assert.True(set.Contains(56));
        Assert.False(set.Contains(0));
        Assert.False(set.Contains(57));
    }

    /// <summary>
    /// The choosers answer from the bit set; these are the rules written out literally over the opponent list,
    /// in the order the rules state, to compare against on random boards.
    /// </summary>
    private static class Literal
    {
        /// <summary>
        /// The first candidate in list order wins: a pawn on 10 with a 3 is chosen if an opponent
        /// is on 13.
        /// </summary>
        public static int Kill(PawnState[] pawns, int[] cands, int dice, int[] opp)
        {
            if (opp.Length == 0) return -1;
            foreach (var c in cands)
            {
                if (opp.Contains(pawns[c].Position + dice)) return c;
            }
            return -1;
        }

        /// <summary>
        /// Sorting by position decides ties: of two pawns equally close to an opponent, the one
        /// further back is kept, because a later one must be strictly closer.
        /// </summary>
        public static int Insecure(PawnState[] pawns, int[] cands, int[] opp)
        {
            var threatened = cands.Where(c => !pawns[c].IsSafe).OrderBy(c => pawns[c].Position).ToArray();
            if (opp.Length == 0) return -1;
            var best = 56;
            var chosen = -1;
            foreach (var c in threatened)
            {
                foreach (var x in opp.OrderByDescending(x => x))
                {
                    var d = pawns[c].Position - x;
                    // A gap below -47, such as a pawn on 2 and an opponent on 50, wins whatever
                    // was found before. It leaves best negative, so from then on only another such
                    // gap can change the choice.
                    if (d < -47) { chosen = c; best = d; }
                    else if (d >= 0 && d <= 5 && d < best) { chosen = c; best = d; }
                }
            }
            return chosen;
        }

        public static int Follow(PawnState[] pawns, int[] cands, int[] opp)
        {
            if (opp.Length == 0) return -1;
            var best = 56;
            var chosen = -1;
            foreach (var c in cands)
            {
                foreach (var x in opp.Where(x => x < pawns[c].Position))
                {
                    var d = pawns[c].Position - x;
                    // Only opponents 1 to 4 places behind count, and on equal distance the earlier
                    // candidate stays.
                    if (d < 5 && d < best) { chosen = c; best = d; }
                }
            }
            return chosen;
        }
    }

    [Fact]
    public void Choosers_agree_with_the_literal_rules_on_random_boards()
    {
        // The fixed seed gives the same boards on every run, so a failure can be repeated.
        var rng = new Random(12345);
        Span<int> buffer = stackalloc int[4];
        for (var round = 0; round < 20_000; round++)
        {
            var positions = Enumerable.Range(0, 4).Select(_ => rng.Next(4) == 0 ? -1 : rng.Next(0, 57)).ToArray();
            var pawns = Fixtures.Seat("me", 0, positions);
            // Up to 12 opponents, about one in five of them on -1 or 56, so that the edge places
            // turn up often.
            var opp = Enumerable.Range(0, rng.Next(0, 13)).Select(_ => rng.Next(5) == 0 ? (rng.Next(2) == 0 ? -1 : 56) : rng.Next(0, 51)).ToArray();
            var dice = rng.Next(1, 7);
            var n = MoveRules.FindMoveablePawn<PawnState>(pawns, dice, buffer);
            var cands = buffer[..n].ToArray();
            var context = $"positions [{string.Join(",", positions)}] dice {dice} opponents [{string.Join(",", opp)}]";

            // Assert.True is used for its message: a failure prints the whole board.
            Assert.True(Literal.Kill(pawns, cands, dice, opp) == ComputerOpponent.GetAIPawnToKillOpponent<PawnState>(pawns, cands, dice, opp), context);
            Assert.True(Literal.Insecure(pawns, cands, opp) == ComputerOpponent.GetAIInsucurePawn<PawnState>(pawns, cands, opp), context);
            Assert.True(Literal.Follow(pawns, cands, opp) == ComputerOpponent.GetAIPawnToFollowOpponent<PawnState>(pawns, cands, opp), context);
        }
    }
}
