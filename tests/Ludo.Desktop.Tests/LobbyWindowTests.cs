/*
 * Plays one scripted visit to the lobby in the real window and checks what it leaves behind. The
 * script takes three shots: the lobby, the prompt a guest gets on choosing online play, and the
 * settings dialog, where it then flips the vibration switch. Both tests share that single run; one
 * reads the controls and pixels of each shot, the other the settings file in the run's data
 * folder.
 */
namespace Ludo.Desktop.Tests;

/// <summary>The lobby and its settings dialog in the real window, clicked through the automation runner.</summary>
public class LobbyWindowTests
{
    const string Script = """
        waitfor BtnSettings
        wait 0.6
        shot {dir}/lobby.png
        click BtnPlayOnlineGame
        wait 0.3
        shot {dir}/guest_prompt.png
        click BtnCancel
        wait 0.6
        click BtnSettings
        waitfor BtnLogout
        wait 0.8
        shot {dir}/settings.png
        click ToggleVibration
        wait 0.2
        quit
        """;

    /// <summary>
    /// Opening a window is slow, so the run starts on first use and its result is kept for each
    /// later case. If starting it throws, Lazy keeps the exception too and every case fails the
    /// same way.
    /// </summary>
    static readonly Lazy<(WindowRun.Result Run, string Dir)> Once = new(() =>
    {
        var run = WindowRun.Script("lobby_window", Script, "--size", "540x960");
        return (run, TestPaths.Artifacts("lobby_window"));
    });

    [Theory]
    [InlineData("lobby", new[] { "TxtUsername", "TxtCoins", "BtnAddCoin", "BtnNotice", "NoticeNotificationCounter", "BtnLeaderboard", "BtnKyc",
        "BtnSettings", "TxtClassicOnlinePlayers", "TxtOneGotiOnlinePlayers", "BtnPlayOnlineGame", "BtnPlayOneGoti", "BtnPlayPrivateGame",
        "BtnOfflineGames", "BtnWithdrawAmount", "BtnWithdrawHistory", "BtnWhatsapp", "BtnYoutube", "BtnTelegram", "BtnMessanger",
        "BtnInstagram", "BtnLike", "BtnShare", "BtnProfile" })]
    [InlineData("guest_prompt", new[] { "ConfirmationDialog", "BtnConfirm", "BtnCancel" })]
    [InlineData("settings", new[] { "ToggleSound", "ToggleBackgroundSound", "ToggleVibration", "ToggleGameChat", "BtnChangePassword",
        "BtnGameRules", "BtnPrivacyPolicy", "BtnTermsAndServices", "BtnContactUs", "BtnShare", "BtnLogout", "BtnClose" })]
    public void Each_screen_shows_its_controls_in_a_finished_picture(string shot, string[] controls)
    {
        var (run, dir) = Once.Value;
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = Path.Combine(dir, shot + ".png");
        var shown = ShownControl.Read(png).Select(c => c.Name).ToHashSet();
        foreach (var name in controls) Assert.Contains(name, shown);
        var stats = PixelStats.Of(png);
        // Controls can be listed although nothing was painted, so a count of colours also rules
        // out a blank or flat picture.
        Assert.True(stats.DistinctColors > 300, $"{shot}: only {stats.DistinctColors} colours");
    }

    [Fact]
    public void The_settings_switch_clicked_in_the_window_is_stored()
    {
        var (run, _) = Once.Value;
        Assert.True(run.ExitCode == 0, run.Stderr);
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json")));
        // The switch is stored as the string "1", not as a JSON number or boolean; GetProperty
        // throws if the click stored nothing under this key.
        Assert.Equal("1", json.RootElement.GetProperty("pk_enable_vibration").GetString());
    }
}
