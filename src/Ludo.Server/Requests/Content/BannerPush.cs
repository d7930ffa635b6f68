using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Server.Hub;
using Ludo.Server.Sessions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Requests.Content;

/// <summary>
/// "banner_list" is the server's to send: the game keeps whatever list arrives and shows it from there. It goes
/// to a user's connection each time the user is bound to it, and to every bound connection when the operator's
/// banners change, so a running game never shows banners the operator took down.
/// </summary>
public sealed class BannerPush : IUserConnectedHook, IDisposable
{
    private readonly IPushService _push;
    private readonly ILogger<BannerPush> _log;
    private readonly IOptionsMonitor<ContentSettings> _settings;
    private readonly ConcurrentDictionary<string, byte> _connections = new(StringComparer.Ordinal);
    private readonly IDisposable? _subscription;
    private readonly Lock _gate = new();
    private string _lastSent;

    public BannerPush(IOptionsMonitor<ContentSettings> settings, IPushService push, ILogger<BannerPush> log)
    {
        _settings = settings;
        _push = push;
        _log = log;
        _lastSent = Text(BannerListHandler.Banners(settings.CurrentValue));
        _subscription = settings.OnChange(OnSettingsChanged);
    }

    /// <summary>Connections that get the next change.</summary>
    public int ConnectionCount => _connections.Count;

    public void UserConnected(string connectionId, string userId)
    {
        _connections[connectionId] = 0;
        _push.PushToConnection(connectionId, RPC.BANNER_LIST, true, "", BannerListHandler.Banners(_settings.CurrentValue));
    }

    public void ConnectionClosed(string connectionId) => _connections.TryRemove(connectionId, out _);

    private void OnSettingsChanged(ContentSettings settings, string? name)
    {
        var banners = BannerListHandler.Banners(settings);
        var text = Text(banners);
        lock (_gate)
        {
            // A reload fires for any edit of the settings (and often twice for one save): only a new list goes out.
            if (text == _lastSent) return;
            _lastSent = text;
        }
        _log.LogInformation("BannerPush:::banners changed:::{Count} banners to {Connections} connections", banners.Count, _connections.Count);
        foreach (var connectionId in _connections.Keys)
        {
            _push.PushToConnection(connectionId, RPC.BANNER_LIST, true, "", banners);
        }
    }

    private static string Text(List<BannerDataModel> banners) =>
        string.Join('\n', banners.Select(b => b.Id + "\t" + b.Url + "\t" + b.Img));

    public void Dispose() => _subscription?.Dispose();
}
