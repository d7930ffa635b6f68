/*
 * Runs one game room as a grain keyed by its room id. A membership call changes S, lets the
 * plug-in react through Call, then AfterChange settles the deadline, the lobby entry or the
 * closing, and SaveAsync writes what changed before it sends the queued messages. Enter, Drop and
 * RemoveMember do not write; their callers must finish with SaveAsync. Timers are not stored, so
 * OnActivateAsync rebuilds the plug-in and arms the deadline again from the stored times.
 */
using Ludo.Protocol;
using Ludo.Server.Hub;
using Ludo.Server.Rooms;
using Ludo.Server.Tables;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>
/// One place in the room, kept while its player is dropped. A place with a live connection has
/// ConnectionId set and DroppedAt null; Drop reverses both and Enter restores them. The Id numbers
/// identify the fields in serialized data, so existing ones must keep their meaning.
/// </summary>
[GenerateSerializer]
public sealed class StoredMember
{
    [Id(0)] public string UserId = "";
    [Id(1)] public int Actor;
    [Id(2)] public string? ConnectionId;
    /// <summary>
    /// The observer through which messages reach this member; NodeAddress below names the same node
    /// as text, which NodesGone compares.
    /// </summary>
    [Id(3)] public IConnectionObserver? Node;
    [Id(4)] public Dictionary<string, string?> Props = new(StringComparer.Ordinal);
    [Id(5)] public DateTimeOffset? DroppedAt;
    [Id(6)] public string? NodeAddress;
}

/// <summary>What a room keeps in grain storage: written after every call and timer that changed it, so at every
/// turn boundary.</summary>
[GenerateSerializer]
public sealed class RoomGrainState
{
    [Id(0)] public RoomSpec? Spec;
    [Id(1)] public List<StoredMember> Members = [];
    /// <summary>
    /// The highest actor number given out. It does not go down when a player leaves, so numbers are
    /// not reused: after actors 1, 2 and 3, the next newcomer is 4 even if 2 has left.
    /// </summary>
    [Id(2)] public int LastActor;
    [Id(3)] public bool IsOpen = true;
    [Id(4)] public bool Closed;
    /// <summary>
    /// The plug-in's own serialized state, refreshed by SaveAsync; it stays null for a plug-in that
    /// is not an IStoredRoomPlugin.
    /// </summary>
    [Id(5)] public string? PluginState;
    /// <summary>
    /// Set at creation and whenever the last member goes, cleared by the first newcomer.
    /// EmptyRoomTtl is counted from it.
    /// </summary>
    [Id(6)] public DateTimeOffset? EmptySince;
    [Id(7)] public Dictionary<string, string?> Properties = new(StringComparer.Ordinal);
}

/// <summary>
/// A room of cluster mode. The plug-in (the Ludo table) runs unchanged behind <see cref="IRoomContext"/>: its sends
/// go to the members' nodes through their observers, its scheduled calls are grain timers, and its state is stored
/// with the room's so that an activation on another node continues the hand.
/// </summary>
[PreferLocalPlacement]
public sealed partial class RoomGrain(
    [PersistentState("room", ClusterHosting.StorageName)] IPersistentState<RoomGrainState> stored,
    RoomPluginRegistry plugins,
    HubPayload payload,
    ILogger<RoomGrain> log) : Grain, IRoomGrain, IRoomContext
{
    private RoomGrainState S => stored.State;
    /// <summary>
    /// The no-op plug-in stands in until a real one is created, so calls need no null check.
    /// </summary>
    private IRoomPlugin _plugin = new NoOpRoomPlugin();
    private TaskScheduler _scheduler = TaskScheduler.Default;
    private IGrainTimer? _deadline;
    /// <summary>
    /// Fingerprint of the room as last written or activated; SaveAsync compares against it to skip
    /// needless writes.
    /// </summary>
    private string? _written;
    private readonly List<MemberView> _views = [];

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Captured here because activation runs on the grain's own scheduler; Schedule later uses
        // it to tell room turns from outside threads.
        _scheduler = TaskScheduler.Current;
        if (S.Spec is null || S.Closed)
        {
            return Task.CompletedTask;
        }
        // The views come before the plug-in, which may read Players while it is restored.
        RefreshViews();
        if (plugins.TryGet(S.Spec.Plugin, out var factory))
        {
            _plugin = factory.Create(this);
            if (S.PluginState is { } state && _plugin is IStoredRoomPlugin storedPlugin)
            {
                log.LogInformation("RoomGrain:::{RoomId}:::activated from stored state ({Players} places)", RoomId, S.Members.Count);
                Call("restore", () => storedPlugin.Restore(this, state));
            }
            else
            {
                Call(nameof(IRoomPlugin.OnCreated), () => _plugin.OnCreated(this));
            }
        }
        // Taken after the restore, so that a first turn that changes nothing is not written.
        _written = Fingerprint();
        Reschedule();
        // What the restored plug-in announces is the stored state itself, so it may go at once.
        Flush();
        CountPlaces();
        return Task.CompletedTask;
    }

    // ---- the grain's calls ----

    public async Task<bool> Create(RoomSpec spec)
    {
        // A closed room refuses, while one that already has a spec answers true without touching
        // its state, so repeating the call is harmless to a running room.
        if (S.Closed)
        {
            return false;
        }
        if (S.Spec is not null)
        {
            return true;
        }
        // Set before the plug-in is made, because the plug-in reads its settings from S. The
        // properties are copied, so later changes to them do not alter the spec.
        stored.State = new RoomGrainState
        {
            Spec = spec,
            Properties = new Dictionary<string, string?>(spec.Properties, StringComparer.Ordinal),
            EmptySince = DateTimeOffset.UtcNow,
        };
        if (!plugins.TryGet(spec.Plugin, out var factory))
        {
            return false;
        }
        _plugin = factory.Create(this);
        Call(nameof(IRoomPlugin.OnCreated), () => _plugin.OnCreated(this));
        log.LogInformation("RoomGrain:::{LobbyName}:::{RoomId}:::created::{Name}::max {Max}", spec.LobbyName, RoomId, spec.RoomName, spec.MaxPlayers);
        await SaveAsync(force: true);
        // Added after the write, so the index does not list a room whose first write failed.
        await GrainFactory.GetGrain<IRoomIndexGrain>(RoomIndexGrain.ShardOf(RoomId)).Add(RoomId);
        return true;
    }

    public async Task<bool> Join(RoomMember member, string message, bool quiet, bool switching = false)
    {
        var joined = Enter(member, message, quiet, rejoinOnly: false, switching);
        await SaveAsync();
        return joined;
    }

    public async Task<bool> Rejoin(RoomMember member)
    {
        var joined = Enter(member, RoomMessages.Rejoined, quiet: false, rejoinOnly: true);
        await SaveAsync();
        return joined;
    }

    /// <summary>
    /// Answers through the node and connection passed in, since the member may already be removed
    /// or was not here at all. The reply is queued before AfterChange, which may close the room.
    /// </summary>
    public async Task<bool> Leave(string userId, string connectionId, IConnectionObserver? node, Dictionary<string, string?>? playerInfo)
    {
        var member = Find(userId);
        var left = member is not null && !S.Closed;
        if (left)
        {
            RemoveMember(member!, LeaveReason.Left, playerInfo);
        }
        if (node is not null)
        {
            Reply(node, connectionId, NetworkConstent.Client.OnLeaveRoom, Reply(left ? RoomMessages.Left : RoomMessages.NotInRoom));
        }
        AfterChange();
        await SaveAsync();
        return left;
    }

    public async Task Dropped(string userId, string connectionId)
    {
        // The connection must still be the member's current one. If a player has rejoined on
        // connection B, a late report that A dropped is ignored and the place stays connected.
        if (Find(userId) is not { } member || member.ConnectionId != connectionId || S.Closed)
        {
            return;
        }
        Drop(member);
        AfterChange();
        await SaveAsync();
    }

    public async Task NodesGone(List<string> nodeAddresses)
    {
        RunOffRoomCalls();
        if (S.Closed)
        {
            return;
        }
        // Copied to a list because Drop can remove members. Places that are already dropped have
        // no ConnectionId and are not dropped a second time.
        var gone = S.Members.Where(m => m.ConnectionId is not null && m.NodeAddress is { } node && nodeAddresses.Contains(node)).ToList();
        foreach (var member in gone)
        {
            // Dropping one member runs plug-in code that may remove another in this list, so each
            // is looked up again.
            if (Find(member.UserId) is not null)
            {
                Drop(member);
            }
        }
        if (gone.Count > 0)
        {
            AfterChange();
            await SaveAsync();
        }
    }

    /// <summary>The member's connection is gone: the place waits PlayerTtl for a rejoin.</summary>
    private void Drop(StoredMember member)
    {
        var userId = member.UserId;
        member.ConnectionId = null;
        member.DroppedAt = DateTimeOffset.UtcNow;
        RefreshViews();
        log.LogInformation("RoomGrain:::{RoomId}:::dropped::{UserId}", RoomId, userId);
        // With no time to wait the place is given up at once, and the plug-in hears OnPlayerLeft
        // instead of OnPlayerDropped.
        if (PlayerTtl <= TimeSpan.Zero)
        {
            RemoveMember(member, LeaveReason.TimedOut, null);
        }
        else
        {
            var view = ViewOf(member);
            Call(nameof(IRoomPlugin.OnPlayerDropped), () => _plugin.OnPlayerDropped(this, view));
        }
    }

    public async Task<bool> Event(string userId, string connectionId, string envelopeJson)
    {
        // Only a member on their current connection may speak for the user id. Nothing has changed
        // yet, so a refusal returns without saving.
        if (S.Closed || Find(userId) is not { } member || member.ConnectionId != connectionId
            || !HubJson.TryDeserialize<BaseDataModel>(envelopeJson, out var envelope) || envelope is null)
        {
            return false;
        }
        var view = ViewOf(member);
        if (envelope.Type == RequestType.EVENT)
        {
            // Plain digits only: "12" becomes code 12, while "-1", "+1" and " 12" are refused
            // before the plug-in sees them.
            if (!int.TryParse(envelope.Method, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code))
            {
                return false;
            }
            Call(nameof(IRoomPlugin.OnEvent), () => _plugin.OnEvent(this, view, code, envelope));
        }
        else
        {
            Call(nameof(IRoomPlugin.OnGlobalEvent), () => _plugin.OnGlobalEvent(this, view, envelope));
        }
        await SaveAsync();
        return true;
    }

    public Task<bool> Broadcast(string userId, string connectionId, string broadcastJson)
    {
        if (S.Closed || Find(userId) is not { } member || member.ConnectionId != connectionId
            || !HubJson.TryDeserialize<BroadcastDataModel>(broadcastJson, out var broadcast) || broadcast is null
            || string.IsNullOrEmpty(broadcast.Method) || RoomManager.StampAuthor(broadcast.Method, broadcast.Data, userId) is not { } data)
        {
            return Task.FromResult(false);
        }
        // Goes to all connected members, the sender included. No stored state changes, so it is
        // flushed directly without a write.
        Push(NetworkConstent.Client.OnPublicBroadcast, new BroadcastDataModel { RoomId = RoomId, LobbyId = LobbyId, Method = broadcast.Method, Data = data }, null, null);
        Flush();
        return Task.FromResult(true);
    }

    public Task<RoomView?> View() => Task.FromResult(S.Spec is not { } spec || S.Closed ? null : new RoomView(spec.LobbyId, spec.LobbyName, RoomId,
        spec.RoomName, spec.Plugin, spec.IsPublic, spec.MaxPlayers, S.Members.Select(m => m.UserId).ToList(),
        S.Properties.TryGetValue(RoomRequests.TableInfoProperty, out var table) ? table : null));

    /// <summary>
    /// Null unless the user has a place here. The spec carries the room's current properties rather
    /// than those it was created with, and both dictionaries are copies the receiver can change
    /// freely.
    /// </summary>
    public Task<(RoomSpec Spec, Dictionary<string, string?> Properties)?> Likeness(string userId) =>
        Task.FromResult<(RoomSpec, Dictionary<string, string?>)?>(S.Spec is { } spec && !S.Closed && Find(userId) is { } member
            ? (spec with { Properties = new Dictionary<string, string?>(S.Properties, StringComparer.Ordinal) }, new Dictionary<string, string?>(member.Props, StringComparer.Ordinal))
            : null);

    /// <summary>
    /// Runs registrations queued from outside threads inside a room turn. The call alone also
    /// activates the room if it was not active, which OnDeactivateAsync relies on.
    /// </summary>
    public Task Ping()
    {
        RunOffRoomCalls();
        return Task.CompletedTask;
    }

    // ---- membership ----

    private bool Enter(RoomMember member, string message, bool quiet, bool rejoinOnly, bool switching = false)
    {
        // The first matching refusal wins. Someone who already has a place passes the open and
        // full checks: in a room for 4 with 4 places taken, a fifth user is refused but a dropped
        // one of the four gets back in.
        string? refusal = null;
        var place = Find(member.UserId);
        var rejoined = place is not null;
        if (S.Spec is null || S.Closed)
        {
            refusal = RoomMessages.RoomNotFound;
        }
        else if (place is null && rejoinOnly)
        {
            refusal = RoomMessages.NoPlace;
        }
        else if (place is null && !S.IsOpen)
        {
            refusal = RoomMessages.RoomClosed;
        }
        else if (place is null && S.Members.Count >= S.Spec.MaxPlayers)
        {
            refusal = RoomMessages.RoomFull;
        }
        if (refusal is not null)
        {
            if (!quiet)
            {
                Reply(member.Node, member.ConnectionId, NetworkConstent.Client.OnRoomJoinFailed, new RoomInfo { Msg = refusal });
            }
            return false;
        }
        if (place is null)
        {
            place = new StoredMember { UserId = member.UserId, Actor = ++S.LastActor };
            S.Members.Add(place);
            S.EmptySince = null;
        }
        place.ConnectionId = member.ConnectionId;
        place.Node = member.Node;
        place.NodeAddress = member.NodeAddress;
        place.DroppedAt = null;
        // A rejoin without properties keeps those stored earlier; an empty set replaces them.
        if (member.Properties is not null)
        {
            place.Props = new Dictionary<string, string?>(member.Properties, StringComparer.Ordinal);
        }
        RefreshViews();
        _ = GrainFactory.GetGrain<IUserSessionGrain>(member.UserId).SetRoom(RoomId);
        // Queued ahead of the join message, so a switching client gets OnSwitchRoom first and
        // OnRoomJoined second.
        if (switching)
        {
            Reply(member.Node, member.ConnectionId, NetworkConstent.Client.OnSwitchRoom, Reply(RoomMessages.Switched));
        }
        Reply(member.Node, member.ConnectionId, NetworkConstent.Client.OnRoomJoined, Reply(rejoined ? RoomMessages.Rejoined : message));
        log.LogInformation("RoomGrain:::{RoomId}:::{What}::{UserId}", RoomId, rejoined ? "rejoined" : "joined", member.UserId);
        var view = ViewOf(place);
        Call(nameof(IRoomPlugin.OnPlayerJoined), () => _plugin.OnPlayerJoined(this, view, rejoined));
        AfterChange();
        return true;
    }

    private void RemoveMember(StoredMember member, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        // Taken before the member leaves the list, so the plug-in gets the view it already knows.
        // By the time OnPlayerLeft runs the member is out of S.Members, so what the plug-in sends
        // there reaches only those who remain.
        var view = ViewOf(member);
        S.Members.Remove(member);
        member.ConnectionId = null;
        RefreshViews();
        if (S.Members.Count == 0)
        {
            S.EmptySince = DateTimeOffset.UtcNow;
        }
        _ = GrainFactory.GetGrain<IUserSessionGrain>(member.UserId).ClearRoom(RoomId);
        log.LogInformation("RoomGrain:::{RoomId}:::left::{UserId}::{Reason}", RoomId, member.UserId, reason);
        Call(nameof(IRoomPlugin.OnPlayerLeft), () => _plugin.OnPlayerLeft(this, view, reason, playerInfo));
    }

    /// <summary>Removes the room at once when its EmptyRoomTtl is zero, else re-arms the deadline; tells the lobby.</summary>
    private void AfterChange()
    {
        if (S.Closed || S.Spec is null)
        {
            return;
        }
        // EmptySince is checked instead of the member count, so the zero wait also applies to a
        // room nobody has entered yet.
        if (S.EmptySince is not null && EmptyRoomTtl <= TimeSpan.Zero)
        {
            CloseRoom();
            return;
        }
        Reschedule();
        if (S.Spec.IsPublic)
        {
            _ = GrainFactory.GetGrain<ILobbyGrain>(S.Spec.LobbyName).Update(RoomId, S.Members.Count, S.Spec.MaxPlayers, S.IsOpen);
        }
    }

    private void CloseRoom()
    {
        // Works on a copy, since RemoveMember shrinks the list. Each player's OnPlayerLeft comes
        // before OnClosed, and Closed is set only after both, because Schedule and RemovePlayer
        // turn calls away once it is set.
        foreach (var member in S.Members.ToList())
        {
            RemoveMember(member, LeaveReason.RoomClosed, null);
        }
        Call(nameof(IRoomPlugin.OnClosed), () => _plugin.OnClosed(this));
        S.Closed = true;
        _deadline?.Dispose();
        _ = GrainFactory.GetGrain<ILobbyGrain>(S.Spec!.LobbyName).Remove(RoomId);
        // Only a room whose name differs from its id has a name entry to give up.
        if (S.Spec.RoomName != RoomId)
        {
            _ = GrainFactory.Name(S.Spec.LobbyName, S.Spec.RoomName).Forget(RoomId);
        }
        _ = GrainFactory.GetGrain<IRoomIndexGrain>(RoomIndexGrain.ShardOf(RoomId)).Remove(RoomId);
        log.LogInformation("RoomGrain:::{RoomId}:::removed", RoomId);
        DeactivateOnIdle();
    }

    /// <summary>The room's own deadline: a dropped player's PlayerTtl or the EmptyRoomTtl, whichever is first.</summary>
    private void Reschedule()
    {
        _deadline?.Dispose();
        _deadline = null;
        if (S.Closed)
        {
            return;
        }
        // One timer serves all waits. With a PlayerTtl of 60 seconds and drops at 0 and 20
        // seconds, it is set for 60; that turn removes the first player and AfterChange sets it
        // again for 80.
        DateTimeOffset? next = S.EmptySince is { } empty ? empty + EmptyRoomTtl : null;
        foreach (var member in S.Members)
        {
            if (member.DroppedAt is { } dropped && (next is null || dropped + PlayerTtl < next))
            {
                next = dropped + PlayerTtl;
            }
        }
        if (next is { } deadline)
        {
            var due = deadline - DateTimeOffset.UtcNow;
            // A deadline that passed while the room was inactive gives a negative wait, which is
            // raised to zero so it fires at once. The infinite period makes it fire a single time.
            _deadline = this.RegisterGrainTimer(_ => OnDeadlineAsync(), new GrainTimerCreationOptions(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan)
            {
                KeepAlive = true,
            });
        }
    }

    private async Task OnDeadlineAsync()
    {
        if (S.Closed)
        {
            return;
        }
        var now = DateTimeOffset.UtcNow;
        foreach (var member in S.Members.Where(m => m.DroppedAt is { } at && at + PlayerTtl <= now).ToList())
        {
            RemoveMember(member, LeaveReason.TimedOut, null);
        }
        // Removing the last player above stamps EmptySince afresh, normally later than now, so the
        // room usually gets its full EmptyRoomTtl; with a zero wait, AfterChange closes it
        // instead.
        if (S.EmptySince is { } empty && empty + EmptyRoomTtl <= now)
        {
            CloseRoom();
        }
        else
        {
            AfterChange();
        }
        await SaveAsync();
    }

    /// <summary>Writes the room when anything of it changed since the last write.</summary>
    private async Task SaveAsync(bool force = false)
    {
        CountPlaces();
        if (!S.Closed && _plugin is IStoredRoomPlugin storedPlugin)
        {
            // If the plug-in fails here, PluginState keeps its previous value and the rest of the
            // room is still written.
            try
            {
                S.PluginState = storedPlugin.Save();
            }
            catch (Exception e)
            {
                log.LogError(e, "RoomGrain:::{RoomId}:::the plug-in's state could not be taken", RoomId);
            }
        }
        if (S.Closed)
        {
            // A closed room leaves nothing behind: its id is not reused (the lobby forgot its name).
            await stored.ClearStateAsync();
            Flush();
            return;
        }
        var fingerprint = Fingerprint();
        if (force || fingerprint != _written)
        {
            try
            {
                await stored.WriteStateAsync();
            }
            catch (Exception e)
            {
                // What was not stored is not sent; the next activation continues from the last stored turn.
                log.LogError(e, "RoomGrain:::{RoomId}:::the turn could not be stored; the room restarts from its last stored state", RoomId);
                _outgoing.Clear();
                DeactivateOnIdle();
                // Passed on so that the caller does not take the turn for done.
                throw;
            }
            _written = fingerprint;
        }
        Flush();
    }

    /// <summary>
    /// Lists what counts as a change. A new stored field has to be added here if a change to it
    /// alone must cause a write; LastActor needs no entry because it moves only when a member is
    /// added.
    /// </summary>
    private string Fingerprint() => string.Join('|', S.PluginState, S.Closed, S.IsOpen, S.EmptySince,
        string.Join(',', S.Members.Select(m => m.UserId + ":" + m.ConnectionId + ":" + m.DroppedAt)), S.Properties.Count,
        string.Join(',', S.Properties.Select(p => p.Key + "=" + p.Value)));

    private StoredMember? Find(string userId) => S.Members.Find(m => m.UserId == userId);

    /// <summary>A plug-in call; its faults are logged and stay inside the room.</summary>
    private void Call(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            // The exception ends here, so the turn goes on to save and send whatever the plug-in
            // did before it failed.
            log.LogError(e, "RoomGrain:::{RoomId}:::plug-in {Plugin} failed in {What}", RoomId, S.Spec?.Plugin, what);
        }
    }
}
