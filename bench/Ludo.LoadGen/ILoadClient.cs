namespace Ludo.LoadGen;

/// <summary>One connection of the load: connect, then one round trip at a time.</summary>
internal interface ILoadClient : IAsyncDisposable
{
    Task ConnectAsync(CancellationToken ct);
    Task CallAsync(string method, string payload, CancellationToken ct);
}
