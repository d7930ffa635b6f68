using System.Text.RegularExpressions;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The window draws frames that repeat the last one's draws from an off-screen picture. With --check-layers
/// every shot frame is drawn again without it and the two pictures compared pixel by pixel, so these runs fail
/// on any visible difference: at rest, while pawns move and the seat highlight pulses, with the menu dialog opening over
/// the board and closing again, in windows with and without letterbox bars, and after the window is resized.
/// </summary>
public class LayerCacheTests
{
    // The whole script is played once, in a window of exact shape; the shapes with bars at the sides and at top
    // and bottom are reached by resizing, and each shows the table and the menu opening over it again. A shot
    // waits a second after a resize: on a loaded X server the drawable can lag the window for a moment, and a
    // read-back then compares two different framebuffers rather than the cache with a full draw.
    const string Script = """
        waitfor BtnOfflineGames
        shot {dir}/lobby.png
        click BtnOfflineGames
        waitfor BtnPlayVsComputerGame
        wait 0.8
        click BtnPlayVsComputerGame
        waitfor BtnStart
        wait 0.8
        click ToggleFourPlayers
        click BtnStart
        waitfor BtnMenu 10
        wait 4
        shot {dir}/table.png
        key Space
        wait 0.3
        shot {dir}/play1.png
        wait 0.7
        shot {dir}/play2.png
        wait 1.1
        shot {dir}/play3.png
        click BtnMenu
        wait 0.1
        shot {dir}/menu_opening.png
        waitfor BtnClose
        wait 0.8
        shot {dir}/menu.png
        click BtnClose
        wait 0.8
        shot {dir}/menu_closed.png
        wait 1.3
        shot {dir}/play4.png
        resize 620x700
        wait 1
        shot {dir}/resized.png
        resize 400x900
        wait 1
        shot {dir}/resized_again.png
        {sizes}
        quit
        """;

    // Bars at the sides, then at top and bottom.
    static readonly string[] OtherSizes = ["700x760", "380x900"];

    static string AtSize(string size) => $"""
        resize {size}
        wait 1
        shot {"{dir}"}/at_{size}.png
        click BtnMenu
        wait 0.1
        shot {"{dir}"}/at_{size}_menu_opening.png
        waitfor BtnClose
        wait 0.8
        shot {"{dir}"}/at_{size}_menu.png
        click BtnClose
        wait 0.8
        shot {"{dir}"}/at_{size}_menu_closed.png
        """;

    [Fact]
    public void Cached_frames_equal_frames_drawn_in_full()
    {
        var script = Script.Replace("{sizes}", string.Join("\n", OtherSizes.Select(AtSize)), StringComparison.Ordinal);
        var run = WindowRun.Script("layers", script, "--seed", "5", "--size", "450x800", "--check-layers");
        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        var checks = Regex.Matches(run.Stdout, @"layers checked: (\d+) pixels differ by up to (\d+), (\d+)/(\d+) draws");
        Assert.Equal(11 + 4 * OtherSizes.Length, checks.Count);
        // at most one step of 255 on a few filtered edge texels; anything stale or shifted is far more
        Assert.All(checks, m => Assert.InRange(int.Parse(m.Groups[2].Value), 0, 1));
        // the check only means something if the cached picture was in use on the table
        Assert.Contains(checks, m => int.Parse(m.Groups[3].Value) > 0);
        // ... and after each resize too
        Assert.Contains(checks.Skip(11), m => int.Parse(m.Groups[3].Value) > 0);
    }
}
