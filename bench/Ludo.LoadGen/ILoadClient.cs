namespace Ludo.LoadGen;

/// <summary>One connection of the load: connect, then one round trip at a time.</summary>
internal interface ILoadClient : IAsyncDisposable
{
    Task ConnectAsync(CancellationToken ct);

    /// <summary>One round trip; returns the kind of call for a per-kind breakdown, or null.</summary>
    Task<string?> CallAsync(string method, string payload, CancellationToken ct);
}
