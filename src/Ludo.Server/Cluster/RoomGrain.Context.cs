/*
 * Gives the plug-in its view of the room on the grain: facts read from stored state, member views,
 * sends, scheduled calls and background work. Sends only collect in _outgoing; SaveAsync calls
 * Flush after a successful write and drops them after a failed one. Work given to Post runs on the
 * thread pool and returns through Schedule, which parks it in _offRoom until a grain call such as
 * Ping runs it on the room's scheduler. Code that adds or removes entries of S.Members must call
 * RefreshViews, or Players shows the old places.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>The room as its plug-in sees it, on the grain.</summary>
public sealed partial class RoomGrain
{
    /// <summary>
    /// Wraps the stored member rather than copying it, so a view held by the plug-in follows later
    /// changes: once ConnectionId is cleared, IsConnected turns false on the same object.
    /// </summary>
    private sealed class MemberView(StoredMember member) : IRoomPlayer
    {
        public StoredMember Member { get; } = member;
        public string UserId => Member.UserId;
        public int ActorNumber => Member.Actor;
        public bool IsConnected => Member.ConnectionId is not null;
        public IReadOnlyDictionary<string, string?> Properties => Member.Props;
    }

    /// <summary>
    /// Clears and refills the one list that Players hands out. Removing a player while enumerating
    /// Players would therefore break that enumeration; iterate over a copy instead.
    /// </summary>
    private void RefreshViews()
    {
        _views.Clear();
        foreach (var member in S.Members)
        {
            _views.Add(new MemberView(member));
        }
    }

    /// <summary>
    /// StoredMember has no equality of its own, so this matches by reference. A member no longer in
    /// the list still gets a fresh view.
    /// </summary>
    private MemberView ViewOf(StoredMember member) => _views.Find(v => v.Member == member) ?? new MemberView(member);

    public string LobbyId => S.Spec?.LobbyId ?? "";
    public string LobbyName => S.Spec?.LobbyName ?? "";
    public string RoomId => this.GetPrimaryKeyString();
    public string? RoomName => S.Spec?.RoomName;
    public bool IsPublic => S.Spec?.IsPublic ?? true;
    public int MaxPlayers => S.Spec?.MaxPlayers ?? 0;
    public TimeSpan PlayerTtl => TimeSpan.FromSeconds(S.Spec?.PlayerTtlSeconds ?? 0);
    public TimeSpan EmptyRoomTtl => TimeSpan.FromSeconds(S.Spec?.EmptyRoomTtlSeconds ?? 0);
    public IDictionary<string, string?> Properties => S.Properties;
    public IReadOnlyList<IRoomPlayer> Players => _views;

    public bool IsOpen
    {
        get => S.IsOpen;
        set
        {
            // The lobby hears of a real change only, and only for a public room that is still
            // live; setting the same value twice sends nothing.
            if (S.IsOpen != value)
            {
                S.IsOpen = value;
                if (S.Spec is { IsPublic: true } spec && !S.Closed)
                {
                    _ = GrainFactory.GetGrain<ILobbyGrain>(spec.LobbyName).Update(RoomId, S.Members.Count, spec.MaxPlayers, value);
                }
            }
        }
    }

    public TimeProvider Time => TimeProvider.System;

    public RoomInfo Info => new() { LobbyId = LobbyId, RoomId = RoomId };

    private RoomInfo Reply(string message) => new() { Msg = message, LobbyId = LobbyId, RoomId = RoomId };

    /// <summary>
    /// Addresses a connection directly instead of looking through S.Members, so it also reaches
    /// someone refused entry or already removed, whom Push would skip.
    /// </summary>
    private void Reply<T>(IConnectionObserver node, string connectionId, string clientMethod, T record) =>
        _outgoing.Add((node, connectionId, clientMethod, payload.Seal(record)));

    /// <summary>Messages of the current turn, sent once the turn is stored: no player sees a step a room continued
    /// elsewhere would not know.</summary>
    private readonly List<(IConnectionObserver Node, string ConnectionId, string Method, string Sealed)> _outgoing = [];

    /// <summary>
    /// New for each activation, as are the counters below: a batch is identified by epoch and
    /// number together, since the numbers start again at 1 when the room activates elsewhere.
    /// </summary>
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<IConnectionObserver, long> _sequence = [];

    private void Flush()
    {
        if (_outgoing.Count == 0)
        {
            return;
        }
        foreach (var batch in _outgoing.GroupBy(o => o.Node))
        {
            // Deliver is not awaited, so each node's batches carry a running number: 1, 2, 3 for
            // one node, counted separately from another's. Grouping keeps the queued order within
            // a node.
            var sequence = _sequence[batch.Key] = _sequence.GetValueOrDefault(batch.Key) + 1;
            _ = batch.Key.Deliver(RoomId, _epoch, sequence, batch.Select(o => new Delivery(o.ConnectionId, o.Method, o.Sealed)).ToList());
        }
        _outgoing.Clear();
    }

    /// <summary>
    /// A null userId addresses all connected members; otherwise the event goes to that member
    /// alone, and to nobody if they are dropped.
    /// </summary>
    public void SendEvent(string? userId, string method, object? data, bool status = true, string? message = null) =>
        Push(NetworkConstent.Client.EventResponse, EnvelopeExtensions.CreateResponse(RequestType.EVENT, Info, method, status, message, data), userId, null);

    public void SendEventToOthers(string exceptUserId, string method, object? data) =>
        Push(NetworkConstent.Client.EventResponse, EnvelopeExtensions.CreateResponse(RequestType.EVENT, Info, method, true, null, data), null, exceptUserId);

    public void SendGlobal(string? userId, string method, object? data, bool status = true, string? message = null) =>
        Push(NetworkConstent.Client.GlobalEventResponse, EnvelopeExtensions.CreateResponse(RequestType.GLOBAL, Info, method, status, message, data), userId, null);

    public void Broadcast(string method, object? data) =>
        Push(NetworkConstent.Client.OnPublicBroadcast, EnvelopeExtensions.CreateBroadcast(Info, method, data), null, null);

    /// <summary>To the connected members (one, or all but one), through their nodes; encrypted once.</summary>
    private void Push<T>(string clientMethod, T record, string? onlyUserId, string? exceptUserId)
    {
        string? sealedText = null;
        foreach (var member in S.Members)
        {
            // A dropped member has no connection and is passed over, not queued for later. With
            // both filters null neither excludes anyone, because a stored UserId is not null.
            if (member.ConnectionId is not { } connection || member.Node is not { } node
                || (onlyUserId is not null && member.UserId != onlyUserId) || member.UserId == exceptUserId)
            {
                continue;
            }
            sealedText ??= payload.Seal(record);
            _outgoing.Add((node, connection, clientMethod, sealedText));
        }
    }

    /// <summary>
    /// Does not write the room itself; it relies on the turn that is running the plug-in to end in
    /// SaveAsync. Removing the last player can close the room before this returns, when
    /// EmptyRoomTtl is zero.
    /// </summary>
    public bool RemovePlayer(string userId)
    {
        if (S.Closed || Find(userId) is not { } member)
        {
            return false;
        }
        RemoveMember(member, LeaveReason.Removed, null);
        AfterChange();
        return true;
    }

    /// <summary>A grain timer: it runs as a turn of this room like any call, and the room is written after it. A call
    /// from off the room (an outbox answer) is first moved onto the room's scheduler.</summary>
    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var scheduled = new ScheduledCall();
        void Register()
        {
            // The handle may have been disposed, or the room closed, while the registration waited
            // in _offRoom.
            if (scheduled.Cancelled || S.Closed)
            {
                return;
            }
            scheduled.Timer = this.RegisterGrainTimer(async _ =>
            {
                if (scheduled.Cancelled || S.Closed)
                {
                    return;
                }
                // Marks the one-shot call as used and releases its timer before the callback runs,
                // so the callback can schedule a successor without this one lingering.
                scheduled.Dispose();
                Call("scheduled call", callback);
                await SaveAsync();
            }, new GrainTimerCreationOptions(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }
        // Grain timers must be registered from the grain's own scheduler, which OnActivateAsync
        // captured.
        if (TaskScheduler.Current == _scheduler)
        {
            Register();
        }
        else
        {
            // An outbox answer from the thread pool: queued, and the room told through its own mailbox.
            _offRoom.Enqueue(Register);
            _ = this.AsReference<IRoomGrain>().Ping();
        }
        return scheduled;
    }

    /// <summary>The room's outbox: off the room, one item at a time in the order posted; each answer comes back as a
    /// room callback in that order.</summary>
    public void Post<T>(string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(work);
        // Each item is chained to the previous one. Unwrap makes the tail stand for the whole
        // asynchronous work; without it the tail would complete at the first await and the next
        // item would start too early. The work runs outside the room's turns, so it must not touch
        // S.
        _outboxTail = _outboxTail.ContinueWith(async _ =>
        {
            RoomWorkResult<T> result;
            try
            {
                result = RoomWorkResult<T>.Ok(name, await work(CancellationToken.None));
            }
            catch (Exception e)
            {
                log.LogError(e, "RoomGrain:::{RoomId}:::outbox work {Name} failed", RoomId, name);
                result = RoomWorkResult<T>.Failed(name, e);
            }
            if (completed is not null)
            {
                // Success and failure both come back this way, as a room turn that is saved
                // afterwards. If the room has closed meanwhile, the callback is not run.
                Schedule(TimeSpan.Zero, () => completed(result));
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private Task _outboxTail = Task.CompletedTask;

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _offRoom = new();

    private void RunOffRoomCalls()
    {
        while (_offRoom.TryDequeue(out var register))
        {
            register();
        }
    }

    private sealed class ScheduledCall : IDisposable
    {
        public IGrainTimer? Timer;
        /// <summary>
        /// Volatile because a handle can be disposed on one thread and checked on another. It also
        /// covers a cancel that comes before Timer has been set.
        /// </summary>
        public volatile bool Cancelled;

        public void Dispose()
        {
            Cancelled = true;
            Timer?.Dispose();
        }
    }
}
