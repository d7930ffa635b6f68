using Ludo.Engine.Platform;

namespace Ludo.Client.Shell;

/// <summary>The share flow of the lobby and the in-game settings: the app icon as "capture.png", subject and link.</summary>
public sealed class ShareFlow(ApplicationManager app, PreferenceManager preferences, string cacheFolder)
{
    public const string CaptureFileName = "capture.png";

    /// <summary>Turns a picture name into PNG bytes; the host sets it (no pixels exist headless).</summary>
    public Func<string, byte[]?> EncodePng { get; set; } = _ => null;

    /// <summary>The temporary cache folder (under the host's data folder).</summary>
    public string CacheFolder { get; } = cacheFolder;

    public void Share()
    {
        if (!app.GetInternetStatus())
        {
            app.ShowToast(Constant.NoInternet);
            return;
        }
        var contact = preferences.GetContactUsData();
        var profile = preferences.GetUserProfile();
        string? file = WriteCapture();
        app.Platform.ShareSheet.Share(file, "Let's Play " + contact.BrandName, contact.ShareLink + " " + profile?.RefferCode);
    }

    private string? WriteCapture()
    {
        byte[]? png = EncodePng(ShellSprites.AppIcon);
        if (png is null) return null;
        try
        {
            Directory.CreateDirectory(CacheFolder);
            string path = Path.Combine(CacheFolder, CaptureFileName);
            File.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Warning("ShareFlow:::could not write " + CaptureFileName + ": " + e.GetType().Name);
            return null;
        }
    }
}
