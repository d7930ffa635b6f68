using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Protocol;

/// <summary>Writes a null text as ""; reads texts as they are.</summary>
internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => reader.GetString(),
            _ => throw new JsonException($"Expected a text, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? string.Empty);
}

/// <summary>
/// Enumerations for both JSON forms: written by name (hub) or by number (engine); read from a name in any
/// letter case or from a JSON number. Values the enumeration does not define are refused, so a bad payload
/// fails where it is read instead of deep inside game logic.
/// </summary>
internal sealed class EnumConverterFactory(bool writeNames) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert), [writeNames])!;

    private sealed class EnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        private readonly bool _writeNames;
        private readonly Dictionary<T, JsonEncodedText> _names = new();
        private readonly Dictionary<string, T> _byName = new(StringComparer.OrdinalIgnoreCase);
        private readonly Dictionary<long, T> _byNumber = new();

        public EnumConverter(bool writeNames)
        {
            _writeNames = writeNames;
            foreach (var value in Enum.GetValues<T>())
            {
                var name = value.ToString();
                _names.TryAdd(value, JsonEncodedText.Encode(name));
                _byName.TryAdd(name, value);
                _byNumber.TryAdd(Convert.ToInt64(value, CultureInfo.InvariantCulture), value);
            }
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetInt64(out var number) && _byNumber.TryGetValue(number, out var byNumber):
                    return byNumber;
                case JsonTokenType.String when reader.GetString() is { } name && _byName.TryGetValue(name, out var byName):
                    return byName;
            }
            throw new JsonException($"Not a value of {typeof(T).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (_writeNames && _names.TryGetValue(value, out var name))
            {
                writer.WriteStringValue(name);
            }
            else
            {
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
        }
    }
}
