namespace Ludo.Server.SignalR;

using Microsoft.AspNetCore.Http;

/// <summary>One long poll: held until there are messages, the poll times out, a newer poll replaces it or the
/// connection ends; then answered with exactly one persistent response.</summary>
internal sealed class ServerLongPollTransport(ClassicConnection connection, HttpContext context, long position, long startedAt)
    : TransportBase(connection, position, startedAt)
{
    private const int MaxMessagesPerResponse = 5000;

    public override bool IsLongPolling => true;

    public override void Kill() => context.Abort();

    /// <summary>Waits for something to send and returns the response body.</summary>
    public async Task<byte[]> WaitForFrameAsync(string cursorPrefix, CancellationToken cancellationToken)
    {
        while (true)
        {
            // An ended poll (timed out, replaced, aborted) answers empty: a replacing poll carries the client's
            // cursor and gets the messages, so nothing is sent twice.
            var frame = Connection.TakeFrame(ref Position, Ended ? 0 : MaxMessagesPerResponse, init: false, force: Ended,
                cursorPrefix, out _);
            if (frame is not null)
                return frame;
            await WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }
}
