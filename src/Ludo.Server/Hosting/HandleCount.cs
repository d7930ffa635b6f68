using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Server.Hosting;

/// <summary>The file handles this process has open, counted from the names in /proc/self/fd. The runtime's
/// directory listing looks up every entry (each is a link) and makes a string of its path: at 15,000 sockets one
/// count took longer than the accept loop's interval between counts, and accepting all but stopped.</summary>
internal static class HandleCount
{
    private static readonly byte[] FdFolder = "/proc/self/fd\0"u8.ToArray();
    private static int s_native = -1;

    /// <summary>Handles open now, or 0 where they cannot be counted.</summary>
    public static int Open()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        if (Volatile.Read(ref s_native) != 0)
        {
            try
            {
                var count = CountNames();
                Volatile.Write(ref s_native, 1);
                if (count >= 0)
                    return count;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Volatile.Write(ref s_native, 0);
            }
        }
        return Listed();
    }

    /// <summary>Reads the folder's names without looking at what they name; -1 if it cannot be opened.</summary>
    private static int CountNames()
    {
        var dir = opendir(FdFolder);
        if (dir == IntPtr.Zero)
            return -1;
        var count = 0;
        try
        {
            // d_name follows d_ino, d_off (two longs), d_reclen (a short) and d_type (a byte).
            var nameOffset = 2 * IntPtr.Size + 3;
            IntPtr entry;
            while ((entry = readdir(dir)) != IntPtr.Zero)
            {
                if (Marshal.ReadByte(entry, nameOffset) != (byte)'.')
                    count++;
            }
        }
        finally
        {
            closedir(dir);
        }
        // The listing's own handle was open while it was read.
        return Math.Max(0, count - 1);
    }

    private static int Listed()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [DllImport("libc")]
    private static extern IntPtr opendir(byte[] path);

    [DllImport("libc")]
    private static extern IntPtr readdir(IntPtr dir);

    [DllImport("libc")]
    private static extern int closedir(IntPtr dir);
}

/// <summary>A count that is expensive and grows with what it counts (the open handles), taken again only after an
/// interval, and never more often than a small share of the caller's time: the next count waits at least
/// <see cref="CostFactor"/> times as long as the last one took, so a count that grows with the connections cannot
/// take the thread that accepts them.</summary>
internal sealed class HandleSampler(Func<int> count, Func<long> now, long ticksPerSecond)
{
    /// <summary>Counts are at most 1 / CostFactor of the time.</summary>
    public const int CostFactor = 20;

    private readonly Lock _lock = new();
    private long _takenAt = long.MinValue;
    private long _nextAt = long.MinValue;
    private int _last;

    public HandleSampler() : this(HandleCount.Open, Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <summary>Counts taken so far.</summary>
    public int Counts { get; private set; }

    /// <summary>The last count, taken again when <paramref name="interval"/> has passed since it and its cost
    /// allows. A caller that finds another one counting gets the last count. The second value is whether this call
    /// counted.</summary>
    public (int Handles, bool Fresh) Sample(TimeSpan interval)
    {
        if (!_lock.TryEnter())
            return (Volatile.Read(ref _last), false);
        try
        {
            var start = now();
            var due = _takenAt == long.MinValue
                || (start - _takenAt >= (long)(interval.TotalSeconds * ticksPerSecond) && start >= _nextAt);
            if (!due)
                return (_last, false);
            var handles = count();
            var end = now();
            Counts++;
            _takenAt = start;
            _nextAt = end + (end - start) * CostFactor;
            Volatile.Write(ref _last, handles);
            return (handles, true);
        }
        finally
        {
            _lock.Exit();
        }
    }
}
