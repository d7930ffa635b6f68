/*
 * Checks how the lobby reacts to its buttons and to the state it is entered with, using a TestApp
 * whose device, network, browser and share sheet are controllable fakes. SignedInApp stores a
 * registered profile, applies any extra set-up and calls Reenter, which leaves and reopens the
 * lobby so that it is built from the changed store. The tests then tap nodes by name and read the
 * toast, the dialogs, the panels or the fakes' records. Where a server's answer is needed, the
 * test hands the data to the panel itself.
 */
using System.Globalization;
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The lobby's buttons and entry checks, headless, without a backend (the offline-only client).</summary>
public class LobbyButtonTests
{
    /// <summary>
    /// The defaults describe a complete profile: a mobile number and a state other than "0", so the
    /// lobby does not ask for completion. The coins have a fraction so that the display rule for
    /// decimals can be seen.
    /// </summary>
    private static UserProfileModel Registered(string mobile = "9845012345", string state = "12") => new()
    {
        UserId = "42", UName = "Priyanka Sharma", Coins = 1234.75, MobNo = mobile, StateId = state, Email = "priya@example.test",
        userType = UserType.Registered, RefferCode = "PRIYA7",
    };

    private const string Elsewhere = "_Elsewhere";

    /// <summary>A lobby opened again after the store was changed (by way of an empty scene: the sign-in scene
    /// would sign the player out).</summary>
    private static void Reenter(TestApp t)
    {
        // Reenter may run several times on one app, so the empty scene is registered only the
        // first time. Each load is followed by two frames to take effect before the next step.
        if (!t.Loop.Scenes.IsRegistered(Elsewhere)) t.Loop.Scenes.Register(Elsewhere, _ => { });
        t.App.App.LoadScene(Elsewhere);
        t.Loop.Frames(2);
        t.App.App.LoadScene(Constant.SCENE_LOBBY);
        t.Loop.Frames(2);
    }

    /// <summary>
    /// The order matters: a new TestApp has already opened the lobby as a guest, so the profile and
    /// the changes made by the callback must be in place before Reenter builds the lobby again.
    /// </summary>
    private static TestApp SignedInApp(UserProfileModel? profile = null, Action<TestApp>? before = null)
    {
        var t = new TestApp();
        t.Prefs.SetUserProfile(profile ?? Registered());
        before?.Invoke(t);
        Reenter(t);
        return t;
    }

    /// <summary>
    /// Each failing row also fails a later check wherever one exists, which is how the order is
    /// proved: network, guest, handheld, rooted, sandboxed. For example, the third row is not
    /// handheld, is rooted and is not sandboxed, yet expects just the NotHandheld toast. The last
    /// three rows pass everything and expect neither a toast nor a prompt.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, string?, bool> OnlineChecks()
    {
        var rows = new TheoryData<string, bool, bool, bool, bool, bool, string?, bool>();
        foreach (var button in new[] { "BtnPlayOnlineGame", "BtnPlayOneGoti", "BtnPlayPrivateGame" })
        {
            // button, network, guest, handheld, rooted, sandboxed -> toast, guest prompt
            rows.Add(button, false, true, true, false, true, Constant.NoInternet, false);
            rows.Add(button, true, true, false, true, false, null, true);
            rows.Add(button, true, false, false, true, false, LobbyController.NotHandheld, false);
            rows.Add(button, true, false, true, true, false, LobbyController.Rooted, false);
            rows.Add(button, true, false, true, false, false, LobbyController.NotSandboxed, false);
        }
        rows.Add("BtnPlayOnlineGame", true, false, true, false, true, null, false);
        rows.Add("BtnPlayOneGoti", true, false, true, false, true, null, false);
        rows.Add("BtnPlayPrivateGame", true, false, true, false, true, null, false);
        return rows;
    }

    [Theory]
    [MemberData(nameof(OnlineChecks))]
    public void Online_buttons_run_the_checks_in_order_and_the_first_failure_wins(string button, bool network, bool guest,
        bool handheld, bool rooted, bool sandboxed, string? toast, bool prompt)
    {
        // A plain TestApp starts as the guest, so only the other case needs a stored profile.
        using var t = guest ? new TestApp() : SignedInApp();
        // The device answers and the network are set after the lobby has opened, so the checks
        // have to read them at the moment of the tap.
        var device = (FakeDeviceChecks)t.Platform.DeviceChecks;
        (device.IsHandheld, device.IsRooted, device.IsSandboxed) = (handheld, rooted, sandboxed);
        t.Reachability.IsInternetReachable = network;
        t.Tap(button);
        Assert.Equal(toast, t.App.App.CurrentToast);
        Assert.Equal(prompt, t.IsShown("ConfirmationDialog"));
        if (prompt) Assert.Equal(LobbyController.GuestMessage, t.App.Dialogs.ConfirmationDialog.TxtMessage.Text);
    }

    [Theory]
    [InlineData("BtnPlayOnlineGame", 2)]
    [InlineData("BtnPlayOneGoti", 4)]
    public void The_online_buttons_open_the_built_in_table_panel_for_their_player_count(string button, int players)
    {
        using var t = SignedInApp();
        t.Tap(button);
        Assert.True(t.App.OnlineTables.IsShown);
        // Comparing both toggles at once shows that the player count selects one and clears the
        // other: 2 gives (true, false) and 4 gives (false, true).
        Assert.Equal((players == 2, players == 4), (t.App.OnlineTables.ToggleTwoPlayers.IsOn, t.App.OnlineTables.ToggleFourPlayers.IsOn));
        Assert.Equal("ONLINE_CLASSIC_" + players, t.App.OnlineTables.RequestedLobby);
    }

    [Fact]
    public void The_private_button_opens_the_built_in_panel_on_the_create_tab_for_two()
    {
        using var t = SignedInApp();
        t.Tap("BtnPlayPrivateGame");
        var panel = t.App.PrivateTables;
        Assert.True(panel.IsShown);
        Assert.True(panel.CreateTab.ActiveInHierarchy);
        Assert.False(panel.JoinTab.IsShown);
        // Classic and two players are the starting choice, and the requested lobby name is made
        // from them: PRIVATE_CLASSIC_2.
        Assert.Equal((true, true, false, false), (panel.ToggleClassic.IsOn, panel.ToggleTwoPlayers.IsOn, panel.ToggleThreePlayers.IsOn, panel.ToggleFourPlayers.IsOn));
        Assert.Equal("PRIVATE_CLASSIC_2", panel.RequestedLobby);
    }

    [Fact]
    public void A_free_private_row_is_kept_hidden_and_the_rows_keep_the_servers_order()
    {
        using var t = SignedInApp();
        t.Tap("BtnPlayPrivateGame");
        var panel = t.App.PrivateTables;
        // Passes the list in directly, as the answer to the fee request would. The row with a zero
        // bet is still created and keeps its place in itemList, but is inactive, so indexes go on
        // matching the list received.
        panel.OnBetList([new() { BetAmt = 50, WinAmt = 90 }, new() { BetAmt = 0 }, new() { BetAmt = 10, WinAmt = 18 }]);
        Assert.Equal(["ItemPrivateGameBet_50", "ItemPrivateGameBet_0", "ItemPrivateGameBet_10"], panel.itemList.Select(r => r.Name));
        Assert.Equal([true, false, true], panel.itemList.Select(r => r.ActiveInHierarchy));
    }

    [Fact]
    public void A_fee_above_the_balance_opens_the_shop_in_front_of_the_private_panel()
    {
        var profile = Registered();
        // Set below the fee used later: 20 coins against a bet of 25 is what sends the player to
        // the shop.
        profile.Coins = 20;
        using var t = SignedInApp(profile);
        t.Tap("BtnPlayPrivateGame");
        var panel = t.App.PrivateTables;
        // No server here: the fee list is the server's answer, and the loaders its request left up go away.
        panel.OnBetList([new() { BetAmt = 25, WinAmt = 45 }]);
        t.App.Dialogs.HideDataLoader();
        t.App.Dialogs.HideLoader();
        t.Advance(1);
        // Picks the 25-coin row through its node; BtnCreate then works with that choice.
        Assert.True(t.App.Loop.Input.Tap(panel.itemList[0]));
        t.Tap("BtnCreate");
        t.Advance(1);
        Assert.Equal(OnlineGameSettingsController.InsufficientCoinText, t.App.App.CurrentToast);
        // The shop is the top-most screen (once its plan request's loader is gone): its close button takes the
        // tap, and the panel is still there behind it.
        Assert.True(t.IsShown("ShopDialog"));
        t.App.Dialogs.HideDataLoader();
        t.App.Dialogs.HideLoader();
        t.Tap("BtnClose");
        t.Advance(1);
        Assert.False(t.IsShown("ShopDialog"));
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Passing_the_checks_opens_the_table_panels_once_they_are_built_in()
    {
        using var t = SignedInApp();
        var opened = new List<string>();
        // Replaces the built-in panels with recorders. The online callback receives the player
        // count, so the two online buttons are told apart as 2 and 4.
        t.App.LobbyScreens.OnlineTables = players => opened.Add("online " + players);
        t.App.LobbyScreens.PrivateTables = () => opened.Add("private");
        t.Tap("BtnPlayOnlineGame");
        t.Tap("BtnPlayOneGoti");
        t.Tap("BtnPlayPrivateGame");
        Assert.Equal(["online 2", "online 4", "private"], opened);
        Assert.Null(t.App.App.CurrentToast);
    }

    [Fact]
    public void Entry_shows_the_stored_profile_shortened_and_the_coins_without_decimals()
    {
        using var t = SignedInApp();
        // The name has fifteen characters; the first ten, counting the space, are kept and
        // followed by three dots.
        Assert.Equal("Priyanka S...", t.Lobby!.TxtUsername.Text);
        // 1234.75 is cut and not rounded, which would have given 1235.
        Assert.Equal("1234", t.Lobby.TxtCoins.Text);
        // The profile names no picture, so the lobby falls back to avatar 1.
        Assert.Equal("default/User/1", t.Lobby!.ImgProfilePic.Sprite);
    }

    /// <summary>
    /// The name may come with or without its file extension; both forms lead to a sprite in the
    /// same built-in set.
    /// </summary>
    [Theory]
    [InlineData("3.png", "default/User/3")]
    [InlineData("4", "default/User/4")]
    public void A_short_picture_name_is_a_built_in_avatar(string picture, string sprite)
    {
        var profile = Registered();
        profile.PPic = picture;
        using var t = SignedInApp(profile);
        Assert.Equal(sprite, t.Lobby!.ImgProfilePic.Sprite);
    }

    [Fact]
    public void A_longer_picture_name_is_an_address_and_is_downloaded()
    {
        using var pictures = new Ludo.Client.Tests.Services.PictureServer();
        var profile = Registered();
        profile.PPic = pictures.Url("/avatar.png");
        using var t = SignedInApp(profile);
        // The download finishes in real time and not in frames, so the loop waits up to 200 ms for
        // posted work, runs one frame to apply it, and gives up after ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!t.Lobby!.ImgProfilePic.Sprite!.StartsWith("remote/", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            t.Loop.WaitForPost(TimeSpan.FromMilliseconds(200));
            t.Loop.Frames(1);
        }
        // Repeated after the loop because the loop also ends when the deadline passes. The count
        // that follows shows that one display caused one download.
        Assert.StartsWith("remote/", t.Lobby!.ImgProfilePic.Sprite);
        Assert.Equal(1, pictures.Count("/avatar.png"));
    }

    /// <summary>
    /// An empty mobile number or the state "0" each makes a profile incomplete; the last row has
    /// both and must not be asked.
    /// </summary>
    [Theory]
    [InlineData("", "12", 1)]
    [InlineData("9845012345", "0", 1)]
    [InlineData("9845012345", "12", 0)]
    public void An_incomplete_profile_asks_to_be_completed_on_every_display(string mobile, string state, int perDisplay)
    {
        var asked = 0;
        // The callback is installed before Reenter, because the lobby's entry is the first display
        // and already asks.
        using var t = SignedInApp(Registered(mobile, state), app => app.App.LobbyScreens.ProfileCompletion = () => asked++);
        Assert.Equal(perDisplay, asked);
        // Displaying the profile again asks again, so the total doubles: 1 becomes 2 for an
        // incomplete profile, and 0 stays 0.
        t.Lobby!.InitProfile();
        Assert.Equal(2 * perDisplay, asked);
    }

    /// <summary>
    /// The last row is incomplete as well, but with the user-specific game type switched on the
    /// editor does not open.
    /// </summary>
    [Theory]
    [InlineData("9845012345", "0", false, true)]
    [InlineData("", "12", false, true)]
    [InlineData("9845012345", "12", false, false)]
    [InlineData("9845012345", "0", true, false)]
    public void The_built_in_profile_completion_is_the_editor_and_a_shown_one_keeps_what_was_typed(string mobile, string state, bool fun, bool editor)
    {
        using var t = SignedInApp(Registered(mobile, state), app => app.App.App.IsGameTypeUserSpecific = fun);
        t.Advance(0.5);
        Assert.Equal(editor, t.App.Wallet.ProfileEdit.IsShown);
        if (!editor) return;
        // A new player cannot leave it without saving.
        Assert.False(t.App.Wallet.ProfileEdit.BtnClose!.Interactable);
        t.Type("InputFieldName", "Priya");
        // A second display while the editor is open must not fill it afresh, or the typed name
        // would be lost.
        t.Lobby!.InitProfile();
        t.Advance(0.5);
        Assert.True(t.App.Wallet.ProfileEdit.IsShown);
        Assert.Equal("Priya", t.App.Wallet.ProfileEdit.InputFieldName.Text);
    }

    [Fact]
    public void The_guest_is_not_asked_to_complete_a_profile()
    {
        var asked = 0;
        using var t = new TestApp();
        t.App.LobbyScreens.ProfileCompletion = () => asked++;
        // The app's first lobby opened before the callback was set, so it has to be entered again
        // for the check to mean anything.
        Reenter(t);
        Assert.Equal(0, asked);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_notice_badge_shows_until_the_notice_button_is_pressed_that_day(bool pressedToday, bool badge)
    {
        using var t = new TestApp();
        // The stored date must be written in the same ddMMyyyy form, culture-independent, because
        // the badge depends on whether it matches today.
        var today = DateTime.Now.ToString("ddMMyyyy", CultureInfo.InvariantCulture);
        t.Settings.SetString(PreferenceManager.C_NOTICE_DATE, pressedToday ? today : "01012000");
        Reenter(t);
        Assert.Equal(badge, t.Lobby!.NoticeNotificationCounter.ActiveInHierarchy);

        // Cleared first so that the later check shows the tap did not switch it back on.
        t.App.App.IsShowNotice = false;
        t.Tap("BtnNotice");
        Assert.False(t.Lobby.NoticeNotificationCounter.ActiveInHierarchy);
        Assert.Equal(today, t.Settings.GetString(PreferenceManager.C_NOTICE_DATE));
        // This client has no server to ask: the bell says so rather than doing nothing.
        Assert.Equal(LobbyController.NoticeOffline, t.App.App.CurrentToast);
        Assert.False(t.App.App.IsShowNotice);
        // The badge stays hidden on a new entry because the tap stored today's date, not merely
        // because the node was switched off.
        Reenter(t);
        Assert.False(t.Lobby!.NoticeNotificationCounter.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Fun_mode_hides_the_money_notice_social_and_settings_buttons(bool global, bool user)
    {
        // Either flag alone is enough for fun mode; the row with both off is the control in which
        // the same buttons must be visible.
        using var t = SignedInApp(before: app => (app.App.App.IsGameTypeFunGlobal, app.App.App.IsGameTypeUserSpecific) = (global, user));
        var fun = global || user;
        foreach (var name in LobbyController.FunModeHidden)
            Assert.Equal(!fun, t.IsShown(name));
        foreach (var name in new[] { "BtnMessanger", "BtnInstagram", "BtnLike", "BtnProfile", "BtnPlayOnlineGame", "BtnPlayOneGoti", "BtnPlayPrivateGame", "BtnOfflineGames", "BtnAddCoin" })
            Assert.True(t.IsShown(name), name);
        // The add-coin button stays visible in fun mode but can no longer be pressed.
        Assert.Equal(!fun, t.Lobby!.BtnAddCoin.Interactable);
    }

    [Fact]
    public void A_button_whose_screen_is_not_registered_shows_nothing_and_opens_it_once_it_is()
    {
        using var t = SignedInApp();
        // an application put together without a leaderboard: the button neither crashes nor shows a stand-in
        t.App.LobbyScreens.Leaderboard = null;
        t.Tap("BtnLeaderboard");
        Assert.Null(t.App.App.CurrentToast);
        var opened = 0;
        t.App.LobbyScreens.Leaderboard = () => opened++;
        t.Tap("BtnLeaderboard");
        Assert.Equal(1, opened);
    }

    [Theory]
    [InlineData("BtnKyc", "KycDialog")]
    [InlineData("BtnWithdrawHistory", "WithdrawHistoryDialog")]
    [InlineData("BtnGiftList", "GiftListDialog")]
    [InlineData("BtnProfile", "ProfileDialog")]
    public void The_money_buttons_open_the_wallets_dialogs(string button, string dialog)
    {
        using var t = SignedInApp();
        t.Tap(button);
        t.Settle();
        Assert.True(t.IsShown(dialog), dialog + " did not open");
    }

    [Fact]
    public void Leaving_the_lobby_removes_its_handlers_so_a_return_does_not_double_them()
    {
        // The lobby has been built several times by the time of the tap. A handler left over from
        // an earlier entry would call the callback again and raise the count above one.
        using var t = SignedInApp();
        var opened = 0;
        t.App.LobbyScreens.Leaderboard = () => opened++;
        Reenter(t);
        Reenter(t);
        t.Tap("BtnLeaderboard");
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Withdraw_without_the_location_permission_shows_the_warning_and_asks_nothing()
    {
        using var t = SignedInApp();
        ((FakeDeviceChecks)t.Platform.DeviceChecks).HasFineLocationPermission = false;
        t.Tap("BtnWithdrawAmount");
        var info = t.App.Dialogs.InfoDialog;
        Assert.True(info.IsShown);
        Assert.Equal((LobbyController.LocationTitle, LobbyController.LocationMessage, "ok"), (info.TxtTitle.Text, info.TxtMessage.Text, info.TxtAction.Text));
        // The warning takes the place of the withdrawal: no request has been queued.
        Assert.Empty(t.App.Rpc.RpcRequestsList);
        t.Settle();
        t.Tap("BtnAction");
        t.Settle();
        Assert.False(info.IsShown);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Add_coin_does_nothing_silently_unless_money_features_are_on(bool active, int clicks)
    {
        // The app runs as a guest, so an active button ends at the guest prompt, while an inactive
        // one plays no click and opens nothing.
        using var t = new TestApp();
        t.Prefs.SetContactUsData("{\"IsActive\":" + (active ? "true" : "false") + "}");
        // Clears sounds played during start-up, so the count belongs to this tap alone.
        t.Audio.PlayedEffects.Clear();
        t.Tap("BtnAddCoin");
        Assert.Equal(clicks, t.Audio.PlayedEffects.Count);
        // A guest has no wallet: the guest prompt, never a balance request.
        Assert.Equal(active, t.IsShown("ConfirmationDialog"));
        Assert.Empty(t.App.Rpc.RpcRequestsList);
    }

    [Fact]
    public void Social_buttons_open_the_contact_links_and_like_needs_the_network()
    {
        using var t = new TestApp();
        t.Prefs.SetContactUsData("""
            {"WhatsApp":"https://wa.example.test","YouTube":"https://yt.example.test","Telegram":"https://tg.example.test",
             "Messenger":"https://m.example.test","Instagram":"https://ig.example.test","Facebook":"https://fb.example.test"}
            """);
        var opener = (FakeUrlOpener)t.Platform.UrlOpener;
        t.Audio.PlayedEffects.Clear();
        foreach (var b in new[] { "BtnWhatsapp", "BtnYoutube", "BtnTelegram", "BtnMessanger", "BtnInstagram" }) t.Tap(b);
        Assert.Equal(["https://wa.example.test", "https://yt.example.test", "https://tg.example.test", "https://m.example.test", "https://ig.example.test"], opener.Opened);
        // These link buttons open the browser without the click sound.
        Assert.Empty(t.Audio.PlayedEffects);

        t.Reachability.IsInternetReachable = false;
        t.Tap("BtnLike");
        Assert.Equal(Constant.NoInternet, t.App.App.CurrentToast);
        // Still the five links from before: without a network, the like button opened nothing.
        Assert.Equal(5, opener.Opened.Count);
        t.Reachability.IsInternetReachable = true;
        t.Tap("BtnLike");
        Assert.Equal("https://fb.example.test", opener.Opened[^1]);
    }

    [Fact]
    public void A_link_the_operator_left_unset_or_no_browser_opens_says_so()
    {
        using var t = new TestApp();
        t.Prefs.SetContactUsData("""{"WhatsApp":"https://wa.example.test"}""");
        var opener = (FakeUrlOpener)t.Platform.UrlOpener;
        foreach (var b in new[] { "BtnYoutube", "BtnTelegram", "BtnMessanger", "BtnInstagram", "BtnLike" })
        {
            // Blanks the toast before each tap, otherwise the message left by the previous button
            // would satisfy the check.
            t.App.App.ShowToast("");
            t.Tap(b);
            Assert.Equal(ApplicationManager.LinkNotSet, t.App.App.CurrentToast);
        }
        Assert.Empty(opener.Opened);
        // From here the browser refuses. The link is set this time, so the message must be the one
        // for a failed opening and not for a missing link.
        opener.Opens = false;
        t.Tap("BtnWhatsapp");
        Assert.Equal(ApplicationManager.LinkNotOpened, t.App.App.CurrentToast);
        t.Tap("BtnSettings");
        t.Settle();
        // The links in the settings dialog follow the same rule as those in the lobby.
        foreach (var b in new[] { "BtnPrivacyPolicy", "BtnTermsAndServices", "BtnContactUs" })
        {
            t.App.App.ShowToast("");
            t.Tap(b);
            Assert.Equal(ApplicationManager.LinkNotSet, t.App.App.CurrentToast);
        }
    }

    [Fact]
    public void The_lobby_share_button_shares_the_brand_link_and_referral_code()
    {
        using var t = SignedInApp();
        t.Prefs.SetContactUsData("{\"BrandName\":\"Ludo Star\",\"ShareLink\":\"https://example.test/get\"}");
        var share = (FakeShareSheet)t.Platform.ShareSheet;
        t.Reachability.IsInternetReachable = false;
        t.Tap("BtnShare");
        Assert.Empty(share.Shared);
        Assert.Equal(Constant.NoInternet, t.App.App.CurrentToast);
        t.Reachability.IsInternetReachable = true;
        t.Tap("BtnShare");
        // Exactly one share is recorded although the button was tapped twice, because the first
        // tap had no network. The subject joins the brand name to a fixed phrase, and the text is
        // the link, a space and the player's referral code.
        var (_, subject, text) = Assert.Single(share.Shared);
        Assert.Equal(("Let's Play Ludo Star", "https://example.test/get PRIYA7"), (subject, text));
    }

    [Fact]
    public void The_review_account_gets_no_banner_and_others_get_the_stored_banners_when_the_profile_is_locked()
    {
        var shown = new List<int>();
        var profile = Registered();
        profile.IsProfileLock = true;
        // Both the callback and the stored list are set before the lobby is entered, since the
        // banners are handed over on entry. Two stored entries give one call with a list of two.
        using var t = SignedInApp(profile, app =>
        {
            app.App.LobbyScreens.Banner = list => shown.Add(list.Count);
            app.Prefs.SetBannerData("[{\"Img\":\"a\"},{\"Img\":\"b\"}]");
        });
        Assert.Equal([2], shown);

        // The stored address differs from the profile's in capitals and has spaces around it, so
        // the match must ignore both.
        t.Settings.SetString(PreferenceManager.PLAY_STORE_GMAIL, " PRIYA@example.test ");
        Reenter(t);
        Assert.True(t.Lobby!.IsReviewAccount);
        // The list of calls has not grown after the second entry, so the review account was given
        // no banners.
        Assert.Equal([2], shown);
    }
}
