using Orleans;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster;

/// <summary>A node's hub connections as rooms see them: each node registers one, and a room pushes to a player
/// through the observer of the node holding that player's connection. One-way: a dead node never stalls a room.</summary>
public interface IConnectionObserver : IGrainObserver
{
    /// <summary>Client-method calls with their already encrypted arguments: one call per room turn and node,
    /// numbered from 1 within one activation of the room (<paramref name="epoch"/>). Orleans does not promise that
    /// one-way calls arrive in the order sent, so the node puts them back in order before its players see them.</summary>
    [OneWay]
    Task Deliver(string roomId, Guid epoch, long sequence, List<Delivery> deliveries);
}

/// <summary>One client-method call to one connection.</summary>
[GenerateSerializer, Immutable]
public sealed record Delivery(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string ClientMethod,
    [property: Id(2)] string SealedText);

/// <summary>A player's place as a join names it: who, on which connection of which node (its observer, and its
/// silo's address, by which the cluster reports the node's death).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomMember(
    [property: Id(0)] string UserId,
    [property: Id(1)] string ConnectionId,
    [property: Id(2)] IConnectionObserver Node,
    [property: Id(3)] Dictionary<string, string?>? Properties,
    [property: Id(4)] string NodeAddress);

/// <summary>How a room is made: what a join-or-create asks for, checked by the node first.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(
    [property: Id(0)] string LobbyId,
    [property: Id(1)] string LobbyName,
    [property: Id(2)] string RoomName,
    [property: Id(3)] string Plugin,
    [property: Id(4)] bool IsPublic,
    [property: Id(5)] int MaxPlayers,
    [property: Id(6)] int PlayerTtlSeconds,
    [property: Id(7)] int EmptyRoomTtlSeconds,
    [property: Id(8)] Dictionary<string, string?> Properties);

/// <summary>What <see cref="ILobbyGrain.Claim"/> decided: the room's id; whether it is another user's room to join
/// (<paramref name="Crossed"/>) instead of the asked one; and for a crossed room still being made, its creator's
/// settings (<paramref name="Making"/>), so that the joiner can make it as its creator would when it comes first.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomClaim(
    [property: Id(0)] string RoomId,
    [property: Id(1)] bool Crossed,
    [property: Id(2)] RoomSpec? Making);

/// <summary>A room as the "currentgame" request reports it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomView(
    [property: Id(0)] string LobbyId,
    [property: Id(1)] string LobbyName,
    [property: Id(2)] string RoomId,
    [property: Id(3)] string? RoomName,
    [property: Id(4)] string? Plugin,
    [property: Id(5)] bool IsPublic,
    [property: Id(6)] int MaxPlayers,
    [property: Id(7)] List<string> Players,
    [property: Id(8)] string? TableInfo);

/// <summary>One room, keyed by its id. Orleans runs one call or timer of an activation at a time: that is the room's
/// single thread, and its plug-in runs inside it as it does under a single node's room lock.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room (once; later calls change nothing). False when it was closed.</summary>
    Task<bool> Create(RoomSpec spec);

    /// <summary>Takes a place or restores the member's own; the reply goes to the member's node. With
    /// <paramref name="quiet"/> a refusal sends nothing (a random join tries the next room); with
    /// <paramref name="switching"/> the join reply follows an "OnSwitchRoom" naming this room.</summary>
    Task<bool> Join(RoomMember member, string message, bool quiet, bool switching = false);

    /// <summary>Back to a place the user still holds (a reconnect, possibly through another node).</summary>
    Task<bool> Rejoin(RoomMember member);

    /// <summary>Gives up the place; the reply goes to <paramref name="node"/> when one is given.</summary>
    Task<bool> Leave(string userId, string connectionId, IConnectionObserver? node, Dictionary<string, string?>? playerInfo);

    /// <summary>The member's connection is gone; the place is kept for the room's player time-to-live.</summary>
    Task Dropped(string userId, string connectionId);

    /// <summary>An EVENT or GLOBAL envelope (hub JSON) from a connected member.</summary>
    Task<bool> Event(string userId, string connectionId, string envelopeJson);

    /// <summary>A room broadcast (hub JSON of the record) from a connected member.</summary>
    Task<bool> Broadcast(string userId, string connectionId, string broadcastJson);

    Task<RoomView?> View();

    /// <summary>What a switch needs to make a room like this one for <paramref name="userId"/>: the room's settings (a new
    /// name left to the caller) and the user's player properties; null when the user holds no place here.</summary>
    Task<(RoomSpec Spec, Dictionary<string, string?> Properties)?> Likeness(string userId);

    /// <summary>Wakes the room (after a node died, its rooms come back on the nodes still up).</summary>
    Task Ping();

    /// <summary>Nodes that died (silo addresses): their players' connections are gone with them, so their places are
    /// kept for the room's player time-to-live from now, as for any dropped connection. Wakes the room too.</summary>
    Task NodesGone(List<string> nodeAddresses);
}

/// <summary>A lobby, keyed by its name: its open rooms for random joins, so players on different nodes meet at one
/// table. Room names live in <see cref="IRoomNameGrain"/>s: one lobby grain is called by every room of the lobby,
/// and a map of every name it held made each of its writes grow with the lobby.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>The room a create asks for, decided in one step so that two creates never both make a room where one
    /// should join the other's: for a <paramref name="seeking"/> create (one that follows the caller's failed random
    /// join), an open public room of another user with the same plug-in and number of seats, made or still being
    /// made, other than <paramref name="previous"/>; else the new room <paramref name="roomId"/>, whose creator and
    /// settings the lobby keeps for the seekers after it until it first reports closed.</summary>
    Task<RoomClaim> Claim(string roomId, string userId, RoomSpec spec, bool seeking, string? previous);

    /// <summary>Open public rooms with a free place, fullest first.</summary>
    Task<List<string>> OpenRooms();

    /// <summary>A room's places and openness, reported by the room after each change.</summary>
    Task Update(string roomId, int places, int maxPlayers, bool open);

    Task Remove(string roomId);

    /// <summary>Players in the lobby's open public rooms that have a free place.</summary>
    Task<int> Waiting();
}

/// <summary>A node's sign-ins as the user session grains reach them: a sign-in made on another node ends the one
/// this node holds. One-way, as for rooms: a dead node never stalls a sign-in.</summary>
public interface ISignInObserver : IGrainObserver
{
    /// <summary>The user's newest sign-in is <paramref name="mark"/>'s (<see cref="Sessions.SignIn.Mark"/>): any other
    /// sign-in of theirs this node holds ends, and its connections are signed out.</summary>
    [OneWay]
    Task SignedInElsewhere(string userId, string mark);
}

/// <summary>A signed-in user, keyed by user id: the node and connection holding them, their room, and which nodes
/// hold their sign-in.</summary>
public interface IUserSessionGrain : IGrainWithStringKey
{
    /// <summary>A node holds a sign-in of the user (made there, or resumed from the store). The newest by start time
    /// is the user's one sign-in: a newer one ends the others on every node that held them (through their observers);
    /// false tells the caller that its sign-in is older than the one the cluster already has, so it ends it.</summary>
    Task<bool> Hold(string mark, DateTimeOffset startedAt, ISignInObserver node);

    Task Bind(string connectionId, IConnectionObserver node);

    Task Unbind(string connectionId);

    Task SetRoom(string roomId);

    /// <summary>Forgets the room only if it is still <paramref name="roomId"/> (a later join elsewhere stays).</summary>
    Task ClearRoom(string roomId);

    Task<string?> Room();
}

/// <summary>The rooms not yet closed, in a few shards by room id: after a node dies every room is woken, so a hand
/// whose players were all on that node still plays on (on its timers) and settles.</summary>
public interface IRoomIndexGrain : IGrainWithIntegerKey
{
    public const int Shards = 16;

    Task Add(string roomId);

    Task Remove(string roomId);

    Task<List<string>> All();
}

/// <summary>One room name of a lobby (key: <see cref="RoomNames.Key"/>) and the id of its room.</summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <summary>The id of the room of this name, or null.</summary>
    Task<string?> Find();

    /// <summary>Gives the name to <paramref name="roomId"/> unless a room has it already; answers the name's room.</summary>
    Task<string> Bind(string roomId);

    /// <summary>The room closed: the name is free again (unless another room has it by now).</summary>
    Task Forget(string roomId);
}

public static class RoomNames
{
    /// <summary>The lobby's length first, so no pair of lobby and room name shares a key with another.</summary>
    public static string Key(string lobbyName, string roomName) =>
        lobbyName.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + lobbyName + ":" + roomName;

    public static IRoomNameGrain Name(this IGrainFactory grains, string lobbyName, string roomName) =>
        grains.GetGrain<IRoomNameGrain>(Key(lobbyName, roomName));
}
