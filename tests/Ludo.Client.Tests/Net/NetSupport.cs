using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// The client's application-wide objects on a headless loop: application and dialog managers, the preferences
/// store, the server manager and the request client, with the event channel on demand. The hub is the real
/// official client unless a fake is given.
/// </summary>
internal sealed class NetClient : IDisposable
{
    public const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";

    public NetClient(string? serverAddress, FakeHubTransport? fakeHub = null, bool startInLogin = false)
    {
        PreferenceManager.Init(Settings, Secrets);
        Loop.Platform.Reachability = Reachability;
        Loop.Platform.Settings = Settings;
        Loop.Platform.ProtectedStore = Secrets;
        Root = Ui.Fill(Loop.Canvas, "ApplicationOverlay");
        Loop.Scenes.DontDestroyOnLoad(Root);
        App = ApplicationManager.Create(Root, Loop.Platform);
        Dialogs = ApplicationDialogManager.Create(Root);
        foreach (var scene in new[] { Constant.SCENE_SPLASH, Constant.SCENE_LOGIN, Constant.SCENE_LOBBY, Constant.SCENE_GAME })
        {
            Loop.Scenes.Register(scene, _ => { });
        }
        Loop.Scenes.Load(startInLogin ? Constant.SCENE_LOGIN : Constant.SCENE_LOBBY);
        Loop.Update(0);

        Server = new ServerManager { serverAddress = serverAddress, Payload = Payload };
        if (fakeHub is not null)
        {
            Server.TransportFactory = url =>
            {
                fakeHub.Url = url;
                return fakeHub;
            };
        }
        Root.AddComponent(Server);
        Rpc = Root.AddComponent(new RpcController { Server = Server });
        Loop.Update(0);
        Log.Sink = LogLines;
        Log.Enabled = true;
        ServerManager.PublicIpAddress = "127.0.0.1";
    }

    public MainLoop Loop { get; } = new();
    public Node Root { get; }
    public InMemorySettingsStore Settings { get; } = new();
    public InMemoryProtectedStore Secrets { get; } = new();
    public FakeReachability Reachability { get; } = new();
    public HubPayload Payload { get; } = new(new Encrypt(Key));
    public ApplicationManager App { get; }
    public ApplicationDialogManager Dialogs { get; }
    public ServerManager Server { get; }
    public RpcController Rpc { get; }
    public MemoryLogSink LogLines { get; } = new();

    public string? Scene => Loop.Scenes.ActiveSceneName;

    /// <summary>The event channel of an open game scene, with a recording table.</summary>
    public (LEventController Channel, RecordingTable Table) OpenEventChannel(RoomInfo? room)
    {
        var table = new RecordingTable();
        var channel = new LEventController { Server = Server, Table = table };
        Root.AddComponent(channel);
        channel.SetActiveRoom(room);
        return (channel, table);
    }

    /// <summary>
    /// Runs frames without moving the virtual clock until <paramref name="condition"/> holds: hub answers arrive
    /// on the client's own threads, so this waits on them (bounded).
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Loop.Update(0);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps the virtual clock in frames of 1/60 s, letting network replies in between.</summary>
    public void Step(double seconds, Func<bool>? until = null)
    {
        var left = seconds;
        while (left > 1e-9 && (until is null || !until()))
        {
            var d = Math.Min(1.0 / 60, left);
            Loop.Update(d);
            left -= d;
        }
    }

    public IEnumerable<string> Lines => LogLines.Lines.Select(l => l.Message);

    public void Dispose()
    {
        Log.Enabled = false;
        Log.Sink = new ConsoleLogSink();
        Root.Destroy();
        Loop.Update(0);
    }
}

/// <summary>A hub client without a network: records calls, and lets a test raise notifications from any thread.</summary>
internal sealed class FakeHubTransport : IHubTransport
{
    private HubConnectionState _state = HubConnectionState.Initial;

    public string? Url { get; set; }
    public List<string> Registered { get; } = new();
    public ConcurrentQueue<(string Method, string Argument)> Invoked { get; } = new();
    public int StartCalls { get; private set; }
    public int StopCalls { get; private set; }

    /// <summary>When true a Start opens at once; otherwise it fails back to Closed.</summary>
    public bool ServerUp { get; set; } = true;

    /// <summary>When false a Start stays in Connecting until <see cref="Open"/>.</summary>
    public bool OpenOnStart { get; set; } = true;

    /// <summary>Times the connection actually began opening.</summary>
    public int Opens { get; private set; }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<Exception>? Error;
    public event Action? Reconnecting;
    public event Action? Reconnected;
    public event Action<HubConnectionState, HubConnectionState>? StateChanged;
    public event Action<string, string?>? Received;

    public void On(string method) => Registered.Add(method);

    public void Start()
    {
        StartCalls++;
        if (Environment.GetEnvironmentVariable("NET_TRACE") == "1") Console.WriteLine("START " + Environment.StackTrace);
        if (_state is not (HubConnectionState.Closed or HubConnectionState.Initial)) return;
        Opens++;
        Move(HubConnectionState.Connecting);
        if (!OpenOnStart) return;
        if (ServerUp)
        {
            Open();
        }
        else
        {
            Error?.Invoke(new HttpRequestException("Connection refused"));
            Close();
        }
    }

    public void Open()
    {
        Move(HubConnectionState.Connected);
        Opened?.Invoke();
    }

    public void Close()
    {
        Move(HubConnectionState.Closed);
        Closed?.Invoke();
    }

    public void Stop()
    {
        StopCalls++;
        if (_state != HubConnectionState.Closed) Close();
    }

    public void Invoke(string method, string argument) => Invoked.Enqueue((method, argument));

    public void Receive(string method, string? argument) => Received?.Invoke(method, argument);

    public void RaiseReconnecting() => Reconnecting?.Invoke();

    public void RaiseReconnected() => Reconnected?.Invoke();

    private void Move(HubConnectionState next)
    {
        var old = _state;
        _state = next;
        StateChanged?.Invoke(old, next);
    }

    public void Dispose()
    {
    }
}

/// <summary>The game table as the event channel sees it: every call recorded by name with its record.</summary>
internal sealed class RecordingTable : ILGameTable
{
    public List<(string Method, object? Arg)> Calls { get; } = new();

    public T Last<T>(string method) => (T)Calls.Last(c => c.Method == method).Arg!;

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    private void Add(string method, object? arg = null) => Calls.Add((method, arg));

    public void SetTableStructure(TableInfoModel table) => Add(nameof(SetTableStructure), table);
    public void SetPlayerPosition(List<PlayerPositionModel> positionList) => Add(nameof(SetPlayerPosition), positionList);
    public void ShowToastMessage(MsgModel msg) => Add(nameof(ShowToastMessage), msg);
    public void SetPlayersData(List<LPlayerData> list) => Add(nameof(SetPlayersData), list);
    public void GameStartAnimation() => Add(nameof(GameStartAnimation));
    public void SetPlayerTurn(LTurnModel turn) => Add(nameof(SetPlayerTurn), turn);
    public void OnDiceRollResponse(DiceRollData roll) => Add(nameof(OnDiceRollResponse), roll);
    public void SetMovePawnData(PawnClickData move) => Add(nameof(SetMovePawnData), move);
    public void LeavePlayerResponse() => Add(nameof(LeavePlayerResponse));
    public void StandUpPlayerResponse(PlayerInfoModel info) => Add(nameof(StandUpPlayerResponse), info);
    public void SetTurnSkip(TurnSkipDataModel skip) => Add(nameof(SetTurnSkip), skip);
    public void SetWinner(List<LWinningDataModel> list) => Add(nameof(SetWinner), list);
    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer) => Add(nameof(SetPlayerDiceTimer), timer);
    public void SetWaitGameInfo(PrivateGameDataModel info) => Add(nameof(SetWaitGameInfo), info);
    public void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased) => Add(nameof(UpdateEvenOdd), (data, isPurchased));
    public void SetReadyButtonIsEnable(List<ReadyDataModel> list) => Add(nameof(SetReadyButtonIsEnable), list);
    public void SetReadyStatus(ReadyDataModel ready) => Add(nameof(SetReadyStatus), ready);
    public void SetGameHandId(HandIdDataModel hand) => Add(nameof(SetGameHandId), hand);
    public void SyncGameData(List<SyncGameDataModel> list) => Add(nameof(SyncGameData), list);
    public void ShowChatMessage(string chat) => Add(nameof(ShowChatMessage), chat);
    public void SendEmoji(string emoji) => Add(nameof(SendEmoji), emoji);
}
