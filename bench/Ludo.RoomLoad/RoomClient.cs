/*
 * Plays four-player Ludo matches against a live server for a load run, over a WebSocket that
 * speaks the classic SignalR wire format. ConnectAsync has to finish first: it opens the socket,
 * starts the read loop and waits until the server has acknowledged the user; JoinAsync then asks
 * for a table. From there the read loop drives everything: Handle keeps the room, the seats and
 * the mirrored match up to date and schedules this player's rolls and pawn clicks through Later.
 * Those delayed actions run on other threads, so they and Handle share the match state under
 * _gate. When a match ends, Again leaves the room and joins another, until DisposeAsync stops
 * further sends.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.RoomLoad;

/// <summary>
/// One headless player over a lean classic-hub WebSocket client: announces itself, joins a 4-player table,
/// keeps a copy of the match in the shared rules and answers its turns after a think time.
/// </summary>
internal sealed class RoomClient : IAsyncDisposable
{
    private const string HubData = "[{\"Name\":\"Event\"}]";
    private readonly ClientWebSocket _ws = new();
    private readonly SemaphoreSlim _send = new(1, 1);
    /// <summary>
    /// Guards the mirror, the seats and the click time, which the read loop and the delayed turns
    /// both touch. It can be entered again by the thread that holds it, which OnStart relies on.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly string _baseUrl;
    private readonly HttpClient _http;
    private readonly HubPayload _payload;
    private readonly string _userId;
    private readonly string _device;
    private readonly string _mode;
    private readonly TimeSpan _think;
    private readonly Stats _stats;
    /// <summary>
    /// Reused for every receive, so there may be only one receiver at a time: ConnectAsync takes
    /// the init message before the read loop starts, and the loop alone reads after that. A whole
    /// message has to fit in it.
    /// </summary>
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly TaskCompletionSource _announced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Set by OnRoomJoined only. A failed join leaves it pending while Handle asks for a new room
    /// instead.
    /// </summary>
    private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes with the first room reply.</summary>
    public Task Joined => _joined.Task;
    private string _query = "";
    private long _nextId;
    private Task? _reader;
    private RoomInfo? _room;
    private int[] _seats = [];
    private int _myPos = -1;
    private MatchState? _mirror;
    /// <summary>
    /// Timestamp of the pawn click still waiting for its response; 0 means none is waiting.
    /// </summary>
    private long _clickSent;
    private volatile bool _closing;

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
        // Zero turns off the socket's own keep-alive frames, so only the client's messages are
        // sent.
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public bool IsPlaying => _mirror is { IsOver: false };

    /// <summary>
    /// Mode CLASSIC gives "ONLINE_CLASSIC_4_0". The same text goes into the join request and the
    /// table info, so both must come from here.
    /// </summary>
    private string Lobby => $"ONLINE_{_mode}_4_0";

    /// <summary>
    /// Runs the handshake in the order negotiate, connect, init message, start; a wrong init or
    /// start answer throws before any user is announced.
    /// </summary>
    public async Task ConnectAsync()
    {
        var negotiate = await _http.GetStringAsync($"{_baseUrl}/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(HubData)}");
        using var doc = JsonDocument.Parse(negotiate);
        var token = doc.RootElement.GetProperty("ConnectionToken").GetString()!;
        // Kept in a field because start and abort must name the same connection token as the
        // socket does.
        _query = $"clientProtocol=2.1&transport=webSockets&connectionData={Uri.EscapeDataString(HubData)}&connectionToken={Uri.EscapeDataString(token)}";
        await _ws.ConnectAsync(new Uri("ws" + _baseUrl[4..] + "/connect?" + _query), CancellationToken.None);
        var init = await ReceiveAsync();
        if (!init.Contains("\"S\":1", StringComparison.Ordinal))
            throw new InvalidOperationException("no init message");
        var started = await _http.GetStringAsync($"{_baseUrl}/start?{_query}");
        if (started != "{\"Response\":\"started\"}")
            throw new InvalidOperationException("start failed: " + started);
        // The loop must be running before the user is announced, since only Handle can complete
        // _announced. Without an answer the wait ends in a TimeoutException after 30 seconds.
        _reader = Task.Run(ReadLoopAsync);
        await InvokeAsync(NetworkConstent.ConnectUser, new Actor { UserId = _userId, DeviceId = _device, IpAddress = "127.0.0.1" });
        await _announced.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Completes when the request has been sent, not when a seat is given; await Joined for the
    /// first room.
    /// </summary>
    public Task JoinAsync() => InvokeAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(Lobby, null, TableInfoModel.DefaultPlugin, Options(), true));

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

    private async Task InvokeAsync<T>(string method, T record)
    {
        if (_closing) return;
        // Ids start at 1 and are taken before the send lock, so overlapping calls may go out in
        // another order than their ids.
        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Joined by hand without escaping, so neither the method name nor the sealed text may
        // contain a quote or a backslash.
        var json = "{\"I\":\"" + id + "\",\"H\":\"Event\",\"M\":\"" + method + "\",\"A\":[\"" + _payload.Seal(record) + "\"]}";
        // A WebSocket allows one outstanding send, while turns, joins and leaves may overlap.
        await _send.WaitAsync();
        try
        {
            // On a broken or disposed socket the message is dropped quietly, because these calls
            // are often not awaited by anyone.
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

    private async Task ReadLoopAsync()
    {
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var text = await ReceiveAsync();
                // An empty keep-alive frame is "{}", two characters, and needs no parsing.
                if (text.Length < 3) continue;
                using var doc = JsonDocument.Parse(text);
                // Frames without a message list, such as the acknowledgement of an invocation,
                // carry nothing to play on.
                if (!doc.RootElement.TryGetProperty("M", out var messages)) continue;
                // One frame may hold several messages; they are handled one after another, so the
                // mirror sees them in the order sent.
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
                        // Only errors 1 to 4 are printed. Disagreements found by the mirror raise
                        // the same counter without printing, so they use up that allowance too.
                        if (Interlocked.Increment(ref _stats.Errors) < 5) Console.Error.WriteLine(_userId + ": " + e.Message);
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private void Handle(string method, string plain)
    {
        switch (method)
        {
            case NetworkConstent.Client.OnConnectUser:
                _announced.TrySetResult();
                return;
            case NetworkConstent.Client.OnRoomJoinFailed:
                // Asks for a room under a fresh name, so the answer comes back as OnRoomJoined.
                // The send is not awaited, which keeps the read loop free.
                _ = InvokeAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(Lobby, Guid.NewGuid().ToString(), TableInfoModel.DefaultPlugin, Options(), true));
                return;
            case NetworkConstent.Client.OnRoomJoined:
                // Must be stored before GAME_INIT goes out, because Event puts _room into its
                // envelope.
                _room = HubJson.Deserialize<RoomInfo>(plain);
                _joined.TrySetResult();
                _ = Event(LEventCode.GAME_INIT, EventMaps.UserOnly(_userId));
                return;
            case NetworkConstent.Client.EventResponse:
                break;
            default:
                return;
        }
        var envelope = HubJson.Deserialize<BaseDataModel>(plain)!;
        // Events without data end here. Start and leave still mean something without it, so they
        // are recognised by method name before the rest is ignored.
        if (envelope.Type != RequestType.EVENT || !LEventCodes.TryParseMethod(envelope.Method, out var code) || envelope.Data is not { } data)
        {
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
                    // Entries with Pos 0 and 2, the second being this user, give seats [0, 2] and
                    // position 2; a list without this user gives -1.
                    _myPos = data.EnumerateArray().Where(p => p.GetProperty("UserId").GetString() == _userId).Select(p => p.GetProperty("Pos").GetInt32()).DefaultIfEmpty(-1).First();
                    break;
                case LEventCode.GAME_START_RESPONSE:
                    OnStart();
                    break;
                case LEventCode.SET_PLAYER_TURN when data.GetProperty("SetTimer").GetBoolean() && _mirror is { } m:
                    // The mirror starts a turn only from BetweenTurns, so a repeated turn event
                    // does not advance it twice. If the rules then pick another seat than the
                    // server did, that counts as an error.
                    if (m.Phase == MatchPhase.BetweenTurns && m.BeginTurn().Seat != data.GetProperty("Pos").GetInt32()) Interlocked.Increment(ref _stats.Errors);
                    if (data.GetProperty("Pos").GetInt32() == _myPos)
                    {
                        var value = data.GetProperty("DiceNumber").GetInt32();
                        var index = data.GetProperty("RollIndex").GetInt32();
                        _ = Later(() =>
                        {
                            lock (_gate)
                            {
                                // The think time has passed since the event, so the match may be
                                // over or the turn gone; null means nothing is sent.
                                if (_mirror is not { Phase: MatchPhase.AwaitingRoll } mine || mine.CurrentSeat != _myPos) return null;
                                // Keyed by room and roll index. The response handler removes the
                                // entry, so one roll is timed once even when several clients share
                                // these stats.
                                _stats.RollSent[(_room!.RoomId!, index)] = Stopwatch.GetTimestamp();
                                mine.Roll(_myPos, value);
                                return Event(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(_userId, value));
                            }
                        });
                    }
                    break;
                case LEventCode.ON_DICE_ROLL_RESPONSE when _mirror is { } m:
                    var pos = data.GetProperty("Pos").GetInt32();
                    if (_stats.RollSent.TryRemove((_room!.RoomId!, data.GetProperty("RollIndex").GetInt32()), out var sent))
                        _stats.Roll(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    // This player's own roll was applied when it was sent; the check lets through
                    // only a roll the mirror still waits for.
                    if (m.Phase == MatchPhase.AwaitingRoll && m.CurrentSeat == pos) m.Roll(pos, data.GetProperty("DiceNumber").GetInt32());
                    break;
                case LEventCode.PAWN_SELECTION_TIMER when data.GetProperty("Pos").GetInt32() == _myPos:
                    _ = Later(() =>
                    {
                        lock (_gate)
                        {
                            if (_mirror is not { Phase: MatchPhase.AwaitingMove } mine || mine.CurrentSeat != _myPos) return null;
                            _clickSent = Stopwatch.GetTimestamp();
                            // Unlike a roll, the move is not applied here: the mirror moves when
                            // the response arrives, as it does for the other seats.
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
                    // The mover is taken from the mirror, so a refused move shows that it has
                    // drifted from the server's match.
                    if (m.Move(m.CurrentSeat, data.GetProperty("Index").GetInt32()).IsRefused) Interlocked.Increment(ref _stats.Errors);
                    break;
                case LEventCode.STANDUP_RESPONSE when _mirror is { IsOver: false } m:
                    var left = data.GetProperty("Pos").GetInt32();
                    // Forfeiting is limited to seats still in play, as a player who has finished
                    // may also stand up.
                    if (m.IsSeated(left) && !m.IsFinished(left)) m.Forfeit(left);
                    break;
                case LEventCode.SET_WINNER:
                    // Only the lowest seat counts the game, so four clients at one table add one
                    // and not four.
                    if (_myPos == _seats.Min()) Interlocked.Increment(ref _stats.Games);
                    _mirror = null;
                    Again();
                    break;
            }
        }
    }

    /// <summary>
    /// Needs the seats from SET_PLAYER_DATA first; with fewer than two known, no mirror is made and
    /// turn events are ignored.
    /// </summary>
    private void OnStart()
    {
        lock (_gate)
        {
            if (_seats.Length >= 2) _mirror = new MatchState(_seats, MatchMode.FromGameMode((int)Enum.Parse<GameMode>(_mode)), 4);
        }
    }

    /// <summary>The table is over for this player: leave it and, after a pause, join another.</summary>
    private void Again()
    {
        // Copied now, because the next join replaces the field while the task is still running.
        var room = _room;
        _ = Task.Run(async () =>
        {
            if (room is not null) await InvokeAsync(NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(room.LobbyId, room.RoomId));
            await Task.Delay(2000);
            await JoinAsync();
        });
    }

    /// <summary>
    /// Waits the think time, then runs the action, which takes the lock itself; the send it returns
    /// is awaited after that lock is released.
    /// </summary>
    private async Task Later(Func<Task?> action)
    {
        await Task.Delay(_think);
        if (action() is { } send) await send;
    }

    private async Task<string> ReceiveAsync()
    {
        var length = 0;
        while (true)
        {
            // Each fragment is placed after the last: 4,000 bytes and then 1,000 are decoded
            // together as 5,000, so a character split between them survives.
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by server");
            length += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(_buffer, 0, length);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Set before the abort request, so a pending turn or rejoin sends nothing more.
        _closing = true;
        try
        {
            await _http.PostAsync($"{_baseUrl}/abort?{_query}", new StringContent(""));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
        // Ends a receive that is still pending; the read loop treats the resulting exception as
        // its normal end. The HttpClient came from the caller and stays open.
        _ws.Dispose();
    }
}
