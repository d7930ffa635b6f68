using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Sessions;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Ludo.Server.Storage.Postgres;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using GameClient = Ludo.Server.Tests.Accounts.AccountsOverLoopbackTests.GameClient;

namespace Ludo.Server.Tests.Storage;

/// <summary>The server with its storage on PostgreSQL: two nodes on one database, as cluster mode runs them.</summary>
public sealed class PostgresModeTests : IAsyncLifetime, INeedsPostgres
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));
    /// <summary>
    /// Filled by StartNodeAsync in start order; its count also tells whether a node is the first
    /// one.
    /// </summary>
    private readonly List<RunningServer> _nodes = [];
    private string _connection = "";

    public Task InitializeAsync()
    {
        _connection = PostgresCluster.CreateDatabase();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            await node.DisposeAsync();
        }
        PostgresCluster.DropDatabase(_connection);
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>
    /// Nodes differ only in their data folder. Port 0 lets the system pick a free port, so several
    /// nodes can run side by side; the tests read the real address from the running node.
    /// </summary>
    private LudoServerOptions Options(string node) => new()
    {
        Key = ServerHarness.Key,
        Data = Path.Combine(_data, node),
        Urls = "http://127.0.0.1:0",
        Storage = new StorageSettings { Provider = "postgres", ConnectionString = _connection },
    };

    /// <summary>A node; the nodes of a cluster share their secrets (the session key, the device-id key) as they
    /// share the database.</summary>
    private async Task<RunningServer> StartNodeAsync(string name)
    {
        var options = Options(name);
        // The first node has its secrets once it has started; a later one must find them in place
        // before its own start, so the copy comes before StartAsync. File.Copy does not overwrite,
        // so a name can be used only once per test.
        if (_nodes.Count > 0)
        {
            Directory.CreateDirectory(options.DataDirectory);
            foreach (var secret in (string[])[SessionKeys.FileName, DataFolder.SecretFileName])
            {
                File.Copy(Path.Combine(Options("a").DataDirectory, secret), Path.Combine(options.DataDirectory, secret));
            }
        }
        // The 5 welcome coins are the balance the sign-in test expects. The lowest allowed
        // iteration count keeps password hashing quick.
        var node = await LudoServer.StartAsync(options, s => s.AddLudoAccounts(o => { o.WelcomeCoins = 5; o.HashIterations = AccountOptions.MinHashIterations; }));
        _nodes.Add(node);
        return node;
    }

    /// <summary>
    /// Takes the newest message to the number from this node's outbox and keeps its leading digits,
    /// so a text such as "1234 is your code" gives "1234". With no message for the number, Last
    /// throws.
    /// </summary>
    private static string LastCode(RunningServer node, string mobile)
    {
        var text = node.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    [StoreFact]
    public async Task A_player_made_on_one_node_signs_in_on_the_other_with_the_same_account_coins_and_kept_sign_in()
    {
        const string mobile = "9845012345";
        var a = await StartNodeAsync("a");
        var b = await StartNodeAsync("b");
        // IsType wants the exact type, so this proves that the provider setting reached the
        // container of both nodes.
        Assert.All(_nodes, n => Assert.IsType<PostgresDatabase>(n.Services.GetRequiredService<IDatabase>()));
        Assert.All(_nodes, n => Assert.IsType<PostgresWalletStore>(n.Services.GetRequiredService<IWalletStore>()));
        // Nothing was written to an embedded file.
        Assert.False(File.Exists(Options("a").DatabasePath));
        // A hub connection negotiated on one node is carried on by another (the balancer routes by its token).
        using (var negotiated = new Ludo.Server.Tests.SignalR.RawClient(a.Address))
        using (var carried = new Ludo.Server.Tests.SignalR.RawClient(b.Address))
        {
            // The token comes from node a and is presented to node b, which answers OK only if it
            // accepts a token it did not issue.
            await negotiated.NegotiateAsync();
            var connect = await carried.Http.GetAsync(carried.Url("connect", "longPolling", negotiated.Token));
            Assert.Equal(System.Net.HttpStatusCode.OK, connect.StatusCode);
        }

        using var phone = new GameClient(a.Address, _payload);
        await phone.Connection.Start().WaitAsync(Wait);
        var sent = await phone.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) });
        Assert.True(sent.Status, sent.Message);
        var code = LastCode(a, mobile);
        var login = await phone.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "phone" });
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        Assert.Equal(5.0, profile.Coins);

        // The phone's saved credential works on the other node: one account, one ledger.
        using var elsewhere = new GameClient(b.Address, _payload);
        await elsewhere.Connection.Start().WaitAsync(Wait);
        // No new code is requested: the one issued through node a is sent again with the same
        // device id. Coins still at 5.0 show that the welcome coins were not granted a second
        // time.
        var there = await elsewhere.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "phone" });
        Assert.True(there.Status, there.Message);
        Assert.Equal((profile.UserId, 5.0), (there.GetData<UserProfileModel>()!.UserId, there.GetData<UserProfileModel>()!.Coins));
        // Flushed before node c starts, so that the sign-in made on b is in the database when c
        // looks for it.
        await b.Services.GetRequiredService<ISessionStore>().FlushAsync();

        // A node started later knows that sign-in from the database and binds the announcing device.
        var c = await StartNodeAsync("c");
        var signedIn = there.GetData<UserProfileModel>()!;
        using var back = new GameClient(c.Address, _payload);
        await back.Connection.Start().WaitAsync(Wait);
        // Only the user id and device id are sent here, no code; the profile request after it uses
        // the Guid that node b handed out.
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await back.ConnectUserAsync(signedIn.UserId, "phone"));
        var again = await back.RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(signedIn.UserId, signedIn.Guid));
        Assert.True(again.Status, again.Message);
    }

    [StoreFact]
    public async Task The_operator_command_works_on_the_database_the_settings_name()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var data = Options("operator").DataDirectory;

        // A database no node has migrated yet: the command brings it up to date itself, and touches no embedded file.
        var code = await OperatorCommand.RunAsync(["list", "pending", "--Data", data, "--Storage:Provider", "postgres", "--Storage:ConnectionString", _connection],
            output, error);

        // Passing the error text makes a failed run show what the command printed.
        Assert.True(code == 0, error.ToString());
        Assert.Contains("Nothing is pending.", output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Options("operator").DatabasePath));
    }

    [StoreFact]
    public async Task A_node_with_secrets_of_its_own_is_refused_with_the_reason()
    {
        await StartNodeAsync("a");

        // What the stray node was given of the cluster's secrets, and the one it is refused for (the rest it makes
        // itself at its first start, so nothing it kept would fit the others').
        foreach (var (node, copied, refused) in new[] { ("none", "", SessionKeys.FileName), ("half", SessionKeys.FileName, DataFolder.SecretFileName) })
        {
            var options = Options(node);
            Directory.CreateDirectory(options.DataDirectory);
            if (copied.Length > 0)
            {
                File.Copy(Path.Combine(Options("a").DataDirectory, copied), Path.Combine(options.DataDirectory, copied));
            }

            var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(options));

            Assert.Contains($"This node's {refused}", error.Message);
            Assert.Contains("copy it from another node", error.Message);
        }
    }

    [StoreFact]
    public async Task Nodes_starting_together_migrate_the_database_once()
    {
        var nodes = Enumerable.Range(0, 3).Select(_ => new PostgresDatabase(_connection, PostgresSchema.All, NullLogger<PostgresDatabase>.Instance)).ToList();
        try
        {
            // Migrate is synchronous, so without Task.Run the three calls would run one after
            // another and never compete.
            var applied = await Task.WhenAll(nodes.Select(n => Task.Run(n.Migrate)));

            // Each call returns the versions it applied itself. For versions 1 and 2, the results
            // [1, 2], [] and [] pass, while [1, 2], [1] and [] join to 1, 1, 2 and fail; a skipped
            // version fails as well.
            Assert.Equal(PostgresSchema.All.Select(m => m.Version).Order(), applied.SelectMany(v => v).Order());
            Assert.Empty(nodes[0].Migrate());
        }
        finally
        {
            nodes.ForEach(n => n.Dispose());
        }
    }
}

/// <summary>Storage settings checked at start, with no database needed.</summary>
public sealed class StorageSettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A refused start may not have made the folder, and Delete throws on a missing one.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task Storage_settings_that_cannot_work_stop_the_start_with_the_reason()
    {
        // Each case gets past the check that stops the one before it: unknown provider, empty
        // connection string, unknown keyword, no server. Timeout=2 keeps the last wait short.
        var cases = new (StorageSettings Storage, string Expected)[]
        {
            (new() { Provider = "Oracle" }, "Storage:Provider \"Oracle\" is not known"),
            (new() { Provider = "Postgres" }, "Storage:ConnectionString is empty"),
            (new() { Provider = "Postgres", ConnectionString = "Hots=x" }, "not a PostgreSQL connection string"),
            // A port nothing listens on (the password must not show in the reason).
            (new() { Provider = "Postgres", ConnectionString = "Host=127.0.0.1;Port=1;Username=u;Password=hunter2;Timeout=2" }, "could not be reached"),
        };
        foreach (var (storage, expected) in cases)
        {
            var options = new LudoServerOptions { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0", Storage = storage };

            // ThrowsAsync accepts only this exact type, so a raw Npgsql exception escaping from
            // the start would fail the test.
            var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(options));

            Assert.Contains(expected, error.Message);
            Assert.DoesNotContain("hunter2", error.Message);
        }
    }
}
