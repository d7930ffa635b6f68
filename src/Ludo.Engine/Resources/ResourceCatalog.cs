using System.Numerics;

namespace Ludo.Engine.Resources;

/// <summary>
/// Names of the sprites the game can show ("GamePlay/pawn_red", "default/User/1"). Names exist without pixels, so
/// "does a picture of that name exist" works headless; the host may attach its texture and pixel size later.
/// Safe to call from any thread.
/// </summary>
public sealed class ResourceCatalog
{
    private sealed class Entry
    {
        public Vector2 Size;
        public object? Asset;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Register(string name, Vector2 size = default, object? asset = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            if (!_entries.TryGetValue(name, out var e))
                _entries[name] = e = new Entry();
            if (size != default)
                e.Size = size;
            if (asset is not null)
                e.Asset = asset;
        }
    }

    public void RegisterMany(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var n in names)
            Register(n);
    }

    public bool Unregister(string name)
    {
        lock (_gate)
            return _entries.Remove(name);
    }

    public bool Exists(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        lock (_gate)
            return _entries.ContainsKey(name);
    }

    /// <summary>Pixel size of the sprite if the host gave one.</summary>
    public bool TryGetSize(string name, out Vector2 size)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(name, out var e) && e.Size != default)
            {
                size = e.Size;
                return true;
            }
        }
        size = default;
        return false;
    }

    public void SetAsset(string name, object? asset)
    {
        Register(name);
        lock (_gate)
            _entries[name].Asset = asset;
    }

    /// <summary>The host's object for the sprite (a texture), or null.</summary>
    public object? GetAsset(string name)
    {
        lock (_gate)
            return _entries.TryGetValue(name, out var e) ? e.Asset : null;
    }

    public int Count
    {
        get
        {
            lock (_gate)
                return _entries.Count;
        }
    }

    /// <summary>A snapshot of the names, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                var list = new List<string>(_entries.Keys);
                list.Sort(StringComparer.Ordinal);
                return list;
            }
        }
    }
}
