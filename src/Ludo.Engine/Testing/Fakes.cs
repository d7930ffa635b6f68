/*
 * Implements the platform interfaces and the log sink in memory, so a loop can run without a real
 * device and tests can inspect what it asked for. PlatformServices creates most of these classes
 * as its defaults. Tests set the answers beforehand through settable properties, let the code
 * under test call the interface methods, then read the recorded lists and counters. Callbacks and
 * events run synchronously inside the call that triggers them, with no frame in between. The log
 * sink and the picture store guard their state for concurrent use; the others use plain
 * collections and properties.
 */
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;

namespace Ludo.Engine.Testing;

public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes are visible to reads at once; Save only raises this count, so a test can check that
    /// the code asked for persistence.
    /// </summary>
    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, string> Values => _values;

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    /// <summary>
    /// Null is replaced by a non-null string, so the key exists afterwards and GetString does not
    /// return null for it.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;
}

public sealed class InMemoryProtectedStore : IProtectedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => _values[key] = value ?? "";
    public void Delete(string key) => _values.Remove(key);
}

/// <summary>Records what was played.</summary>
public sealed class FakeAudioOutput : IAudioOutput
{
    public List<string> PlayedEffects { get; } = new();
    public List<string> StoppedEffects { get; } = new();
    public List<string> PlayedMusic { get; } = new();
    public string? CurrentMusic { get; private set; }
    public bool Muted { get; set; }

    /// <summary>
    /// Recorded even while Muted is true, so the list shows requests rather than audible sound.
    /// </summary>
    public void PlayEffect(string soundId) => PlayedEffects.Add(soundId);
    public void StopEffect(string soundId) => StoppedEffects.Add(soundId);

    public void PlayMusic(string trackId)
    {
        PlayedMusic.Add(trackId);
        CurrentMusic = trackId;
    }

    /// <summary>
    /// Clears only the current track; PlayedMusic keeps the history of starts.
    /// </summary>
    public void StopMusic() => CurrentMusic = null;
}

public sealed class FakeReachability : IReachability
{
    public bool IsInternetReachable { get; set; } = true;
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; set; } = "test-device-0001";
    public string DeviceModel { get; set; } = "Test Model";
    public string DeviceType { get; set; } = "Handheld";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public string AppVersion { get; set; } = "1.0";
    public string AppId { get; set; } = "com.example.ludo";
}

public sealed class FakeDeviceChecks : IDeviceChecks
{
    public bool IsHandheld { get; set; } = true;
    public bool IsRooted { get; set; }
    public bool IsSandboxed { get; set; } = true;
    public bool HasFineLocationPermission { get; set; } = true;
}

public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>What <see cref="Open"/> answers (false: no browser took the address).</summary>
    public bool Opens { get; set; } = true;

    public bool Open(string url)
    {
        // Recorded before answering, so refused addresses appear in the list too.
        Opened.Add(url);
        return Opens;
    }
}

public sealed class FakeShareSheet : IShareSheet
{
    public List<(string? FilePath, string? Subject, string? Text)> Shared { get; } = new();

    public void Share(string? filePath, string? subject, string? text) => Shared.Add((filePath, subject, text));
}

public sealed class FakeVibrator : IVibrator
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}

public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;
    public void SetText(string text) => Text = text;
}

public sealed class FakeWebView : IWebView
{
    public List<string> Loaded { get; } = new();
    public bool IsVisible { get; private set; }
    public string? CurrentUrl { get; private set; }

    public event Action<string>? UrlChanged;

    public void Load(string url)
    {
        // Loaded holds only addresses requested through Load; moves simulated by calling Navigate
        // directly change CurrentUrl alone.
        Loaded.Add(url);
        Navigate(url);
    }

    /// <summary>Simulates the page moving to another address.</summary>
    public void Navigate(string url)
    {
        // Set before the event is raised, so a handler that reads CurrentUrl sees the new address.
        CurrentUrl = url;
        UrlChanged?.Invoke(url);
    }

    public void Show() => IsVisible = true;
    public void Hide() => IsVisible = false;
}

public sealed class FakeImagePicker : IImagePicker
{
    /// <summary>What the next pick returns (null = cancelled).</summary>
    public string? NextPath { get; set; }

    public int Requests { get; private set; }

    /// <summary>
    /// Invokes the callback before returning, so NextPath must be set before the code under test
    /// asks for a picture.
    /// </summary>
    public void PickImage(Action<string?> onPicked)
    {
        Requests++;
        onPicked(NextPath);
    }
}

/// <summary>Keeps log lines in memory.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Returns a copy taken under the lock, so a caller can enumerate it while other
            // threads keep writing.
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
            _lines.Add((level, message));
    }
}

/// <summary>
/// Accepts PNG files (reading the size from their header) and nothing else, so headless tests can tell a
/// picture from garbage without a decoder.
/// </summary>
public sealed class FakePictureStore : IPictureStore
{
    /// <summary>
    /// Concurrent because IPictureStore allows TryAdd from any thread.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int W, int H)> _pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts attempts, including rejected ones. It is a field because Interlocked.Increment needs
    /// a reference to it, which a property cannot supply.
    /// </summary>
    public int Decodes;

    public bool TryAdd(string spriteName, byte[] encoded, out int width, out int height)
    {
        Interlocked.Increment(ref Decodes);
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // 24 bytes is the shortest input that holds both sizes: 8 of signature, 4 of chunk length,
        // 4 of chunk type, then 4 each for width and height. The length test comes first so the
        // slices below stay in range.
        if (encoded.Length < 24 || !encoded.AsSpan(0, 8).SequenceEqual(sig)) return false;
        // PNG stores integers with the high byte first, so the bytes 00 00 01 00 read as 256.
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(16));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(20));
        // A size with its top bit set reads as negative, so this rejects it along with zero before
        // anything is registered.
        if (width <= 0 || height <= 0) return false;
        // Adding a name again replaces its earlier size, and Count stays the same.
        _pictures[spriteName] = (width, height);
        return true;
    }

    public void Remove(string spriteName) => _pictures.TryRemove(spriteName, out _);

    public bool Has(string spriteName) => _pictures.ContainsKey(spriteName);

    public int Count => _pictures.Count;
}

public sealed class FakePictureEncoder : IPictureEncoder
{
    /// <summary>What every call returns (null = not a picture).</summary>
    public byte[]? Result { get; set; } = [0xFF, 0xD8, 0xFF, 0xE0];

    public List<(string Path, int Height)> Calls { get; } = new();

    public byte[]? ScaledJpeg(string path, int height)
    {
        // Only the arguments are recorded; the file is not opened, so the path need not exist.
        Calls.Add((path, height));
        return Result;
    }
}
