using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>One pending request of the request client.</summary>
public class RpcRequestModel
{
    public string? Method;
    public int ActionCode;
    /// <summary>A request record, a map of texts, or null; written as a nested JSON value.</summary>
    public object? Data;
}

/// <summary>Body of every HTTP answer.</summary>
public class RpcResponseModel
{
    public string? Method;
    public bool Status;
    public int ActionCode;
    public string? Message;
    public JsonElement? Data;
}
