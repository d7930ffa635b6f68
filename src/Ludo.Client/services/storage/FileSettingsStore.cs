using System.Text.Json;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services.Storage;

/// <summary>
/// Plain key/value settings kept as one JSON object in a file under the data folder. Every change is written
/// through at once with an atomic replace, so closing the window at any moment loses nothing. An unreadable file
/// is renamed aside, the defaults are used and one line is logged.
/// </summary>
public sealed class FileSettingsStore : KeyValueFileStore, ISettingsStore
{
    public const string FileName = "settings.json";

    public FileSettingsStore(string dataFolder, Action<string>? log = null)
        : base(Path.Combine(dataFolder, FileName), userOnly: false, log)
    {
    }

    protected override Dictionary<string, string>? Decode(byte[] bytes)
        => JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);

    protected override byte[] Encode(Dictionary<string, string> values)
        => JsonSerializer.SerializeToUtf8Bytes(values, IndentedOptions);

    // Stored values are JSON texts themselves: keep their quotes readable in the file.
    private static readonly JsonSerializerOptions IndentedOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>
/// The shared part of the two file-backed stores: load once, set aside when unreadable, write through. Two windows
/// may share one data folder, so a write never replaces the file with this process's picture of it: under a lock
/// file it reads the file again, applies only the keys this process changed since its last write, and writes that.
/// </summary>
public abstract class KeyValueFileStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // keys changed here since the last write: a value, or null for a deletion
    private readonly Dictionary<string, string?> _changed = new(StringComparer.Ordinal);
    private bool _clearedAll;
    private readonly bool _userOnly;
    private readonly Action<string>? _log;
    private readonly object _gate = new();

    /// <summary>How long a write waits for another process's write to finish before writing anyway.</summary>
    public static TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(3);

    protected KeyValueFileStore(string path, bool userOnly, Action<string>? log)
    {
        FilePath = path;
        _userOnly = userOnly;
        _log = log;
    }

    public string FilePath { get; }

    private string LockPath => FilePath + ".lock";

    private bool _loaded;

    protected abstract Dictionary<string, string>? Decode(byte[] bytes);

    protected abstract byte[] Encode(Dictionary<string, string> values);

    protected void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            var read = ReadFile();
            foreach (var pair in read)
                if (pair.Value is not null) _values[pair.Key] = pair.Value;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            _values.Clear();
            string? aside = AtomicFile.SetAside(FilePath);
            _log?.Invoke($"{GetType().Name}:::unreadable {Path.GetFileName(FilePath)} ({e.GetType().Name}), "
                         + (aside is null ? "could not set it aside" : $"moved to {Path.GetFileName(aside)}")
                         + "; using defaults");
        }
    }

    private Dictionary<string, string> ReadFile()
    {
        byte[] bytes = File.ReadAllBytes(FilePath);
        return Decode(bytes) ?? throw new InvalidDataException("empty document");
    }

    private static bool IsUnreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
            or System.Security.Cryptography.CryptographicException or FormatException or ArgumentException;

    public string? GetString(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out string? value) ? value : null;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out string? old) && old == value) return;
            _values[key] = value;
            _changed[key] = value;
            Flush();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_values.Remove(key)) return;
            _changed[key] = null;
            Flush();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _values.Clear();
            _changed.Clear();
            _clearedAll = true;
            Flush();
        }
    }

    /// <summary>Writes this process's changes again (merged with the file as it is now).</summary>
    public void Save() => Flush();

    /// <summary>
    /// Merges this process's changes into the file as it is on disk and writes the result; the values in memory
    /// then also show what other processes wrote. A failed write is logged and the changes stay pending.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            EnsureLoaded();
            try
            {
                using var fileLock = AcquireLock();
                if (!_clearedAll && File.Exists(FilePath))
                {
                    Dictionary<string, string>? disk = null;
                    try
                    {
                        disk = ReadFile();
                    }
                    catch (Exception e) when (IsUnreadable(e))
                    {
                        // a file another process left unreadable: our picture of it is the best there is
                    }
                    if (disk != null)
                    {
                        _values.Clear();
                        foreach (var pair in disk)
                            if (pair.Value is not null) _values[pair.Key] = pair.Value;
                        foreach (var (key, value) in _changed)
                            if (value is null) _values.Remove(key);
                            else _values[key] = value;
                    }
                }
                AtomicFile.Write(FilePath, Encode(_values), _userOnly);
                _changed.Clear();
                _clearedAll = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Invoke($"{GetType().Name}:::could not write {Path.GetFileName(FilePath)}: {e.GetType().Name}");
            }
        }
    }

    /// <summary>An exclusive lock file beside the store, held for one read-merge-write; null when it cannot be had.</summary>
    private FileStream? AcquireLock()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
            catch (IOException e)
            {
                // a process that died holding it leaves no lock (the system drops it); a stuck one must not stop us
                _log?.Invoke($"{GetType().Name}:::writing without the lock ({e.GetType().Name})");
                return null;
            }
        }
    }
}
