using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Server.Sms;
using Npgsql;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A cluster started by cluster/cluster.sh as an operator starts it (PostgreSQL, nodes as Orleans silos, nginx),
/// on free loopback ports, from the server this test run built. <paramref name="settings"/> are extra node settings
/// (environment, e.g. "LUDO_Ludo__RollDelaySeconds"), which the script's node processes inherit.
/// </summary>
public sealed class ClusterProcess(int nodes, IReadOnlyDictionary<string, string>? settings = null) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-grains-test-" + Guid.NewGuid().ToString("N")[..8]);
    private Dictionary<string, string> _environment = [];

    public int Nodes => nodes;

    public string Front => "http://127.0.0.1:" + _environment["FRONT_PORT"];

    /// <summary>Node <paramref name="n"/> (from 1) directly, past the front.</summary>
    public string Node(int n) => "http://127.0.0.1:" + (int.Parse(_environment["NODE_PORT"], CultureInfo.InvariantCulture) + n - 1).ToString(CultureInfo.InvariantCulture);

    public string Folder => _folder;

    public (int Code, string Output) Start()
    {
        var used = new HashSet<int>();
        int Block(int count)
        {
            for (var attempt = 0; ; attempt++)
            {
                var first = FreePort();
                if (Enumerable.Range(first, count).All(p => !used.Contains(p) && IsFree(p)) || attempt > 50)
                {
                    used.UnionWith(Enumerable.Range(first, count));
                    return first;
                }
            }
        }
        int Silos()
        {
            // Silo ports and their gateways 100 above, all free.
            for (var attempt = 0; ; attempt++)
            {
                var first = Block(nodes);
                if (Enumerable.Range(first + 100, nodes).All(p => !used.Contains(p) && IsFree(p)) || attempt > 50)
                {
                    used.UnionWith(Enumerable.Range(first + 100, nodes));
                    return first;
                }
            }
        }
        _environment = new()
        {
            ["LUDO_CLUSTER_DIR"] = _folder,
            ["LUDO_KEY"] = ServerHarness.Key,
            ["LUDO_SERVER_BIN"] = AppContext.BaseDirectory,
            ["NODES"] = nodes.ToString(CultureInfo.InvariantCulture),
            ["NODE_PORT"] = Block(nodes).ToString(CultureInfo.InvariantCulture),
            ["SILO_PORT"] = Silos().ToString(CultureInfo.InvariantCulture),
            ["FRONT_PORT"] = Block(1).ToString(CultureInfo.InvariantCulture),
            ["PG_PORT"] = Block(1).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            _environment[name] = value;
        }
        var started = Script("start");
        if (started.Code != 0)
        {
            // Kept for its logs: the stop at the end leaves the folder.
            _environment["KEEP"] = "1";
        }
        return started;
    }

    /// <summary>The one-time password last "sent" to <paramref name="mobile"/>, from whichever node sent it.</summary>
    public string LastCode(string mobile)
    {
        var text = Enumerable.Range(1, nodes)
            .SelectMany(n => new SmsOutbox(Path.Combine(_folder, "node" + n, Ludo.Server.Hosting.LudoServerOptions.OutboxFileName)).ReadAll())
            .Where(m => m.MobileNumber == mobile).OrderBy(m => m.Time).Last().Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    /// <summary>The node process, killed as a machine dies: no shutdown, no goodbye to the others.</summary>
    public void KillNode(int n)
    {
        var pid = int.Parse(File.ReadAllText(Path.Combine(_folder, "node" + n, "pid")).Trim(), CultureInfo.InvariantCulture);
        using var process = Process.GetProcessById(pid);
        process.Kill();
        process.WaitForExit(10_000);
    }

    /// <summary>What "cluster.sh status" says of the nodes, nginx and PostgreSQL.</summary>
    public string Status() => Script("status").Output;

    /// <summary>A connection to the cluster's database, for ledger checks.</summary>
    public NpgsqlConnection OpenDatabase()
    {
        var connection = new NpgsqlConnection(File.ReadAllText(Path.Combine(_folder, "database")).Trim());
        connection.Open();
        return connection;
    }

    /// <summary>Lines of node <paramref name="n"/>'s log files.</summary>
    public IEnumerable<string> Log(int n)
    {
        var folder = Path.Combine(_folder, "node" + n, "logs");
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder).SelectMany(f =>
            {
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd().Split('\n');
            }).ToList()
            : [];
    }

    public void Dispose()
    {
        if (_environment.Count > 0)
        {
            Script("stop");
        }
    }

    private (int Code, string Output) Script(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "cluster", "cluster.sh"));
        start.ArgumentList.Add(command);
        foreach (var (name, value) in _environment)
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
        }
        string Said(Task<string> text) => text.Wait(TimeSpan.FromSeconds(5)) ? text.Result : "";
        return (process.HasExited ? process.ExitCode : -1, Said(output) + Said(errors));
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ludo.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The repository (Ludo.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A free port below the range the system hands out for outgoing connections (from 32768 on Linux):
    /// a port from that range can be taken by any connection between this probe and the node binding it.</summary>
    public static int FreePort()
    {
        while (true)
        {
            var port = Random.Shared.Next(20_000, 32_000);
            if (IsFree(port))
            {
                return port;
            }
        }
    }

    public static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
