/*
 * Checks how the listener bounds its connections and serves HTTPS. The limit arithmetic is tested
 * on its own through ConnectionPlan, while the socket and certificate tests start a real server on
 * a loopback port. Options gives each server the same key, a port picked by the system and the
 * data folder of this instance. xUnit builds a new instance for each test case, so cases do not
 * share a folder, and Dispose removes it afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Hosting;

/// <summary>The listener's limits: a margin under the open-file limit, a share per address, idle sockets timed out,
/// and HTTPS when given a certificate.</summary>
public sealed class ConnectionLimitTests : IDisposable
{
    private const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";
    /// <summary>
    /// Only the path is made here, not the folder, so a test that starts no server leaves nothing
    /// behind.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        // The plan tests never create the folder, and Directory.Delete throws on a path that does
        // not exist.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>
    /// The change runs last, so a test can override any default. Port 0 lets the system pick a free
    /// port, which is why tests read the real one from server.Address.
    /// </summary>
    private LudoServerOptions Options(Action<LudoServerOptions>? change = null)
    {
        var options = new LudoServerOptions { Key = Key, Data = _data, Urls = "http://127.0.0.1:0" };
        change?.Invoke(options);
        return options;
    }

    /// <summary>
    /// Zero means "work it out". The rows imply a margin of 256 handles: 2048 - 256 = 1792, and
    /// half of that, 896, is the share per address. With 200 handles open it is 2048 - 256 - 200 =
    /// 1592 and 796. An explicit value is kept when it fits (1000 and 100) and cut to the computed
    /// ceiling when it does not (50,000 becomes 1792).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2048L, 0, 1792, 896)]
    [InlineData(0, 0, 2048L, 200, 1592, 796)] // handles already open at start count against the limit too
    [InlineData(0, 0, 1_048_576L, 0, 1_048_320, 524_160)]
    [InlineData(50_000, 0, 2048L, 0, 1792, 896)] // asked for more than the handles allow
    [InlineData(1000, 100, 65_536L, 300, 1000, 100)]
    [InlineData(0, 0, null, 300, 100_000, 50_000)] // the limit cannot be read
    public void The_connection_limit_keeps_a_margin_under_the_open_file_limit(int max, int perAddress, long? fileLimit, int open, int expected, int expectedPerAddress)
    {
        var plan = ConnectionPlan.From(new ConnectionSettings { MaxConnections = max, MaxConnectionsPerAddress = perAddress }, fileLimit, open);
        Assert.Equal((expected, expectedPerAddress), (plan.MaxConnections, plan.MaxConnectionsPerAddress));
    }

    [Fact]
    public void The_open_file_limit_of_this_process_is_read()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // A null limit makes .Value throw, so a limit that cannot be read fails the test too, not
        // just one out of range.
        Assert.InRange(ConnectionPlan.ReadFileLimit()!.Value, 64, long.MaxValue);
    }

    /// <summary>
    /// Makes a client whose connections come from the given loopback address, so the server counts
    /// them against that address. The stream owns the socket and closes it when the client drops
    /// the connection.
    /// </summary>
    private static HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Binding has to come before connecting, or the system picks the source address
            // itself; port 0 leaves the port to the system.
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellation);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { Timeout = TimeSpan.FromSeconds(5) };

    [Fact]
    public async Task Idle_sockets_from_one_address_take_only_its_share_and_are_timed_out()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // other loopback addresses than 127.0.0.1 are a Linux habit
        }
        // Timeouts well above what opening these sockets takes on a busy machine: the share must still be taken
        // when the flooder knocks.
        await using var server = await LudoServer.StartAsync(Options(o =>
            (o.Connections.MaxConnections, o.Connections.MaxConnectionsPerAddress, o.Connections.KeepAliveTimeoutSeconds, o.Connections.RequestHeadersTimeoutSeconds) = (40, 10, 5, 5)));
        var port = new Uri(server.Address).Port;
        var idle = new List<Socket>();
        // 30 sockets are three times the share of 10 but below the total of 40, so a refusal later
        // on can only come from the share per address.
        for (var i = 0; i < 30; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            // The kernel completes the connect before the server decides anything, so this can
            // succeed even for a socket the server then drops. Those join the list as well and
            // count as ended.
            await s.ConnectAsync(IPAddress.Loopback, port);
            idle.Add(s);
        }
        try
        {
            using var other = From("127.0.0.1");
            // A different address still gets an answer while the flood is open.
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(server.Address + "/signalr/ping")).StatusCode);
            using var flooder = From("127.0.0.3");
            // A request that merely hangs runs into the client's five seconds and throws
            // TaskCanceledException, which this assertion rejects: the connection has to be
            // refused or cut.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => flooder.GetAsync(server.Address + "/signalr/ping"));

            // Sockets that never send a request are closed after the timeouts (the server ends each one)...
            var ended = await Task.WhenAll(idle.Select(EndedByServerAsync)).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.All(ended, Assert.True);
            // ...and the address gets its share back once the server has let go of them (just after the close).
            HttpStatusCode? status = null;
            // Polls until the first response or for 30 seconds, pausing 50 ms after each refusal.
            // A response with another status also ends the loop and then fails the assertion
            // below.
            for (var deadline = DateTime.UtcNow.AddSeconds(30); status is null && DateTime.UtcNow < deadline;)
            {
                try
                {
                    status = (await flooder.GetAsync(server.Address + "/signalr/ping")).StatusCode;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(50);
                }
            }
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// Waits for the peer to finish: a receive of 0 bytes means an orderly close, while a byte of
    /// data would give 1 and so false.
    /// </summary>
    private static async Task<bool> EndedByServerAsync(Socket socket)
    {
        try
        {
            return await socket.ReceiveAsync(new byte[1], SocketFlags.None) == 0;
        }
        catch (SocketException)
        {
            return true; // reset rather than closed: ended all the same
        }
    }

    [Fact]
    public async Task With_a_certificate_the_hub_is_served_over_https_and_wss()
    {
        // The file lies beside the data folder, not in it, so Dispose does not remove it and the
        // finally block must.
        var pfx = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N") + ".pfx");
        // No server has run yet in this test, so the parent folder may still be missing.
        Directory.CreateDirectory(Path.GetDirectoryName(pfx)!);
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pw"));
        try
        {
            await using var server = await LudoServer.StartAsync(Options(o =>
                (o.Urls, o.Connections.CertificatePath, o.Connections.CertificatePassword) = ("https://127.0.0.1:0", pfx, "pw")));
            Assert.StartsWith("https://127.0.0.1:", server.Address);
            var thumbprint = certificate.Thumbprint;
            // A self-signed certificate fails the default validation. Accepting only this
            // thumbprint also proves that the server presents the certificate from the file.
            using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint });
            var negotiate = await http.GetStringAsync(server.Address + "//signalr/negotiate?clientProtocol=1.5&connectionData=" + Uri.EscapeDataString("[{\"Name\":\"Event\"}]"));
            Assert.Contains("ConnectionToken", negotiate);
        }
        finally
        {
            File.Delete(pfx);
        }
    }

    [Fact]
    public async Task A_certificate_that_cannot_be_loaded_is_a_one_line_configuration_error()
    {
        // Nothing writes missing.pfx, so the load must fail at startup, and the message has to
        // name the file.
        var e = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(Options(o =>
            (o.Urls, o.Connections.CertificatePath) = ("https://127.0.0.1:0", Path.Combine(_data, "missing.pfx")))));
        Assert.Contains("missing.pfx", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
