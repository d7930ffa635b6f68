/*
 * Sits between the game and the inherited hub connection, adding dialogs, toasts and per-request
 * callbacks. A request stores its callbacks in fields, then sends through IsAlive; the reply comes
 * back later through an On... override, which updates ActiveRoom where needed and invokes the
 * stored callback. Incoming envelopes take another path: OnEnable subscribes to the inherited
 * events, and the handlers pass each envelope to the one attached listener of its kind. ActiveRoom
 * is the shared state: a join reply sets it, while failed joins, switches and leaves clear its
 * ids, and sends without an explicit room use it.
 */
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// The application's owner of the hub connection: connection with user feedback, the user announcement, room
/// joins built from the table being played, the active room, guarded sends and the routing of incoming
/// envelopes to one listener per kind.
/// </summary>
public sealed class ServerManager : SignalRConnection
{
    public const string Connecting = "Connecting";
    public const string Synchronizing = "Synchronizing game data";
    /// <summary>
    /// Also the key by which OnConnected takes the toast down again, so showing and dismissing must
    /// use this same constant.
    /// </summary>
    public const string DisconnectedToast = "Disconnected from server!";

    /// <summary>The live manager of a host with one client; the client's own code resolves it through its loop.</summary>
    public static ServerManager? Instance { get; private set; }

    /// <summary>The device's public address as last looked up by the device service ("" until known).</summary>
    public string PublicIpAddress { get; set; } = string.Empty;

    /// <summary>
    /// Request callbacks are single slots: a new request of the same kind overwrites the slot, and
    /// a reply goes to whatever it holds then. They are not emptied after use, so a second reply
    /// invokes the same callback again.
    /// </summary>
    public Action? OnUserConnect;
    public Action? OnUserConnectToFailed;
    /// <summary>
    /// Listener for RPC envelopes; while this is null they are dropped, not queued. The event and
    /// broadcast slots below work the same way.
    /// </summary>
    public Action<BaseDataModel>? _RpcResponse;
    public Action<BaseDataModel>? _EventResponse;
    public Action<BroadcastDataModel>? _BrodcastResponse;
    public Action<RoomInfo>? OnJoinedRoom;
    public Action<RoomInfo?>? OnJoinedRoomFailed;
    /// <summary>
    /// Starts as an empty object, so its ids can be read before any join. A join reply replaces the
    /// object; clearing only nulls its ids.
    /// </summary>
    public RoomInfo ActiveRoom = new();
    public Action<RoomInfo>? OnLeaveRoomResponse;
    public Action<RoomInfo>? OnSwitchRoomResponse;

    private const string Tag = nameof(ServerManager);

    /// <summary>
    /// The application's server manager on a node that survives scene changes: <paramref name="serverAddress"/> is
    /// host and optional port, <paramref name="payloadKey"/> the 32-character key shared with the server.
    /// </summary>
    public static ServerManager Create(Ludo.Engine.Nodes.Node persistentRoot, string? serverAddress, string payloadKey) =>
        persistentRoot.AddComponent(new ServerManager { serverAddress = serverAddress, Payload = new HubPayload(new Encrypt(payloadKey)) });

    /// <summary>
    /// The application manager subscribed to in OnEnable, remembered so that OnDisable unsubscribes
    /// from that same object even if the loop returns another one, or none, by then.
    /// </summary>
    private ApplicationManager? _followed;

    protected override void OnEnable()
    {
        // Registered before base.OnEnable, so code that runs from there can already find this
        // manager.
        Instance = this;
        Loop.Services.Set(this);
        base.OnEnable();
        InternetStateChange += OnInternetStateChange;
        EventResponse += OnEventResponse;
        BrodcastResponse += OnBrodcastResponse;
        _followed = Loop.AppManager();
        if (_followed is not null) _followed.OfflineModeChanged += SetIsOfflineMode;
    }

    protected override void OnDisable()
    {
        // Undoes each subscription made in OnEnable; otherwise enabling again would handle every
        // envelope twice. Instance and the service entry stay until OnDestroy, so a disabled
        // manager can still be found.
        InternetStateChange -= OnInternetStateChange;
        EventResponse -= OnEventResponse;
        BrodcastResponse -= OnBrodcastResponse;
        if (_followed is not null) _followed.OfflineModeChanged -= SetIsOfflineMode;
        _followed = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference: if manager B was enabled after A,
        // destroying A leaves Instance pointing at B.
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
        base.OnDestroy();
    }

    // ---- connection ----

    public override void Connect(Action? OnConnected, Action<string>? OnFailedToConnect)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("{0}:::Connect::State::{1}::::{2}", Tag, ConnectionState, ServerAddress).Colored(Colors.green));
        // Without internet no connection is tried and neither callback runs yet. The dialog's
        // action calls this method again with the same callbacks, so the check is repeated and the
        // dialog returns for as long as the device is offline.
        if (HasInternet())
        {
            Dialogs()?.ShowLoader(Connecting);
            base.Connect(OnConnected, OnFailedToConnect);
            return;
        }
        Dialogs()?.ShowInfoDialog("Tips", Constant.NoInternet, "Reconnect",
            () => Connect(OnConnected, OnFailedToConnect), ApplicationManager.GetNetworkIcon(), isShowOkBtn: true);
    }

    public override void Disconnect(Action? OnDisconnected)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::Raise a request for Disconnect to server");
        base.Disconnect(OnDisconnected);
    }

    public void ConnectUser(string? UserId, Action? OnUserConnect, Action? OnUserConnectToFailed)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug((Tag + ":::ConnectUser::" + UserId).Colored(Colors.blue));
        // The parameters hide the fields of the same name, hence "this."; both are stored before
        // sending so that the reply finds them.
        this.OnUserConnect = OnUserConnect;
        this.OnUserConnectToFailed = OnUserConnectToFailed;
        // Built now, not when the connection is ready, so the address sent is the one known at the
        // time of the call, possibly still empty. The device id comes from the platform when the
        // application manager has none to give.
        var actor = new Actor
        {
            UserId = UserId,
            IpAddress = PublicIpAddress,
            DeviceId = Loop.AppManager()?.GetDeviceId() ?? Loop.Platform.Device.DeviceId,
            Lat = 0,
            Long = 0,
        };
        // The overload taking an Actor is the inherited one that sends; OnUserConnected or
        // OnConnectUserFailed brings its outcome.
        WhenAlive(() => ConnectUser(actor));
    }

    public void ClearCashe() => ClearBuffer();

    // ---- listeners ----

    public void AttachRpc(Action<BaseDataModel>? WebRpcResponse) => _RpcResponse = WebRpcResponse;

    /// <summary>
    /// Replaces the earlier listener; passing null detaches it. The parameter hides the inherited
    /// event of the same name, which stays subscribed to OnEventResponse.
    /// </summary>
    public void AttachEvent(Action<BaseDataModel>? EventResponse) => _EventResponse = EventResponse;

    public void AttachPublicBrodcast(Action<BroadcastDataModel>? BrodcastResponse) => _BrodcastResponse = BrodcastResponse;

    public void DetachRpc() => _RpcResponse = null;

    /// <summary>
    /// Drops the broadcast listener together with the event listener but leaves the RPC one;
    /// DetachPublicBrodcast removes the broadcast listener alone.
    /// </summary>
    public void DetachEvent()
    {
        _EventResponse = null;
        _BrodcastResponse = null;
    }

    public void DetachPublicBrodcast() => _BrodcastResponse = null;

    // ---- sends ----

    public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType) =>
        WhenAlive(() => base.RaiseEvent(ActiveRoom, method, data, actionCode, requestType));

    /// <summary>
    /// Sends to the room given by the caller, whatever ActiveRoom holds, and with action code 0.
    /// </summary>
    public void RaiseEvent(RoomInfo? roomInfo, string method, object? data, RequestType requestType) =>
        WhenAlive(() => base.RaiseEvent(roomInfo, method, data, 0, requestType));

    /// <summary>
    /// ActiveRoom is read when the delayed action runs, not when this method is called, so after a
    /// wait for the connection the message goes to the room active by then.
    /// </summary>
    public void PublicBrodcast(string method, object? data) =>
        WhenAlive(() => PublicBrodcast(ActiveRoom, method, data));

    // ---- rooms ----

    public void JoinGame(TableInfoModel TableInfo, GameJoinMode gameJoinMode, Action<RoomInfo>? OnJoinedRoom,
        Action<RoomInfo?>? OnJoinedRoomFailed, bool IsPublicRoom)
    {
        // Stored before the request goes out, because the reply carries no reference to its
        // caller: OnRoomJoined and OnRoomJoinFailed only look at these fields.
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        var lobbyName = TableInfo.LobbyName ?? string.Empty;
        var roomName = TableInfo.RoomName ?? string.Empty;
        // Taken from the table, profile and HUD data at call time; later changes to the stored
        // preferences do not reach a join that is still waiting for the connection.
        var options = RoomRequests.OptionsForTable(TableInfo, Loop.Preferences().GetUserProfile(), Loop.Preferences().GetHudData());
        WhenAlive(() =>
        {
            // Modes other than these two send nothing, so no join callback follows.
            switch (gameJoinMode)
            {
                case GameJoinMode.CreateAndJoin:
                    if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::CreateAndJoin::Plugin::" + TableInfo.Plugin + "::RoomName::" + roomName + "::RoomOptions::" + PayloadLog.Redact(options));
                    JoinOrCreateRoom(lobbyName, roomName, TableInfo.Plugin, options, IsPublicRoom);
                    break;
                case GameJoinMode.RandomJoin:
                    if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::RandomJoin::Plugin::" + TableInfo.Plugin + "::RoomOptions::" + PayloadLog.Redact(options));
                    // The null stands where CreateAndJoin passes the table's room name: a random
                    // join does not ask for a particular room.
                    JoinRandomRoom(lobbyName, null, TableInfo.Plugin, options, IsPublicRoom);
                    break;
            }
        });
    }

    public void JoinGame(string? LobbyId, string? RoomId, string? LobbyName, string? RoomName, string? PluginName,
        Action<RoomInfo>? OnJoinedRoom, Action<RoomInfo?>? OnJoinedRoomFailed)
    {
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        // There is no table to describe here, so the options rest on the profile and HUD data
        // alone, and the room is picked by its ids and names.
        var options = RoomRequests.OptionsForJoinById(Loop.Preferences().GetUserProfile(), Loop.Preferences().GetHudData());
        WhenAlive(() => JoinRoom(LobbyId, RoomId, PluginName, LobbyName, RoomName, options));
    }

    public void ReJoinRoom(RoomInfo roomInfo, Action<RoomInfo>? OnJoinedRoom, Action<RoomInfo?>? OnJoinedRoomFailed)
    {
        this.OnJoinedRoom = OnJoinedRoom;
        this.OnJoinedRoomFailed = OnJoinedRoomFailed;
        // Uses IsAlive directly instead of WhenAlive because the caller must learn of a lost
        // connection. In that case the failure callback receives null, whereas a refusal by the
        // server passes a RoomInfo through OnRoomJoinFailed; handlers must accept both.
        IsAlive(() =>
        {
            Dialogs()?.ShowLoader(Synchronizing);
            ReJoinRoom(roomInfo.LobbyId, roomInfo.RoomId);
        }, _ =>
        {
            if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::Failed to connect server");
            this.OnJoinedRoomFailed?.Invoke(null);
        });
    }

    public void LeaveRoom(string? LobbyId, string? RoomId, Action<RoomInfo>? OnLeaveRoomResponse)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::Raise a Leave Request::::LobbyId:::" + LobbyId + ":::RoomId:::" + RoomId);
        // Set before sending; OnLeaveRoom clears the active room's ids and then invokes this
        // callback.
        this.OnLeaveRoomResponse = OnLeaveRoomResponse;
        WhenAlive(() => LeaveRoom(LobbyId, RoomId));
    }

    /// <summary>
    /// The ids are copied out of ActiveRoom at once, so the request names the room that was active
    /// at the call even if it is sent later.
    /// </summary>
    public void LeaveRoom(Action<RoomInfo>? OnLeaveRoomResponse) =>
        LeaveRoom(ActiveRoom.LobbyId, ActiveRoom.RoomId, OnLeaveRoomResponse);

    public void SwitchRoom(string? LobbyId, string? RoomId, Action<RoomInfo>? OnSwitchRoomResponse)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::Raise a SwitchRoom Request::::LobbyId:::" + LobbyId + ":::RoomId:::" + RoomId);
        this.OnSwitchRoomResponse = OnSwitchRoomResponse;
        WhenAlive(() => SwitchRoom(LobbyId, RoomId));
    }

    /// <summary>
    /// Runs the action once IsAlive reports a usable connection. When it reports failure the action
    /// is dropped with only a log line and no request callback runs; a call that must report this
    /// uses IsAlive itself, as ReJoinRoom does.
    /// </summary>
    private void WhenAlive(Action send) => IsAlive(send, _ => Log.Debug(Tag + "::Failed to connect server"));

    // ---- routing ----

    private void OnEventResponse(BaseDataModel envelope)
    {
        // Envelopes of other types are ignored here.
        switch (envelope.Type)
        {
            case RequestType.EVENT:
                _EventResponse?.Invoke(envelope);
                break;
            case RequestType.RPC:
                // An exception in the RPC listener is logged and stops here, so it does not reach
                // the code that raised the event. The EVENT branch has no such guard, and its
                // exceptions travel on to the raiser.
                try
                {
                    _RpcResponse?.Invoke(envelope);
                }
                catch (Exception e)
                {
                    Log.Error("Please check the error::" + e.Message);
                }
                break;
        }
    }

    private void OnBrodcastResponse(BroadcastDataModel broadcast) => _BrodcastResponse?.Invoke(broadcast);

    // ---- room replies ----

    public override void OnRoomJoined(RoomInfo info)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug((Tag + "::OnRoomJoined::::\n" + HubJson.Serialize(info)).Colored(Colors.green));
        // Set before the callback, so a handler can at once use the sends that rely on ActiveRoom.
        ActiveRoom = info;
        OnJoinedRoom?.Invoke(info);
    }

    public override void OnRoomJoinFailed(RoomInfo info)
    {
        // Cleared first, so a failure handler that looks at ActiveRoom no longer finds the ids of
        // an earlier room.
        ClearActiveRoom();
        if (Log.IsOn(LogLevel.Debug)) Log.Debug((Tag + "::OnRoomJoinFailed::::\n" + HubJson.Serialize(info)).Colored(Colors.red));
        OnJoinedRoomFailed?.Invoke(info);
    }

    public override void OnSwitchRoom(RoomInfo info)
    {
        // The switch reply does not make its room the active one: the ids stay null until a join
        // reply sets them, and the callback gets the new room's details in info.
        ClearActiveRoom();
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnSwitchRoom::::\n" + HubJson.Serialize(info));
        OnSwitchRoomResponse?.Invoke(info);
    }

    public override void OnLeaveRoom(RoomInfo info)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnLeaveRoom::::\n" + HubJson.Serialize(info));
        // Cleared before the callback, so a handler that starts another join from there does not
        // have its state wiped afterwards.
        ClearActiveRoom();
        OnLeaveRoomResponse?.Invoke(info);
    }

    public override void OnUserConnected(LobbyInfo info)
    {
        // The callback takes no arguments; the lobby details only reach the debug log.
        OnUserConnect?.Invoke();
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnUserConnected:::::" + HubJson.Serialize(info));
    }

    public override void OnConnectUserFailed(LobbyInfo info)
    {
        OnUserConnectToFailed?.Invoke();
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnConnectUserFailed:::::" + HubJson.Serialize(info));
    }

    /// <summary>
    /// Changes the object in place, so ActiveRoom never becomes null here, and its other members
    /// keep their values. Whoever kept the RoomInfo handed to OnJoinedRoom holds this same object
    /// and sees its ids become null too.
    /// </summary>
    private void ClearActiveRoom()
    {
        ActiveRoom.LobbyId = null;
        ActiveRoom.RoomId = null;
    }

    // ---- connection notifications ----

    public override void OnConnected(IHubTransport connection)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("{0}::OnConnected:::{1}", Tag, ServerAddress));
        // Connected again: the drop's toast would otherwise still cover the restored table for a few seconds.
        Loop.AppManager()?.DismissToast(DisconnectedToast);
        base.OnConnected(connection);
    }

    public override void OnClosed(IHubTransport connection)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnDisconnected");
        // The toast is for drops only: it is skipped when IsDisconnected is set or offline mode is
        // on. Both are checked before base.OnClosed does its own handling.
        if (!IsDisconnected && !IsOfflineMode)
        {
            Loop.AppManager()?.ShowToast(DisconnectedToast);
        }
        base.OnClosed(connection);
    }

    public override void OnError(IHubTransport connection, string error)
    {
        base.OnError(connection, error);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(Tag + "::OnError: " + error);
    }

    public override void OnReconnected(IHubTransport connection)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("{0}::Reconnected:::{1}", Tag, ServerAddress));
        base.OnReconnected(connection);
    }

    public override void OnStateChanged(IHubTransport connection, HubConnectionState oldState, HubConnectionState newState)
    {
        base.OnStateChanged(connection, oldState, newState);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("{0}::State Changed {1} -> {2}", Tag, oldState, newState));
        // Covers every state but Connected, so moving from Connected to Reconnecting shows the
        // loader. The way back to Connected does not hide it here.
        if (newState != HubConnectionState.Connected && !IsOfflineMode)
        {
            Dialogs()?.ShowLoader(Connecting);
        }
    }

    private void OnInternetStateChange(InternetState state)
    {
        // Only the loss of internet is handled; its return changes nothing here, and offline mode
        // silences the message.
        if (state != InternetState.Disconnect || IsOfflineMode) return;
        Dialogs()?.ShowLoader(Connecting);
        Loop.AppManager()?.ShowToast(Constant.NoInternet);
    }

    /// <summary>
    /// The application manager's status takes precedence; the platform's reachability is asked only
    /// when there is no such manager.
    /// </summary>
    private bool HasInternet() => Loop.AppManager()?.GetInternetStatus() ?? Loop.Platform.Reachability.IsInternetReachable;

    /// <summary>
    /// May return null, for instance when no loop is found, so callers use "?." and the connection
    /// work goes on without any dialog.
    /// </summary>
    private ApplicationDialogManager? Dialogs() => LiveOrNodeLoop()?.DialogManager();
}
