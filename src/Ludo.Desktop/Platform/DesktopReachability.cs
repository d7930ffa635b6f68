using System.Net;
using System.Net.NetworkInformation;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Network presence without blocking the frame loop: the answer is a cached flag refreshed on a pool thread.
/// A game server on this machine (the embedded backend, or any loopback address) counts as reachable, so
/// local online tables never depend on the internet.
/// </summary>
public sealed class DesktopReachability : IReachability, IDisposable
{
    readonly Func<bool> _probe;
    readonly Timer _timer;
    volatile bool _reachable;
    int _running;

    public DesktopReachability(string? serverHost, Func<bool>? probe = null, TimeSpan? interval = null)
    {
        ServerIsLocal = IsLoopbackHost(serverHost);
        _probe = probe ?? NetworkInterface.GetIsNetworkAvailable;
        _reachable = ServerIsLocal;
        _timer = new Timer(_ => Refresh(), null, TimeSpan.Zero, interval ?? TimeSpan.FromSeconds(3));
    }

    public bool ServerIsLocal { get; }

    public bool IsInternetReachable => ServerIsLocal || _reachable;

    /// <summary>Runs the probe now (on the caller's thread); used by the timer and by tests.</summary>
    public void Refresh()
    {
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        try
        {
            _reachable = _probe();
        }
        catch (Exception)
        {
            _reachable = false;
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    /// <summary>Whether HOST[:PORT] names this machine (null or empty means the embedded server).</summary>
    public static bool IsLoopbackHost(string? hostPort)
    {
        if (string.IsNullOrWhiteSpace(hostPort)) return true;
        var host = hostPort.Trim();
        var scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..].TrimEnd('/');
        if (host.StartsWith('['))
        {
            var end = host.IndexOf(']');
            host = end > 0 ? host[1..end] : host;
        }
        else if (host.Count(c => c == ':') == 1)
        {
            host = host[..host.IndexOf(':')];
        }
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    public void Dispose() => _timer.Dispose();
}
