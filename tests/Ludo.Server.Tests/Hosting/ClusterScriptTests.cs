using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.Protocol;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Support;
using Microsoft.AspNet.SignalR.Client.Transports;
using GameClient = Ludo.Server.Tests.Accounts.AccountsOverLoopbackTests.GameClient;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// cluster/cluster.sh as an operator runs it: PostgreSQL, two node processes on it and nginx in front, then the
/// official hub client through the front over both transports. Long polling sends every request as its own HTTP
/// call, so a front that did not keep a connection on its node would lose the answers.
/// </summary>
[Collection(Name)]
public sealed class ClusterScriptTests : INeedsPostgres, INeedsNginx, IDisposable
{
    /// <summary>Run alone: two node processes, nginx and sixteen clients load the machine, and the suite has tests that
    /// time slow sockets.</summary>
    public const string Name = "cluster script";

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-cluster-test-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Dictionary<string, string> _environment;
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));

    public ClusterScriptTests()
    {
        var nodes = FreePorts(2);
        int Other()
        {
            // Not one of the nodes' ports, which are free but not held.
            for (var port = FreePorts(1); ; port = FreePorts(1))
            {
                if (port != nodes && port != nodes + 1)
                {
                    return port;
                }
            }
        }
        var front = Other();
        var postgres = Other();
        while (postgres == front)
        {
            postgres = Other();
        }
        // The nodes' Orleans ports and their gateways (100 above), free too, and below the system's range for outgoing
        // connections: they are bound seconds after this probe.
        var silos = ClusterProcess.FreePort();
        while (new[] { silos + 1, silos + 100, silos + 101 }.Any(p => !ClusterProcess.IsFree(p)))
        {
            silos = ClusterProcess.FreePort();
        }
        _environment = new()
        {
            ["LUDO_CLUSTER_DIR"] = _folder,
            ["LUDO_KEY"] = ServerHarness.Key,
            // The server this test run built (beside the tests) instead of a fresh publish.
            ["LUDO_SERVER_BIN"] = AppContext.BaseDirectory,
            ["NODES"] = "2",
            ["NODE_PORT"] = nodes.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["FRONT_PORT"] = front.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["PG_PORT"] = postgres.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["SILO_PORT"] = silos.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    private string Front => "http://127.0.0.1:" + _environment["FRONT_PORT"];

    public void Dispose() => Script("stop");

    [StoreFact]
    public async Task Players_sign_in_and_talk_to_their_node_through_the_front_over_websockets_and_long_polling()
    {
        var started = Script("start");
        Assert.True(started.Code == 0, started.Output);

        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => SignInAsync(i))));

        Assert.All(players, p => Assert.Equal(NetworkConstent.Client.OnConnectUser, p.Announced));
        Assert.All(players, p => Assert.True(p.Profile.Status, p.Profile.Message));
        // The front spread the connections over both nodes (each node writes the codes it sent to its own outbox).
        Assert.All(Outboxes(), o => Assert.NotEmpty(o.ReadAll()));
        Assert.Contains("PostgreSQL: up", Script("status").Output);
    }

    private async Task<(string Announced, BaseDataModel Profile)> SignInAsync(int i)
    {
        var mobile = "98450" + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
        using var client = new GameClient(Front, _payload);
        await (i % 2 == 0 ? client.Connection.Start(new WebSocketTransport()) : client.Connection.Start(new LongPollingTransport())).WaitAsync(Wait);
        var sent = await client.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" });
        Assert.True(sent.Status, sent.Message);
        var text = Outboxes().SelectMany(o => o.ReadAll()).Last(m => m.MobileNumber == mobile).Text;
        var login = await client.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = new string(text.TakeWhile(char.IsAsciiDigit).ToArray()), DeviceId = "d" + i });
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        var announced = await client.ConnectUserAsync(profile.UserId, "d" + i);
        return (announced, await client.RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid)));
    }

    private IEnumerable<SmsOutbox> Outboxes() =>
        Enumerable.Range(1, 2).Select(n => new SmsOutbox(Path.Combine(_folder, "node" + n, Ludo.Server.Hosting.LudoServerOptions.OutboxFileName)));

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
        // The nodes and nginx inherit no pipe of ours (their output goes to files), so reading to the end ends.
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

    /// <summary>The first of <paramref name="count"/> consecutive free loopback ports, below the range the system
    /// hands out for outgoing connections (a port from there can be taken before the node binds it).</summary>
    private static int FreePorts(int count)
    {
        for (var attempt = 0; ; attempt++)
        {
            var first = ClusterProcess.FreePort();
            if (Enumerable.Range(first + 1, count - 1).All(IsFree) || attempt > 50)
            {
                return first;
            }
        }
    }

    private static bool IsFree(int port)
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

[CollectionDefinition(ClusterScriptTests.Name, DisableParallelization = true)]
public sealed class ClusterScriptCollection;
