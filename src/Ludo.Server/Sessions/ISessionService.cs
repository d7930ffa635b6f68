using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Sessions;

/// <summary>A live sign-in: the latest successful sign-in or registration of a user. One per user; a newer one
/// replaces it.</summary>
public sealed record SignIn(string UserId, string DeviceId, string Guid, DateTimeOffset StartedAt)
{
    /// <summary>Names this sign-in to other nodes without giving away its identifier, which proves the user.</summary>
    public string Mark => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sign-in:" + Guid)))[..32];
}

/// <summary>Told of each sign-in this node comes to hold: made here, or resumed from the store. Cluster mode keeps
/// one sign-in per user across its nodes with it; a single node has none.</summary>
public interface ISignInWatch
{
    /// <summary>Called outside the sessions' lock, in the request's turn: must not block.</summary>
    void Held(SignIn signIn);
}

/// <summary>What a connection is bound to.</summary>
public sealed record ConnectionBinding(string ConnectionId, SignIn SignIn)
{
    public string UserId => SignIn.UserId;
}

/// <summary>
/// Connection ↔ user binding. A connection is bound by a successful sign-in or registration
/// (<see cref="StartSignIn"/>) or by "ConnectUser" naming the user and device of the live sign-in
/// (<see cref="TryConnectUser"/>); it is unbound when it disconnects. A sign-in outlives its connections, so a client
/// that reconnects announces itself again with "ConnectUser". Thread-safe.
/// </summary>
public interface ISessionService
{
    /// <summary>Starts a new sign-in with a fresh random <see cref="SignIn.Guid"/> and binds the connection to it.
    /// Every other connection of the user is unbound and receives "n_logout".</summary>
    SignIn StartSignIn(string connectionId, string userId, string deviceId);

    /// <summary>Binds the connection when user id and device id match the user's live sign-in and the connection
    /// that holds the sign-in has no live transport any more (a client back on a new connection); a replayed
    /// announcement from another connection is refused while the signed-in client is connected. A sign-in made
    /// without a device id can never be resumed this way.</summary>
    bool TryConnectUser(string connectionId, string? userId, string? deviceId, out SignIn? signIn);

    /// <summary>As <see cref="TryConnectUser"/>, resuming a kept sign-in (from before a restart, or made on another
    /// node) of a user this node has none of; the bound sign-in, or null when refused.</summary>
    Task<SignIn?> ConnectUserAsync(string connectionId, string? userId, string? deviceId, CancellationToken cancellation = default);

    /// <summary>Ends the user's live sign-in (sign-out); their connections are unbound.</summary>
    void EndSignIn(string userId);

    /// <summary>Ends the user's sign-in held here when <paramref name="replaced"/> says a newer one, made on another
    /// node, replaced it: its connections are unbound and receive "n_logout", as when the newer one is made here. The
    /// kept row is left alone (it is the newer sign-in's). Returns how many connections were signed out.</summary>
    int EndReplaced(string userId, Func<SignIn, bool> replaced);

    /// <summary>The live sign-in of a user, or null.</summary>
    SignIn? FindSignIn(string userId);

    /// <summary>What the connection is bound to, or null.</summary>
    ConnectionBinding? Find(string connectionId);

    /// <summary>The bound connections of a user that the transport still reports connected.</summary>
    IReadOnlyList<string> ConnectionsOf(string userId);

    /// <summary>Forgets the connection's binding (on disconnect); the sign-in stays.</summary>
    void Unbind(string connectionId);

    /// <summary>True when <paramref name="guid"/> is the live sign-in identifier of the user (constant time).</summary>
    bool IsLiveGuid(string userId, string? guid);
}
