/*
 * Turns connections' messages, calls, results and negotiation answers into UTF-8 JSON, and
 * converts between message ids and cursors. PersistentResponse joins bytes that are already JSON,
 * such as those ClientInvocation returns, while the other builders write through a Utf8JsonWriter
 * into a growing buffer. ClientInvocation and HubResult share WriteValue for values whose type is
 * known only at run time. Nothing here keeps state between calls, so the methods can run
 * concurrently.
 */
namespace Ludo.Server.SignalR;

using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>The JSON texts of the wire, written by hand where member order and exact spelling matter.</summary>
internal static class Frames
{
    /// <summary>
    /// One array serves all connections, so callers must not change its bytes.
    /// </summary>
    public static readonly byte[] KeepAlive = "{}"u8.ToArray();
    // Relaxed escaping keeps texts readable ("'" and "é" as themselves); every frame is served as JSON, never HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Sets no naming policy, so the properties of serialized objects go out under their declared
    /// names unless an attribute says otherwise.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The id is written as lower-case hex without padding: prefix "p" and id 255 give "p-ff".
    /// TryParseCursor reads the same form back.
    /// </summary>
    public static string Cursor(string prefix, long id) => prefix + "-" + id.ToString("x", CultureInfo.InvariantCulture);

    /// <summary>Reads a cursor. A cursor of another process (other prefix) counts as none (null id, true), so the
    /// transport starts at the oldest kept message; broken syntax is false.</summary>
    public static bool TryParseCursor(string text, string prefix, out long? id)
    {
        id = null;
        // Splitting at the last dash lets the prefix itself contain dashes, since hex digits never
        // do.
        var dash = text.LastIndexOf('-');
        // A dash at index 0 or no dash at all (-1) is broken syntax. Sixteen hex digits with the
        // top bit set parse as a negative long, for example "ffffffffffffffff" as -1, so the sign
        // needs its own check.
        if (dash <= 0 || !long.TryParse(text.AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            || value < 0)
            return false;
        // The comparison is exact, including case. On a mismatch id stays null although the method
        // returns true, so callers must check both.
        if (text.AsSpan(0, dash).SequenceEqual(prefix))
            id = value;
        return true;
    }

    /// <summary><c>{"C":cursor,["S":1,]"M":[m1,m2,…]}</c>; each message is already JSON.</summary>
    public static byte[] PersistentResponse(string cursor, bool init, byte[][] messages)
    {
        // The cursor goes in unescaped and must be plain ASCII without quotes or backslashes. The
        // length below also counts one byte for each character of this head.
        var head = init ? "{\"C\":\"" + cursor + "\",\"S\":1,\"M\":[" : "{\"C\":\"" + cursor + "\",\"M\":[";
        // Two bytes close the array and the object, and n messages need n - 1 commas; Math.Max
        // keeps an empty list from counting -1. A 16-character head with two 10-byte messages
        // gives 16 + 2 + 1 + 20 = 39.
        var length = head.Length + 2 + Math.Max(0, messages.Length - 1);
        foreach (var m in messages)
            length += m.Length;
        var frame = new byte[length];
        var at = Encoding.ASCII.GetBytes(head, frame);
        for (var i = 0; i < messages.Length; i++)
        {
            if (i > 0)
                frame[at++] = (byte)',';
            messages[i].CopyTo(frame, at);
            at += messages[i].Length;
        }
        frame[at++] = (byte)']';
        frame[at] = (byte)'}';
        return frame;
    }

    /// <summary>A server-to-client call: <c>{"H":hub,"M":method,"A":[…]}</c>.</summary>
    public static byte[] ClientInvocation(string hub, string method, object?[] args)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("H", hub);
            w.WriteString("M", method);
            w.WriteStartArray("A");
            foreach (var arg in args)
                WriteValue(w, arg);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A hub result: <c>{"I":id[,"R":value]}</c> or <c>{"I":id,"E":error[,"H":true]}</c>.</summary>
    public static byte[] HubResult(string id, object? result, string? error, bool hubError)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("I", id);
            // An error wins over a result. A null result leaves "R" out altogether, so the client
            // sees only the id.
            if (error is not null)
            {
                w.WriteString("E", error);
                if (hubError)
                    w.WriteBoolean("H", true);
            }
            else if (result is not null)
            {
                w.WritePropertyName("R");
                WriteValue(w, result);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // A JsonElement is written back as the JSON it holds. Other objects, numbers and booleans
        // are serialized by their run-time type, because the static type here is only object.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case JsonElement e:
                e.WriteTo(w);
                break;
            default:
                JsonSerializer.Serialize(w, value, value.GetType(), ValueOptions);
                break;
        }
    }

    public static byte[] Negotiate(string url, string token, string connectionId, ClassicSignalROptions o, string protocol)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("Url", url);
            w.WriteString("ConnectionToken", token);
            w.WriteString("ConnectionId", connectionId);
            // The client is told twice the keep-alive interval, so an interval of 10 gives 20 and
            // one late frame does not count as a lost connection. Without an interval the member
            // is still present, as null.
            if (o.KeepAliveSeconds is { } k)
                w.WriteNumber("KeepAliveTimeout", k * 2);
            else
                w.WriteNull("KeepAliveTimeout");
            w.WriteNumber("DisconnectTimeout", o.DisconnectTimeoutSeconds);
            w.WriteNumber("ConnectionTimeout", o.LongPollTimeoutSeconds);
            w.WriteBoolean("TryWebSockets", true);
            w.WriteString("ProtocolVersion", protocol);
            w.WriteNumber("TransportConnectTimeout", o.TransportConnectTimeoutSeconds);
            w.WriteNumber("LongPollDelay", 0);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The classic server answers the client's version clamped to [1.2, 2.0], and 1.2 when it has none.
    /// </summary>
    public static string ResolveProtocol(string? clientProtocol)
    {
        // Null, unreadable text and a bare "1" all fail here, because a Version needs at least two
        // parts.
        if (!Version.TryParse(clientProtocol, out var v))
            return "1.2";
        if (v < new Version(1, 2))
            return "1.2";
        if (v > new Version(2, 0))
            return "2.0";
        // Keeps only major and minor, so "1.5.3" answers "1.5". "2.0.1" never gets here: it
        // compares greater than 2.0 and was clamped above.
        return v.ToString(2);
    }
}
