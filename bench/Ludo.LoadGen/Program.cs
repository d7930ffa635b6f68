using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Reflection;
using Ludo.LoadGen;

// Load generator for the hub endpoint, loopback only and bounded in clients and time.
//   serve --port P                       the transport with an echo dispatcher (run as a child by default)
//   run [--clients N] [--rate R] [--seconds S] [--client raw|official] [--method Echo|EchoPush]
//       [--payload-bytes B] [--connect-parallel K] [--warmup S] [--server-gc] [--url http://127.0.0.1:PORT//signalr --pid PID]
// --rate is calls per second per client; 0 means back-to-back. Without --url an echo server is started as a
// separate process and its peak working set (VmHWM) is reported.
var options = Args.Parse(args);
if (options.Command == "serve")
{
    await EchoServer.RunAsync(options.Int("port", 0));
    return 0;
}
if (options.Command != "run")
{
    Console.Error.WriteLine("usage: Ludo.LoadGen run [options] | serve --port P");
    return 2;
}

var clients = Math.Clamp(options.Int("clients", 1000), 1, 10_000);
var rate = Math.Clamp(options.Double("rate", 5), 0, 1000);
var seconds = Math.Clamp(options.Double("seconds", 20), 1, 120);
var kind = options.Text("client", "raw");
var method = options.Text("method", "Echo");
var payload = new string('x', Math.Clamp(options.Int("payload-bytes", 100), 0, 16_000));
var parallel = Math.Clamp(options.Int("connect-parallel", 64), 1, 512);
var warmup = Math.Clamp(options.Double("warmup", 2), 0, 30);

Process? server = null;
string url;
int serverPid;
if (options.Has("url"))
{
    url = options.Text("url", "").TrimEnd('/');
    var host = new Uri(url).Host;
    if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("Only loopback servers (127.0.0.1) are allowed.");
        return 2;
    }
    serverPid = options.Int("pid", 0);
}
else
{
    var port = FreePort();
    server = StartServer(port, options.Has("server-gc"));
    serverPid = server.Id;
    url = $"http://127.0.0.1:{port}//signalr";
}

Console.WriteLine($"clients={clients} rate={rate}/s/client seconds={seconds} client={kind} method={method} " +
                  $"payload={payload.Length}B url={url}");
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
var connected = new List<Func<string, string, CancellationToken, Task>>();
var disposers = new List<Func<ValueTask>>();
var connectFailures = 0;
var startMemory = ReadStatus(serverPid);
var sw = Stopwatch.StartNew();
using (var gate = new SemaphoreSlim(parallel))
{
    var connecting = Enumerable.Range(0, clients).Select(async _ =>
    {
        await gate.WaitAsync();
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            Func<string, string, CancellationToken, Task> call;
            Func<ValueTask> dispose;
            if (kind == "official")
            {
                var c = new OfficialClient(url);
                await c.ConnectAsync(cts.Token);
                (call, dispose) = (c.CallAsync, c.DisposeAsync);
            }
            else
            {
                var c = new RawHubClient(url, http);
                await c.ConnectAsync(cts.Token);
                (call, dispose) = (c.CallAsync, c.DisposeAsync);
            }
            lock (connected)
            {
                connected.Add(call);
                disposers.Add(dispose);
            }
        }
        catch (Exception e)
        {
            if (Interlocked.Increment(ref connectFailures) <= 3)
                Console.Error.WriteLine("connect failed: " + e.Message);
        }
        finally
        {
            gate.Release();
        }
    }).ToArray();
    await Task.WhenAll(connecting);
}
var connectSeconds = sw.Elapsed.TotalSeconds;
var idleMemory = ReadStatus(serverPid);
Console.WriteLine($"connected {connected.Count}/{clients} in {connectSeconds:F1} s ({connectFailures} failed); " +
                  $"server RSS {idleMemory.RssMb:F0} MiB with all connected");

var samples = new List<double>[connected.Count];
var failures = 0;
// Calls during the warm-up (JIT, pools filling) run but are not counted.
var measureFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
var stopAt = measureFrom + (long)(seconds * Stopwatch.Frequency);
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(warmup + seconds + 15));
sw.Restart();
var loops = connected.Select(async (call, index) =>
{
    var mine = samples[index] = new List<double>();
    var period = rate > 0 ? TimeSpan.FromSeconds(1 / rate) : TimeSpan.Zero;
    // Spread the clients over one period so the load is even.
    var next = Stopwatch.GetTimestamp() + (long)(Random.Shared.NextDouble() * period.TotalSeconds * Stopwatch.Frequency);
    while (true)
    {
        if (rate > 0)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            next += (long)(period.TotalSeconds * Stopwatch.Frequency);
            var now = Stopwatch.GetTimestamp();
            if (next < now)
                next = now;
        }
        if (Stopwatch.GetTimestamp() >= stopAt)
            break;
        var t0 = Stopwatch.GetTimestamp();
        try
        {
            await call(method, payload, stop.Token);
            if (t0 >= measureFrom)
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        catch (Exception e)
        {
            if (Interlocked.Increment(ref failures) <= 3)
                Console.Error.WriteLine("call failed: " + e.Message);
        }
    }
}).ToArray();
await Task.WhenAll(loops);
var elapsed = sw.Elapsed.TotalSeconds - warmup;
var peak = ReadStatus(serverPid);

var all = samples.Where(s => s is not null).SelectMany(s => s).ToArray();
Array.Sort(all);
double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
Console.WriteLine($"round trips {all.Length} in {elapsed:F1} s = {all.Length / elapsed:F0}/s; failures {failures}");
Console.WriteLine($"latency ms: p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {(all.Length > 0 ? all[^1] : double.NaN):F2}");
Console.WriteLine($"server memory: VmHWM {peak.HwmMb:F0} MiB, VmRSS {peak.RssMb:F0} MiB (before connecting: RSS {startMemory.RssMb:F0} MiB)");
Console.WriteLine($"driver peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB");

await Task.WhenAll(disposers.Select(d => d().AsTask()));
if (server is not null)
{
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
}
return failures == 0 && connectFailures == 0 ? 0 : 1;

static int FreePort()
{
    var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    l.Start();
    var port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static Process StartServer(int port, bool serverGc)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
    foreach (var a in new[] { "serve", "--port", port.ToString(CultureInfo.InvariantCulture) })
        info.ArgumentList.Add(a);
    info.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
    var p = Process.Start(info)!;
    while (p.StandardOutput.ReadLine() is { } line)
        if (line == "READY")
            return p;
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

    static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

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
