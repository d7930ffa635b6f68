using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services.Images;

/// <summary>Limits of picture downloads and of the picture cache.</summary>
public sealed class RemoteImageOptions
{
    /// <summary>Whole download, from the request to the last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Longest wait for the next bytes of a body that has started.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Largest picture file accepted, in bytes.</summary>
    public long MaxPictureBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>The disk cache is trimmed (oldest used first) to stay under this many bytes.</summary>
    public long MaxCacheBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Decoded pictures kept for instant reuse.</summary>
    public int MaxDecoded { get; init; } = 256;
}

/// <summary>
/// One picture being fetched. Every request for the same address while it runs shares it, so an address is
/// downloaded once however many controls ask. It always ends, with a sprite or an error, and leaves the table
/// of running fetches when it does, so a failed download never holds later requests for its address.
/// </summary>
public sealed class PictureFetch
{
    private int _progress;

    internal PictureFetch(string url, string hash)
    {
        Url = url;
        Hash = hash;
    }

    public string Url { get; }
    public string Hash { get; }

    /// <summary>Percent received, 0 to 100 (written by the download thread).</summary>
    public int Progress => Volatile.Read(ref _progress);

    internal void SetProgress(int percent) => Volatile.Write(ref _progress, Math.Clamp(percent, 0, 100));

    public bool IsDone { get; private set; }

    /// <summary>The shown picture's sprite name when it succeeded.</summary>
    public string? Sprite { get; private set; }

    /// <summary>Why it failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the picture came from the disk cache rather than the network.</summary>
    public bool FromDisk { get; internal set; }

    /// <summary>Raised once on the loop thread when the fetch ends (at once for a fetch that has ended).</summary>
    public event Action<PictureFetch>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<PictureFetch>? _completed;

    internal void Finish(string? sprite, string? error)
    {
        Sprite = sprite;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// Pictures from addresses: a disk cache named by the MD5 of the address (survives restarts, trimmed to a
/// size), decoded pictures kept for instant reuse, one download per address at a time, and downloads that
/// are checked before anything is shown: a time limit, a size limit, and a content check (a body that is not
/// a picture is an error, never a crash). Completions arrive on the loop thread.
/// </summary>
public sealed class RemoteImageCache : IDisposable
{
    private readonly MainLoop _loop;
    private readonly IPictureStore _pictures;
    private readonly HttpClient _http;
    private readonly Dictionary<string, PictureFetch> _running = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _decoded = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _decodedOrder = new();
    private readonly Lock _diskGate = new();
    private int _version;

    public RemoteImageCache(MainLoop loop, IPictureStore pictures, string folder, RemoteImageOptions? options = null, HttpMessageHandler? handler = null)
    {
        _loop = loop;
        _pictures = pictures;
        Folder = folder;
        Options = options ?? new RemoteImageOptions();
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan, // our own limits below cover the body too
        };
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
    }

    public static RemoteImageCache? Instance { get; private set; }

    public void MakeShared() => Instance = this;

    public string Folder { get; }
    public RemoteImageOptions Options { get; }

    /// <summary>The loop that completions are posted to.</summary>
    public MainLoop LoopOf => _loop;

    /// <summary>True while a decoded picture is registered under the sprite name.</summary>
    public bool Has(string sprite) => _pictures.Has(sprite);

    /// <summary>Downloads started since this cache was made (a test counts them).</summary>
    public int Downloads => Volatile.Read(ref _downloads);

    private int _downloads;

    /// <summary>32 upper-case hex digits of the MD5 of the address's ASCII bytes.</summary>
    public static string HashOf(string absoluteUrl) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(absoluteUrl)));

    public string FilePath(string absoluteUrl) => Path.Combine(Folder, HashOf(absoluteUrl));

    /// <summary>The decoded picture of an address already shown in this run; no work, no allocation.</summary>
    public bool TryGetLoaded(string absoluteUrl, out string sprite)
    {
        if (_decoded.TryGetValue(absoluteUrl, out var s) && s != null)
        {
            sprite = s;
            return true;
        }
        sprite = "";
        return false;
    }

    /// <summary>
    /// Starts fetching a picture, or joins the fetch of the same address that is running. Call on the loop
    /// thread. <paramref name="useDisk"/> false skips the disk cache (reads and writes), for pictures that
    /// may change at the same address.
    /// </summary>
    public PictureFetch Request(string absoluteUrl, bool useDisk = true)
    {
        var hash = HashOf(absoluteUrl);
        if (_running.TryGetValue(hash, out var running)) return running;
        var fetch = new PictureFetch(absoluteUrl, hash);
        _running[hash] = fetch;
        _ = Task.Run(() => RunAsync(fetch, useDisk));
        return fetch;
    }

    private async Task RunAsync(PictureFetch fetch, bool useDisk)
    {
        string? sprite = null;
        string? error = null;
        var size = System.Numerics.Vector2.Zero;
        try
        {
            var path = Path.Combine(Folder, fetch.Hash);
            if (useDisk && TryDisk(fetch, path, out sprite, out size))
            {
                fetch.FromDisk = true;
            }
            else
            {
                Interlocked.Increment(ref _downloads);
                var bytes = await DownloadAsync(fetch).ConfigureAwait(false);
                sprite = Decode(fetch, bytes, out size) ?? throw new PictureException("the answer is not a picture");
                if (useDisk) Store(path, bytes);
            }
        }
        catch (PictureException e)
        {
            error = e.Message;
        }
        catch (OperationCanceledException)
        {
            error = "timed out";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
        }
        fetch.SetProgress(100);
        _loop.Post(() => Complete(fetch, sprite, error, size));
    }

    private void Complete(PictureFetch fetch, string? sprite, string? error, System.Numerics.Vector2 size)
    {
        if (sprite != null) _loop.Resources.Register(sprite, size);
        // leave the running table first: whatever happened, the next request for this address starts afresh
        if (_running.TryGetValue(fetch.Hash, out var f) && ReferenceEquals(f, fetch)) _running.Remove(fetch.Hash);
        if (sprite != null) Remember(fetch.Url, sprite);
        try
        {
            fetch.Finish(sprite, error);
        }
        catch (Exception e)
        {
            _loop.ReportError("RemoteImageCache", e);
        }
    }

    private void Remember(string url, string sprite)
    {
        if (_decoded.TryGetValue(url, out var old))
        {
            if (old != sprite) _pictures.Remove(old);
            _decodedOrder.Remove(url);
        }
        _decoded[url] = sprite;
        _decodedOrder.AddLast(url);
        while (_decoded.Count > Options.MaxDecoded && _decodedOrder.First is { } oldest)
        {
            _decodedOrder.RemoveFirst();
            if (_decoded.Remove(oldest.Value, out var s)) _pictures.Remove(s);
        }
    }

    private bool TryDisk(PictureFetch fetch, string path, out string? sprite, out System.Numerics.Vector2 size)
    {
        sprite = null;
        size = default;
        byte[] bytes;
        lock (_diskGate)
        {
            if (!File.Exists(path)) return false;
            var info = new FileInfo(path);
            if (info.Length > Options.MaxPictureBytes || info.Length == 0)
            {
                File.Delete(path);
                return false;
            }
            bytes = File.ReadAllBytes(path);
            // last use decides what the trim removes first
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        sprite = Decode(fetch, bytes, out size);
        if (sprite != null) return true;
        // a damaged file is dropped and fetched again
        lock (_diskGate) File.Delete(path);
        return false;
    }

    private string? Decode(PictureFetch fetch, byte[] bytes, out System.Numerics.Vector2 size)
    {
        size = default;
        if (!LooksLikePicture(bytes)) return null;
        var name = "remote/" + fetch.Hash + "/" + Interlocked.Increment(ref _version).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_pictures.TryAdd(name, bytes, out var w, out var h) || w <= 0 || h <= 0) return null;
        size = new System.Numerics.Vector2(w, h);
        return name;
    }

    /// <summary>PNG, JPEG, GIF, WebP or BMP by their first bytes; anything else is refused before decoding.</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && (
            b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            || b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF
            || b[..4].SequenceEqual("GIF8"u8)
            || b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)
            || b[0] == (byte)'B' && b[1] == (byte)'M');

    private async Task<byte[]> DownloadAsync(PictureFetch fetch)
    {
        using var whole = new CancellationTokenSource(Options.Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, fetch.Url);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new PictureException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        var type = response.Content.Headers.ContentType?.MediaType;
        // servers label pictures image/*, or at worst as bare bytes; a page or a JSON error is not a picture
        if (type != null && !type.StartsWith("image/", StringComparison.OrdinalIgnoreCase) && type != "application/octet-stream")
            throw new PictureException("the answer is " + type + ", not a picture");
        var length = response.Content.Headers.ContentLength;
        if (length > Options.MaxPictureBytes)
            throw new PictureException($"the picture is too large ({length} bytes)");
        await using var body = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false);
        using var received = new MemoryStream(length is > 0 ? (int)length.Value : 64 * 1024);
        var buffer = new byte[16 * 1024];
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        while (true)
        {
            stall.CancelAfter(Options.StallTimeout);
            var n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (received.Length + n > Options.MaxPictureBytes)
                throw new PictureException($"the picture is larger than {Options.MaxPictureBytes} bytes");
            received.Write(buffer, 0, n);
            if (length is > 0) fetch.SetProgress((int)(received.Length * 100 / length.Value));
        }
        if (length is > 0 && received.Length < length)
            throw new PictureException("the download ended early");
        return received.ToArray();
    }

    /// <summary>Writes the file whole (a temporary file renamed), then trims the cache to its size.</summary>
    private void Store(string path, byte[] bytes)
    {
        lock (_diskGate)
        {
            Directory.CreateDirectory(Folder);
            var tmp = path + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            Trim();
        }
    }

    private void Trim()
    {
        var files = new DirectoryInfo(Folder).GetFiles();
        var total = files.Sum(f => f.Length);
        if (total <= Options.MaxCacheBytes) return;
        foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= Options.MaxCacheBytes * 3 / 4) break;
            var length = f.Length;
            try
            {
                f.Delete();
                total -= length;
            }
            catch (IOException e)
            {
                Log.Warning("RemoteImageCache::could not trim " + f.Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Deletes the cached file of one address.</summary>
    public void ClearCache(string absoluteUrl)
    {
        lock (_diskGate)
        {
            var p = FilePath(absoluteUrl);
            if (File.Exists(p)) File.Delete(p);
        }
        if (_decoded.Remove(absoluteUrl, out var s))
        {
            _decodedOrder.Remove(absoluteUrl);
            _pictures.Remove(s);
        }
    }

    /// <summary>Deletes the whole cache folder.</summary>
    public void ClearAll()
    {
        lock (_diskGate)
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        foreach (var s in _decoded.Values) _pictures.Remove(s);
        _decoded.Clear();
        _decodedOrder.Clear();
    }

    public void Dispose()
    {
        _http.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private sealed class PictureException(string message) : Exception(message);
}
