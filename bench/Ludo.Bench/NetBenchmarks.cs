/*
 * Measures the client's network path in two benchmark classes that drive the same client parts by
 * hand. The first keeps everything in one process: a sealed event is raised on a fake hub and one
 * loop update carries it to a counting table. The second starts a real server on loopback and
 * waits for each answer, either by pumping the main loop or by spinning on a counter. Nothing runs
 * the main loop in the background, so whatever is queued for it waits until the benchmark calls
 * Update. In both setups the connection is opened before the first measured call.
 */
extern alias server;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;
using Ludo.Protocol;
using server::Ludo.Server.Hosting;
using Microsoft.AspNet.SignalR.Client;

namespace Ludo.Bench;

/// <summary>
/// Client cost of one incoming turn event through the whole receive path (hub callback, main-loop queue, decrypt,
/// parse, envelope routing, room filter, dice conversion, table call), against an empty frame of the same loop.
/// </summary>
[MemoryDiagnoser]
public class NetEventBenchmarks
{
    private const string BenchKey = "bench-only-key-not-a-real-one-32";

    private readonly MainLoop _loop = new();
    private readonly BenchHub _hub = new();
    /// <summary>
    /// Sealed once in Setup, so the cost of building and encrypting the event stays out of the
    /// measurement.
    /// </summary>
    private string _turn = null!;
    private CountingTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new PreferenceManager(new InMemorySettingsStore(), new InMemoryProtectedStore());
        prefs.SetUserProfile(new UserProfileModel { UserId = "me" });
        _loop.Services.Set(prefs);
        var root = Ui.Fill(_loop.Canvas, "Net");
        var payload = new HubPayload(new Encrypt(BenchKey));
        // The factory hands out the in-memory hub, which never dials the address. The payload
        // object is also the one that seals _turn below, so both ends share a key.
        var server = new ServerManager { serverAddress = "127.0.0.1:1", Payload = payload, TransportFactory = _ => _hub };
        root.AddComponent(server);
        _table = new CountingTable();
        var room = new RoomInfo { LobbyId = "ONLINE_CLASSIC_4_10", RoomId = "3f1e2d4c-5b6a-4789-8abc-def012345678" };
        var channel = new LEventController { Server = server, Table = _table };
        root.AddComponent(channel);
        // The event is built with this same room, so the channel's room filter lets it through.
        channel.SetActiveRoom(room);
        server.Connect(null, null);
        // One update lets work queued by the connect finish here rather than in the first measured
        // frame.
        _loop.Update(0);
        var turn = new LTurnModel { UserId = "8d3c1f7e-2b4a-4c59-9e61-0f2d7a3b5c11", Pos = 2, TableActionTime = 15, ActionTime = 15, DiceNumber = 5, SetTimer = true };
        _turn = payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.EVENT, room, LEventCode.SET_PLAYER_TURN.ToMethod(), true, null, turn));
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _loop.Update(0);

    [Benchmark]
    public void IncomingTurnEvent()
    {
        // Receive raises the event synchronously on this thread. The update that follows handles
        // what the callback queued, so both calls belong to the cost of one event.
        _hub.Receive(NetworkConstent.Client.EventResponse, _turn);
        _loop.Update(0);
        // Turns adds up over the whole run, so this checks that at least one turn has arrived
        // since setup.
        if (_table.Turns == 0) throw new InvalidOperationException("The turn did not reach the table.");
    }

    private sealed class CountingTable : ILGameTable
    {
        public int Turns;
        /// <summary>
        /// Adds the length of DNumber rather than 1, so the total rises only if the dice values
        /// were filled in. Setup sets DiceNumber alone. A null DNumber throws here.
        /// </summary>
        public void SetPlayerTurn(LTurnModel turn) => Turns += turn.DNumber!.Length;
        public void SetTableStructure(TableInfoModel table) { }
        public void SetPlayerPosition(List<PlayerPositionModel> positionList) { }
        public void ShowToastMessage(MsgModel msg) { }
        public void SetPlayersData(List<LPlayerData> list) { }
        public void GameStartAnimation() { }
        public void OnDiceRollResponse(DiceRollData roll) { }
        public void SetMovePawnData(PawnClickData move) { }
        public void LeavePlayerResponse() { }
        public void StandUpPlayerResponse(PlayerInfoModel info) { }
        public void SetTurnSkip(TurnSkipDataModel skip) { }
        public void SetWinner(List<LWinningDataModel> list) { }
        public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer) { }
        public void SetWaitGameInfo(PrivateGameDataModel info) { }
        public void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased) { }
        public void SetReadyButtonIsEnable(List<ReadyDataModel> list) { }
        public void SetReadyStatus(ReadyDataModel ready) { }
        public void SetGameHandId(HandIdDataModel hand) { }
        public void SyncGameData(List<SyncGameDataModel> list) { }
        public void ShowChatMessage(string chat) { }
        public void SendEmoji(string emoji) { }
    }

    /// <summary>A hub that is always open; the benchmark plays the server's side.</summary>
    private sealed class BenchHub : IHubTransport
    {
        public event Action? Opened;
        public event Action? Closed;
        public event Action<Exception>? Error;
        public event Action? Reconnecting;
        public event Action? Reconnected;
        public event Action<HubConnectionState, HubConnectionState>? StateChanged;
        public event Action<string, string?>? Received;

        /// <summary>
        /// Subscribing needs no bookkeeping, because Receive passes on whatever method name it is
        /// given.
        /// </summary>
        public void On(string method) { }

        /// <summary>
        /// Reports the state change first and Opened second, both before returning, so there is no
        /// handshake to wait for.
        /// </summary>
        public void Start()
        {
            StateChanged?.Invoke(HubConnectionState.Initial, HubConnectionState.Connected);
            Opened?.Invoke();
        }

        public void Stop() => Closed?.Invoke();

        public void Invoke(string method, string argument) { }

        public void Receive(string method, string argument) => Received?.Invoke(method, argument);

        public void Dispose()
        {
            // These three events are never raised here. Reading them counts as a use and changes
            // nothing.
            _ = Error;
            _ = Reconnecting;
            _ = Reconnected;
        }
    }
}

/// <summary>
/// One request and its answer through the real stack on loopback: the request client, the server manager, the
/// official hub client, the reference backend and back to the main loop. Against a bare hub call of the
/// official client on the same connection kind, measured in the same run. Each measured iteration is one request
/// (one invocation, no unrolling), so the percentile columns are percentiles of single round trips, not of batch
/// means.
/// </summary>
[Config(typeof(PercentileConfig))]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 200, iterationCount: 3000, invocationCount: 1)]
public class NetRoundTripBenchmarks
{
    /// <summary>
    /// Given to both the server options and the client payload. The two must match, or neither side
    /// can read the other's messages.
    /// </summary>
    private const string Key = "bench-only-key-not-a-real-one-32";

    /// <summary>
    /// A new GUID gives each instance its own data folder, so no state carries over between runs
    /// and Cleanup can delete it whole.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-bench", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private MainLoop _loop = null!;
    private RpcController _rpc = null!;
    private Microsoft.AspNet.SignalR.Client.HubConnection _bare = null!;
    private Microsoft.AspNet.SignalR.Client.IHubProxy _bareProxy = null!;
    private HubPayload _payload = null!;
    /// <summary>
    /// A plain increment is enough only while the answer callback runs inside Update, on the thread
    /// that pumps.
    /// </summary>
    private int _answers;

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, so the real address has to be read back from
        // _server.Address.
        _server = LudoServer.StartAsync(new LudoServerOptions { Key = Key, Data = _data, Urls = "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        _payload = new HubPayload(new Encrypt(Key));
        _loop = new MainLoop();
        _loop.Services.Set(new PreferenceManager(new InMemorySettingsStore(), new InMemoryProtectedStore()));
        var root = Ui.Fill(_loop.Canvas, "Net");
        var server = new ServerManager { serverAddress = _server.Address["http://".Length..], Payload = _payload };
        root.AddComponent(server);
        _rpc = root.AddComponent(new RpcController { Server = server });
        _loop.Update(0);
        // Counts the answer and then forwards it. Pump looks at the count only between updates, so
        // the work of RpcResponse is part of the measured round trip.
        server.AttachRpc(e =>
        {
            _answers++;
            _rpc.RpcResponse(e);
        });
        server.Connect(null, null);
        Pump(() => server.ConnectionState == HubConnectionState.Connected);

        // With useDefaultUrl off the client adds no path of its own, so it is spelled out here.
        // The proxy and its handler must exist before Start, as this client refuses new proxies on
        // a started connection.
        _bare = new Microsoft.AspNet.SignalR.Client.HubConnection(_server.Address + "//signalr", useDefaultUrl: false);
        _bareProxy = _bare.CreateHubProxy(NetworkConstent.HubName);
        _bareProxy.On<string>(NetworkConstent.Client.EventResponse, _ => Interlocked.Increment(ref _bareAnswers));
        _bare.Start().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Raised on the hub client's own threads, hence the interlocked increment and the volatile
    /// reads.
    /// </summary>
    private int _bareAnswers;

    /// <summary>
    /// Tests the condition before the first update, so it returns at once if already met. It spins
    /// instead of sleeping because a sleep could last longer than the round trip being measured.
    /// The 10-second limit is checked between updates.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("No answer from the backend.");
            _loop.Update(0);
            Thread.SpinWait(50);
        }
    }

    /// <summary>
    /// The answer comes as a separate client event, so the end of Invoke is not the end of the
    /// round trip. The request is sealed inside the measured time, but the answer's text is dropped
    /// without being decrypted.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BareHubRequest()
    {
        // Read before sending, because the answer may arrive before Invoke completes. If the count
        // was 7 and is already 8 by then, the loop below ends at once.
        var before = Volatile.Read(ref _bareAnswers);
        _bareProxy.Invoke(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_CONTACT_US_DATA,
            RpcMaps.ContactUsData("1.0", "Desktop")))).GetAwaiter().GetResult();
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref _bareAnswers) == before)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("No answer from the backend.");
            Thread.SpinWait(50);
        }
    }

    [Benchmark]
    public void ClientRequestRoundTrip()
    {
        var before = _answers;
        _rpc.GetContactUsData();
        Pump(() => _answers > before);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig()
        {
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99));
        }
    }

    /// <summary>
    /// With 3000 iterations of one call each, about 30 round trips lie above the 99th percentile.
    /// </summary>
    private sealed class PercentileColumn(int percent) : IColumn
    {
        public string Id => "P" + percent;
        public string ColumnName => "P" + percent;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => percent + "th percentile of single round trips (one per iteration)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Ignores the requested style and always prints microseconds: 412345.6 ns becomes "412.3
        /// us". A case without a report or statistics shows "-".
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null) return "-";
            var ns = stats.Percentiles.Percentile(percent);
            return (ns / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }
}
