/*
 * Plays one scripted window session for a newly signed-in player and lets the theory cases inspect
 * the pictures it left. The first case to touch Once clears the old artifacts, runs Script to its
 * end and keeps the result and the folder, which later cases reuse. A case then compares the
 * controls recorded with one shot, and that picture's colour count, with what it expects.
 */
namespace Ludo.Desktop.Tests;

/// <summary>The private table panel in the real window against the embedded backend: both tabs, then a created room.</summary>
public class PrivateTableWindowTests
{
    /// <summary>
    /// The code 427 is tried before this run creates its own room, and a toast is awaited as the
    /// answer. The bet is clicked again after ToggleThreePlayers, once waitfor has found the item.
    /// </summary>
    const string Script = """
        waitfor BtnLogin 30
        click InputFieldMobileNo
        type 9876505678
        click BtnLogin
        waitfor BtnSmsBanner 10
        wait 0.5
        click BtnSmsBanner
        waitgone LoaderDialog 15
        click InputFieldOtp
        key Enter
        waitfor TxtCoins 15
        """ + "\n" + WindowRun.CompleteProfile + "\n" + """
        click BtnPlayPrivateGame
        waitfor ItemPrivateGameBet_25 10
        wait 0.6
        click ItemPrivateGameBet_25
        click ToggleThreePlayers
        waitfor ItemPrivateGameBet_25 10
        wait 0.4
        click ItemPrivateGameBet_25
        wait 0.3
        shot {dir}/create.png
        click ToggleJoinPrivateGame
        click Btn_4
        click Btn_2
        click Btn_7
        wait 0.3
        shot {dir}/join.png
        click BtnJoin
        waitfor TxtToast 10
        wait 0.4
        shot {dir}/unknown.png
        click ToggleCreatePrivateGame
        click BtnCreate
        waitfor BtnLeavePrivate 20
        wait 1
        shot {dir}/room.png
        quit
        """;

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each case; the four cases share
    /// one window run. Lazy also caches an exception from the factory, so a failed setup fails the
    /// later cases the same way.
    /// </summary>
    static readonly Lazy<(WindowRun.Result Run, string Dir)> Once = new(() =>
    {
        var dir = TestPaths.Artifacts("private_window");
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var data = Path.Combine(dir, "data");
        var runtime = Path.Combine(dir, "run");
        // A kept data folder could open the window already signed in, and the script's wait for
        // BtnLogin would time out.
        foreach (var d in new[] { data, runtime })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, Script.Replace("{dir}", dir, StringComparison.Ordinal));
        return (WindowRun.Online(data, runtime, TimeSpan.FromSeconds(120),
            new Dictionary<string, string> { ["LUDO_Accounts__WelcomeCoins"] = "100" }, "--script", path, "--controls", "--size", "540x960"), dir);
    });

    [Theory]
    [InlineData("create", new[] { "ToggleCreatePrivateGame", "ToggleJoinPrivateGame", "ToggleClassic", "ToggleOneGoti", "ToggleTwoPlayers",
        "ToggleThreePlayers", "ToggleFourPlayers", "ItemPrivateGameBet_10", "ItemPrivateGameBet_100", "BtnCreate", "BtnBack" })]
    [InlineData("join", new[] { "InputFieldPrivateTableCode", "Btn_0", "Btn_9", "Btn_Bck", "Btn_Clear", "BtnJoin", "BtnBack" })]
    [InlineData("unknown", new[] { "TxtToast", "InputFieldPrivateTableCode", "BtnJoin" })]
    [InlineData("room", new[] { "PrivateRoomPanel", "BtnLeavePrivate" })]
    public void Each_step_shows_its_controls_in_a_finished_picture(string shot, string[] controls)
    {
        var (run, dir) = Once.Value;
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = Path.Combine(dir, shot + ".png");
        var shown = ShownControl.Read(png).Select(c => c.Name).ToHashSet();
        foreach (var name in controls) Assert.Contains(name, shown);
        // BtnCreate is expected in the create shot, so its absence here shows that the tab really
        // switched.
        if (shot == "join") Assert.DoesNotContain("BtnCreate", shown);
        Assert.True(PixelStats.Of(png).DistinctColors > 300, $"{shot}: too few colours");
    }
}
