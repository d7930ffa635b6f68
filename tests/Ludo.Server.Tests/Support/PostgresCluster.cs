using System.Diagnostics;
using System.Security.Cryptography;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL server for the tests of one run: initdb into a temporary folder, started with pg_ctl on a
/// free loopback port, stopped and deleted when the test process ends. The server refuses to run as root, so under
/// root it runs as the "postgres" user of the Debian package. Each test class takes a database of its own.
/// </summary>
public static class PostgresCluster
{
    private static readonly Lazy<string?> Binaries = new(FindBinaries);
    private static readonly Lazy<Server> Running = new(Start);

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        Binaries.Value is null ? "PostgreSQL is not installed (no initdb and pg_ctl on PATH or under /usr/lib/postgresql); .ci/run installs it."
        : Environment.UserName == "root" && !UserExists("postgres") ? "Running as root and there is no \"postgres\" user to run the server as."
        : null;

    /// <summary>A new, empty database on the run's server; its connection string.</summary>
    public static string CreateDatabase()
    {
        var server = Running.Value;
        var name = "ludo_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server.ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            command.ExecuteNonQuery();
        }
        return server.ConnectionString(name);
    }

    /// <summary>Drops a database made by <see cref="CreateDatabase"/>, closing what still uses it.</summary>
    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(Running.Value.ConnectionString("postgres"));
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
        command.ExecuteNonQuery();
    }

    private static string? FindBinaries()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // Debian keeps the server programs off PATH, one folder per major version; the newest wins.
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        }
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static bool UserExists(string user) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));

    private static Server Start()
    {
        if (Missing is { } reason)
        {
            throw new InvalidOperationException(reason);
        }
        var bin = Binaries.Value!;
        var asRoot = Environment.UserName == "root";
        SweepStopped();
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        if (asRoot)
        {
            Run("chown", null, "-R", "postgres", folder);
        }
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), asRoot, "-D", data, "-U", "ludo", "--pwfile=" + passwordFile, "--auth=scram-sha-256",
            "-E", "UTF8", "--locale=C", "--no-sync");
        File.Delete(passwordFile);
        // below the outgoing-connection range: the server binds it a moment later
        var port = ClusterProcess.FreePort();
        // Nothing here outlives the run, so the server skips flushing to disk; it listens on loopback only and
        // keeps its socket file in the folder.
        Run(Path.Combine(bin, "pg_ctl"), asRoot, "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200",
            "start");
        var server = new Server(port, password);
        StartReaper(bin, asRoot, data, folder);
        return server;
    }

    private const string FolderPrefix = "ludo-pg-";

    /// <summary>A small shell outside this process that stops the server and deletes its folder once this process
    /// has ended, however it ended (the test host cuts exit handlers short, and a killed run runs none).</summary>
    private static void StartReaper(string bin, bool asRoot, string data, string folder)
    {
        var ctl = (asRoot ? "runuser -u postgres -- " : "") + $"'{Path.Combine(bin, "pg_ctl")}'";
        // In a background subshell of a shell that exits at once: adopted by init, it is no child of the test host,
        // so a runner that ends the host's process tree (a hang timeout) does not end it too.
        var script = "exec </dev/null >/dev/null 2>&1; " + $"( while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; " +
            $"{ctl} -D '{data}' -m immediate -w stop; rm -rf '{folder}' ) &";
        var start = new ProcessStartInfo("setsid")
        {
            // Its own pipes, closed at once: nothing of it may hold the test host's output open.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["sh", "-c", script])
        {
            start.ArgumentList.Add(a);
        }
        using var reaper = Process.Start(start)!;
        reaper.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>Folders of earlier runs whose server is not running (the host cut the exit short, or the run was
    /// killed); old ones only, so a run starting beside this one keeps its folder.</summary>
    private static void SweepStopped()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")) && Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddMinutes(-10))
            {
                TryDelete(old);
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next run's sweep.
        }
    }

    /// <summary>Runs a program to its end (as the postgres user when <paramref name="asPostgres"/>); a failure
    /// throws with what it printed.</summary>
    private static void Run(string program, bool? asPostgres, params string[] arguments)
    {
        var start = new ProcessStartInfo(asPostgres == true ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres == true)
        {
            foreach (var a in (string[])["-u", "postgres", "--", program])
            {
                start.ArgumentList.Add(a);
            }
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // pg_ctl's server keeps the pipes it inherited open; read what came, not to their end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)) || process.ExitCode != 0)
        {
            var said = errors.Wait(TimeSpan.FromSeconds(1)) ? errors.Result : "";
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({(process.HasExited ? process.ExitCode : "timed out")}): {said}");
        }
    }

    private sealed record Server(int Port, string Password)
    {
        public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = "ludo",
            Password = Password,
            Database = database,
            // The pools of many test classes share one server.
            MaxPoolSize = 20,
        }.ConnectionString;
    }
}

/// <summary>A test class that runs against <see cref="PostgresCluster"/>: its tests are skipped, with the reason,
/// where PostgreSQL is not installed.</summary>
public interface INeedsPostgres;

/// <summary>A test class that also needs nginx (the cluster's front): skipped, with the reason, where it is not
/// installed.</summary>
public interface INeedsNginx
{
    static string? Missing =>
        File.Exists("/usr/sbin/nginx") || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "nginx")))
            ? null
            : "nginx is not installed; .ci/run installs it.";
}

/// <summary>A fact of a store contract: run for every store, skipped for a PostgreSQL one where PostgreSQL is
/// missing.</summary>
[XunitTestCaseDiscoverer("Ludo.Server.Tests.Support.StoreFactDiscoverer", "Ludo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory of a store contract, skipped like <see cref="StoreFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Ludo.Server.Tests.Support.StoreFactDiscoverer", "Ludo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        var reason = (typeof(INeedsPostgres).IsAssignableFrom(type) ? PostgresCluster.Missing : null)
            ?? (typeof(INeedsNginx).IsAssignableFrom(type) ? INeedsNginx.Missing : null);
        if (reason is not null)
        {
            return [new SkippedCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
        }
        return fact is IReflectionAttributeInfo { Attribute: TheoryAttribute }
            ? new TheoryDiscoverer(diagnostics).Discover(options, method, fact)
            : [new XunitTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
    }

    private sealed class SkippedCase : XunitTestCase
    {
        private string _reason = "";

        [Obsolete("For deserialisation only.")]
        public SkippedCase()
        {
        }

        public SkippedCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, string reason)
            : base(diagnostics, display, displayOptions, method)
        {
            _reason = reason;
        }

        protected override string GetSkipReason(IAttributeInfo factAttribute) => _reason;

        public override void Serialize(IXunitSerializationInfo data)
        {
            base.Serialize(data);
            data.AddValue("Reason", _reason);
        }

        public override void Deserialize(IXunitSerializationInfo data)
        {
            _reason = data.GetValue<string>("Reason");
            base.Deserialize(data);
        }
    }
}
