using Ludo.Engine.Platform;

namespace Ludo.Client.Shell;

/// <summary>The share flow of the lobby and the in-game settings: the app icon as "capture.png", subject and link.</summary>
public static class ShareFlow
{
    public const string CaptureFileName = "capture.png";

    /// <summary>Turns a picture name into PNG bytes; the host sets it (no pixels exist headless).</summary>
    public static Func<string, byte[]?> EncodePng { get; set; } = _ => null;

    /// <summary>The temporary cache folder (the host's data folder or the system temp folder).</summary>
    public static string CacheFolder { get; set; } = Path.GetTempPath();

    public static void Share()
    {
        var app = ApplicationManager.Instance;
        if (app is null) return;
        if (!app.GetInternetStatus())
        {
            app.ShowToast(Constant.NoInternet);
            return;
        }
        var contact = PreferenceManager.GetContactUsData();
        var profile = PreferenceManager.GetUserProfile();
        string? file = WriteCapture();
        app.Platform.ShareSheet.Share(file, "Let's Play " + contact.BrandName, contact.ShareLink + " " + profile?.RefferCode);
    }

    private static string? WriteCapture()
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
