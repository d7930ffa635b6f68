/*
 * Plays a whole game in the rules' simulator, then replays its dice on the animated table and
 * compares the two. RollLog observes the simulator and supplies both the dice script and the
 * expected totals. The table's side is read from the sounds it played, its result list and its
 * final pawns. The simulator has to run first, since the table has no script without its rolls.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// The table, with its timing, animations and callbacks, must show exactly the game the rules' simulator plays
/// from the same dice: the same rolls, every step of every walk, the same cuts, pawns home and final ranks, and
/// its own pawns, cells and corners where the simulator's pawns ended.
/// </summary>
public class RulesCrossCheckTests
{
    private sealed class RollLog : ISimulationObserver
    {
        public readonly List<(int Seat, int Dice)> Rolls = new();
        public readonly List<int> FinishOrder = new();
        public int Cuts;
        public int Openings;
        public int Steps;
        public int Homes;
        public void OnRoll(int seat, int diceNumber) => Rolls.Add((seat, diceNumber));

        /// <summary>
        /// A move from a negative position is an opening and adds no steps, while a move from 3 to
        /// 7 adds 4. Reaching the last position is counted in addition to the steps that led there.
        /// </summary>
        public void OnMove(int seat, int pawnId, int from, int to)
        {
            if (from < 0)
                Openings++;
            else
                Steps += to - from;
            if (to == BoardConstants.TotalPosition)
                Homes++;
        }

        public void OnCut(int seat, int pawnId, int position) => Cuts++;
        public void OnFinish(int seat, int rank) => FinishOrder.Add(seat);
    }

    [Theory]
    [InlineData(4, 101UL)]
    [InlineData(4, 202UL)]
    [InlineData(2, 303UL)]
    public void Computer_only_game_on_the_table_matches_the_reference_simulator(int players, ulong seed)
    {
        var log = new RollLog();
        var sim = new GameSimulator(GameSimulator.DefaultSeats(players), MoveChooser.Computer, players) { Observer = log };
        Assert.True(sim.Play(seed));

        var seats = OfflineSeats.VsComputer(TableHarness.Me, players);
        // Makes the local player a computer seat too, so the game runs to its end without a tap.
        seats.ForEach(s => s.IsBot = true);
        var h = new TableHarness(OfflineSeats.VsComputerTable(players, PinColor.red), seats, seed);
        // Feeds the table the recorded dice in order. One roll too many or too few on either side
        // would shift all later ones, so a difference in turn order shows up in the checks below.
        h.Table.ScriptedDice = new Queue<int>(log.Rolls.Select(r => r.Dice));
        Assert.True(WholeGameTests.PlayToResult(h, 4000));

        // An empty queue means the table used up the whole script. Leftover dice would mean that
        // its game ended sooner.
        Assert.Empty(h.Table.ScriptedDice);
        // The table plays one sound per event, so counting sounds compares rolls, cuts, openings,
        // single steps and homecomings with the simulator's totals.
        Assert.Equal(log.Rolls.Count, h.Services.Played.Count(a => a == AUDIO.DICE_ROLL));
        Assert.Equal(log.Cuts, h.Services.Played.Count(a => a == AUDIO.BITE_PAWN));
        Assert.Equal(log.Openings, h.Services.Played.Count(a => a == AUDIO.OPEN_PAWN));
        Assert.Equal(log.Steps, h.Services.Played.Count(a => a == AUDIO.MOVE_PAWN));
        Assert.Equal(log.Homes, h.Services.Played.Count(a => a == AUDIO.PAWN_AT_WIN_BOX));
        var ranks = h.Services.Result!.ToDictionary(r => r.Pos, r => r.Rank);
        h.Run(1); // the last cut pawn's walk home
        foreach (var seat in GameSimulator.DefaultSeats(players))
        {
            Assert.Equal(sim.Ranks[seat], ranks[seat]);
            var shown = h.Seat(seat);
            var path = h.Table.GetPath(shown.HomePosition)!;
            for (var id = 0; id < 4; id++)
            {
                // The simulator keeps its pawns in one flat array, four per seat: seat 2, pawn 1
                // is index 9.
                var expected = sim.Pawns[seat * 4 + id];
                var pawn = shown.Pawns[id];
                Assert.Equal(expected.Position, pawn.Position);
                Assert.Equal(expected.IsWin, pawn.IsWin);
                // A negative position is the yard, which is no cell of the path, so only pawns on
                // the path are looked up in a cell's list.
                if (pawn.Position >= 0)
                    Assert.Contains(pawn, path[pawn.Position].PawnList);
            }
            // The seat in last place is left out here; its rank is compared through the result
            // list above.
            if (sim.Ranks[seat] < players)
                Assert.Equal(sim.Ranks[seat], shown.Rank);
        }
    }
}
