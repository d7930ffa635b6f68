/*
 * Drives the lobby's settings dialog through the running app: its switches, links, language row,
 * rules texts and sign-out. Most tests start from `OpenSettings`, which builds the app, applies
 * optional preparation and only then opens the dialog, so the dialog sees the prepared
 * preferences. Results are checked both on the shown controls and in what was stored. The sign-out
 * test puts a fake Google plugin behind the login service to count the logouts.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

public class SettingsDialogTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose it. `before` runs on a started app with
    /// the dialog still closed.
    /// </summary>
    private static TestApp OpenSettings(Action<TestApp>? before = null)
    {
        var t = new TestApp();
        before?.Invoke(t);
        t.Tap("BtnSettings");
        t.Settle();
        return t;
    }

    [Fact]
    public void The_lobby_settings_button_opens_the_settings_dialog_not_the_tables_panel()
    {
        using var t = OpenSettings();
        Assert.True(t.IsShown("SettingsDialog"));
        Assert.False(t.IsShown("GameSettingsDialog"));
        foreach (var name in new[] { "ToggleSound", "ToggleBackgroundSound", "ToggleVibration", "ToggleGameChat", "BtnChangePassword",
                     "BtnPrivacyPolicy", "BtnTermsAndServices", "BtnContactUs", "BtnLogout", "BtnShare", "BtnGameRules", "BtnClose" })
            Assert.True(t.IsShown(name), name);
        t.Tap("BtnClose");
        // Gives the dialog time to close; it is only expected to be gone after these 0.4 seconds.
        t.Advance(0.4);
        Assert.False(t.IsShown("SettingsDialog"));
    }

    [Theory]
    [InlineData("ToggleSound", PreferenceManager.PK_ENABLE_AUDIO, "1")]
    [InlineData("ToggleBackgroundSound", PreferenceManager.PK_ENABLE_BG_AUDIO, "1")]
    [InlineData("ToggleVibration", PreferenceManager.PK_ENABLE_VIBRATION, "0")]
    [InlineData("ToggleGameChat", PreferenceManager.PK_ENABLE_CHAT, "1")]
    public void Switches_show_the_first_start_defaults_and_store_each_change(string toggle, string key, string first)
    {
        using var t = OpenSettings();
        // The stored text and the switch must agree before the tap, and the tap must invert the
        // text. Vibration starts as "0", so its switch is off and the tap stores "1"; the other
        // three start as "1" and go to "0".
        Assert.Equal(first, t.Settings.GetString(key));
        Assert.Equal(first == "1", t.Loop.Canvas.FindShown(toggle)!.GetComponent<Ludo.Engine.Controls.Toggle>()!.IsOn);
        t.Tap(toggle);
        Assert.Equal(first == "1" ? "0" : "1", t.Settings.GetString(key));
    }

    [Fact]
    public void A_change_made_elsewhere_shows_the_next_time_the_dialog_opens()
    {
        using var t = OpenSettings();
        t.Tap("BtnClose");
        t.Advance(0.4);
        // Written straight to the preferences while the dialog is closed. Vibration is off on a
        // first start, so the switch can only show on if opening the dialog reads the value again.
        t.Prefs.SetVibrationStatus(EnableStatus.ENABLE);
        t.Tap("BtnSettings");
        t.Settle();
        Assert.True(t.Lobby!.SettingsDialog.ToggleVibration.IsOn);
    }

    [Fact]
    public void Links_open_the_contact_records_addresses_and_change_pin_opens_its_dialog()
    {
        using var t = OpenSettings(app => app.Prefs.SetContactUsData(
            "{\"PrivacyPolicyUrl\":\"https://p.example.test\",\"TermsUrl\":\"https://t.example.test\",\"Messenger\":\"https://m.example.test\"}"));
        var opener = (FakeUrlOpener)t.Platform.UrlOpener;
        t.Tap("BtnPrivacyPolicy");
        t.Tap("BtnTermsAndServices");
        t.Tap("BtnContactUs");
        // The opener records addresses in the order of the taps, so a button wired to the wrong
        // record shows up as a wrong position in the list.
        Assert.Equal(["https://p.example.test", "https://t.example.test", "https://m.example.test"], opener.Opened);

        // From the settings the change-PIN dialog can be closed again.
        t.Tap("BtnChangePassword");
        t.Settle();
        Assert.True(t.App.Wallet.ChangePin.IsShown);
        Assert.False(t.App.Wallet.ChangePin.IsMandatory);
    }

    [Fact]
    public void Opened_twice_then_signing_out_signs_out_once_clears_the_protected_store_and_opens_sign_in()
    {
        using var t = new TestApp();
        t.Prefs.SetUserProfile(new UserProfileModel { UserId = "42", UName = "Asha", userType = UserType.Registered, MobNo = "9845012345", StateId = "3" });
        t.Prefs.SaveLoginCred(new LoginReqModel { MobNo = "9845012345", Pin = "secret-pin" });
        var google = new GooglePlugin();
        // Must be in place before the logout tap, so that the sign-out reaches the counting
        // plugin. Its answers are handed to the loop through `Post`.
        t.Loop.Services.Set(new Ludo.Client.Account.GoogleLogin(google, t.Loop.Post));
        var dialog = t.Lobby!.SettingsDialog;
        // Initialising twice would double the click handlers if each call added its own; one tap
        // on logout would then count two sign-outs.
        dialog.InitDialog();
        t.Settle();
        dialog.InitDialog();
        t.Settle();
        t.Tap("BtnLogout");
        // The Google answer comes on another thread and is posted to the loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The limit is real time because the answer doesn't depend on simulated frames. If it
        // never comes, the loop ends after ten seconds and the scene check below fails.
        while (t.Scene != Constant.SCENE_LOGIN && DateTime.UtcNow < deadline)
        {
            t.Loop.WaitForPost(TimeSpan.FromMilliseconds(200));
            t.Loop.Frames(1);
        }
        Assert.Equal(Constant.SCENE_LOGIN, t.Scene);
        Assert.Equal((1, 1), (dialog.SignOuts, google.Logouts));
        Assert.Null(t.Prefs.GetUserProfile());
        Assert.Null(t.Prefs.GetLoginCred());
        // The getters returning null isn't enough: the entries themselves must be gone from the
        // protected store.
        Assert.False(t.Secrets.Values.ContainsKey(PreferenceManager.PK_USER_CRED));
        Assert.False(t.Secrets.Values.ContainsKey(PreferenceManager.PK_USER_PROFILE));
    }

    [Fact]
    public void The_language_row_is_the_tables_control_and_a_choice_rewrites_the_composed_version_line()
    {
        using var t = OpenSettings();
        // The label is looked up once and kept, so the checks below need the open dialog to
        // rewrite this same label on each language change.
        var version = t.Loop.Shown("SettingsDialog")!.FindDescendant("TxtAppVersion")!.GetComponent<Ludo.Engine.Controls.Label>()!;
        Assert.Equal("Version " + t.Platform.Device.AppVersion, version.Text);
        Assert.NotNull(t.Lobby!.SettingsDialog.Language.ChipOf(1));
        t.Tap("ToggleLanguage1");
        Assert.Equal("संस्करण " + t.Platform.Device.AppVersion, version.Text);
        t.Tap("ToggleLanguage0");
        Assert.Equal("Version " + t.Platform.Device.AppVersion, version.Text);
    }

    [Fact]
    public void Rules_from_the_server_replace_the_built_in_texts_and_a_missing_mode_keeps_its_text()
    {
        using var t = OpenSettings();
        var dialog = t.Lobby!.SettingsDialog;
        Assert.Equal((RulesText.Classic, RulesText.OneGoti), (dialog.classicRules, dialog.onegotiRules));
        // The "QUICK" entry replaces the text held in `onegotiRules`. No entry covers the classic
        // mode, so its built-in text stays, and "TWOGOTI" changes neither of the two.
        dialog.OnRules([new GameRulesModel { GameMode = "QUICK", GameRules = "Quick from the server" }, new GameRulesModel { GameMode = "TWOGOTI", GameRules = "x" }]);
        Assert.Equal((RulesText.Classic, "Quick from the server"), (dialog.classicRules, dialog.onegotiRules));
        t.Tap("BtnGameRules");
        t.Settle();
        t.Loop.Input.Tap(t.Lobby.RulesPanel.ToggleOneGoti.Node);
        t.Loop.Frames(1);
        Assert.Equal("Quick from the server", t.Lobby.RulesPanel.TxtRules.Text);
    }

    [Fact]
    public void A_filter_toggle_made_on_shows_its_on_picture_and_a_click_flips_it_and_calls_the_action()
    {
        using var t = new TestApp();
        var toggle = ButtonFilterToggle.Create(t.Lobby!.Node, "FilterProbe", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 60),
            ShellSprites.SwitchOn, ShellSprites.SwitchOff, isOn: true);
        // Checked before any tap, so the starting pictures must come from `isOn` at creation.
        Assert.True((toggle.ImgOn.ActiveInHierarchy, toggle.ImgOff.ActiveInHierarchy) == (true, false));
        var calls = 0;
        toggle.OnClick(() => calls++);
        t.Tap("FilterProbe");
        Assert.Equal((false, true, false, 1), (toggle.isOn, toggle.ImgOff.ActiveInHierarchy, toggle.ImgOn.ActiveInHierarchy, calls));
        // A toggle that isn't interactable must swallow the tap: the count stays at 1.
        toggle.SetIsInteractable = false;
        t.Loop.Input.Tap(toggle.Node);
        Assert.Equal(1, calls);
    }

    private sealed class GooglePlugin : Ludo.Client.Account.IGoogleSignInPlugin
    {
        public int Logouts;

        public Task<string> LoginAsync(CancellationToken cancellation = default) => Task.FromResult("{}");

        public Task<string> LogoutAsync(CancellationToken cancellation = default)
        {
            // Counted atomically, since the logout may be called from a thread other than the one
            // running the test.
            Interlocked.Increment(ref Logouts);
            return Task.FromResult("{\"status\":true,\"event_name\":\"LogoutCallback\"}");
        }
    }
}
