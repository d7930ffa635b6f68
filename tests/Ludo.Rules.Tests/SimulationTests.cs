/*
 * Drives GameSimulator in two ways: short scripted games whose event log is written out in full,
 * and many seeded games whose events are checked against the rules. Scripted tests build a
 * simulator with fixed dice, reset it, place pawns if needed and then run it. Seeded tests call
 * Play, which takes a seed and runs a game to its end. What happened is seen through an
 * ISimulationObserver, either Recorder for exact text or RulesChecker for legality, and through
 * the simulator's ranks and pawns.
 */
namespace Ludo.Rules.Tests;

public class SimulationTests
{
    /// <summary>
    /// Hands out the values in order, whoever rolls. Asking for more than were given throws, so a
    /// script also limits how many rolls a test can make.
    /// </summary>
    private sealed class ScriptedDice(params int[] values) : IDiceSource
    {
        private int _next;

        public int GetDiceValue(int seat, int pawnsOnBoard) => values[_next++];
    }

    /// <summary>Records the game as short lines: "r0:6" roll, "m0.1:-1>0" move, "x1.0@3" cut, "f2=1" finish.</summary>
    private sealed class Recorder : ISimulationObserver
    {
        public List<string> Log { get; } = [];

        public void OnRoll(int seat, int diceNumber) => Log.Add($"r{seat}:{diceNumber}");
        public void OnMove(int seat, int pawnId, int from, int to) => Log.Add($"m{seat}.{pawnId}:{from}>{to}");
        public void OnCut(int seat, int pawnId, int position) => Log.Add($"x{seat}.{pawnId}@{position}");
        public void OnFinish(int seat, int rank) => Log.Add($"f{seat}={rank}");
    }

    private static (GameSimulator Sim, Recorder Log) Scripted(int[] seats, params int[] dice)
    {
        var log = new Recorder();
        var sim = new GameSimulator(seats) { DiceSource = new ScriptedDice(dice), Observer = log };
        // Resetting comes before any Place call, so tests put their pawns on a freshly started
        // board.
        sim.Reset(0);
        return (sim, log);
    }

    /// <summary>
    /// The second six brings out pawn 1 instead of moving pawn 0. Seat 1's 3 leads to no move
    /// because its pawns are all in the yard.
    /// </summary>
    [Fact]
    public void Third_six_is_not_played_and_the_turn_passes()
    {
        var (sim, rec) = Scripted([0, 1], 6, 6, 6, 3);

        sim.Run(4);

        Assert.Equal(new[] { "r0:6", "m0.0:-1>0", "r0:6", "m0.1:-1>0", "r0:6", "r1:3" }, rec.Log);
    }

    [Fact]
    public void A_cut_sends_the_pawn_home_and_earns_a_roll()
    {
        // Seat 1 starts 13 track cells after seat 0; seat 0 catches its pawn on track cell 16 (seat 1's index 3).
        var (sim, rec) = Scripted([0, 1], 6, 2, 6, 1, 5, 1, 5, 1, 4, 3, 5, 2);

        sim.Run(12);

        Assert.Equal(new[]
        {
            "r0:6", "m0.0:-1>0", "r0:2", "m0.0:0>2",
            "r1:6", "m1.0:-1>0", "r1:1", "m1.0:0>1",
            "r0:5", "m0.0:2>7", "r1:1", "m1.0:1>2",
            "r0:5", "m0.0:7>12", "r1:1", "m1.0:2>3",
            "r0:4", "m0.0:12>16", "x1.0@3",
            "r0:3", "m0.0:16>19",
            "r1:5",              // back in the yard: no move
            "r0:2", "m0.0:19>21",
        }, rec.Log);
        // Pawns are indexed by seat * 4 + id, so 4 is seat 1's pawn 0.
        Assert.Equal(-1, sim.Pawns[4].Position);
        Assert.Equal(1, sim.Cuts);
        Assert.Equal(new[] { 21, -1, -1, -1, -1, -1, -1, -1 }, sim.Pawns[..8].ToArray().Select(p => p.Position));
    }

    [Fact]
    public void A_block_of_two_stands_and_the_mover_joins_it()
    {
        var (sim, rec) = Scripted([0, 1], 4, 1);
        sim.Place(1, 0, 3);
        sim.Place(1, 1, 3);
        // Seat 0's index 16 is the same track cell as seat 1's index 3, so a roll of 4 from 12
        // lands on the block.
        sim.Place(0, 0, 12);
        var cellId = BoardLayout.GetCell(0, 16).Id;

        sim.Run(1);
        Assert.Equal(new[] { 0, 4, 5 }, sim.GetPawnsOnCell(cellId).ToArray());   // owner order, then arrival
        // The argument counts rolls since the reset, not extra ones: this call adds just the
        // second roll, and the script holds only two values.
        sim.Run(2);

        // No cut, no extra roll; seat 1's two pawns share a cell, so the first moves without a choice.
        Assert.Equal(new[] { "r0:4", "m0.0:12>16", "r1:1", "m1.0:3>4" }, rec.Log);
        // Pawn 4 has left, so pawn 5 now stands alone beside seat 0's pawn. It is not cut, because
        // nobody has just landed there.
        Assert.Equal(new[] { 0, 5 }, sim.GetPawnsOnCell(cellId).ToArray());
    }

    /// <summary>
    /// The win box is index 56 and must be hit exactly: 53 + 3 arrives, while 53 + 4 = 57 is
    /// refused and the turn passes.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "r0:3", "m0.0:53>56", "r0:2", "r1:1" })]   // finishing earns a roll
    [InlineData(4, new[] { "r0:4", "r1:2" })]                         // overshooting is no move
    public void Win_box_arrival(int dice, string[] expected)
    {
        var (sim, rec) = Scripted([0, 1], dice, 2, 1);
        sim.Place(0, 0, 53);

        // Runs as many rolls as the expected log contains, three in the first case and two in the
        // second.
        sim.Run(expected.Count(e => e[0] == 'r'));

        Assert.Equal(expected, rec.Log);
    }

    /// <summary>
    /// With maxPlayer 0 the last rank falls back to the number of seats, here 2; with 4 the loser
    /// is ranked 4 although only two play.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 4)]
    public void Two_players_end_when_one_finishes(int maxPlayer, int lastRank)
    {
        var rec = new Recorder();
        // A single value is enough: the game has to end on that roll, as a second one would run
        // past the script.
        var sim = new GameSimulator([0, 2], maxPlayer: maxPlayer) { DiceSource = new ScriptedDice(3), Observer = rec };
        sim.Reset(0);
        for (var id = 0; id < 3; id++)
        {
            sim.Place(0, id, 56);
        }
        sim.Place(0, 3, 53);
        sim.Place(2, 0, 30);

        Assert.True(sim.Run());

        Assert.Equal(new[] { "r0:3", "m0.3:53>56", "f0=1" }, rec.Log);
        Assert.Equal(1, sim.Ranks[0]);
        // Ranks are indexed by seat number, so the second player is at 2, not 1.
        Assert.Equal(lastRank, sim.Ranks[2]);
    }

    [Fact]
    public void Four_players_rank_in_finishing_order_and_the_last_gets_max_player()
    {
        var rec = new Recorder();
        var sim = new GameSimulator([0, 1, 2, 3]) { DiceSource = new ScriptedDice(2, 1, 1, 1, 1), Observer = rec };
        sim.Reset(0);
        foreach (var seat in new[] { 2, 0, 1 })
        {
            for (var id = 0; id < 3; id++)
            {
                sim.Place(seat, id, 56);
            }
            // One step short of the win box, so only a 1 can finish the seat. Seat 3 gets no pawns
            // and stays in the yard.
            sim.Place(seat, 3, 55);
        }

        Assert.True(sim.Run());

        // Seat 0 cannot use a 2; seat 1 finishes first and the turn passes despite the win-box roll.
        Assert.Equal(new[]
        {
            "r0:2", "r1:1", "m1.3:55>56", "f1=1", "r2:1", "m2.3:55>56", "f2=2", "r3:1", "r0:1", "m0.3:55>56", "f0=3",
        }, rec.Log);
        Assert.Equal(new[] { 3, 1, 2, 4 }, sim.Ranks.ToArray());
    }

    /// <summary>
    /// The seat lists include neighbours, opposite seats and one without seat 0, so a seat number
    /// cannot be mistaken for its place in the list.
    /// </summary>
    public static TheoryData<int[], MoveChooser> Tables => new()
    {
        { [0, 2], MoveChooser.Computer },
        { [0, 1], MoveChooser.Computer },
        { [0, 1, 2], MoveChooser.Computer },
        { [1, 2, 3], MoveChooser.Computer },
        { [0, 1, 2, 3], MoveChooser.Computer },
        { [0, 1, 2, 3], MoveChooser.FirstCandidate },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Whole_games_end_with_valid_ranks_and_legal_moves(int[] seats, MoveChooser chooser)
    {
        var checker = new RulesChecker();
        var sim = new GameSimulator(seats, chooser) { Observer = checker };
        for (ulong seed = 0; seed < 200; seed++)
        {
            // Clears the checker's board before each game, because the same checker watches all
            // two hundred.
            checker.Start(sim);

            Assert.True(sim.Play(seed), $"seed {seed} did not end");

            var ranks = seats.Select(s => sim.Ranks[s]).Order().ToArray();
            // Sorted ranks must be exactly 1 to the number of players, which rules out gaps and
            // ties.
            Assert.Equal(Enumerable.Range(1, seats.Length), ranks);
            Assert.Equal(seats.Length - 1, checker.Finishes);
            // Every player but the last has all four pawns home.
            foreach (var seat in seats)
            {
                var home = sim.Pawns.Slice(seat * 4, 4).ToArray().Count(p => p.IsWin);
                Assert.True(sim.Ranks[seat] == seats.Length ? home < 4 : home == 4, $"seed {seed} seat {seat}");
            }
        }
    }

    [Fact]
    public void Same_seed_replays_the_same_game()
    {
        var a = new Recorder();
        var b = new Recorder();
        new GameSimulator([0, 1, 2, 3]) { Observer = a }.Play(99);
        new GameSimulator([0, 1, 2, 3]) { Observer = b }.Play(99);

        Assert.Equal(a.Log, b.Log);
        // Two empty logs would also be equal, so this makes sure a game was really recorded.
        Assert.NotEmpty(a.Log);
    }

    [Fact]
    public void Games_allocate_nothing_once_warm()
    {
        // No observer is attached, since Recorder builds a string for each event and would spoil
        // the count.
        var sim = new GameSimulator([0, 1, 2, 3]);
        // The first game absorbs one-time allocations before the measurement starts.
        sim.Play(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong seed = 2; seed < 52; seed++)
        {
            sim.Play(seed);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The lists are too short, repeated, out of the 0 to 3 range, and too long. Assert.Throws
    /// accepts only ArgumentException itself, not a derived type.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 0, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 0 })]
    public void Bad_seat_lists_are_refused(int[] seats)
    {
        Assert.Throws<ArgumentException>(() => new GameSimulator(seats));
    }

    /// <summary>Replays the observed game on its own board and fails on any move the rules do not allow.</summary>
    private sealed class RulesChecker : ISimulationObserver
    {
        /// <summary>
        /// Own copy of the positions, indexed by seat * 4 + pawn id, with -1 for the yard. It
        /// changes only through reported events, so a wrong or missing event fails at a later
        /// check.
        /// </summary>
        private readonly int[] _pos = new int[16];
        private int _lastDice;
        private int _lastRoller;
        private int _rank;

        public int Finishes { get; private set; }

        public void Start(GameSimulator sim)
        {
            Array.Fill(_pos, -1);
            _rank = 0;
            Finishes = 0;
        }

        public void OnRoll(int seat, int diceNumber)
        {
            Assert.InRange(diceNumber, 1, 6);
            _lastDice = diceNumber;
            _lastRoller = seat;
        }

        public void OnMove(int seat, int pawnId, int from, int to)
        {
            Assert.Equal(_lastRoller, seat);
            Assert.Equal(_pos[seat * 4 + pawnId], from);
            // Leaving the yard takes a six and ends on index 0. Any other move advances by exactly
            // the last roll.
            if (from == -1)
            {
                Assert.Equal((6, 0), (_lastDice, to));
            }
            else
            {
                Assert.Equal(from + _lastDice, to);
                Assert.InRange(to, 1, 56);
            }
            _pos[seat * 4 + pawnId] = to;
        }

        public void OnCut(int seat, int pawnId, int position)
        {
            Assert.NotEqual(_lastRoller, seat);
            // The victim's old position is still on this board because a cut is reported after the
            // mover's move and before the victim's next one.
            Assert.Equal(_pos[seat * 4 + pawnId], position);
            var victimCell = BoardLayout.GetCell(seat, position);
            Assert.False(victimCell.IsSafe);
            // The victim was alone of its colour on the cell.
            for (var id = 0; id < 4; id++)
            {
                if (id != pawnId && _pos[seat * 4 + id] >= 0)
                {
                    Assert.NotSame(victimCell, BoardLayout.GetCell(seat, _pos[seat * 4 + id]));
                }
            }
            _pos[seat * 4 + pawnId] = -1;
        }

        public void OnFinish(int seat, int rank)
        {
            // Ranks must arrive as 1, 2, 3 in turn, and the last pawn's move must have been
            // reported before the finish.
            Assert.Equal(++_rank, rank);
            for (var id = 0; id < 4; id++)
            {
                Assert.Equal(56, _pos[seat * 4 + id]);
            }
            Finishes++;
        }
    }
}
