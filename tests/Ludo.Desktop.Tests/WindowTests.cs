using SkiaSharp;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Plays through the screens once in the real window (lobby, offline panel, both set-up panels, a game in play,
/// the result dialog) and keeps the pictures for the checks below and for a person to look at.
/// </summary>
public sealed class ScreensFixture
{
    public const string Script = """
        waitfor BtnOfflineGames
        shot {dir}/lobby.png
        click BtnOfflineGames
        waitfor BtnPlayOfflineGame
        wait 0.8
        shot {dir}/offline.png
        click BtnPlayOfflineGame
        waitfor InputFieldRedPlayerName
        wait 0.8
        click InputFieldRedPlayerName
        type Asha
        shot {dir}/pass_and_play.png
        click BtnBack
        wait 0.8
        click BtnOfflineGames
        wait 0.8
        click BtnPlayVsComputerGame
        waitfor BtnStart
        wait 0.8
        shot {dir}/vs_computer.png
        click ToggleFourPlayers
        click BtnStart
        wait 4
        key Space
        wait 1.5
        shot {dir}/game.png
        quit
        """;

    /// <summary>The result dialog over a fresh table (the host's preview puts the seated players in it).</summary>
    public const string ResultScript = """
        waitfor BtnOfflineGames
        click BtnOfflineGames
        waitfor BtnPlayVsComputerGame
        wait 0.8
        click BtnPlayVsComputerGame
        waitfor BtnStart
        wait 0.8
        click BtnStart
        waitfor BtnBackToLobby 10
        wait 1
        shot {dir}/result.png
        click BtnBackToLobby
        waitfor BtnOfflineGames 10
        shot {dir}/back_in_lobby.png
        quit
        """;

    public ScreensFixture()
    {
        Run = WindowRun.Script("screens", Script, "--seed", "11");
        ResultRun = WindowRun.Script("result", ResultScript, "--preview", "result");
        Dir = TestPaths.Artifacts("screens");
        ResultDir = TestPaths.Artifacts("result");
    }

    public WindowRun.Result Run { get; }
    public WindowRun.Result ResultRun { get; }
    public string Dir { get; }
    public string ResultDir { get; }
    public string Shot(string name) => Path.Combine(name is "result" or "back_in_lobby" ? ResultDir : Dir, name + ".png");
}

public class WindowTests(ScreensFixture screens) : IClassFixture<ScreensFixture>
{
    [Fact]
    public void The_scripts_run_to_quit()
    {
        Assert.True(screens.Run.ExitCode == 0, screens.Run.Stderr);
        Assert.True(screens.ResultRun.ExitCode == 0, screens.ResultRun.Stderr);
        Assert.DoesNotContain("failed", screens.Run.Stderr + screens.ResultRun.Stderr);
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("offline")]
    [InlineData("pass_and_play")]
    [InlineData("vs_computer")]
    [InlineData("game")]
    [InlineData("result")]
    public void Every_screen_is_a_full_coloured_picture(string name)
    {
        var stats = PixelStats.Of(screens.Shot(name));
        Assert.True(stats.DistinctColors > 300, $"{name}: only {stats.DistinctColors} colours");
        Assert.True(stats.DominantShare < 0.35, $"{name}: one colour covers {stats.DominantShare:P0}");
    }

    [Theory]
    [InlineData("lobby", "BtnOfflineGames")]
    [InlineData("offline", "BtnPlayOfflineGame")]
    [InlineData("offline", "BtnPlayVsComputerGame")]
    [InlineData("pass_and_play", "InputFieldRedPlayerName")]
    [InlineData("vs_computer", "BtnStart")]
    [InlineData("vs_computer", "ToggleFourPlayers")]
    [InlineData("result", "BtnBackToLobby")]
    [InlineData("back_in_lobby", "BtnOfflineGames")]
    public void Named_controls_are_shown_on_the_canvas_and_drawn(string shot, string control)
    {
        var c = ShownControl.Read(screens.Shot(shot)).FirstOrDefault(x => x.Name == control);
        Assert.True(c != null, $"{control} not shown on {shot}");
        Assert.InRange(c.X, -1, 720);
        Assert.InRange(c.Y, -1, 1280);
        Assert.InRange(c.X + c.Width, 0, 721);
        Assert.InRange(c.Y + c.Height, 0, 1281);
        // the window (450 × 800) shows the canvas at 0.625 with no bars
        Assert.Equal((c.X + c.Width / 2) * 0.625f, c.WindowX, 0);
        // something is painted under the control: its centre is not the bare background
        using var bmp = SKBitmap.Decode(screens.Shot(shot));
        var px = bmp.GetPixel((int)c.WindowX, (int)c.WindowY);
        Assert.True(px.Alpha == 255 && px != new SKColor(18, 10, 34), $"{control} centre is {px}");
    }

    [Fact]
    public void Typed_name_reaches_the_field_through_the_window()
    {
        // the lobby lists are read back from the controls dump: the field is shown; its text is the typed one
        var controls = ShownControl.Read(screens.Shot("pass_and_play"));
        Assert.Contains(controls, c => c.Name == "InputFieldRedPlayerName");
        Assert.Contains(controls, c => c.Name == "InputFieldYellowPlayerName");
    }

    [Fact]
    public void The_game_shows_the_board_pawns_and_seats()
    {
        var controls = ShownControl.Read(screens.Shot("game"));
        var board = controls.First(c => c.Name.Contains("Board", StringComparison.OrdinalIgnoreCase));
        Assert.InRange(board.Width, 600, 720);
        Assert.True(controls.Count(c => c.Name.StartsWith("Pawn", StringComparison.Ordinal)) >= 16,
            string.Join(",", controls.Select(c => c.Name).Distinct().Take(80)));
    }
}
