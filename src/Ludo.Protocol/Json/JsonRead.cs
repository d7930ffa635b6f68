using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>Reading that reports a bad text as false instead of throwing, shared by both JSON forms.</summary>
internal static class JsonRead
{
    public static bool TryDeserialize<T>(string? json, JsonSerializerOptions options, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }
}
