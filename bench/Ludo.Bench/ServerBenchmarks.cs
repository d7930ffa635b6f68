extern alias server;

using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ludo.Protocol;
using server::Ludo.Server.Accounts;
using server::Ludo.Server.Hosting;
using server::Ludo.Server.Requests;
using server::Ludo.Server.Sms;
using server::Ludo.Server.SignalR;
using server::Ludo.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench;

/// <summary>
/// One "OnRequestEvent" RPC through the real hub dispatcher, router, handler and SQLite file, answered through a
/// transport that keeps only the last call. The caller is signed in once in setup by the real code sign-in.
/// Each request has a baseline in the same run: the payload work alone (open the same request, seal the same
/// answer), so a ratio says how much the server adds on top of the cipher and JSON.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class ServerBenchmarks
{
    // Benchmark-only key; the real key is configuration.
    private const string BenchKey = "bench-only-key-for-server-runs32";
    private const string Mobile = "9812345670";
    private const string Device = "bench-device";
    private const string Connection = "c-bench";

    private readonly LastCallClients _clients = new();
    private ServiceProvider _services = null!;
    private IHubDispatcher _dispatcher = null!;
    private HubPayload _payload = null!;
    private Database _database = null!;
    private HubCaller _caller = null!;
    private string _dataDirectory = null!;
    private AccountStore _store = null!;
    private IRequestHandler _profileHandler = null!;
    private RequestContext _profileContext = null!;
    private RequestRouter _router = null!;
    private BaseDataModel _profileRequest = null!;

    private readonly Dictionary<string, JsonElement[]> _requests = [];
    private readonly Dictionary<string, BaseDataModel> _answers = [];

    [GlobalSetup]
    public async Task Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench", Guid.NewGuid().ToString("N"));
        var collection = new ServiceCollection();
        collection.AddLogging(b => b.SetMinimumLevel(LogLevel.Warning));
        collection.AddSingleton(Microsoft.Extensions.Options.Options.Create(new LudoServerOptions { Key = BenchKey, Data = _dataDirectory }));
        collection.AddSingleton<IHubClients>(_clients);
        collection.AddLudoCore();
        collection.AddLudoRooms();
        collection.AddLudoAccounts();
        _services = collection.BuildServiceProvider(new ServiceProviderOptions { ValidateOnBuild = true });
        _database = _services.GetRequiredService<Database>();
        _database.Migrate();
        _dispatcher = _services.GetRequiredService<IHubDispatcher>();
        _payload = _services.GetRequiredService<HubPayload>();
        _caller = new HubCaller(Connection, IPAddress.Loopback);
        _clients.Connect(Connection);

        // The real sign-in: a code by text (the developer outbox is the phone), then "loginuser" with it.
        await Rpc(RPC.GET_OTP, new OtpReqModel { MobNo = Mobile, OTPType = "Login" });
        var texts = _services.GetRequiredService<SmsOutbox>().ReadAll().Where(m => m.MobileNumber == Mobile).ToList();
        var code = texts.Count > 0 ? Digits().Match(texts[^1].Text).Value : "";
        var login = await Rpc(RPC.LOGIN_USER, new LoginReqModel { MobNo = Mobile, Pin = code, DeviceId = Device, DeviceToken = "token" });
        var profile = login.Status ? login.GetData<UserProfileModel>() : null;
        if (profile?.UserId is null || profile.Guid is null)
        {
            throw new InvalidOperationException($"Sign-in failed: {login.Message}");
        }

        // Each measured request is checked once here, so a refusal or a missing answer cannot pass for speed.
        await Prepare(RPC.GET_ONLINE_PLAYERS, null);
        await Prepare(RPC.GET_STATE_LIST, null);
        await Prepare(RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        _store = _services.GetRequiredService<AccountStore>();
        _router = _services.GetRequiredService<RequestRouter>();
        _profileRequest = EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        if (!_services.GetRequiredService<RequestRegistry>().TryGet(RPC.GET_PROFILE, out _profileHandler))
        {
            throw new InvalidOperationException("No getprofile handler.");
        }
        _profileContext = new RequestContext
        {
            ConnectionId = Connection,
            UserId = profile.UserId,
            DeviceId = Device,
            SignInGuid = profile.Guid,
            Method = RPC.GET_PROFILE,
            Data = HubJson.ToElement(RpcMaps.UserAndGuid(profile.UserId, profile.Guid)),
        };

        var states = _answers[RPC.GET_STATE_LIST].GetData<List<StateModel>>();
        var mine = _answers[RPC.GET_PROFILE].GetData<UserProfileModel>();
        if (states is not { Count: > 0 } || mine?.UserId != profile.UserId || mine.MobNo != Mobile)
        {
            throw new InvalidOperationException("A measured request did not answer with its data.");
        }

        async Task Prepare(string method, object? data)
        {
            var request = EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data);
            _requests[method] = [JsonSerializer.SerializeToElement(_payload.Seal(request))];
            var answer = await Rpc(request);
            if (!answer.Status)
            {
                throw new InvalidOperationException($"{method} was refused: {answer.Message}");
            }
            _answers[method] = answer;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SqliteConnection.ClearAllPools();
        _services.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory(RPC.GET_ONLINE_PLAYERS)]
    public int OnlinePlayersPayloadOnly() => PayloadOnly(RPC.GET_ONLINE_PLAYERS);

    [Benchmark, BenchmarkCategory(RPC.GET_ONLINE_PLAYERS)]
    public Task<int> OnlinePlayersDispatch() => Dispatch(RPC.GET_ONLINE_PLAYERS);

    [Benchmark(Baseline = true), BenchmarkCategory(RPC.GET_STATE_LIST)]
    public int StateListPayloadOnly() => PayloadOnly(RPC.GET_STATE_LIST);

    [Benchmark, BenchmarkCategory(RPC.GET_STATE_LIST)]
    public Task<int> StateListDispatch() => Dispatch(RPC.GET_STATE_LIST);

    [Benchmark(Baseline = true), BenchmarkCategory(RPC.GET_PROFILE)]
    public int ProfilePayloadOnly() => PayloadOnly(RPC.GET_PROFILE);

    [Benchmark, BenchmarkCategory(RPC.GET_PROFILE)]
    public Task<int> ProfileDispatch() => Dispatch(RPC.GET_PROFILE);

    // The parts of "getprofile", to see where its time goes.

    /// <summary>What every account request pays before its query: a pooled connection, its settings, an
    /// immediate transaction and the rollback at the end.</summary>
    [Benchmark, BenchmarkCategory(RPC.GET_PROFILE)]
    public async Task<int> ProfileUnitOfWorkOnly()
    {
        await using var unit = await _database.BeginAsync().ConfigureAwait(false);
        return unit.Connection.State == System.Data.ConnectionState.Open ? 1 : 0;
    }

    /// <summary>The unit of work plus the account row read.</summary>
    [Benchmark, BenchmarkCategory(RPC.GET_PROFILE)]
    public async Task<int> ProfileRowReadOnly()
    {
        await using var unit = await _database.BeginAsync().ConfigureAwait(false);
        var account = await _store.FindByIdAsync(unit, _profileContext.UserId).ConfigureAwait(false);
        return account?.UName.Length ?? throw new InvalidOperationException("The account row is gone.");
    }

    /// <summary>The router with the request already opened: access check, handler, answer envelope, seal, send.</summary>
    [Benchmark, BenchmarkCategory(RPC.GET_PROFILE)]
    public async Task<int> ProfileRouteOnly()
    {
        var before = _clients.Count;
        await _router.RouteAsync(Connection, IPAddress.Loopback, _profileRequest).ConfigureAwait(false);
        return _clients.Count > before ? _clients.LastText!.Length : throw new InvalidOperationException("getprofile got no answer.");
    }

    /// <summary>The handler alone, called as the router calls it, without the cipher, JSON or routing.</summary>
    [Benchmark, BenchmarkCategory(RPC.GET_PROFILE)]
    public async Task<int> ProfileHandlerOnly()
    {
        var result = await _profileHandler.HandleAsync(_profileContext).ConfigureAwait(false);
        return result is { Status: true, Data: UserProfileModel profile } ? profile.UName!.Length : throw new InvalidOperationException(result.Message);
    }

    /// <summary>The whole path: the dispatcher gets the Base64 argument and the answer leaves through the transport.</summary>
    private async Task<int> Dispatch(string method)
    {
        var before = _clients.Count;
        await _dispatcher.InvokeAsync(_caller, NetworkConstent.HubName, NetworkConstent.OnRequestEvent, _requests[method]).ConfigureAwait(false);
        if (_clients.Count == before)
        {
            throw new InvalidOperationException($"{method} got no answer.");
        }
        return _clients.LastText!.Length;
    }

    /// <summary>The cipher and JSON the same request needs anyway: decrypt and parse it the way the dispatcher
    /// does, then serialise and encrypt the same answer envelope.</summary>
    private int PayloadOnly(string method)
    {
        var text = _requests[method][0].GetString();
        if (!_payload.Cipher.TryDecrypt(text, out var plain, out _) || !HubJson.TryDeserialize<BaseDataModel>(plain, out var request))
        {
            throw new InvalidOperationException("The request does not open.");
        }
        var answer = _answers[method];
        return _payload.Seal(answer).Length + request.Method!.Length;
    }

    private Task<BaseDataModel> Rpc(string method, object? data) => Rpc(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data));

    private async Task<BaseDataModel> Rpc(BaseDataModel request)
    {
        var before = _clients.Count;
        await _dispatcher.InvokeAsync(_caller, NetworkConstent.HubName, NetworkConstent.OnRequestEvent,
            [JsonSerializer.SerializeToElement(_payload.Seal(request))]).ConfigureAwait(false);
        if (_clients.Count == before || _clients.LastMethod != NetworkConstent.Client.EventResponse)
        {
            throw new InvalidOperationException($"No answer to {request.Method}.");
        }
        var answer = _payload.Open<BaseDataModel>(_clients.LastText);
        return answer.Method == request.Method ? answer : throw new InvalidOperationException($"{request.Method} was answered as {answer.Method}.");
    }

    [GeneratedRegex("[0-9]{4,}")]
    private static partial Regex Digits();

    /// <summary>The transport's side, keeping only the last call so a long run does not grow a list.</summary>
    private sealed class LastCallClients : IHubClients
    {
        private readonly HashSet<string> _connected = [];

        public int Count { get; private set; }

        public string? LastMethod { get; private set; }

        public string? LastText { get; private set; }

        public void Connect(string connectionId) => _connected.Add(connectionId);

        public void Send(string connectionId, string hub, string method, params object?[] args)
        {
            Count++;
            LastMethod = method;
            LastText = args.Length > 0 ? args[0] as string : null;
        }

        public bool IsConnected(string connectionId) => _connected.Contains(connectionId);
    }
}
