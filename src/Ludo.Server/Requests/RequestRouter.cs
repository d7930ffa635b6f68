/*
 * Takes one RPC envelope from a connection to its answer. RouteAsync looks up the handler by name,
 * finds the connection's binding and passes both to Authorize, which yields either a refusal or
 * null to proceed. Only on null is a RequestContext built and the handler run; a refusal, a
 * handler's result and a caught exception then share the same reply path. The router changes no
 * fields of its own, so calls depend only on their arguments and the injected services.
 */
using System.Net;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Hub;
using Ludo.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Requests;

/// <summary>
/// Runs an RPC envelope through its handler and answers through "EventResponse" with an envelope naming the
/// request. Identity comes from the connection binding only; unknown names are ignored, as the client ignores
/// names it does not know.
/// </summary>
public sealed class RequestRouter(RequestRegistry registry, ISessionService sessions, HubSender sender, ILogger<RequestRouter> log)
{
    public const string SignInFirst = "Please sign in first.";
    public const string OtherUser = "This request is for another user.";
    public const string StaleSignIn = "Your session has expired. Please sign in again.";
    public const string Failed = "Something went wrong. Please try again.";

    public async Task RouteAsync(string connectionId, IPAddress? remoteAddress, BaseDataModel envelope, CancellationToken cancellation = default)
    {
        if (!registry.TryGet(envelope.Method, out var handler))
        {
            log.LogDebug("RequestRouter:::Unknown request::{Method}", envelope.Method);
            return;
        }
        var binding = sessions.Find(connectionId);
        var result = Authorize(handler, binding, envelope.Data);
        if (result is null)
        {
            // UserId, DeviceId and SignInGuid come from the binding and stay null on an unbound
            // connection, which only Anonymous handlers can meet here.
            var context = new RequestContext
            {
                ConnectionId = connectionId,
                UserId = binding?.UserId,
                DeviceId = binding?.SignIn.DeviceId,
                SignInGuid = binding?.SignIn.Guid,
                RemoteAddress = remoteAddress,
                Method = envelope.Method!,
                Data = envelope.Data,
                Room = new RoomInfo { RoomId = envelope.RoomId, LobbyId = envelope.LobbyId },
                ActionCode = envelope.ActionCode,
                Cancellation = cancellation,
            };
            // Cancellation requested through this call's own token passes on to the caller with no
            // answer sent; a handler's unrelated OperationCanceledException, such as an inner
            // timeout, becomes a Failed answer.
            try
            {
                result = await handler.HandleAsync(context).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellation.IsCancellationRequested)
            {
                // The reason stays in the server log; the client gets a plain failure and keeps its connection.
                log.LogError(e, "RequestRouter:::{Method}:::handler failed", handler.Name);
                result = RequestResult.Fail(Failed);
            }
        }
        if (!result.Reply)
        {
            return;
        }
        // A handler may rename its answer: LeaderboardListHandler sets Method for "LastMonth".
        // Otherwise the handler's own spelling is used, whatever letter case arrived. ActionCode,
        // RoomId and LobbyId are echoed from the envelope.
        var answer = EnvelopeExtensions.CreateResponse(RequestType.RPC, null, result.Method ?? handler.Name, result.Status, result.Message, result.Data, envelope.ActionCode);
        answer.RoomId = envelope.RoomId;
        answer.LobbyId = envelope.LobbyId;
        sender.SendEnvelope(connectionId, answer);
    }

    /// <summary>
    /// Returns null to let the call proceed, or the failure to send instead of running the handler.
    /// </summary>
    private RequestResult? Authorize(IRequestHandler handler, ConnectionBinding? binding, JsonElement? data)
    {
        if (handler.Access == RequestAccess.Anonymous)
        {
            return null;
        }
        if (binding is null)
        {
            return RequestResult.Fail(SignInFirst);
        }
        if (!HubJson.TryReadTextMap(data, out var map))
        {
            return null;
        }
        // An absent or empty "UserId" passes, since handlers take identity from the context; the
        // comparison is case-sensitive.
        if (map.TryGetValue("UserId", out var userId) && !string.IsNullOrEmpty(userId) && userId != binding.UserId)
        {
            log.LogWarning("RequestRouter:::{Method}:::refused: names another user", handler.Name);
            return RequestResult.Fail(OtherUser);
        }
        // Checked only when the payload carries the key, but a null value still goes to
        // IsLiveGuid.
        if (map.TryGetValue("Guid", out var guid) && !sessions.IsLiveGuid(binding.UserId, guid))
        {
            return RequestResult.Fail(StaleSignIn);
        }
        return null;
    }
}
