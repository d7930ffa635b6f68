using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Ludo.RoomLoad;

// Concurrent 4-player Ludo rooms played by headless clients at the real pace, on loopback only, bounded in time.
//   run [--rooms N] [--seconds S] [--warmup S] [--think S] [--connect-parallel K] [--mode QUICK] [--server-gc] [--buffer N]
//   serve --port P --data DIR --users N     (started by "run" as a child process, so its memory can be read)
//   scale [--cores K] [--nodes N] [--start P] [--growth G] [--cap P] [--measure S] [--settle S] [--think S]
//         [--request-every S] [--limit-ms MS] [--only one|cluster|both] [--pg-cores C] [--front-cores C] [--server-bin DIR]
//         [--per-process P] [--keep] [--rooms node|grains] [--connections N] [--direct]
//                                           one node, then N nodes behind nginx (cluster/cluster.sh), ramped (see Scale)
// The server is the real backend with its default table pacing (roll animation, pawn steps, turn timers); each
// client answers its turn after --think seconds, as a player would. Latencies: a roll to the first other seat's
// ON_DICE_ROLL_RESPONSE, and a pawn click to the clicker's ON_PAWN_CLICK_RESPONSE.
var command = args.Length > 0 ? args[0] : "";
var options = ParseArgs(args);
if (command == "serve")
{
    await LoadServer.RunAsync(Int("port", 0), Text("data", ""), Int("users", 0), Int("buffer", 0));
    return 0;
}
if (command == "worker")
{
    return await LoadWorker.RunAsync(options);
}
if (command == "scale")
{
    if (!OperatingSystem.IsLinux())
    {
        Console.Error.WriteLine("scale runs on Linux (taskset, /proc, the cluster script).");
        return 2;
    }
    return await Scale.RunAsync(options);
}
if (command != "run")
{
    Console.Error.WriteLine("usage: Ludo.RoomLoad run [--rooms N] [--seconds S] [--warmup S] [--think S] | scale [--cores K] [--nodes N] [--start P] [--growth G] [--cap P]");
    return 2;
}

// Values out of range are clamped, not refused: --rooms 5000 runs 2000 rooms, hence 8000 clients.
var rooms = Math.Clamp(Int("rooms", 1000), 1, 2000);
var seconds = Math.Clamp(Dbl("seconds", 60), 5, 300);
var warmup = Math.Clamp(Dbl("warmup", 10), 0, 120);
var think = Math.Clamp(Dbl("think", 0.5), 0, 10);
var parallel = Math.Clamp(Int("connect-parallel", 64), 1, 512);
var mode = Text("mode", "QUICK");
var users = rooms * 4;
// A fresh key for each run, handed to the child through its environment and to the clients' cipher
// below; both must hold the same one.
var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
var data = Directory.CreateTempSubdirectory("ludo-roomload-").FullName;
var port = FreePort();
// Only the presence of the option counts, not a value after it.
var serverGc = options.ContainsKey("server-gc");
var buffer = Math.Clamp(Int("buffer", 0), 0, 100_000);
using var server = StartServer(port, data, key, users, serverGc, buffer);
var url = $"http://127.0.0.1:{port}//signalr";
Console.WriteLine($"buffer={(buffer == 0 ? "server default" : buffer.ToString(CultureInfo.InvariantCulture))} server-gc={serverGc}");
Console.WriteLine($"rooms={rooms} clients={users} seconds={seconds} warmup={warmup} think={think}s mode={mode} url={url}");
// Taken before any client connects; the memory figures in the report are computed as growth over
// this.
var idleRss = Status(server.Id).Rss;
Console.WriteLine($"server RSS before connecting: {idleRss:F0} MiB");

var stats = new Stats();
var payload = new Ludo.Protocol.HubPayload(new Ludo.Protocol.Encrypt(key));
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 });
var clients = new RoomClient[users];
var watch = Stopwatch.StartNew();
// Limits how many clients connect at once. The block must outlast WhenAll, because each task still
// releases the gate at its end.
using (var gate = new SemaphoreSlim(parallel))
{
    var connects = new Task[users];
    for (var i = 0; i < users; i++)
    {
        // The lambda needs its own copy, since a for loop's variable is shared by all closures and
        // will have moved on when the task runs.
        var n = i;
        connects[i] = Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                clients[n] = new RoomClient(url, http, payload, LoadServer.UserId(n), LoadServer.DeviceId(n), mode, think, stats);
                await clients[n].ConnectAsync();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref stats.ConnectFailures);
                if (stats.ConnectFailures < 5) Console.Error.WriteLine("connect: " + e.Message);
            }
            finally
            {
                gate.Release();
            }
        });
    }
    await Task.WhenAll(connects);
}
Console.WriteLine($"connected {users - stats.ConnectFailures}/{users} in {watch.Elapsed.TotalSeconds:F1} s; server RSS {Status(server.Id).Rss:F0} MiB");
// Everyone joins a table of the lobby (random join, else a new room), as the game does; one after another, as
// players arrive, so that the tables fill instead of every arrival opening its own room.
watch.Restart();
foreach (var client in clients)
{
    if (client is null) continue;
    await client.JoinAsync();
    await client.Joined.WaitAsync(TimeSpan.FromSeconds(10));
}
Console.WriteLine($"joined in {watch.Elapsed.TotalSeconds:F1} s");
await Task.Delay(TimeSpan.FromSeconds(warmup));
// Drops the latencies of joining and warm-up. Only the roll and move samples are cleared, so the
// games, errors and received messages in the report count from the beginning.
stats.Reset();
var statBefore = ServerStat.Last;
var peakRss = 0.0;
var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
// Samples once a second, so a short spike can be missed here; the kernel's own high-water mark is
// printed beside it.
while (DateTime.UtcNow < end)
{
    await Task.Delay(1000);
    peakRss = Math.Max(peakRss, Status(server.Id).Rss);
}
var snapshot = stats.Take();
var status = Status(server.Id);
// Four clients make a table, so 396 playing clients are reported as 99 tables.
var playing = clients.Count(c => c is { IsPlaying: true });
Console.WriteLine($"tables playing at the end: {playing / 4.0:F0} of {rooms} ({playing} seated clients); games finished {stats.Games}; errors {stats.Errors}");
Console.WriteLine($"events {snapshot.Rolls.Length + snapshot.Moves.Length} in {seconds:F0} s; received {stats.Received} server messages");
Report("roll -> other seat's ON_DICE_ROLL_RESPONSE", snapshot.Rolls);
Report("pawn click -> ON_PAWN_CLICK_RESPONSE", snapshot.Moves);
var all = snapshot.Rolls.Concat(snapshot.Moves).OrderBy(x => x).ToArray();
Report("all events", all);
// With 100 MiB idle, 500 MiB now and at peak, and 4000 clients, this gives 400 * 1024 / 4000 = 102
// KiB per connection, and 100 + 400 / 4000 * 5000 = 600 MiB for 5,000.
Console.WriteLine($"server memory: RSS {status.Rss:F0} MiB (peak during run {peakRss:F0} MiB, VmHWM {status.Hwm:F0} MiB) with {users} connections " +
                  $"= {(status.Rss - idleRss) * 1024 / Math.Max(1, users):F0} KiB per connection above the idle server; at 5,000 connections about " +
                  $"{idleRss + (Math.Max(status.Rss, peakRss) - idleRss) / users * 5000:F0} MiB (goal < 1024 MiB)");
Console.WriteLine($"server GC at the start of the measured run: {statBefore}; at its end: {ServerStat.Last}");
Console.WriteLine($"load average (this machine is shared): {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
// Without samples the percentile is NaN, which is not below 20, so an empty run prints "NOT met".
Console.WriteLine($"p99 goal < 20 ms: {(Percentile(all, 0.99) < 20 ? "met" : "NOT met")}");
foreach (var client in clients)
{
    if (client is not null) await client.DisposeAsync();
}
// Killed before its data directory is deleted, so that the server no longer holds files there. An
// IOException merely leaves the temporary directory behind.
server.Kill(entireProcessTree: true);
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;

// Sorts the caller's array in place, as Percentile needs ascending values.
static void Report(string name, double[] sorted)
{
    Array.Sort(sorted);
    Console.WriteLine($"{name}: n={sorted.Length} p50={Percentile(sorted, 0.5):F2} ms p99={Percentile(sorted, 0.99):F2} ms max={(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} ms");
}

// Picks the nearest rank without interpolating. With 10 samples, p50 is index ceil(5) - 1 = 4 and
// p99 is index ceil(9.9) - 1 = 9, the largest.
static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

// Binding to port 0 makes the system choose a port; the listener is closed on return so that the
// child can bind to it.
static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// Blocks until the child prints "READY", so the caller gets a server that is ready for clients. If
// the output ends before that, it throws.
static Process StartServer(int port, string data, string key, int users, bool serverGc, int buffer)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under the dotnet host the process path is the host itself, so the assembly must be its first
    // argument.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
    foreach (var a in new[] { "serve", "--port", port.ToString(CultureInfo.InvariantCulture), "--data", data, "--users", users.ToString(CultureInfo.InvariantCulture), "--buffer", buffer.ToString(CultureInfo.InvariantCulture) })
        info.ArgumentList.Add(a);
    info.Environment["LUDO_KEY"] = key;
    info.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
    info.Environment["Logging__LogLevel__Default"] = "Warning";
    var p = Process.Start(info)!;
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (line != "READY") continue;
        // Keeps reading for the child's whole life: with nobody emptying the pipe, its writes
        // would block once the pipe is full.
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } text)
            {
                if (text.StartsWith("STAT ", StringComparison.Ordinal)) ServerStat.Last = text[5..];
            }
        });
        return p;
    }
    throw new InvalidOperationException("The server did not start.");
}

// Reads the Linux process table, whose values are in kB: "VmRSS: 204800 kB" yields 200 MiB. A
// value whose line is absent stays NaN.
static (double Hwm, double Rss) Status(int pid)
{
    double hwm = double.NaN, rss = double.NaN;
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line) / 1024;
        else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
    }
    return (hwm, rss);
    static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

// Starts after the command word. "--rooms 50 --server-gc --think 1" gives rooms = "50", server-gc
// = "" and think = "1", because a word starting with "--" is never taken as a value. Names ignore
// case, a repeated option keeps its last value, and stray words are skipped.
Dictionary<string, string> ParseArgs(string[] a)
{
    var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    for (var i = 1; i < a.Length; i++)
    {
        if (!a[i].StartsWith("--", StringComparison.Ordinal)) continue;
        values[a[i][2..]] = i + 1 < a.Length && !a[i + 1].StartsWith("--", StringComparison.Ordinal) ? a[++i] : "";
    }
    return values;
}
// An option given without a value counts as missing here, and Int and Dbl also fall back on text
// they cannot parse.
string Text(string name, string fallback) => options.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback;
int Int(string name, int fallback) => int.TryParse(Text(name, ""), CultureInfo.InvariantCulture, out var v) ? v : fallback;
double Dbl(string name, double fallback) => double.TryParse(Text(name, ""), CultureInfo.InvariantCulture, out var v) ? v : fallback;

namespace Ludo.RoomLoad
{
    internal static class ServerStat
    {
        /// <summary>
        /// Written by the task that reads the child's output and read by the main flow, hence
        /// volatile.
        /// </summary>
        public static volatile string Last = "";
    }

    /// <summary>Latency samples (ms) shared by all clients.</summary>
    internal sealed class Stats
    {
        public int ConnectFailures;
        public long Received;
        public int Games;
        public int Errors;
        public int RequestFailures;
        private ConcurrentBag<double> _requests = [];
        private ConcurrentBag<double> _rolls = [];
        private ConcurrentBag<double> _moves = [];
        /// <summary>When each roll was sent, by room and roll index, so another seat can time its arrival.</summary>
        public readonly ConcurrentDictionary<(string Room, int Index), long> RollSent = new();

        public void Roll(double ms) => _rolls.Add(ms);
        public void Move(double ms) => _moves.Add(ms);
        public void Request(double ms) => _requests.Add(ms);

        public void Reset()
        {
            _rolls = [];
            _moves = [];
            _requests = [];
        }

        public (double[] Rolls, double[] Moves, double[] Requests) Take() => (_rolls.ToArray(), _moves.ToArray(), _requests.ToArray());
    }
}
