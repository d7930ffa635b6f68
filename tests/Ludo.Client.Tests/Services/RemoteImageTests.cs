/*
 * Tests picture downloading from a real loopback server through to the sprite an image shows.
 * PictureServer picks its behaviour by request path and counts requests, so a test can tell a
 * download from a cache hit. RemoteImageTests starts ImageDownloader jobs and runs the main loop
 * with Pump until they end, because results arrive on the loop while the transfer goes on
 * elsewhere. The memory of shown pictures, the disk folder and the network are told apart by
 * replacing the cache object and by comparing request counts.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Client.Services.Images;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// A picture server on a loopback port that misbehaves on purpose: it answers good pictures, hangs, stalls in
/// the middle of a body, sends pages and garbage labelled as pictures, claims or streams huge bodies.
/// </summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so test runs do not collide; Url reads the chosen
    /// one back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections that are meant to hang. They are kept open until Dispose closes them, and since
    /// several serving tasks may add to the list, it is locked.
    /// </summary>
    private readonly List<TcpClient> _held = [];

    /// <summary>
    /// Requests are served in parallel, so the counts need a concurrent map; Count gives 0 for a
    /// path that was never asked for.
    /// </summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new();

    /// <summary>Set to let /slow.png answer.</summary>
    public ManualResetEventSlim Release { get; } = new(false);

    /// <summary>/flaky.png hangs while this is true, then answers a picture.</summary>
    public volatile bool FlakyHangs = true;

    public PictureServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public int Count(string path) => Requests.GetValueOrDefault(path);

    /// <summary>A PNG header of the given size (all the headless picture store reads).</summary>
    public static byte[] Png(int w = 40, int h = 30, int extra = 64)
    {
        // Layout of the first 24 bytes: 8 of signature, 4 of chunk length (13), 4 for "IHDR", then
        // width at offset 16 and height at 20, both big-endian as PNG requires. The extra bytes
        // stay zero and only give the file its size.
        var b = new byte[24 + extra];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, and that is how this
            // loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so a path that hangs does not keep the server
            // from answering others.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        var s = client.GetStream();
        var head = new StringBuilder();
        var buf = new byte[1];
        try
        {
            // Reads byte by byte up to the blank line that ends the request headers. A read of 0
            // bytes means the client has closed, and it ends the loop too.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await s.ReadAsync(buf, _stop.Token) == 1)
                head.Append((char)buf[0]);
        }
        catch (Exception) { client.Dispose(); return; }
        // The request line looks like "GET /slow.png HTTP/1.1", so the second word is the address;
        // a query string is cut off before the match.
        var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1].Split('?')[0] : "/";
        // Counted before any answer, so requests that hang or fail are in the totals as well.
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            switch (path)
            {
                case "/slow.png":
                    // The limit of ten seconds keeps a test that never sets Release from holding
                    // this thread for good.
                    Release.Wait(TimeSpan.FromSeconds(10));
                    await Answer(s, "image/png", Png());
                    break;
                case "/hang.png":
                    lock (_held) _held.Add(client);
                    return;
                case "/flaky.png" when FlakyHangs:
                    lock (_held) _held.Add(client);
                    return;
                case "/stall.png":
                    // Promises 5000 bytes, sends 40 and goes quiet with the connection open, so
                    // the client has headers and a good start but no end.
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 5000\r\n\r\n");
                    await s.WriteAsync(Png().AsMemory(0, 40));
                    lock (_held) _held.Add(client);
                    return;
                case "/page.png":
                    await Answer(s, "text/html", Encoding.UTF8.GetBytes("<html><body>Not found</body></html>"));
                    break;
                case "/garbage.png":
                    await Answer(s, "image/png", Encoding.UTF8.GetBytes(new string('x', 500)));
                    break;
                case "/huge.png":
                    // The announced length alone is over the limit. Just 88 bytes follow, so a
                    // client that ignored the header would wait for the rest and report a timeout
                    // instead.
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 900000000\r\n\r\n");
                    await s.WriteAsync(Png());
                    lock (_held) _held.Add(client);
                    return;
                case "/endless.png":
                    // Without a Content-Length the client has to count for itself. After the first
                    // 88 bytes, the eighth chunk of 8192 brings the total to 65,624, past the
                    // 65,536 that Quick allows.
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(Png());
                    var chunk = new byte[8192];
                    for (var i = 0; i < 1000 && !_stop.IsCancellationRequested; i++) await s.WriteAsync(chunk, _stop.Token);
                    break;
                case "/missing.png":
                    await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    break;
                default:
                    // every other picture is its own small PNG (distinct sizes make distinct files)
                    await Answer(s, "image/png", Png(extra: 1000 + path.Length));
                    break;
            }
        }
        catch (Exception) { }
        // Reached by the paths that are done answering; the hanging ones return earlier so that
        // their connection stays open.
        client.Dispose();
    }

    private static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private static async Task Answer(NetworkStream s, string type, byte[] body)
    {
        await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(body);
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop and the endless body stop; then the held
        // connections are closed, and Release frees a /slow.png request that is still waiting.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        Release.Set();
    }
}

public sealed class RemoteImageTests : IDisposable
{
    /// <summary>
    /// Short limits keep the failure cases quick. The stall limit is below the total one, so a
    /// transfer that goes quiet can be given up before the full two seconds are over.
    /// </summary>
    private static readonly RemoteImageOptions Quick = new()
    {
        Timeout = TimeSpan.FromSeconds(2),
        StallTimeout = TimeSpan.FromSeconds(0.6),
        MaxPictureBytes = 64 * 1024,
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-pictures-").FullName;
    private readonly PictureServer _server = new();
    private readonly MainLoop _loop = new();
    private readonly FakePictureStore _pictures = new();
    private RemoteImageCache _cache;

    public RemoteImageTests() => _cache = NewCache();

    /// <summary>
    /// Builds a cache on the same folder and registers it with the loop. Jobs are never handed a
    /// cache, so a new one must be registered to take effect. Tests that replace it dispose the old
    /// one first, which leaves the files on disk but nothing decoded: the state after a restart.
    /// </summary>
    private RemoteImageCache NewCache(RemoteImageOptions? options = null)
    {
        var c = new RemoteImageCache(_loop, _pictures, Path.Combine(_folder, "ImageDownloader"), options ?? Quick);
        _loop.Services.Set(c);
        return c;
    }

    private Image Picture(string name = "ImgBanner") => Image.Create(_loop.Canvas, name, "default/User/1", new System.Numerics.Vector2(200, 100));

    /// <summary>Runs frames (virtual time, real waits) until the condition holds or the real time runs out.</summary>
    private bool Pump(Func<bool> done, double seconds = 20)
    {
        // The limit is measured in real time because the server and the sockets do not follow the
        // loop's virtual clock; the short sleep gives them time to work between frames.
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            _loop.Update(1.0 / 60);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Builds a job without starting it and records its callbacks in order. The fade time is 0 so
    /// that no animation adds to the wait, and the placeholder names show which state an image is
    /// in.
    /// </summary>
    private ImageDownloader Job(string url, Image image, List<string> events) =>
        ImageDownloader.get().load(url).into(image).setFadeTime(0)
            .setLoadingPlaceholder("loading").setErrorPlaceholder("broken")
            .withStartAction(() => events.Add("start"))
            .withDownloadedAction(() => events.Add("downloaded"))
            .withLoadedAction(() => events.Add("loaded"))
            .withErrorAction(m => events.Add("error: " + m))
            .withEndAction(() => events.Add("end"));

    [Fact]
    public void Two_jobs_for_one_address_in_one_frame_download_once_and_both_show_it()
    {
        var url = _server.Url("/slow.png");
        List<string> e1 = [], e2 = [];
        var a = Picture("A");
        var b = Picture("B");
        var j1 = Job(url, a, e1);
        var j2 = Job(url, b, e2);
        j1.start();
        j2.start();
        // The server is still holding its answer, so both images must show the placeholder, and
        // the second job joins a download that is certain to be under way.
        Assert.Equal(("loading", "loading"), (a.Sprite, b.Sprite));
        _server.Release.Set();
        Assert.True(Pump(() => j1.IsFinished && j2.IsFinished));
        Assert.Equal(1, _server.Count("/slow.png"));
        Assert.StartsWith("remote/", a.Sprite);
        Assert.Equal(a.Sprite, b.Sprite);
        // A job's callbacks come in this fixed order, and the job that merely joined the download
        // sees the same ones as the job that began it.
        Assert.Equal(["start", "downloaded", "loaded", "end"], e1);
        Assert.Equal(e1, e2);
        Assert.True(File.Exists(Path.Combine(_cache.Folder, RemoteImageCache.HashOf(url))));
        Assert.Matches("^[0-9A-F]{32}$", RemoteImageCache.HashOf(url));

        // shown once in this run: a third request is answered at once, with no disk or network
        var c = Picture("C");
        var j3 = Job(url, c, []);
        j3.start();
        // No frame has run since start, so the job must have finished inside that call.
        Assert.True(j3.IsFinished && j3.success);
        Assert.Equal(a.Sprite, c.Sprite);
        Assert.Equal(1, _server.Count("/slow.png"));
    }

    /// <summary>
    /// Each row pairs a path with a fragment of the message it must cause, so a case that fails for
    /// another reason, such as a timeout in place of a size limit, is noticed.
    /// </summary>
    [Theory]
    [InlineData("/hang.png", "timed out")]
    [InlineData("/stall.png", "timed out")]
    [InlineData("/page.png", "text/html")]
    [InlineData("/garbage.png", "not a picture")]
    [InlineData("/huge.png", "too large")]
    [InlineData("/endless.png", "larger than")]
    [InlineData("/missing.png", "404")]
    public void A_server_that_hangs_or_sends_no_picture_ends_in_the_error_placeholder(string path, string reason)
    {
        var events = new List<string>();
        var image = Picture();
        var job = Job(_server.Url(path), image, events);
        job.start();
        Assert.True(Pump(() => job.IsFinished), "the job never ended");
        Assert.Equal("broken", image.Sprite);
        var error = Assert.Single(events, x => x.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith("error: " + ImageDownloader.ErrorDownload, error);
        Assert.Contains(reason, error);
        // The end callback comes last after an error too, so callers can do their clean-up there
        // in both outcomes.
        Assert.Equal("end", events[^1]);
        // Neither a partial nor a refused body may stay behind: a file left here could be taken
        // for a good picture on the next run.
        Assert.Empty(Directory.Exists(_cache.Folder) ? Directory.GetFiles(_cache.Folder) : []);
        Assert.Equal(0, _pictures.Count);
    }

    [Fact]
    public void A_failed_download_releases_the_jobs_waiting_on_it_and_the_next_request_tries_again()
    {
        var url = _server.Url("/flaky.png");
        List<string> e1 = [], e2 = [];
        var first = Job(url, Picture("A"), e1);
        var joined = Job(url, Picture("B"), e2);
        first.start();
        joined.start();
        Assert.True(Pump(() => first.IsFinished && joined.IsFinished), "a job waiting on a failed download never ended");
        // One request for two jobs shows that the second really was waiting on the first, and so
        // had to be released by its failure.
        Assert.Equal(1, _server.Count("/flaky.png"));
        Assert.Contains(e2, x => x.Contains("timed out"));

        _server.FlakyHangs = false;
        var image = Picture("C");
        var again = Job(url, image, []);
        again.start();
        Assert.True(Pump(() => again.IsFinished), "a later job for the address was left waiting");
        Assert.True(again.success);
        Assert.StartsWith("remote/", image.Sprite);
        // The failure is not remembered for the address: the later job makes a second request and
        // succeeds.
        Assert.Equal(2, _server.Count("/flaky.png"));
    }

    [Fact]
    public void A_picture_comes_from_the_disk_after_a_restart_and_a_damaged_file_is_fetched_again()
    {
        var url = _server.Url("/banner1.png");
        var job = Job(url, Picture(), []);
        job.start();
        Assert.True(Pump(() => job.IsFinished));
        Assert.Equal(1, _server.Count("/banner1.png"));

        // a new run: nothing decoded yet, the file is on disk
        _cache.Dispose();
        // The new cache has decoded nothing, so the unchanged request count below proves that the
        // picture came from the file.
        _cache = NewCache();
        var image = Picture("Again");
        var second = Job(url, image, []);
        second.start();
        Assert.True(Pump(() => second.IsFinished));
        Assert.True(second.success);
        Assert.StartsWith("remote/", image.Sprite);
        Assert.Equal(1, _server.Count("/banner1.png"));

        _cache.Dispose();
        _cache = NewCache();
        // Damages the file before the new cache has read it. The content is no picture, so it must
        // be refused and fetched again, which raises the count to 2 and puts a good file back.
        File.WriteAllText(_cache.FilePath(url), "<html>");
        var third = Job(url, Picture("Third"), []);
        third.start();
        Assert.True(Pump(() => third.IsFinished));
        Assert.True(third.success);
        Assert.Equal(2, _server.Count("/banner1.png"));
        Assert.True(RemoteImageCache.LooksLikePicture(File.ReadAllBytes(_cache.FilePath(url))));
    }

    [Fact]
    public void Without_caching_no_file_is_left_and_the_next_request_downloads_again()
    {
        var url = _server.Url("/once.png");
        var job = Job(url, Picture(), []).setCached(false);
        job.start();
        Assert.True(Pump(() => job.IsFinished));
        Assert.True(job.success);
        Assert.False(File.Exists(_cache.FilePath(url)));
        // Clears the address so that the second job cannot be answered from a picture still held
        // in memory.
        _cache.ClearCache(url);
        var again = Job(url, Picture("B"), []).setCached(false);
        again.start();
        Assert.True(Pump(() => again.IsFinished));
        Assert.Equal(2, _server.Count("/once.png"));
    }

    [Fact]
    public void The_disk_cache_stays_within_its_size()
    {
        // The first cache has to go before another one works on the same folder with a limit of
        // 4000 bytes.
        _cache.Dispose();
        _cache = NewCache(new RemoteImageOptions { Timeout = Quick.Timeout, StallTimeout = Quick.StallTimeout, MaxCacheBytes = 4000 });
        // Each file is 24 + 1000 + 7 = 1031 bytes, as "/p0.png" has 7 characters. Eight make 8248
        // bytes, so older ones must be deleted: three (3093) fit within 4000, four (4124) do not.
        for (var i = 0; i < 8; i++)
        {
            var job = Job(_server.Url($"/p{i}.png"), Picture("P" + i), []);
            job.start();
            Assert.True(Pump(() => job.IsFinished));
            Assert.True(job.success);
        }
        var total = Directory.GetFiles(_cache.Folder).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 rules out meeting the limit by keeping nothing.
        Assert.InRange(total, 1, 4000);
        // the latest picture is kept
        Assert.True(File.Exists(_cache.FilePath(_server.Url("/p7.png"))));
    }

    /// <summary>
    /// The rows are no address at all, an empty one, text that is no address, and a scheme other
    /// than HTTP. The error must arrive during start, since no frame is run.
    /// </summary>
    [Theory]
    [InlineData(null, ImageDownloader.ErrorNoUrl)]
    [InlineData("", ImageDownloader.ErrorNoUrl)]
    [InlineData("not a url at all", ImageDownloader.ErrorBadUrl)]
    [InlineData("ftp://example.com/a.png", ImageDownloader.ErrorBadUrl)]
    public void Set_up_errors_are_reported_with_their_messages(string? url, string message)
    {
        var events = new List<string>();
        var job = ImageDownloader.get().into(Picture()).withErrorAction(events.Add);
        // For null, load is never called, which tests a job whose address was not set rather than
        // one set to null.
        if (url != null) job.load(url);
        job.start();
        Assert.Equal([message], events);
        var noTarget = new List<string>();
        // A good address without an image to show it in is an error as well, with its own message.
        ImageDownloader.get().load(_server.Url("/x.png")).withErrorAction(noTarget.Add).start();
        Assert.Equal([ImageDownloader.ErrorNoTarget], noTarget);
    }

    [Fact]
    public void The_picture_loader_shows_built_in_pictures_without_network_and_downloads_addresses_each_time()
    {
        // A built-in picture has to be registered with the loop's resources before the loader can
        // find it by name.
        _loop.Resources.Register("default/User/3", new System.Numerics.Vector2(64, 64));
        var image = Picture();
        var calls = 0;
        PictureLoader.GetImageFromURL("default/User/3", image, () => calls++);
        // The count is already 1 without a frame, so the callback for a built-in picture runs
        // inside the call.
        Assert.Equal(("default/User/3", 1), (image.Sprite, calls));
        PictureLoader.GetImageFromURL("", image, () => calls++);
        // An empty address shows the NotFound picture and still calls back, so a caller waiting
        // for the callback is not left hanging.
        Assert.Equal((PictureLoader.NotFound, 2), (image.Sprite, calls));
        var url = _server.Url("/avatar.png");
        PictureLoader.GetImageFromURL(url, image, () => calls++);
        Assert.True(Pump(() => calls == 3));
        Assert.StartsWith("remote/", image.Sprite);
        // The same address again must reach the server a second time, unlike a plain
        // ImageDownloader job, which reuses a picture it has shown.
        PictureLoader.GetImageFromURL(url, image, () => calls++);
        Assert.True(Pump(() => calls == 4));
        Assert.Equal(2, _server.Count("/avatar.png"));
        // a failed download leaves the picture as it was
        var before = image.Sprite;
        // No callback is passed here, so the wait below watches the server's count and the loop's
        // queue of posts instead.
        PictureLoader.GetImageFromURL(_server.Url("/missing.png"), image);
        Assert.True(Pump(() => _server.Count("/missing.png") == 1 && _loop.PendingPostCount == 0));
        _loop.Update(1.0 / 60);
        Assert.Equal(before, image.Sprite);
    }

    public void Dispose()
    {
        // The cache is closed before the server it may be talking to, and the folder goes last,
        // once neither should need its files.
        _cache.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
