/*
 * Tests the result dialog, the in-game menu and the rules dialog inside a computer game that
 * InGame reaches by tapping through the lobby. Results are fed in as hand-made rows, where user id
 * "1" is the local user, and callbacks are replaced by counters. The app's clock then moves past
 * the automatic return, and the tests check that each callback runs once. The rules tests swap the
 * stored contact data and the network state to choose between the web page, a toast and the
 * built-in dialog.
 */
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Dialogs;

public class GameDialogTests
{
    /// <summary>The app in the game scene of a two-player computer game, as the set-up panel starts it.</summary>
    private static TestApp InGame()
    {
        // Each tap needs the panel opened by the one before, so the app settles in between. The
        // caller owns the returned app and disposes it.
        var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        return t;
    }

    /// <summary>
    /// Names and pictures are derived here, and later checks rely on them: id "1" becomes "Player
    /// 1", and "1.png" is shown as the sprite "default/User/1".
    /// </summary>
    private static List<LWinningDataModel> Rows(params (string UserId, int Rank, double Amount)[] rows)
        => rows.Select(r => new LWinningDataModel { UserId = r.UserId, Name = "Player " + r.UserId, Rank = r.Rank, WinAmt = r.Amount, PicUrl = "1.png" }).ToList();

    [Theory]
    // local game: victory banner, no amounts, 40 s
    [InlineData(true, "1", 0, ResultBanner.Victory, false, 40)]
    // online, the user first with a prize: win banner, particles, 30 s
    [InlineData(false, "1", 50, ResultBanner.YouWin, true, 30)]
    // online, the user not first; first row has no prize: lose banner, 40 s
    [InlineData(false, "9", 0, ResultBanner.YouLose, false, 40)]
    public void Result_banner_particles_and_auto_return(bool isLocal, string firstUserId, double firstAmount,
        ResultBanner banner, bool particles, int returnAfter)
    {
        using var t = InGame();
        var win = t.App.GameDialogs!.Win;
        int back = 0;
        // The second row takes whichever of "1" and "9" the first did not, so the local user is in
        // every result, either first or second.
        var rows = Rows((firstUserId, 1, firstAmount), (firstUserId == "1" ? "9" : "1", 2, -20));

        win.InitDialog(rows, () => back++, isLocal);

        Assert.Equal(banner, win.Banner);
        Assert.Equal(banner == ResultBanner.Victory, win.BannerVictory.ActiveInHierarchy);
        Assert.Equal(banner == ResultBanner.YouWin, win.BannerYouWin.ActiveInHierarchy);
        Assert.Equal(banner == ResultBanner.YouLose, win.BannerYouLose.ActiveInHierarchy);
        Assert.Equal(particles, win.Particles[0].IsPlaying);
        Assert.Equal(2, win.Rows.Count);

        // Stops half a second before the limit, then goes half a second past it: for 30 s that is
        // 29.5 s with no call and 30.5 s with one.
        t.Advance(returnAfter - 0.5);
        Assert.Equal(0, back);
        t.Advance(1);
        Assert.True(back == 1, $"shown {win.SecondsShown} s of {win.AutoReturnAfter}, time scale {t.Loop.Time.TimeScale}, game time {t.Loop.Time.GameTime}");
        Assert.False(win.Particles[0].IsPlaying);
        Assert.Equal(particles, win.Particles[0].Node.ActiveInHierarchy); // stopped, still shown
        // Waiting on shows that the return does not repeat.
        t.Advance(15);
        Assert.Equal(1, back);
    }

    [Theory]
    [InlineData(50, false, "+50", false)]
    [InlineData(-20, false, "-20", true)]
    [InlineData(0, false, "0", true)]
    [InlineData(12.5, false, "+12.5", false)]
    [InlineData(50, true, "", false)]
    public void Win_amount_text_and_colour(double amount, bool isLocal, string text, bool red)
    {
        // Only a gain gets a sign and the normal colour. Zero counts as red and has no sign,
        // fractions are kept, and a local game gives empty text whatever the amount.
        Assert.Equal((text, red), GameWinDialogController.WinAmountText(amount, isLocal));
    }

    [Fact]
    public void Rows_show_rank_name_and_red_loss_on_screen()
    {
        using var t = InGame();
        var win = t.App.GameDialogs!.Win;
        win.InitDialog(Rows(("1", 1, 50), ("9", 2, -20)), () => { }, isLocalGame: false);

        // Reads a label by row index and node name, so the checks see what is on screen and not
        // the data passed in.
        Label Text(int row, string name) => win.Rows[row].FindDescendant(name)!.GetComponent<Label>()!;
        Assert.Equal(("1", "Player 1", "+50"), (Text(0, "TxtRank").Text, Text(0, "TxtName").Text, Text(0, "TxtWinAmount").Text));
        Assert.Equal("-20", Text(1, "TxtWinAmount").Text);
        Assert.Equal(Ui.LossRed, Text(1, "TxtWinAmount").Color);
        Assert.NotEqual(Ui.LossRed, Text(0, "TxtWinAmount").Color);
        Assert.Equal("default/User/1", win.Rows[0].FindDescendant("ImgPic")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(1, win.LocalUserRank);

        // a second result replaces the rows of the first
        win.InitDialog(Rows(("9", 1, 0)), () => { }, isLocalGame: false);
        // One row, not three: a new result clears the old rows before adding its own.
        Assert.Single(win.Rows);
    }

    [Fact]
    public void Back_to_lobby_by_hand_goes_once_and_ends_the_count()
    {
        using var t = InGame();
        var win = t.App.GameDialogs!.Win;
        int back = 0;
        win.InitDialog(Rows(("1", 1, 0)), () => back++, isLocalGame: true);
        t.Settle();
        t.Tap("BtnBackToLobby");
        Assert.Equal(1, back);
        // 45 s is past the 40 s limit of a local game, so a count that was still running would
        // have called back a second time.
        t.Advance(45);
        Assert.Equal(1, back);
    }

    [Theory]
    [InlineData(GameType.ONLINE)]
    [InlineData(GameType.PRIVATE)]
    [InlineData(GameType.COMPUTER)]
    [InlineData(GameType.LOCAL)]
    public void Menu_exit_asks_first_then_leaves_the_way_of_its_table(GameType type)
    {
        // Decides which of the two ways out is expected: a request to the server for online and
        // private tables, a direct leave for computer and local ones.
        var local = GameMenuController.IsLocal(type);
        using var t = InGame();
        var menu = t.App.GameDialogs!.Menu;
        int requests = 0, leaves = 0;
        // Both hooks are replaced by counters, so confirming leaves nothing in fact, and the scene
        // check at the end still finds the game.
        menu.SendLeaveRequest = () => requests++;
        menu.LeaveGame = () => leaves++;

        menu.Show(type);
        t.Settle();
        t.Tap("BtnExit");
        var confirm = t.App.Dialogs.ConfirmationDialog;
        Assert.True(confirm.IsShown);
        Assert.Equal((GameMenuController.ExitTitle, GameMenuController.ExitMessage, "Yes", "No"),
            (confirm.TxtTitle.Text, confirm.TxtMessage.Text, confirm.TxtConfirm.Text, confirm.TxtCancel.Text));
        t.Tap("BtnCancel");
        // Cancelling takes neither way out, so the menu is opened afresh for the confirmed round.
        Assert.Equal((0, 0), (requests, leaves));

        menu.Show(type);
        t.Settle();
        t.Tap("BtnExit");
        t.Tap("BtnConfirm");
        Assert.Equal(local ? (0, 1) : (1, 0), (requests, leaves));
        Assert.Equal(Constant.SCENE_GAME, t.Scene);
    }

    [Fact]
    public void Back_key_in_the_game_scene_does_not_open_the_exit_confirmation()
    {
        using var t = InGame();
        t.Back();
        t.Settle();
        // The key press may do other things, but the exit dialog must stay hidden and the scene
        // unchanged.
        Assert.False(t.IsShown("ExitGameDialog"));
        Assert.Equal(Constant.SCENE_GAME, t.Scene);
    }

    [Fact]
    public void Game_rules_need_the_network()
    {
        using var t = InGame();
        // With an address stored, the rules are a web page, and that is what makes the network
        // necessary.
        t.Prefs.SetContactUsData("{\"GameRuleUrl\":\"https://example.test/rules\"}");
        var menu = t.App.GameDialogs!.Menu;

        t.Reachability.IsInternetReachable = false;
        menu.Show(GameType.COMPUTER);
        t.Settle();
        t.Tap("BtnGameRules");
        Assert.Equal(Constant.NoInternet, t.App.App.CurrentToast);
        // The toast alone would not prove it: nothing may have been loaded either.
        Assert.Empty(((FakeWebView)t.Platform.WebView).Loaded);

        t.Reachability.IsInternetReachable = true;
        menu.Show(GameType.COMPUTER);
        t.Settle();
        t.Tap("BtnGameRules");
        Assert.Equal(new[] { "https://example.test/rules" }, ((FakeWebView)t.Platform.WebView).Loaded);
        Assert.Equal(GameMenuController.RulesTitle, menu.WebViewTitle);
        Assert.False(menu.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_rules_without_a_rules_address_open_the_rules_dialog(bool online)
    {
        using var t = InGame();
        // No rules address in the data. The built-in dialog then opens with or without a network,
        // so the offline case must show no toast.
        t.Prefs.SetContactUsData("{}");
        t.Reachability.IsInternetReachable = online;
        // The menu button appears only some time after the scene opens, hence the wait of up to 10
        // s.
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 10), "the menu button never showed");
        t.Tap("BtnMenu");
        t.Settle();
        t.Tap("BtnGameRules");
        t.Settle();

        Assert.True(t.IsShown("GameRuleDialog"));
        Assert.False(t.IsShown("GameMenu"));
        Assert.Null(t.App.App.CurrentToast);
        Assert.Empty(((FakeWebView)t.Platform.WebView).Loaded);
        var rules = t.App.GameDialogs!.Rules;
        Assert.Equal(Ludo.Client.Lobby.RulesText.Classic, rules.TxtRules.Text);
        t.Tap("ToggleOneGoti");
        Assert.Equal(Ludo.Client.Lobby.RulesText.OneGoti, rules.TxtRules.Text);
        t.Tap("ToggleClassic");
        Assert.Equal(Ludo.Client.Lobby.RulesText.Classic, rules.TxtRules.Text);
        t.Tap("BtnClose");
        t.Settle();
        Assert.False(t.IsShown("GameRuleDialog"));
    }
}
