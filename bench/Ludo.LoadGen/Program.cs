using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Reflection;
using Ludo.LoadGen;

// Load generator for the hub endpoint, loopback only and bounded in clients and time.
//   serve --port P [--real --data DIR]   the transport with an echo dispatcher, or the real backend (payload
//                                        key from LUDO_KEY); "run" starts it as a child process
//   run [--clients N] [--rate R] [--seconds S] [--warmup S] [--client raw|official] [--method Echo|EchoPush]
//       [--server echo|ludo]
//       [--payload-bytes B] [--connect-parallel K] [--baseline] [--server-gc] [--server-log-level Warning]
//       [--url http://127.0.0.1:PORT//signalr [--pid PID]]
// --rate is calls per second per client; 0 means back-to-back. Without --url an echo server is started as a
// separate process and its peak working set (VmHWM) is reported. --baseline first runs the same load against a
// bare WebSocket echo on that server and reports the hub's figures as ratios to it. --server ludo runs the real
// backend with a fresh random payload key and database, and each round trip is the game's sealed "ConnectUser"
// call answered by a sealed push (refused: no database, no room), the transport baseline. --traffic game then
// runs a second phase in the same run against the same server: signed-in players at two-player tables whose round
// trips read and write the database and send room events (see GameClient), reported beside the baseline. --requests
// ends each client after N measured round trips (a bounded count, e.g. 300 clients x 1000 for the database probe).
// Latency percentiles are over every single round trip.
var options = Args.Parse(args);
if (options.Command == "serve")
{
    if (options.Has("real"))
        await RealServer.RunAsync(options.Int("port", 0), options.Text("data", ""));
    else
        await EchoServer.RunAsync(options.Int("port", 0));
    return 0;
}
if (options.Command != "run")
{
    Console.Error.WriteLine("usage: Ludo.LoadGen run [options] | serve --port P");
    return 2;
}

var load = new Load(
    Clients: Math.Clamp(options.Int("clients", 1000), 1, 10_000),
    Rate: Math.Clamp(options.Double("rate", 5), 0, 1000),
    Seconds: Math.Clamp(options.Double("seconds", 20), 1, 120),
    Warmup: Math.Clamp(options.Double("warmup", 2), 0, 30),
    Method: options.Text("server", "echo") == "ludo" ? "ConnectUser" : options.Text("method", "Echo"),
    Payload: new string('x', Math.Clamp(options.Int("payload-bytes", 100), 0, 16_000)),
    Parallel: Math.Clamp(options.Int("connect-parallel", 64), 1, 512),
    Requests: Math.Clamp(options.Int("requests", 0), 0, 100_000));
var kind = options.Text("client", "raw");
var real = options.Text("server", "echo") == "ludo";
var game = options.Text("traffic", "transport") == "game";
if (game && !real)
{
    Console.Error.WriteLine("--traffic game needs --server ludo.");
    return 2;
}
// A fresh key per run, shared with the child through its environment; never a built-in one.
var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
using var cipher = new Ludo.Protocol.Encrypt(key);
var sealer = new Ludo.Protocol.HubPayload(cipher);
string? dataDirectory = null;

Process? server = null;
string url;
int serverPid;
if (options.Has("url"))
{
    if (game)
    {
        Console.Error.WriteLine("--traffic game starts its own server (it reads the sign-in codes from its outbox).");
        return 2;
    }
    url = options.Text("url", "").TrimEnd('/');
    if (!IPAddress.TryParse(new Uri(url).Host, out var ip) || !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("Only loopback servers (127.0.0.1) are allowed.");
        return 2;
    }
    serverPid = options.Int("pid", 0);
}
else
{
    var port = FreePort();
    if (real)
        dataDirectory = Directory.CreateTempSubdirectory("ludo-loadgen-").FullName;
    server = StartServer(port, options.Has("server-gc"), dataDirectory, key, options.Text("server-log-level", ""));
    serverPid = server.Id;
    url = $"http://127.0.0.1:{port}//signalr";
}

try
{
    Console.WriteLine($"clients={load.Clients} rate={load.Rate}/s/client seconds={load.Seconds} client={kind} " +
                      $"method={load.Method} payload={load.Payload.Length}B url={url}");
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
    Console.WriteLine($"server RSS before connecting: {ReadStatus(serverPid).RssMb:F0} MiB");
    if (real && options.Text("url", "").Length == 0)
        Console.WriteLine("real server limits for this test: " + string.Join(", ", LoadTestLimits.Select(l => $"{l.Name}={l.Value}")));

    Result? baseline = null;
    if (options.Has("baseline") && real)
        Console.WriteLine("--baseline needs the echo server; skipped.");
    else if (options.Has("baseline"))
{
        var echoUrl = "ws" + url[4..url.IndexOf("/signalr", StringComparison.Ordinal)].TrimEnd('/') + "/rawecho";
        baseline = await RunPhaseAsync("baseline (bare WebSocket echo)", load, () => new RawEchoClient(echoUrl), serverPid);
    }
    var hub = await RunPhaseAsync(real ? "real server" : "hub", load,
        () => kind == "official" && !real ? new OfficialClient(url) : new RawHubClient(url, http, sealer), serverPid);
    if (baseline is not null)
        Console.WriteLine($"ratio hub/baseline: round trips/s {hub.PerSecond / baseline.PerSecond:F2}, " +
                          $"p50 {hub.P50 / baseline.P50:F2}, p99 {hub.P99 / baseline.P99:F2}");
    Result? played = null;
    if (game)
    {
        var outbox = Path.Combine(dataDirectory ?? "", Ludo.Server.Hosting.LudoServerOptions.OutboxFileName);
        var next = 0;
        played = await RunPhaseAsync("game-shaped (signed in, database, room events)", load,
            () => new GameClient(new RawHubClient(url, http, sealer), Interlocked.Increment(ref next), outbox), serverPid);
        Console.WriteLine($"ratio game/transport: round trips/s {played.PerSecond / hub.PerSecond:F2}, " +
                          $"p50 {played.P50 / hub.P50:F2}, p99 {played.P99 / hub.P99:F2}");
    }
    var peak = ReadStatus(serverPid);
    Console.WriteLine($"server memory: VmHWM {peak.HwmMb:F0} MiB (peak over the whole run), VmRSS now {peak.RssMb:F0} MiB");
    Console.WriteLine($"driver peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB");

    return hub.Failures == 0 && hub.ConnectFailures == 0 && played is not { Failures: > 0 } && played is not { ConnectFailures: > 0 } ? 0 : 1;
}
finally
{
    // Whatever happened, the child server goes too.
    if (server is not null)
    {
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
    }
    if (dataDirectory is not null)
        Directory.Delete(dataDirectory, recursive: true);
}

static async Task<Result> RunPhaseAsync(string name, Load load, Func<ILoadClient> create, int serverPid)
{
    var connected = new List<ILoadClient>();
    var connectFailures = 0;
    var sw = Stopwatch.StartNew();
    using (var gate = new SemaphoreSlim(load.Parallel))
    {
        await Task.WhenAll(Enumerable.Range(0, load.Clients).Select(async _ =>
        {
            await gate.WaitAsync();
            var client = create();
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await client.ConnectAsync(cts.Token);
                lock (connected)
                    connected.Add(client);
            }
            catch (Exception e)
            {
                if (Interlocked.Increment(ref connectFailures) <= 3)
                    Console.Error.WriteLine("connect failed: " + e.Message);
                await client.DisposeAsync();
            }
            finally
            {
                gate.Release();
            }
        }));
    }
    Console.WriteLine($"[{name}] connected {connected.Count}/{load.Clients} in {sw.Elapsed.TotalSeconds:F1} s " +
                      $"({connectFailures} failed); server RSS {ReadStatus(serverPid).RssMb:F0} MiB with all connected");

    var samples = new List<(string? Kind, double Ms)>[connected.Count];
    var failures = 0;
    var reasons = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
    // Calls during the warm-up (JIT, pools filling) run but are not counted.
    var measureFrom = Stopwatch.GetTimestamp() + (long)(load.Warmup * Stopwatch.Frequency);
    var stopAt = measureFrom + (long)(load.Seconds * Stopwatch.Frequency);
    var started = Stopwatch.GetTimestamp();
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(load.Warmup + load.Seconds + 15));
    await Task.WhenAll(connected.Select(async (client, index) =>
    {
        var mine = samples[index] = new List<(string?, double)>(load.Requests > 0 ? load.Requests : 1024);
        var period = load.Rate > 0 ? (long)(Stopwatch.Frequency / load.Rate) : 0;
        // Spread the clients over one period so that the load is even.
        var next = Stopwatch.GetTimestamp() + (long)(Random.Shared.NextDouble() * period);
        var counted = 0;
        while (load.Requests == 0 || counted < load.Requests)
        {
            if (period > 0)
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                next = Math.Max(next + period, Stopwatch.GetTimestamp());
            }
            var t0 = Stopwatch.GetTimestamp();
            if (t0 >= stopAt)
                break;
            var measured = t0 >= measureFrom;
            if (measured)
                counted++;
            try
            {
                var kind = await client.CallAsync(load.Method, load.Payload, stop.Token);
                if (measured)
                    mine.Add((kind, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref failures);
                var reason = e.Message.Length > 160 ? e.Message[..160] : e.Message;
                reasons.AddOrUpdate(e.GetType().Name + ": " + reason, 1, (_, n) => n + 1);
            }
        }
    }));
    var elapsed = Math.Min(load.Seconds, Math.Max(1e-3, Stopwatch.GetElapsedTime(started).TotalSeconds - load.Warmup));

    var all = samples.Where(s => s is not null).SelectMany(s => s).Select(s => s.Ms).ToArray();
    Array.Sort(all);
    var result = new Result(all.Length / elapsed, Percentile(all, 0.5), Percentile(all, 0.99), failures, connectFailures);
    Console.WriteLine($"[{name}] round trips {all.Length} in {elapsed:F1} s = {result.PerSecond:F0}/s; " +
                      $"failures {failures}; latency ms (each round trip) p50 {Percentile(all, 0.5):F2} p90 {Percentile(all, 0.9):F2} " +
                      $"p99 {Percentile(all, 0.99):F2} max {(all.Length > 0 ? all[^1] : double.NaN):F2}");
    foreach (var group in samples.Where(s => s is not null).SelectMany(s => s).Where(s => s.Kind is not null).GroupBy(s => s.Kind!).OrderBy(g => g.Key))
    {
        var kind = group.Select(s => s.Ms).Order().ToArray();
        Console.WriteLine($"[{name}]   {group.Key,-16} {kind.Length,8} p50 {Percentile(kind, 0.5):F2} p99 {Percentile(kind, 0.99):F2} max {kind[^1]:F2}");
    }
    foreach (var (reason, count) in reasons.OrderByDescending(r => r.Value).Take(10))
        Console.WriteLine($"[{name}]   failed {count} x {reason}");
    await Task.WhenAll(connected.Select(c => c.DisposeAsync().AsTask()));
    return result;
}

static double Percentile(double[] sorted, double q) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static int FreePort()
{
    var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    l.Start();
    var port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static Process StartServer(int port, bool serverGc, string? dataDirectory, string key, string logLevel)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
    foreach (var a in new[] { "serve", "--port", port.ToString(CultureInfo.InvariantCulture) })
        info.ArgumentList.Add(a);
    if (dataDirectory is not null)
    {
        foreach (var a in new[] { "--real", "--data", dataDirectory })
            info.ArgumentList.Add(a);
        info.Environment["LUDO_KEY"] = key;
        // Every simulated player signs in by code from this one machine within a second or two; the server-wide
        // limits on texts and secret checks guard a deployment against that, so the load test lifts them.
        foreach (var (name, value) in LoadTestLimits)
            info.Environment[name] = value;
    }
    info.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
    if (logLevel.Length > 0)
        info.Environment["Logging__LogLevel__Default"] = logLevel;
    var p = Process.Start(info)!;
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (line != "READY")
            continue;
        // Keep reading: a console log whose pipe fills up blocks the server's logging, and with it the server.
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is not null)
            {
            }
        });
        return p;
    }
    throw new InvalidOperationException("The echo server did not start.");
}

static (double HwmMb, double RssMb) ReadStatus(int pid)
{
    if (pid <= 0 || !File.Exists($"/proc/{pid}/status"))
        return (double.NaN, double.NaN);
    double hwm = double.NaN, rss = double.NaN;
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            hwm = Kb(line) / 1024;
        else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            rss = Kb(line) / 1024;
    }
    return (hwm, rss);

    static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

internal sealed record Load(int Clients, double Rate, double Seconds, double Warmup, string Method, string Payload, int Parallel, int Requests);

internal sealed record Result(double PerSecond, double P50, double P99, int Failures, int ConnectFailures);

internal sealed class Args
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    public string Command { get; private init; } = "";

    public static Args Parse(string[] args)
    {
        var a = new Args { Command = args.Length > 0 ? args[0] : "" };
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                continue;
            var name = args[i][2..];
            var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            a._values[name] = value;
        }
        return a;
    }

    public bool Has(string name) => _values.ContainsKey(name);
    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback;
    public int Int(string name, int fallback) => int.TryParse(Text(name, ""), CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public double Double(string name, double fallback) =>
        double.TryParse(Text(name, ""), CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

static partial class Program
{
    private static readonly (string Name, string Value)[] LoadTestLimits =
    [
        ("LUDO_Accounts__MaxSecretRequestsPerSecond", "100000"),
        ("LUDO_Accounts__MaxSendsPerWindowTotal", "100000"),
    ];
}
