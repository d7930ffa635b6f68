/*
 * Covers the waiting message, the settings switches, sharing, the rules tabs and the list for
 * removing players. Most tests start from InGame, a pass-and-play game whose first turn has come;
 * those about the lobby's settings use a fresh TestApp. Time is advanced by hand, and sounds,
 * music, network state and the share sheet are fakes whose records are checked. Sounds from
 * earlier steps stay in the record, so a test clears it before it looks for ticks.
 */
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Dialogs;

public class GamePanelsTests
{
    /// <summary>In a pass-and-play game, past the start countdown (whose end hides the waiting message).</summary>
    private static TestApp InGame()
    {
        var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        // The menu button serves as the sign that the countdown is over. Without this wait, its
        // end could hide a message that a test has just shown.
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 10), "the first turn never came");
        return t;
    }

    [Fact]
    public void Waiting_message_counts_down_with_a_tick_each_second()
    {
        using var t = InGame();
        var msg = t.App.GameDialogs!.Message;
        t.Audio.PlayedEffects.Clear();
        msg.ShowGameWaitingToast("Starting in ", 3);
        t.Loop.Frames(1);
        var texts = new List<string> { msg.TxtWaiting.Text };
        // Five samples but four ticks: the texts run 3, 2, 1, 0, and the last second changes
        // nothing, because the count stops at 0 and leaves the message up.
        for (int i = 0; i < 4; i++)
        {
            t.Advance(1);
            texts.Add(msg.TxtWaiting.Text);
        }
        Assert.Equal(new[] { "Starting in 3", "Starting in 2", "Starting in 1", "Starting in 0", "Starting in 0" }, texts);
        Assert.Equal(4, t.Audio.PlayedEffects.Count(e => e == "ClockTick"));
        Assert.True(msg.IsWaitingShown);
    }

    [Fact]
    public void New_waiting_message_stops_the_old_count_and_a_toast_closes_it()
    {
        using var t = InGame();
        var msg = t.App.GameDialogs!.Message;
        msg.ShowGameWaitingToast("A", 10);
        t.Advance(2);
        // Given without seconds, so it has no count of its own. If the first count still ran, it
        // would overwrite this text during the next 3 s.
        msg.ShowGameWaitingToast("Waiting for players");
        t.Advance(3);
        Assert.Equal("Waiting for players", msg.TxtWaiting.Text);

        msg.ShowToast("Your turn", isAutoHide: false);
        Assert.False(msg.IsWaitingShown);
        Assert.Equal("Your turn", msg.CurrentToast);
        msg.ShowToast("Again");
        Assert.Equal("Again", msg.CurrentToast);

        msg.ShowGameWaitingToast("B", 5);
        msg.HideGameWaitingToast();
        t.Audio.PlayedEffects.Clear();
        // Hiding must end the count as well as the panel; a count left running would tick in these
        // 3 s.
        t.Advance(3);
        Assert.False(msg.IsWaitingShown);
        Assert.DoesNotContain("ClockTick", t.Audio.PlayedEffects);
    }

    [Theory]
    [InlineData("ToggleMusic", PreferenceManager.PK_ENABLE_BG_AUDIO)]
    [InlineData("ToggleSound", PreferenceManager.PK_ENABLE_AUDIO)]
    [InlineData("ToggleVibration", PreferenceManager.PK_ENABLE_VIBRATION)]
    [InlineData("ToggleChat", PreferenceManager.PK_ENABLE_CHAT)]
    public void Settings_switches_show_and_store_at_once(string toggle, string key)
    {
        using var t = InGame();
        var settings = t.App.GameDialogs!.Settings;
        // Switches are stored as the strings "1" and "0". The starting value is read, not assumed,
        // so the test holds for either default.
        string before = t.Settings.GetString(key)!;
        settings.InitDialog();
        t.Settle();
        var control = toggle switch
        {
            "ToggleMusic" => settings.ToggleMusic,
            "ToggleSound" => settings.ToggleSound,
            "ToggleVibration" => settings.ToggleVibration,
            _ => settings.ToggleChat,
        };
        Assert.Equal(before == "1", control.IsOn);

        t.Tap(toggle);
        // The new value is read straight after the tap, while the dialog is still open: nothing
        // waits for it to close.
        Assert.Equal(before == "1" ? "0" : "1", t.Settings.GetString(key));
        Assert.Null(t.Audio.CurrentMusic); // never started inside the game scene
    }

    [Fact]
    public void Music_switch_outside_the_game_starts_and_stops_the_music()
    {
        using var t = new TestApp();
        t.Tap("BtnSettings");
        t.Settle();
        Assert.Equal("BackgroundMusic", t.Audio.CurrentMusic);
        t.Tap("ToggleBackgroundSound");
        // Outside a game the switch acts on the music itself, not only on the stored setting; the
        // second tap has to start the same track again.
        Assert.Null(t.Audio.CurrentMusic);
        t.Tap("ToggleBackgroundSound");
        Assert.Equal("BackgroundMusic", t.Audio.CurrentMusic);
    }

    [Fact]
    public void Settings_slide_out_and_share_needs_the_network()
    {
        using var t = InGame();
        t.Prefs.SetContactUsData("{\"BrandName\":\"Ludo Star\",\"ShareLink\":\"https://example.test/get\"}");
        t.Prefs.UpdateUserProfile(UName: "Guest");
        var settings = t.App.GameDialogs!.Settings;
        var share = (FakeShareSheet)t.Platform.ShareSheet;

        settings.InitDialog();
        t.Settle();
        t.Reachability.IsInternetReachable = false;
        t.Tap("BtnShare");
        // Offline, the tap gives the toast and nothing reaches the share sheet.
        Assert.Empty(share.Shared);
        Assert.Equal(Constant.NoInternet, t.App.App.CurrentToast);

        t.Reachability.IsInternetReachable = true;
        // Only the app icon yields data, so the shared file can be recognised by its four bytes.
        t.App.Share.EncodePng = name => name == ShellSprites.AppIcon ? new byte[] { 0x89, 0x50, 0x4E, 0x47 } : null;
        try
        {
            t.Tap("BtnShare");
        }
        finally
        {
            // Runs even if the tap throws, and leaves an encoder that yields no picture.
            t.App.Share.EncodePng = _ => null;
        }
        var (file, subject, text) = Assert.Single(share.Shared);
        // The subject is built from the stored BrandName, the text from ShareLink followed by a
        // space and the referral code.
        Assert.Equal("Let's Play Ludo Star", subject);
        Assert.Equal("https://example.test/get ", text); // the guest has no referral code
        Assert.Equal("capture.png", Path.GetFileName(file));
        // The picture is handed over as a file on disk, so its content is read back and compared.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(file!));

        t.Tap("BtnClose");
        t.Advance(0.4);
        Assert.False(settings.IsShown);
    }

    [Fact]
    public void Rules_dialog_from_the_lobby_settings_switches_texts_by_tab()
    {
        using var t = new TestApp();
        t.Tap("BtnSettings");
        t.Settle();
        t.Tap("BtnGameRules");
        t.Settle();
        var rules = t.Lobby!.RulesPanel;
        // The classic tab is selected when the dialog opens, before either toggle is touched.
        Assert.Equal(Ludo.Client.Lobby.RulesText.Classic, rules.TxtRules.Text);
        t.Tap("ToggleOneGoti");
        Assert.Equal(Ludo.Client.Lobby.RulesText.OneGoti, rules.TxtRules.Text);
        t.Tap("ToggleClassic");
        Assert.Equal(Ludo.Client.Lobby.RulesText.Classic, rules.TxtRules.Text);
        // the settings dialog's own close button lies under the rules; tap the rules' one
        t.Loop.Input.Tap(rules.BtnClose.Node);
        t.Loop.Frames(1);
        t.Advance(0.4);
        Assert.False(rules.IsShown);
    }

    [Fact]
    public void Remove_player_rows_follow_the_seats_and_only_playing_seats_can_be_removed()
    {
        using var t = InGame();
        var list = t.App.GameDialogs!.RemovePlayer;
        var removed = new List<int>();
        // The first argument is the seat, and rows are addressed by seat, not by place in the
        // list: seats 0 and 2 fill rows 0 and 2 and leave row 1 hidden.
        list.InitDialog(new[]
        {
            new RemovePlayerSeat(0, "Asha", IsPlaying: true),
            new RemovePlayerSeat(2, "Ravi", IsPlaying: false),
        }, removed.Add);
        t.Settle();

        Assert.True(list.RowAt(0).ActiveInHierarchy);
        Assert.False(list.RowAt(1).ActiveInHierarchy);
        Assert.True(list.RowAt(2).ActiveInHierarchy);
        // A seat that is not playing keeps its row, but its name is blank: "Ravi" is passed in and
        // "" is shown.
        Assert.Equal(("Asha", ""), (list.NameAt(0).Text, list.NameAt(2).Text));
        Assert.True(list.RemoveButtonAt(0).Interactable);
        Assert.False(list.RemoveButtonAt(2).Interactable);

        // A tap on the disabled button must have no effect; the callback list is still empty
        // afterwards.
        t.Loop.Input.Tap(list.RemoveButtonAt(2).Node);
        Assert.Empty(removed);
        t.Loop.Input.Tap(list.RemoveButtonAt(0).Node);
        // The callback receives the seat number, and one removal also closes the list.
        Assert.Equal(new[] { 0 }, removed);
        Assert.False(list.IsShown);
    }
}
