/*
 * Tests two parts of the profile picture path separately: the encoder, on files that Picture
 * draws, and the picker, on dropped paths or the answer of a file dialog. The dialog is played by
 * short /bin/sh scripts whose output and exit code act as the player's choice, so those tests need
 * a Unix shell. Pick turns the picker's callback into a blocking call with a time limit.
 */
using Ludo.Desktop.Platform;
using SkiaSharp;

namespace Ludo.Desktop.Tests;

/// <summary>The profile picture on the desktop: a dropped file answers the picker, and the encoder makes the
/// 480-pixel JPEG the upload sends, refusing what is not a readable PNG or JPEG.</summary>
public sealed class ProfilePictureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// folder and fixed names such as p.png cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Draws a circle on a plain ground and returns the path of the saved file. The inner using
    /// block disposes the canvas before the bitmap is turned into an image, so the drawing is
    /// complete by then.
    /// </summary>
    private string Picture(int width, int height, SKEncodedImageFormat format, string name)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.SkyBlue);
            using var paint = new SKPaint { Color = SKColors.OrangeRed };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Theory]
    [InlineData(960, 1920, 240)]
    [InlineData(1000, 500, 960)]
    [InlineData(300, 480, 300)]
    public void A_picture_is_sent_480_pixels_high_in_proportion(int width, int height, int expectedWidth)
    {
        // The width follows the height's factor: 960×1920 shrinks by 480/1920 to 240, 1000×500
        // grows less than its height of 500 would suggest, by 480/500 to 960, and 300×480 keeps
        // its size.
        var jpeg = new DesktopPictureEncoder().ScaledJpeg(Picture(width, height, SKEncodedImageFormat.Png, "p.png"), 480);
        Assert.NotNull(jpeg);
        // FF D8 FF is how a JPEG file begins, so the PNG input must really have been encoded anew.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpeg![..3]);
        using var back = SKBitmap.Decode(jpeg);
        Assert.Equal((expectedWidth, 480), (back.Width, back.Height));
    }

    [Fact]
    public void Files_that_are_not_png_or_jpeg_pictures_are_refused()
    {
        var encoder = new DesktopPictureEncoder();
        var text = Path.Combine(_dir, "notes.png");
        File.WriteAllText(text, "not a picture at all");
        // Skia can decode WebP, so this refusal rests on the format and not on an unreadable file.
        var webp = Picture(64, 64, SKEncodedImageFormat.Webp, "p.webp");
        var truncated = Path.Combine(_dir, "cut.jpg");
        // Twelve bytes keep the JPEG signature but no image data, so looking at the signature
        // alone would not be enough to refuse it.
        File.WriteAllBytes(truncated, File.ReadAllBytes(Picture(64, 64, SKEncodedImageFormat.Jpeg, "whole.jpg"))[..12]);
        Assert.All(new[] { text, webp, truncated, Path.Combine(_dir, "missing.jpg") }, p => Assert.Null(encoder.ScaledJpeg(p, 480)));
        Assert.NotNull(encoder.ScaledJpeg(Picture(64, 64, SKEncodedImageFormat.Jpeg, "ok.jpg"), 480));
    }

    [Fact]
    public void A_dropped_file_answers_the_latest_request_once()
    {
        var said = new List<string>();
        var picker = new DesktopImagePicker(said.Add);
        // Nobody has asked for a picture yet, so the drop is turned down.
        Assert.False(picker.Dropped("/tmp/early.png"));
        string? first = "unset", second = null;
        picker.PickImage(p => first = p);
        // The second request replaces the first, whose callback is then never run. The "unset"
        // marker makes that visible, since null is itself a possible answer.
        picker.PickImage(p => second = p);
        Assert.Equal([DesktopImagePicker.DropHint, DesktopImagePicker.DropHint], said);
        Assert.True(picker.Dropped("/tmp/me.png"));
        Assert.False(picker.Dropped("/tmp/again.png"));
        Assert.Equal(("unset", "/tmp/me.png"), (first, second));
    }

    // The system file dialog stands in as a shell that answers like one: the chosen path and exit 0, or exit 1.
    private static SystemFileDialog Dialog(string script) => new("/bin/sh", ["-c", script]);

    /// <summary>
    /// The answer may come from another thread, so a task carries it back. Asynchronous
    /// continuations keep the waiting code off the answering thread, and after 20 seconds a missing
    /// answer becomes a TimeoutException instead of a hang.
    /// </summary>
    private static string? Pick(DesktopImagePicker picker)
    {
        var answered = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        picker.PickImage(p => answered.TrySetResult(p));
        return answered.Task.WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
    }

    [Fact]
    public void The_file_dialog_answers_with_the_chosen_picture_or_null_when_cancelled_or_gone()
    {
        var chosen = Picture(32, 32, SKEncodedImageFormat.Png, "chosen.png");
        var said = new List<string>();
        // The script prints a newline after the path, as a command-line dialog does, and the
        // picker must strip it for the paths to be equal.
        Assert.Equal(chosen, Pick(new DesktopImagePicker(said.Add, dialog: Dialog($"printf '%s\\n' '{chosen}'"))));
        Assert.Equal([DesktopImagePicker.DialogHint], said);
        Assert.Null(Pick(new DesktopImagePicker(dialog: Dialog("exit 1"))));
        // a path the dialog names that is not a file is no answer
        Assert.Null(Pick(new DesktopImagePicker(dialog: Dialog($"printf '%s' '{Path.Combine(_dir, "gone.png")}'"))));
        // without a dialog program the player is told to drop a picture
        said.Clear();
        var none = new DesktopImagePicker(said.Add, dialog: new SystemFileDialog("/nonexistent/zenity"));
        none.PickImage(_ => { });
        Assert.Equal([DesktopImagePicker.DropHint], said);
        // The request stays open, so a later drop can still answer it.
        Assert.True(none.IsWaiting);
    }

    [Fact]
    public void A_drop_while_the_dialog_is_open_answers_and_the_dialog_answer_that_follows_is_ignored()
    {
        var late = Picture(32, 32, SKEncodedImageFormat.Png, "late.png");
        var answers = new List<string?>();
        var picker = new DesktopImagePicker(dialog: Dialog($"sleep 0.5; printf '%s' '{late}'"));
        picker.PickImage(answers.Add);
        Assert.True(picker.Dropped("/tmp/dropped.png"));
        // The script answers after about half a second; sleeping three times as long gives the
        // late path time to arrive before the list is checked.
        Thread.Sleep(1500);
        Assert.Equal(["/tmp/dropped.png"], answers);
        Assert.False(picker.IsWaiting);
    }
}
