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
/// The desktop's picture picker. Where the desktop has a file dialog program (zenity or kdialog), asking opens it;
/// a picture file dropped onto the window answers as well, and is the only way where no dialog program exists
/// (asking then says so). Only the latest request is answered, once.
/// </summary>
public sealed class DesktopImagePicker(Action<string>? say = null, Action<string>? log = null, SystemFileDialog? dialog = null,
    Action<Action>? post = null) : IImagePicker
{
    public const string DropHint = "Drop a PNG or JPEG picture onto the window";
    public const string DialogHint = "Choose a PNG or JPEG picture, or drop one onto the window";

    private Action<string?>? _pending;
    private bool _dialogOpen;

    public bool IsWaiting => _pending is not null;

    public void PickImage(Action<string?> onPicked)
    {
        _pending = onPicked;
        if (dialog is { IsAvailable: true } && !_dialogOpen)
        {
            _dialogOpen = true;
            say?.Invoke(DialogHint);
            log?.Invoke("ImagePicker::file dialog opened");
            _ = dialog.ChooseAsync().ContinueWith(t =>
            {
                var path = t.IsCompletedSuccessfully ? t.Result : null;
                (post ?? (a => a()))(() => Chosen(path));
            }, TaskScheduler.Default);
            return;
        }
        if (_dialogOpen) return;
        say?.Invoke(DropHint);
        log?.Invoke("ImagePicker::waiting for a dropped picture");
    }

    // The dialog's answer, on the loop's thread: a path answers the waiting request; a cancel answers it with null.
    private void Chosen(string? path)
    {
        _dialogOpen = false;
        var pending = _pending;
        if (pending is null) return;
        _pending = null;
        pending(path);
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

/// <summary>
/// A file dialog run as the desktop's own program: the first of the candidates found on PATH (zenity, then kdialog),
/// started with its arguments as a list (no shell), answering the chosen path or null when cancelled or failed.
/// </summary>
public sealed class SystemFileDialog
{
    private readonly string? _program;
    private readonly string[] _arguments = [];

    public SystemFileDialog(string? program = null, IReadOnlyList<string>? arguments = null)
    {
        if (program is not null)
        {
            _program = program;
            _arguments = arguments?.ToArray() ?? [];
            return;
        }
        foreach (var (name, args) in Candidates)
        {
            if (FindOnPath(name) is { } found)
            {
                (_program, _arguments) = (found, args);
                break;
            }
        }
    }

    private static readonly (string Name, string[] Args)[] Candidates =
    [
        ("zenity", ["--file-selection", "--title=Choose a picture", "--file-filter=Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"]),
        ("kdialog", ["--getopenfilename", ".", "image/png image/jpeg"]),
    ];

    public bool IsAvailable => _program is not null && File.Exists(_program);

    public async Task<string?> ChooseAsync()
    {
        if (_program is null) return null;
        var start = new System.Diagnostics.ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in _arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = System.Diagnostics.Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            var path = (await output.ConfigureAwait(false)).Trim();
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? FindOnPath(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
