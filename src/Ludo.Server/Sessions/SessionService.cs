using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Ludo.Server.Hub;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sessions;

public sealed class SessionService(HubSender sender, TimeProvider time, ILogger<SessionService> log) : ISessionService
{
    public const string LoggedOutElsewhere = "You have signed in on another device.";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, SignIn> _signIns = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ConnectionBinding> _bindings = new(StringComparer.Ordinal);
    // The connection a sign-in belongs to: the one that signed in, or the one that took it over after that one lost
    // its transport. A replayed "ConnectUser" from elsewhere cannot bind while it is live.
    private readonly Dictionary<string, string> _owners = new(StringComparer.Ordinal);

    public SignIn StartSignIn(string connectionId, string userId, string deviceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionId);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var signIn = new SignIn(userId, deviceId ?? string.Empty, Guid.NewGuid().ToString("N"), time.GetUtcNow());
        List<string> replaced;
        lock (_lock)
        {
            _signIns[userId] = signIn;
            replaced = _bindings.Values
                .Where(b => b.UserId == userId && b.ConnectionId != connectionId)
                .Select(b => b.ConnectionId)
                .ToList();
            foreach (var id in replaced)
            {
                _bindings.Remove(id);
            }
            _bindings[connectionId] = new ConnectionBinding(connectionId, signIn);
            _owners[userId] = connectionId;
        }
        foreach (var id in replaced)
        {
            // The older client signs itself out on this push; sending outside the lock keeps the lock short.
            sender.SendEnvelope(id, EnvelopeExtensions.CreateResponse<object>(RequestType.RPC, null, RPC.N_LOGOUT, true, LoggedOutElsewhere, null));
        }
        log.LogInformation("SessionService:::SignIn::{UserId}::{Connection}::replaced {Count}", userId, connectionId, replaced.Count);
        return signIn;
    }

    public bool TryConnectUser(string connectionId, string? userId, string? deviceId, out SignIn? signIn)
    {
        signIn = null;
        // Other players see user ids, so the device id is what proves the caller: without one nothing is proven.
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(connectionId) || string.IsNullOrEmpty(deviceId))
        {
            return false;
        }
        lock (_lock)
        {
            if (!_signIns.TryGetValue(userId, out var live) || live.DeviceId.Length == 0
                || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(live.DeviceId), Encoding.UTF8.GetBytes(deviceId)))
            {
                return false;
            }
            // A connection already bound to someone else must sign in again to change user.
            if (_bindings.TryGetValue(connectionId, out var existing) && existing.UserId != userId)
            {
                return false;
            }
            if (_owners.TryGetValue(userId, out var owner) && owner != connectionId)
            {
                if (sender.HasLiveTransport(owner))
                {
                    log.LogWarning("SessionService:::ConnectUser refused::{UserId}::{Connection}::the sign-in's connection is live", userId, connectionId);
                    return false;
                }
                // The client came back on a new connection: the old one hands the sign-in over.
                _bindings.Remove(owner);
            }
            _owners[userId] = connectionId;
            _bindings[connectionId] = new ConnectionBinding(connectionId, live);
            signIn = live;
            return true;
        }
    }

    public void EndSignIn(string userId)
    {
        lock (_lock)
        {
            _signIns.Remove(userId);
            _owners.Remove(userId);
            foreach (var id in _bindings.Values.Where(b => b.UserId == userId).Select(b => b.ConnectionId).ToList())
            {
                _bindings.Remove(id);
            }
        }
    }

    public SignIn? FindSignIn(string userId)
    {
        lock (_lock)
        {
            return _signIns.GetValueOrDefault(userId);
        }
    }

    public ConnectionBinding? Find(string connectionId)
    {
        lock (_lock)
        {
            if (!_bindings.TryGetValue(connectionId, out var binding))
            {
                return null;
            }
            // A binding to a replaced sign-in is stale even if the connection has not gone yet.
            return _signIns.TryGetValue(binding.UserId, out var live) && ReferenceEquals(live, binding.SignIn) ? binding : null;
        }
    }

    public IReadOnlyList<string> ConnectionsOf(string userId)
    {
        List<string> ids;
        lock (_lock)
        {
            ids = _bindings.Values.Where(b => b.UserId == userId).Select(b => b.ConnectionId).ToList();
        }
        return ids.Where(sender.IsConnected).ToList();
    }

    public void Unbind(string connectionId)
    {
        lock (_lock)
        {
            _bindings.Remove(connectionId);
        }
    }

    public bool IsLiveGuid(string userId, string? guid)
    {
        if (guid is null)
        {
            return false;
        }
        var live = FindSignIn(userId);
        return live is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(live.Guid), Encoding.UTF8.GetBytes(guid));
    }
}
