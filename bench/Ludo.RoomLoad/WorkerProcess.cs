/*
 * Runs one load process as a child of the scale run and talks to it over redirected standard input
 * and output, one command line out and one reply line back. Start launches this same program in
 * its "worker" mode; AskAsync then carries every later exchange except the closing "quit".
 * AddAsync builds on it and refreshes the counts from the reply, while ParseTake only decodes text
 * that a caller already got back. Disposal asks the child to quit before resorting to a kill.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ludo.RoomLoad;

/// <summary>The scale run's handle on one load process (<see cref="LoadWorker"/>): started as "worker" with the
/// same program, asked one line at a time.</summary>
internal sealed class WorkerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Holds a command and its reply together: with two callers at once, one could otherwise read
    /// the other's answer.
    /// </summary>
    private readonly SemaphoreSlim _turn = new(1, 1);

    private WorkerProcess(Process process) => _process = process;

    public int Pid => _process.Id;
    public int Players { get; private set; }
    public int Connected { get; private set; }
    public int Seated { get; private set; }
    public int[] ByNode { get; private set; } = [];

    public static WorkerProcess Start(int index, string urls, string outboxes, string key, ScaleSettings settings)
    {
        var self = Environment.ProcessPath!;
        // Standard error is not redirected, so the child's errors reach this process's own
        // console, where the "see its errors above" message points.
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the program's assembly
        // must come first, ahead of "worker".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        // Numbers are written in the invariant culture so a decimal comma can't creep in. Each
        // index gets its own block of a million: index 2 starts at 2000000 with prefix "w2".
        foreach (var a in new[]
                 {
                     "worker", "--urls", urls, "--outboxes", outboxes,
                     "--think", settings.Think.ToString(CultureInfo.InvariantCulture),
                     "--request-every", settings.RequestEvery.ToString(CultureInfo.InvariantCulture),
                     "--first-index", (index * 1_000_000).ToString(CultureInfo.InvariantCulture),
                     "--prefix", "w" + index.ToString(CultureInfo.InvariantCulture),
                 })
            info.ArgumentList.Add(a);
        info.Environment["LUDO_KEY"] = key;
        // A few load processes share the load generator's CPUs: each collects with two heaps, not one per CPU,
        // and leaves its collector threads unpinned.
        info.Environment["DOTNET_gcServer"] = "1";
        info.Environment["DOTNET_GCHeapCount"] = "2";
        info.Environment["DOTNET_GCNoAffinitize"] = "1";
        return new WorkerProcess(Process.Start(info) ?? throw new InvalidOperationException("a load process did not start"));
    }

    public async Task<string> AddAsync(int count)
    {
        // Provisional: counts the requested players while the child connects them, until the reply
        // replaces it with the number really connected.
        Players += count;
        var reply = await AskAsync("add " + count.ToString(CultureInfo.InvariantCulture));
        // "added CONNECTED FAILED SEATED N0/N1/.. RETRIED"
        var parts = reply.Split(' ');
        Connected = int.Parse(parts[1], CultureInfo.InvariantCulture);
        Players = Connected;
        Seated = int.Parse(parts[3], CultureInfo.InvariantCulture);
        // From "added 398 2 396 200/196 0" this gives 200 and 196, with Connected 398 and Seated
        // 396.
        ByNode = parts[4].Split('/').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return reply;
    }

    public async Task<string> AskAsync(string command)
    {
        await _turn.WaitAsync();
        try
        {
            await _process.StandardInput.WriteLineAsync(command);
            await _process.StandardInput.FlushAsync();
            // A null line means the child closed its output, so it is reported as ended.
            var reply = await _process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a load process ended (see its errors above)");
            if (reply.StartsWith("error", StringComparison.Ordinal))
                throw new InvalidOperationException("a load process answered: " + reply);
            return reply;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>"taken FAILURES PLAYING PAUSE_MS STALLED|EVENT_MS,..|REQUEST_MS,.." (failures include the stalled)</summary>
    public static (int Failures, int Playing, double PauseMs, int Stalled, double[] Events, double[] Requests) ParseTake(string reply)
    {
        // "taken 2 396 0.5 1|3.1,4|" gives 2 failures, 396 playing, a 0.5 ms pause, 1 stalled,
        // events 3.1 and 4, and an empty request array.
        var sections = reply.Split('|');
        var head = sections[0].Split(' ');
        return (int.Parse(head[1], CultureInfo.InvariantCulture), int.Parse(head[2], CultureInfo.InvariantCulture), double.Parse(head[3], CultureInfo.InvariantCulture),
            int.Parse(head[4], CultureInfo.InvariantCulture), Values(sections[1]), Values(sections[2]));

        static double[] Values(string text) =>
            text.Length == 0 ? [] : text.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _process.StandardInput.WriteLineAsync("quit");
            await _process.StandardInput.FlushAsync();
            // The wait is bounded at ten seconds; a timeout or broken pipe is swallowed so that
            // the kill and clean-up below still run.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException)
        {
        }
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _turn.Dispose();
    }
}
