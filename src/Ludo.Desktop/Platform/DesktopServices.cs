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

/// <summary>There is no picture picker here yet: the request ends at once with no picture.</summary>
public sealed class DesktopImagePicker(Action<string>? log = null) : IImagePicker
{
    public void PickImage(Action<string?> onPicked)
    {
        log?.Invoke("ImagePicker::no file dialog on this desktop; nothing picked");
        onPicked(null);
    }
}
