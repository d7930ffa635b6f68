using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Ludo.RoomLoad;

/// <summary>
/// One node against a cluster of nodes behind nginx (cluster/cluster.sh), each node pinned to the same number of
/// CPUs, in one run. Each ramps signed-in players in 4-player tables at the real pace, plus each player's periodic
/// lobby requests, until the p99 of table events reaches the limit (or the cap), and reports the players held under
/// it, the nodes' memory per connection and the cluster's ratio to the single node.
/// A table lives on the node holding its players' connections (nginx keeps a connection on one node by its token),
/// so players sign in first, learn their node from where their code was sent, and are seated four by four with
/// players of the same node.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class Scale
{
    public static async Task<int> RunAsync(IReadOnlyDictionary<string, string> options)
    {
        ScaleSettings settings;
        CpuPlan plan;
        try
        {
            settings = ScaleSettings.Parse(options);
            plan = CpuPlan.For(MachineCpus, settings.Cores, settings.Nodes, settings.PgCores, settings.FrontCores);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (Environment.GetEnvironmentVariable(PinnedVariable) is null)
            return RunPinned(plan);
        var root = RepositoryRoot();
        var script = Path.Combine(root, "cluster", "cluster.sh");
        var work = Directory.CreateTempSubdirectory("ludo-scale-").FullName;
        // PostgreSQL runs as its own user when this runs as root, and must reach its folder inside.
        File.SetUnixFileMode(work, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        try
        {
            RaiseFileLimit(1_048_576);
            Console.WriteLine($"CPUs: nodes {string.Join(" | ", plan.Nodes)}; PostgreSQL {plan.Pg}; nginx {plan.Front}; load generator {plan.LoadGen} ({plan.LoadGenCount})");
            if (!options.ContainsKey("connections"))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ramp: from {settings.Start} players x{settings.Growth} per step to at most {settings.Cap}; each step settles {settings.Settle} s and measures {settings.Measure} s; think {settings.Think} s; a lobby request (balance, fee list) every {settings.RequestEvery} s per player; limit p99 < {settings.LimitMs} ms"));
            Console.WriteLine($"load average at the start (this machine is shared): {LoadAverage()}");
            Console.WriteLine($"load generator: {Environment.ProcessorCount} CPUs seen, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} collector");
            var serverBin = options.TryGetValue("server-bin", out var given) && given.Length > 0 ? given : Publish(root, Path.Combine(work, "bin"));

            if (options.TryGetValue("connections", out var wanted) && wanted.Length > 0)
            {
                var count = Math.Clamp(int.TryParse(wanted, CultureInfo.InvariantCulture, out var c) ? c : 0, 1, 60_000);
                return await HoldAsync(count, settings with { Cap = ScaleSettings.RoundToTables(count) }, plan, script, serverBin, Path.Combine(work, "hold"));
            }
            RampResult? one = null, cluster = null;
            if (settings.Only is "both" or "one")
                one = await RampAsync("one node", 1, settings, plan, script, serverBin, Path.Combine(work, "one"));
            if (settings.Only is "both" or "cluster")
            {
                // The cluster's ramp starts where the single node's held, so its steps go to what it adds.
                var from = one?.Held is { } h ? Math.Max(settings.Start, h.Players) : settings.Start;
                cluster = await RampAsync($"{settings.Nodes} nodes", settings.Nodes, settings with { Start = ScaleSettings.RoundToTables(from) }, plan, script, serverBin, Path.Combine(work, "cluster"));
            }

            Console.WriteLine();
            Console.WriteLine($"== result ({settings.Cores} CPUs per node; load average now {LoadAverage()} on {MachineCpus} CPUs) ==");
            foreach (var r in new[] { one, cluster })
            {
                if (r is null)
                    continue;
                var held = r.Held;
                var broke = r.Broke;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Name}: held {held?.Players ?? 0} players (p99 events {held?.EventP99 ?? double.NaN:F2} ms, requests {held?.RequestP99 ?? double.NaN:F2} ms); " +
                    $"{(broke is null ? $"never broke (stopped at {(r.Capped ? "the cap" : "the last step")})" : $"broke at {broke.Players} (p99 {broke.EventP99:F2} ms, failures {broke.Failures})")}; " +
                    $"memory {held?.KibPerConnection ?? double.NaN:F0} KiB per connection (RSS of the nodes above idle / connections)"));
            }
            if (one is not null && cluster is not null)
            {
                var (ratio, low, high) = RampResult.Ratio(one, cluster);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ratio {cluster.Name} / one node: {ratio:F2}x (between {low:F2}x and {high:F2}x given the step sizes); target >= 2.4x: {(ratio >= 2.4 ? "met" : "NOT met")}"));
                var peak = cluster.Steps.Where(s => s.Failures == 0).Select(s => s.Connections).DefaultIfEmpty(0).Max();
                Console.WriteLine($"most connections held at once across the cluster: {peak} (moonshot 50,000: {(peak >= 50_000 ? "met" : "not met")})");
            }
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("scale: " + e.Message);
            return 1;
        }
        finally
        {
            if (settings.Keep)
                Console.WriteLine("kept " + work);
            else
            {
                try
                {
                    Directory.Delete(work, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Set for the pinned run: the machine's CPU count, which the pinned process no longer sees.</summary>
    private const string PinnedVariable = "LUDO_SCALE_PINNED";

    private static int MachineCpus =>
        int.TryParse(Environment.GetEnvironmentVariable(PinnedVariable), CultureInfo.InvariantCulture, out var n) ? n : Environment.ProcessorCount;

    /// <summary>Runs this same command again under taskset on the load generator's CPUs, so that the runtime sizes
    /// its thread pool and collector to them, with the server collector: its larger budgets pause the load generator
    /// far less often than the workstation one, and a pause of the load generator delays every event it times.
    /// The nodes, PostgreSQL and nginx get their own CPUs from the cluster script.</summary>
    private static int RunPinned(CpuPlan plan)
    {
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(plan.LoadGen);
        info.ArgumentList.Add(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            info.ArgumentList.Add(System.Reflection.Assembly.GetExecutingAssembly().Location);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1))
            info.ArgumentList.Add(a);
        info.Environment[PinnedVariable] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        info.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(info) ?? throw new InvalidOperationException("taskset did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The cluster script's settings for one run: ports, folders, CPUs, nginx's size and the nodes' load
    /// settings, with a fresh payload key.</summary>
    private static (Dictionary<string, string> Env, string Key, int Front) ClusterEnvironment(int nodes, ScaleSettings settings, CpuPlan plan, string serverBin, string dir)
    {
        var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var front = FreePortRange(1 + ExtraFrontPorts(settings.Cap));
        var env = new Dictionary<string, string>
        {
            ["LUDO_KEY"] = key,
            ["NODES"] = nodes.ToString(CultureInfo.InvariantCulture),
            ["FRONT_PORT"] = front.ToString(CultureInfo.InvariantCulture),
            ["FRONT_EXTRA_PORTS"] = ExtraFrontPorts(settings.Cap).ToString(CultureInfo.InvariantCulture),
            ["NODE_PORT"] = FreePortRange(nodes).ToString(CultureInfo.InvariantCulture),
            ["PG_PORT"] = FreePortRange(1).ToString(CultureInfo.InvariantCulture),
            // The nodes' Orleans ports and, 100 above, their gateways (used with grains only).
            ["SILO_PORT"] = FreePortRange(100 + nodes).ToString(CultureInfo.InvariantCulture),
            ["GRAINS"] = settings.Grains ? "1" : "0",
            ["LUDO_CLUSTER_DIR"] = dir,
            ["LUDO_SERVER_BIN"] = serverBin,
            ["NODE_CPUS"] = string.Join(' ', plan.Nodes.Take(nodes)),
            ["PG_CPUS"] = plan.Pg,
            // A throw-away database: a commit need not wait for the disk (the sign-ins of the ramp are not measured).
            ["PG_OPTIONS"] = "-c synchronous_commit=off",
            ["FRONT_CPUS"] = plan.Front,
            // A worker's connections count both sides of a proxied one, and each is a file handle of its own.
            ["NGINX_WORKERS"] = Math.Max(settings.FrontCores, (settings.Cap * 2 + FrontWorkerConnections - 1) / FrontWorkerConnections * 2).ToString(CultureInfo.InvariantCulture),
            ["NGINX_CONNECTIONS"] = FrontWorkerConnections.ToString(CultureInfo.InvariantCulture),
        };
        // Every simulated player signs in by code from this one machine within seconds: the server-wide limits on
        // texts and secret checks guard a deployment against exactly that, and the sign-in's hashing is not what
        // this measures, so the run lifts the limits and hashes with the fewest iterations allowed.
        foreach (var (k, v) in LoadLimits)
            env[k] = v;
        Console.WriteLine(settings.Grains ? "rooms: Orleans grains (placed on the node of their first player)" : "rooms: in the process of the node holding their players' connections (no Orleans)");
        Console.WriteLine("node settings changed for the load: " + string.Join(", ", LoadLimits.Select(l => $"{l.Name}={l.Value}")) + "; PostgreSQL: " + env["PG_OPTIONS"]);
        return (env, key, front);
    }

    /// <summary>Connections per load process when they only stay open: under the open-file limit of 20,000 that a
    /// process here cannot raise.</summary>
    private const int HeldPerProcess = 12_500;

    /// <summary>The connection count alone: <paramref name="count"/> hub connections across the cluster through
    /// nginx, held open, then one anonymous request on each to show that all of them still work.</summary>
    private static async Task<int> HoldAsync(int count, ScaleSettings settings, CpuPlan plan, string script, string serverBin, string dir)
    {
        Console.WriteLine();
        Console.WriteLine($"== {count} connections held open across {settings.Nodes} nodes ==");
        var (env, key, front) = ClusterEnvironment(settings.Nodes, settings, plan, serverBin, dir);
        RunScript(script, "start", env);
        var workers = new List<WorkerProcess>();
        try
        {
            var pids = Enumerable.Range(1, settings.Nodes).Select(i => int.Parse(File.ReadAllText(Path.Combine(dir, $"node{i}", "pid")).Trim(), CultureInfo.InvariantCulture)).ToArray();
            var outboxes = string.Join(',', Enumerable.Range(1, settings.Nodes).Select(i => Path.Combine(dir, $"node{i}", Ludo.Server.Hosting.LudoServerOptions.OutboxFileName)));
            // --direct: to the nodes' own ports, round robin, past nginx (to tell the front's faults from the nodes').
            var urls = settings.Direct
                ? string.Join(',', Enumerable.Range(0, settings.Nodes).Select(i => $"http://127.0.0.1:{int.Parse(env["NODE_PORT"], CultureInfo.InvariantCulture) + i}//signalr"))
                : string.Join(',', Enumerable.Range(0, 1 + ExtraFrontPorts(settings.Cap)).Select(i => $"http://127.0.0.1:{front + i}//signalr"));
            Console.WriteLine(settings.Direct ? "connections go to the nodes directly (--direct), not through nginx" : "connections go through nginx");
            var idle = pids.Select(p => Status(p)).Sum();
            var watch = Stopwatch.StartNew();
            var asks = new List<Task<string>>();
            for (var left = count; left > 0; left -= HeldPerProcess)
            {
                var w = WorkerProcess.Start(workers.Count, urls, outboxes, key, settings);
                workers.Add(w);
                asks.Add(w.AskAsync("hold " + Math.Min(left, HeldPerProcess).ToString(CultureInfo.InvariantCulture)));
            }
            var replies = (await Task.WhenAll(asks)).Select(r => r.Split(' ')).ToArray();
            var open = replies.Sum(r => int.Parse(r[1], CultureInfo.InvariantCulture));
            var failed = replies.Sum(r => int.Parse(r[2], CultureInfo.InvariantCulture));
            var rss = pids.Select(p => Status(p)).ToArray();
            Console.WriteLine($"open {open} of {count} ({failed} failed) in {watch.Elapsed.TotalSeconds:F1} s over {workers.Count} load processes; nodes' RSS {string.Join("/", rss.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))} MiB, " +
                              $"{(rss.Sum() - idle) * 1024 / Math.Max(1, open):F0} KiB per connection above idle; nodes' threads {string.Join("/", pids.Select(Threads))}, open handles {string.Join("/", pids.Select(Handles))}; load average {LoadAverage()}");
            await Task.Delay(TimeSpan.FromSeconds(settings.Settle));
            var pings = (await Task.WhenAll(workers.Select(w => w.AskAsync("ping")))).Select(r => r.Split(' ')).ToArray();
            var answered = pings.Sum(r => int.Parse(r[1], CultureInfo.InvariantCulture));
            var pingFailed = pings.Sum(r => int.Parse(r[2], CultureInfo.InvariantCulture));
            Console.WriteLine($"after {settings.Settle:F0} s: {answered} of {open} answered a request ({pingFailed} did not; p99 per load process {string.Join("/", pings.Select(r => r[3]))} ms); " +
                              $"nodes alive: {pids.Count(p => File.Exists($"/proc/{p}/status"))} of {pids.Length}");
            Console.WriteLine($"moonshot {count} concurrent connections across the cluster: {(answered == count ? "met" : "NOT met")}");
            return answered == count ? 0 : 1;
        }
        finally
        {
            foreach (var w in workers)
                await w.DisposeAsync();
            RunScript(script, "stop", new Dictionary<string, string> { ["LUDO_CLUSTER_DIR"] = dir, ["NODES"] = settings.Nodes.ToString(CultureInfo.InvariantCulture), ["KEEP"] = settings.Keep ? "1" : "0" });
        }
    }

    private static async Task<RampResult> RampAsync(string name, int nodes, ScaleSettings settings, CpuPlan plan, string script, string serverBin, string dir)
    {
        Console.WriteLine();
        Console.WriteLine($"== {name} ==");
        var (env, key, front) = ClusterEnvironment(nodes, settings, plan, serverBin, dir);
        RunScript(script, "start", env);
        var steps = new List<StepResult>();
        var capped = false;
        var workers = new List<WorkerProcess>();
        try
        {
            var pids = Enumerable.Range(1, nodes).Select(i => int.Parse(File.ReadAllText(Path.Combine(dir, $"node{i}", "pid")).Trim(), CultureInfo.InvariantCulture)).ToArray();
            var outboxes = string.Join(',', Enumerable.Range(1, nodes).Select(i => Path.Combine(dir, $"node{i}", Ludo.Server.Hosting.LudoServerOptions.OutboxFileName)));
            var urls = string.Join(',', Enumerable.Range(0, 1 + ExtraFrontPorts(settings.Cap)).Select(i => $"http://127.0.0.1:{front + i}//signalr"));
            var idle = pids.Select(p => Status(p)).Sum();
            Console.WriteLine($"nodes' RSS before any connection: {idle:F0} MiB");
            var connected = 0;
            var seated = 0;
            var target = Math.Min(settings.Start, settings.Cap);
            while (true)
            {
                // New players arrive, sign in and wait for three more on their node, each in a worker with room.
                var watch = Stopwatch.StartNew();
                var arriving = target - connected;
                var adds = new List<Task<string>>();
                foreach (var w in workers.Where(w => w.Players < settings.PerWorker))
                {
                    var n = Math.Min(arriving, settings.PerWorker - w.Players);
                    if (n <= 0)
                        break;
                    adds.Add(w.AddAsync(n));
                    arriving -= n;
                }
                while (arriving > 0)
                {
                    var w = WorkerProcess.Start(workers.Count, urls, outboxes, key, settings);
                    workers.Add(w);
                    var n = Math.Min(arriving, settings.PerWorker);
                    adds.Add(w.AddAsync(n));
                    arriving -= n;
                }
                var added = (await Task.WhenAll(adds)).Select(r => r.Split(' ')).ToArray();
                var failed = added.Sum(r => int.Parse(r[2], CultureInfo.InvariantCulture));
                var retried = added.Sum(r => int.Parse(r[5], CultureInfo.InvariantCulture));
                connected = workers.Sum(w => w.Connected);
                seated = workers.Sum(w => w.Seated);
                var perNode = string.Join("/", Enumerable.Range(0, nodes).Select(i => workers.Sum(w => w.ByNode.ElementAtOrDefault(i))));
                Console.WriteLine($"  {connected} connected ({perNode} by node), {seated} seated, in {workers.Count} load processes; arrivals took {watch.Elapsed.TotalSeconds:F1} s ({failed} failed, {retried} sign-ins tried again after a refusal)");
                await Task.Delay(TimeSpan.FromSeconds(settings.Settle));

                await Task.WhenAll(workers.Select(w => w.AskAsync("reset")));
                var cpuBefore = pids.Select(CpuSeconds).ToArray();
                var loadBefore = workers.Sum(w => CpuSeconds(w.Pid));
                var measured = Stopwatch.StartNew();
                await Task.Delay(TimeSpan.FromSeconds(settings.Measure));
                var wall = measured.Elapsed.TotalSeconds;
                var loadCpu = (workers.Sum(w => CpuSeconds(w.Pid)) - loadBefore) / wall / plan.LoadGenCount * 100;
                var nodeCpu = pids.Select((p, i) => (CpuSeconds(p) - cpuBefore[i]) / wall / settings.Cores * 100).ToArray();
                var takes = (await Task.WhenAll(workers.Select(w => w.AskAsync("take")))).Select(WorkerProcess.ParseTake).ToArray();
                var events = takes.SelectMany(t => t.Events).Order().ToArray();
                var requests = takes.SelectMany(t => t.Requests).Order().ToArray();
                var rss = pids.Select(p => Status(p)).Sum();
                var playing = takes.Sum(t => t.Playing);
                var failures = failed + takes.Sum(t => t.Failures);
                var pause = takes.Max(t => t.PauseMs);
                var step = new StepResult(seated, connected, Percentile(events, 0.99), Percentile(requests, 0.99), failures, rss - idle);
                steps.Add(step);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"step {steps.Count}: {seated} players ({playing} in a hand at the end), {connected} connections: events n={events.Length} p50 {Percentile(events, 0.5):F2} p99 {step.EventP99:F2} max {(events.Length > 0 ? events[^1] : double.NaN):F2} ms; " +
                    $"requests n={requests.Length} p50 {Percentile(requests, 0.5):F2} p99 {step.RequestP99:F2} ms; failures {failures} ({takes.Sum(t => t.Stalled)} players stalled: a request unanswered for 5 s); " +
                    $"nodes' CPU {string.Join("/", nodeCpu.Select(c => c.ToString("F0", CultureInfo.InvariantCulture)))}% of their CPUs; load generator {loadCpu:F0}% of its CPUs{(loadCpu > 85 ? " (SATURATED: latencies include its own queueing)" : "")}, collector pauses up to {pause:F0} ms per process; " +
                    $"nodes' threads {string.Join("/", pids.Select(Threads))}; " +
                    $"nodes' RSS {rss:F0} MiB = {step.KibPerConnection:F0} KiB per connection above idle; load average {LoadAverage()} -> {(step.Holds(settings.LimitMs) ? "holds" : "BROKE")}"));
                if (!step.Holds(settings.LimitMs))
                    break;
                if (target >= settings.Cap)
                {
                    capped = true;
                    break;
                }
                target = settings.Next(target, nodes);
            }
        }
        finally
        {
            foreach (var w in workers)
                await w.DisposeAsync();
            // --keep leaves the nodes' logs and the database folder for a look afterwards.
            RunScript(script, "stop", new Dictionary<string, string> { ["LUDO_CLUSTER_DIR"] = dir, ["NODES"] = nodes.ToString(CultureInfo.InvariantCulture), ["KEEP"] = settings.Keep ? "1" : "0" });
        }
        return new RampResult(name, steps, settings.LimitMs, capped);
    }

    private static readonly (string Name, string Value)[] LoadLimits =
    [
        ("LUDO_Accounts__MaxSecretRequestsPerSecond", "100000"),
        ("LUDO_Accounts__MaxSendsPerWindowTotal", "1000000"),
        ("LUDO_Accounts__HashIterations", "1000"),
        // Behind nginx every player comes from its address.
        ("LUDO_Connections__MaxConnectionsPerAddress", "1000000"),
    ];

    /// <summary>Under the open-file limit of a process here (which this run cannot raise past its hard limit).</summary>
    private const int FrontWorkerConnections = 16_000;

    /// <summary>Loopback client ports to one address and port run out near 28,000: past that many players the
    /// clients spread over further nginx ports.</summary>
    private static int ExtraFrontPorts(int cap) => Math.Max(0, (cap - 1) / 20_000);

    private static void RunScript(string script, string verb, Dictionary<string, string> env)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add(verb);
        foreach (var (k, v) in env)
            info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        while (p.StandardOutput.ReadLine() is { } line)
            Console.WriteLine("  cluster: " + line);
        p.WaitForExit();
        var err = stderr.Result.Trim();
        if (err.Length > 0)
            Console.Error.WriteLine(err);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"cluster.sh {verb} failed (exit {p.ExitCode})");
    }

    private static string Publish(string root, string output)
    {
        Console.WriteLine("publishing the backend (Release) once for both runs...");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Ludo.Server", "Ludo.Server.csproj"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("publishing the backend failed:\n" + outText + err.Result);
        return output;
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ludo.slnx")))
                return d.FullName;
        }
        throw new InvalidOperationException("run from a build inside the repository (no Ludo.slnx above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>A free run of consecutive loopback ports (free when looked at).</summary>
    // Ranges handed out by this run: they are not bound until the cluster starts, so a later pick must not overlap.
    private static readonly List<(int First, int Count)> s_handedOut = [];

    private static int FreePortRange(int count)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var first = Random.Shared.Next(20_000, 32_000);
            if (s_handedOut.Any(r => first < r.First + r.Count && r.First < first + count))
                continue;
            var listeners = new List<System.Net.Sockets.TcpListener>();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, first + i);
                    l.Start();
                    listeners.Add(l);
                }
                s_handedOut.Add((first, count));
                return first;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
            finally
            {
                foreach (var l in listeners)
                    l.Stop();
            }
        }
        throw new InvalidOperationException("no free run of loopback ports");
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>File handles a process has open (its sockets, mostly); -1 once it is gone.</summary>
    private static int Handles(int pid)
    {
        try
        {
            return Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static int Threads(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("Threads:", StringComparison.Ordinal))
                return int.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
        }
        return -1;
    }

    private static double Status(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        return double.NaN;
    }

    /// <summary>User and system CPU time of a process so far, from /proc (clock ticks of 1/100 s).</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>Raises this process's open-file limit (inherited by the nodes and nginx it starts); as far as the
    /// hard limit allows when not root.</summary>
    private static void RaiseFileLimit(ulong wanted)
    {
        const int noFile = 7;
        if (getrlimit(noFile, out var limit) != 0)
            return;
        var raised = new RLimit { Current = wanted, Maximum = Math.Max(wanted, limit.Maximum) };
        if (setrlimit(noFile, ref raised) != 0)
        {
            raised = new RLimit { Current = Math.Min(wanted, limit.Maximum), Maximum = limit.Maximum };
            setrlimit(noFile, ref raised);
        }
        getrlimit(noFile, out limit);
        Console.WriteLine($"open-file limit {limit.Current}");
    }
}
