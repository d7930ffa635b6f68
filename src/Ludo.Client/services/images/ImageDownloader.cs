using System.Collections;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;

namespace Ludo.Client.Services.Images;

/// <summary>What a download job puts its picture on.</summary>
public enum RendererType
{
    none = 0,
    uiImage = 1,
    renderer = 2,
}

/// <summary>
/// One cached picture download, set up as a chain ending in <see cref="start"/>:
/// <c>ImageDownloader.get().load(url).into(picture).setFadeTime(0).start()</c>. The picture comes from the
/// decoded pictures of this run, the disk cache (the file named by the address's MD5) or the network; jobs for
/// one address share one download. Placeholders cover the wait and the failure; callbacks report each step.
/// A download that fails ends every job waiting on it with the error (nothing is left waiting forever).
/// </summary>
public sealed class ImageDownloader
{
    public const string ErrorNoUrl = "Url has not been set. Use 'load' funtion to set image url.";
    public const string ErrorBadUrl = "Url is not correct.";
    public const string ErrorNoTarget = "Target has not been set. Use 'into' function to set target component.";
    public const string ErrorDownload = "Error while downloading the image : ";
    public const string ErrorLoadFile = "Loading image file has been failed.";

    public static bool ENABLE_GLOBAL_LOGS = true;

    public string? url;
    public RendererType rendererType;
    public object? targetObj;
    public float fadeTime = 1;
    public bool cached = true;
    public bool enableLog;
    public string? loadingPlaceholder;
    public string? errorPlaceholder;
    /// <summary>MD5 of the address (the cache file's name), worked out when first needed.</summary>
    public string uniqueHash => _hash ??= url == null ? "" : RemoteImageCache.HashOf(url);

    private string? _hash;
    public int progress;
    public bool success;

    private Action? _onStart, _onDownloaded, _onLoaded, _onEnd;
    private Action<int>? _onProgress;
    private Action<string>? _onError;
    private PictureFetch? _fetch;
    private RemoteImageCache? _cache;

    /// <summary>The cache folder: the persistent data folder followed by "/ImageDownloader/" (set by the cache).</summary>
    public static string filePath => RemoteImageCache.Instance?.Folder ?? "";

    public static ImageDownloader get() => new();

    public ImageDownloader load(string address)
    {
        url = address;
        return this;
    }

    public ImageDownloader into(Image image)
    {
        rendererType = RendererType.uiImage;
        targetObj = image;
        return this;
    }

    public ImageDownloader setFadeTime(float seconds)
    {
        fadeTime = seconds;
        return this;
    }

    public ImageDownloader setCached(bool keep)
    {
        cached = keep;
        return this;
    }

    public ImageDownloader setEnableLog(bool on)
    {
        enableLog = on;
        return this;
    }

    public ImageDownloader setLoadingPlaceholder(string sprite)
    {
        loadingPlaceholder = sprite;
        return this;
    }

    public ImageDownloader setErrorPlaceholder(string sprite)
    {
        errorPlaceholder = sprite;
        return this;
    }

    public ImageDownloader withStartAction(Action a) { _onStart = a; return this; }
    public ImageDownloader withDownloadedAction(Action a) { _onDownloaded = a; return this; }
    public ImageDownloader withDownloadProgressChangedAction(Action<int> a) { _onProgress = a; return this; }
    public ImageDownloader withLoadedAction(Action a) { _onLoaded = a; return this; }
    public ImageDownloader withErrorAction(Action<string> a) { _onError = a; return this; }
    public ImageDownloader withEndAction(Action a) { _onEnd = a; return this; }

    /// <summary>The job is finished (shown, failed or ended).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Starts the job on the loop of the shared picture cache.</summary>
    public void start()
    {
        // the picture cache of the application the target belongs to
        var cache = _cache = (targetObj as Image)?.Node?.Loop?.Services.Get<RemoteImageCache>() ?? RemoteImageCache.Instance;
        if (string.IsNullOrEmpty(url))
        {
            Error(ErrorNoUrl);
            return;
        }
        if (cache != null && targetObj is Image && cache.TryGetLoaded(url, out var shown))
        {
            // shown earlier in this run under this very address: no parsing, disk or network
            _onStart?.Invoke();
            _onDownloaded?.Invoke();
            Display(shown, cache);
            return;
        }
        if (!TryAbsolute(url, out var absolute))
        {
            Error(ErrorBadUrl);
            return;
        }
        url = absolute;
        if (rendererType == RendererType.none || targetObj is not Image)
        {
            Error(ErrorNoTarget);
            return;
        }
        if (loadingPlaceholder != null) TargetImage.Sprite = loadingPlaceholder;
        _onStart?.Invoke();
        _hash = null;
        if (cache == null)
        {
            Error(ErrorDownload + "no picture cache");
            return;
        }
        if (cache.TryGetLoaded(absolute, out var sprite))
        {
            // shown earlier in this run: no disk or network at all
            _onDownloaded?.Invoke();
            Display(sprite, cache);
            return;
        }
        _fetch = cache.Request(absolute);
        Loop(cache)?.StartCoroutine(this, Follow(cache));
    }

    private static MainLoop? Loop(RemoteImageCache cache) => cache.LoopOf;

    private Image TargetImage => (Image)targetObj!;

    private IEnumerator Follow(RemoteImageCache cache)
    {
        var fetch = _fetch!;
        while (!fetch.IsDone)
        {
            if (fetch.Progress != progress)
            {
                progress = fetch.Progress;
                _onProgress?.Invoke(progress);
            }
            yield return null;
        }
        if (fetch.Sprite == null)
        {
            Error(ErrorDownload + fetch.Error);
            yield break;
        }
        _onDownloaded?.Invoke();
        Display(fetch.Sprite, cache);
    }

    private void Display(string sprite, RemoteImageCache cache)
    {
        progress = 100;
        _onProgress?.Invoke(100);
        if (!cache.Has(sprite))
        {
            Error(ErrorLoadFile);
            return;
        }
        Show(sprite, cache);
        _onLoaded?.Invoke();
        success = true;
        Finish(cache);
    }

    private void Show(string sprite, RemoteImageCache? cache)
    {
        var image = TargetImage;
        image.Sprite = sprite;
        if (fadeTime > 0 && cache?.LoopOf is { } loop)
            loop.StartCoroutine(this, Fade(image, image.Color.A));
    }

    private IEnumerator Fade(Image image, float to)
    {
        var loop = _cache?.LoopOf;
        if (loop == null) yield break;
        var start = loop.Time.GameTime;
        image.Color = image.Color.WithAlpha(0);
        while (true)
        {
            var t = (float)((loop.Time.GameTime - start) / fadeTime);
            if (t >= 1) break;
            image.Color = image.Color.WithAlpha(to * t);
            yield return null;
        }
        image.Color = image.Color.WithAlpha(to);
    }

    private void Error(string message)
    {
        success = false;
        if (enableLog) Log.Error("[ImageDownloader] Error : " + message);
        _onError?.Invoke(message);
        if (errorPlaceholder != null && targetObj is Image)
        {
            progress = 100;
            _onProgress?.Invoke(100);
            TargetImage.Sprite = errorPlaceholder;
            success = true;
        }
        Finish(_cache);
    }

    private void Finish(RemoteImageCache? cache)
    {
        if (IsFinished) return;
        IsFinished = true;
        if (!cached && cache != null && url != null)
        {
            try
            {
                var path = cache.FilePath(url);
                if (File.Exists(path)) File.Delete(path);
            }
            catch (IOException e)
            {
                Log.Error("[ImageDownloader] Error while removing cached file: " + e.Message);
            }
        }
        _onEnd?.Invoke();
    }

    /// <summary>The address with a scheme; false for text that cannot be made an http(s) address.</summary>
    public static bool TryAbsolute(string address, out string absolute)
    {
        absolute = "";
        var a = address.Trim();
        if (!Uri.TryCreate(a, UriKind.Absolute, out var uri) && !Uri.TryCreate("http://" + a, UriKind.Absolute, out uri)) return false;
        var hostOk = uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            || uri.HostNameType == UriHostNameType.Dns && (uri.Host.Contains('.') || uri.Host == "localhost");
        if (uri.Scheme is not ("http" or "https") || !hostOk) return false;
        absolute = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Deletes the cached file of one address.</summary>
    public static void ClearCache(string address)
    {
        if (TryAbsolute(address, out var a)) RemoteImageCache.Instance?.ClearCache(a);
        if (ENABLE_GLOBAL_LOGS) Log.Info("[ImageDownloader] cleared " + address);
    }

    /// <summary>Deletes the whole cache folder.</summary>
    public static void ClearAllCachedFiles()
    {
        RemoteImageCache.Instance?.ClearAll();
        if (ENABLE_GLOBAL_LOGS) Log.Info("[ImageDownloader] cleared all cached files");
    }
}
