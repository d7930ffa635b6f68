/*
 * Checks the window arithmetic, command-line parsing and starting size of the desktop host without
 * opening a window. Letterbox.For turns a window size into a scale and offsets for a 720x1280
 * canvas, and points are run through it both ways. DesktopOptions.TryParse gives options, or null
 * with a message. LudoWindow.InitialSize weighs such options against a size string in a settings
 * store, so its tests fill an in-memory store first.
 */
using System.Numerics;
using Ludo.Desktop.Host;

namespace Ludo.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(450, 800, 0.625f, 0, 0)]        // exactly 9:16
    [InlineData(720, 1280, 1f, 0, 0)]
    [InlineData(1000, 800, 0.625f, 275, 0)]     // wide window: bars left and right
    [InlineData(450, 1000, 0.625f, 0, 100)]     // tall window: bars top and bottom
    [InlineData(1920, 1080, 0.84375f, 656, 0)]
    public void Canvas_keeps_9_16_centred_in_any_window(int w, int h, float scale, float ox, float oy)
    {
        // The expected scale is the smaller of w/720 and h/1280, with the space left over split
        // evenly. For 1000x800 that is min(1.389, 0.625) = 0.625, a view 450 wide and bars of
        // (1000 - 450) / 2 = 275. At 1920x1080 the exact offset is 656.25, hence the comparison at
        // zero decimals.
        var b = Letterbox.For(w, h);
        Assert.Equal(scale, b.Scale, 4);
        Assert.Equal(ox, b.OffsetX, 0);
        Assert.Equal(oy, b.OffsetY, 0);
        Assert.Equal(9f / 16f, b.ViewWidth / b.ViewHeight, 3);
        Assert.True(b.ViewWidth <= w + 0.5f && b.ViewHeight <= h + 0.5f);
    }

    [Theory]
    [InlineData(1000, 800)]
    [InlineData(333, 917)]
    [InlineData(1, 1)]
    public void Window_and_canvas_points_round_trip(int w, int h)
    {
        var b = Letterbox.For(w, h);
        // The canvas origin, its centre and a point one unit inside the far corner. The 1x1 window
        // is the hard case: its scale is 1/1280, so the way back magnifies rounding errors 1280
        // times and must still agree to two decimals.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(360, 640), new Vector2(719, 1279) })
        {
            var back = b.WindowToCanvas(b.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void Points_on_the_bars_are_outside_the_canvas()
    {
        // At 1000x800 the canvas covers x from 275 to 725, so 100 and 900 fall on the side bars.
        // At 450x1000 it starts at y = 100, which puts y = 50 on the top bar.
        var b = Letterbox.For(1000, 800);
        Assert.False(b.Contains(new Vector2(100, 400)));
        Assert.True(b.Contains(new Vector2(500, 400)));
        Assert.False(b.Contains(new Vector2(900, 400)));
        Assert.False(Letterbox.For(450, 1000).Contains(new Vector2(200, 50)));
    }
}

public class OptionsTests
{
    [Theory]
    [InlineData("--server 127.0.0.1:5080", "127.0.0.1:5080")]
    [InlineData("--server example.org", "example.org")]
    [InlineData("--server [::1]:5000", "[::1]:5000")]
    [InlineData("--server https://ludo.example.org:443", "https://ludo.example.org:443")]
    [InlineData("--server https://127.0.0.1:5443/", "https://127.0.0.1:5443/")]
    public void Server_is_host_with_optional_port(string args, string expected)
    {
        // Splitting on spaces stands in for the shell, so no case here can hold a value with a
        // space in it.
        var o = DesktopOptions.TryParse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.Server);
    }

    [Fact]
    public void All_options_together()
    {
        var o = DesktopOptions.TryParse(
            ["--data", "/tmp/x", "--log", "--script", "s.txt", "--capture", "c.png", "--frames", "7", "--size", "600x900", "--bench-frames", "50",
             "--seed", "42", "--speed", "2.5", "--controls", "--preview", "result", "--server", "10.0.0.2:81",
             "--key", "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a", "--startup-report"], out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/x", o!.DataDir);
        Assert.True(o.Log);
        Assert.Equal("s.txt", o.Script);
        Assert.Equal("c.png", o.Capture);
        Assert.Equal(7, o.Frames);
        Assert.Equal((600, 900), (o.Width!.Value, o.Height!.Value));
        Assert.Equal(50, o.BenchFrames);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(2.5, o.Speed);
        Assert.True(o.DumpControls);
        Assert.Equal("result", o.Preview);
        Assert.Equal(("10.0.0.2:81", "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a", true), (o.Server, o.Key, o.StartupReport));
    }

    [Fact]
    public void Defaults_keep_data_in_the_users_application_folder()
    {
        var o = DesktopOptions.TryParse([], out _)!;
        // Only the end of the path is compared, since the folder before it depends on the user and
        // the platform.
        Assert.EndsWith(Path.Combine("", "Ludo"), o.DataDir);
        Assert.Null(o.Server);
        Assert.False(o.Log);
        Assert.Null(o.Width);
    }

    [Theory]
    [InlineData("--size 600", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--server", "needs a value")]
    [InlineData("--server http://x/y", "HOST[:PORT]")]
    [InlineData("--server ftp://x", "HOST[:PORT]")]
    [InlineData("--server https://", "HOST[:PORT]")]
    [InlineData("--server host:99999", "HOST[:PORT]")]
    [InlineData("--data --log", "needs a value")]
    [InlineData("--wat", "unknown option")]
    [InlineData("--speed 0", "--speed")]
    [InlineData("--speed 90", "--speed")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--preview lobby", "--preview")]
    [InlineData("--key short", "32-character")]
    [InlineData("--offline --server 127.0.0.1:5080", "exclude")]
    public void Bad_arguments_give_a_clear_message(string args, string fragment)
    {
        // A refusal gives null and a message together. In "--data --log" the second option must
        // not be swallowed as the value of the first, and port 99999 is over the limit of 65535.
        Assert.Null(DesktopOptions.TryParse(args.Split(' '), out var error));
        Assert.Contains(fragment, error);
    }

    [Theory]
    [InlineData("450x800", true, 450, 800)]
    [InlineData("90x160", true, 90, 160)]
    [InlineData("10x10", false, 0, 0)]
    [InlineData("garbage", false, 0, 0)]
    [InlineData("800x", false, 0, 0)]
    public void Remembered_window_size_is_read_defensively(string stored, bool ok, int w, int h)
    {
        Assert.Equal(ok, LudoWindow.TryParseSize(stored, out var pw, out var ph));
        // The out values count only on success. 90x160 passes here although InitialSize refuses
        // it: reading the text and judging whether the size is usable are separate steps.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Fact]
    public void Initial_size_prefers_the_command_line_then_the_stored_size()
    {
        var store = new Ludo.Engine.Testing.InMemorySettingsStore();
        Assert.Equal((450, 800), LudoWindow.InitialSize(new DesktopOptions(), store));
        store.SetString(LudoWindow.WindowSizeKey, "540x960");
        Assert.Equal((540, 960), LudoWindow.InitialSize(new DesktopOptions(), store));
        Assert.Equal((300, 700), LudoWindow.InitialSize(new DesktopOptions { Width = 300, Height = 700 }, store));
    }

    [Theory]
    // a window shrunk to a sliver starts at the default again
    [InlineData("90x160", null, 450, 800)]
    [InlineData("260x900", null, 450, 800)]
    [InlineData("270x480", null, 270, 480)]
    // a remembered size larger than this screen is not used; the default fits the screen
    [InlineData("2000x3000", "1920x1080", 450, 800)]
    [InlineData("1000x1000", "1920x1080", 1000, 1000)]
    [InlineData("540x960", "1024x600", 337, 600)]
    public void A_remembered_size_is_used_only_within_sane_bounds(string stored, string? screen, int w, int h)
    {
        var store = new Ludo.Engine.Testing.InMemorySettingsStore();
        store.SetString(LudoWindow.WindowSizeKey, stored);
        (int, int)? s = screen == null ? null : (int.Parse(screen.Split('x')[0]), int.Parse(screen.Split('x')[1]));
        // Without a screen the cases probe the lower bound: 270x480 is kept, 260x900 is too narrow
        // despite its height. On 1024x600 both the stored 540x960 and the 450x800 default are too
        // tall, so the default shrinks to height 600 and width 600 * 9 / 16 = 337.5, cut to 337.
        Assert.Equal((w, h), LudoWindow.InitialSize(new DesktopOptions(), store, s));
    }
}
