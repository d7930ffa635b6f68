namespace Ludo.Server.SignalR;

using System.Buffers;
using System.Threading.Channels;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

/// <summary>The WebSocket receive channel: one writer loop (buffered messages, hub results, keep-alives, close)
/// and one reader loop (hub invocations, run one after another).</summary>
internal sealed class ServerWebSocketTransport(ClassicConnection connection, WebSocket socket, long position, long startedAt,
    ConnectionManager manager, InvocationProcessor invocations, ILogger logger)
    : TransportBase(connection, position, startedAt)
{
    private const int MaxMessagesPerFrame = 32;
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
    // Bounded: a client that sends calls but never reads its answers stops being read, instead of growing this.
    private readonly Channel<byte[]> _results = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(64) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _abort = new();
    private volatile bool _keepAliveDue;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";

    public override bool IsLongPolling => false;

    public override void KeepAliveDue()
    {
        _keepAliveDue = true;
        Ring();
    }

    public override void Kill()
    {
        try
        {
            _abort.Cancel();
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async Task RunAsync(bool reconnect, CancellationToken stopping)
    {
        using var stop = stopping.Register(static s => ((TransportBase)s!).End(), this);
        var writer = WriteLoopAsync(init: !reconnect);
        try
        {
            if (reconnect)
                await manager.RunLifecycleAsync(Connection, static (d, c) => d.OnReconnectedAsync(c), "OnReconnected")
                    .ConfigureAwait(false);
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            logger.LogDebug("WebSocket of connection {ConnectionId} dropped: {Reason}", Connection.Id, e.Message);
        }
        finally
        {
            End();
            await writer.ConfigureAwait(false);
            _abort.Dispose();
        }
    }

    private async Task ReadLoopAsync()
    {
        var max = manager.Options.MaxIncomingMessageBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                while (true)
                {
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), _abort.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close)
                        return;
                    length += r.Count;
                    if (length > max)
                    {
                        logger.LogWarning("Connection {ConnectionId} sent a message over {Max} bytes; closing its socket.",
                            Connection.Id, max);
                        Close(WebSocketCloseStatus.MessageTooBig, "Message too big");
                        return;
                    }
                    if (r.EndOfMessage)
                        break;
                }
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    logger.LogWarning("Connection {ConnectionId} sent a binary frame; closing its socket.", Connection.Id);
                    Close(WebSocketCloseStatus.InvalidMessageType, "Text frames only");
                    return;
                }
                var result = await invocations.InvokeAsync(Connection, buffer.AsMemory(0, length)).ConfigureAwait(false);
                if (result is not null)
                {
                    await _results.Writer.WriteAsync(result, _abort.Token).ConfigureAwait(false);
                    Ring();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Only the writer sends (a WebSocket allows one sender at a time), so the reader leaves the close to it.
    private void Close(WebSocketCloseStatus status, string reason)
    {
        _closeStatus = status;
        _closeReason = reason;
        End();
    }

    private async Task WriteLoopAsync(bool init)
    {
        try
        {
            if (init)
                await SendAsync(Connection.TakeFrame(ref Position, MaxMessagesPerFrame, init: true, force: true,
                    manager.CursorPrefix, out _)!).ConfigureAwait(false);
            while (true)
            {
                var sent = false;
                while (Connection.TakeFrame(ref Position, MaxMessagesPerFrame, false, false, manager.CursorPrefix,
                           out var gap) is { } frame)
                {
                    if (gap)
                        logger.LogWarning("Connection {ConnectionId} missed messages that left its buffer.", Connection.Id);
                    await SendAsync(frame).ConfigureAwait(false);
                    sent = true;
                }
                while (_results.Reader.TryRead(out var result))
                {
                    await SendAsync(result).ConfigureAwait(false);
                    sent = true;
                }
                if (_keepAliveDue)
                {
                    _keepAliveDue = false;
                    if (!sent)
                        await SendAsync(Frames.KeepAlive).ConfigureAwait(false);
                }
                if (Ended)
                    break;
                await WaitAsync(_abort.Token).ConfigureAwait(false);
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseWait);
                await socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token).ConfigureAwait(false);
                // The client answers with its close frame, which ends the reader; give up on it after a while.
                _abort.CancelAfter(CloseWait);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Kill();
        }
    }

    private ValueTask SendAsync(byte[] frame) =>
        socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, _abort.Token);
}
