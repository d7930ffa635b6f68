using System.Diagnostics;
using System.Text;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Two people on one machine play an online match: two real windows, each with its own data folder, one embedded
/// backend (the first window's), signed in by their texted codes, at the free 1 Goti table for two, with the
/// server rolling for both and each choosing its first movable pawn by key, to both result dialogs.
/// </summary>
public class OnlineMatchWindowTests
{
    static string Script(string dir, string who, string mobile, bool host)
    {
        var s = new StringBuilder($"""
            waitfor InputFieldMobileNo 60
            click InputFieldMobileNo
            type {mobile}
            click BtnLogin
            waitfor BtnSmsBanner 40
            click BtnSmsBanner
            wait 0.5
            click InputFieldOtp
            key Enter
            waitfor BtnPlayOnlineGame 60
            wait 2
            click BtnPlayOnlineGame
            waitfor ItemBet_0 30
            click ToggleOneGoti
            wait 1
            click ItemBet_0
            waitfor ToggleAutoRoll 90
            wait 3
            click ToggleAutoRoll

            """);
        // The server rolls; a pawn choice is the key 1 (the first movable pawn), pressed through the whole hand.
        for (var i = 0; i < 375; i++)
            s.Append("key D1\nwait 0.4\n");
        s.Append($"waitfor TxtDiceProof 120\nwait 1\nshot {dir}/{who}_result.png\n");
        // The backend lives in the first window: it stays a moment so the other's result is not cut off.
        if (host) s.Append("wait 5\n");
        s.Append("quit\n");
        return s.ToString();
    }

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
        File.WriteAllText(Path.Combine(dir, "first.txt"), Script(dir, "first", "9811100031", host: true));
        File.WriteAllText(Path.Combine(dir, "second.txt"), Script(dir, "second", "9811100032", host: false));

        var timeout = TimeSpan.FromSeconds(420);
        var owner = Task.Run(() => WindowRun.Online(first, runtime, timeout, "--script", Path.Combine(dir, "first.txt"), "--controls"));
        var announced = Path.Combine(runtime, "ludo", "backend.json");
        var watch = Stopwatch.StartNew();
        while (!File.Exists(announced) && watch.Elapsed < TimeSpan.FromSeconds(60) && !owner.IsCompleted)
            await Task.Delay(50);
        Assert.True(File.Exists(announced), "the first window announced no backend");

        var other = WindowRun.Online(second, runtime, timeout, "--script", Path.Combine(dir, "second.txt"), "--controls");
        var host = await owner;
        Assert.True(host.ExitCode == 0, "first window: " + host.Stderr);
        Assert.True(other.ExitCode == 0, "second window: " + other.Stderr);
        foreach (var who in new[] { "first", "second" })
        {
            var shown = ShownControl.Read(Path.Combine(dir, who + "_result.png")).Select(c => c.Name).ToHashSet();
            Assert.Contains("TxtDiceProof", shown);
            Assert.Contains("BtnBackToLobby", shown);
        }
        Assert.False(Directory.Exists(Path.Combine(second, "server")), "the second window started its own backend");
    }
}
