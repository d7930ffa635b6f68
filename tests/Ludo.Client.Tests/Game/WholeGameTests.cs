/*
 * Plays complete offline games in a seeded harness, from building the seats to the result list,
 * then checks ranks, corner badges and the return to the lobby. PlayToResult drives a game by
 * alternating PlayHumans, which gives at most one input per call, with one harness step. Bot seats
 * get no input here, so their turns must advance through the stepping alone.
 */
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Engine.Input;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

public class WholeGameTests
{
    /// <summary>Plays human seats as a player would: taps the die, then presses 1 for the first offered pawn.</summary>
    internal static void PlayHumans(TableHarness h)
    {
        var seat = h.TurnSeat;
        // Without a turn seat there is nobody to act for, and a bot must move without help.
        if (seat == null || seat.IsBot)
            return;
        // Tapping only a resting die avoids a second tap during the roll. The return below keeps
        // it to one input per frame, so a pawn is chosen in a later frame at the earliest.
        if (seat.Dice.IsInteractable && !seat.Dice.IsRolling)
        {
            Assert.True(h.Loop.Input.Tap(seat.Dice.Node));
            return;
        }
        foreach (var pawn in seat.Pawns)
        {
            if (pawn.IsEnable)
            {
                h.Loop.Input.Trigger(GameAction.ChoosePawn1);
                return;
            }
        }
    }

    internal static bool PlayToResult(TableHarness h, double maxSeconds)
    {
        // The limit counts simulated seconds, not wall-clock time: 4000 s at 1/60 s per frame is
        // 240,000 steps.
        var frames = (int)(maxSeconds / TableHarness.Frame);
        for (var i = 0; i < frames && h.Services.Result == null; i++)
        {
            PlayHumans(h);
            h.Step();
        }
        return h.Services.Result != null;
    }

    /// <summary>
    /// The columns are game type, player count, whether all seats are bots, and the seed handed to
    /// the harness.
    /// </summary>
    public static TheoryData<GameType, int, bool, ulong> Games => new()
    {
        { GameType.COMPUTER, 2, false, 11 },
        { GameType.COMPUTER, 4, false, 12 },
        { GameType.COMPUTER, 4, true, 13 },
        { GameType.LOCAL, 2, false, 14 },
        { GameType.LOCAL, 3, false, 15 },
        { GameType.LOCAL, 4, false, 16 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Whole_game_from_stored_records_to_the_result_list(GameType type, int players, bool allBots, ulong seed)
    {
        var table = type == GameType.COMPUTER
            ? OfflineSeats.VsComputerTable(players, PinColor.red)
            : OfflineSeats.PassAndPlayTable(players);
        var seats = type == GameType.COMPUTER
            ? OfflineSeats.VsComputer(TableHarness.Me, players)
            : OfflineSeats.PassAndPlay(TableHarness.Me, players, "Asha", null, "Ravi Kumar", null);
        // With this set PlayHumans returns at once, so the game has to finish with no input at
        // all.
        if (allBots)
            seats.ForEach(s => s.IsBot = true);
        var h = new TableHarness(table, seats, seed);

        Assert.True(PlayToResult(h, 4000), "the game did not end");

        var result = h.Services.Result!;
        Assert.True(h.Services.ResultIsLocal);
        Assert.Equal(players, result.Count);
        // This also pins the list order: the first row must hold rank 1 and the last row the
        // highest number.
        Assert.Equal(Enumerable.Range(1, players), result.Select(r => r.Rank));
        Assert.All(result, r => Assert.Equal(0, r.WinAmt));
        // Everyone but the last has all four pawns home, and their corners show their rank badges.
        foreach (var row in result.Take(players - 1))
        {
            var seat = h.Table.GetPlayer(row.UserId, -1)!;
            Assert.All(seat.Pawns, p => Assert.True(p.IsWin));
            Assert.Equal(row.Rank, seat.Rank);
            var home = h.Table.GetHomePanel(seat.HomePosition)!;
            Assert.True(home.IsWinnerShown);
            Assert.Equal("GamePlay/Rank/" + row.Rank, home.RankSpriteName);
            Assert.Equal(row.Rank == 1, home.IsCrownShown);
        }
        var last = h.Table.GetPlayer(result[^1].UserId, -1)!;
        Assert.Contains(last.Pawns, p => !p.IsWin);
        Assert.Contains(AUDIO.WIN_PLAYER, h.Services.Played);

        // The way back from the result dialog loads the lobby.
        h.Services.ResultBack!();
        Assert.Equal(1, h.Services.LobbyLoads);
        Assert.Null(h.Services.LobbyToast);
    }
}
