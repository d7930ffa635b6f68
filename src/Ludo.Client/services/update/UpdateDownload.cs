using System.Security.Cryptography;

namespace Ludo.Client.Services.Update;

public enum UpdateDownloadState
{
    Downloading,
    Verified,
    Failed,
    Cancelled,
}

/// <summary>
/// One download of the update package. Bytes go to a ".part" file while their SHA-256 is worked out; only a
/// download whose size and hash match what the server announced is renamed to the package's name and offered.
/// Anything else is deleted, so an unverified file is never there to be opened. Progress and state are read
/// by the dialog each frame; the work runs off the loop thread.
/// </summary>
public sealed class UpdateDownload
{
    public const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";

    /// <summary>Largest package accepted when the server names no size.</summary>
    public const long MaxBytes = 1L << 30;

    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private volatile UpdateDownloadState _state = UpdateDownloadState.Downloading;

    public UpdateDownload(string url, string? sha256, long size, string folder, string fileName)
    {
        Url = url;
        Sha256 = sha256?.Trim().ToLowerInvariant();
        Size = size;
        Folder = folder;
        FilePath = Path.Combine(folder, SafeName(fileName));
    }

    public string Url { get; }
    public string? Sha256 { get; }
    public long Size { get; }
    public string Folder { get; }

    /// <summary>Where the verified package is (only once <see cref="State"/> is Verified).</summary>
    public string FilePath { get; }

    public UpdateDownloadState State => _state;

    /// <summary>Why the download failed.</summary>
    public string? Error { get; private set; }

    public long Received => Interlocked.Read(ref _received);

    /// <summary>Fraction received, 0 to 1 (0 while the size is unknown).</summary>
    public double Fraction => Size > 0 ? Math.Clamp((double)Received / Size, 0, 1) : 0;

    public void Cancel() => _cancel.Cancel();

    /// <summary>A file name without folders or characters the file system refuses; a default when none is left.</summary>
    public static string SafeName(string? name)
    {
        var n = Path.GetFileName(Uri.UnescapeDataString(name ?? ""));
        foreach (var c in Path.GetInvalidFileNameChars()) n = n.Replace(c, '_');
        n = n.Trim().TrimStart('.');
        return n.Length == 0 ? "Marvato.apk" : n;
    }

    public async Task RunAsync(HttpClient http)
    {
        var part = FilePath + ".part";
        try
        {
            if (string.IsNullOrEmpty(Sha256) || Sha256.Length != 64)
                throw new InvalidDataException("the server did not say which package to expect");
            Directory.CreateDirectory(Folder);
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new InvalidDataException("HTTP " + (int)response.StatusCode);
            var limit = Size > 0 ? Size : MaxBytes;
            if (response.Content.Headers.ContentLength > limit)
                throw new InvalidDataException("the package is larger than announced");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false))
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (Received + n > limit) throw new InvalidDataException("the package is larger than announced");
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), _cancel.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
            }
            if (Size > 0 && Received != Size) throw new InvalidDataException("the package arrived incomplete");
            var got = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (got != Sha256) throw new InvalidDataException("the package does not match its checksum");
            File.Move(part, FilePath, overwrite: true);
            _state = UpdateDownloadState.Verified;
        }
        catch (OperationCanceledException)
        {
            Delete(part);
            _state = UpdateDownloadState.Cancelled;
        }
        catch (Exception e) when (e is InvalidDataException or HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Delete(part);
            Error = e.Message;
            _state = UpdateDownloadState.Failed;
        }
    }

    private static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
