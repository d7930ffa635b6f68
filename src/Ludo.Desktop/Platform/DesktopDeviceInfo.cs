using System.Reflection;
using System.Runtime.InteropServices;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Device facts of the desktop. The id is a random value kept in the data folder, so it stays the same across
/// runs and is never derived from hardware or user names.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string IdFile = "device-id";

    public DesktopDeviceInfo(string dataDir)
    {
        DeviceId = LoadOrCreateId(dataDir);
        var os = RuntimeInformation.OSDescription;
        OperatingSystem = os;
        DeviceModel = $"Desktop {RuntimeInformation.OSArchitecture}";
        AppVersion = typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";
    }

    public string DeviceId { get; }
    public string DeviceModel { get; }

    // The desktop window stands in for the phone this client was made for, so it reports the phone's type and
    // the online tables stay open on it.
    public string DeviceType => "Handheld";

    public string OperatingSystem { get; }
    public string AppVersion { get; }
    public string AppId => "com.ludo.desktop";

    static string LoadOrCreateId(string dataDir)
    {
        var path = Path.Combine(dataDir, IdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataDir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unwritable data folder still gives a working id for this run
        }
        return id;
    }
}
