using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.SignalR;
using Ludo.Server.Sms;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// The reference backend in the test process on a fixed loopback port (so it can be stopped and started again
/// at the same address), with a small table plug-in that answers a few in-game requests.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    public const string Plugin = "TestTable";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-net-tests", Guid.NewGuid().ToString("N"));
    private RunningServer? _server;
    private readonly Action<LudoServerOptions>? _options;
    private readonly Action<IServiceCollection>? _services;

    /// <param name="options">Operator settings of this backend (maintenance, versions, notice, rule texts...).</param>
    /// <param name="services">Further service settings (account options...).</param>
    public LoopbackServer(Action<LudoServerOptions>? options = null, Action<IServiceCollection>? services = null)
    {
        _options = options;
        _services = services;
    }

    public int Port { get; } = FreePort();

    /// <summary>The client's server address setting: host and port, no scheme.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string HttpAddress => "http://" + Address;

    public RunningServer Running => _server ?? throw new InvalidOperationException("The server is stopped.");

    /// <summary>Settings the operator edits while the server runs (content, update); none by default.</summary>
    public Microsoft.Extensions.Configuration.IConfiguration? Configuration { get; init; }

    public async Task StartAsync()
    {
        var options = new LudoServerOptions { Key = NetClient.Key, Data = _data, Urls = HttpAddress };
        _options?.Invoke(options);
        _server = await LudoServer.StartAsync(
            options,
            services => (_services is null ? services : Also(services, _services))
                .AddRoomPlugin(Plugin, (_, _) => new EchoTablePlugin())
                // The hub client gives up a dropped transport after this long, then the game's own timer takes over.
                .Configure<ClassicSignalROptions>(o => { o.DisconnectTimeoutSeconds = 6; o.KeepAliveSeconds = 2; }),
            Configuration);
    }

    private static IServiceCollection Also(IServiceCollection services, Action<IServiceCollection> more)
    {
        more(services);
        return services;
    }

    public async Task StopAsync()
    {
        if (_server is null) return;
        await _server.DisposeAsync();
        _server = null;
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
    }

    /// <summary>The last text "sent" to the number by the developer outbox, or null.</summary>
    public string? LastTextOrNull(string mobile) =>
        Running.Services.GetRequiredService<SmsOutbox>().ReadAll().LastOrDefault(m => m.MobileNumber == mobile)?.Text;

    public string LastText(string mobile) => LastTextOrNull(mobile) ?? throw new InvalidOperationException("no text to " + mobile);

    public string? LastCodeOrNull(string mobile) => LastTextOrNull(mobile) is { } t ? new string(t.TakeWhile(char.IsAsciiDigit).ToArray()) : null;

    /// <summary>The last one-time password "sent" to the number by the developer outbox.</summary>
    public string LastCode(string mobile)
    {
        var text = Running.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A free port below the range the system hands out for outgoing connections (from 32768 on Linux): the
    /// server binds it later, and again after a restart, and a port from that range can meanwhile become the local end
    /// of any connection on the machine ("address already in use").</summary>
    private static int FreePort()
    {
        while (true)
        {
            var port = Random.Shared.Next(20_000, 32_000);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>GAME_INIT gets the seats 3, 1, 2; ON_DICE_ROLL is answered to every seat with the value rolled.</summary>
    private sealed class EchoTablePlugin : IRoomPlugin
    {
        public void OnEvent(IRoomContext room, IRoomPlayer sender, int code, BaseDataModel envelope)
        {
            envelope.TryGetMap(out var map);
            switch ((LEventCode)code)
            {
                case LEventCode.GAME_INIT:
                    room.SendEvent(sender.UserId, LEventCode.SEAT_POSITION.ToMethod(),
                        new[] { new PlayerPositionModel { Pos = 3 }, new PlayerPositionModel { Pos = 1 }, new PlayerPositionModel { Pos = 2 } });
                    break;
                case LEventCode.ON_DICE_ROLL when map is not null && EventMaps.TryReadInt(map, EventMaps.DiceNumber, out var dice):
                    room.SendEvent(null, LEventCode.ON_DICE_ROLL_RESPONSE.ToMethod(),
                        new DiceRollData { UserId = sender.UserId, Pos = sender.ActorNumber, DiceNumber = dice });
                    break;
            }
        }
    }
}

/// <summary>A second player: the official client used directly, as another device would.</summary>
internal sealed class PeerClient : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HubPayload _payload = new(new Encrypt(NetClient.Key));
    private readonly Channel<(string Method, string Json)> _received = Channel.CreateUnbounded<(string, string)>();

    public PeerClient(string httpAddress)
    {
        Connection = new HubConnection(httpAddress + "//signalr", useDefaultUrl: false);
        Proxy = Connection.CreateHubProxy(NetworkConstent.HubName);
        foreach (var method in new[] { NetworkConstent.Client.EventResponse, NetworkConstent.Client.OnPublicBroadcast, NetworkConstent.Client.OnRoomJoined,
            NetworkConstent.Client.OnRoomJoinFailed, NetworkConstent.Client.OnConnectUser, NetworkConstent.Client.OnConnectUserFailed, NetworkConstent.Client.OnLeaveRoom })
        {
            var name = method;
            Proxy.On<string>(name, text => _received.Writer.TryWrite((name, _payload.Cipher.ToDecrypt(text))));
        }
    }

    public HubConnection Connection { get; }
    public IHubProxy Proxy { get; }

    public Task StartAsync() => Connection.Start().WaitAsync(Wait);

    public Task SendAsync<T>(string method, T payload) => Proxy.Invoke(method, _payload.Seal(payload)).WaitAsync(Wait);

    public Task RequestAsync(string method, object? data) =>
        SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data));

    /// <summary>The next call of <paramref name="method"/>, read as <typeparamref name="T"/> (others are skipped).</summary>
    public async Task<T> NextAsync<T>(string method, Func<T, bool>? where = null)
    {
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            var (m, json) = await _received.Reader.ReadAsync(timeout.Token);
            if (m != method) continue;
            var value = HubJson.Deserialize<T>(json)!;
            if (where is null || where(value)) return value;
        }
    }

    public async Task<UserProfileModel> SignInAsync(LoopbackServer server, string mobile, string device)
    {
        await RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) });
        await NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == RPC.GET_OTP);
        await RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = server.LastCode(mobile), DeviceId = device });
        var login = await NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == RPC.LOGIN_USER);
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        await SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = profile.UserId, DeviceId = device });
        await NextAsync<LobbyInfo>(NetworkConstent.Client.OnConnectUser);
        return profile;
    }

    public void Dispose() => Connection.Dispose();
}
