/*
 * Drives a pass-and-play table by keys and taps to check which layer receives them when a panel is
 * open. AtFirstRoll brings the app to a human's waiting die, OpenCover puts a panel over it, and
 * Press sends one key and runs a frame. The first tests show that rolling and pawn keys do not
 * reach the table under a panel and work again once it closes. The rest follow the back key
 * through the menu, its sub-panels, a confirmation and the result.
 */
using Ludo.Client.Game;
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Input;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>The table's keys and the back key while panels are open over a pass-and-play table.</summary>
public class KeysUnderPanelsTests
{
    /// <summary>A two-player pass-and-play table where the first human's die waits for a roll.</summary>
    private static (TestApp App, LPlayerController Seat) AtFirstRoll()
    {
        // The fixed seed is passed so that runs start from the same random sequence. The app is
        // returned undisposed, and each test disposes it with its own using.
        var t = new TestApp(seed: 31);
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        LPlayerController? seat = null;
        // The predicate stores the seat on each pass, so when it succeeds the captured variable
        // holds the very seat whose die is waiting. It becomes null again whenever there is no
        // turn.
        Assert.True(t.Loop.RunUntil(() =>
        {
            var table = t.Table;
            seat = table?.CurrentTurn is { } turn ? table.GetPlayer(turn.UserId, -1) : null;
            return t.IsShown("BtnMenu") && seat is { IsBot: false, Dice.IsInteractable: true };
        }, 15), "no human die waited for a roll");
        return (t, seat!);
    }

    /// <summary>
    /// The key goes down and up before the single frame runs, so that frame has to handle a
    /// complete press.
    /// </summary>
    private static void Press(TestApp t, Key key)
    {
        t.Loop.Input.KeyDown(key);
        t.Loop.Input.KeyUp(key);
        t.Loop.Frames(1);
    }

    /// <summary>
    /// The first value selects a case in OpenCover and the second is the node that must then be
    /// shown, so both must change together with that switch.
    /// </summary>
    public static TheoryData<string, string> Covers => new()
    {
        { "menu by tap", "GameMenu" },
        { "menu by back key", "GameMenu" },
        { "settings", "GameSettingsDialog" },
        { "rules", "GameRuleDialog" },
        { "result", "GameWinDialog" },
        { "confirmation", "ConfirmationDialog" },
    };

    private static void OpenCover(TestApp t, string cover, string shown)
    {
        switch (cover)
        {
            case "menu by tap":
                t.Tap("BtnMenu");
                break;
            case "menu by back key":
                Press(t, Key.Escape);
                break;
            case "settings":
                t.Tap("BtnMenu");
                t.Settle();
                t.Tap("BtnSettings");
                break;
            case "rules":
                t.Tap("BtnMenu");
                t.Settle();
                t.Tap("BtnGameRules");
                break;
            case "result":
                // The result is opened directly with one made-up winner, which leaves the game
                // underneath unfinished and its die still waiting.
                t.App.GameDialogs!.Win.InitDialog(
                    [new LWinningDataModel { UserId = "1", Name = "Player1", Rank = 1, PicUrl = "1.png" }], () => { }, true);
                break;
            case "confirmation":
                t.App.Dialogs.ShowConfirmationDialog("Title", "Message", "Yes", "No", null, null);
                break;
        }
        t.Settle();
        // Without this check a panel that failed to open would make the tests below fail for a
        // misleading reason.
        Assert.True(t.IsShown(shown), cover + " did not open");
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Table_keys_and_taps_do_nothing_under_an_open_panel(string cover, string shown)
    {
        var (t, seat) = AtFirstRoll();
        using var _ = t;
        var turn = t.Table!.CurrentTurn;
        OpenCover(t, cover, shown);

        Press(t, Key.Space);
        Press(t, Key.D1);
        t.Loop.Input.Tap(seat.Dice.Node); // lands on the panel, not the die
        // Gives a roll that slipped through time to show its effects before the state is compared.
        t.Advance(3);

        // All three checks count: a finished roll could have passed the turn on, and a running one
        // would show in the die.
        Assert.Same(turn, t.Table!.CurrentTurn);
        Assert.True(seat.Dice.IsInteractable, "the die rolled behind the " + cover);
        Assert.False(seat.Dice.IsRolling);
    }

    [Fact]
    public void Pawn_keys_do_nothing_under_the_menu()
    {
        var (t, _) = AtFirstRoll();
        using var app = t;
        // Roll (with nothing open) until some seat is offered a pawn.
        LPlayerController? offered = null;
        // The predicate also plays: it presses Space whenever the current die is ready, until some
        // pawn is enabled. The IsRolling check keeps it from pressing during a roll.
        Assert.True(t.Loop.RunUntil(() =>
        {
            var table = t.Table!;
            var seat = table.CurrentTurn is { } turn ? table.GetPlayer(turn.UserId, -1) : null;
            if (seat is null) return false;
            if (seat.Pawns.Any(p => p.IsEnable)) { offered = seat; return true; }
            if (seat.Dice.IsInteractable && !seat.Dice.IsRolling) Press(t, Key.Space);
            return false;
        }, 300), "no pawn was ever offered");
        var pawn = offered!.Pawns.First(p => p.IsEnable);
        var position = pawn.Position;

        t.Tap("BtnMenu");
        t.Settle();
        Press(t, Key.D1);
        t.Advance(3);

        // An unchanged position alone could hide a pawn that was chosen but has not moved yet, so
        // the offer must still stand too.
        Assert.Equal(position, pawn.Position);
        Assert.True(pawn.IsEnable, "the offered pawn was taken behind the menu");
    }

    [Fact]
    public void Space_rolls_again_once_the_menu_is_closed()
    {
        var (t, seat) = AtFirstRoll();
        using var _ = t;
        t.Tap("BtnMenu");
        t.Settle();
        t.Tap("BtnClose");
        Press(t, Key.Space);
        // A die that no longer accepts input shows that the roll was taken; the result itself does
        // not matter here.
        Assert.False(seat.Dice.IsInteractable);
    }

    [Fact]
    public void Back_key_closes_the_menu_and_opens_it_again()
    {
        var (t, _) = AtFirstRoll();
        using var app = t;
        var menu = t.App.GameDialogs!.Menu;
        // Three presses make open, closed, open, which also proves that closing by key leaves the
        // menu able to open again.
        Press(t, Key.Escape);
        Assert.True(menu.IsShown);
        Press(t, Key.Escape);
        Assert.False(menu.IsShown);
        Assert.False(t.IsShown("GameMenu"));
        Press(t, Key.Escape);
        Assert.True(menu.IsShown);
    }

    /// <summary>
    /// One press must close only the panel: if the same key also reached the table, the menu would
    /// appear in its place.
    /// </summary>
    [Theory]
    [InlineData("BtnSettings", "GameSettingsDialog")]
    [InlineData("BtnGameRules", "GameRuleDialog")]
    public void Back_key_closes_a_panel_opened_from_the_menu_without_opening_the_menu(string button, string panel)
    {
        var (t, _) = AtFirstRoll();
        using var app = t;
        t.Tap("BtnMenu");
        t.Settle();
        t.Tap(button);
        t.Settle();
        Assert.True(t.IsShown(panel));
        Press(t, Key.Escape);
        t.Settle();
        Assert.False(t.IsShown(panel));
        Assert.False(t.IsShown("GameMenu"));
    }

    [Fact]
    public void Back_key_cancels_a_confirmation_first_and_leaves_the_menu_under_it()
    {
        var (t, _) = AtFirstRoll();
        using var app = t;
        t.Tap("BtnMenu");
        t.Settle();
        // The counters tell which button the key stood for. Escape gives (0, 1); Enter on the
        // second confirmation then gives (1, 1), so it confirms without cancelling again.
        int confirmed = 0, cancelled = 0;
        t.App.Dialogs.ShowConfirmationDialog("Title", "Message", "Yes", "No", () => confirmed++, () => cancelled++);
        t.Settle();
        Press(t, Key.Escape);
        t.Settle();
        Assert.False(t.IsShown("ConfirmationDialog"));
        Assert.True(t.IsShown("GameMenu"));
        Assert.Equal((0, 1), (confirmed, cancelled));
        t.App.Dialogs.ShowConfirmationDialog("Title", "Message", "Yes", "No", () => confirmed++, () => cancelled++);
        t.Settle();
        Press(t, Key.Enter);
        t.Settle();
        Assert.Equal((1, 1), (confirmed, cancelled));
        // With the confirmation gone, the next Escape reaches the menu that stayed open beneath
        // it.
        Press(t, Key.Escape);
        t.Settle();
        Assert.False(t.IsShown("GameMenu"));
    }

    [Fact]
    public void Back_key_on_the_result_goes_back_to_the_lobby_without_the_menu()
    {
        var (t, _) = AtFirstRoll();
        using var app = t;
        // The callback only counts, so the test checks that Escape triggers the result's way back
        // exactly once, without loading the lobby.
        int back = 0;
        t.App.GameDialogs!.Win.InitDialog(
            [new LWinningDataModel { UserId = "1", Name = "Player1", Rank = 1, PicUrl = "1.png" }], () => back++, true);
        t.Settle();
        Press(t, Key.Escape);
        Assert.Equal(1, back);
        // GameDialogs may be null here, and no dialogs at all counts as no menu shown.
        Assert.False(t.App.GameDialogs?.Menu.IsShown ?? false);
    }
}
