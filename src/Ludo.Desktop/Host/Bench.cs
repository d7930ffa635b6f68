namespace Ludo.Desktop.Host;

public sealed partial class LudoWindow
{
    long _benchStartBytes;
    long _benchStartTicks;

    /// <summary>
    /// Timing mode: after a warm-up of 120 frames, measures the next N frames (update and draw) and prints the
    /// mean frame time and the managed bytes allocated per frame, then quits.
    /// </summary>
    void BenchFrame()
    {
        const int warmup = 120;
        if (_frames == warmup)
        {
            GC.Collect();
            _benchStartBytes = GC.GetAllocatedBytesForCurrentThread();
            _benchStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        else if (_frames == warmup + _options.BenchFrames)
        {
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(_benchStartTicks).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - _benchStartBytes;
            Console.WriteLine($"bench frames={_options.BenchFrames} ms/frame={elapsed / _options.BenchFrames:0.000} bytes/frame={(double)bytes / _options.BenchFrames:0.0}");
            Quit(0);
        }
    }
}
