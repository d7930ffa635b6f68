/*
 * Plays through the app as a guest without a backend: the first start, the offline games, the back
 * key, a start from damaged files, and the resume and vibration calls of the application manager.
 * Each test creates its own TestApp, taps nodes by name and lets Settle or a few frames pass
 * before the next input, then reads the scene, the shown dialogs, the sounds or the quit count.
 * The damaged-files test swaps in the stores that work on disk, so that it covers real reading and
 * writing.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

public class LobbyFlowTests
{
    [Fact]
    public void First_start_opens_the_lobby_as_the_guest_with_defaults_written()
    {
        using var t = new TestApp();
        var profile = t.Prefs.GetUserProfile()!;
        Assert.Equal(("Guest", "1", UserType.Guest, "0%"), (profile.UName, profile.UserId, profile.userType, profile.WinR));
        Assert.Equal("Guest", t.Lobby!.TxtUsername.Text);
        Assert.Equal("0", t.Lobby!.TxtCoins.Text);
        Assert.True(t.Prefs.GetAudioStatus());
        Assert.Equal("BackgroundMusic", t.Audio.CurrentMusic);
        Assert.False(t.IsShown("OfflineGamesPanel"));
        // The profile belongs in the protected store; finding its key in the plain settings would
        // mean it was written to the wrong place.
        Assert.False(t.Settings.Values.ContainsKey(PreferenceManager.PK_USER_PROFILE));
        Assert.True(t.Secrets.Values.ContainsKey(PreferenceManager.PK_USER_PROFILE));
    }

    [Fact]
    public void An_offline_only_start_opens_the_lobby_on_the_frame_after_the_splash_with_no_loader_left()
    {
        // nothing is loaded for an offline start, so no loader may be held over the splash before the lobby
        using var t = new TestApp(startInLobby: false);
        // The first frame still shows the splash with its loader and the second is already the
        // lobby, so a loader held any longer would be caught here.
        t.Loop.Frames(1);
        Assert.Equal(Constant.SCENE_SPLASH, t.Scene);
        Assert.True(t.IsShown("LoaderDialog"));
        t.Loop.Frames(1);
        Assert.Equal(Constant.SCENE_LOBBY, t.Scene);
        Assert.False(t.IsShown("LoaderDialog"));
        Assert.False(t.App.Dialogs.IsAnyOpen);
    }

    [Fact]
    public void Offline_panel_opens_silently_and_closes_by_its_button()
    {
        using var t = new TestApp();
        // Drops what start-up played, so that the empty list at the end speaks for opening and
        // closing alone.
        t.Audio.PlayedEffects.Clear();
        t.Tap("BtnOfflineGames");
        Assert.True(t.IsShown("BtnPlayOfflineGame"));
        Assert.True(t.IsShown("BtnPlayVsComputerGame"));
        t.Settle();
        t.Tap("BtnOffOfflineGames");
        Assert.False(t.IsShown("OfflineGamesPanel"));
        Assert.Empty(t.Audio.PlayedEffects);
    }

    [Theory]
    [InlineData("BtnPlayOfflineGame", "PlayOfflineSettings")]
    [InlineData("BtnPlayVsComputerGame", "PlayVsComputerSettings")]
    public void Offline_buttons_hide_the_sub_panel_and_open_their_set_up(string button, string panel)
    {
        using var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap(button);
        Assert.False(t.IsShown("OfflineGamesPanel"));
        Assert.True(t.IsShown(panel));
        // Unlike the button that opens the sub-panel, these two play the click.
        Assert.Contains("ButtonClick", t.Audio.PlayedEffects);
    }

    /// <summary>
    /// A guest without a network gets the toast and no prompt, which shows that the network is
    /// checked before the account.
    /// </summary>
    [Theory]
    [InlineData(false, "Please check internet connection!", false)]
    [InlineData(true, null, true)]
    public void Online_buttons_give_a_guest_the_prompt_and_without_network_the_toast(bool network, string? toast, bool prompt)
    {
        using var t = new TestApp();
        t.Reachability.IsInternetReachable = network;
        t.Tap("BtnPlayOnlineGame");
        Assert.Equal(toast, t.App.App.CurrentToast);
        Assert.Equal(prompt, t.IsShown("ConfirmationDialog"));
        if (!prompt) return;
        Assert.Equal(LobbyController.GuestMessage, t.App.Dialogs.ConfirmationDialog.TxtMessage.Text);
        t.Settle();
        // Accepting the prompt leads to the sign-in scene; two frames are allowed for the change.
        t.Tap("BtnConfirm");
        t.Loop.Frames(2);
        Assert.Equal(Constant.SCENE_LOGIN, t.Scene);

        Assert.True(t.IsShown("BtnLogin"), "the sign-in screen is not shown");
    }

    [Fact]
    public void Back_key_outside_the_game_asks_before_quitting()
    {
        using var t = new TestApp();
        t.Back();
        Assert.True(t.IsShown("ExitGameDialog"));
        t.Settle();
        t.Tap("BtnCancel");
        t.Settle();
        Assert.False(t.IsShown("ExitGameDialog"));
        // Cancelling closes the dialog and must not count as quitting; just the confirmed second
        // attempt raises the count to one.
        Assert.Equal(0, t.QuitCount);

        t.Back();
        t.Settle();
        t.Tap("BtnConfirm");
        Assert.Equal(1, t.QuitCount);
    }

    /// <summary>
    /// Sends the key and runs one frame, in which the input is handled.
    /// </summary>
    private static void Key(TestApp t, Ludo.Engine.Input.Key key)
    {
        t.Loop.Input.KeyDown(key);
        t.Loop.Frames(1);
    }

    [Fact]
    public void Escape_and_Enter_answer_the_exit_confirmation()
    {
        using var t = new TestApp();
        t.Back();
        t.Settle();
        // With the confirmation open, a second back press means cancel: the dialog closes and
        // nothing quits. Enter means confirm.
        t.Back();
        t.Settle();
        Assert.False(t.IsShown("ExitGameDialog"));
        Assert.Equal(0, t.QuitCount);
        t.Back();
        t.Settle();
        Key(t, Ludo.Engine.Input.Key.Enter);
        Assert.Equal(1, t.QuitCount);
    }

    [Theory]
    [InlineData("BtnSettings", "SettingsDialog")]
    [InlineData("BtnOfflineGames", "OfflineGamesPanel")]
    public void The_back_key_closes_the_open_lobby_dialog_before_asking_to_quit(string opener, string dialog)
    {
        using var t = new TestApp();
        t.Tap(opener);
        t.Settle();
        Assert.True(t.IsShown(dialog));
        // One press closes the dialog and is used up by it, so the exit question needs a second
        // press.
        t.Back();
        t.Settle();
        Assert.False(t.IsShown(dialog));
        Assert.False(t.IsShown("ExitGameDialog"));
        t.Back();
        t.Settle();
        Assert.True(t.IsShown("ExitGameDialog"));
    }

    [Fact]
    public void The_back_key_closes_only_the_top_most_dialog()
    {
        using var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        Assert.True(t.IsShown("BtnStart"));
        // Closes the game set-up on top; the exit question must not appear with the same press.
        t.Back();
        t.Settle();
        Assert.False(t.IsShown("BtnStart"));
        Assert.False(t.IsShown("ExitGameDialog"));
        // the exit confirmation over a dialog goes first, and leaves the dialogs under it open
        t.Tap("BtnSettings");
        t.Settle();
        t.Tap("BtnGameRules");
        t.Settle();
        // Opened directly, because the back key would close the rules instead of asking while they
        // are on top. This gives three layers: exit question, rules, settings.
        t.App.Dialogs.ShowExitGameDialog();
        t.Settle();
        t.Back();
        t.Settle();
        Assert.False(t.IsShown("ExitGameDialog"));
        Assert.True(t.IsShown("GameRuleDialog"));
        // then the rules over the settings, then the settings
        t.Back();
        t.Settle();
        Assert.False(t.IsShown("GameRuleDialog"));
        Assert.True(t.IsShown("SettingsDialog"));
        t.Back();
        t.Settle();
        Assert.False(t.IsShown("SettingsDialog"));
        Assert.False(t.IsShown("ExitGameDialog"));
    }
}

public class DesktopStoresStartTests
{
    /// <summary>
    /// Both stores meet content they cannot use: settings that break off in the middle of the JSON,
    /// and protected data of 30 arbitrary bytes. The files are written before the stores are
    /// created over the same folder, so the first start finds the damage.
    /// </summary>
    [Fact]
    public void Damaged_files_on_disk_start_the_guest_lobby_with_one_line_each_and_the_game_still_runs()
    {
        var log = new List<string>();
        using var t = new TestApp(configure: (platform, dir) =>
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"pk_enable_audio\":");
            File.WriteAllBytes(Path.Combine(dir, "protected.key"), new byte[32]);
            File.WriteAllBytes(Path.Combine(dir, "protected.dat"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30 });
            platform.Settings = new Ludo.Client.Services.Storage.FileSettingsStore(dir, log.Add);
            platform.ProtectedStore = new Ludo.Client.Services.Storage.FileProtectedStore(dir, log.Add);
        });

        Assert.Equal("Guest", t.Lobby!.TxtUsername.Text);
        // One line from each store. More would mean that the same damage is reported repeatedly.
        Assert.Equal(2, log.Count);
        // The damaged file is kept under a new name next to the fresh one, so its content is not
        // lost.
        Assert.Single(Directory.GetFiles(t.DataFolder, "settings.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(t.DataFolder, "protected.dat.corrupt-*"));
        Assert.True(t.Prefs.GetAudioStatus()); // defaults written afresh

        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();
        t.Tap("BtnStart");
        // Starting the game proves that the replaced stores can be written to; the scene has two
        // seconds to change.
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        Assert.Contains("pk_game_data", File.ReadAllText(Path.Combine(t.DataFolder, "settings.json")));
        // The guest's name is part of the profile, which goes to the protected store, so it must
        // not turn up in the plain file.
        Assert.DoesNotContain("Guest", File.ReadAllText(Path.Combine(t.DataFolder, "settings.json")));
    }
}

public class ApplicationManagerTests
{
    /// <summary>
    /// Offline mode suppresses the foreground event, so a resume during a local game does not reach
    /// those who listen for it.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Resume_raises_the_foreground_event_only_outside_offline_mode(bool offline, int raised)
    {
        using var t = new TestApp();
        int count = 0;
        void OnForeground() => count++;
        t.App.App.OnApplicationForground += OnForeground;
        try
        {
            t.App.App.SetOfflineMode(offline);
            t.App.App.OnResume();
            Assert.Equal(raised, count);
        }
        finally
        {
            // Runs even when the assertion fails, so the handler and offline mode do not outlast
            // the test.
            t.App.App.OnApplicationForground -= OnForeground;
            t.App.App.SetOnlineMode();
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Vibrate_obeys_the_switch(bool on, int pulses)
    {
        using var t = new TestApp();
        // The switch is stored as a status value, so the flag is converted first; Vibrate reads it
        // when called.
        t.Prefs.SetVibrationStatus(PreferenceManager.ToStatus(on));
        t.App.App.Vibrate();
        Assert.Equal(pulses, ((FakeVibrator)t.Platform.Vibrator).Count);
    }
}
