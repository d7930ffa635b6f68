/*
 * Plays one seat of a four-player table over a WebSocket hub connection and feeds latencies and
 * error counts into the shared Stats. OpenAsync runs the handshake and starts the read loop; after
 * ConnectAsync or SignInAsync the client joins a table, by lobby or by group name. The read loop
 * decrypts each server call and passes it to Handle, which completes waiting requests or applies
 * table events to a local copy of the match. That copy decides when it is this player's turn, and
 * the answer goes out through Later after the think time. The reader and the delayed answers run
 * on different threads, so match state is changed under one lock.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.RoomLoad;

/// <summary>
/// One headless player over a lean classic-hub WebSocket client: announces itself (or signs in by code), joins a
/// 4-player table, keeps a copy of the match in the shared rules and answers its turns after a think time.
/// </summary>
internal sealed class RoomClient : IAsyncDisposable
{
    /// <summary>
    /// Names the same hub as the "H" field that InvokeAsync writes; the two must agree.
    /// </summary>
    private const string HubData = "[{\"Name\":\"Event\"}]";
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, while delayed turns, lobby requests and
    /// rejoining can overlap, so senders take turns here.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    /// <summary>
    /// Guards the seats, the mirror and the click time. The lock is re-entrant, which OnStart
    /// relies on when Handle calls it with the lock already held.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly string _baseUrl;
    private readonly HttpClient _http;
    private readonly HubPayload _payload;
    private string _userId;
    private readonly string _device;
    private readonly string _mode;
    private readonly TimeSpan _think;
    private readonly Stats _stats;
    // Starts small and doubles for a larger message: tens of thousands of clients share one process.
    private byte[] _buffer = new byte[8 * 1024];
    /// <summary>
    /// Continuations run asynchronously so that the awaiting code does not run on the read loop and
    /// hold up later messages.
    /// </summary>
    private readonly TaskCompletionSource _announced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes with the first room reply.</summary>
    public Task Joined => _joined.Task;
    /// <summary>
    /// Built in OpenAsync with the connection token, then reused by the connect, start and abort
    /// calls, which must name the same connection.
    /// </summary>
    private string _query = "";
    private long _nextId;
    private Task? _reader;
    private RoomInfo? _room;
    private int[] _seats = [];
    /// <summary>
    /// Stays -1 until the seat list names this user, so no turn message matches before that.
    /// </summary>
    private int _myPos = -1;
    /// <summary>
    /// Null before the first start and between tables; the event cases that need a match test for
    /// it and skip themselves.
    /// </summary>
    private MatchState? _mirror;
    /// <summary>
    /// Stopwatch timestamp of the click still waiting for its response; 0 means none, so a move
    /// this client did not click gives no sample.
    /// </summary>
    private long _clickSent;
    private volatile bool _closing;
    /// <summary>
    /// Waiting requests by lower-case method name. Answers are matched by that name and not by an
    /// id, so one request per method can be under way.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource<BaseDataModel>> _pending = new(StringComparer.Ordinal);
    private string _guid = "";
    private string? _group;
    /// <summary>
    /// Counts finished hands; it is the last part of the group's next table name.
    /// </summary>
    private int _round;

    /// <summary>The user the server knows this client as (the signed-in profile's id after <see cref="SignInAsync"/>).</summary>
    public string UserId => _userId;

    /// <summary>The node (by index) that sent this client's sign-in code; -1 before a sign-in.</summary>
    public int Node { get; private set; } = -1;

    /// <summary>Drops the socket without telling the server (its cluster is about to stop anyway).</summary>
    public void Abandon()
    {
        // Set before the abort so that turns and rejoins still waiting on a delay find it and send
        // nothing.
        _closing = true;
        _ws.Abort();
        _ws.Dispose();
    }

    public RoomClient(string baseUrl, HttpClient http, HubPayload payload, string userId, string device, string mode, double think, Stats stats)
    {
        _baseUrl = baseUrl;
        _http = http;
        _payload = payload;
        _userId = userId;
        _device = device;
        _mode = mode;
        _think = TimeSpan.FromSeconds(think);
        _stats = stats;
        // Zero switches off the socket's own keep-alive traffic.
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    /// <summary>
    /// False before the first start and between tables as well as after a finished match.
    /// </summary>
    public bool IsPlaying => _mirror is { IsOver: false };

    private string Lobby => $"ONLINE_{_mode}_4_0";

    /// <summary>
    /// For users the server already knows. The wait ends with the OnConnectUser message, or with a
    /// TimeoutException after 30 s.
    /// </summary>
    public async Task ConnectAsync()
    {
        await OpenAsync();
        await InvokeAsync(NetworkConstent.ConnectUser, new Actor { UserId = _userId, DeviceId = _device, IpAddress = "127.0.0.1" });
        await _announced.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Connects without announcing a preloaded user; <see cref="SignInAsync"/> follows.</summary>
    public async Task OpenAsync()
    {
        // The classic hub handshake has a fixed order: negotiate for a token, connect the socket,
        // read the init message, then call start.
        var negotiate = await _http.GetStringAsync($"{_baseUrl}/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(HubData)}");
        using var doc = JsonDocument.Parse(negotiate);
        var token = doc.RootElement.GetProperty("ConnectionToken").GetString()!;
        _query = $"clientProtocol=2.1&transport=webSockets&connectionData={Uri.EscapeDataString(HubData)}&connectionToken={Uri.EscapeDataString(token)}";
        await _ws.ConnectAsync(new Uri("ws" + _baseUrl[4..] + "/connect?" + _query), CancellationToken.None);
        // Read directly, before the read loop exists, because ReceiveAsync fills one shared buffer
        // and can serve one reader at a time.
        var init = await ReceiveAsync();
        if (!init.Contains("\"S\":1", StringComparison.Ordinal))
            throw new InvalidOperationException("no init message");
        var started = await _http.GetStringAsync($"{_baseUrl}/start?{_query}");
        if (started != "{\"Response\":\"started\"}")
            throw new InvalidOperationException("start failed: " + started);
        _reader = Task.Run(ReadLoopAsync);
    }

    /// <summary>Signs in by code as a returning player of the game would: asks for a code to
    /// <paramref name="mobile"/>, reads it where the serving node's texts go, and signs in with it.</summary>
    /// <returns>The index of the node whose outbox the code came from: the node holding this connection.</returns>
    public async Task<int> SignInAsync(string mobile, OutboxCodes codes)
    {
        var waiting = codes.Expect(mobile);
        Expect(await RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" }));
        // The hub's answer above says just that the request was accepted; the code itself arrives
        // through the node's outbox, which also tells the node.
        var (node, code) = await waiting.WaitAsync(TimeSpan.FromSeconds(30));
        var login = await RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = code, DeviceId = _device, DeviceToken = "t" });
        Expect(login);
        if (!login.TryGetData<UserProfileModel>(out var profile) || profile.UserId is null)
            throw new InvalidOperationException("sign-in answered without a profile");
        // Replaces the id given to the constructor. Seat matching and later requests use it, so
        // sign-in has to finish before joining a table.
        _userId = profile.UserId;
        _guid = profile.Guid ?? "";
        Node = node;
        return node;
    }

    /// <summary>One of the lobby's periodic requests (the coin balance, the fee list), answered or thrown.</summary>
    public async Task RequestKindAsync(string kind)
    {
        var answer = kind switch
        {
            "balance" => await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_userId, _guid)),
            "fees" => await RequestAsync(RPC.GET_ONLINE_GAME_BETLIST, new OnlineGameBetReqModel { UserId = _userId, Lobby = "ONLINE_" + _mode + "_4", Players = 4 }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown request kind"),
        };
        Expect(answer);
    }

    /// <summary>
    /// Sends a request and waits up to 30 s for Handle to complete it. The waiter is registered
    /// before sending so that a quick answer finds it.
    /// </summary>
    private async Task<BaseDataModel> RequestAsync(string rpc, object? data)
    {
        var name = rpc.ToLowerInvariant();
        var answer = new TaskCompletionSource<BaseDataModel>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A second request for the same method is refused, because its answer could not be told
        // from the first one's.
        if (!_pending.TryAdd(name, answer))
            throw new InvalidOperationException(rpc + " is already under way");
        try
        {
            await InvokeAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, rpc, data));
            return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // Removed on failure and timeout too; otherwise this method could never be requested
            // again on this client.
            _pending.TryRemove(name, out _);
        }
    }

    private TaskCompletionSource? _probe;

    /// <summary>One round trip through the hub that needs no database: announcing a user the server does not know,
    /// answered by the sealed refusal.</summary>
    public async Task ProbeAsync()
    {
        // Stored before sending, because the reader completes whatever probe is in the field when
        // the refusal arrives.
        var probe = _probe = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A socket that ended while held says so instead of timing out.
        if (_ws.State != WebSocketState.Open || _reader is { IsCompleted: true })
            throw new InvalidOperationException($"socket {_ws.State} ({_ws.CloseStatus} {_ws.CloseStatusDescription}) {_readerEnd}");
        // A fresh random id makes the announcement one the server cannot know, so the expected
        // answer is the refusal.
        await InvokeAsync(NetworkConstent.ConnectUser, new Actor { UserId = "probe-" + Guid.NewGuid().ToString("N"), DeviceId = "probe", IpAddress = "127.0.0.1" });
        await probe.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Turns a refused answer into an InvalidOperationException, which LoadWorker's request loop
    /// counts as a failure.
    /// </summary>
    private static void Expect(BaseDataModel answer)
    {
        if (!answer.Status)
            throw new InvalidOperationException(answer.Method + " refused: " + answer.Message);
    }

    /// <summary>Seats this client at the named tables of its group (all four players of a group on one node), one
    /// table after another: the group's next table when a hand ends.</summary>
    public Task JoinGroupAsync(string group)
    {
        // Set before joining: it decides both which kind of join is sent and how Handle treats a
        // failed one.
        _group = group;
        return JoinAsync();
    }

    /// <summary>
    /// Without a group it asks for a random table. With one, group "a-0" in round 2 joins or
    /// creates "a-0-2"; the four players meet again because each has counted the same hands.
    /// </summary>
    public Task JoinAsync() => _group is null
        ? InvokeAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(Lobby, null, TableInfoModel.DefaultPlugin, Options(), true))
        : InvokeAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(Lobby, _group + "-" + _round.ToString(System.Globalization.CultureInfo.InvariantCulture), TableInfoModel.DefaultPlugin, Options(), true));

    /// <summary>
    /// Built anew for each join, so it carries the user id set by sign-in. A mode that is not a
    /// GameMode name throws here.
    /// </summary>
    private RoomOptions Options() => new()
    {
        MaxPlayers = 4,
        PlayerTtl = 120,
        EmptyRoomTtl = 60,
        CustomRoomProperties = new Dictionary<string, string?>
        {
            [RoomRequests.TableInfoProperty] = EngineJson.Serialize(new TableInfoModel { gameType = GameType.ONLINE, gameMode = Enum.Parse<GameMode>(_mode), MaxPlayer = 4, LobbyName = Lobby }),
        },
        PlayerProperties = new Dictionary<string, string?>
        {
            [RoomRequests.ProfileProperty] = EngineJson.Serialize(new UserProfileModel { UserId = _userId, UName = _userId }),
            [RoomRequests.HudDataProperty] = EngineJson.Serialize(new HudDataModel()),
        },
    };

    /// <summary>
    /// Completes when the message is sent, not when it is answered. A broken or disposed socket is
    /// swallowed here and shows up instead as a timeout or through the ended reader.
    /// </summary>
    private async Task InvokeAsync<T>(string method, T record)
    {
        if (_closing) return;
        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The JSON is joined by hand without escaping, so the method name and the sealed text must
        // hold no quotes or backslashes.
        var json = "{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"" + method + "\",\"A\":[\"" + _payload.Seal(record) + "\"]}";
        await _send.WaitAsync();
        try
        {
            await _ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            _send.Release();
        }
    }

    private Task Event(LEventCode code, object data) =>
        InvokeAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.EVENT, _room, code.ToMethod(), data));

    /// <summary>
    /// Runs until the socket closes or fails. An exception from Handle is counted and the loop goes
    /// on, so one bad message does not end the client.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var text = await ReceiveAsync();
                // Skips empty frames and the two-character "{}" that the hub sends to keep the
                // connection alive.
                if (text.Length < 3) continue;
                using var doc = JsonDocument.Parse(text);
                // Frames without an "M" array, such as the acknowledgement of an invocation, carry
                // no calls to handle.
                if (!doc.RootElement.TryGetProperty("M", out var messages)) continue;
                foreach (var m in messages.EnumerateArray())
                {
                    Interlocked.Increment(ref _stats.Received);
                    var method = m.GetProperty("M").GetString()!;
                    var plain = _payload.Cipher.ToDecrypt(m.GetProperty("A")[0].GetString()!);
                    try
                    {
                        Handle(method, plain);
                    }
                    catch (Exception e)
                    {
                        // The count is shared by the clients of the process, so the first four
                        // errors are printed and later ones just counted.
                        if (Interlocked.Increment(ref _stats.Errors) < 5) Console.Error.WriteLine(_userId + ": " + e.Message);
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Kept so that ProbeAsync can say why a held connection ended.
            _readerEnd = e.GetType().Name + ": " + e.Message;
        }
    }

    private string _readerEnd = "";

    /// <summary>
    /// Runs on the read loop, so sends are started and not awaited. Connection and room messages
    /// are dealt with first, then answers to requests, then table events.
    /// </summary>
    private void Handle(string method, string plain)
    {
        switch (method)
        {
            case NetworkConstent.Client.OnConnectUser:
                _announced.TrySetResult();
                return;
            case NetworkConstent.Client.OnConnectUserFailed:
                _probe?.TrySetResult();
                return;
            // A group member does not try another table, since that would part it from the other
            // three.
            case NetworkConstent.Client.OnRoomJoinFailed when _group is not null:
                if (Interlocked.Increment(ref _stats.Errors) < 5) Console.Error.WriteLine(_userId + ": join refused: " + HubJson.Deserialize<RoomInfo>(plain)?.Msg);
                return;
            case NetworkConstent.Client.OnRoomJoinFailed:
                // No random table was available, so a new GUID as the name opens a fresh room that
                // later players can join.
                _ = InvokeAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(Lobby, Guid.NewGuid().ToString(), TableInfoModel.DefaultPlugin, Options(), true));
                return;
            case NetworkConstent.Client.OnRoomJoined:
                // Stored before GAME_INIT is sent, because Event puts the current room into the
                // envelope.
                _room = HubJson.Deserialize<RoomInfo>(plain);
                // Later tables arrive here too; the Try form makes every completion after the
                // first a no-op.
                _joined.TrySetResult();
                _ = Event(LEventCode.GAME_INIT, EventMaps.UserOnly(_userId));
                return;
            case NetworkConstent.Client.EventResponse:
                break;
            default:
                return;
        }
        var envelope = HubJson.Deserialize<BaseDataModel>(plain)!;
        if (envelope.Type != RequestType.EVENT && envelope.Method is { } answered && _pending.TryGetValue(answered, out var waiter))
        {
            waiter.TrySetResult(envelope);
            return;
        }
        if (envelope.Type != RequestType.EVENT || !LEventCodes.TryParseMethod(envelope.Method, out var code) || envelope.Data is not { } data)
        {
            // Start and leave events may come without data, so they are handled here before the
            // message is dropped.
            if (envelope.Type == RequestType.EVENT && envelope.Method == LEventCode.GAME_START_RESPONSE.ToMethod()) OnStart();
            if (envelope.Type == RequestType.EVENT && envelope.Method == LEventCode.GAME_LEAVE_RESPONSE.ToMethod()) Again();
            return;
        }
        lock (_gate)
        {
            switch ((LEventCode)code)
            {
                case LEventCode.SET_PLAYER_DATA:
                    _seats = data.EnumerateArray().Select(p => p.GetProperty("Pos").GetInt32()).ToArray();
                    _myPos = data.EnumerateArray().Where(p => p.GetProperty("UserId").GetString() == _userId).Select(p => p.GetProperty("Pos").GetInt32()).DefaultIfEmpty(-1).First();
                    break;
                case LEventCode.GAME_START_RESPONSE:
                    OnStart();
                    break;
                case LEventCode.SET_PLAYER_TURN when data.GetProperty("SetTimer").GetBoolean() && _mirror is { } m:
                    // BeginTurn moves the mirror on as well as naming the seat; a seat other than
                    // the server's means the two have drifted apart and counts as an error.
                    if (m.Phase == MatchPhase.BetweenTurns && m.BeginTurn().Seat != data.GetProperty("Pos").GetInt32()) Interlocked.Increment(ref _stats.Errors);
                    if (data.GetProperty("Pos").GetInt32() == _myPos)
                    {
                        var value = data.GetProperty("DiceNumber").GetInt32();
                        var index = data.GetProperty("RollIndex").GetInt32();
                        _ = Later(() =>
                        {
                            lock (_gate)
                            {
                                // Checked again after the think time, since the turn may have
                                // passed or the table ended meanwhile; null means nothing is sent.
                                if (_mirror is not { Phase: MatchPhase.AwaitingRoll } mine || mine.CurrentSeat != _myPos) return null;
                                // Noted before sending, so the entry is there however fast another
                                // seat's response arrives.
                                _stats.RollSent[(_room!.RoomId!, index)] = Stopwatch.GetTimestamp();
                                // The own roll is applied at once; the phase check in
                                // ON_DICE_ROLL_RESPONSE is there to keep it from being applied
                                // twice.
                                mine.Roll(_myPos, value);
                                return Event(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(_userId, value));
                            }
                        });
                    }
                    break;
                case LEventCode.ON_DICE_ROLL_RESPONSE when _mirror is { } m:
                    var pos = data.GetProperty("Pos").GetInt32();
                    // The first client to see the response removes the entry, so a roll gives one
                    // sample although several seats receive it.
                    if (_stats.RollSent.TryRemove((_room!.RoomId!, data.GetProperty("RollIndex").GetInt32()), out var sent))
                        _stats.Roll(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    if (m.Phase == MatchPhase.AwaitingRoll && m.CurrentSeat == pos) m.Roll(pos, data.GetProperty("DiceNumber").GetInt32());
                    break;
                case LEventCode.PAWN_SELECTION_TIMER when data.GetProperty("Pos").GetInt32() == _myPos:
                    _ = Later(() =>
                    {
                        lock (_gate)
                        {
                            if (_mirror is not { Phase: MatchPhase.AwaitingMove } mine || mine.CurrentSeat != _myPos) return null;
                            _clickSent = Stopwatch.GetTimestamp();
                            // Unlike a roll, the chosen move is not applied to the mirror here;
                            // that happens when the response arrives.
                            return Event(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(_userId, mine.ChooseComputerPawn(), mine.DiceValue));
                        }
                    });
                    break;
                case LEventCode.ON_PAWN_CLICK_RESPONSE when _mirror is { } m:
                    if (data.GetProperty("UserId").GetString() == _userId && _clickSent != 0)
                    {
                        _stats.Move(Stopwatch.GetElapsedTime(_clickSent).TotalMilliseconds);
                        _clickSent = 0;
                    }
                    // Applies the moves of all seats, each for the mirror's current seat. A move
                    // the shared rules refuse shows that the mirror and the server disagree.
                    if (m.Move(m.CurrentSeat, data.GetProperty("Index").GetInt32()).IsRefused) Interlocked.Increment(ref _stats.Errors);
                    break;
                case LEventCode.STANDUP_RESPONSE when _mirror is { IsOver: false } m:
                    var left = data.GetProperty("Pos").GetInt32();
                    if (m.IsSeated(left) && !m.IsFinished(left)) m.Forfeit(left);
                    break;
                case LEventCode.SET_WINNER:
                    // Each seat gets this message, so the client in the lowest one counts the
                    // game: with seats 0 to 3, seat 0 adds one and the others nothing.
                    if (_myPos == _seats.Min()) Interlocked.Increment(ref _stats.Games);
                    // Also cancels answers still in their think time, whose checks fail on a null
                    // mirror.
                    _mirror = null;
                    // Raised before Again, whose join uses it to build the next table's name.
                    _round++;
                    Again();
                    break;
            }
        }
    }

    private void OnStart()
    {
        lock (_gate)
        {
            // Needs the seat list from SET_PLAYER_DATA; with fewer than two seats the mirror stays
            // as it was.
            if (_seats.Length >= 2) _mirror = new MatchState(_seats, MatchMode.FromGameMode((int)Enum.Parse<GameMode>(_mode)), 4);
        }
    }

    /// <summary>The table is over for this player: leave it and, after a pause, join another.</summary>
    private void Again()
    {
        // Captured now, because the next join replaces the field and the leave must name the old
        // table.
        var room = _room;
        _ = Task.Run(async () =>
        {
            if (room is not null) await InvokeAsync(NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(room.LobbyId, room.RoomId));
            await Task.Delay(2000);
            await JoinAsync();
        });
    }

    /// <summary>
    /// The action takes the lock itself and returns the send it started, or null; the send is
    /// awaited outside that lock. With a think time of zero the action runs at once on the caller's
    /// thread, which the re-entrant lock allows.
    /// </summary>
    private async Task Later(Func<Task?> action)
    {
        await Task.Delay(_think);
        if (action() is { } send) await send;
    }

    /// <summary>
    /// Collects one whole message, doubling the buffer whenever it is full: 20,000 bytes grow it
    /// from 8,192 to 16,384 to 32,768. The larger buffer is kept for later messages.
    /// </summary>
    private async Task<string> ReceiveAsync()
    {
        var length = 0;
        while (true)
        {
            if (length == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
            // A close frame becomes an exception, which ends the read loop with a recorded reason.
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by server");
            length += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(_buffer, 0, length);
        }
    }

    /// <summary>
    /// Unlike Abandon, this tells the server through the abort call; a failed call is ignored
    /// because the socket is disposed either way.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _closing = true;
        try
        {
            await _http.PostAsync($"{_baseUrl}/abort?{_query}", new StringContent(""));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
        _ws.Dispose();
    }
}
