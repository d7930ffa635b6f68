using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Ludo.Server.Hub;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sessions;

/// <summary>
/// Sign-ins and bindings in memory; each sign-in is also kept in <see cref="ISessionStore"/>, so that after a
/// restart a device that announces itself with "ConnectUser" is bound again without signing in. Kept sign-ins older
/// than <see cref="KeptSignInLifetime"/> are not restored. <paramref name="watch"/> (cluster mode) hears of each
/// sign-in this node comes to hold.
/// </summary>
public sealed class SessionService(HubSender sender, TimeProvider time, ISessionStore store, SessionKeys keys, ILogger<SessionService> log,
    ISignInWatch? watch = null) : ISessionService
{
    public const string LoggedOutElsewhere = "You have signed in on another device.";

    public static readonly TimeSpan KeptSignInLifetime = TimeSpan.FromDays(30);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, SignIn> _signIns = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ConnectionBinding> _bindings = new(StringComparer.Ordinal);
    // The connection a sign-in belongs to: the one that signed in, or the one that took it over after that one lost
    // its transport. A replayed "ConnectUser" from elsewhere cannot bind while it is live.
    private readonly Dictionary<string, string> _owners = new(StringComparer.Ordinal);
    // Sign-outs whose deletion of the kept row is still queued: a lookup waits for it, or it would find the row.
    private readonly Dictionary<string, Task> _ending = new(StringComparer.Ordinal);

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
        if (signIn.DeviceId.Length > 0)
        {
            store.Save(new StoredSignIn(userId, keys.HashDevice(signIn.DeviceId), keys.Seal(signIn.Guid, userId), signIn.StartedAt));
        }
        else
        {
            // Without a device id nothing could resume it.
            store.Delete(userId);
        }
        // The older client signs itself out on this push; sending outside the lock keeps the lock short.
        SignOut(replaced);
        log.LogInformation("SessionService:::SignIn::{UserId}::{Connection}::replaced {Count}", userId, connectionId, replaced.Count);
        watch?.Held(signIn);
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
            _signIns.TryGetValue(userId, out var live);
            if (live is null || live.DeviceId.Length == 0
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

    /// <summary>"ConnectUser" as <see cref="TryConnectUser"/>, and for a user this node has no sign-in of, with the
    /// sign-in kept in the store (from before a restart, or made on another node) when the device is its device.
    /// The store is read outside the lock: a read under it, with thousands of devices announcing themselves to a
    /// fresh node at once, held a thread of the pool per waiting announcement until the read's own database
    /// connection timed out for want of a thread.</summary>
    public async Task<SignIn?> ConnectUserAsync(string connectionId, string? userId, string? deviceId, CancellationToken cancellation = default)
    {
        if (TryConnectUser(connectionId, userId, deviceId, out var signIn))
        {
            return signIn;
        }
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(connectionId) || string.IsNullOrEmpty(deviceId))
        {
            return null;
        }
        Task? ending;
        lock (_lock)
        {
            if (_signIns.ContainsKey(userId))
            {
                return null;
            }
            _ending.TryGetValue(userId, out ending);
        }
        StoredSignIn? kept;
        try
        {
            if (ending is not null)
            {
                await ending.ConfigureAwait(false);
            }
            kept = await store.FindAsync(userId, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // The device signs in again; nothing else depends on the kept sign-in.
            log.LogError(e, "SessionService:::the kept sign-in of {UserId} could not be read", userId);
            return null;
        }
        if (kept is null || kept.StartedAt < time.GetUtcNow() - KeptSignInLifetime
            || !keys.DeviceMatches(deviceId, kept.DeviceHash) || keys.Open(kept.SealedGuid, userId) is not { } guid)
        {
            return null;
        }
        SignIn? resumed = null;
        lock (_lock)
        {
            // A sign-in made here while the store was read is the newer one.
            if (!_signIns.ContainsKey(userId))
            {
                resumed = _signIns[userId] = new SignIn(userId, deviceId, guid, kept.StartedAt);
                log.LogInformation("SessionService:::Resumed::{UserId}", userId);
            }
        }
        if (resumed is not null)
        {
            watch?.Held(resumed);
        }
        return TryConnectUser(connectionId, userId, deviceId, out signIn) ? signIn : null;
    }

    public void EndSignIn(string userId)
    {
        store.Delete(userId);
        var written = store.FlushAsync();
        lock (_lock)
        {
            if (!written.IsCompleted)
            {
                _ending[userId] = written;
                _ = written.ContinueWith(_ =>
                {
                    lock (_lock)
                    {
                        if (_ending.TryGetValue(userId, out var t) && t == written)
                        {
                            _ending.Remove(userId);
                        }
                    }
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            _signIns.Remove(userId);
            _owners.Remove(userId);
            foreach (var id in _bindings.Values.Where(b => b.UserId == userId).Select(b => b.ConnectionId).ToList())
            {
                _bindings.Remove(id);
            }
        }
    }

    public int EndReplaced(string userId, Func<SignIn, bool> replaced)
    {
        List<string> ended;
        lock (_lock)
        {
            if (!_signIns.TryGetValue(userId, out var live) || !replaced(live))
            {
                return 0;
            }
            _signIns.Remove(userId);
            _owners.Remove(userId);
            ended = _bindings.Values.Where(b => b.UserId == userId).Select(b => b.ConnectionId).ToList();
            foreach (var id in ended)
            {
                _bindings.Remove(id);
            }
        }
        SignOut(ended);
        log.LogInformation("SessionService:::Replaced elsewhere::{UserId}::signed out {Count}", userId, ended.Count);
        return ended.Count;
    }

    private void SignOut(List<string> connections)
    {
        foreach (var id in connections)
        {
            sender.SendEnvelope(id, EnvelopeExtensions.CreateResponse<object>(RequestType.RPC, null, RPC.N_LOGOUT, true, LoggedOutElsewhere, null));
        }
    }

    /// <summary>The live sign-in of this run (a kept one counts once its device has resumed it).</summary>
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
