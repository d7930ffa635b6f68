/*
 * Runs accounts end to end: a real server is started on a free loopback port, and clients sign in,
 * announce themselves and get pushed off over SignalR. xUnit builds a new instance for each test
 * case, so InitializeAsync and DisposeAsync give each case its own server and data folder.
 * GameClient seals what it sends and sorts what comes back into two queues, one for answers and
 * one for replies to an announcement; tests read those queues in the order they acted. Codes are
 * taken from the server's own SMS outbox. A connection must be started before its first request.
 */
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Support;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The started server on 127.0.0.1 with the official classic hub client, as the game talks to it.</summary>
public sealed class AccountsOverLoopbackTests : IAsyncLifetime
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A new name per instance keeps test classes that run in parallel out of each other's database
    /// and lets DisposeAsync delete the whole tree.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await StartAsync();

    /// <summary>
    /// A restart within a test goes through here as well. The same key and data folder carry the
    /// state over, while port 0 makes the system pick a free port, so the address can differ
    /// afterwards and has to be read from _server.Address again.
    /// </summary>
    private Task<RunningServer> StartAsync() =>
        // Added twice on purpose: the second call must not repeat the schema steps.
        LudoServer.StartAsync(new LudoServerOptions { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0" },
            s => s.AddLudoAccounts().AddLudoAccounts(o => { o.WelcomeCoins = 5; o.HashIterations = AccountOptions.MinHashIterations; }));

    public async Task DisposeAsync()
    {
        // The server goes first because it works on the database files under _data; the folder can
        // be removed only once they are released.
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>One game connection: answers and pushes arrive on "EventResponse".</summary>
    internal sealed class GameClient : IDisposable
    {
        private readonly HubPayload _payload;
        /// <summary>
        /// Filled by SignalR callbacks and drained by the test, so an answer that arrives before
        /// anyone reads it waits here instead of being lost.
        /// </summary>
        private readonly Channel<BaseDataModel> _answers = Channel.CreateUnbounded<BaseDataModel>();
        /// <summary>
        /// Kept apart from the answers, so the reply to an announcement is not taken for the answer
        /// to a request, whichever arrives first.
        /// </summary>
        private readonly Channel<string> _connectReplies = Channel.CreateUnbounded<string>();

        public GameClient(string address, HubPayload payload)
        {
            _payload = payload;
            Connection = new HubConnection(address + "/signalr", useDefaultUrl: false);
            // The proxy has to exist before Start, because the classic client refuses to create
            // one on a running connection. That is why the constructor wires everything and leaves
            // starting to the caller.
            Proxy = Connection.CreateHubProxy(NetworkConstent.HubName);
            // the banners the server pushes on each bind are not answers to these requests
            Proxy.On<string>(NetworkConstent.Client.EventResponse, text =>
            {
                var answer = _payload.Open<BaseDataModel>(text);
                if (answer.Method != RPC.BANNER_LIST) _answers.Writer.TryWrite(answer);
            });
            // The payload is ignored and the callback's own name is queued, so a test tells
            // acceptance from refusal by comparing that name.
            Proxy.On<string>(NetworkConstent.Client.OnConnectUser, _ => _connectReplies.Writer.TryWrite(NetworkConstent.Client.OnConnectUser));
            Proxy.On<string>(NetworkConstent.Client.OnConnectUserFailed, _ => _connectReplies.Writer.TryWrite(NetworkConstent.Client.OnConnectUserFailed));
        }

        public HubConnection Connection { get; }
        public IHubProxy Proxy { get; }

        /// <summary>
        /// Invoke completes when the hub method has finished, but the answer comes as a separate
        /// push and is read from the queue afterwards. Nothing matches an answer to its request:
        /// the next one queued is returned, so send one request at a time and read expected pushes
        /// first.
        /// </summary>
        public async Task<BaseDataModel> RequestAsync(string method, object? data)
        {
            await Proxy.Invoke(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data))).WaitAsync(Wait);
            return await NextAsync();
        }

        /// <summary>
        /// Also used alone to wait for a push. A timeout throws but leaves the abandoned read
        /// pending, and that read would swallow the next answer, so don't go on reading from a
        /// client after one.
        /// </summary>
        public async Task<BaseDataModel> NextAsync() => await _answers.Reader.ReadAsync().AsTask().WaitAsync(Wait);

        public async Task<string> ConnectUserAsync(string? userId, string deviceId)
        {
            await Proxy.Invoke(NetworkConstent.ConnectUser, _payload.Seal(new Actor { UserId = userId, DeviceId = deviceId })).WaitAsync(Wait);
            return await _connectReplies.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        }

        public void Dispose() => Connection.Dispose();
    }

    /// <summary>
    /// Takes the last text listed for this number and keeps its leading digits, so a text beginning
    /// "4821 " gives "4821". Last throws when the number was sent nothing, which fails the test
    /// where the code is missing.
    /// </summary>
    private string LastCode(string mobile)
    {
        var text = _server.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    [Fact]
    public async Task A_new_player_gets_a_code_signs_in_announces_itself_and_is_signed_out_by_a_sign_in_elsewhere()
    {
        const string mobile = "9845012345";
        using var phone = new GameClient(_server.Address, _payload);
        await phone.Connection.Start().WaitAsync(Wait);

        var contact = (await phone.RequestAsync(RPC.GET_CONTACT_US_DATA, RpcMaps.ContactUsData("1.0", "Desktop"))).GetData<ContactModel>()!;
        Assert.Equal(_server.Address + "/", contact.BaseUrl);
        Assert.True((await phone.RequestAsync("GetOtp", new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) })).Status);
        var code = LastCode(mobile);
        var login = await phone.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "phone" });
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        Assert.Equal(5.0, profile.Coins);
        // Accepted because this device has just signed in as that user; the tablet makes the same
        // announcement below without a sign-in and is refused.
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await phone.ConnectUserAsync(profile.UserId, "phone"));

        using var tablet = new GameClient(_server.Address, _payload);
        await tablet.Connection.Start().WaitAsync(Wait);
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await tablet.ConnectUserAsync(profile.UserId, "tablet"));
        Assert.True((await tablet.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" })).Status);
        Assert.True((await tablet.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = LastCode(mobile), DeviceId = "tablet" })).Status);

        // The phone has read the answers to its three requests, and its announcement reply went to
        // the other queue, so the next item is the push caused by the tablet's sign-in.
        var pushed = await phone.NextAsync();
        Assert.Equal((RPC.N_LOGOUT, RequestType.RPC), (pushed.Method, pushed.Type));
        // The phone's saved credential still signs it in on its next start.
        using var restarted = new GameClient(_server.Address, _payload);
        await restarted.Connection.Start().WaitAsync(Wait);
        // The code was already spent on the first sign-in, so what is accepted here is the
        // remembered pair of code and device, not a pending code.
        var auto = await restarted.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = "phone" });
        Assert.Equal((true, profile.UserId), (auto.Status, auto.GetData<UserProfileModel>()!.UserId));
    }

    [Fact]
    public async Task A_device_signed_in_before_a_restart_is_bound_again_by_its_announcement_alone_and_no_other_device_is()
    {
        const string mobile = "9845077777";
        UserProfileModel profile;
        // The block closes the phone's connection before the server is stopped; the profile is
        // what outlives it.
        using (var phone = new GameClient(_server.Address, _payload))
        {
            await phone.Connection.Start().WaitAsync(Wait);
            Assert.True((await phone.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" })).Status);
            var login = await phone.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = LastCode(mobile), DeviceId = "phone-secret-id" });
            Assert.True(login.Status, login.Message);
            profile = login.GetData<UserProfileModel>()!;
        }

        // What the first server held in memory goes with it, so whatever the second one recognises
        // comes from the data folder. Replacing _server also makes DisposeAsync stop the one that
        // is running.
        await _server.DisposeAsync();
        _server = await StartAsync();

        using var stranger = new GameClient(_server.Address, _payload);
        await stranger.Connection.Start().WaitAsync(Wait);
        // Tried before the real device, so the refusal can't come from the sign-in being bound
        // already; the device id alone makes the difference.
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await stranger.ConnectUserAsync(profile.UserId, "guessed-id"));
        using var back = new GameClient(_server.Address, _payload);
        await back.Connection.Start().WaitAsync(Wait);
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await back.ConnectUserAsync(profile.UserId, "phone-secret-id"));
        // The resumed sign-in now belongs to that connection: the same announcement replayed elsewhere is refused.
        using var replayed = new GameClient(_server.Address, _payload);
        await replayed.Connection.Start().WaitAsync(Wait);
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await replayed.ConnectUserAsync(profile.UserId, "phone-secret-id"));
        // Signed in, with the sign-in identifier it had: requests naming it pass.
        var again = await back.RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        Assert.True(again.Status, again.Message);
        // The identifier from before the restart is still the current one: resuming a sign-in does
        // not issue a new one.
        Assert.Equal((profile.UserId, profile.Guid), (again.GetData<UserProfileModel>()!.UserId, again.GetData<UserProfileModel>()!.Guid));

        // What the database keeps proves nothing by itself: no device id, no identifier in the clear.
        await using var unit = await _server.Services.GetRequiredService<Ludo.Server.Storage.IDatabase>().BeginReadAsync();
        // Read straight from the table, since the point is what the stored columns give away. Both
        // are joined into one string so that each secret is searched for in both.
        var row = (string)(await unit.ScalarAsync("SELECT device_hash || ' ' || guid_sealed FROM sign_ins WHERE user_id = $u;", ("$u", profile.UserId)))!;
        Assert.DoesNotContain("phone-secret-id", row, StringComparison.Ordinal);
        Assert.DoesNotContain(profile.Guid!, row, StringComparison.Ordinal);
    }

    /// <summary>
    /// A code length that is too short, one value below and one above what HashIterations may be,
    /// and a WelcomeCoins amount finer than the hundredths of a coin in which the wallet counts.
    /// </summary>
    [Theory]
    [InlineData("OtpDigits", "2")]
    [InlineData("HashIterations", "999")]
    [InlineData("HashIterations", "10000001")]
    [InlineData("WelcomeCoins", "0.005")]
    public async Task Account_settings_from_the_configuration_that_cannot_work_stop_the_server_at_start_with_the_reason(string setting, string value)
    {
        // A subfolder of _data, so this start can't touch the database of the server already
        // running, and DisposeAsync removes it with the rest.
        var options = new LudoServerOptions { Key = ServerHarness.Key, Data = Path.Combine(_data, "bad"), Urls = "http://127.0.0.1:0" };

        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection([new KeyValuePair<string, string?>("Accounts:" + setting, value)])
            .Build();

        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(options, configuration: configuration));

        Assert.Contains(setting, error.Message);
    }
}
