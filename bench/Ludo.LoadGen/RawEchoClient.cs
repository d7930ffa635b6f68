/*
 * Sends a payload as one text message over a plain WebSocket and reads until the reply ends, so
 * one call is one round trip. ConnectAsync must run first, and calls must not overlap, since they
 * share one socket and one receive buffer.
 */
namespace Ludo.LoadGen;

using System.Net.WebSockets;
using System.Text;

/// <summary>The baseline: a bare WebSocket echo on the same server, no hub protocol. The hub figures are read
/// as ratios against it, since absolute numbers on a shared machine are noisy.</summary>
internal sealed class RawEchoClient(string wsUrl) : ILoadClient
{
    private readonly ClientWebSocket _ws = new();
    private readonly byte[] _buffer = new byte[16 * 1024];

    public async Task ConnectAsync(CancellationToken ct)
    {
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await _ws.ConnectAsync(new Uri(wsUrl), ct);
    }

    public async Task<string?> CallAsync(string method, string payload, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(payload);
        await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, ct);
        var length = 0;
        while (true)
        {
            // A reply may arrive in pieces, so each is written behind the last. The 10 s limit
            // covers each receive, not the whole reply.
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), ct).AsTask().WaitAsync(TimeSpan.FromSeconds(10), ct);
            length += r.Count;
            if (r.EndOfMessage)
                break;
        }
        // Lengths are compared in encoded bytes, not characters: "é" counts as 2.
        if (length != bytes.Length)
            throw new InvalidOperationException("wrong echo");
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
        {
        }
        _ws.Dispose();
    }
}
