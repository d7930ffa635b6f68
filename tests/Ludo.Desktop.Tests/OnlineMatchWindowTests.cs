using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Ludo.Desktop.Tests;

/// <summary>The two-window match: heavy (two windows, one of them hosting the backend), so it runs by itself.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TwoWindowCollection
{
    public const string Name = "Two windows";
}

/// <summary>
/// Two people on one machine play an online match: two real windows, each with its own data folder, one embedded
/// backend (the first window's), signed in by their texted codes, at the free 1 Goti table for two, with the
/// server rolling for both and each choosing its first movable pawn by key, to both result dialogs.
/// </summary>
[Collection(TwoWindowCollection.Name)]
public class OnlineMatchWindowTests
{
    /// <summary>
    /// The pawn key is pressed only until the result shows. A fixed run of presses fails under load either way:
    /// one that ends before the hand leaves three pawn choices to time out and the player is out (no result), and
    /// one that outlasts the result by more than 40 s finds the lobby (the dialog goes back by itself).
    /// </summary>
    static string Script(string dir, string who, string mobile, string afterJoin, string? waitForShot) => $"""
        waitfor InputFieldMobileNo 60
        click InputFieldMobileNo
        type {mobile}
        click BtnLogin
        waitfor BtnSmsBanner 40
        wait 0.5
        click BtnSmsBanner
        waitgone LoaderDialog 60
        click InputFieldOtp
        key Enter
        waitfor BtnPlayOnlineGame 60
        {WindowRun.CompleteProfile}
        click BtnPlayOnlineGame
        waitfor ItemBet_0 30
        click ToggleOneGoti
        wait 1
        click ItemBet_0
        {afterJoin}
        waitfor ToggleAutoRoll 120
        wait 3
        click ToggleAutoRoll
        until TxtDiceProof 600
        key D1
        wait 0.4
        end
        wait 1
        shot {dir}/{who}_result.png
        click BtnSaveRolls
        wait 0.5
        {(waitForShot is null ? "" : $"waitfile {waitForShot} 30")}
        quit
        """;

    [Fact]
    public async Task Two_windows_play_an_online_match_to_both_results()
    {
        var dir = TestPaths.Artifacts("online-match");
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var runtime = Path.Combine(dir, "run");
        var first = Path.Combine(dir, "first");
        var second = Path.Combine(dir, "second");
        foreach (var d in new[] { runtime, first, second })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        // The backend lives in the first window: it stays until the other's result is taken.
        var secondShot = Path.Combine(dir, "second_result.png");
        // Both pick the table as soon as they can: their random joins may cross (each finds no room, each creates
        // one), and the server must still seat them together. The first's shot is its matchmaking panel once its
        // loader is gone with the join.
        File.WriteAllText(Path.Combine(dir, "first.txt"), Script(dir, "first", "9811100031",
            $"waitfor MatchmakingPanel 60\nwaitgone LoaderDialog 60\nshot {dir}/first_waiting.png", secondShot + ".controls.tsv"));
        File.WriteAllText(Path.Combine(dir, "second.txt"), Script(dir, "second", "9811100032", "", null));

        var timeout = TimeSpan.FromSeconds(900);
        var owner = Task.Run(() => WindowRun.Online(first, runtime, timeout, "--script", Path.Combine(dir, "first.txt"), "--controls", "--log"));
        var announced = Path.Combine(runtime, "ludo", "backend.json");
        var watch = Stopwatch.StartNew();
        while (!File.Exists(announced) && watch.Elapsed < TimeSpan.FromSeconds(120) && !owner.IsCompleted)
            await Task.Delay(50);
        Assert.True(File.Exists(announced), "the first window announced no backend");

        var other = WindowRun.Online(second, runtime, timeout, "--script", Path.Combine(dir, "second.txt"), "--controls", "--log");
        var host = await owner;
        // The logs stay beside the shots: what each window heard, for a run that went wrong.
        File.WriteAllText(Path.Combine(dir, "first.log"), host.Stdout + host.Stderr);
        File.WriteAllText(Path.Combine(dir, "second.log"), other.Stdout + other.Stderr);
        Assert.True(host.ExitCode == 0, "first window: " + host.Stderr);
        Assert.True(other.ExitCode == 0, "second window: " + other.Stderr);
        Assert.False(Directory.Exists(Path.Combine(second, "server")), "the second window started its own backend");

        // One hand, the two windows against each other (no computer player filled a seat): the winner's window
        // says so and the other's does not.
        var ranks = Ranks(Path.Combine(first, "server", "ludo.db"));
        Assert.Equal(2, ranks.Count);
        Assert.Equal([1, 2], ranks.Values.Order());
        foreach (var (who, mobile) in new[] { ("first", "9811100031"), ("second", "9811100032") })
        {
            var shown = ShownControl.Read(Path.Combine(dir, who + "_result.png")).Select(c => c.Name).ToHashSet();
            Assert.Contains("TxtDiceProof", shown);
            Assert.Contains("BtnBackToLobby", shown);
            Assert.Contains(ranks[mobile] == 1 ? "BannerYouWin" : "BannerYouLose", shown);
        }
        // Each window checked every roll it saw against the revealed seed, and its save button wrote the log.
        foreach (var data in new[] { first, second })
            Assert.Contains("Verdict: Dice verified", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "dice")))));
    }

    /// <summary>The recorded hand's ranks by the players' mobile numbers; a computer player would fail the lookup.</summary>
    static Dictionary<string, int> Ranks(string database)
    {
        using var db = new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT u.mobile, r.win_rank, r.is_bot FROM ludo_results r LEFT JOIN users u ON CAST(u.id AS TEXT) = r.user_id";
        var ranks = new Dictionary<string, int>();
        using var rows = q.ExecuteReader();
        while (rows.Read())
        {
            Assert.Equal(0L, rows.GetInt64(2));
            var mobile = rows.GetString(0);
            ranks.Add(mobile[^10..], rows.GetInt32(1));
        }
        return ranks;
    }
}
