using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Protocol;

/// <summary>
/// The JSON form of every record that crosses the hub: public fields in declared order, nulls written,
/// enumerations by name, compact. Reading is case-insensitive and tolerant of unknown or missing members.
/// </summary>
public static class HubJson
{
    public const int MaxDepth = 25;

    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            WriteIndented = false,
            MaxDepth = MaxDepth,
            NumberHandling = JsonNumberHandling.Strict,
            // Payloads are encrypted, never embedded in HTML: keep non-ASCII text and quotes readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.Converters.Add(new EnumConverterFactory(writeNames: true));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static byte[] SerializeToUtf8Bytes<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Reads <paramref name="json"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static T? Deserialize<T>(JsonElement element) => element.Deserialize<T>(Options);

    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value) =>
        JsonRead.TryDeserialize(json, Options, out value);

    public static bool TryDeserialize<T>(JsonElement? element, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (element is not { } e || e.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
        {
            return false;
        }
        try
        {
            value = e.Deserialize<T>(Options);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A record (or map, list, text) as a nested JSON value, for the <c>Data</c> of an envelope.</summary>
    public static JsonElement? ToElement<T>(T? value) =>
        value is null ? null : JsonSerializer.SerializeToElement(value, Options);

    /// <summary>A JSON value written back to text; "null" when absent.</summary>
    public static string ToText(JsonElement? element) =>
        element is { ValueKind: not JsonValueKind.Undefined } e ? e.GetRawText() : "null";

    /// <summary>
    /// Reads a JSON object whose members are texts into a map with case-insensitive keys. Numbers keep their
    /// JSON text and bools become "True"/"False", so a sender that forgot to quote still gets through.
    /// </summary>
    public static bool TryReadTextMap(JsonElement? element, [NotNullWhen(true)] out Dictionary<string, string?>? map)
    {
        map = null;
        if (element is not { ValueKind: JsonValueKind.Object } e)
        {
            return false;
        }
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        try
        {
            foreach (var member in e.EnumerateObject())
            {
                result[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Null => null,
                    JsonValueKind.True => bool.TrueString,
                    JsonValueKind.False => bool.FalseString,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => member.Value.GetRawText(),
                };
            }
        }
        catch (InvalidOperationException)
        {
            // An escaped unpaired surrogate is valid JSON but no text: the map cannot be read.
            return false;
        }
        map = result;
        return true;
    }

    /// <summary>The text of a JSON string; false for other kinds and for strings that are no valid UTF-16
    /// (an escaped unpaired surrogate).</summary>
    public static bool TryGetText(JsonElement element, [NotNullWhen(true)] out string? text)
    {
        text = null;
        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            text = element.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Reads a JSON text of a map of texts (see <see cref="TryReadTextMap(JsonElement?, out Dictionary{string, string?}?)"/>).</summary>
    public static bool TryReadTextMap(string? json, [NotNullWhen(true)] out Dictionary<string, string?>? map)
    {
        map = null;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            return TryReadTextMap(document.RootElement, out map);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
