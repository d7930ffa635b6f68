using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>Typed access to the <c>Data</c> of envelopes and answers.</summary>
public static class EnvelopeExtensions
{
    /// <summary>A request or event envelope as <c>RaiseEvent</c> sends it: no message, status false.</summary>
    public static BaseDataModel CreateRequest<T>(RequestType type, RoomInfo? room, string method, T? data, int actionCode = 0) => new()
    {
        Type = type,
        RoomId = room?.RoomId,
        LobbyId = room?.LobbyId,
        Method = method,
        Message = null,
        Data = HubJson.ToElement(data),
        Status = false,
        ActionCode = actionCode,
    };

    /// <summary>A server answer or push to a request.</summary>
    public static BaseDataModel CreateResponse<T>(RequestType type, RoomInfo? room, string method, bool status, string? message, T? data, int actionCode = 0) => new()
    {
        Type = type,
        RoomId = room?.RoomId,
        LobbyId = room?.LobbyId,
        Method = method,
        Message = message,
        Data = HubJson.ToElement(data),
        Status = status,
        ActionCode = actionCode,
    };

    public static BroadcastDataModel CreateBroadcast<T>(RoomInfo? room, string method, T? data) => new()
    {
        RoomId = room?.RoomId,
        LobbyId = room?.LobbyId,
        Method = method,
        Data = HubJson.ToElement(data),
    };

    public static void SetData<T>(this BaseDataModel envelope, T? data) => envelope.Data = HubJson.ToElement(data);

    public static void SetData<T>(this BroadcastDataModel envelope, T? data) => envelope.Data = HubJson.ToElement(data);

    public static bool TryGetData<T>(this BaseDataModel envelope, [NotNullWhen(true)] out T? value) =>
        HubJson.TryDeserialize(envelope.Data, out value);

    public static bool TryGetData<T>(this BroadcastDataModel envelope, [NotNullWhen(true)] out T? value) =>
        HubJson.TryDeserialize(envelope.Data, out value);

    public static bool TryGetData<T>(this RpcResponseModel answer, [NotNullWhen(true)] out T? value) =>
        HubJson.TryDeserialize(answer.Data, out value);

    /// <summary>Reads <c>Data</c> into <typeparamref name="T"/>; null when absent; throws <see cref="JsonException"/> when it does not fit.</summary>
    public static T? GetData<T>(this BaseDataModel envelope) => ReadOrThrow<T>(envelope.Data);

    public static T? GetData<T>(this BroadcastDataModel envelope) => ReadOrThrow<T>(envelope.Data);

    public static T? GetData<T>(this RpcResponseModel answer) => ReadOrThrow<T>(answer.Data);

    /// <summary><c>Data</c> written back to JSON text ("null" when absent).</summary>
    public static string DataText(this BaseDataModel envelope) => HubJson.ToText(envelope.Data);

    public static string DataText(this BroadcastDataModel envelope) => HubJson.ToText(envelope.Data);

    public static string DataText(this RpcResponseModel answer) => HubJson.ToText(answer.Data);

    /// <summary>A payload sent as a map of texts, read with case-insensitive keys.</summary>
    public static bool TryGetMap(this BaseDataModel envelope, [NotNullWhen(true)] out Dictionary<string, string?>? map) =>
        HubJson.TryReadTextMap(envelope.Data, out map);

    private static T? ReadOrThrow<T>(JsonElement? data) =>
        data is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) } element
            ? HubJson.Deserialize<T>(element)
            : default;
}
