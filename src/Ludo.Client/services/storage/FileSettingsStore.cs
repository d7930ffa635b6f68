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

/// <summary>The shared part of the two file-backed stores: load once, set aside when unreadable, write through.</summary>
public abstract class KeyValueFileStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly bool _userOnly;
    private readonly Action<string>? _log;

    protected KeyValueFileStore(string path, bool userOnly, Action<string>? log)
    {
        FilePath = path;
        _userOnly = userOnly;
        _log = log;
    }

    public string FilePath { get; }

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
            byte[] bytes = File.ReadAllBytes(FilePath);
            Dictionary<string, string>? read = Decode(bytes);
            if (read is null) throw new InvalidDataException("empty document");
            foreach (var pair in read)
                if (pair.Value is not null) _values[pair.Key] = pair.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidDataException or System.Security.Cryptography.CryptographicException
                                      or FormatException or ArgumentException)
        {
            _values.Clear();
            string? aside = AtomicFile.SetAside(FilePath);
            _log?.Invoke($"{GetType().Name}:::unreadable {Path.GetFileName(FilePath)} ({e.GetType().Name}), "
                         + (aside is null ? "could not set it aside" : $"moved to {Path.GetFileName(aside)}")
                         + "; using defaults");
        }
    }

    public string? GetString(string key)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out string? value) ? value : null;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void SetString(string key, string value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out string? old) && old == value) return;
        _values[key] = value;
        Flush();
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key)) Flush();
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        Flush();
    }

    /// <summary>Changes are written as they happen; saving again rewrites the same values.</summary>
    public void Save() => Flush();

    /// <summary>Writes the current values; a failed write is logged and the values stay in memory.</summary>
    public void Flush()
    {
        EnsureLoaded();
        try
        {
            AtomicFile.Write(FilePath, Encode(_values), _userOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"{GetType().Name}:::could not write {Path.GetFileName(FilePath)}: {e.GetType().Name}");
        }
    }
}
