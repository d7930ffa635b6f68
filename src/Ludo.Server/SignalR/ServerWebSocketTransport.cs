/*
 * Runs one accepted WebSocket from its first frame to its close. RunAsync sends the init frame on
 * a fresh connection, starts the write loop, then reads until the client closes, a limit is broken
 * or the socket fails. Both loops send through FlushAsync, and _sendLock guards the socket's
 * sending side and the Position in the connection's buffer. Ending is cooperative: End lets the
 * writer flush and send the close frame, while _abort and Kill cut everything off at once. The
 * writer must finish before _abort is disposed.
 */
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
    /// <summary>
    /// Limits a single frame, not a flush: FlushAsync keeps taking frames until none is left, so a
    /// backlog of 70 goes out as 32, 32 and 6.
    /// </summary>
    private const int MaxMessagesPerFrame = 32;
    /// <summary>
    /// Used twice in closing: once for getting the lock and sending the close frame, then again for
    /// the client's answer.
    /// </summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
    // Bounded: a client that sends calls but never reads its answers stops being read, instead of growing this.
    private readonly Channel<byte[]> _results = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(64) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    /// <summary>
    /// Cancels the receives, sends and waits of both loops.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Volatile because KeepAliveDue can set it from another thread while the writer reads and
    /// clears it.
    /// </summary>
    private volatile bool _keepAliveDue;
    /// <summary>
    /// The reader sets status and reason before End, and the writer reads them after it has seen
    /// Ended. An end for any other reason keeps this normal closure.
    /// </summary>
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";

    public override bool IsLongPolling => false;

    public override void KeepAliveDue()
    {
        // The flag is set before the ring, so the woken writer finds it.
        _keepAliveDue = true;
        Ring();
    }

    /// <summary>
    /// Ends the socket without a close handshake. A call arriving after RunAsync has disposed
    /// _abort is harmless, which is why ObjectDisposedException is swallowed.
    /// </summary>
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

    /// <summary>
    /// Completes only when both loops are done. Dropped sockets and cancellation end it normally
    /// with a debug log; other exceptions from the reader pass to the caller after the cleanup.
    /// </summary>
    public async Task RunAsync(bool reconnect, CancellationToken stopping)
    {
        // Server shutdown takes the same path as any other end, so the client still gets its
        // buffered messages and a close frame. An already cancelled token runs the callback at
        // once.
        using var stop = stopping.Register(static s => ((TransportBase)s!).End(), this);
        try
        {
            // Sent before the writer starts, so it is the first frame and needs no lock. With
            // force there is a frame even when no messages wait, hence the "!". A reconnecting
            // client gets no init frame; its missed messages leave with the writer's first flush.
            if (!reconnect)
                await SendAsync(Connection.TakeFrame(ref Position, MaxMessagesPerFrame, init: true, force: true,
                    manager.CursorPrefix, out _)!).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            logger.LogDebug("WebSocket of connection {ConnectionId} dropped: {Reason}", Connection.Id, e.Message);
            // No loop has started yet, so there is no writer to wait for.
            _abort.Dispose();
            return;
        }
        // Started before the reconnect event so that messages its handler pushes can go out while
        // it runs. Reading starts only after the handler, so no call from this socket overtakes
        // it.
        var writer = WriteLoopAsync();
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
            // The order matters: End makes the writer leave its loop, and the writer still uses
            // _abort for its close timeout, so the source is disposed last.
            End();
            await writer.ConfigureAwait(false);
            _abort.Dispose();
        }
    }

    /// <summary>
    /// Handles one message at a time: the next receive starts only after the call has finished and
    /// its answer was flushed. A slow hub method therefore holds back the client's further
    /// messages.
    /// </summary>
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
                // Collects the fragments of one message until EndOfMessage.
                while (true)
                {
                    // Doubles the buffer but asks for at most max + 1 bytes, since one byte over
                    // the limit is enough to detect an oversized message. With a limit of 10000
                    // the requests go 4096, 8192, 10001; the pool may hand out more. The length is
                    // at most max here, so the new buffer is larger than the old one.
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), _abort.Token).ConfigureAwait(false);
                    // The client closed or answered our close. Returning lets RunAsync end the
                    // writer, which sends the close frame if it has not done so yet.
                    if (r.MessageType == WebSocketMessageType.Close)
                        return;
                    length += r.Count;
                    // Checked after each fragment, so an endless message is stopped early. Exactly
                    // max bytes are still accepted.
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
                // The buffer can be reused after this await because the processor copies what it
                // keeps.
                var result = await invocations.InvokeAsync(Connection, buffer.AsMemory(0, length)).ConfigureAwait(false);
                // Null means the message had no usable id and gets no answer.
                if (result is not null)
                    await _results.Writer.WriteAsync(result, _abort.Token).ConfigureAwait(false);
                // Send the answer and whatever the call pushed from here, saving the hop to the writer.
                await FlushAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The writer sends the close frame once it has flushed.
    private void Close(WebSocketCloseStatus status, string reason)
    {
        _closeStatus = status;
        _closeReason = reason;
        End();
    }

    /// <summary>
    /// Each round flushes first and checks Ended afterwards, so what was buffered before the end
    /// goes out ahead of the close frame.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                var sent = await FlushAsync().ConfigureAwait(false);
                if (_keepAliveDue)
                {
                    // Cleared before sending, so a request that arrives during the send is kept
                    // for the next round. If the flush sent something, that already showed the
                    // client a live connection and the keep-alive is dropped.
                    _keepAliveDue = false;
                    if (!sent)
                        await SendLockedAsync(Frames.KeepAlive).ConfigureAwait(false);
                }
                if (Ended)
                    break;
                await WaitAsync(_abort.Token).ConfigureAwait(false);
            }
            // CloseReceived means the client closed first and still awaits our close frame. In any
            // other state no close frame can be sent.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // A separate timeout, so a reader stuck in a send cannot hold up the close by
                // keeping the lock.
                using var timeout = new CancellationTokenSource(CloseWait);
                await _sendLock.WaitAsync(timeout.Token).ConfigureAwait(false);
                try
                {
                    // CloseOutputAsync only sends. CloseAsync would also receive, and the reader
                    // may already have a receive pending.
                    await socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token).ConfigureAwait(false);
                }
                finally
                {
                    _sendLock.Release();
                }
                // The client answers with its close frame, which ends the reader; give up on it after a while.
                _abort.CancelAfter(CloseWait);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Also frees the reader, which could otherwise stay in its receive on a dead socket.
            Kill();
        }
    }

    /// <summary>Sends buffered messages, then queued results. The writer and the reader both flush; the lock keeps
    /// one sender at a time, as a WebSocket requires. Returns whether anything went out.</summary>
    private async Task<bool> FlushAsync()
    {
        // The lock covers taking frames as well as sending them. Otherwise both loops could move
        // Position at once or send frames out of order.
        await _sendLock.WaitAsync(_abort.Token).ConfigureAwait(false);
        try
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
            return sent;
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// For a single frame outside a flush. It must not be called while holding _sendLock: the
    /// semaphore is not reentrant and the call would wait for itself.
    /// </summary>
    private async Task SendLockedAsync(byte[] frame)
    {
        await _sendLock.WaitAsync(_abort.Token).ConfigureAwait(false);
        try
        {
            await SendAsync(frame).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// The caller must hold _sendLock, except for the init frame, which goes out before a second
    /// sender exists.
    /// </summary>
    private async ValueTask SendAsync(byte[] frame)
    {
        var now = manager.Time.GetTimestamp();
        Volatile.Write(ref LastSendAt, now);
        // A send that does not complete means the client's window stays shut: the heartbeat ends such a reader.
        Volatile.Write(ref SendingSince, now);
        try
        {
            await socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, _abort.Token).ConfigureAwait(false);
        }
        finally
        {
            // Zero means no send is running. It is reset on failure too, so a failed send does not
            // look like a stuck one.
            Volatile.Write(ref SendingSince, 0);
        }
    }
}
