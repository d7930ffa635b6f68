/*
 * Measures round trips through the SignalR client library, one call at a time per instance.
 * ConnectAsync must run first, since it creates the proxy that CallAsync uses. Plain calls compare
 * the returned value, while EchoPush also waits for a push that the handler matches through the
 * shared _expect and _pending fields.
 */
namespace Ludo.LoadGen;

using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;

/// <summary>The official classic .NET client, as the game uses it.</summary>
internal sealed class OfficialClient(string baseUrl) : ILoadClient
{
    private readonly HubConnection _connection = new(baseUrl, useDefaultUrl: false);
    private IHubProxy? _proxy;
    private TaskCompletionSource? _pending;
    private string _expect = "";
    private long _nextId;

    public async Task ConnectAsync(CancellationToken ct)
    {
        _proxy = _connection.CreateHubProxy("Event");
        // Subscribed before Start so that no push can arrive without a handler.
        _proxy.On<string>("EventResponse", text =>
        {
            // The number prefix makes each text unique, so a late push "3:x" cannot complete a
            // call expecting "4:x".
            if (text == _expect)
                Volatile.Read(ref _pending)?.TrySetResult();
        });
        await _connection.Start(new WebSocketTransport()).WaitAsync(ct);
    }

    public async Task<string?> CallAsync(string method, string payload, CancellationToken ct)
    {
        var tagged = (_nextId++) + ":" + payload;
        if (method != "EchoPush")
        {
            var echoed = await _proxy!.Invoke<string>(method, tagged).WaitAsync(TimeSpan.FromSeconds(10), ct);
            if (echoed != tagged)
                throw new InvalidOperationException("wrong echo");
            return null;
        }
        _expect = tagged;
        var pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both fields are set before Invoke because the push can arrive before the call's own
        // result.
        Volatile.Write(ref _pending, pending);
        await _proxy!.Invoke(method, tagged).WaitAsync(TimeSpan.FromSeconds(10), ct);
        await pending.Task.WaitAsync(TimeSpan.FromSeconds(10), ct);
        return null;
    }

    public ValueTask DisposeAsync()
    {
        _connection.Stop(TimeSpan.FromSeconds(5));
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
