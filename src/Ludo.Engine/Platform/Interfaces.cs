namespace Ludo.Engine.Platform;

/// <summary>Plain key/value preferences (not for secrets).</summary>
public interface ISettingsStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
}

/// <summary>Secrets (saved credential, profile): encrypted at rest by the platform.</summary>
public interface IProtectedStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

public interface IAudioOutput
{
    /// <summary>Plays a sound effect from its start (overlapping earlier plays of it).</summary>
    void PlayEffect(string soundId);

    void StopEffect(string soundId);

    /// <summary>Starts a looping music track, replacing the current one.</summary>
    void PlayMusic(string trackId);

    void StopMusic();

    /// <summary>Silences all output while true.</summary>
    bool Muted { get; set; }
}

public interface IReachability
{
    bool IsInternetReachable { get; }
}

public interface IDeviceInfo
{
    string DeviceId { get; }
    string DeviceModel { get; }

    /// <summary>"Handheld", "Desktop", ...</summary>
    string DeviceType { get; }

    string OperatingSystem { get; }
    string AppVersion { get; }
    string AppId { get; }
}

/// <summary>
/// The device checks online play needs. A phone asks its operating system; a host without such facts answers
/// from its settings.
/// </summary>
public interface IDeviceChecks
{
    /// <summary>The device counts as a handheld one (online tables are for handheld devices only).</summary>
    bool IsHandheld { get; }

    /// <summary>The device is rooted (online play is refused).</summary>
    bool IsRooted { get; }

    /// <summary>The application runs in the platform's sandbox.</summary>
    bool IsSandboxed { get; }

    /// <summary>The fine-location permission is granted (checked before a withdrawal).</summary>
    bool HasFineLocationPermission { get; }
}

public interface IUrlOpener
{
    /// <summary>Opens the address outside the game; false if it could not.</summary>
    bool Open(string url);
}

public interface IShareSheet
{
    void Share(string? filePath, string? subject, string? text);
}

public interface IVibrator
{
    void Vibrate();
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public interface IWebView
{
    void Load(string url);
    void Show();
    void Hide();
    bool IsVisible { get; }

    /// <summary>The page's address changed (navigation or redirect); raised on the loop thread.</summary>
    event Action<string>? UrlChanged;
}

public interface IImagePicker
{
    /// <summary>Lets the user pick a picture; the callback gets the file path, or null when cancelled.</summary>
    void PickImage(Action<string?> onPicked);
}

/// <summary>Turns a picture file into the JPEG the profile upload sends.</summary>
public interface IPictureEncoder
{
    /// <summary>The picture at <paramref name="path"/> scaled to <paramref name="height"/> pixels high (width in
    /// proportion, bilinear), as JPEG at quality 75; null when the file is not a PNG or JPEG picture that can be read
    /// safely (too large a file or too many pixels included).</summary>
    byte[]? ScaledJpeg(string path, int height);
}

/// <summary>Turns downloaded picture files into sprites that picture controls can show.</summary>
public interface IPictureStore
{
    /// <summary>
    /// Decodes an encoded picture (PNG, JPEG, …) and registers it under a sprite name; false, with nothing
    /// registered, when the bytes are not a picture the platform can show. May be called from any thread.
    /// </summary>
    bool TryAdd(string spriteName, byte[] encoded, out int width, out int height);

    /// <summary>Forgets a registered picture (its sprite name then shows nothing).</summary>
    void Remove(string spriteName);

    bool Has(string spriteName);
}

/// <summary>
/// The platform facilities one loop uses. The defaults are the in-memory fakes of <c>Ludo.Engine.Testing</c>, so a
/// headless loop works out of the box; the desktop host replaces each with the real one.
/// </summary>
public sealed class PlatformServices
{
    public ISettingsStore Settings { get; set; } = new Testing.InMemorySettingsStore();
    public IProtectedStore ProtectedStore { get; set; } = new Testing.InMemoryProtectedStore();
    public IAudioOutput Audio { get; set; } = new Testing.FakeAudioOutput();
    public IReachability Reachability { get; set; } = new Testing.FakeReachability();
    public IDeviceInfo Device { get; set; } = new Testing.FakeDeviceInfo();
    public IDeviceChecks DeviceChecks { get; set; } = new Testing.FakeDeviceChecks();
    public IUrlOpener UrlOpener { get; set; } = new Testing.FakeUrlOpener();
    public IShareSheet ShareSheet { get; set; } = new Testing.FakeShareSheet();
    public IVibrator Vibrator { get; set; } = new Testing.FakeVibrator();
    public IClipboard Clipboard { get; set; } = new Testing.FakeClipboard();
    public IWebView WebView { get; set; } = new Testing.FakeWebView();
    public IImagePicker ImagePicker { get; set; } = new Testing.FakeImagePicker();
    public IPictureEncoder PictureEncoder { get; set; } = new Testing.FakePictureEncoder();
    public IPictureStore Pictures { get; set; } = new Testing.FakePictureStore();
}
