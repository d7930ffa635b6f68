using System.Globalization;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The cold-start report of the real window (what the cold-start benchmark reads): the moments of the start in
/// the order they must happen, the reported time being the first interactive lobby frame, and the pictures of
/// that frame made ahead, all at once, rather than one by one while it draws.
/// </summary>
public class StartupReportTests
{
    [Fact]
    public void An_offline_start_reports_its_moments_in_order_and_makes_the_lobby_pictures_ahead()
    {
        var dir = TestPaths.Artifacts("startup-report");
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var run = WindowRun.Run(data, TimeSpan.FromSeconds(90), "--startup-report");
        Assert.True(run.ExitCode == 0, run.Stderr);

        var lines = run.Stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var moments = Values(lines, "startup_phase ");
        var totals = Values(lines, "startup_total ");
        var reported = double.Parse(lines.Single(l => l.StartsWith("startup_ms=", StringComparison.Ordinal))["startup_ms=".Length..], CultureInfo.InvariantCulture);

        string[] order = ["main", "window-object", "graphics-device", "first-present", "app-built", "scene _Splash", "scene _Lobby", "lobby-frame"];
        foreach (var name in order) Assert.True(moments.ContainsKey(name), $"no moment {name} in:\n{run.Stdout}");
        for (var i = 1; i < order.Length; i++)
            Assert.True(moments[order[i - 1]] <= moments[order[i]], $"{order[i - 1]} after {order[i]}:\n{run.Stdout}");
        Assert.True(moments["first-frame"] <= moments["lobby-frame"], run.Stdout);
        Assert.Equal(Math.Round(moments["lobby-frame"]), Math.Round(reported));

        // the lobby's pictures were all made by the look-ahead; none was left for the frame to make itself
        Assert.True(totals.ContainsKey("raster-pictures-parallel"), run.Stdout);
        Assert.False(totals.ContainsKey("raster-pictures"), "pictures made one by one in the first frames:\n" + run.Stdout);
    }

    /// <summary>"PREFIX NAME=MS (…)" lines as name → milliseconds.</summary>
    static Dictionary<string, double> Values(string[] lines, string prefix)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)))
        {
            var body = line[prefix.Length..];
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            var end = body.IndexOf(' ', eq);
            values[body[..eq]] = double.Parse(body[(eq + 1)..(end < 0 ? body.Length : end)], CultureInfo.InvariantCulture);
        }
        return values;
    }
}
