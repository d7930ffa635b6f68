namespace Ludo.Server.SignalR;

/// <summary>Server-to-client messages of one connection, numbered 1, 2, 3… and kept for replay. Bounded by count
/// (when full the oldest message goes) and, through <see cref="RemoveFirst"/>, by the owner's byte limits. Grows on
/// demand, so an idle connection holds no array at all. Not thread-safe; the owning connection locks around it.</summary>
internal sealed class MessageRing(int capacity)
{
    private Entry[] _items = [];
    private int _head;
    private int _count;

    public long LastId { get; private set; }
    public long FirstId => LastId - _count + 1;
    public int Count => _count;

    /// <summary>Bytes of the messages kept.</summary>
    public long Bytes { get; private set; }

    /// <summary>Adds a message; returns false when an undelivered-or-not message had to be dropped to make room.</summary>
    public bool Add(byte[] json, long timestamp)
    {
        var dropped = false;
        if (_count == capacity)
        {
            RemoveFirst();
            dropped = true;
        }
        else if (_count == _items.Length)
        {
            Grow();
        }
        _items[(_head + _count) % _items.Length] = new Entry(json, timestamp);
        _count++;
        Bytes += json.Length;
        LastId++;
        return !dropped;
    }

    public byte[] Get(long id)
    {
        var offset = checked((int)(id - FirstId));
        return _items[(_head + offset) % _items.Length].Json;
    }

    /// <summary>Forgets messages up to and including <paramref name="id"/> (the client confirmed them).</summary>
    public void RemoveThrough(long id)
    {
        while (_count > 0 && FirstId <= id)
            RemoveFirst();
        Compact();
    }

    /// <summary>Forgets messages stamped before <paramref name="timestamp"/>.</summary>
    public void RemoveOlderThan(long timestamp)
    {
        while (_count > 0 && _items[_head].Timestamp < timestamp)
            RemoveFirst();
        Compact();
    }

    /// <summary>Forgets the oldest message.</summary>
    public void RemoveFirst()
    {
        Bytes -= _items[_head].Json.Length;
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        _count--;
    }

    /// <summary>Forgets everything (the connection is gone).</summary>
    public void Clear()
    {
        while (_count > 0)
            RemoveFirst();
        Compact();
    }

    private void Compact()
    {
        if (_count == 0 && _items.Length > 8)
        {
            _items = [];
            _head = 0;
        }
    }

    private void Grow()
    {
        var next = new Entry[Math.Min(capacity, Math.Max(4, _items.Length * 2))];
        for (var i = 0; i < _count; i++)
            next[i] = _items[(_head + i) % _items.Length];
        _items = next;
        _head = 0;
    }

    private readonly record struct Entry(byte[] Json, long Timestamp);
}
