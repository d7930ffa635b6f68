/*
 * Plays whole offline games through the real app and checks the result dialog and the return to
 * the lobby. The theory opens a setup panel by tapping, starts the table, and hands over to
 * `PlayUntilResult`, which acts for the human seats and advances the loop one frame at a time
 * until the win dialog is shown. `Text` then reads labels out of the result rows. Each case has
 * its own fixed seed, so a failing game can be run again.
 */
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Client.Game.Dialogs;
using Ludo.Engine.Input;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

/// <summary>
/// From the lobby's offline panel through a whole seeded game to the result dialog and back to the lobby,
/// all through the real app, as a player would tap it.
/// </summary>
public class OfflineGameEndToEndTests
{
    /// <summary>
    /// An upper bound in simulated time: 4000 s at 60 frames a second is 240,000 loop steps, after
    /// which a stuck game fails the test instead of hanging it.
    /// </summary>
    private const double MaxGameSeconds = 4000;

    [Theory]
    [InlineData("BtnPlayVsComputerGame", null, 2, 21UL)]
    [InlineData("BtnPlayVsComputerGame", "ToggleFourPlayers", 4, 22UL)]
    [InlineData("BtnPlayOfflineGame", null, 2, 23UL)]
    [InlineData("BtnPlayOfflineGame", "ToggleThreePlayers", 3, 24UL)]
    public void Start_to_result_and_back_to_the_lobby(string panelButton, string? countToggle, int players, ulong seed)
    {
        using var t = new TestApp(seed);
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap(panelButton);
        t.Settle();
        if (countToggle is not null) t.Tap(countToggle);
        if (panelButton == "BtnPlayOfflineGame") t.Type("InputFieldRedPlayerName", "Asha");
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        Assert.Null(t.Audio.CurrentMusic); // the table stops the lobby music

        Assert.True(PlayUntilResult(t), "the game did not reach the result dialog");

        var win = t.App.GameDialogs!.Win;
        Assert.Equal(players, win.Rows.Count);
        Assert.Equal(ResultBanner.Victory, win.Banner);
        Assert.Equal(40, win.AutoReturnAfter);
        Assert.All(win.Rows, r => Assert.Equal("", Text(r, "TxtWinAmount")));
        // Ranks are compared in row order, so a three-player game must list "1", "2", "3" from the
        // first row on.
        Assert.Equal(Enumerable.Range(1, players).Select(i => i.ToString()), win.Rows.Select(r => Text(r, "TxtRank")));
        if (panelButton == "BtnPlayOfflineGame")
            Assert.Contains("Asha", win.Rows.Select(r => Text(r, "TxtName")));
        else
            Assert.Contains("You", win.Rows.Select(r => Text(r, "TxtName")));

        t.Settle();
        t.Tap("BtnBackToLobby");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_LOBBY, 2));
        Assert.Equal("BackgroundMusic", t.Audio.CurrentMusic);
        Assert.Equal("Guest", t.Lobby!.TxtUsername.Text);
        Assert.True(t.IsShown("BtnOfflineGames"));
        // The application-wide managers lived through both scene changes.
        Assert.Same(t.App.App, t.Loop.AppManager());
        Assert.Same(t.App.Dialogs, t.Loop.DialogManager());
        Assert.Same(t.App.Audio, t.Loop.Audio());
        Assert.True(t.Loop.Scenes.IsPersistent(t.App.Overlay));
    }

    private static string Text(Engine.Nodes.Node row, string name)
        => row.FindDescendant(name)!.GetComponent<Engine.Controls.Label>()!.Text;

    /// <summary>Humans tap their die and press 1 for the first offered pawn; bots play themselves.</summary>
    private static bool PlayUntilResult(TestApp t)
    {
        int frames = (int)(MaxGameSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (t.App.GameDialogs?.Win.IsShown == true) return true;
            var table = t.Table;
            // The seat is null while there is no table or no current turn; the loop then just
            // advances a frame.
            var seat = table?.CurrentTurn is { } turn ? table.GetPlayer(turn.UserId, -1) : null;
            if (seat is not null && !seat.IsBot)
            {
                // The die comes first: a pawn key is pressed only when the die can't be tapped or
                // is still rolling, and a pawn is enabled.
                if (seat.Dice.IsInteractable && !seat.Dice.IsRolling)
                    t.Loop.Input.Tap(seat.Dice.Node);
                else if (seat.Pawns.Any(p => p.IsEnable))
                    t.Loop.Input.KeyDown(Key.D1);
            }
            t.Loop.Update(1.0 / 60);
        }
        return false;
    }
}
