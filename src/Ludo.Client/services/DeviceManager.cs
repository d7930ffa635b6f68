using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services;

/// <summary>
/// The device facts the game asks for beyond the platform's device record: the public IP address, looked up
/// once per run when the device has network at start, and the checks online play needs.
/// </summary>
public sealed class DeviceManager
{
    private readonly PlatformServices _platform;
    private readonly MainLoop _loop;
    private readonly HttpClient _http;

    /// <param name="lookupUrl">The address answering a GET with the caller's public address as bare text (a setting);
    /// none means no lookup.</param>
    public DeviceManager(MainLoop loop, PlatformServices platform, string? lookupUrl, HttpClient? http = null)
    {
        _loop = loop;
        _platform = platform;
        LookupUrl = lookupUrl;
        _http = http ?? SharedHttp.Value;
    }

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });

    public string? LookupUrl { get; }

    /// <summary>The public address; empty until the lookup succeeds.</summary>
    public string IpAddress { get; private set; } = string.Empty;

    /// <summary>Raised on the loop when the lookup stored an address.</summary>
    public event Action<string>? IpAddressKnown;

    /// <summary>True once the one lookup of this run was sent (or skipped for want of network or address).</summary>
    public bool LookupDone { get; private set; }

    /// <summary>The one lookup of the run: only with network at this moment, no retry; an error leaves the address empty.</summary>
    public void Start()
    {
        if (LookupDone) return;
        LookupDone = true;
        if (string.IsNullOrWhiteSpace(LookupUrl) || !_platform.Reachability.IsInternetReachable) return;
        _ = LookupAsync(LookupUrl);
    }

    private async Task LookupAsync(string url)
    {
        try
        {
            var text = await _http.GetStringAsync(url).ConfigureAwait(false);
            _loop.Post(() =>
            {
                IpAddress = text;
                IpAddressKnown?.Invoke(text);
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Log.Info("DeviceManager:::IP lookup failed::" + e.GetType().Name);
        }
    }

    public bool IsHandheld() => _platform.DeviceChecks.IsHandheld;

    public bool IsDeviceRooted() => _platform.DeviceChecks.IsRooted;

    public bool IsSandboxed() => _platform.DeviceChecks.IsSandboxed;

    public bool HasFineLocationPermission() => _platform.DeviceChecks.HasFineLocationPermission;
}
