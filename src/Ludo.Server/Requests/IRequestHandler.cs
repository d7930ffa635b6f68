using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Server.Requests;

/// <summary>Who may call a request.</summary>
public enum RequestAccess
{
    /// <summary>Anyone connected (sign-in, registration, OTP, contact data).</summary>
    Anonymous = 0,

    /// <summary>Only a connection bound to a signed-in user. The router refuses the call when the connection is
    /// unbound, when the payload's "UserId" names another user, or when its "Guid" is not the live sign-in's.</summary>
    User = 1,
}

/// <summary>
/// One request/response call ("OnRequestEvent" with an RPC envelope). Exactly one handler per request name; names
/// are matched ignoring letter case. Register with <see cref="RequestServiceCollectionExtensions.AddRequestHandler{T}"/>.
/// Handlers are singletons and may be called concurrently for different connections.
/// </summary>
public interface IRequestHandler
{
    /// <summary>The request name as the client writes it in lower case ("getotp").</summary>
    string Name { get; }

    RequestAccess Access { get; }

    Task<RequestResult> HandleAsync(RequestContext context);
}

/// <summary>Everything a handler knows about one call. The caller's identity is <see cref="UserId"/>, taken from the
/// connection binding; never trust a user id read from <see cref="Data"/>.</summary>
public sealed class RequestContext
{
    public required string ConnectionId { get; init; }

    /// <summary>The user bound to the connection, or null before sign-in.</summary>
    public string? UserId { get; init; }

    /// <summary>Device id of the live sign-in bound to the connection, or null.</summary>
    public string? DeviceId { get; init; }

    /// <summary>Sign-in identifier of the bound user's live sign-in, or null.</summary>
    public string? SignInGuid { get; init; }

    public IPAddress? RemoteAddress { get; init; }

    /// <summary>The request name as received (any letter case).</summary>
    public required string Method { get; init; }

    /// <summary>The envelope's payload: a record as a JSON object, a map of texts, or null.</summary>
    public JsonElement? Data { get; init; }

    /// <summary>The room the client says it is in (may be null outside a room).</summary>
    public RoomInfo Room { get; init; } = new();

    public int ActionCode { get; init; }

    public CancellationToken Cancellation { get; init; }

    /// <summary>The payload as a record; false when it is absent or does not fit.</summary>
    public bool TryGetData<T>([NotNullWhen(true)] out T? value) => HubJson.TryDeserialize(Data, out value);

    /// <summary>The payload as a map of texts with case-insensitive keys; false when it is not a JSON object.</summary>
    public bool TryGetMap([NotNullWhen(true)] out Dictionary<string, string?>? map) => HubJson.TryReadTextMap(Data, out map);
}

/// <summary>What a handler answers: sent back as an RPC envelope naming the request.</summary>
public sealed record RequestResult(bool Status, string? Message, object? Data)
{
    /// <summary>When false, nothing is sent back (for requests whose answer the client ignores).</summary>
    public bool Reply { get; init; } = true;

    /// <summary>The name the answer carries when it is not the request's own (an answer of another kind).</summary>
    public string? Method { get; init; }

    public static RequestResult Ok(object? data = null, string? message = null) => new(true, message, data);

    public static RequestResult Fail(string message, object? data = null) => new(false, message, data);

    public static RequestResult NoReply { get; } = new(true, null, null) { Reply = false };
}
