/*
 * Launches the server through bash, waits until it answers a ping, and then measures and stops it
 * from outside. StartAsync is the way in, as the constructor is private and expects a process that
 * already responds. From then on a background sampler reads /proc every 50 ms and raises two peak
 * values, which callers read or reset through atomic operations. The readings rely on Linux's
 * /proc. DisposeAsync ends the sampler before it releases the process the sampler reads.
 */
namespace Ludo.Soak;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

/// <summary>The real server as a child process on 127.0.0.1, under its own open-file limit, with its memory and
/// file handles sampled, so that a crash shows as an exit and a leak as growth.</summary>
internal sealed class SoakServer : IAsyncDisposable
{
    public const string Key = "s0AkK3yF0rL0cAlT35t1nG0nLy123456";
    private readonly Process _process;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampler;
    private long _peakRss;
    private long _peakHandles;

    private SoakServer(Process process, string address, string data)
    {
        _process = process;
        Address = address;
        Data = data;
        // Comes last because the sampler uses _process straight away: it runs synchronously up to
        // its first delay, so the peaks already hold one sample when the constructor returns.
        _sampler = SampleAsync();
    }

    public string Address { get; }
    public string Data { get; }
    public int Pid => _process.Id;
    public bool Alive => !_process.HasExited;
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;
    public long PeakRssBytes => Interlocked.Read(ref _peakRss);
    public long PeakHandles => Interlocked.Read(ref _peakHandles);

    /// <summary>
    /// Restarts the peaks from the current readings rather than zero, so a new phase begins at the
    /// level the server is at now.
    /// </summary>
    public void ResetPeaks()
    {
        Interlocked.Exchange(ref _peakRss, RssBytes());
        Interlocked.Exchange(ref _peakHandles, Handles());
    }

    public static async Task<SoakServer> StartAsync(string data, int fileLimit, IEnumerable<string> settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var port = FreePort();
        var address = $"http://127.0.0.1:{port}";
        var arguments = string.Join(' ', new[] { "--urls", address, "--data", data }.Concat(settings).Select(Quote));
        // The limit is set in the shell and inherited across exec. Since exec replaces bash with
        // dotnet, the process id is the server's own, so signals and /proc readings reach the
        // server and not a wrapper. If ulimit fails, && stops the launch and the loop below
        // reports the exit.
        var start = new ProcessStartInfo("/bin/bash", ["-c", $"ulimit -n {fileLimit} && exec dotnet {Quote(dll)} {arguments}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["LUDO_KEY"] = Key, ["DOTNET_gcServer"] = "0" },
        };
        var process = Process.Start(start)!;
        // Drained so that a full pipe never blocks the server's console.
        process.OutputDataReceived += (_, e) =>
        {
            // What the server says about its connection limits is part of the story.
            if (e.Data is { } line && line.Contains("Connections:::", StringComparison.Ordinal) && line.Contains("[Warning]", StringComparison.Ordinal))
            {
                // 14 is the length of "Connections:::", so only the text after the marker is
                // printed.
                Console.Error.WriteLine("  server: " + line[(line.IndexOf("Connections:::", StringComparison.Ordinal) + 14)..]);
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 150 tries with 100 ms pauses make the 15 s. A refused connection and an error status
        // both raise HttpRequestException and count as not ready yet, while an early exit ends the
        // wait at once.
        for (var i = 0; i < 150; i++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with {process.ExitCode} at start");
            }
            try
            {
                await http.GetStringAsync(address + "/signalr/ping");
                return new SoakServer(process, address, data);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("the server did not answer within 15 s");
    }

    /// <summary>SIGKILL: nothing is flushed or closed by the server itself.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, then the exit code of a graceful stop.</summary>
    public async Task<int> StopAsync()
    {
        if (!_process.HasExited)
        {
            // Process.Kill would send SIGKILL, so the kill command is used to deliver SIGTERM.
            using var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])!;
            await term.WaitForExitAsync();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                // After 20 s the stop is forced, and the exit code then reads 137 (128 + signal
                // 9), which tells it apart from a graceful stop.
                _process.Kill();
            }
        }
        await _process.WaitForExitAsync();
        return _process.ExitCode;
    }

    public long RssBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The line gives kibibytes: "VmRSS:  2048 kB" splits into three parts, and
                    // part 1 times 1024 gives 2097152 bytes. Without such a line, or when the file
                    // cannot be read, the result is 0, which cannot lower a recorded peak.
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    public long Handles()
    {
        try
        {
            // Linux lists one entry per open descriptor here, sockets included. Once the process
            // is gone the directory is missing and the count is 0.
            return Directory.GetFiles($"/proc/{_process.Id}/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public long LogBytes() =>
        Directory.Exists(Path.Combine(Data, "logs")) ? Directory.GetFiles(Path.Combine(Data, "logs")).Sum(f => new FileInfo(f).Length) : 0;

    /// <summary>The latest code texted to the number (the developer outbox is the phone).</summary>
    public string LastCode(string mobile)
    {
        var path = Path.Combine(Data, "sms-outbox.jsonl");
        string? text = null;
        // Sharing for read and write lets the server keep appending while the file is read.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
        {
            while (reader.ReadLine() is { } line)
            {
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(line);
                }
                catch (JsonException)
                {
                    // Another text still being written; this number's own was written before its answer.
                    continue;
                }
                using var _ = doc;
                if (doc.RootElement.GetProperty("MobileNumber").GetString() == mobile)
                {
                    // Later lines overwrite earlier ones, so the last text for the number wins.
                    text = doc.RootElement.GetProperty("Text").GetString();
                }
            }
        }
        // Takes the first run of digits: "Code 4821, valid 10 min" gives "4821". No matching text
        // gives an empty string.
        return new string((text ?? "").SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
    }

    private async Task SampleAsync()
    {
        while (!_stop.IsCancellationRequested && !_process.HasExited)
        {
            var rss = RssBytes();
            var handles = Handles();
            InterlockedMax(ref _peakRss, rss);
            InterlockedMax(ref _peakHandles, handles);
            try
            {
                await Task.Delay(50, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        // Retries when another thread changed the value in between. With target 100 and value 120,
        // a concurrent write of 110 makes the exchange return 110 instead of 100; the next round
        // compares 120 with 110 and stores it. A value that is not larger ends the loop without a
        // write.
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 asks the system for an unused port; the probe closes on return so that the server
        // can bind the number.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Single quotes stop the shell from expanding anything. A quote inside closes the string, adds
    /// an escaped quote and reopens it: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // Awaited before the process object is disposed, because the sampler still reads its id
        // and exit state.
        await _sampler;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
