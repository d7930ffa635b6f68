using Ludo.Server.Hosting;

namespace Ludo.Server.Tests.Hosting;

[CollectionDefinition(nameof(HandleCountTests), DisableParallelization = true)]
public sealed class HandleCountCollection;

/// <summary>The count of open handles behind the accept guard: exact, and cheap enough to take near the open-file
/// limit, where the accept loop takes it every few milliseconds.</summary>
[Collection(nameof(HandleCountTests))]
public sealed class HandleCountTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-handles-").FullName;
    private readonly List<FileStream> _open = [];

    public void Dispose()
    {
        foreach (var f in _open)
            f.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void OpenFiles(int n)
    {
        for (var i = 0; i < n; i++)
            _open.Add(new FileStream(Path.Combine(_dir, i + ".tmp"), FileMode.Create));
    }

    [Fact]
    public void Counts_every_open_handle_without_a_string_per_handle()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var before = HandleCount.Open();
        OpenFiles(400);
        var after = HandleCount.Open();
        Assert.Equal(400, after - before);
        Assert.InRange(Directory.GetFileSystemEntries("/proc/self/fd").Length - after, 0, 2); // the listing's own handle

        // The listing this replaced made a string of each entry's path (and looked each one up): near 15,000
        // sockets a count cost more than the accept loop's interval between counts.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        HandleCount.Open();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 1024);
    }

    [Theory]
    [InlineData(0, 20, 5000)]   // free: the interval governs, one count every 20 ticks
    [InlineData(1, 20, 4761)]   // cheap: the interval still governs, each count's 20 ticks of rest after it
    [InlineData(5, 20, 952)]    // 5 + 20 x 5 = 105 ticks a count
    [InlineData(50, 20, 95)]    // dearer than the interval: counting back to back would take the whole thread
    public void A_count_takes_at_most_a_small_share_of_the_time(int cost, int interval, int expectedCounts)
    {
        long clock = 0;
        var sampler = new HandleSampler(() =>
        {
            clock += cost;
            return 7;
        }, () => clock, ticksPerSecond: 1000);
        long busy = 0;
        while (clock < 100_000)
        {
            var start = clock;
            var (handles, fresh) = sampler.Sample(TimeSpan.FromMilliseconds(interval));
            Assert.Equal(7, handles);
            if (fresh)
                busy += clock - start;
            clock++;
        }
        Assert.InRange(sampler.Counts, expectedCounts - 2, expectedCounts + 2);
        Assert.InRange(busy / (double)clock, 0, 1.0 / HandleSampler.CostFactor);
    }

    [Fact]
    public async Task A_caller_that_finds_a_count_under_way_gets_the_last_one_at_once()
    {
        var calls = 0;
        long clock = 0;
        using var release = new ManualResetEventSlim();
        var sampler = new HandleSampler(() =>
        {
            if (Interlocked.Increment(ref calls) == 2)
                release.Wait();
            return calls * 10;
        }, () => Volatile.Read(ref clock), ticksPerSecond: 1000);
        Assert.Equal((10, true), sampler.Sample(TimeSpan.Zero));
        Volatile.Write(ref clock, 1000);
        var slow = Task.Run(() => sampler.Sample(TimeSpan.Zero));
        SpinWait.SpinUntil(() => Volatile.Read(ref calls) == 2);
        Assert.Equal((10, false), sampler.Sample(TimeSpan.Zero));
        release.Set();
        Assert.Equal((20, true), await slow);
    }
}
