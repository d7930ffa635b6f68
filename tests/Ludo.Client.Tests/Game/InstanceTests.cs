/*
 * Tests a local table through TableHarness, which seats two pass-and-play players and steps the
 * loop. One class checks that the table is registered in the loop's services only while its scene
 * is open. The other sends online events through ILGameTable and checks that the current turn
 * survives and that the hand id is kept.
 */
using Ludo.Client.Net;
using Ludo.Client.Game;
using Ludo.Client.Lobby;

namespace Ludo.Client.Tests.Game;

/// <summary>The open table as its loop knows it: set while the game scene is open, gone when it closes.</summary>
public class InstanceTests
{
    [Fact]
    public void Instance_is_the_open_table_and_is_cleared_when_the_scene_closes()
    {
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        Assert.Same(h.Table, h.Loop.Services.Get<LGameController>());
        // An empty scene is enough, because loading it is what closes the table; the step then
        // lets the loop run before the lookup.
        h.Loop.Scenes.Register("_Lobby", _ => { });
        h.Loop.Scenes.Load("_Lobby");
        h.Step();
        Assert.Null(h.Loop.Services.Get<LGameController>());
    }
}

/// <summary>The server's events the local table does not act on yet: kept or reported, never thrown.</summary>
public class UnhandledOnlineEventTests
{
    /// <summary>
    /// The cases are method names, so each event is reported as its own test; the switch in the
    /// test below turns a name into a call.
    /// </summary>
    public static TheoryData<string> Events() => new()
    {
        nameof(ILGameTable.OnDiceRollResponse), nameof(ILGameTable.SetTurnSkip), nameof(ILGameTable.SetPlayerDiceTimer),
        nameof(ILGameTable.SetWaitGameInfo), nameof(ILGameTable.UpdateEvenOdd), nameof(ILGameTable.SetReadyButtonIsEnable),
        nameof(ILGameTable.SetReadyStatus), nameof(ILGameTable.StandUpPlayerResponse), nameof(ILGameTable.SyncGameData),
        nameof(ILGameTable.SendEmoji),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_online_event_at_a_local_table_with_no_such_seat_changes_nothing(string method)
    {
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        ILGameTable table = h.Table;
        // The last arm catches any name without an arm of its own and runs SendEmoji, so a new
        // entry in Events needs an arm here to be tested.
        Action call = method switch
        {
            nameof(ILGameTable.OnDiceRollResponse) => () => table.OnDiceRollResponse(new Ludo.Protocol.DiceRollData()),
            nameof(ILGameTable.SetTurnSkip) => () => table.SetTurnSkip(new Ludo.Protocol.TurnSkipDataModel()),
            nameof(ILGameTable.SetPlayerDiceTimer) => () => table.SetPlayerDiceTimer(new Ludo.Protocol.PawnSelectenTimeDataModel()),
            nameof(ILGameTable.SetWaitGameInfo) => () => table.SetWaitGameInfo(new Ludo.Protocol.PrivateGameDataModel()),
            nameof(ILGameTable.UpdateEvenOdd) => () => table.UpdateEvenOdd(new Ludo.Protocol.EvenOddDataModel(), true),
            nameof(ILGameTable.SetReadyButtonIsEnable) => () => table.SetReadyButtonIsEnable([]),
            nameof(ILGameTable.SetReadyStatus) => () => table.SetReadyStatus(new Ludo.Protocol.ReadyDataModel()),
            nameof(ILGameTable.StandUpPlayerResponse) => () => table.StandUpPlayerResponse(new Ludo.Protocol.PlayerInfoModel()),
            nameof(ILGameTable.SyncGameData) => () => table.SyncGameData([]),
            _ => () => table.SendEmoji("{}"),
        };
        // The turn is compared by reference, so replacing it with an equal one would also fail.
        // The event is sent twice to cover repeats, and an exception from either call fails the
        // test.
        var turn = h.Table.CurrentTurn;
        call();
        call();
        h.Step();
        Assert.Same(turn, h.Table.CurrentTurn);
    }

    [Fact]
    public void The_hand_id_is_kept_for_the_game_in_progress()
    {
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        ((ILGameTable)h.Table).SetGameHandId(new Ludo.Protocol.HandIdDataModel { HandId = "hand-7" });
        Assert.Equal("hand-7", h.Table.GameHandId);
    }
}
