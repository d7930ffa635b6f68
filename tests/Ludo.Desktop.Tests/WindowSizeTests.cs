using System.Text.RegularExpressions;
using SkiaSharp;

namespace Ludo.Desktop.Tests;

public class WindowSizeTests
{
    const string LobbyShot = """
        waitfor BtnOfflineGames
        wait 0.5
        shot {dir}/lobby.png
        quit
        """;

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1000, 700)]
    [InlineData(400, 1000)]
    [InlineData(720, 720)]
    public void Any_window_size_keeps_the_9_16_layout_letterboxed(int w, int h)
    {
        var name = $"size_{w}x{h}";
        var run = WindowRun.Script(name, LobbyShot, "--size", $"{w}x{h}");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = Path.Combine(TestPaths.Artifacts(name), "lobby.png");
        using var bmp = SKBitmap.Decode(png);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        var scale = Math.Min(w / 720f, h / 1280f);
        var ox = (w - 720 * scale) / 2;
        var oy = (h - 1280 * scale) / 2;
        // the control keeps its canvas place and lands where the letterbox puts it
        var btn = ShownControl.Read(png).First(c => c.Name == "BtnOfflineGames");
        // within a pixel: rounding both sides to whole pixels fails a centre that falls on a half
        Assert.Equal(ox + (btn.X + btn.Width / 2) * scale, btn.WindowX, tolerance: 0.75);
        Assert.Equal(oy + (btn.Y + btn.Height / 2) * scale, btn.WindowY, tolerance: 0.75);
        // bars are plain; the canvas area is painted
        if (ox > 4)
        {
            Assert.Equal(new SKColor(18, 10, 34), bmp.GetPixel(1, h / 2));
            Assert.Equal(new SKColor(18, 10, 34), bmp.GetPixel(w - 2, h / 2));
        }
        if (oy > 4) Assert.Equal(new SKColor(18, 10, 34), bmp.GetPixel(w / 2, 1));
        Assert.NotEqual(new SKColor(18, 10, 34), bmp.GetPixel((int)(ox + 360 * scale), (int)(oy + 640 * scale)));
    }

    [Fact]
    public void A_remembered_window_size_is_used_at_the_next_start()
    {
        var name = "remembered_size";
        var dir = TestPaths.Artifacts(name);
        var data = Path.Combine(dir, "data");
        var first = WindowRun.Script(name, LobbyShot);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // the settings file is the client's own store; the window size is one more key in it
        var settings = Path.Combine(data, "settings.json");
        Assert.True(File.Exists(settings));
        var text = File.ReadAllText(settings);
        File.WriteAllText(settings, text.TrimEnd().TrimEnd('}') + (text.Contains(':') ? "," : "") + "\"desktop_window_size\":\"405x720\"}");
        var script = Path.Combine(dir, "again.txt");
        File.WriteAllText(script, LobbyShot.Replace("{dir}/lobby.png", Path.Combine(dir, "again.png")));
        var second = WindowRun.Run(data, TimeSpan.FromSeconds(60), "--script", script);
        Assert.True(second.ExitCode == 0, second.Stderr);
        using var bmp = SKBitmap.Decode(Path.Combine(dir, "again.png"));
        // a size that fits an 800-pixel-high test screen (a larger one would not be used)
        Assert.Equal((405, 720), (bmp.Width, bmp.Height));
    }

    [Fact]
    public void A_failing_script_step_reports_its_line_and_exits_with_1()
    {
        var run = WindowRun.Script("failing_script", "waitfor BtnOfflineGames\n# comment\nclick NoSuchButton\nquit\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("script line 3 failed", run.Stderr);
        Assert.Contains("NoSuchButton", run.Stderr);
    }

    [Fact]
    public void Capture_after_n_frames_writes_the_picture_and_exits()
    {
        var dir = TestPaths.Artifacts("capture");
        var png = Path.Combine(dir, "frame.png");
        if (File.Exists(png)) File.Delete(png);
        var run = WindowRun.Run(Path.Combine(dir, "data"), TimeSpan.FromSeconds(60), "--capture", png, "--frames", "20");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(PixelStats.Of(png).DistinctColors > 100);
    }

    [Fact]
    public void The_very_first_frame_is_the_whole_splash_with_one_logo_and_no_dots_under_the_loader()
    {
        var dir = TestPaths.Artifacts("first_frame");
        var png = Path.Combine(dir, "frame1.png");
        if (File.Exists(png)) File.Delete(png);
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var run = WindowRun.Run(data, TimeSpan.FromSeconds(60), "--capture", png, "--frames", "1", "--controls");
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var bmp = SKBitmap.Decode(png);
        // no black band left from the window's first, smaller buffer: every row is painted
        for (var y = 0; y < bmp.Height; y += 8)
            Assert.True(bmp.GetPixel(5, y) != new SKColor(0, 0, 0), $"row {y} is black");
        var shown = ShownControl.Read(png);
        Assert.Single(shown, c => c.Name == "ImgAppLogo");
        Assert.DoesNotContain(shown, c => c.Name.StartsWith("SplashDot", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_command_line_prints_usage_and_exits_with_2()
    {
        var run = WindowRun.Run(Path.Combine(TestPaths.Artifacts("badargs"), "data"), TimeSpan.FromSeconds(30), "--size", "big");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage:", run.Stderr);
    }
}

public class WindowLifecycleTests
{
    [Fact]
    public void A_setting_changed_mid_game_is_kept_when_the_window_closes_at_once()
    {
        const string script = """
            waitfor BtnOfflineGames
            click BtnOfflineGames
            waitfor BtnPlayVsComputerGame
            wait 0.8
            click BtnPlayVsComputerGame
            waitfor BtnStart
            wait 0.8
            click BtnStart
            waitfor BtnMenu 10
            wait 3
            click BtnMenu
            waitfor BtnSettings
            wait 0.6
            click BtnSettings
            waitfor ToggleSound
            wait 0.6
            click ToggleSound
            shot {dir}/settings.png
            quit
            """;
        var run = WindowRun.Script("mid_game_setting", script);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var json = File.ReadAllText(Path.Combine(run.DataDir, "settings.json"));
        var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("0", doc.RootElement.GetProperty("pk_enable_audio").GetString());
        Assert.Equal("1", doc.RootElement.GetProperty("pk_enable_bg_audio").GetString());
    }

    [Fact]
    public void The_device_id_stays_the_same_across_runs()
    {
        var dir = TestPaths.Artifacts("device_id");
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var png = Path.Combine(dir, "f.png");
        Assert.Equal(0, WindowRun.Run(data, TimeSpan.FromSeconds(60), "--capture", png, "--frames", "3").ExitCode);
        var id = File.ReadAllText(Path.Combine(data, "device-id"));
        Assert.Equal(0, WindowRun.Run(data, TimeSpan.FromSeconds(60), "--capture", png, "--frames", "3").ExitCode);
        Assert.Equal(id, File.ReadAllText(Path.Combine(data, "device-id")));
        Assert.Matches("^[0-9a-f]{32}$", id);
    }
}

/// <summary>
/// Tests that send real pointer events through the X server: they run alone, after the others, since another test's
/// window over this one would take the pointer (the windows of a test run all open in the middle of one screen).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerCollection
{
    public const string Name = "real pointer";
}

[Collection(PointerCollection.Name)]
public class WindowTapTests
{
    [Fact]
    public async Task A_tap_shorter_than_a_frame_on_the_lobby_settings_button_opens_the_settings()
    {
        var dir = TestPaths.Artifacts("quick_tap");
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var script = Path.Combine(dir, "script.txt");
        var png = Path.Combine(dir, "after_tap.png");
        var ready = Path.Combine(dir, "lobby.png");
        if (File.Exists(ready)) File.Delete(ready);
        // the first shot tells the test the lobby is up; the second is taken well after the tap
        File.WriteAllText(script, $"waitfor BtnOfflineGames 30\nwait 0.5\nshot {ready}\nwait 6\nshot {png}\nquit\n");
        var pid = 0;
        var run = Task.Run(() => WindowRun.Run(data, TimeSpan.FromSeconds(60), id => Volatile.Write(ref pid, id), "--script", script, "--controls", "--size", "450x800"));
        // xdotool's click sends the press and the release back to back, well inside one frame, as a touchpad tap
        // does; the lobby's settings button sits at canvas (650, 240), window (406, 150) at 450 x 800
        for (var i = 0; i < 300 && !File.Exists(ready) && !run.IsCompleted; i++)
            await Task.Delay(100);
        var id = Volatile.Read(ref pid);
        var tapped = id != 0 && WindowRun.Xdotool($"search --all --pid {id} --name ^Ludo$ windowraise %1 mousemove --window %1 406 150 click --window %1 1");
        var result = await run;
        Assert.True(tapped, "could not tap the window (xdotool)");
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains(ShownControl.Read(png), c => c.Name == "ToggleBackgroundSound");
    }
}

[Collection(PointerCollection.Name)]
public class WindowForegroundTests
{
    [Fact]
    public async Task Hiding_and_showing_the_window_again_is_the_return_to_the_foreground()
    {
        var dir = TestPaths.Artifacts("foreground");
        foreach (var d in new[] { "data", "run" })
            if (Directory.Exists(Path.Combine(dir, d))) Directory.Delete(Path.Combine(dir, d), true);
        var ready = Path.Combine(dir, "ready.png");
        if (File.Exists(ready)) File.Delete(ready);
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"waitfor BtnLogin 30\nshot {ready}\nwait 6\nquit\n");
        var pid = 0;
        var run = Task.Run(() => WindowRun.Online(Path.Combine(dir, "data"), Path.Combine(dir, "run"), TimeSpan.FromSeconds(90),
            id => Volatile.Write(ref pid, id), "--log", "--script", script));
        for (var i = 0; i < 300 && !File.Exists(ready) && !run.IsCompleted; i++)
            await Task.Delay(100);
        var id = Volatile.Read(ref pid);
        // unmapped and mapped again: what minimising and restoring do to the window, without a window manager
        var cycled = id != 0 && WindowRun.Xdotool($"search --all --pid {id} --name ^Ludo$ windowunmap --sync %1 sleep 0.5 windowmap --sync %1 windowfocus %1");
        var result = await run;
        Assert.True(cycled, "could not hide and show the window (xdotool)");
        Assert.True(result.ExitCode == 0, result.Stderr);
        // The opening of the window is no return; the sign-in screen is online, so the event goes out.
        Assert.Single(Regex.Matches(result.Stdout + result.Stderr, "ApplicationManager:::OnResume::offline False"));
    }
}

public class WindowResizeTests
{
    [Fact]
    public async Task A_window_resized_by_the_user_keeps_the_layout_and_remembers_the_size()
    {
        var dir = TestPaths.Artifacts("user_resize");
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var script = Path.Combine(dir, "script.txt");
        var png = Path.Combine(dir, "resized.png");
        File.WriteAllText(script, $"waitfor BtnOfflineGames\nwait 8\nshot {png}\nquit\n");
        var pid = 0;
        var run = Task.Run(() => WindowRun.Run(data, TimeSpan.FromSeconds(60), id => Volatile.Write(ref pid, id), "--script", script, "--controls"));
        // resize the way a window manager would, and again until the window has surely taken it (a window that
        // is still starting may drop an early request); only this test's window: others share the display
        var resized = false;
        while (!run.IsCompleted)
        {
            await Task.Delay(400);
            var id = Volatile.Read(ref pid);
            if (id != 0 && WindowRun.Xdotool($"search --all --pid {id} --name ^Ludo$ windowsize %@ 700 600")) resized = true;
        }
        var result = await run;
        Assert.True(resized, "could not resize the window (xdotool)");
        Assert.True(result.ExitCode == 0, result.Stderr);
        using var bmp = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal((700, 600), (bmp.Width, bmp.Height));
        var btn = ShownControl.Read(png).First(c => c.Name == "BtnOfflineGames");
        var scale = 600 / 1280f;
        Assert.Equal((700 - 720 * scale) / 2 + (btn.X + btn.Width / 2) * scale, btn.WindowX, 0);
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal("700x600", settings.RootElement.GetProperty("desktop_window_size").GetString());
    }
}
