using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Tables;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Support;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Tables;

/// <summary>The started backend on 127.0.0.1 with the Ludo tables, fast pacing and the rooms it made.</summary>
public sealed class LudoServerFixture : IAsyncDisposable
{
    /// <summary>
    /// A fresh GUID gives each fixture its own directory, so fixtures running side by side never
    /// share a database, and disposal can delete the whole tree.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartAsync has assigned it; the members that go through it work only on a fixture
    /// that StartAsync returned.
    /// </summary>
    private RunningServer _server = null!;

    /// <summary>
    /// Filled by the plugin factory whenever the server makes a room, which can happen while a test
    /// is reading it, hence the concurrent collection. A ConcurrentBag promises no order, so pick a
    /// room by its contents and not by its position.
    /// </summary>
    public ConcurrentBag<LudoRoom> Rooms { get; } = [];

    /// <summary>
    /// Null until the first room is made, because the room factory resolves it. It holds the
    /// wrapped bank when StartAsync was given a wrapper.
    /// </summary>
    public ILudoBank? Bank { get; private set; }

    public string Address => _server.Address;

    public IServiceProvider Services => _server.Services;

    /// <summary>The seed of the next hands' dice (null: random).</summary>
    public byte[]? Seed { get; set; }

    /// <summary>
    /// The fixture object is created before the server because the room factory captures it: Seed,
    /// Bank and Rooms are reached through that capture each time a room is made. Dispose the
    /// result, or the server and its data directory stay behind.
    /// </summary>
    public static async Task<LudoServerFixture> StartAsync(Action<LudoOptions>? configure = null, Func<ILudoBank, ILudoBank>? wrapBank = null)
    {
        var fixture = new LudoServerFixture();
        // Port 0 lets the operating system choose a free port, so tests need no fixed one; Address
        // reports where the server really listens.
        fixture._server = await LudoServer.StartAsync(new LudoServerOptions { Key = ServerHarness.Key, Data = fixture._data, Urls = "http://127.0.0.1:0" },
            s => s.AddLudoTables(o =>
            {
                // With the pacing delays at zero a whole match runs as fast as messages travel.
                // The action time below stays at 10 seconds, so a player that does answer is not
                // timed out on a busy machine.
                o.StartDelaySeconds = 0;
                o.FirstTurnDelaySeconds = 0;
                o.RollDelaySeconds = 0;
                o.StepSeconds = 0;
                o.CutSeconds = 0;
                o.TableActionTimeSeconds = 10;
                o.TimerGraceSeconds = 0.5;
                // Runs after the fast defaults, so a test can override any of them, for example to
                // shorten the action time when it wants a turn to expire.
                configure?.Invoke(o);
            }).AddRoomPlugin(TableInfoModel.DefaultPlugin, (sp, _) =>
            {
                var bank = sp.GetRequiredService<ILudoBank>();
                // The wrapper is applied for the first room only; later rooms reuse the stored
                // bank. A test's wrapper therefore sees the calls of all rooms in one object and
                // can keep counts or inject failures across them.
                fixture.Bank ??= wrapBank?.Invoke(bank) ?? bank;
                var room = new LudoRoom(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoOptions>>().Value, fixture.Bank,
                    sp.GetRequiredService<PrivateTables>(), sp.GetRequiredService<Microsoft.Extensions.Logging.ILoggerFactory>().CreateLogger<LudoRoom>(),
                    () => fixture.Seed is { } seed ? new VerifiableDice(seed) : new VerifiableDice());
                fixture.Rooms.Add(room);
                return room;
            }));
        return fixture;
    }

    /// <summary>
    /// Takes the newest message sent to that number and keeps its leading digits: a text of "4821
    /// is your code" gives "4821". It throws when nothing was sent to the number, and gives an
    /// empty string when the text does not start with a digit.
    /// </summary>
    public string LastCode(string mobile)
    {
        var text = _server.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    private string? _databasePath;
    private bool _stopped;

    public SqliteConnection OpenDatabase()
    {
        _databasePath ??= _server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoServerOptions>>().Value.DatabasePath;
        var connection = new SqliteConnection("Data Source=" + _databasePath);
        connection.Open();
        return connection;
    }

    /// <summary>Stops the server as its host does at shutdown; the data folder stays for <see cref="OpenDatabase"/>.</summary>
    public async Task StopAsync()
    {
        _databasePath ??= _server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<LudoServerOptions>>().Value.DatabasePath;
        if (!_stopped)
        {
            _stopped = true;
            await _server.DisposeAsync();
        }
    }

    public long Coins(string userId) => WalletCoins.Of(_server.Services, userId);

    public void SetCoins(string userId, long cents) => WalletCoins.Set(_server.Services, userId, cents);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A SET_WINNER row with the revealed dice seed.</summary>
public sealed class WinnerRow : LWinningDataModel
{
    public string? HandId;
    public string? DiceCommitment;
    public string? DiceSeed;
}

/// <summary>A roll as a player saw it: its index, value and choice.</summary>
public sealed class SeenRoll : DiceRollData
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>
/// A turn announcement, used in two ways. With SetTimer true it opens a seat's turn; with SetTimer
/// false it only replaces the dealt value within the turn. DiceNumber is the value dealt to the
/// seat, and is expected to be 0 when the turn belongs to somebody else.
/// </summary>
public sealed class SeenTurn : LTurnModel
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>
/// One headless player on the official classic hub client: signs in, joins a table as the game does and plays
/// it by the events alone. It keeps its own copy of the match in the shared rules (as the game's table does)
/// and checks every move the server announces against it.
/// </summary>
public sealed class TablePlayer : IAsyncDisposable
{
    /// <summary>
    /// The upper bound for a single send, answer or condition. It only has to be long enough for a
    /// loaded machine, since waits end as soon as the result is there.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));
    /// <summary>
    /// Hub callbacks write decrypted messages here and return at once. A message goes to just one
    /// reader, either NextAsync or the pump, which is why the two must not read at the same time.
    /// </summary>
    private readonly Channel<(string Method, string Json)> _inbox = Channel.CreateUnbounded<(string, string)>();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _address;
    /// <summary>
    /// Guards the state that Handle changes on the pump and that tests read through WaitAsync and
    /// Read. It is never held across a network send.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// While the pump owns the inbox, it passes RPC answers on through this channel so that
    /// CallAsync can still receive them.
    /// </summary>
    private readonly Channel<BaseDataModel> _answers = Channel.CreateUnbounded<BaseDataModel>();
    /// <summary>
    /// Starts as a completed task, so IsCompleted means "no pump is running" both before the first
    /// start and after the pump has ended. StartPump and CallAsync both rely on that.
    /// </summary>
    private Task _pump = Task.CompletedTask;
    /// <summary>
    /// The dice value most recently dealt, kept apart from the turn because the even/odd power-up
    /// can replace it before the roll.
    /// </summary>
    private int _myValue;

    private TablePlayer(string address, string mobile, string device)
    {
        _address = address;
        Mobile = mobile;
        Device = device;
        Connection = new HubConnection(address + "//signalr", useDefaultUrl: false);
        Proxy = Connection.CreateHubProxy(NetworkConstent.HubName);
        foreach (var method in new[] { NetworkConstent.Client.EventResponse, NetworkConstent.Client.OnPublicBroadcast, NetworkConstent.Client.OnRoomJoined,
            NetworkConstent.Client.OnRoomJoinFailed, NetworkConstent.Client.OnConnectUser, NetworkConstent.Client.OnConnectUserFailed, NetworkConstent.Client.OnLeaveRoom,
            NetworkConstent.Client.OnSwitchRoom })
        {
            var name = method;
            Proxy.On<string>(name, text => _inbox.Writer.TryWrite((name, _payload.Cipher.ToDecrypt(text))));
        }
    }

    public HubConnection Connection { get; }
    public IHubProxy Proxy { get; }
    public string Mobile { get; }
    public string Device { get; }
    public string UserId { get; private set; } = "";

    /// <summary>The sign-in identifier the login answered with (requests carry it as "Guid").</summary>
    public string SignInGuid { get; private set; } = "";

    /// <summary>Plays its turns (roll at once, the computer's pawn choice when asked). Off: it only watches.</summary>
    public volatile bool AutoPlay = true;

    /// <summary>Sends what a broken or cheating client would: rolls and pawn clicks out of turn (naming the player
    /// whose turn it is), second rolls, pawns that cannot move, malformed payloads and unknown codes.</summary>
    public bool Mischief { get; set; }

    /// <summary>Buys the even/odd power-up at the start and asks for an even number on its next turn.</summary>
    public bool UseEvenOdd { get; set; }

    /// <summary>Lets the server roll for it (auto-roll on); it only chooses pawns.</summary>
    public bool ServerRolls { get; set; }

    /// <summary>Sets ODD during another seat's turn once it holds uses; its next own roll must be odd.</summary>
    public bool OddDuringOthersTurn { get; set; }
    public int OddRolls { get; private set; }
    private bool _askedOdd;
    private bool _othersTurn;
    private readonly TaskCompletionSource _oddTaken = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the server has taken the ODD choice (the hub call returns after the room handled it).</summary>
    public Task OddTaken => _oddTaken.Task;

    /// <summary>This player's rolls wait for it: what another seat must get to the server during this seat's turn.</summary>
    public Task? HoldRolls { get; set; }

    public List<EvenOddDataModel> EvenOdd { get; } = [];
    public int EvenRolls { get; private set; }
    private bool _askedEven;
    private SeenTurn? _turnAwaitingPurchase;

    /// <summary>After a rejoin the copy of the match is gone: pick a pawn by trying them in order.</summary>
    public bool Blind { get; set; }

    public RoomInfo? Room { get; private set; }
    public List<RoomInfo> Switches { get; } = [];
    public string? JoinFailure { get; private set; }
    public TableInfoModel? Table { get; private set; }
    public List<LPlayerData> Players { get; private set; } = [];
    /// <summary>
    /// Stays -1 until the server's player list contains this user, so a comparison with a real seat
    /// fails before seating.
    /// </summary>
    public int MyPos { get; private set; } = -1;
    /// <summary>
    /// The local copy of the match. It exists only from the game's start and stays null for a blind
    /// player, so users of it have to handle null.
    /// </summary>
    public MatchState? Mirror { get; private set; }
    public string? HandId { get; private set; }
    public string? DiceCommitment { get; private set; }
    public List<WinnerRow>? Winners { get; private set; }
    public List<SyncGameDataModel>? LastSync { get; private set; }
    public List<SyncGameDataModel>? FirstSync { get; private set; }
    /// <summary>
    /// Holds announced rolls as well as the player's own, which RollMine adds itself at the moment
    /// of rolling.
    /// </summary>
    public List<(int Index, int Value, string? Choice)> Rolls { get; } = [];
    public List<(int Code, string Json)> Events { get; } = [];
    public List<BroadcastDataModel> Broadcasts { get; } = [];
    public List<string> Flashes { get; } = [];
    public List<TurnSkipDataModel> Skips { get; } = [];
    public List<PlayerInfoModel> StandUps { get; } = [];
    public List<ReadyDataModel> ReadyStates { get; } = [];
    public bool ReadyButtonShown { get; private set; }
    public bool LeaveResponse { get; private set; }
    public int Moves { get; private set; }
    /// <summary>
    /// The first failed check or the exception that ended the pump. It is not thrown where it
    /// arises but by the next WaitAsync, on the test's own thread.
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>Called (on the player's own thread) with every event code before it is handled.</summary>
    public Action<TablePlayer, int, string>? OnEventHook { get; set; }

    public static Task<TablePlayer> SignInAsync(LudoServerFixture server, string mobile, string? device = null) =>
        SignInAsync(server.Address, server.LastCode, mobile, device);

    /// <summary>Signs in at <paramref name="address"/> (a node, or the cluster's front); <paramref name="lastCode"/>
    /// reads the one-time password the backend "sent" to the mobile.</summary>
    public static async Task<TablePlayer> SignInAsync(string address, Func<string, string> lastCode, string mobile, string? device = null)
    {
        var player = new TablePlayer(address, mobile, device ?? "dev-" + mobile);
        await player.Connection.Start().WaitAsync(Wait);
        await player.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) });
        await player.NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == RPC.GET_OTP);
        await player.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = lastCode(mobile), DeviceId = player.Device });
        var login = await player.NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == RPC.LOGIN_USER);
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        player.UserId = profile.UserId!;
        player.SignInGuid = profile.Guid ?? "";
        await player.ConnectUserAsync();
        return player;
    }

    /// <summary>The same user and device on a new connection (a restarted or reconnected game).</summary>
    public async Task<TablePlayer> ReconnectAsync(string? address = null)
    {
        var again = new TablePlayer(address ?? _address, Mobile, Device) { UserId = UserId, SignInGuid = SignInGuid, Room = Room, Table = Table };
        await again.Connection.Start().WaitAsync(Wait);
        await again.ConnectUserAsync();
        return again;
    }

    /// <summary>Whether the same user and device, announcing itself on a new connection at <paramref name="address"/>,
    /// is bound ("OnConnectUser") or refused ("OnConnectUserFailed"); the connection is closed after.</summary>
    public async Task<bool> AnnouncesAsync(string address)
    {
        await using var again = new TablePlayer(address, Mobile, Device) { UserId = UserId };
        await again.Connection.Start().WaitAsync(Wait);
        await again.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = UserId, DeviceId = Device, IpAddress = "127.0.0.1" });
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            var (method, _) = await again._inbox.Reader.ReadAsync(timeout.Token);
            if (method is NetworkConstent.Client.OnConnectUser or NetworkConstent.Client.OnConnectUserFailed)
            {
                return method == NetworkConstent.Client.OnConnectUser;
            }
        }
    }

    private async Task ConnectUserAsync()
    {
        await SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = UserId, DeviceId = Device, IpAddress = "127.0.0.1" });
        // Only the success message is awaited. A refusal arrives under another method name, is
        // skipped by NextAsync and shows up as a cancelled wait after 30 seconds.
        await NextAsync<LobbyInfo>(NetworkConstent.Client.OnConnectUser);
    }

    /// <summary>
    /// Completes when the hub method has returned, or throws a TimeoutException after Wait. The
    /// server's answer is a separate message that comes in through the inbox.
    /// </summary>
    public Task SendAsync<T>(string method, T payload) => Proxy.Invoke(method, _payload.Seal(payload)).WaitAsync(Wait);

    public Task RequestAsync(string method, object? data) =>
        SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data));

    /// <summary>A request's answer (before the pump runs).</summary>
    public async Task<BaseDataModel> CallAsync(string method, object? data)
    {
        await RequestAsync(method, data);
        // Without a pump this call may read the inbox itself. With one running, it must wait on
        // the forwarded answers, since the pump has already taken the message.
        if (_pump.IsCompleted)
        {
            return await NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Type == RequestType.RPC && e.Method == method);
        }
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            // Answers are matched by method name alone and others are discarded, so make one call
            // at a time: two running together could consume each other's answers.
            var answer = await _answers.Reader.ReadAsync(timeout.Token);
            if (answer.Method == method) return answer;
        }
    }

    public Task EventAsync(LEventCode code, object? data) =>
        SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.EVENT, Room, code.ToMethod(), data));

    public Task BroadcastAsync(string method, object? data) =>
        SendAsync(NetworkConstent.PublicBroadcast, EnvelopeExtensions.CreateBroadcast(Room, method, data));

    /// <summary>The next message of <paramref name="method"/> (before the pump runs; others are dropped).</summary>
    public async Task<T> NextAsync<T>(string method, Func<T, bool>? where = null)
    {
        // One timeout covers the whole search, however many messages are skipped, and ends it with
        // an OperationCanceledException. Skipped messages are gone for good, so wait for things in
        // the order they are sent.
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            var (m, json) = await _inbox.Reader.ReadAsync(timeout.Token);
            if (m != method) continue;
            var value = HubJson.Deserialize<T>(json)!;
            if (where is null || where(value)) return value;
        }
    }

    /// <summary>An online table: a random room of its lobby, else a new one under a new name (as the game does).</summary>
    public async Task JoinOnlineAsync(GameMode mode, int players, double bet, int playerTtl = 120)
    {
        if (!await JoinRandomOnlineAsync(mode, players, bet, playerTtl))
        {
            await CreateOnlineAsync(mode, players, bet, playerTtl);
        }
    }

    /// <summary>The random join of <see cref="JoinOnlineAsync"/> alone; false (the failure forgotten) when it found
    /// no room.</summary>
    public async Task<bool> JoinRandomOnlineAsync(GameMode mode, int players, double bet, int playerTtl = 120)
    {
        var table = OnlineTable(mode, players, bet, playerTtl);
        StartPump();
        await SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(table.LobbyName, null, table.Plugin, Options(table), true));
        if (!await WaitAsync(() => Room is not null || JoinFailure is not null))
        {
            throw new TimeoutException("no answer to the random join");
        }
        if (Room is not null)
        {
            return true;
        }
        JoinFailure = null;
        return false;
    }

    /// <summary>The create of <see cref="JoinOnlineAsync"/> alone: a new room under a new name.</summary>
    public async Task CreateOnlineAsync(GameMode mode, int players, double bet, int playerTtl = 120)
    {
        var table = OnlineTable(mode, players, bet, playerTtl);
        StartPump();
        await SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(table.LobbyName, Guid.NewGuid().ToString(), table.Plugin, Options(table), true));
    }

    private static TableInfoModel OnlineTable(GameMode mode, int players, double bet, int playerTtl) => new()
    {
        PlayerTTL = playerTtl,
        gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = players, BetAmount = bet, IsSearchingEnable = true,
        LobbyName = GetOnlineGameBetListHandler.LobbyName(GameType.ONLINE, mode, players, bet),
        RoomName = $"ONLINE_{mode}_{Minor.KeyText(bet)}",
    };

    /// <param name="roomTtl">How long the room outlives its last player (the game's default when null).</param>
    public async Task CreatePrivateAsync(string code, GameMode mode, int players, int? roomTtl = null)
    {
        var table = new TableInfoModel { gameType = GameType.PRIVATE, gameMode = mode, MaxPlayer = players, LobbyName = PrivateTables.Lobby, RoomName = code };
        if (roomTtl is { } ttl)
        {
            table.RoomTTL = ttl;
        }
        StartPump();
        await SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(table.LobbyName, code, table.Plugin, Options(table), false));
    }

    public async Task JoinPrivateAsync(string code)
    {
        StartPump();
        var table = new TableInfoModel { gameType = GameType.PRIVATE, IsJoinRoom = true, LobbyName = PrivateTables.Lobby, RoomName = code };
        // Only the player's own properties are sent. The table size and lifetimes come from the
        // options that CreatePrivateAsync sent, so this side does not need to know them.
        await SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRoom("", "", table.Plugin, table.LobbyName, code, new RoomOptions
        {
            PlayerProperties = Options(table).PlayerProperties,
        }));
    }

    /// <summary>"Method" 5: to another open table of the lobby (or a new one like it); waits for the new room.</summary>
    public async Task SwitchAsync()
    {
        StartPump();
        var old = Read(() => Room!);
        await SendAsync(NetworkConstent.JoinRoom, RoomRequests.SwitchRoom(old.LobbyId, old.RoomId));
        Assert.True(await WaitAsync(() => Room!.RoomId != old.RoomId), "no room after the switch: " + string.Join(", ", Read(() => Switches.Select(s => s.Msg))));
    }

    /// <summary>Back into the room after a reconnect, then the focus event, as the game's reconnect path does.</summary>
    public async Task RejoinAsync()
    {
        Blind = true;
        var room = Room!;
        Room = null;
        StartPump();
        await SendAsync(NetworkConstent.RejoinRoom, RoomRequests.ReJoinRoom(room.LobbyId, room.RoomId));
        Assert.True(await WaitAsync(() => Room is not null), "no rejoin reply");
        await EventAsync(LEventCode.ON_APPLICATION_FOCUS, EventMaps.UserOnly(UserId));
    }

    private RoomOptions Options(TableInfoModel table) => new()
    {
        MaxPlayers = table.MaxPlayer,
        PlayerTtl = table.PlayerTTL,
        EmptyRoomTtl = table.RoomTTL,
        CustomRoomProperties = new Dictionary<string, string?> { [RoomRequests.TableInfoProperty] = EngineJson.Serialize(table) },
        PlayerProperties = new Dictionary<string, string?>
        {
            [RoomRequests.ProfileProperty] = EngineJson.Serialize(new UserProfileModel { UserId = UserId, UName = "P" + Mobile[^4..], MobNo = Mobile }),
            [RoomRequests.HudDataProperty] = EngineJson.Serialize(new HudDataModel()),
        },
    };

    /// <summary>Waits (bounded) until <paramref name="condition"/> holds; it is read under the player's lock.</summary>
    public async Task<bool> WaitAsync(Func<bool> condition, TimeSpan? within = null)
    {
        // Polls every 5 ms. A recorded failure is thrown before the condition is looked at, so a
        // broken check is not hidden by a condition that happens to hold. A zero duration returns
        // false without reading the condition.
        var end = DateTime.UtcNow + (within ?? Wait);
        while (DateTime.UtcNow < end)
        {
            lock (_gate)
            {
                if (Failure is not null)
                {
                    throw new Xunit.Sdk.XunitException(UserId + ": " + Failure);
                }
                if (condition())
                {
                    return true;
                }
            }
            await Task.Delay(5);
        }
        return false;
    }

    /// <summary>
    /// Use it to read several values, or one of the lists, as they stood at a single moment; the
    /// pump cannot change them meanwhile.
    /// </summary>
    public T Read<T>(Func<T> read)
    {
        lock (_gate)
        {
            return read();
        }
    }

    private void StartPump()
    {
        if (_pump.IsCompleted)
        {
            _pump = Task.Run(PumpAsync);
        }
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var (method, json) in _inbox.Reader.ReadAllAsync(_stop.Token))
            {
                // Handle only collects the replies; they go out after the lock is released, since
                // a lock cannot be held across an await and readers should not wait for the
                // network. They are sent one by one, in order, before the next message is handled.
                List<Func<Task>> sends;
                lock (_gate)
                {
                    sends = Handle(method, json);
                }
                foreach (var send in sends)
                {
                    await send();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                // An exception ends the pump, so it is stored for WaitAsync to throw. An earlier
                // failed check is kept, as it is closer to the cause.
                Failure ??= e.ToString();
            }
        }
    }

    private List<Func<Task>> Handle(string method, string json)
    {
        var sends = new List<Func<Task>>();
        switch (method)
        {
            case NetworkConstent.Client.OnRoomJoined:
                Room = HubJson.Deserialize<RoomInfo>(json);
                if (!Blind)
                {
                    sends.Add(() => EventAsync(LEventCode.GAME_INIT, EventMaps.UserOnly(UserId)));
                }
                return sends;
            case NetworkConstent.Client.OnSwitchRoom:
                Switches.Add(HubJson.Deserialize<RoomInfo>(json)!);
                return sends;
            case NetworkConstent.Client.OnRoomJoinFailed:
                JoinFailure = HubJson.Deserialize<RoomInfo>(json)!.Msg ?? "";
                return sends;
            case NetworkConstent.Client.OnPublicBroadcast:
                Broadcasts.Add(HubJson.Deserialize<BroadcastDataModel>(json)!);
                return sends;
            case NetworkConstent.Client.EventResponse:
                break;
            default:
                return sends;
        }
        var envelope = HubJson.Deserialize<BaseDataModel>(json)!;
        if (envelope.Type == RequestType.RPC)
        {
            _answers.Writer.TryWrite(envelope);
            return sends;
        }
        if (envelope.Type != RequestType.EVENT || !LEventCodes.TryParseMethod(envelope.Method, out var code) || envelope.RoomId != Room?.RoomId)
        {
            return sends;
        }
        var data = envelope.Data is { } element ? element.GetRawText() : "null";
        Events.Add((code, data));
        OnEventHook?.Invoke(this, code, data);
        switch ((LEventCode)code)
        {
            case LEventCode.TABLE_INFO:
                Table = HubJson.Deserialize<TableInfoModel>(data);
                break;
            case LEventCode.SET_PLAYER_DATA:
                Players = HubJson.Deserialize<List<LPlayerData>>(data)!;
                MyPos = Players.FirstOrDefault(p => p.UserId == UserId)?.Pos ?? -1;
                break;
            case LEventCode.FLASH_MESSAGE:
                Flashes.Add(HubJson.Deserialize<MsgModel>(data)!.Msg!);
                break;
            case LEventCode.GAME_HAND_ID:
                var hand = HubJson.Deserialize<JsonElement>(data);
                HandId = hand.GetProperty("HandId").GetString();
                DiceCommitment = hand.GetProperty("DiceCommitment").GetString();
                break;
            case LEventCode.GAME_START_RESPONSE:
                Check(Table is not null, "the game started before this table had its TABLE_INFO");
                if (Table is null) break;
                Mirror = Blind ? null : new MatchState(Players.Select(p => p.Pos).ToArray(), MatchMode.FromGameMode((int)Table!.gameMode), Table.MaxPlayer);
                if (UseEvenOdd || OddDuringOthersTurn)
                {
                    sends.Add(() => EventAsync(LEventCode.PURCHASES_EVEN_ODD, EventMaps.PurchasesEvenOdd(UserId, Table.EvenOddCost)));
                }
                if (ServerRolls)
                {
                    sends.Add(() => EventAsync(LEventCode.SET_AUTO_DICE_ROLL, EventMaps.AutoDiceRoll(UserId, true)));
                }
                break;
            case LEventCode.SET_PLAYER_TURN:
                OnTurn(HubJson.Deserialize<SeenTurn>(data)!, sends);
                break;
            case LEventCode.ON_DICE_ROLL_RESPONSE:
                var roll = HubJson.Deserialize<SeenRoll>(data)!;
                Rolls.Add((roll.RollIndex, roll.DiceNumber, roll.NumberType));
                if (roll.Pos == MyPos)
                {
                    // the server rolled it (timed out): no turn is left to play
                    _turnAwaitingPurchase = null;
                }
                if (Mirror is { Phase: MatchPhase.AwaitingRoll } m && m.CurrentSeat == roll.Pos)
                {
                    Check(!m.Roll(roll.Pos, roll.DiceNumber).IsRefused, "the announced roll is refused by the copy");
                }
                break;
            case LEventCode.PAWN_SELECTION_TIMER:
                var timer = HubJson.Deserialize<PawnSelectenTimeDataModel>(data)!;
                if (_resynced && Mirror is { Phase: MatchPhase.BetweenTurns } synced)
                {
                    // Synced while a seat was choosing: the copy takes the turn and its roll from the timer.
                    _resynced = false;
                    Check(synced.SetNextSeat(timer.Pos) == MatchRefusal.None && synced.BeginTurn().Seat == timer.Pos
                        && !synced.Roll(timer.Pos, timer.DiceNumber).IsRefused, "the synced copy refuses the choosing seat's roll");
                }
                if (timer.Pos == MyPos && AutoPlay)
                {
                    if (Mirror is { Phase: MatchPhase.AwaitingMove } mirror && !Blind)
                    {
                        var pawn = mirror.ChooseComputerPawn();
                        if (Mischief)
                        {
                            var stuck = Enumerable.Range(0, 4).Where(id => ((mirror.MovableMask >> id) & 1) == 0).ToList();
                            foreach (var bad in stuck.Append(4).Append(-1))
                            {
                                sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(UserId, bad, timer.DiceNumber)));
                            }
                        }
                        sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(UserId, pawn, timer.DiceNumber)));
                    }
                    else
                    {
                        // Without a copy: each pawn in turn; the server takes the first that can move and ignores the rest.
                        for (var id = 0; id < 4; id++)
                        {
                            var pawn = id;
                            sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(UserId, pawn, timer.DiceNumber)));
                        }
                    }
                }
                break;
            case LEventCode.ON_PAWN_CLICK_RESPONSE:
                var move = HubJson.Deserialize<PawnClickData>(data)!;
                Moves++;
                if (Mirror is { } copy)
                {
                    var pos = Players.First(p => p.UserId == move.UserId).Pos;
                    var result = copy.Move(pos, move.Index);
                    Check(!result.IsRefused, $"move of seat {pos} pawn {move.Index} refused by the copy: {result.Refusal}");
                    Check(result.To == move.ToPos && result.From == move.FromPos, $"copy moved {result.From}->{result.To}, server {move.FromPos}->{move.ToPos}");
                }
                break;
            case LEventCode.TURN_SKIP:
                Skips.Add(HubJson.Deserialize<TurnSkipDataModel>(data)!);
                break;
            case LEventCode.STANDUP_RESPONSE:
                var left = HubJson.Deserialize<PlayerInfoModel>(data)!;
                StandUps.Add(left);
                if (Mirror is { IsOver: false } withLeaver && withLeaver.IsSeated(left.Pos) && !withLeaver.IsFinished(left.Pos))
                {
                    withLeaver.Forfeit(left.Pos);
                }
                break;
            case LEventCode.SET_WINNER:
                Winners = HubJson.Deserialize<List<WinnerRow>>(data);
                break;
            case LEventCode.SYNC_GAME_DATA:
                LastSync = HubJson.Deserialize<List<SyncGameDataModel>>(data);
                FirstSync ??= LastSync;
                if (Mirror is { IsOver: false } && Table is not null)
                {
                    Resync(LastSync!);
                }
                break;
            case LEventCode.SET_READY_BUTTON_IS_ENABLE:
                ReadyButtonShown = HubJson.Deserialize<List<ReadyDataModel>>(data)!.Any(r => r.UserId == UserId && !r.IsReady);
                break;
            case LEventCode.PLAYER_READY_STATUS_RESPONSE:
                ReadyStates.Add(HubJson.Deserialize<ReadyDataModel>(data)!);
                break;
            case LEventCode.GAME_LEAVE_RESPONSE:
                LeaveResponse = true;
                break;
            case LEventCode.PURCHASES_EVEN_ODD_RESPONSE:
            case LEventCode.UPDATE_EVEN_ODD_COUNT:
                EvenOdd.Add(HubJson.Deserialize<EvenOddDataModel>(data)!);
                AskOddInOthersTurn(sends);
                if (_turnAwaitingPurchase is { } waiting)
                {
                    _turnAwaitingPurchase = null;
                    PlayOwnTurn(waiting, sends);
                }
                break;
        }
        return sends;
    }

    private void OnTurn(SeenTurn turn, List<Func<Task>> sends)
    {
        if (!turn.SetTimer)
        {
            _myValue = turn.DiceNumber;
            if (turn.Pos == MyPos && _askedEven && AutoPlay)
            {
                // The even value the power-up dealt instead; roll it now.
                Check(turn.NumberType == "EVEN" && turn.DiceNumber % 2 == 0, "the even/odd choice did not deal an even value");
                EvenRolls++;
                RollMine(turn, sends);
            }
            return;
        }
        _turnAwaitingPurchase = null;
        if (Mirror is { } m && m.Phase == MatchPhase.BetweenTurns)
        {
            if (_resynced)
            {
                _resynced = false;
                Check(m.SetNextSeat(turn.Pos) == MatchRefusal.None, "the synced copy cannot give the turn to " + turn.Pos);
            }
            var start = m.BeginTurn();
            Check(start.Seat == turn.Pos, $"the copy gives the turn to {start.Seat}, the server to {turn.Pos}");
        }
        _othersTurn = turn.Pos != MyPos;
        if (turn.Pos != MyPos)
        {
            Check(turn.DiceNumber == 0, "another seat's dealt value was shown");
            AskOddInOthersTurn(sends);
            if (Mischief && AutoPlay)
            {
                var other = turn.UserId;
                sends.Add(() => EventAsync(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(other, 6)));
                sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(other, 0, 6)));
                sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, new Dictionary<string, string?> { ["Index"] = "x" }));
                sends.Add(() => EventAsync(LEventCode.SET_EVEN_ODD, new Dictionary<string, string?> { ["NumberType"] = "7" }));
                sends.Add(() => EventAsync((LEventCode)999, null));
                sends.Add(() => EventAsync(LEventCode.ON_PAWN_CLICK, "not a map"));
            }
            return;
        }
        _myValue = turn.DiceNumber;
        // The first own turn after a choice made in another's turn is dealt with it (that seat held its roll until
        // the server had taken the choice, see HoldRolls).
        if (_askedOdd && OddRolls == 0)
        {
            Check(turn.NumberType == "ODD" && turn.DiceNumber % 2 == 1, $"the next own turn after the choice was dealt {turn.NumberType} {turn.DiceNumber}, not an odd value");
            OddRolls++;
        }
        if (!AutoPlay && !ServerRolls)
        {
            _heldTurn = turn;
        }
        if (!AutoPlay || ServerRolls)
        {
            return;
        }
        PlayOwnTurn(turn, sends);
    }

    private void PlayOwnTurn(SeenTurn turn, List<Func<Task>> sends)
    {
        if (UseEvenOdd && EvenRolls == 0 && !_askedEven)
        {
            if (EvenOdd.Count == 0)
            {
                // Not bought yet: the turn waits for the purchase's answer (a short game could end before a slow
                // purchase met an own turn).
                _turnAwaitingPurchase = turn;
                return;
            }
            if (EvenOdd[^1].EOCount > 0)
            {
                _askedEven = true;
                sends.Add(() => EventAsync(LEventCode.SET_EVEN_ODD, EventMaps.SetEvenOdd(UserId, NumberChoice.EVEN)));
                return;
            }
        }
        RollMine(turn, sends);
    }

    /// <summary>ODD for the next own roll, sent once while another seat has the turn and a use is held.</summary>
    private void AskOddInOthersTurn(List<Func<Task>> sends)
    {
        if (!OddDuringOthersTurn || _askedOdd || !_othersTurn || EvenOdd.LastOrDefault() is not { EOCount: > 0 })
        {
            return;
        }
        _askedOdd = true;
        sends.Add(async () =>
        {
            await EventAsync(LEventCode.SET_EVEN_ODD, EventMaps.SetEvenOdd(UserId, NumberChoice.ODD));
            _oddTaken.TrySetResult();
        });
    }

    private SeenTurn? _heldTurn;

    /// <summary>Its own turn that came while <see cref="AutoPlay"/> was off, not rolled yet.</summary>
    public bool HoldsTurn => Read(() => _heldTurn is not null && Mirror is { Phase: MatchPhase.AwaitingRoll } m && m.CurrentSeat == MyPos);

    /// <summary>Rolls the held turn now and plays on by itself (<see cref="AutoPlay"/> back on).</summary>
    public async Task PlayHeldTurnAsync()
    {
        var sends = new List<Func<Task>>();
        lock (_gate)
        {
            AutoPlay = true;
            if (_heldTurn is { } turn)
            {
                _heldTurn = null;
                RollMine(turn, sends);
            }
        }
        foreach (var send in sends)
        {
            await send();
        }
    }

    /// <summary>Syncs that moved a pawn of this client's copy: boards the server had to correct.</summary>
    public int Corrections { get; private set; }

    private bool _resynced;

    /// <summary>A sync sets the copy's board to the server's, as the game's table does; the turn comes next.</summary>
    private void Resync(List<SyncGameDataModel> sync)
    {
        var copy = new MatchState(Players.Select(p => p.Pos).ToArray(), MatchMode.FromGameMode((int)Table!.gameMode), Table.MaxPlayer);
        var changed = false;
        foreach (var seat in sync)
        {
            foreach (var pawn in seat.PawnData ?? [])
            {
                copy.Place(seat.Pos, pawn.Index, pawn.Position);
                changed |= Mirror!.Pawn(seat.Pos, pawn.Index).Position != pawn.Position;
            }
        }
        if (changed)
        {
            Corrections++;
        }
        Mirror = copy;
        _resynced = true;
    }

    private void RollMine(SeenTurn turn, List<Func<Task>> sends)
    {
        Rolls.Add((turn.RollIndex, _myValue, turn.NumberType));
        var value = _myValue;
        // As the game does: the own roll is counted at once, the server does not echo it.
        if (Mirror is { Phase: MatchPhase.AwaitingRoll } mine)
        {
            Check(!mine.Roll(MyPos, value).IsRefused, "own roll refused by the copy");
        }
        var hold = HoldRolls;
        sends.Add(async () =>
        {
            if (hold is not null)
            {
                await hold.WaitAsync(Wait);
            }
            await EventAsync(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(UserId, value));
        });
        if (Mischief)
        {
            // A second roll, asking for a six.
            sends.Add(() => EventAsync(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(UserId, 6)));
        }
    }

    /// <summary>
    /// Records instead of throwing, so the handler carries on and the pump stays alive. Only the
    /// first failure is kept, because later ones are often just its consequences.
    /// </summary>
    private void Check(bool condition, string what)
    {
        if (!condition)
        {
            Failure ??= what;
        }
    }

    /// <summary>The last events this player received, for a failure's message.</summary>
    public string Tail(int count = 12) => Read(() => string.Join(" | ", Events.TakeLast(count).Select(e => LEventCodes.GetEventName(e.Code) + " " + e.Json)));

    /// <summary>The board this player believes in: positions by seat and pawn.</summary>
    public int[,] Board()
    {
        // Rows are seats and columns are pawns. It takes no lock itself, so while the pump runs
        // call it through Read to get one consistent board.
        var board = new int[4, 4];
        for (var s = 0; s < 4; s++)
        {
            for (var p = 0; p < 4; p++)
            {
                // Empty seats give -1, and so does the whole board while there is no copy, which
                // keeps them apart from a seated pawn at position 0.
                board[s, p] = Mirror is { } m && m.IsSeated(s) ? m.Pawn(s, p).Position : -1;
            }
        }
        return board;
    }

    /// <summary>The board as the first snapshot after joining gave it.</summary>
    public int[,] SyncedBoard()
    {
        var board = new int[4, 4];
        for (var s = 0; s < 4; s++)
        {
            for (var p = 0; p < 4; p++)
            {
                // Filled with -1 first because the snapshot may leave out seats or pawns. With no
                // snapshot at all, the whole board stays at -1.
                board[s, p] = -1;
            }
        }
        foreach (var seat in FirstSync ?? [])
        {
            foreach (var pawn in seat.PawnData ?? [])
            {
                board[seat.Pos, pawn.Index] = pawn.Position;
            }
        }
        return board;
    }

    /// <summary>A dropped connection: no leave request, the server keeps the place for PlayerTtl.</summary>
    public void Drop()
    {
        // The stop token cannot be reset, so this object will not handle messages again. Its state
        // stays readable; play goes on through ReconnectAsync, which makes a new player.
        _stop.Cancel();
        Connection.Stop(TimeSpan.FromSeconds(2));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            // Gives the pump up to 5 seconds to finish the message in hand before the connection
            // is disposed under it. A Failure still unread at this point is not reported, so a
            // test must call WaitAsync to see it.
            await _pump.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception)
        {
        }
        Connection.Dispose();
    }
}

/// <summary>A player's coins read and set through the server's wallet (the ledger, as every payment uses it).</summary>
public static class WalletCoins
{
    public static long Of(IServiceProvider services, string userId) =>
        services.GetRequiredService<Ludo.Server.Wallet.WalletService>().BalanceAsync(Id(userId)).GetAwaiter().GetResult().Total;

    public static void Set(IServiceProvider services, string userId, long cents)
    {
        var wallet = services.GetRequiredService<Ludo.Server.Wallet.WalletService>();
        var balance = wallet.BalanceAsync(Id(userId)).GetAwaiter().GetResult();
        // The wallet is changed by the difference and not overwritten: going from 500 to 800 adds
        // 300, going from 500 to 200 debits 300. Use it while no payment of this user is running,
        // as the difference rests on the balance just read.
        var delta = cents - balance.Total;
        // Already at the wanted amount, so no entry is written to the ledger.
        if (delta == 0)
        {
            return;
        }
        // An increase is a single deposit entry. A decrease may need several, so the balance
        // splits it over the buckets, which are named in the order Bonus, Deposit, Winning.
        var entries = delta > 0
            ? [new Ludo.Server.Wallet.WalletEntry(Id(userId), Ludo.Server.Wallet.CoinBucket.Deposit, delta)]
            : balance.Debit(-delta, Ludo.Server.Wallet.CoinBucket.Bonus, Ludo.Server.Wallet.CoinBucket.Deposit, Ludo.Server.Wallet.CoinBucket.Winning)!;
        // A new GUID for each call gives every change its own reference, even when a test sets the
        // same amount twice.
        var result = wallet.ApplyAsync("test-coins", Guid.NewGuid().ToString("N"), entries).GetAwaiter().GetResult();
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("coins not set: " + result.Outcome + " " + result.Problem);
        }
    }

    /// <summary>
    /// User ids travel as strings in the protocol but are numbers in the wallet. Text that is not a
    /// whole number throws a FormatException.
    /// </summary>
    private static long Id(string userId) => long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture);
}
