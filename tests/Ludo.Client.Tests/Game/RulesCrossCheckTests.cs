using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// The table, with its timing, animations and callbacks, must play exactly the game the rules' reference
/// simulator plays from the same dice: the same rolls, the same cuts and the same final ranks.
/// </summary>
public class RulesCrossCheckTests
{
    private sealed class RollLog : ISimulationObserver
    {
        public readonly List<(int Seat, int Dice)> Rolls = new();
        public readonly List<int> FinishOrder = new();
        public int Cuts;
        public void OnRoll(int seat, int diceNumber) => Rolls.Add((seat, diceNumber));
        public void OnMove(int seat, int pawnId, int from, int to) { }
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
        seats.ForEach(s => s.IsBot = true);
        var h = new TableHarness(OfflineSeats.VsComputerTable(players, PinColor.red), seats, seed);
        h.Table.ScriptedDice = new Queue<int>(log.Rolls.Select(r => r.Dice));
        Assert.True(WholeGameTests.PlayToResult(h, 4000));

        Assert.Empty(h.Table.ScriptedDice);
        Assert.Equal(log.Rolls.Count, h.Services.Played.Count(a => a == AUDIO.DICE_ROLL));
        Assert.Equal(log.Cuts, h.Services.Played.Count(a => a == AUDIO.BITE_PAWN));
        var ranks = h.Services.Result!.ToDictionary(r => r.Pos, r => r.Rank);
        foreach (var seat in GameSimulator.DefaultSeats(players))
            Assert.Equal(sim.Ranks[seat], ranks[seat]);
    }
}
