using System.Collections.Concurrent;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// One whole client on a headless loop: the real composition root with its managers, preferences store,
/// server manager, request client and event channel. The hub is the real official client unless a fake is
/// given. Each instance is its own client: several can live in one test process.
/// </summary>
internal sealed class NetClient : IDisposable
{
    public const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";

    /// <summary>An empty scene: the link is tested without the lobby's own requests and reconnects around it.</summary>
    public const string HostScene = "_NetHost";

    private readonly string _data = Directory.CreateTempSubdirectory("ludo-net-").FullName;

    private readonly IDisposable _logCapture;

    /// <param name="start">Run the whole start-up from the splash instead of opening a scene directly.</param>
    /// <param name="stores">Another client's stores: the same device started again.</param>
    /// <param name="beforeStart">Host settings made before the start-up runs.</param>
    public NetClient(string? serverAddress, FakeHubTransport? fakeHub = null, bool startInLogin = false, bool start = false,
        NetClient? stores = null, Action<LudoApp>? beforeStart = null)
    {
        if (stores is not null)
        {
            Settings = stores.Settings;
            Secrets = stores.Secrets;
        }
        _logCapture = Log.Capture(LogLines);
        var platform = new PlatformServices { Reachability = Reachability, Settings = Settings, ProtectedStore = Secrets };
        Func<string, IHubTransport>? factory = fakeHub is null ? null : url =>
        {
            fakeHub.Url = url;
            return fakeHub;
        };
        Shell = new LudoApp(platform, _data, connection: new ClientConnection
        {
            ServerAddress = serverAddress,
            PayloadKey = Key,
            BackendAddress = string.IsNullOrWhiteSpace(serverAddress) ? null : "http://" + serverAddress.Trim(),
            TransportFactory = factory,
        }, quit: () => QuitCount++);
        Loop.Scenes.Register(HostScene, _ => { });
        beforeStart?.Invoke(Shell);
        if (start) Shell.Start();
        else Loop.Scenes.Load(startInLogin ? Constant.SCENE_LOGIN : HostScene);
        Loop.Update(0);
        Server.PublicIpAddress = "127.0.0.1";
    }

    public LudoApp Shell { get; }
    public MainLoop Loop => Shell.Loop;
    public Node Root => Shell.Overlay;
    public InMemorySettingsStore Settings { get; } = new();
    public InMemoryProtectedStore Secrets { get; } = new();
    public int QuitCount { get; private set; }
    public FakeReachability Reachability { get; } = new();
    public HubPayload Payload { get; } = new(new Encrypt(Key));
    public ApplicationManager App => Shell.App;
    public ApplicationDialogManager Dialogs => Shell.Dialogs;
    public PreferenceManager Prefs => Shell.Preferences;
    public ServerManager Server => Shell.Server;
    public RpcController Rpc => Shell.Rpc;
    public LEventController Events => Shell.Events;

    /// <summary>What was logged from the test's own flow of execution while this client lived.</summary>
    public MemoryLogSink LogLines { get; } = new();

    public string? Scene => Loop.Scenes.ActiveSceneName;

    /// <summary>The application's event channel, handing its events to a recording table.</summary>
    public (LEventController Channel, RecordingTable Table) OpenEventChannel(RoomInfo? room)
    {
        var table = new RecordingTable();
        Events.Table = table;
        Events.RefreshProfile();
        Events.SetActiveRoom(room);
        return (Events, table);
    }

    /// <summary>
    /// Runs frames without moving the virtual clock until <paramref name="condition"/> holds. Hub answers arrive
    /// on the client's own threads and are posted to the loop: between frames this sleeps until something is
    /// posted, not for a fixed time; <paramref name="seconds"/> only bounds a wait that would never end.
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        Loop.Update(0);
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Loop.WaitForPost(left);
            Loop.Update(0);
        }
        return true;
    }

    /// <summary>
    /// Virtual time for timers, real time only for the network: frames of 1/60 s advance the clock while no
    /// connection attempt is in flight; once one begins (or while the hub client retries by itself), the loop
    /// waits for its outcome (the connection open or closed again) without advancing, so a slow machine never
    /// uses up the virtual time while the hub client works. Bounded by <paramref name="virtualSeconds"/>.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double virtualSeconds, double wallSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        var left = virtualSeconds;
        var attempts = Server.ConnectAttempts;
        var awaiting = false;
        void OnState(IHubTransport _, HubConnectionState from, HubConnectionState to)
        {
            // A refused attempt ends with its close (the reconnect timer is armed then). An open one ends when its
            // opening is delivered: the hub client raises that on its own thread after the state change, and a busy
            // machine can hold that thread while the frames here used up the virtual time.
            if (to is HubConnectionState.Closed) awaiting = false;
        }
        Server.ConnectionStateChanged += OnState;
        try
        {
            while (!condition())
            {
                var wall = deadline - DateTime.UtcNow;
                if (left <= 0 || wall <= TimeSpan.Zero) return false;
                if (Server.ConnectAttempts != attempts)
                {
                    attempts = Server.ConnectAttempts;
                    awaiting = true;
                }
                else if (awaiting && Server.ConnectionState == HubConnectionState.Connected && !Server.IsDisconnected)
                {
                    awaiting = false;
                }
                if (awaiting || Server.ConnectionState is HubConnectionState.Connecting or HubConnectionState.Reconnecting
                    or HubConnectionState.Negotiating or HubConnectionState.Authenticating)
                {
                    Loop.WaitForPost(wall);
                    Loop.Update(0);
                    continue;
                }
                Loop.Update(1.0 / 60);
                left -= 1.0 / 60;
            }
            return true;
        }
        finally
        {
            Server.ConnectionStateChanged -= OnState;
        }
    }

    /// <summary>
    /// A round trip on this client's own connection: once its answer is handled, everything the server sent
    /// this client before it has been handled too (the inbox keeps arrival order).
    /// </summary>
    public bool Sentinel(string? userId)
    {
        var back = false;
        Server.ConnectUser(userId, () => back = true, () => back = true);
        return Pump(() => back);
    }

    /// <summary>
    /// A new player's lobby opens the profile editor by itself (no state, no display name) and it cannot be left
    /// until a save is accepted: picks the state named <paramref name="state"/> and types a display name, through
    /// taps on the real editor and state picker, and waits until the editor has closed.
    /// </summary>
    public void CompleteProfile(string state = "Kerala", string name = "Asha Kumari")
    {
        var editor = Shell.Wallet.ProfileEdit;
        var picker = Shell.Wallet.StatePicker;
        if (!Pump(() => editor.IsShown && !Dialogs.DataLoaderDialog.IsShown)) throw new Xunit.Sdk.XunitException("the profile editor did not open");
        Step(0.5);
        TapShown(editor.BtnEditCountry.Node);
        Step(0.5);
        if (!Pump(() => picker.Shown.Any(s => s.Name == state))) throw new Xunit.Sdk.XunitException("the state list did not arrive");
        TapShown(picker.InputFieldSearch.Node);
        Loop.Input.TextInput(state);
        Loop.Update(0);
        TapShown(Loop.Shown("ItemCountry")!);
        TapShown(picker.BtnConfirm.Node);
        TapShown(editor.InputFieldName.Node);
        Loop.Input.TextInput(name);
        Loop.Update(0);
        TapShown(editor.BtnSave.Node);
        if (!Pump(() => Prefs.GetUserProfile() is { IsProfileLock: true })) throw new Xunit.Sdk.XunitException("the profile save was not accepted");
        Step(0.5);
        if (editor.IsShown) throw new Xunit.Sdk.XunitException("the profile editor stayed open");
    }

    private void TapShown(Node node)
    {
        if (!Loop.Input.Tap(node)) throw new Xunit.Sdk.XunitException("the tap on " + node.Name + " did not land");
        Loop.Update(0);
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
        _logCapture.Dispose();
        Root.Destroy();
        Loop.Update(0);
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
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
