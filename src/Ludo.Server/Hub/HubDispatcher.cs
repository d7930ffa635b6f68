/*
 * Turns incoming hub calls into calls on the session service, the rooms and the request router.
 * InvokeAsync guards the hub name and exceptions, DispatchAsync picks the handler, and Open or
 * OpenRoomRequest turns the encrypted argument into a record, both through OpenText. Results do
 * not travel back as return values: replies go out through the sender or are left to the services
 * called. A client has to get through CONNECTUSER first, because room calls, events and broadcasts
 * look up the connection's binding with sessions.Find and go no further without one.
 * OnDisconnectedAsync undoes this by telling the rooms, then the sessions, then the hooks.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Rooms;
using Ludo.Server.Sessions;
using Ludo.Server.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hub;

/// <summary>
/// The server methods of hub "Event". Every call carries one encrypted JSON text. A payload that is too long, not
/// Base64, encrypted with another key, not JSON or not the expected record is logged and, where the client waits
/// for a reply, answered with a failure; the connection always stays up. Unknown methods are ignored.
/// </summary>
public sealed class HubDispatcher(
    HubPayload payload,
    ISessionService sessions,
    IRoomFront rooms,
    RequestRouter requests,
    HubSender sender,
    IOptions<LudoServerOptions> options,
    ILogger<HubDispatcher> log,
    IHostApplicationLifetime? lifetime = null,
    IEnumerable<IUserConnectedHook>? connectedHooks = null) : IHubDispatcher
{
    /// <summary>
    /// Copied once, so the hooks run in the same order on connect and on disconnect; with none
    /// registered the loops simply do nothing.
    /// </summary>
    private readonly IUserConnectedHook[] _hooks = connectedHooks?.ToArray() ?? [];

    /// <summary>
    /// Read once at construction, so a later change of the option does not reach this instance.
    /// </summary>
    private readonly int _maxPayloadChars = options.Value.MaxPayloadChars;

    /// <summary>
    /// The result is null for success, a foreign hub and a logged failure alike, so a caller cannot
    /// tell them apart by it.
    /// </summary>
    public async Task<object?> InvokeAsync(HubCaller caller, string hub, string method, IReadOnlyList<JsonElement> args)
    {
        if (!string.Equals(hub, NetworkConstent.HubName, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        try
        {
            await DispatchAsync(caller, method, args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is filtered out above and passes on to the caller; other exceptions end
            // here, which keeps one bad call from reaching the transport.
            log.LogError(e, "HubDispatcher:::{Method}:::{Connection}:::failed", method, caller.ConnectionId);
        }
        return null;
    }

    /// <summary>
    /// No user is known yet at this point; the connection gets one only when CONNECTUSER succeeds.
    /// </summary>
    public Task OnConnectedAsync(HubCaller caller)
    {
        log.LogDebug("HubDispatcher:::Connected:::{Connection}", caller.ConnectionId);
        return Task.CompletedTask;
    }

    public Task OnReconnectedAsync(HubCaller caller) => Task.CompletedTask;

    /// <summary>
    /// The order matters: the rooms hear of the loss while the connection is still bound, then the
    /// binding goes, then the hooks are told. A failure in the room call is caught, so that
    /// unbinding and the hooks still follow.
    /// </summary>
    public async Task OnDisconnectedAsync(HubCaller caller, bool stopCalled)
    {
        log.LogDebug("HubDispatcher:::Disconnected:::{Connection}::stop {Stop}", caller.ConnectionId, stopCalled);
        try
        {
            await rooms.ConnectionLostAsync(caller.ConnectionId).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A room on a node that just went away: the place is kept there, and the player's rejoin finds it.
            log.LogWarning(e, "HubDispatcher:::Disconnected:::{Connection}:::the room did not hear of it", caller.ConnectionId);
        }
        sessions.Unbind(caller.ConnectionId);
        foreach (var hook in _hooks)
        {
            RunHook(hook, h => h.ConnectionClosed(caller.ConnectionId));
        }
    }

    private async Task DispatchAsync(HubCaller caller, string method, IReadOnlyList<JsonElement> args)
    {
        var connection = caller.ConnectionId;
        // Upper-casing makes method names case-insensitive ("JoinRoom" and "joinroom" both reach
        // JOINROOM), so a new case label must be written in capitals or it will never match.
        switch (method.ToUpperInvariant())
        {
            case "CONNECTUSER":
                // A payload that does not open arrives as null and is still passed on, because the
                // client waits for an answer and ConnectUserAsync sends the refusal.
                await ConnectUserAsync(connection, Open<Actor>(method, connection, args)).ConfigureAwait(false);
                break;
            case "JOINROOM":
                await JoinAsync(connection, OpenRoomRequest(method, connection, args)).ConfigureAwait(false);
                break;
            case "REJOINROOM":
                await RejoinAsync(connection, OpenRoomRequest(method, connection, args)).ConfigureAwait(false);
                break;
            case "LEAVEROOM":
                await LeaveAsync(connection, OpenRoomRequest(method, connection, args)).ConfigureAwait(false);
                break;
            case "ONREQUESTEVENT":
            case "ONGLOBALEVENT":
                // Unlike the room calls, an envelope that does not open ends here with only the
                // log line from Open; nothing is sent to the client.
                if (Open<BaseDataModel>(method, connection, args) is { } envelope)
                {
                    await RouteAsync(caller, envelope).ConfigureAwait(false);
                }
                break;
            case "PUBLICBROADCAST":
                // Both must hold: a readable broadcast and a bound connection. The user id comes
                // from the binding and not from the payload.
                if (Open<BroadcastDataModel>(method, connection, args) is { } broadcast && sessions.Find(connection) is { } binding)
                {
                    await rooms.BroadcastAsync(connection, binding.UserId, broadcast).ConfigureAwait(false);
                }
                break;
            default:
                log.LogDebug("HubDispatcher:::unknown method {Method}", method);
                break;
        }
    }

    private async Task ConnectUserAsync(string connection, Actor? actor)
    {
        // A missing actor and a sign-in the session service turns down (null) take the same path
        // to OnConnectUserFailed.
        if (actor is not null && await sessions.ConnectUserAsync(connection, actor.UserId, actor.DeviceId).ConfigureAwait(false) is { } signIn)
        {
            // Sent before the hooks run, so a failing hook cannot cost the client its answer.
            sender.Send(connection, NetworkConstent.Client.OnConnectUser, new LobbyInfo());
            foreach (var hook in _hooks)
            {
                RunHook(hook, h => h.UserConnected(connection, signIn.UserId));
            }
            return;
        }
        log.LogInformation("HubDispatcher:::ConnectUser refused:::{Connection}", connection);
        sender.Send(connection, NetworkConstent.Client.OnConnectUserFailed, new LobbyInfo());
    }

    // One failing hook must not keep the others (or the binding) from happening.
    private void RunHook(IUserConnectedHook hook, Action<IUserConnectedHook> call)
    {
        try
        {
            call(hook);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "HubDispatcher:::hook {Hook} failed", hook.GetType().Name);
        }
    }

    private async Task JoinAsync(string connection, RoomRequest? request)
    {
        // Caller has already sent the failure when it gives null, so returning is enough; a
        // non-null user id also proves that request is not null, which the "!" below relies on.
        if (Caller(connection, request, NetworkConstent.Client.OnRoomJoinFailed) is not { } userId)
        {
            return;
        }
        // Options that do not parse become null instead of failing the join, and a request that
        // does not say whether the room is public counts as public.
        var options = request!.TryGetRoomOptions(out var parsed) ? parsed : null;
        var join = new JoinRequest(request.Lobby, request.RoomName, request.Plugin, request.IsPublicRoom ?? true, options);
        // This is the method named inside the payload, not the hub method, so a JOINROOM call can
        // also rejoin or switch rooms.
        switch (request.Method)
        {
            case RoomRequests.MethodJoinOrCreate:
                await rooms.JoinOrCreateAsync(connection, userId, join).ConfigureAwait(false);
                break;
            case RoomRequests.MethodJoinRandom:
                await rooms.JoinRandomAsync(connection, userId, join).ConfigureAwait(false);
                break;
            case RoomRequests.MethodJoinById:
                await rooms.JoinByIdAsync(connection, userId, request.LobbyId, request.RoomId, options, request.Lobby, request.RoomName).ConfigureAwait(false);
                break;
            case RoomRequests.MethodReJoin:
                await rooms.RejoinAsync(connection, userId, request.LobbyId, request.RoomId).ConfigureAwait(false);
                break;
            case RoomRequests.MethodSwitch:
                await rooms.SwitchAsync(connection, userId, request.LobbyId, request.RoomId).ConfigureAwait(false);
                break;
            default:
                sender.Send(connection, NetworkConstent.Client.OnRoomJoinFailed, new RoomInfo { Msg = RoomMessages.InvalidRequest });
                break;
        }
    }

    private async Task RejoinAsync(string connection, RoomRequest? request)
    {
        if (Caller(connection, request, NetworkConstent.Client.OnRoomJoinFailed) is { } userId)
        {
            await rooms.RejoinAsync(connection, userId, request!.LobbyId, request.RoomId).ConfigureAwait(false);
        }
    }

    private async Task LeaveAsync(string connection, RoomRequest? request)
    {
        // Leaving has no failure method of its own: a refusal goes out as OnLeaveRoom with Msg
        // filled in.
        if (Caller(connection, request, NetworkConstent.Client.OnLeaveRoom) is not { } userId)
        {
            return;
        }
        var playerInfo = request!.TryGetPlayerInfo(out var info) ? info : null;
        await rooms.LeaveAsync(connection, userId, request.LobbyId, request.RoomId, playerInfo).ConfigureAwait(false);
    }

    /// <summary>The bound user of a room request, or null after answering with the reason.</summary>
    private string? Caller(string connection, RoomRequest? request, string failureMethod)
    {
        // The request is checked before the session. An unreadable payload gives InvalidRequest
        // with null ids, even on a bound connection; a readable one on an unbound connection gives
        // ConnectFirst and echoes its LobbyId and RoomId.
        var binding = request is null ? null : sessions.Find(connection);
        if (binding is not null)
        {
            return binding.UserId;
        }
        var message = request is null ? RoomMessages.InvalidRequest : RoomMessages.ConnectFirst;
        sender.Send(connection, failureMethod, new RoomInfo { Msg = message, LobbyId = request?.LobbyId, RoomId = request?.RoomId });
        return null;
    }

    private async Task RouteAsync(HubCaller caller, BaseDataModel envelope)
    {
        // An RPC is routed without a binding lookup here, so the router also receives calls from
        // connections that have not signed in. Events need a binding and are dropped silently
        // without one, as is an envelope of another type.
        switch (envelope.Type)
        {
            case RequestType.RPC:
                // The token ends requests when the host stops; without a lifetime it is the
                // default token, which never cancels.
                await requests.RouteAsync(caller.ConnectionId, caller.RemoteAddress, envelope, lifetime?.ApplicationStopping ?? default).ConfigureAwait(false);
                break;
            case RequestType.EVENT:
            case RequestType.GLOBAL:
                if (sessions.Find(caller.ConnectionId) is { } binding)
                {
                    await rooms.RaiseEventAsync(caller.ConnectionId, binding.UserId, envelope).ConfigureAwait(false);
                }
                break;
        }
    }

    private RoomRequest? OpenRoomRequest(string method, string connection, IReadOnlyList<JsonElement> args)
    {
        var text = OpenText(method, connection, args);
        if (text is null)
        {
            return null;
        }
        if (!RoomRequests.TryParse(text, out var request))
        {
            log.LogWarning("HubDispatcher:::{Method}:::{Connection}:::payload is not a room request map", method, connection);
            return null;
        }
        return request;
    }

    private T? Open<T>(string method, string connection, IReadOnlyList<JsonElement> args) where T : class
    {
        var text = OpenText(method, connection, args);
        if (text is null)
        {
            return null;
        }
        if (!HubJson.TryDeserialize<T>(text, out var value))
        {
            log.LogWarning("HubDispatcher:::{Method}:::{Connection}:::payload is not a {Record}", method, connection, typeof(T).Name);
            return null;
        }
        return value;
    }

    /// <summary>The decrypted text of the single argument, or null (logged without the payload: it may carry a PIN).</summary>
    private string? OpenText(string method, string connection, IReadOnlyList<JsonElement> args)
    {
        // Only the first argument is read; further ones are ignored.
        if (args.Count < 1 || !HubJson.TryGetText(args[0], out var cipherText))
        {
            log.LogWarning("HubDispatcher:::{Method}:::{Connection}:::argument is not a text", method, connection);
            return null;
        }
        // Checked before decryption, so an oversized text costs no cipher work. The limit itself
        // is allowed: with the default of 65536, a text of 65536 characters passes and one of
        // 65537 is refused.
        if (cipherText is { Length: var length } && length > _maxPayloadChars)
        {
            log.LogWarning("HubDispatcher:::{Method}:::{Connection}:::payload of {Length} characters exceeds {Max}", method, connection, length, _maxPayloadChars);
            return null;
        }
        if (!payload.Cipher.TryDecrypt(cipherText, out var plain, out var failure))
        {
            log.LogWarning("HubDispatcher:::{Method}:::{Connection}:::payload rejected: {Failure}", method, connection, failure);
            return null;
        }
        return plain;
    }
}
