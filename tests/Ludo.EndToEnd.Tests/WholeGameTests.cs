using System.Globalization;
using System.Text;
using Ludo.Desktop.Tests;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// A whole game against the computer, played in the real window through its real input (the automation presses
/// Space to roll and 1–4 to pick a pawn, as a player at the keyboard would), from the lobby to the result list
/// and back to the lobby. Game time runs thirty 1/60 s steps per drawn frame so the game takes seconds.
/// </summary>
public class WholeGameTests
{
    const int Rounds = 160;
    const int ShotEvery = 10;

    [Fact]
    public void A_game_against_the_computer_reaches_the_result_list_and_returns_to_the_lobby()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts", "whole_game");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var script = new StringBuilder("""
            waitfor BtnOfflineGames
            click BtnOfflineGames
            waitfor BtnPlayVsComputerGame
            wait 0.8
            click BtnPlayVsComputerGame
            waitfor BtnStart
            wait 0.8
            click BtnStart
            waitfor BtnMenu 10
            wait 4

            """);
        for (var i = 1; i <= Rounds; i++)
        {
            // one of our turns and one of the computer's: roll, offer every pawn, let the moves play out
            script.Append("key Space\nwait 1.2\nkey 1\nkey 2\nkey 3\nkey 4\nwait 2.5\n");
            if (i % ShotEvery == 0) script.Append(CultureInfo.InvariantCulture, $"shot {dir}/round{i:000}.png\n");
        }
        script.Append(CultureInfo.InvariantCulture, $"waitfor BtnOfflineGames 60\nshot {dir}/end.png\nquit\n");
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script.ToString());

        var run = WindowRun.Run(Path.Combine(dir, "data"), TimeSpan.FromMinutes(3), "--script", path, "--controls", "--seed", "5", "--speed", "30");
        Assert.True(run.ExitCode == 0, run.Stderr);

        var shots = Directory.GetFiles(dir, "round*.png").Order(StringComparer.Ordinal).ToList();
        var shown = shots.Select(s => File.ReadAllLines(s + ".controls.tsv").Select(l => l.Split('\t')[0]).ToHashSet()).ToList();
        // the table was played for a while, then the result list came up with both players ranked
        var firstResult = shown.FindIndex(s => s.Contains("BtnBackToLobby"));
        Assert.True(firstResult > 0, "the result list never came up");
        Assert.Contains("BtnMenu", shown[0]);
        var rows = File.ReadAllLines(shots[firstResult] + ".controls.tsv").Count(l => l.StartsWith("TxtRank\t", StringComparison.Ordinal));
        Assert.True(rows == 2, $"the result list shows {rows} ranked rows, not the two players");
        // and the window went back to the lobby by itself afterwards
        Assert.Contains("BtnOfflineGames", File.ReadAllLines(Path.Combine(dir, "end.png.controls.tsv")).Select(l => l.Split('\t')[0]));
    }
}
