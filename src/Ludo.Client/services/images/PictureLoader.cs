using Ludo.Engine.Controls;
using Ludo.Engine.Logging;

namespace Ludo.Client.Services.Images;

/// <summary>
/// The everyday picture loader: a built-in picture by name, or a picture from an address put into a picture
/// control. An address is fetched afresh for every display (the same address may carry a new picture, as a
/// re-uploaded profile picture does), through the shared downloads, so it gets their limits and checks.
/// </summary>
public static class PictureLoader
{
    public const string NotFound = "banner_notfound";

    /// <summary>Shows a built-in picture or a downloaded one; on a failed download the picture stays as it was.</summary>
    public static void GetImageFromURL(string? defaultImagePath, Image image) => Load(defaultImagePath, image, null);

    /// <summary>As above; <paramref name="onDownload"/> is called when the attempt ends, whatever the outcome.</summary>
    public static void GetImageFromURL(string? defaultImagePath, Image image, Action? onDownload) =>
        Load(defaultImagePath, image, onDownload ?? (() => { }));

    private static void Load(string? path, Image image, Action? onDownload)
    {
        var cache = image.Node?.Loop?.Services.Get<RemoteImageCache>() ?? RemoteImageCache.Instance;
        var loop = cache?.LoopOf;
        if (!string.IsNullOrEmpty(path) && (loop?.Resources.Exists(path) ?? image.Node?.Loop?.Resources.Exists(path) ?? false))
        {
            image.Sprite = path;
            onDownload?.Invoke();
            return;
        }
        if (string.IsNullOrEmpty(path))
        {
            if (onDownload == null) return;
            image.Sprite = NotFound;
            onDownload();
            return;
        }
        if (cache == null || !ImageDownloader.TryAbsolute(path, out var url))
        {
            Log.Error("WWW ERROR " + (cache == null ? "no picture cache" : "bad address"));
            if (onDownload != null) { image.Sprite = NotFound; onDownload(); }
            return;
        }
        cache.Request(url, useDisk: false).Completed += f =>
        {
            if (f.Sprite != null)
            {
                if (!image.IsDestroyed) image.Sprite = f.Sprite;
            }
            else
            {
                Log.Error("WWW ERROR " + f.Error);
                // the second form shows the fallback when the answer was no usable picture
                if (onDownload != null && !image.IsDestroyed && f.Error?.Contains("picture", StringComparison.Ordinal) == true) image.Sprite = NotFound;
            }
            onDownload?.Invoke();
        };
    }
}
