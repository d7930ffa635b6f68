/*
 * Handles one client call from raw bytes to answer frame. InvokeAsync parses the JSON, copies what
 * it needs out of the document, validates it, then waits for the connection's gate and calls the
 * dispatcher. Failures before an id is known return null and are only logged; later ones, whether
 * refused input or a throwing hub method, become an error frame carrying that id. The gate is held
 * for the whole dispatcher call, so two calls made here for one connection do not overlap.
 */
namespace Ludo.Server.SignalR;

using System.Globalization;
using System.Text.Json;
using Ludo.Protocol;
using Microsoft.Extensions.Logging;

/// <summary>Reads a client's hub invocation <c>{"I","H","M","A","S"}</c>, runs it in the connection's turn and
/// builds the result frame.</summary>
internal sealed class InvocationProcessor(ConnectionManager manager, ILogger<InvocationProcessor> logger)
{
    /// <summary>
    /// Counts characters of the raw JSON text, including quotes and escapes. The state is only
    /// measured here and never passed on.
    /// </summary>
    private const int MaxStateChars = 4096;
    /// <summary>
    /// Deeper nesting makes the parser throw a JsonException, which TryParse treats as malformed
    /// JSON.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    /// <summary>Returns the result frame, or null when the message was not a readable invocation (logged; a client
    /// cannot be answered without an id).</summary>
    public async Task<byte[]?> InvokeAsync(ClassicConnection connection, ReadOnlyMemory<byte> json)
    {
        // These locals outlive the document, which reads directly from the caller's buffer. Only
        // strings and cloned elements may leave the using block, because the socket reader reuses
        // that buffer for its next message.
        string id;
        string? hub, method, error = null;
        JsonElement args;
        using (var doc = TryParse(connection, json))
        {
            if (doc is null)
                return null;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                logger.LogWarning("Connection {ConnectionId} sent a message that is not a hub invocation.", connection.Id);
                return null;
            }
            JsonElement? idElement = null, hubElement = null, methodElement = null, argsElement = null, stateElement = null;
            try
            {
                foreach (var p in root.EnumerateObject())
                {
                    // Member names are matched case-insensitively, as the classic server's JSON reader does.
                    switch (p.Name.ToUpperInvariant())
                    {
                        // When a member is repeated, even in another case ("i" after "I"), the
                        // last one wins. Unknown members are ignored.
                        case "I": idElement = p.Value; break;
                        case "H": hubElement = p.Value; break;
                        case "M": methodElement = p.Value; break;
                        case "A": argsElement = p.Value; break;
                        case "S": stateElement = p.Value; break;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A member name that is no valid UTF-16 (an escaped unpaired surrogate).
                logger.LogWarning("Connection {ConnectionId} sent a message that is not a hub invocation.", connection.Id);
                return null;
            }
            // An id may be a string or a number, and the answer carries it as a string: 7 returns
            // as "7". Numbers that do not fit a long, such as 1.5, keep their raw text. Any other
            // kind counts as no id.
            if (idElement is not { } idValue || ReadId(idValue) is not { } readId)
            {
                logger.LogWarning("Connection {ConnectionId} sent a hub invocation without an id.", connection.Id);
                return null;
            }
            id = readId;
            // A name that is missing or cannot be read becomes null here and is refused by the
            // checks below, where the error can be sent with the id.
            hub = hubElement is { } h && HubJson.TryGetText(h, out var hubText) ? hubText : null;
            method = methodElement is { } m && HubJson.TryGetText(m, out var methodText) ? methodText : null;
            // Clone detaches the arguments from the document. The default element has kind
            // Undefined, which later becomes an empty list.
            args = argsElement is { ValueKind: JsonValueKind.Array } a ? a.Clone() : default;

            // The first failing check decides the error text. A JSON null for "A" or "S" counts as
            // absent, so "A":null runs with no arguments while "A":5 is refused. Only when all
            // checks pass is the hub name replaced by the spelling the manager resolved.
            if (argsElement is { } ae && ae.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
                error = "Invalid hub invocation: arguments must be an array.";
            else if (stateElement is { } se && se.ValueKind != JsonValueKind.Null && se.GetRawText().Length > MaxStateChars)
                error = "Invalid hub invocation: state is too large.";
            else if (string.IsNullOrEmpty(hub) || !manager.TryResolveHub(hub, out var canonical))
                error = $"'{hub}' Hub could not be resolved.";
            else if (string.IsNullOrEmpty(method))
                error = "Invalid hub invocation: no method name.";
            else
                hub = canonical;
        }
        if (error is not null)
        {
            // A refused call never takes the gate or reaches the dispatcher.
            logger.LogWarning("Connection {ConnectionId} invocation {InvocationId} refused: {Error}", connection.Id, id, error);
            return Frames.HubResult(id, null, error, hubError: false);
        }

        var list = args.ValueKind == JsonValueKind.Array ? args.EnumerateArray().ToArray() : [];
        // Waits outside the try, so the finally releases the gate only after it was really taken.
        await connection.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await manager.Dispatcher.InvokeAsync(connection.Caller, hub!, method!, list).ConfigureAwait(false);
            // The frame is built inside the try, so a result that cannot be serialized is also
            // answered with an error instead of escaping to the read loop.
            return Frames.HubResult(id, result, null, false);
        }
        catch (HubException e)
        {
            // The exception's message reaches the client unchanged and is marked "H":true, so
            // whoever throws a HubException chooses text the client will see.
            return Frames.HubResult(id, null, e.Message, hubError: true);
        }
        catch (Exception e)
        {
            // The exception itself goes to the log only; the client's text names just the hub and
            // the method.
            logger.LogError(e, "Hub method {Hub}.{Method} failed for connection {ConnectionId}.", hub, method, connection.Id);
            return Frames.HubResult(id, null, $"There was an error invoking Hub method '{hub}.{method}'.", false);
        }
        finally
        {
            connection.Gate.Release();
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. The JSON bytes must stay
    /// unchanged until then, since parsing does not copy them.
    /// </summary>
    private JsonDocument? TryParse(ClassicConnection connection, ReadOnlyMemory<byte> json)
    {
        try
        {
            return JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            logger.LogWarning("Connection {ConnectionId} sent malformed JSON: {Reason}", connection.Id, e.Message);
            return null;
        }
    }

    // The .NET client sends the id as a string, the JavaScript client as a number.
    private static string? ReadId(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => HubJson.TryGetText(e, out var text) ? text : null,
        JsonValueKind.Number => e.TryGetInt64(out var n) ? n.ToString(CultureInfo.InvariantCulture) : e.GetRawText(),
        _ => null,
    };
}
