using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

/// <summary>
/// Admits requests that check or make a secret (each costs a slow hash): a fixed budget per connection per minute
/// and one for the whole server per second. Refusals cost nothing, so a flood of them cannot keep cores busy.
/// In memory: the budgets only have to hold while the process runs.
/// </summary>
public sealed class SecretRequestLimiter(TimeProvider time, IOptions<AccountOptions> options, ILogger<SecretRequestLimiter> log)
{
    private const int SweepAbove = 4096;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (long Window, int Count)> _connections = new(StringComparer.Ordinal);
    private long _globalWindow = long.MinValue;
    private int _globalCount;
    private long _lastWarning = long.MinValue;

    /// <summary>True when the connection may make one more such request now (and counts it).</summary>
    public bool TryAdmit(string connectionId)
    {
        var o = options.Value;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var second = now / 1000;
        var minute = now / 60_000;
        lock (_lock)
        {
            if (second != _globalWindow)
            {
                _globalWindow = second;
                _globalCount = 0;
            }
            var mine = _connections.TryGetValue(connectionId, out var c) && c.Window == minute ? c.Count : 0;
            if (mine >= o.MaxSecretRequestsPerConnectionPerMinute || _globalCount >= o.MaxSecretRequestsPerSecond)
            {
                if (second != _lastWarning)
                {
                    // One line a second at most: the refusals themselves must not flood the log.
                    _lastWarning = second;
                    log.LogWarning("SecretRequestLimiter:::refused::{Which}", mine >= o.MaxSecretRequestsPerConnectionPerMinute ? "connection" : "server");
                }
                return false;
            }
            _globalCount++;
            if (_connections.Count >= SweepAbove && !_connections.ContainsKey(connectionId))
            {
                foreach (var stale in _connections.Where(p => p.Value.Window != minute).Select(p => p.Key).ToList())
                {
                    _connections.Remove(stale);
                }
            }
            _connections[connectionId] = (minute, mine + 1);
            return true;
        }
    }
}
