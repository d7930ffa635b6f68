/*
 * Answers the HTTP requests of the hub endpoint. TryMatch decides from the path whether a request
 * belongs here and yields its command; HandleAsync then sets the common headers and hands over to
 * RouteAsync. Negotiate and ping are answered at once, while the other commands first pass checks
 * of transport, token, user and hubs. A client negotiates to get a token, then connects, which is
 * the step that may create the connection in the manager; start, send, reconnect and poll are
 * refused when the manager no longer finds it. Receive requests attach a transport to the
 * connection and detach it when they end.
 */
namespace Ludo.Server.SignalR;

using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

/// <summary>The HTTP side of the endpoint: one entry point that routes on the command at the end of the path
/// (negotiate, ping, start, send, abort, and the receive commands connect, reconnect and poll).</summary>
internal sealed class ClassicSignalRHandler(ConnectionManager manager, InvocationProcessor invocations,
    ConnectionTokenProtector tokens, IHostApplicationLifetime lifetime, ILogger<ClassicSignalRHandler> logger)
{
    private const string Json = "application/json; charset=UTF-8";
    private const string WebSocketsName = "webSockets";
    private const string LongPollingName = "longPolling";

    /// <summary>Matches "/signalr/cmd" and "//signalr/cmd" (the game's client doubles the slash), any case.</summary>
    public bool TryMatch(PathString path, out string command)
    {
        // Stays empty when the path is not ours, so a caller may read it only after true.
        command = "";
        var p = path.Value ?? "";
        if (p.StartsWith("//", StringComparison.Ordinal))
            p = p[1..];
        // The length test comes first, so the index that follows stays in range, and it also
        // rejects a path with nothing after the slash. With the prefix "/signalr" (8 characters),
        // "//signalr/Poll" loses one slash, has '/' at index 8 and gives "/poll"; "/signalrx/poll"
        // has 'x' there and is passed on.
        var prefix = manager.Options.Path;
        if (p.Length <= prefix.Length + 1 || !p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || p[prefix.Length] != '/')
            return false;
        // The command keeps its leading slash and is lower-cased, because the switches in
        // RouteAsync compare exact text such as "/poll".
        command = p[prefix.Length..].ToLowerInvariant();
        return true;
    }

    public async Task HandleAsync(HttpContext context, string command)
    {
        // Headers must be set before routing: once a handler has begun writing the body they can
        // no longer change.
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.Headers.CacheControl = "no-cache";
        try
        {
            await RouteAsync(context, command).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; nothing to answer.
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException)
        {
            // The response may already be partly written, so no error status can be promised; the
            // request is cut off instead.
            logger.LogDebug("Request {Command} failed: {Reason}", command, e.Message);
            context.Abort();
        }
    }

    /// <summary>
    /// The first switch handles what needs no token and turns unknown commands away. What is left
    /// shares the checks below, and their order decides which error a client sees when several
    /// things are wrong.
    /// </summary>
    private async Task RouteAsync(HttpContext context, string command)
    {
        var query = context.Request.Query;
        switch (command)
        {
            case "/negotiate":
                await NegotiateAsync(context).ConfigureAwait(false);
                return;
            case "/ping":
                await WriteJsonAsync(context, "{\"Response\":\"pong\"}"u8.ToArray()).ConfigureAwait(false);
                return;
            case "/start" or "/send" or "/abort" or "/connect" or "/reconnect" or "/poll":
                break;
            default:
                await RefuseAsync(context, StatusCodes.Status404NotFound, "Unknown command.").ConfigureAwait(false);
                return;
        }

        var transport = query["transport"].ToString();
        var isWebSockets = transport.Equals(WebSocketsName, StringComparison.OrdinalIgnoreCase);
        if (!isWebSockets && !transport.Equals(LongPollingName, StringComparison.OrdinalIgnoreCase))
        {
            await RefuseAsync(context, 400, "Protocol error: Unknown transport.").ConfigureAwait(false);
            return;
        }
        var token = query["connectionToken"].ToString();
        if (token.Length == 0)
        {
            await RefuseAsync(context, 400, "Protocol error: Missing connection token.").ConfigureAwait(false);
            return;
        }
        // From here on the connection id comes out of the token, not from a plain query value, so
        // requests of one client find the same connection.
        if (!tokens.TryUnprotect(token, out var connectionId, out var userName))
        {
            await RefuseAsync(context, 400, "The ConnectionId is in the incorrect format.").ConfigureAwait(false);
            return;
        }
        // The name from the token must equal this request's user, ignoring case. Without a
        // signed-in user, UserName gives an empty string, the same value NegotiateAsync passes to
        // Protect.
        if (!string.Equals(userName, UserName(context), StringComparison.OrdinalIgnoreCase))
        {
            await RefuseAsync(context, 403,
                "Unrecognized user identity. The user identity cannot change during an active SignalR connection.")
                .ConfigureAwait(false);
            return;
        }
        if (!TryReadHubs(query["connectionData"].ToString(), out var hubs, out var hubError))
        {
            await RefuseAsync(context, 400, hubError).ConfigureAwait(false);
            return;
        }

        switch (command)
        {
            case "/start":
                await StartAsync(context, connectionId).ConfigureAwait(false);
                break;
            case "/send":
                await SendAsync(context, connectionId).ConfigureAwait(false);
                break;
            case "/abort":
                // An abort for a connection that is already gone is not an error: the client gets
                // the same empty answer, so repeating it does no harm.
                if (manager.Find(connectionId) is { } gone)
                    await manager.RemoveAsync(gone, stopCalled: true).ConfigureAwait(false);
                context.Response.ContentType = "text/plain";
                break;
            default:
                // Only connect, reconnect and poll can reach this default, since the first switch
                // has returned for anything else.
                await ReceiveAsync(context, command, isWebSockets, new HubCaller(connectionId,
                    context.Connection.RemoteIpAddress), hubs).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Makes only an id and its token; nothing is registered with the manager here, so a client
    /// that never connects leaves no connection behind.
    /// </summary>
    private async Task NegotiateAsync(HttpContext context)
    {
        // A token sent with negotiate (a restarting client may send a stale one) is ignored.
        var connectionId = Guid.NewGuid().ToString("D");
        var token = tokens.Protect(connectionId, UserName(context));
        var path = context.Request.Path.Value ?? "";
        // Cuts the command's 10 characters off the path as the client sent it, so
        // "//signalr/negotiate" gives "//signalr" and the doubled slash is kept in the returned
        // url. Cutting by length works in any letter case.
        var url = path[..^"/negotiate".Length];
        var protocol = Frames.ResolveProtocol(context.Request.Query["clientProtocol"].ToString());
        await WriteJsonAsync(context, Frames.Negotiate(url, token, connectionId, manager.Options, protocol))
            .ConfigureAwait(false);
    }

    private async Task StartAsync(HttpContext context, string connectionId)
    {
        if (manager.Find(connectionId) is not { } connection)
        {
            await RefuseAsync(context, 400, "Protocol error: the connection is not open.").ConfigureAwait(false);
            return;
        }
        if (!await manager.StartAsync(connection).ConfigureAwait(false))
        {
            await RefuseAsync(context, 500, "The connection could not be started.").ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(context, "{\"Response\":\"started\"}"u8.ToArray()).ConfigureAwait(false);
    }

    private async Task SendAsync(HttpContext context, string connectionId)
    {
        if (manager.Find(connectionId) is not { } connection)
        {
            await RefuseAsync(context, 400, "Protocol error: the connection is not open.").ConfigureAwait(false);
            return;
        }
        // Two limits apply: a rough one on the raw body and the exact one on the decoded data. One
        // byte can become three characters, as in "%22", and 64 leaves room for the field name; a
        // maximum of 1000 lets 3064 raw bytes in.
        var max = manager.Options.MaxIncomingMessageBytes;
        // Form encoding can triple the size of the text.
        var body = await ReadBodyAsync(context, max * 3 + 64).ConfigureAwait(false);
        if (body is null)
        {
            await RefuseAsync(context, 413, "The message is too large.").ConfigureAwait(false);
            return;
        }
        // The .NET client posts "data=…" without a Content-Type header, so the body is read as a form whatever the
        // header says; long polling may also carry the data in the query.
        var data = QueryHelpers.ParseQuery(body).TryGetValue("data", out var fromBody) ? fromBody.ToString()
            : context.Request.Query["data"].ToString();
        // The exact check is still needed, because unescaped text passes the raw limit at up to
        // about three times the maximum.
        var bytes = Encoding.UTF8.GetBytes(data);
        if (bytes.Length > max)
        {
            logger.LogWarning("Connection {ConnectionId} sent a message over {Max} bytes.", connectionId, max);
            await RefuseAsync(context, 413, "The message is too large.").ConfigureAwait(false);
            return;
        }
        // Null means the bytes were not an invocation, which is the client's protocol error.
        var result = await invocations.InvokeAsync(connection, bytes).ConfigureAwait(false);
        if (result is null)
        {
            await RefuseAsync(context, 400, "Protocol error: the message is not a hub invocation.").ConfigureAwait(false);
            return;
        }
        await WriteJsonAsync(context, result).ConfigureAwait(false);
    }

    /// <summary>
    /// Serves connect, reconnect and poll. Refusals with a status code must come before the socket
    /// is accepted, because after the upgrade no HTTP answer can be sent.
    /// </summary>
    private async Task ReceiveAsync(HttpContext context, string command, bool isWebSockets, HubCaller caller,
        IReadOnlyList<string> hubs)
    {
        if (manager.ShuttingDown)
        {
            await RefuseAsync(context, 503, "The server is shutting down.").ConfigureAwait(false);
            return;
        }
        if (isWebSockets && !context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 400, "Not a valid web socket request.").ConfigureAwait(false);
            return;
        }
        var messageId = context.Request.Query["messageId"].ToString();
        // A long poll may carry its message id in a form body instead of the query. The content
        // type is tested first because reading a form throws when the request has none.
        if (messageId.Length == 0 && !isWebSockets && context.Request.HasFormContentType)
            messageId = (await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false))["messageId"].ToString();
        // Stays null when the client names no message; StartPosition then begins at the oldest
        // kept one.
        long? cursor = null;
        if (messageId.Length > 0 && !Frames.TryParseCursor(messageId, manager.CursorPrefix, out cursor))
        {
            await RefuseAsync(context, 400, "Protocol error: Invalid message id.").ConfigureAwait(false);
            return;
        }

        ClassicConnection? connection;
        if (command == "/connect")
        {
            // Only connect may create a connection; the other commands need one that exists.
            connection = manager.GetOrAdd(caller, hubs);
        }
        else if ((connection = manager.Find(caller.ConnectionId)) is null)
        {
            // Timed out or aborted: the client has to start over with a new negotiation.
            await RefuseAsync(context, 404, "The connection is no longer active.").ConfigureAwait(false);
            return;
        }

        // The cursor also confirms receipt. With messages 5 to 9 kept, a cursor of 7 drops 5 to 7
        // and the next one sent is 8; without a cursor the position is 4 and all five are sent.
        var position = connection.StartPosition(cursor);
        var now = manager.Time.GetTimestamp();
        if (isWebSockets)
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var transport = new ServerWebSocketTransport(connection, socket, position, now, manager, invocations, logger);
            // False means the connection ended since it was looked up. The using declaration
            // disposes the socket on return.
            if (!Attach(connection, transport))
                return;
            try
            {
                await transport.RunAsync(command == "/reconnect", lifetime.ApplicationStopping).ConfigureAwait(false);
            }
            finally
            {
                // Does nothing if a newer transport has taken over; otherwise it records when the
                // connection was left without one, which the heartbeat reads through Inspect.
                connection.Detach(transport, manager.Time.GetTimestamp());
            }
            return;
        }

        var poll = new ServerLongPollTransport(connection, context, position, now);
        if (!Attach(connection, poll))
        {
            await RefuseAsync(context, 404, "The connection is no longer active.").ConfigureAwait(false);
            return;
        }
        try
        {
            byte[] frame;
            // With force set, TakeFrame builds a frame even when no message waits, so its result
            // is not null here. It advances the position before the write; if the write fails, the
            // client can ask again from its last cursor, as unconfirmed messages stay buffered
            // while space and age allow.
            if (command == "/connect")
            {
                // The init answer goes out at once; polling starts with the next request.
                frame = connection.TakeFrame(ref poll.Position, 5000, init: true, force: true, manager.CursorPrefix, out _)!;
            }
            else
            {
                // The dispatcher hears of the reconnect before the poll starts waiting, as that
                // wait may be long. A plain poll skips this.
                if (command == "/reconnect")
                    await manager.RunLifecycleAsync(connection, static (d, c) => d.OnReconnectedAsync(c), "OnReconnected")
                        .ConfigureAwait(false);
                frame = await poll.WaitForFrameAsync(manager.CursorPrefix, context.RequestAborted).ConfigureAwait(false);
            }
            await WriteJsonAsync(context, frame).ConfigureAwait(false);
        }
        finally
        {
            connection.Detach(poll, manager.Time.GetTimestamp());
        }
    }

    /// <summary>Makes the transport live, ending the one it replaces (a client that switched transports or
    /// reconnected before the server noticed the drop).</summary>
    private static bool Attach(ClassicConnection connection, TransportBase transport)
    {
        // The connection returns the new transport itself to say that it is gone, so that case
        // must be told apart before the old one is ended. Ending the old one comes after the swap,
        // which makes its later Detach a no-op.
        var old = connection.Attach(transport);
        if (old == transport)
            return false;
        old?.End();
        return true;
    }

    /// <summary>
    /// Returns null when the body is over the limit.
    /// </summary>
    private static async Task<string?> ReadBodyAsync(HttpContext context, int limit)
    {
        // A chunked request has no length, and comparing null gives false, so the loop below has
        // to count as well.
        if (context.Request.ContentLength > limit)
            return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never holds more than the limit.
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy but may be longer than what was written, hence the explicit
        // length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads connectionData: <c>[{"Name":"Event"}]</c>, member name in any case.</summary>
    private bool TryReadHubs(string connectionData, out IReadOnlyList<string> hubs, out string error)
    {
        hubs = [];
        error = "";
        // No connectionData is allowed and means no hubs.
        if (connectionData.Length == 0)
            return true;
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(connectionData);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException("not an array");
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    throw new JsonException("not an object");
                // If an object repeats the member, the last string value wins; if it has none, the
                // name stays null and is refused.
                string? name = null;
                foreach (var p in item.EnumerateObject())
                    if (p.Name.Equals("Name", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                        name = p.Value.GetString();
                if (name is null || !manager.TryResolveHub(name, out var canonical))
                {
                    error = $"'{name}' Hub could not be resolved.";
                    return false;
                }
                // Compares resolved names, so two spellings that resolve to one hub count as
                // duplicates.
                if (names.Contains(canonical))
                {
                    error = "Duplicate Hub names found.";
                    return false;
                }
                names.Add(canonical);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = "Protocol error: Invalid connectionData.";
            return false;
        }
        // Assigned only after the whole list passed, so a failure leaves the caller an empty list.
        hubs = names;
        return true;
    }

    private static string UserName(HttpContext context) => context.User.Identity?.Name ?? "";

    private static async Task WriteJsonAsync(HttpContext context, byte[] body)
    {
        context.Response.ContentType = Json;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Must run before anything is written to the response, since it sets the status. It does not
    /// stop the caller, which has to return by itself.
    /// </summary>
    private async Task RefuseAsync(HttpContext context, int status, string message)
    {
        logger.LogWarning("Refused {Method} {Path}: {Status} {Message}", context.Request.Method, context.Request.Path,
            status, message);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(message, context.RequestAborted).ConfigureAwait(false);
    }
}
