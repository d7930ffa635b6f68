using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The device checks of a phone, answered from settings: a desktop has no root check, sandbox type or location
/// permission to ask, so it counts as a supported handheld device unless an operator setting refuses it
/// ("device_supported" "false"), and as not rooted, sandboxed and allowed to use the location unless the
/// settings say otherwise.
/// </summary>
public sealed class DesktopDeviceChecks(ISettingsStore settings) : IDeviceChecks
{
    public const string SupportedKey = "device_supported";
    public const string RootedKey = "device_rooted";
    public const string SandboxedKey = "device_sandboxed";
    public const string LocationKey = "device_location_permission";

    public bool IsHandheld => Flag(SupportedKey, true);

    public bool IsRooted => Flag(RootedKey, false);

    public bool IsSandboxed => Flag(SandboxedKey, true);

    public bool HasFineLocationPermission => Flag(LocationKey, true);

    // Anything but a clear "true" or "false" keeps the default: a typo must not lock a player out.
    private bool Flag(string key, bool fallback) => settings.GetString(key)?.Trim().ToLowerInvariant() switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };
}
