using System.Globalization;

namespace Ludo.RoomLoad;

/// <summary>Settings of the one-node vs cluster run, read from the command line and clamped to bounds that keep it
/// a bounded loopback test.</summary>
internal sealed record ScaleSettings(
    int Cores,
    int Nodes,
    int Start,
    double Growth,
    int Cap,
    double Measure,
    double Settle,
    double Think,
    double RequestEvery,
    double LimitMs,
    string Only,
    int PgCores,
    int FrontCores,
    int PerWorker = 1000,
    bool Keep = false,
    bool Grains = false,
    bool Direct = false)
{
    public static ScaleSettings Parse(IReadOnlyDictionary<string, string> options)
    {
        var only = Text(options, "only", "both");
        if (only is not ("both" or "one" or "cluster"))
            throw new ArgumentException("--only takes one, cluster or both.");
        var rooms = Text(options, "rooms", "node");
        if (rooms is not ("node" or "grains"))
            throw new ArgumentException("--rooms takes node or grains.");
        return new ScaleSettings(
            Cores: Math.Clamp(Int(options, "cores", 2), 1, 64),
            Nodes: Math.Clamp(Int(options, "nodes", 3), 1, 8),
            Start: RoundToTables(Math.Clamp(Int(options, "start", 800), 4, 60_000)),
            Growth: Math.Clamp(Dbl(options, "growth", 1.2), 1.02, 4),
            Cap: RoundToTables(Math.Clamp(Int(options, "cap", 19_000), 4, 60_000)),
            Measure: Math.Clamp(Dbl(options, "measure", 15), 5, 120),
            Settle: Math.Clamp(Dbl(options, "settle", 8), 0, 60),
            Think: Math.Clamp(Dbl(options, "think", 0.5), 0, 10),
            RequestEvery: Math.Clamp(Dbl(options, "request-every", 15), 0.5, 600),
            LimitMs: Math.Clamp(Dbl(options, "limit-ms", 20), 1, 1000),
            Only: only,
            PgCores: Math.Clamp(Int(options, "pg-cores", 2), 1, 16),
            FrontCores: Math.Clamp(Int(options, "front-cores", 2), 1, 16),
            PerWorker: Math.Clamp(Int(options, "per-process", 1000), 4, 15_000),
            Keep: options.ContainsKey("keep"),
            Grains: rooms == "grains",
            Direct: options.ContainsKey("direct"));
    }

    /// <summary>Players come in whole 4-player tables.</summary>
    public static int RoundToTables(int players) => Math.Max(4, (players + 3) / 4 * 4);

    /// <summary>The next step's player count: <see cref="Growth"/> times this one, at least one more table per
    /// node, never past the cap.</summary>
    public int Next(int players, int nodes) =>
        Math.Min(Cap, RoundToTables(Math.Max(players + 4 * nodes, (int)Math.Ceiling(players * Growth))));

    private static string Text(IReadOnlyDictionary<string, string> o, string name, string fallback) =>
        o.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback;

    private static int Int(IReadOnlyDictionary<string, string> o, string name, int fallback) =>
        o.TryGetValue(name, out var v) && v.Length > 0
            ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"--{name} takes a whole number, not \"{v}\".")
            : fallback;

    private static double Dbl(IReadOnlyDictionary<string, string> o, string name, double fallback) =>
        o.TryGetValue(name, out var v) && v.Length > 0
            ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) ? n : throw new ArgumentException($"--{name} takes a number, not \"{v}\".")
            : fallback;
}

/// <summary>Which CPUs each part runs on: node i on its own <c>cores</c> CPUs from CPU 0 up, then PostgreSQL, then
/// nginx, and the load generator on what is left. The one-node run uses the first node's CPUs of the same plan, so
/// both runs give their nodes the same CPUs and the load generator the same ones.</summary>
internal sealed record CpuPlan(IReadOnlyList<string> Nodes, string Pg, string Front, string LoadGen, int LoadGenCount)
{
    public static CpuPlan For(int machineCpus, int cores, int nodes, int pgCores, int frontCores)
    {
        var used = cores * nodes + pgCores + frontCores;
        if (machineCpus - used < 1)
            throw new ArgumentException($"{nodes} nodes x {cores} CPUs + {pgCores} for PostgreSQL + {frontCores} for nginx leave no CPU of {machineCpus} for the load generator.");
        var nodeSets = Enumerable.Range(0, nodes).Select(i => Range(i * cores, cores)).ToArray();
        var pgFrom = cores * nodes;
        return new CpuPlan(nodeSets, Range(pgFrom, pgCores), Range(pgFrom + pgCores, frontCores), Range(used, machineCpus - used), machineCpus - used);
    }

    private static string Range(int from, int count) =>
        count == 1 ? from.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{from}-{from + count - 1}");

    /// <summary>The CPU-affinity mask of the load generator's CPUs.</summary>
    public long LoadGenMask()
    {
        var parts = LoadGen.Split('-');
        var from = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
        var mask = 0L;
        for (var c = from; c <= to; c++)
            mask |= 1L << c;
        return mask;
    }
}

/// <summary>One step of a ramp: how many players were seated and what they saw during the measured time.</summary>
internal sealed record StepResult(int Players, int Connections, double EventP99, double RequestP99, int Failures, double RssDeltaMib)
{
    /// <summary>Passing: every player connected and seated without a failure, and events under the limit.</summary>
    public bool Holds(double limitMs) => Failures == 0 && EventP99 < limitMs;

    public double KibPerConnection => Connections == 0 ? double.NaN : RssDeltaMib * 1024 / Connections;
}

/// <summary>What a ramp held: the largest passing step before the first failing one (later steps are not run).</summary>
internal sealed record RampResult(string Name, IReadOnlyList<StepResult> Steps, double LimitMs, bool Capped)
{
    public StepResult? Held => Steps.TakeWhile(s => s.Holds(LimitMs)).LastOrDefault();

    /// <summary>The first step that failed, or null when the ramp stopped at its cap still passing.</summary>
    public StepResult? Broke => Steps.FirstOrDefault(s => !s.Holds(LimitMs));

    /// <summary>The cluster's held players over the single node's, with the range the two ramps' step sizes allow
    /// (a ramp that never broke gives no upper bound).</summary>
    public static (double Ratio, double Low, double High) Ratio(RampResult one, RampResult cluster)
    {
        var held1 = one.Held?.Players ?? 0;
        var heldN = cluster.Held?.Players ?? 0;
        if (held1 == 0)
            return (double.NaN, double.NaN, double.NaN);
        var ratio = (double)heldN / held1;
        var low = one.Broke is { } b1 ? (double)heldN / b1.Players : double.NaN;
        var high = cluster.Broke is { } bN ? (double)bN.Players / held1 : double.PositiveInfinity;
        return (ratio, low, high);
    }
}
