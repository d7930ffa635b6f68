using BenchmarkDotNet.Attributes;
using Ludo.Client.Services.Images;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Testing;

namespace Ludo.Bench;

/// <summary>
/// A picture asked for again once it has been shown in this run (a leaderboard banner scrolled back into view).
/// Baseline in the same run: putting a known sprite on the picture control, the least any path can do. The
/// look-up is what both loaders do first; the job is the leaderboard's whole chained call, whose only
/// allocation should be the job object (the handle the caller holds).
/// </summary>
[MemoryDiagnoser]
public class ImageBenchmarks
{
    private const string Url = "http://127.0.0.1:9/banners/weekly.png";

    private MainLoop _loop = null!;
    private RemoteImageCache _cache = null!;
    private Image _image = null!;
    private string _sprite = "";
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("ludo-bench-pictures-").FullName;
        _loop = new MainLoop();
        _cache = new RemoteImageCache(_loop, new FakePictureStore(), _folder);
        _loop.Services.Set(_cache);
        // the picture is on disk from an earlier run; the first request decodes it, with no network
        Directory.CreateDirectory(_folder);
        var png = new byte[256];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 2, 0, 0, 0, 1, 0 }.CopyTo(png, 0);
        File.WriteAllBytes(_cache.FilePath(Url), png);
        var fetch = _cache.Request(Url);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!fetch.IsDone && DateTime.UtcNow < deadline)
        {
            _loop.Update(1.0 / 60);
            Thread.Sleep(1);
        }
        if (fetch.Sprite == null) throw new InvalidOperationException("the picture did not load: " + fetch.Error);
        _sprite = fetch.Sprite;
        _image = Image.Create(_loop.Canvas, "ImgBanner", null, new System.Numerics.Vector2(600, 200));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cache.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public string? SetKnownSprite()
    {
        _image.Sprite = _sprite;
        return _image.Sprite;
    }

    [Benchmark]
    public string? CachedHitLookup()
    {
        if (_cache.TryGetLoaded(Url, out var s)) _image.Sprite = s;
        return _image.Sprite;
    }

    [Benchmark]
    public bool CachedHitJob()
    {
        var job = ImageDownloader.get().load(Url).into(_image).setFadeTime(0).setCached(true);
        job.start();
        return job.success;
    }
}
