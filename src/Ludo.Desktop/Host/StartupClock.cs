using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ludo.Desktop.Host;

/// <summary>
/// Named moments of the start, in milliseconds since the process started, for <c>--startup-report</c>: where a
/// cold start spends its time. Marks may come from any thread; each name keeps its first moment.
/// </summary>
public static class StartupClock
{
    static readonly long Origin = Stopwatch.GetTimestamp();
    static readonly double OriginSinceProcessStartMs = SinceProcessStart();
    static readonly List<(string Name, double Ms, int Thread)> Marks = [];
    static readonly Lock Gate = new();
    static readonly Dictionary<string, (long Ticks, int Count)> Totals = [];

    /// <summary>Milliseconds since the process started (the kernel's start time, ~10 ms resolution).</summary>
    public static double Now => OriginSinceProcessStartMs + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    /// <summary>Notes the moment <paramref name="name"/> and returns it (the first one, when it was noted before).</summary>
    public static double Mark(string name)
    {
        var ms = Now;
        lock (Gate)
        {
            foreach (var m in Marks)
                if (m.Name == name) return m.Ms;
            Marks.Add((name, ms, Environment.CurrentManagedThreadId));
        }
        return ms;
    }

    /// <summary>Adds the time since <paramref name="started"/> (a <see cref="Stopwatch"/> timestamp) to a running total.</summary>
    public static void Spent(string name, long started)
    {
        var ticks = Stopwatch.GetTimestamp() - started;
        lock (Gate)
        {
            Totals.TryGetValue(name, out var t);
            Totals[name] = (t.Ticks + ticks, t.Count + 1);
        }
    }

    /// <summary>
    /// One line per moment, in time order ("startup_phase NAME=MS (+MS since the previous one, thread T)"), then one
    /// per running total ("startup_total NAME=MS (N times)").
    /// </summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        lock (Gate)
        {
            var previous = 0.0;
            foreach (var (name, ms, thread) in Marks.OrderBy(m => m.Ms))
            {
                sb.Append(CultureInfo.InvariantCulture, $"startup_phase {name}={ms:F0} (+{ms - previous:F0}, thread {thread})\n");
                previous = ms;
            }
            foreach (var (name, (ticks, count)) in Totals.OrderBy(t => t.Key, StringComparer.Ordinal))
                sb.Append(CultureInfo.InvariantCulture, $"startup_total {name}={ticks * 1000.0 / Stopwatch.Frequency:F0} ({count} times)\n");
        }
        return sb.ToString();
    }

    static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
