using Ludo.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Rooms;

/// <summary>Why a player's place in a room ended.</summary>
public enum LeaveReason
{
    /// <summary>"LeaveRoom", a switch, or a join elsewhere.</summary>
    Left = 0,
    /// <summary>The connection dropped and the player did not come back within the room's PlayerTtl.</summary>
    TimedOut = 1,
    /// <summary>The room was removed.</summary>
    RoomClosed = 2,
    /// <summary>The plug-in gave the place up (<see cref="IRoomContext.RemovePlayer"/>).</summary>
    Removed = 3,
}

/// <summary>A player as the plug-in sees it.</summary>
public interface IRoomPlayer
{
    string UserId { get; }

    /// <summary>Order of joining, from 1; kept across drops and rejoins.</summary>
    int ActorNumber { get; }

    bool IsConnected { get; }

    /// <summary>Player properties from the join ("profile", "HudData"), engine JSON texts.</summary>
    IReadOnlyDictionary<string, string?> Properties { get; }
}

/// <summary>
/// The room as its plug-in sees it. Every plug-in call and every <see cref="Schedule"/> callback runs under the room's
/// lock, one at a time, so a plug-in needs no locking of its own. Sends never block.
/// </summary>
public interface IRoomContext
{
    string LobbyId { get; }
    string LobbyName { get; }
    string RoomId { get; }
    string? RoomName { get; }
    bool IsPublic { get; }
    int MaxPlayers { get; }
    TimeSpan PlayerTtl { get; }
    TimeSpan EmptyRoomTtl { get; }

    /// <summary>Custom room properties ("TableInfo"), as sent at creation; the plug-in may change them.</summary>
    IDictionary<string, string?> Properties { get; }

    /// <summary>Players holding a place, in joining order, including dropped ones inside their PlayerTtl.</summary>
    IReadOnlyList<IRoomPlayer> Players { get; }

    /// <summary>False keeps the room out of random joins and refuses new players (a game under way).</summary>
    bool IsOpen { get; set; }

    TimeProvider Time { get; }

    /// <summary>The room's info as the room replies carry it.</summary>
    RoomInfo Info { get; }

    /// <summary>An EVENT envelope ("EventResponse") to one connected player, or to all when <paramref name="userId"/>
    /// is null.</summary>
    void SendEvent(string? userId, string method, object? data, bool status = true, string? message = null);

    /// <summary>An EVENT envelope to every connected player except <paramref name="exceptUserId"/>, built and
    /// encrypted once.</summary>
    void SendEventToOthers(string exceptUserId, string method, object? data)
    {
        foreach (var player in Players)
        {
            if (player.UserId != exceptUserId && player.IsConnected)
            {
                SendEvent(player.UserId, method, data);
            }
        }
    }

    /// <summary>A GLOBAL envelope ("GlobalEventResponse").</summary>
    void SendGlobal(string? userId, string method, object? data, bool status = true, string? message = null);

    /// <summary>A room broadcast ("OnPublicBroadcast") to every connected player.</summary>
    void Broadcast(string method, object? data);

    /// <summary>Gives up a player's place (a player who left the game for good); the plug-in hears
    /// <see cref="IRoomPlugin.OnPlayerLeft"/> with <see cref="LeaveReason.Removed"/>. False when there is no such player.</summary>
    bool RemovePlayer(string userId);

    /// <summary>Runs <paramref name="callback"/> under the room's lock after <paramref name="delay"/> of
    /// <see cref="Time"/>, unless disposed first or the room is removed.</summary>
    IDisposable Schedule(TimeSpan delay, Action callback);

    /// <summary>
    /// The room's outbox: hands <paramref name="work"/> (settling coins through the wallet, recording a hand: anything
    /// that waits on the database or another service) to run off the room's lock, and runs
    /// <paramref name="completed"/> under the lock with its outcome, like a scheduled callback. Never blocks and never
    /// runs the work on the calling thread. A room's work runs one item at a time in the order posted; callbacks come
    /// back in that order. The work runs to its end even if the room is removed meanwhile (a settlement must not be
    /// cut off); only the callback is then skipped. The token is cancelled only when the server stops and the work
    /// outlives the shutdown timeout. Work that moves coins passes an idempotency key to the wallet, so posting it
    /// again after a failure cannot pay twice.
    /// </summary>
    /// <param name="name">For the log ("settle hand 3").</param>
    void Post<T>(string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed = null);
}

/// <summary>
/// The game logic of a room, created once per room by its plug-in name. Calls run under the room's lock.
/// An exception from a call is logged and does not affect the room or other rooms.
/// </summary>
public interface IRoomPlugin
{
    void OnCreated(IRoomContext room) { }

    /// <summary>A player took a place, or came back to theirs (<paramref name="rejoined"/>).</summary>
    void OnPlayerJoined(IRoomContext room, IRoomPlayer player, bool rejoined) { }

    /// <summary>The player's connection dropped; their place is kept for the room's PlayerTtl.</summary>
    void OnPlayerDropped(IRoomContext room, IRoomPlayer player) { }

    /// <summary>The player's place is gone. <paramref name="playerInfo"/> is "PlayerInfo" of a "LeaveRoom", if sent.</summary>
    void OnPlayerLeft(IRoomContext room, IRoomPlayer player, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo) { }

    /// <summary>An in-game event (envelope of type EVENT) from a player; <paramref name="code"/> is its Method.</summary>
    void OnEvent(IRoomContext room, IRoomPlayer sender, int code, BaseDataModel envelope) { }

    /// <summary>An envelope of type GLOBAL from a player of the room.</summary>
    void OnGlobalEvent(IRoomContext room, IRoomPlayer sender, BaseDataModel envelope) { }

    /// <summary>The room is being removed.</summary>
    void OnClosed(IRoomContext room) { }
}

/// <summary>Creates the plug-in of a room. Registered with <see cref="RoomPluginServiceCollectionExtensions.AddRoomPlugin"/>.</summary>
public interface IRoomPluginFactory
{
    /// <summary>Plug-in name as the client sends it ("LudoPlugin"); matched ignoring letter case.</summary>
    string Name { get; }

    IRoomPlugin Create(IRoomContext room);
}

public sealed class DelegateRoomPluginFactory(string name, Func<IServiceProvider, IRoomContext, IRoomPlugin> create, IServiceProvider services) : IRoomPluginFactory
{
    public string Name { get; } = name;

    public IRoomPlugin Create(IRoomContext room) => create(services, room);
}

/// <summary>Plug-in factories by name. As with DI itself, the last registration of a name wins, so a host or a
/// test can put its own plug-in in place of a built-in one.</summary>
public sealed class RoomPluginRegistry
{
    private readonly Dictionary<string, IRoomPluginFactory> _factories = new(StringComparer.OrdinalIgnoreCase);

    public RoomPluginRegistry(IEnumerable<IRoomPluginFactory> factories)
    {
        foreach (var factory in factories)
        {
            _factories[factory.Name] = factory;
        }
    }

    public bool TryGet(string? name, out IRoomPluginFactory factory)
    {
        factory = null!;
        return !string.IsNullOrEmpty(name) && _factories.TryGetValue(name, out factory!);
    }
}

public static class RoomPluginServiceCollectionExtensions
{
    public static IServiceCollection AddRoomPlugin(this IServiceCollection services, string name,
        Func<IServiceProvider, IRoomContext, IRoomPlugin> create) =>
        services.AddSingleton<IRoomPluginFactory>(sp => new DelegateRoomPluginFactory(name, create, sp));
}

/// <summary>A plug-in that does nothing: rooms with membership, properties and broadcasts but no game.</summary>
public sealed class NoOpRoomPlugin : IRoomPlugin
{
    public const string PluginName = "NoOp";
}
