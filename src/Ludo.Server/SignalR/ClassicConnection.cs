namespace Ludo.Server.SignalR;

using System.Threading.Channels;

/// <summary>One logical client connection. It outlives its transports: a WebSocket or a chain of long polls comes
/// and goes, the connection and its message buffer stay until the client aborts or the disconnect timeout ends it.
/// </summary>
internal sealed class ClassicConnection(HubCaller caller, IReadOnlyList<string> hubs, int bufferSize, long now)
{
    private readonly object _sync = new();
    private readonly MessageRing _messages = new(bufferSize);
    private TransportBase? _transport;
    private long _detachedAt = now;
    private bool _lastWasLongPolling;

    public HubCaller Caller { get; } = caller;
    public string Id => Caller.ConnectionId;
    public IReadOnlyList<string> Hubs { get; } = hubs;

    /// <summary>Serialises dispatcher calls of this connection (invocations and lifecycle events).</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>Set once OnConnected ran; only then does the dispatcher hear about the disconnect.</summary>
    public bool Started { get; set; }
    public bool Gone { get; private set; }

    public long LastMessageId { get { lock (_sync) return _messages.LastId; } }

    /// <summary>Queues a message and wakes the live transport. Returns false if the buffer overflowed.</summary>
    public bool Append(byte[] json, long timestamp)
    {
        TransportBase? transport;
        bool kept;
        lock (_sync)
        {
            if (Gone)
                return true;
            kept = _messages.Add(json, timestamp);
            transport = _transport;
        }
        transport?.Ring();
        return kept;
    }

    /// <summary>Where a transport starts: after the client's cursor, or (no cursor) at the oldest kept message.
    /// Confirmed messages are dropped.</summary>
    public long StartPosition(long? cursor)
    {
        lock (_sync)
        {
            if (cursor is not { } c)
                return _messages.FirstId - 1;
            var position = Math.Min(c, _messages.LastId);
            _messages.RemoveThrough(position);
            return position;
        }
    }

    /// <summary>Builds the next persistent response for a transport at <paramref name="position"/>. With
    /// <paramref name="force"/> an empty response is built too. Returns null when there is nothing to send.</summary>
    public byte[]? TakeFrame(ref long position, int maxMessages, bool init, bool force, string cursorPrefix, out bool gap)
    {
        lock (_sync)
        {
            gap = false;
            if (position < _messages.FirstId - 1)
            {
                gap = true;
                position = _messages.FirstId - 1;
            }
            var available = (int)Math.Min(maxMessages, _messages.LastId - position);
            if (available <= 0 && !force && !init)
                return null;
            var parts = new byte[Math.Max(available, 0)][];
            for (var i = 0; i < parts.Length; i++)
                parts[i] = _messages.Get(position + 1 + i);
            position += parts.Length;
            return Frames.PersistentResponse(Frames.Cursor(cursorPrefix, position), init, parts);
        }
    }

    /// <summary>Makes <paramref name="transport"/> the live one; returns the one it replaces.</summary>
    public TransportBase? Attach(TransportBase transport)
    {
        lock (_sync)
        {
            if (Gone)
                return transport;
            var old = _transport;
            _transport = transport;
            _lastWasLongPolling = transport.IsLongPolling;
            return old;
        }
    }

    public void Detach(TransportBase transport, long timestamp)
    {
        lock (_sync)
        {
            if (_transport != transport)
                return;
            _transport = null;
            _detachedAt = timestamp;
        }
    }

    /// <summary>Marks the connection gone and returns its live transport, if any.</summary>
    public TransportBase? MarkGone()
    {
        lock (_sync)
        {
            Gone = true;
            var t = _transport;
            _transport = null;
            return t;
        }
    }

    /// <summary>Looks at the connection on a heartbeat tick: the live transport (if any), or how long it has had
    /// none.</summary>
    public TransportBase? Inspect(long olderThan, out long detachedAt, out bool lastWasLongPolling)
    {
        lock (_sync)
        {
            _messages.RemoveOlderThan(olderThan);
            detachedAt = _detachedAt;
            lastWasLongPolling = _lastWasLongPolling;
            return _transport;
        }
    }
}

/// <summary>A receive channel of a connection (one WebSocket, or one long poll).</summary>
internal abstract class TransportBase(ClassicConnection connection, long position, long startedAt)
{
    private readonly Channel<byte> _bell = Channel.CreateBounded<byte>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private volatile bool _ended;

    public ClassicConnection Connection { get; } = connection;
    /// <summary>Id of the last message handed to this transport.</summary>
    public long Position = position;
    public long StartedAt { get; } = startedAt;
    public bool Ended => _ended;
    public abstract bool IsLongPolling { get; }

    public void Ring() => _bell.Writer.TryWrite(0);

    protected async ValueTask WaitAsync(CancellationToken cancellationToken)
    {
        await _bell.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false);
        _bell.Reader.TryRead(out _);
    }

    /// <summary>Ends the channel gracefully (WebSocket close, final poll answer).</summary>
    public void End()
    {
        _ended = true;
        Ring();
    }

    /// <summary>Drops the channel abruptly, as a broken network would.</summary>
    public abstract void Kill();

    /// <summary>When this transport last wrote to the client (a <see cref="TimeProvider"/> timestamp).</summary>
    public long LastSendAt = startedAt;

    public virtual void KeepAliveDue() { }
}
