namespace Ludo.Server.SignalR;

using System.Threading.Channels;

/// <summary>One logical client connection. It outlives its transports: a WebSocket or a chain of long polls comes
/// and goes, the connection and its message buffer stay until the client aborts or the disconnect timeout ends it.
/// </summary>
internal sealed class ClassicConnection(HubCaller caller, IReadOnlyList<string> hubs, int bufferSize, long now,
    BufferBudget? budget = null)
{
    private readonly object _sync = new();
    private readonly MessageRing _messages = new(bufferSize);
    private readonly BufferBudget _budget = budget ?? BufferBudget.Unlimited;
    private long _delivered;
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

    /// <summary>Since when messages the client has not been sent yet had to be dropped to stay within the byte
    /// limits (a client that does not read); null while it keeps up.</summary>
    public long? FullSince { get { lock (_sync) return _fullSince; } }
    private long? _fullSince;

    public long BufferedBytes { get { lock (_sync) return _messages.Bytes; } }

    /// <summary>Queues a message and wakes the live transport. Returns false if a message not yet sent to the
    /// client had to be dropped (the buffer is full by count or bytes).</summary>
    public bool Append(byte[] json, long timestamp)
    {
        TransportBase? transport;
        bool kept;
        lock (_sync)
        {
            if (Gone)
                return true;
            var before = _messages.Bytes;
            kept = _messages.Add(json, timestamp) || _messages.FirstId - 1 <= _delivered;
            // Sent messages go first (they are only kept for a replay); then unsent ones, and the client is behind.
            var limit = _budget.LimitFor(before);
            while (_messages.Bytes > limit && _messages.Count > 1)
            {
                kept &= _messages.FirstId <= _delivered;
                _messages.RemoveFirst();
            }
            if (!kept)
                _fullSince ??= timestamp;
            _budget.Add(_messages.Bytes - before);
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
            var before = _messages.Bytes;
            _messages.RemoveThrough(position);
            _budget.Add(_messages.Bytes - before);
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
            _delivered = Math.Max(_delivered, position);
            if (_delivered >= _messages.LastId)
                _fullSince = null;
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
            _budget.Add(-_messages.Bytes);
            _messages.Clear();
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
            var before = _messages.Bytes;
            _messages.RemoveOlderThan(olderThan);
            _budget.Add(_messages.Bytes - before);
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

    /// <summary>When the write in progress began; 0 while none is.</summary>
    public long SendingSince;

    public virtual void KeepAliveDue() { }
}

/// <summary>The bytes all connections' buffers may hold together. Past the total, a connection keeps no more than
/// its fair share (the total over the number of connections), so one slow reader cannot take the memory of many.
/// </summary>
internal sealed class BufferBudget(long perConnection, long total, Func<int> connections)
{
    public static readonly BufferBudget Unlimited = new(long.MaxValue, long.MaxValue, static () => 1);

    private long _used;

    public long Used => Interlocked.Read(ref _used);

    public void Add(long delta)
    {
        if (delta != 0)
            Interlocked.Add(ref _used, delta);
    }

    /// <summary>The bytes a connection holding <paramref name="mine"/> may keep now.</summary>
    public long LimitFor(long mine)
    {
        if (Used - mine <= total - perConnection)
            return perConnection;
        return Math.Min(perConnection, Math.Max(4096, total / Math.Max(1, connections())));
    }
}
