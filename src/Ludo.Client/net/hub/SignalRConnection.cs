/*
 * Carries the game's traffic over one hub transport: outgoing calls are serialised, sealed by
 * Payload and invoked by name, and incoming ones are queued, opened and handed to events or
 * overridable methods. ConfigureServer builds the transport and attaches the Hub handlers, which
 * only enqueue; DeliverOne later runs each item on the main loop, where _state changes and
 * callbacks run. Connect, IsAlive and Disconnect each leave their callbacks in single slots that
 * OnConnected or OnClosed empties. A change to Closed starts the reconnect timer, whose step goes
 * back through Disconnect and Connect. Payload must be set first, since sends and server calls are
 * dropped silently without it.
 */
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// The one hub connection to the game server and the room protocol on top of it. Whatever the hub client reports,
/// from whichever thread, is queued here and delivered on the main loop one item per posted call, in arrival order;
/// <see cref="ClearBuffer"/> drops the server calls still waiting. It also watches internet reachability and
/// reopens a closed connection on a timer.
/// </summary>
public abstract class SignalRConnection : Component
{
    /// <summary>
    /// Both timer names are keys: the name given to InvokeRepeating has to be the one given to
    /// CancelInvoke, or the timer goes on running.
    /// </summary>
    public const string ReconnectTimerName = "OnCloseReconnect";
    public const string InternetTimerName = "OnInternetDisconnect";
    /// <summary>
    /// With a first delay of 1 and an interval of 5, reconnect steps fall at 1, 6, 11 and so on
    /// after a close, until a state change cancels the timer.
    /// </summary>
    public const float ReconnectFirstDelay = 1f;
    public const float ReconnectInterval = 5f;
    public const float InternetFirstDelay = 0.5f;
    public const float InternetInterval = 5f;

    /// <summary>
    /// ConfigureServer registers these names on a new transport, and Dispatch has a case for each
    /// of them. A new server call needs an entry in both places: without the one here it is not
    /// registered, and without the case there it is ignored.
    /// </summary>
    private static readonly string[] ClientMethods =
    [
        NetworkConstent.Client.EventResponse, NetworkConstent.Client.OnPublicBroadcast, NetworkConstent.Client.GlobalEventResponse,
        NetworkConstent.Client.OnRoomJoined, NetworkConstent.Client.OnRoomJoinFailed, NetworkConstent.Client.OnLeaveRoom,
        NetworkConstent.Client.OnSwitchRoom, NetworkConstent.Client.OnConnectUser, NetworkConstent.Client.OnConnectUserFailed,
    ];

    // Settings.
    public string? serverAddress;
    /// <summary>
    /// Matters only for an address that names no scheme: true puts the plain one in front, false
    /// passes the address on without any.
    /// </summary>
    public bool IsAllowHttp = true;

    /// <summary>
    /// Built once by ConfigureServer and kept across closes and reopenings, until OnDestroy
    /// disposes of it.
    /// </summary>
    protected IHubTransport? _HubConnection;
    protected bool _IsOfflineMode;
    /// <summary>
    /// Marks an outage that Update has already seen, so the notice timer starts once per outage. It
    /// also holds back ReconnectStep while it is true.
    /// </summary>
    public bool IsDisconnectToInternet;
    /// <summary>
    /// A single slot shared by Connect and IsAlive. A later call replaces a callback still waiting
    /// here, and the replaced one does not run.
    /// </summary>
    protected Action? _OnConnected;
    protected Action<string>? _OnFailedToConnect;
    protected Action<string>? _OnErrorOccured;
    protected Action? _OnDisconnected;
    /// <summary>
    /// Becomes true only when a close is delivered, so before the first connection it is false
    /// although nothing is open.
    /// </summary>
    protected bool isDisconnected;

    /// <summary>
    /// Guards _inbox, which transport threads fill and the main loop empties. It is held only while
    /// the list is touched, not while handlers run.
    /// </summary>
    private readonly object _inboxGate = new();
    /// <summary>
    /// A linked list, because ClearBuffer takes items out of the middle while the rest keep their
    /// order.
    /// </summary>
    private readonly LinkedList<Inbound> _inbox = new();
    /// <summary>
    /// Written only by the queued state notification, so it can lag behind the transport. Connect,
    /// IsAlive and Disconnect decide by this delivered value.
    /// </summary>
    private HubConnectionState _state = HubConnectionState.Initial;
    /// <summary>
    /// Stops a second subscription when ConfigureServer runs again, which would queue each report
    /// twice.
    /// </summary>
    private bool _handlersAttached;
    /// <summary>
    /// Volatile because ConfigureServer writes it and the transport's threads read it when they
    /// post.
    /// </summary>
    private volatile Engine.Core.MainLoop? _postLoop;

    /// <summary>Makes the hub client for an address; the official client unless a test gives its own.</summary>
    public Func<string, IHubTransport> TransportFactory { get; set; } = url => new SignalRHubTransport(url, NetworkConstent.HubName);

    /// <summary>The payload cipher shared with the server; set from configuration before activation.</summary>
    public HubPayload? Payload { get; set; }

    public event Action<BaseDataModel>? EventResponse;
    public event Action<BroadcastDataModel>? BrodcastResponse;
    public event Action<BaseDataModel>? GlobalEventResponse;
    public event Action<InternetState>? InternetStateChange;
    /// <summary>
    /// Raised through OnReconnected, which has two sources: the transport's own report and a
    /// successful open begun by the reconnect timer.
    /// </summary>
    public event Action? ReconnectedToServer;
    public event Action<IHubTransport, HubConnectionState, HubConnectionState>? ConnectionStateChanged;

    /// <summary>
    /// Never null: a missing or blank address becomes the empty string, which Connect refuses.
    /// </summary>
    public string ServerAddress => (serverAddress ?? string.Empty).Trim();

    /// <summary>
    /// Changes only the stored text. HubUrl is read when ConfigureServer builds a transport, so the
    /// address has to be set before that to be used.
    /// </summary>
    public void SetServerAddress(string? value)
    {
        serverAddress = value;
        if (Log.IsOn(LogLevel.Debug)) Log.Debug("ServerAddress::::" + value);
    }

    /// <summary>State of the hub connection as last delivered on the main loop.</summary>
    public HubConnectionState ConnectionState => _state;

    public IHubTransport? HubConnection => _HubConnection;

    public bool IsOfflineMode => _IsOfflineMode;

    public bool IsDisconnected => isDisconnected;

    /// <summary>The address the hub client is given: two slashes before "signalr", as the server expects. A server
    /// address that names its scheme ("https://host:port", a server behind TLS) is used as it is.</summary>
    public string HubUrl => (IsAllowHttp && !HasScheme(ServerAddress) ? "http://" : string.Empty) + ServerAddress.TrimEnd('/') + "//signalr";

    private static bool HasScheme(string address) =>
        address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("http://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Prepares the transport but does not open it; opening takes a call to Connect or IsAlive.
    /// After a disable, this attaches the handlers to the same transport again.
    /// </summary>
    protected override void OnEnable()
    {
        ConfigureServer();
    }

    /// <summary>
    /// Leaves the transport alive and running, so OnEnable can take it up again. What it reports in
    /// the meantime is not queued.
    /// </summary>
    protected override void OnDisable() => DetachHandlers();

    protected override void OnDestroy()
    {
        // Has to come before the field is cleared, because DetachHandlers does nothing once
        // _HubConnection is null.
        DetachHandlers();
        _HubConnection?.Dispose();
        _HubConnection = null;
    }

    /// <summary>Builds the hub connection (not opened) and attaches its handlers.</summary>
    public void ConfigureServer()
    {
        // Set before the handlers are attached, so that a report arriving at once already finds a
        // loop to post to.
        _postLoop = Loop;
        if (_HubConnection is null)
        {
            _HubConnection = TransportFactory(HubUrl);
            // The names are registered only on a newly made transport, while the event handlers
            // below can come off and go on again with each disable and enable.
            foreach (var method in ClientMethods)
            {
                _HubConnection.On(method);
            }
        }
        AttachHandlers();
    }

    private void AttachHandlers()
    {
        if (_HubConnection is null || _handlersAttached) return;
        _HubConnection.Opened += HubOpened;
        _HubConnection.Closed += HubClosed;
        _HubConnection.Error += HubError;
        _HubConnection.Reconnecting += HubReconnecting;
        _HubConnection.Reconnected += HubReconnected;
        _HubConnection.StateChanged += HubStateChanged;
        _HubConnection.Received += HubReceived;
        _handlersAttached = true;
    }

    /// <summary>
    /// Mirrors AttachHandlers line for line. A handler added there and not removed here would be
    /// subscribed twice after the next enable.
    /// </summary>
    private void DetachHandlers()
    {
        if (_HubConnection is null || !_handlersAttached) return;
        _HubConnection.Opened -= HubOpened;
        _HubConnection.Closed -= HubClosed;
        _HubConnection.Error -= HubError;
        _HubConnection.Reconnecting -= HubReconnecting;
        _HubConnection.Reconnected -= HubReconnected;
        _HubConnection.StateChanged -= HubStateChanged;
        _HubConnection.Received -= HubReceived;
        _handlersAttached = false;
    }

    // ---- lifecycle ----

    /// <summary>
    /// Opens the connection. Virtual so that every path that opens it (a caller, the send guard, the reconnect
    /// timer) goes through the server manager's checks.
    /// </summary>
    public virtual void Connect(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        // Stored before any check, because RunPendingConnected and OnClosed take the callbacks
        // from these fields and not from the arguments.
        _OnConnected = OnConnected;
        _OnFailedToConnect = OnFailedToConnect;
        if (string.IsNullOrEmpty(ServerAddress))
        {
            // Taken out of its slot before it runs. If the callback calls Connect again, the new
            // callback it stores is not wiped afterwards.
            var failed = _OnFailedToConnect;
            _OnFailedToConnect = null;
            failed?.Invoke(NetworkConstent.ERROR_SERVER_ADDRESS_NOT_FOUND);
            return;
        }
        if (_state == HubConnectionState.Connected)
        {
            // Already open: the success callback runs at once, inside this call, and no attempt is
            // counted.
            RunPendingConnected();
            return;
        }
        // Makes sure there is a transport even if Connect is called before OnEnable, which is what
        // allows the non-null use below.
        ConfigureServer();
        // Counts only opens begun here. The Start that IsAlive calls on a connection already under
        // way is not included.
        ConnectAttempts++;
        _HubConnection!.Start();
    }

    /// <summary>Times an open of the hub connection was begun (its outcome arrives later as a state change).</summary>
    public int ConnectAttempts { get; private set; }

    /// <summary>The guard in front of every send.</summary>
    public void IsAlive(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        _OnConnected = OnConnected;
        _OnFailedToConnect = OnFailedToConnect;
        switch (_state)
        {
            case HubConnectionState.Connected:
                RunPendingConnected();
                break;
            case HubConnectionState.Closed:
            case HubConnectionState.Initial:
                // Connect is virtual, so the callbacks are passed on as arguments for an override
                // to see, although they are already stored.
                Connect(OnConnected, OnFailedToConnect);
                break;
            default:
                // Opening or retrying already: the hub client carries on, and the callback runs once it is open.
                _HubConnection?.Start();
                break;
        }
    }

    public virtual void Disconnect(Action? OnDisconnected)
    {
        // Stored before Stop, so the close that follows finds it. OnClosed then runs it on the
        // main loop, after this method has returned.
        _OnDisconnected = OnDisconnected;
        if (_state is HubConnectionState.Closed or HubConnectionState.Initial)
        {
            // Forgotten once run: kept, it would run again on the next close and open a second attempt.
            _OnDisconnected = null;
            OnDisconnected?.Invoke();
            return;
        }
        _HubConnection?.Stop();
    }

    public void SetIsOfflineMode(bool value)
    {
        // Set before Disconnect, so that the close it causes meets the offline check in
        // OnStateChanged and starts no reconnect timer. Passing false only clears the flag and
        // opens nothing.
        _IsOfflineMode = value;
        if (value)
        {
            CancelInvoke(ReconnectTimerName);
            CancelInvoke(InternetTimerName);
            Disconnect(() => { });
        }
    }

    /// <summary>Drops the server calls received and not yet delivered (connection notifications are kept).</summary>
    public virtual void ClearBuffer()
    {
        lock (_inboxGate)
        {
            var node = _inbox.First;
            while (node is not null)
            {
                // Read before the removal, because a node taken out of the list loses its link to
                // the next one.
                var next = node.Next;
                // A null Method marks a connection notification. Dropping one could lose a state
                // change and leave _state wrong.
                if (node.Value.Method is not null) _inbox.Remove(node);
                node = next;
            }
        }
    }

    /// <summary>Server calls and notifications received and not yet delivered.</summary>
    public int PendingCount
    {
        get
        {
            lock (_inboxGate) return _inbox.Count;
        }
    }

    // ---- internet watch ----

    protected override void Update()
    {
        if (_IsOfflineMode) return;
        var reachable = Loop.Platform.Reachability.IsInternetReachable;
        if (!reachable && !IsDisconnectToInternet)
        {
            IsDisconnectToInternet = true;
            // With these delays the Disconnect notice comes at 0.5, 5.5, 10.5 and so on while the
            // outage lasts.
            InvokeRepeating(InternetTimerName, InternetFirstDelay, InternetInterval, () => InternetStateChange?.Invoke(InternetState.Disconnect));
        }
        else if (reachable && IsDisconnectToInternet)
        {
            // The Connect notice is raised once per outage, even for one that ended before the
            // first 0.5 delay and so raised no Disconnect.
            IsDisconnectToInternet = false;
            CancelInvoke(InternetTimerName);
            InternetStateChange?.Invoke(InternetState.Connect);
        }
    }

    // ---- notifications (main loop) ----

    public virtual void OnConnected(IHubTransport connection)
    {
        isDisconnected = false;
        // Forgets errors from before this open, so a later failure does not report an old text.
        _lastError = null;
        RunPendingConnected();
    }

    public virtual void OnClosed(IHubTransport connection)
    {
        isDisconnected = true;
        var done = _OnDisconnected;
        _OnDisconnected = null;
        done?.Invoke();
        // An open that ended closed is a failed attempt: its caller hears so once, and its success callback goes.
        var failed = _OnFailedToConnect;
        if (failed is not null)
        {
            _OnConnected = null;
            _OnFailedToConnect = null;
            // The text is the last error reported since the last successful open, or the general
            // one if there was none.
            failed(_lastError ?? FailedToConnect);
        }
    }

    public const string FailedToConnect = "Failed to connect server";

    private string? _lastError;

    /// <summary>
    /// Only records and passes on the text. A waiting attempt is not failed here but in OnClosed,
    /// so its caller is not told twice.
    /// </summary>
    public virtual void OnError(IHubTransport connection, string error)
    {
        _lastError = error;
        _OnErrorOccured?.Invoke(error);
    }

    public virtual void OnReconnecting(IHubTransport connection)
    {
    }

    public virtual void OnReconnected(IHubTransport connection) => ReconnectedToServer?.Invoke();

    public virtual void OnStateChanged(IHubTransport connection, HubConnectionState oldState, HubConnectionState newState)
    {
        // _state has already been updated by the caller, so offline mode suppresses only the event
        // and the timer.
        if (_IsOfflineMode) return;
        ConnectionStateChanged?.Invoke(connection, oldState, newState);
        // Any change ends the running timer, and a new close starts a fresh one. An attempt that
        // closes again is therefore followed by another after the first delay, not the longer
        // interval.
        CancelInvoke(ReconnectTimerName);
        if (newState == HubConnectionState.Closed)
        {
            InvokeRepeating(ReconnectTimerName, ReconnectFirstDelay, ReconnectInterval, ReconnectStep);
        }
    }

    private void ReconnectStep()
    {
        // Skips this step but leaves the timer running, so a later step tries again once Update
        // has seen the internet return.
        if (IsDisconnectToInternet) return;
        Log.Debug("###############################OnCloseReconnect");
        _OnConnected = null;
        _OnFailedToConnect = null;
        var connection = _HubConnection!;
        // When the state is Closed, Disconnect runs its callback at once and Connect follows
        // directly. If the open succeeds, OnReconnected tells the listeners; a failure is
        // swallowed, and the next close restarts the timer.
        Disconnect(() => Connect(() => OnReconnected(connection), _ => { }));
    }

    /// <summary>
    /// Empties both slots before the callback runs. The failure callback goes too, or a much later
    /// close would be reported to it as a failed attempt.
    /// </summary>
    private void RunPendingConnected()
    {
        var done = _OnConnected;
        _OnConnected = null;
        _OnFailedToConnect = null;
        done?.Invoke();
    }

    // ---- room protocol: sends ----

    public void ConnectUser(Actor actor)
    {
        var json = HubJson.Serialize(actor);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug("ConnectUser:::\n" + PayloadLog.Redact(json));
        SendText(NetworkConstent.ConnectUser, json);
    }

    /// <summary>
    /// Differs from RaiseGlobalEvent only in the hub method invoked; both wrap the data in the same
    /// kind of request envelope.
    /// </summary>
    public virtual void RaiseEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType) =>
        Send(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(requestType, roomInfo, method, data, ActionCode));

    public virtual void RaiseGlobalEvent(RoomInfo? roomInfo, string method, object? data, int ActionCode, RequestType requestType) =>
        Send(NetworkConstent.OnRequestGlobleEvent, EnvelopeExtensions.CreateRequest(requestType, roomInfo, method, data, ActionCode));

    public void PublicBrodcast(RoomInfo? roomInfo, string method, object? data)
    {
        var json = HubJson.Serialize(EnvelopeExtensions.CreateBroadcast(roomInfo, method, data));
        if (Log.IsOn(LogLevel.Debug)) Log.Debug("PublicBrodcast:::\n" + PayloadLog.Redact(json));
        SendText(NetworkConstent.PublicBroadcast, json);
    }

    /// <summary>
    /// JoinOrCreateRoom, JoinRandomRoom, JoinRoom and SwitchRoom invoke the same hub method, so
    /// only the map built by RoomRequests sets them apart.
    /// </summary>
    public void JoinOrCreateRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? roomOptions, bool IsPublicRoom) =>
        SendMap("JoinOrCreateRoom", NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom));

    public void JoinRandomRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? roomOptions, bool IsPublicRoom) =>
        SendMap("JoinRandomRoom", NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(lobbyName, roomName, pluginName, roomOptions, IsPublicRoom));

    public void JoinRoom(string? lobbyId, string? roomId, string? pluginName, string? lobbyName, string? roomName, RoomOptions? roomOptions) =>
        SendMap("JoinRoom", NetworkConstent.JoinRoom, RoomRequests.JoinRoom(lobbyId, roomId, pluginName, lobbyName, roomName, roomOptions));

    public void ReJoinRoom(string? LobbyId, string? RoomId) =>
        SendMap("ReJoinRoom", NetworkConstent.RejoinRoom, RoomRequests.ReJoinRoom(LobbyId, RoomId));

    public void SwitchRoom(string? LobbyId, string? RoomId) =>
        SendMap("SwitchRoom", NetworkConstent.JoinRoom, RoomRequests.SwitchRoom(LobbyId, RoomId));

    public void LeaveRoom(string? LobbyId, string? RoomId) =>
        SendMap("LeaveRoom", NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(LobbyId, RoomId));

    public void LeaveRoom(string? LobbyId, string? RoomId, IReadOnlyDictionary<string, string?>? Param) =>
        SendMap("LeaveRoom", NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(LobbyId, RoomId, Param));

    /// <summary>
    /// The tag serves the log alone, where the shared hub method name would not show which request
    /// was made.
    /// </summary>
    private void SendMap(string tag, string method, OrderedDictionary<string, string?> map)
    {
        var json = HubJson.Serialize(map);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(tag + ":::\n" + PayloadLog.Redact(json));
        SendText(method, json);
    }

    /// <summary>
    /// Seals the record directly and returns silently if there is no transport or Payload. It does
    /// not look at _state, so callers have to see to an open connection first.
    /// </summary>
    private void Send<T>(string method, T record)
    {
        if (_HubConnection is null || Payload is null) return;
        _HubConnection.Invoke(method, Payload.Seal(record));
    }

    /// <summary>
    /// The counterpart of Send for callers that already made the JSON text, which they also need
    /// for the log.
    /// </summary>
    private void SendText(string method, string json)
    {
        if (_HubConnection is null || Payload is null) return;
        _HubConnection.Invoke(method, Payload.SealText(json));
    }

    // ---- room replies (the server manager gives them meaning; a bare connection ignores them) ----

    public virtual void OnUserConnected(LobbyInfo info)
    {
    }

    public virtual void OnConnectUserFailed(LobbyInfo info)
    {
    }

    public virtual void OnRoomJoined(RoomInfo info)
    {
    }

    public virtual void OnRoomJoinFailed(RoomInfo info)
    {
    }

    public virtual void OnSwitchRoom(RoomInfo info)
    {
    }

    public virtual void OnLeaveRoom(RoomInfo info)
    {
    }

    // ---- from the hub client's threads to the main loop ----

    private readonly record struct Inbound(string? Method, string? Argument, Action<SignalRConnection>? Notification);

    /// <summary>
    /// An item is either a server call with a Method or a notification with a null Method, and
    /// DeliverOne and ClearBuffer both rely on that.
    /// </summary>
    private void Enqueue(Inbound item)
    {
        lock (_inboxGate) _inbox.AddLast(item);
        // Each post delivers the oldest waiting item, so order holds even after ClearBuffer removed some.
        LiveLoopOrNull()?.Post(DeliverOne);
    }

    private Engine.Core.MainLoop? LiveLoopOrNull() => _postLoop;

    private void DeliverOne()
    {
        Inbound item;
        lock (_inboxGate)
        {
            // Reached when ClearBuffer removed items whose posts were already made. With three
            // posted and two removed, the first post delivers the remaining item and the other two
            // end here.
            if (_inbox.First is null) return;
            item = _inbox.First.Value;
            _inbox.RemoveFirst();
        }
        try
        {
            if (item.Notification is not null) item.Notification(this);
            else Dispatch(item.Method!, item.Argument);
        }
        catch (Exception e)
        {
            // One bad message ends its own handling only.
            Log.Error(GetType().Name + "::" + (item.Method ?? "notification") + "::" + e.Message);
        }
    }

    private void HubOpened() => Enqueue(new(null, null, static c => c.OnConnected(c._HubConnection!)));

    private void HubClosed() => Enqueue(new(null, null, static c => c.OnClosed(c._HubConnection!)));

    private void HubError(Exception e)
    {
        // Only the message text is kept for the queued notification, not the exception.
        var text = e.Message;
        Enqueue(new(null, null, c => c.OnError(c._HubConnection!, text)));
    }

    private void HubReconnecting() => Enqueue(new(null, null, static c => c.OnReconnecting(c._HubConnection!)));

    private void HubReconnected() => Enqueue(new(null, null, static c => c.OnReconnected(c._HubConnection!)));

    private void HubStateChanged(HubConnectionState old, HubConnectionState now) => Enqueue(new(null, null, c =>
    {
        // Updated on the main loop just before the hook runs, so the hook and its listeners
        // already see the new state.
        c._state = now;
        c.OnStateChanged(c._HubConnection!, old, now);
    }));

    /// <summary>
    /// The argument is queued still sealed. It is opened in Dispatch, so calls dropped by
    /// ClearBuffer are not decrypted.
    /// </summary>
    private void HubReceived(string method, string? argument) => Enqueue(new(method, argument, null));

    /// <summary>Decrypts and reads one server call, then hands it on. Throws on a payload that does not fit.</summary>
    protected void Dispatch(string method, string? argument)
    {
        if (Payload is null) return;
        switch (method)
        {
            case NetworkConstent.Client.EventResponse:
                // With no subscriber, the null-conditional call skips its argument too, so the
                // payload is not opened and a bad one raises no error.
                EventResponse?.Invoke(Open<BaseDataModel>(argument, out _));
                break;
            case NetworkConstent.Client.OnPublicBroadcast:
                BrodcastResponse?.Invoke(Open<BroadcastDataModel>(argument, out _));
                break;
            case NetworkConstent.Client.GlobalEventResponse:
                GlobalEventResponse?.Invoke(Open<BaseDataModel>(argument, out _));
                break;
            case NetworkConstent.Client.OnConnectUser:
                OnUserConnected(Open<LobbyInfo>(argument, out _));
                break;
            case NetworkConstent.Client.OnConnectUserFailed:
                OnConnectUserFailed(Open<LobbyInfo>(argument, out _));
                break;
            case NetworkConstent.Client.OnRoomJoined:
                OnRoomJoined(Open<RoomInfo>(argument, out _));
                break;
            case NetworkConstent.Client.OnRoomJoinFailed:
                OnRoomJoinFailed(Open<RoomInfo>(argument, out _));
                break;
            case NetworkConstent.Client.OnSwitchRoom:
                OnSwitchRoom(Open<RoomInfo>(argument, out _));
                break;
            case NetworkConstent.Client.OnLeaveRoom:
                RoomInfo info;
                if (Log.IsOn(LogLevel.Debug))
                {
                    // Goes by way of the decrypted text because the log needs it; the other branch
                    // reads the same model without making that text.
                    info = OpenText<RoomInfo>(argument, out var plain);
                    Log.Debug("OnLeaveRoom:::\n" + PayloadLog.Redact(plain));
                }
                else
                {
                    info = Open<RoomInfo>(argument, out _);
                }
                OnLeaveRoom(info);
                break;
        }
    }

    // Straight from the decrypted bytes: no plain string is made for the common messages.
    private T Open<T>(string? argument, out string? plain)
    {
        plain = null;
        if (Payload!.TryOpen(argument, out T? value, out PayloadFailure failure)) return value;
        // Tells a payload that could not be decrypted from one that decrypted but did not fit the
        // type. DeliverOne logs either and goes on.
        throw failure == PayloadFailure.Decrypt
            ? new PayloadDecryptException(DecryptFailure.BadCipherText)
            : new System.Text.Json.JsonException($"The payload is not a {typeof(T).Name}.");
    }

    private T OpenText<T>(string? argument, out string plain)
    {
        if (!Payload!.Cipher.TryDecrypt(argument, out var text, out var failure))
        {
            throw new PayloadDecryptException(failure);
        }
        plain = text;
        // JSON that reads as null is refused as well, so callers always get a model.
        return HubJson.Deserialize<T>(text) ?? throw new System.Text.Json.JsonException($"The payload is not a {typeof(T).Name}.");
    }
}
