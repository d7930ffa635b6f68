/*
 * Drives the real window once per language with a written script and then checks the pictures that
 * script saved. Start prepares a clean folder, fills in the script and runs the window to its end;
 * Runs keeps that result so the theory's cases for one language share it. Each case needs only the
 * picture it names, but fails if the shared run did not exit with code 0.
 */
namespace Ludo.Desktop.Tests;

/// <summary>
/// The operator's content in the real window with the embedded backend, in English and in Hindi: a newcomer
/// signs in, the lobby's notice opens by itself, the ticker runs the headlines, and the leaderboard's boards open.
/// </summary>
public sealed class ContentWindowTests
{
    /// <summary>
    /// The shot names here must match the theory's shot argument, because the test opens the same
    /// name with .png added. {mobile} and {dir} are plain text until Start replaces them.
    /// </summary>
    const string Script = """
        waitfor BtnLogin 30
        click InputFieldMobileNo
        type {mobile}
        click BtnLogin
        waitfor BtnSmsBanner 15
        wait 0.5
        click BtnSmsBanner
        waitgone LoaderDialog 15
        wait 0.3
        click InputFieldOtp
        key Enter
        waitfor NoticeDialog 20
        wait 1.2
        shot {dir}/notice.png
        click BtnOk
        """ + "\n" + WindowRun.CompleteProfile + "\n" + """
        waitfor NewsItem 15
        wait 2
        shot {dir}/lobby.png
        click BtnLeaderboard
        waitfor TxtEmpty 10
        wait 1
        shot {dir}/referral.png
        click ToggleWin
        wait 1.5
        shot {dir}/winnings.png
        click BtnLeaderboardRules
        waitfor NoticeDialog 5
        wait 1.2
        shot {dir}/rules.png
        quit
        """;

    /// <summary>
    /// A double underscore separates configuration sections in .NET, so the headline's key reads as
    /// Content, Headlines, LOBBY, entry 0 after its prefix.
    /// </summary>
    static readonly Dictionary<string, string> Content = new()
    {
        ["LUDO_Content__Notice"] = "Weekend tournament on Saturday at 8 PM!",
        ["LUDO_Content__Headlines__LOBBY__0"] = "Double coins on every 4-player win tonight",
        ["LUDO_Content__LeaderboardRules"] = "Invite friends to climb the board.",
    };

    /// <summary>
    /// Lazy starts a window on the first case that asks for its language and hands the same result
    /// to the other cases. An exception from Start is kept too and thrown again for each of them.
    /// The two runs use different mobile numbers.
    /// </summary>
    static readonly Dictionary<string, Lazy<(WindowRun.Result Run, string Dir)>> Runs = new()
    {
        ["en"] = new(() => Start("en", "9876502001")),
        ["hi"] = new(() => Start("hi", "9876502002")),
    };

    static (WindowRun.Result, string) Start(string language, string mobile)
    {
        var dir = TestPaths.Artifacts("content_" + language);
        // Pictures from an earlier run must go, or a shot that was never taken could still pass.
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var data = Path.Combine(dir, "data");
        var runtime = Path.Combine(dir, "run");
        foreach (var d in new[] { data, runtime })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(data);
        // Only the Hindi run gets a settings file; English is what the window shows without one.
        if (language == "hi") File.WriteAllText(Path.Combine(data, "settings.json"), """{"LanguageId":"1"}""");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{mobile}", mobile, StringComparison.Ordinal));
        return (WindowRun.Online(data, runtime, TimeSpan.FromSeconds(150), Content, "--script", script, "--controls"), dir);
    }

    [Theory]
    [InlineData("en", "notice", new[] { "NoticeDialog", "TxtTitle", "TxtNotice", "BtnOk", "BtnClose" })]
    [InlineData("en", "lobby", new[] { "News", "NewsItem", "BtnNotice", "BtnLeaderboard" })]
    [InlineData("en", "referral", new[] { "ToggleRefer", "ToggleWin", "ToggleCurrentMonth", "ToggleLastMonth", "BtnLeaderboardRules", "ImgReferBanner", "TxtEmpty" })]
    [InlineData("en", "winnings", new[] { "ToggleDaily", "ToggleMonthly", "ToggleAllTime", "ImgWinBanner", "TxtEmpty" })]
    [InlineData("en", "rules", new[] { "NoticeDialog", "TxtNotice", "BtnOk" })]
    [InlineData("hi", "notice", new[] { "NoticeDialog", "TxtTitle", "TxtNotice", "BtnOk", "BtnClose" })]
    [InlineData("hi", "lobby", new[] { "News", "NewsItem" })]
    [InlineData("hi", "referral", new[] { "ToggleRefer", "ToggleWin", "ToggleCurrentMonth", "ToggleLastMonth", "TxtEmpty" })]
    [InlineData("hi", "winnings", new[] { "ToggleDaily", "ToggleMonthly", "ToggleAllTime", "TxtEmpty" })]
    [InlineData("hi", "rules", new[] { "NoticeDialog", "TxtNotice" })]
    public void Each_content_screen_shows_its_controls_in_a_finished_picture(string language, string shot, string[] controls)
    {
        var (run, dir) = Runs[language].Value;
        // Checked before the pictures, so a failed script is reported with its own error output
        // instead of a missing file.
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = Path.Combine(dir, shot + ".png");
        var shown = ShownControl.Read(png).Select(c => c.Name).ToHashSet();
        foreach (var name in controls) Assert.Contains(name, shown);
        var stats = PixelStats.Of(png);
        // A blank or barely drawn screen has few colours, so the controls being listed is not
        // enough to pass.
        Assert.True(stats.DistinctColors > 300, $"{shot}: only {stats.DistinctColors} colours");
    }
}
