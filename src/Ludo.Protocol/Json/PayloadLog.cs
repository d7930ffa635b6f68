using System.Buffers;
using System.Collections.Frozen;
using System.Text;
using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>
/// Log copies of payloads with the secrets blanked: PINs, one-time passwords and the sign-in identifier
/// become "" at any depth, whatever the letter case of their member names. The payload itself is untouched.
/// </summary>
public static class PayloadLog
{
    public const string Unreadable = "(unreadable payload)";

    private static readonly FrozenSet<string> SecretMembers =
        new[] { "Pin", "CurrentPin", "NewPin", "Otp", "Guid", "DeviceId" }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    public static bool IsSecretMember(string name) => SecretMembers.Contains(name);

    /// <summary>Hub JSON of <paramref name="value"/> with its secrets blanked.</summary>
    public static string Redact<T>(T value) => RedactUtf8(HubJson.SerializeToUtf8Bytes(value));

    /// <summary>A JSON value (for example an envelope's <c>Data</c>) with its secrets blanked; "null" when absent.</summary>
    public static string Redact(JsonElement? element) =>
        element is { ValueKind: not JsonValueKind.Undefined } e ? RedactUtf8(Encoding.UTF8.GetBytes(e.GetRawText())) : "null";

    /// <summary>A JSON text with its secrets blanked; text that is not JSON is not echoed.</summary>
    public static string Redact(string? json) =>
        string.IsNullOrEmpty(json) ? Unreadable : RedactUtf8(Encoding.UTF8.GetBytes(json));

    private static string RedactUtf8(ReadOnlySpan<byte> utf8)
    {
        var output = new ArrayBufferWriter<byte>(utf8.Length + 16);
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = HubJson.MaxDepth + 1 });
            using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = HubJson.Options.Encoder }))
            {
                while (reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName:
                            var name = reader.GetString()!;
                            writer.WritePropertyName(name);
                            if (SecretMembers.Contains(name))
                            {
                                reader.Read();
                                reader.Skip();
                                writer.WriteStringValue(string.Empty);
                            }
                            break;
                        case JsonTokenType.StartObject: writer.WriteStartObject(); break;
                        case JsonTokenType.EndObject: writer.WriteEndObject(); break;
                        case JsonTokenType.StartArray: writer.WriteStartArray(); break;
                        case JsonTokenType.EndArray: writer.WriteEndArray(); break;
                        case JsonTokenType.String: writer.WriteStringValue(reader.GetString()); break;
                        case JsonTokenType.Number: writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true); break;
                        case JsonTokenType.True: writer.WriteBooleanValue(true); break;
                        case JsonTokenType.False: writer.WriteBooleanValue(false); break;
                        case JsonTokenType.Null: writer.WriteNullValue(); break;
                    }
                }
            }
            return Encoding.UTF8.GetString(output.WrittenSpan);
        }
        catch (JsonException)
        {
            return Unreadable;
        }
        finally
        {
            output.Clear();
        }
    }
}
