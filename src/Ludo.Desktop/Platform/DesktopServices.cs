using System.Diagnostics;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>Opens web addresses in the system browser (xdg-open, open or the shell), never blocking the game.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Action<string> _log;
    readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener(Action<string>? log = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log ?? (_ => { });
        _start = start ?? StartProcess;
    }

    public string? LastUrl { get; private set; }

    public bool Open(string url)
    {
        // only web and mail addresses leave the game; anything else could run a local program
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "upi" or "tel"))
        {
            _log($"UrlOpener::refused \"{url}\"");
            return false;
        }
        LastUrl = uri.AbsoluteUri;
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        psi.RedirectStandardError = !psi.UseShellExecute;
        psi.RedirectStandardOutput = !psi.UseShellExecute;
        try
        {
            return _start(psi);
        }
        catch (Exception e)
        {
            _log($"UrlOpener::cannot open {uri.Host}: {e.Message}");
            return false;
        }
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>The system share sheet on a desktop: the text goes to the clipboard and the caller shows a toast.</summary>
public sealed class DesktopShareSheet(IClipboard clipboard, Action<string>? onShared = null) : IShareSheet
{
    public string? LastShared { get; private set; }

    public void Share(string? filePath, string? subject, string? text)
    {
        var body = string.Join("\n", new[] { subject, text, filePath }.Where(s => !string.IsNullOrWhiteSpace(s)));
        if (body.Length == 0) return;
        clipboard.SetText(body);
        LastShared = body;
        onShared?.Invoke("Copied to clipboard");
    }
}

/// <summary>Desktops do not vibrate; the pulse becomes a debug log line.</summary>
public sealed class DesktopVibrator(Action<string>? log = null) : IVibrator
{
    public int Pulses { get; private set; }

    public void Vibrate()
    {
        Pulses++;
        log?.Invoke("Vibrator::pulse (no vibration motor on this device)");
    }
}

/// <summary>
/// The clipboard through SDL (MonoGame's window library) when a display is there; otherwise text stays in
/// this process so copy and paste inside the game still work.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    string? _local;
    bool _sdlBroken;

    public bool UseSystem { get; set; } = true;

    public string? GetText()
    {
        if (UseSystem && !_sdlBroken)
        {
            try
            {
                if (Sdl.HasClipboardText())
                {
                    var t = Sdl.GetClipboardText();
                    if (t != null) return t;
                }
                else return _local;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _sdlBroken = true;
            }
        }
        return _local;
    }

    public void SetText(string text)
    {
        _local = text;
        if (!UseSystem || _sdlBroken) return;
        try
        {
            Sdl.SetClipboardText(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _sdlBroken = true;
        }
    }
}

/// <summary>
/// No embedded browser on the desktop: pages open in the system browser, and the game is told the address so
/// its flow can go on.
/// </summary>
public sealed class DesktopWebView(IUrlOpener opener) : IWebView
{
    public bool IsVisible { get; private set; }

    public event Action<string>? UrlChanged;

    public string? Url { get; private set; }

    public void Load(string url)
    {
        Url = url;
        if (IsVisible) Open();
    }

    public void Show()
    {
        IsVisible = true;
        if (Url != null) Open();
    }

    void Open()
    {
        if (opener.Open(Url!)) UrlChanged?.Invoke(Url!);
    }

    public void Hide() => IsVisible = false;
}

/// <summary>
/// The desktop's picture picker: there is no system file dialog to call here, so the player drops a picture file
/// onto the window; asking says so. Only the latest request is answered.
/// </summary>
public sealed class DesktopImagePicker(Action<string>? say = null, Action<string>? log = null) : IImagePicker
{
    public const string DropHint = "Drop a PNG or JPEG picture onto the window";

    private Action<string?>? _pending;

    public bool IsWaiting => _pending is not null;

    public void PickImage(Action<string?> onPicked)
    {
        _pending = onPicked;
        say?.Invoke(DropHint);
        log?.Invoke("ImagePicker::waiting for a dropped picture");
    }

    /// <summary>A file dropped onto the window (on the loop's thread); false when nothing asked for one.</summary>
    public bool Dropped(string path)
    {
        var pending = _pending;
        if (pending is null) return false;
        _pending = null;
        pending(path);
        return true;
    }
}

/// <summary>Profile pictures made ready for the upload with Skia: only PNG and JPEG files of a bounded size and
/// pixel count are decoded, then scaled to the height asked for and encoded as JPEG at quality 75.</summary>
public sealed class DesktopPictureEncoder(Action<string>? log = null) : IPictureEncoder
{
    public const long MaxFileBytes = 16 * 1024 * 1024;
    public const long MaxPixels = 40_000_000;

    public byte[]? ScaledJpeg(string path, int height)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length is 0 or > MaxFileBytes) return Refuse("missing, empty or too large");
            var bytes = File.ReadAllBytes(path);
            var png = bytes.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            var jpeg = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
            if (!png && !jpeg) return Refuse("not PNG or JPEG");
            using var data = SkiaSharp.SKData.CreateCopy(bytes);
            using var codec = SkiaSharp.SKCodec.Create(data);
            if (codec is null) return Refuse("undecodable");
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) return Refuse("too many pixels");
            using var source = SkiaSharp.SKBitmap.Decode(codec);
            if (source is null) return Refuse("undecodable");
            var width = Math.Max(1, (int)((double)height / h * w));
            using var scaled = source.Resize(new SkiaSharp.SKImageInfo(width, height), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear));
            if (scaled is null) return Refuse("could not scale");
            using var image = SkiaSharp.SKImage.FromBitmap(scaled);
            using var encoded = image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 75);
            return encoded?.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(e.GetType().Name);
        }
    }

    private byte[]? Refuse(string why)
    {
        log?.Invoke("PictureEncoder::refused::" + why);
        return null;
    }
}
