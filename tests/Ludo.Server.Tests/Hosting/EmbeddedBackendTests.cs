/*
 * Opens several EmbeddedBackend instances as if each were a game window, with a data folder of its
 * own and a shared discovery folder. The first starts a server and writes a discovery entry with
 * its address, process id and key file path; a later one reads that entry and uses the same
 * server. The first class covers sharing, stale entries, simultaneous starts and settings, and the
 * second covers a window taking over when the owner closes. All windows live in the test process,
 * so the owner's process id is the test's own.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hosting;

/// <summary>Two game windows on one machine: the first starts the backend, the second finds it.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    /// <summary>
    /// Bounds each wait for a message, so that one that never arrives fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-tests", "embedded-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the backends to close in Dispose. A test may have closed one already, so closing twice
    /// has to be harmless.
    /// </summary>
    private readonly List<EmbeddedBackend> _started = [];

    private string Discovery => Path.Combine(_root, "run");

    public void Dispose()
    {
        // The backends go first, because a running server still has files open in the folder
        // deleted below.
        foreach (var backend in _started)
        {
            backend.Dispose();
        }
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Opens a window with its own data folder. Windows given the same discovery folder find each
    /// other, and a different one isolates them. The empty configuration passes no settings from
    /// the machine through this option.
    /// </summary>
    private async Task<EmbeddedBackend> OpenAsync(string window, string? discovery = null)
    {
        var backend = await EmbeddedBackend.StartOrFindAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(_root, window),
            DiscoveryDirectory = discovery ?? Discovery,
            Configuration = new ConfigurationBuilder().Build(),
        });
        _started.Add(backend);
        return backend;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode Mode(string path) => File.GetUnixFileMode(path);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task A_second_window_with_its_own_data_folder_finds_the_running_backend_and_sees_its_texts()
    {
        // The order matters: whichever opens first becomes the owner, and the assertions below
        // expect alice.
        var first = await OpenAsync("alice");
        var second = await OpenAsync("bob");

        Assert.True(first.IsOwner);
        Assert.False(second.IsOwner);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", first.Address);
        Assert.Equal((first.Address, first.Key, Environment.ProcessId, true), (second.Address, second.Key, second.ProcessId, second.DevelopmentSignIn));
        Assert.Equal(first.Address[7..], first.HostPort);
        Assert.True(File.Exists(Path.Combine(_root, "alice", "server", LudoServerOptions.DatabaseFileName)));
        // A window that only found a backend must not create a server folder of its own.
        Assert.False(Directory.Exists(Path.Combine(_root, "bob", "server")));

        var keyFile = PayloadKeyFile.PathIn(Path.Combine(_root, "alice", "server"));
        // The file holds the key and nothing else, not even a line break.
        Assert.Equal(first.Key, File.ReadAllText(keyFile));
        Assert.Equal(Encrypt.KeyLength, first.Key.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, Mode(keyFile));
            Assert.Equal(OwnerOnly, Mode(Path.Combine(Discovery, BackendDiscovery.FileName)));
        }
        using (var entry = JsonDocument.Parse(File.ReadAllText(Path.Combine(Discovery, BackendDiscovery.FileName))))
        {
            Assert.Equal(first.Address, entry.RootElement.GetProperty("Address").GetString());
            Assert.Equal(Environment.ProcessId, entry.RootElement.GetProperty("ProcessId").GetInt32());
            Assert.Equal(keyFile, entry.RootElement.GetProperty("KeyFile").GetString());
            // The entry only points to the key file; the key itself must not appear in it.
            Assert.DoesNotContain(first.Key, entry.RootElement.GetRawText());
        }

        // Unbounded channels let the event handlers write without blocking and keep a text that
        // arrives before the test reads it. The handlers are attached before the code is
        // requested, so none is missed.
        var toFirst = Channel.CreateUnbounded<SmsMessage>();
        var toSecond = Channel.CreateUnbounded<SmsMessage>();
        first.TextSent += m => toFirst.Writer.TryWrite(m);
        second.TextSent += m => toSecond.Writer.TryWrite(m);

        // The second window asks for a code over the hub with the key it found; both windows hear of the text.
        using (var hub = new HubConnection(second.Address + "/signalr", useDefaultUrl: false))
        {
            var proxy = hub.CreateHubProxy(NetworkConstent.HubName);
            var payload = new HubPayload(new Encrypt(second.Key));
            var answers = Channel.CreateUnbounded<BaseDataModel>();
            // The proxy and its handler are set up before Start, as the client needs hubs
            // registered by then. The reply comes as this event, not as the result of Invoke,
            // hence the channel.
            proxy.On<string>(NetworkConstent.Client.EventResponse, text => answers.Writer.TryWrite(payload.Open<BaseDataModel>(text)));
            await hub.Start().WaitAsync(Wait);
            await proxy.Invoke(NetworkConstent.OnRequestEvent, payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_OTP,
                new OtpReqModel { MobNo = "9845012345", OTPType = "Login" }))).WaitAsync(Wait);
            var answer = await answers.Reader.ReadAsync().AsTask().WaitAsync(Wait);
            // The server's message is shown if the request was refused.
            Assert.True(answer.Status, answer.Message);
        }
        var heardByFirst = await toFirst.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        var heardBySecond = await toSecond.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        Assert.Equal("9845012345", heardBySecond.MobileNumber);
        Assert.Equal(heardByFirst.Text, heardBySecond.Text);
        Assert.Matches("[0-9]{4}", heardBySecond.Text);

        using var http = new HttpClient();
        Assert.Equal("127.0.0.1", await http.GetStringAsync(second.IpLookupUrl));
    }

    [Fact]
    public async Task The_key_is_made_once_per_data_folder_and_differs_between_folders()
    {
        var first = await OpenAsync("alice");
        var key = first.Key;
        // Closing the owner removes the discovery file, so the next window starts a server instead
        // of finding one. It must read the stored key from alice's folder, not make a new one.
        await first.DisposeAsync();
        Assert.False(File.Exists(Path.Combine(Discovery, BackendDiscovery.FileName)));

        var again = await OpenAsync("alice");
        Assert.True(again.IsOwner);
        Assert.Equal(key, again.Key);

        // Without a discovery folder of its own, carol would find alice's backend and share its
        // key.
        var elsewhere = await OpenAsync("carol", Path.Combine(_root, "run-2"));
        Assert.True(elsewhere.IsOwner);
        Assert.NotEqual(key, elsewhere.Key);
        Assert.NotEqual(again.Address, elsewhere.Address);
    }

    public static TheoryData<string> StaleEntries => new() { "dead process", "recycled process id", "nothing listening", "unreadable" };

    [Theory]
    [MemberData(nameof(StaleEntries))]
    public async Task A_stale_discovery_file_is_ignored_and_replaced(string kind)
    {
        // A key file left by the stale backend: the new one must not take it for a live backend's key.
        var oldServer = Path.Combine(_root, "old", "server");
        Directory.CreateDirectory(oldServer);
        // Makes a real, readable key, so a new backend that wrongly trusted the old entry would
        // show up by having this key.
        var oldKey = PayloadKeyFile.ReadOrCreate(PayloadKeyFile.PathIn(oldServer));
        var deadAddress = "http://127.0.0.1:" + FreePort();
        using var self = Process.GetCurrentProcess();
        // Each kind fails a different check. The dead process has an id that no longer runs. The
        // recycled id is alive, but the recorded start, three days back, does not match it. With
        // nothing listening, both id and start time match, so only trying the address reveals it.
        // The unreadable kind has no entry at all.
        var entry = kind switch
        {
            "dead process" => new BackendEntry(deadAddress, ExitedProcessId(), null, PayloadKeyFile.PathIn(oldServer), "", oldServer),
            "recycled process id" => new BackendEntry(deadAddress, Environment.ProcessId, DateTimeOffset.UtcNow.AddDays(-3), PayloadKeyFile.PathIn(oldServer), "", oldServer),
            "nothing listening" => new BackendEntry(deadAddress, Environment.ProcessId, BackendDiscovery.StartedAt(self), PayloadKeyFile.PathIn(oldServer), "", oldServer),
            _ => null,
        };
        Directory.CreateDirectory(Discovery);
        var file = Path.Combine(Discovery, BackendDiscovery.FileName);
        // The unreadable case writes JSON that breaks off after the property name, so parsing it
        // fails.
        File.WriteAllText(file, entry is null ? "{\"Address\":" : JsonSerializer.Serialize(entry));

        var backend = await OpenAsync("alice");

        Assert.True(backend.IsOwner);
        Assert.NotEqual(deadAddress, backend.Address);
        Assert.NotEqual(oldKey, backend.Key);
        Assert.Equal(backend.Address, BackendDiscovery.Read(Discovery)!.Address);
        // A further window finding the new backend shows that the replaced entry is usable, not
        // merely present.
        var found = await OpenAsync("bob");
        Assert.Equal((false, backend.Address), (found.IsOwner, found.Address));
    }

    [Fact]
    public async Task Windows_starting_at_the_same_moment_share_one_backend()
    {
        // Task.Run puts the four starts on pool threads so that they overlap; one must win and the
        // others must find its server.
        var all = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => OpenAsync("w" + i))));
        Assert.Single(all, b => b.IsOwner);
        // Distinct reduces equal address and key pairs to one, so a second backend or a different
        // key would leave two.
        Assert.Single(all.Select(b => (b.Address, b.Key)).Distinct());
    }

    [Fact]
    public async Task The_started_backend_offers_the_development_identity_provider_and_the_window_can_turn_it_off()
    {
        var on = await OpenAsync("alice");
        Assert.True(on.Services!.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoServerOptions>>().Value.GoogleSignIn.DevelopmentProvider);

        // Built by hand because OpenAsync always passes an empty configuration; hence the separate
        // Add to _started. The second discovery folder makes this window start its own server
        // instead of finding alice's, whose settings would apply.
        var off = await EmbeddedBackend.StartOrFindAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(_root, "carol"),
            DiscoveryDirectory = Path.Combine(_root, "run-2"),
            Configuration = new ConfigurationBuilder().AddInMemoryCollection([new("GoogleSignIn:DevelopmentProvider", "false")]).Build(),
        });
        _started.Add(off);
        Assert.False(off.Services!.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoServerOptions>>().Value.GoogleSignIn.DevelopmentProvider);
        Assert.False(off.DevelopmentSignIn);
        using var http = new HttpClient();
        // Turning the provider off must remove its endpoint, not just clear the flag, while the
        // other server keeps serving its own.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(off.DevelopmentSignInAuthorizationEndpoint)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(on.Address + Ludo.Server.Identity.DevelopmentIdentityProvider.DiscoveryPath)).StatusCode);
    }

    /// <summary>
    /// Runs a command that ends at once and waits for it, so the returned id belongs to a process
    /// that has exited.
    /// </summary>
    private static int ExitedProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo(OperatingSystem.IsWindows() ? "cmd" : "true") { Arguments = OperatingSystem.IsWindows() ? "/c exit" : "" })!;
        process.WaitForExit();
        return process.Id;
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is disposed on return, so nothing
    /// of this test listens there afterwards.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// Covers the handover: the owner closes, and a window that had only found the backend starts it
/// again over the owner's data, key and port. There is no list of opened backends here, so the test
/// closes each one itself before Dispose deletes the folder.
/// </summary>
public sealed class EmbeddedBackendTakeOverTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-tests", "takeover-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// The check interval of 100 ms lets a window notice quickly that the owner has gone, well
    /// within the 10 seconds the test waits.
    /// </summary>
    private Task<EmbeddedBackend> OpenAsync(string window) => EmbeddedBackend.StartOrFindAsync(new EmbeddedBackendOptions
    {
        DataDirectory = Path.Combine(_root, window),
        DiscoveryDirectory = Path.Combine(_root, "run"),
        Configuration = new ConfigurationBuilder().Build(),
        OwnerCheckInterval = TimeSpan.FromMilliseconds(100),
    });

    [Fact]
    public async Task When_the_window_running_the_backend_closes_the_other_starts_it_again_over_the_same_data_key_and_port()
    {
        var alice = await OpenAsync("alice");
        var bob = await OpenAsync("bob");
        var (address, key) = (alice.Address, alice.Key);
        long accounts;
        // Puts a marker row in alice's database. It is committed before she closes, so finding it
        // later proves that bob opened the same data.
        await using (var unit = await alice.Services!.GetRequiredService<Ludo.Server.Storage.Database>().BeginAsync())
        {
            await unit.ExecuteAsync("INSERT INTO users (uname, referral_code, created_at) VALUES ('kept', 'KEPT01', '2026-01-01');");
            await unit.CommitAsync();
        }
        // The handler is attached before alice closes, so the event cannot be missed. Asynchronous
        // continuations keep the rest of the test from running inside bob's event call, and
        // TrySetResult tolerates a repeated event.
        var tookOver = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bob.TookOver += () => tookOver.TrySetResult();
        var texts = Channel.CreateUnbounded<SmsMessage>();
        // Subscribed while bob is still only a finder; the same subscription must go on working
        // once he runs the server himself.
        bob.TextSent += m => texts.Writer.TryWrite(m);

        await alice.DisposeAsync();
        await tookOver.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(bob.IsOwner);
        // An equal address means the port was taken again too, so clients that hold the old
        // address can reconnect.
        Assert.Equal((address, key), (bob.Address, bob.Key));
        Assert.Equal(bob.Address, BackendDiscovery.Read(Path.Combine(_root, "run"))!.Address);
        await using (var read = await bob.Services!.GetRequiredService<Ludo.Server.Storage.Database>().BeginAsync())
        {
            accounts = (long)(await read.ScalarAsync("SELECT COUNT(*) FROM users WHERE uname = 'kept';"))!;
        }
        Assert.Equal(1L, accounts);
        // Bob serves from alice's folder, so no server folder appears under his own.
        Assert.False(Directory.Exists(Path.Combine(_root, "bob", "server")));
        await bob.Services!.GetRequiredService<ISmsSender>().SendAsync("9845012345", "1234 is your code");
        Assert.Equal("1234 is your code", (await texts.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5))).Text);

        // A third window now finds bob's.
        await using var carol = await OpenAsync("carol");
        Assert.Equal((false, address), (carol.IsOwner, carol.Address));
        // Bob now owns the server, so he must be closed before Dispose deletes the data under it.
        await bob.DisposeAsync();
    }
}
