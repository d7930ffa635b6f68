using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>The room's places in this node's online counts, while it is active here.</summary>
public sealed partial class RoomGrain
{
    private NodeRoomCounts? _counts;
    private Ludo.Protocol.GameMode? _mode;

    /// <summary>After every turn: places held now (dropped players inside their time-to-live too, as on one node).</summary>
    private void CountPlaces()
    {
        if (S.Spec is null || S.Closed)
        {
            _counts?.Remove(RoomId);
            return;
        }
        _counts ??= ServiceProvider.GetService<NodeRoomCounts>();
        // The table's mode is fixed once the plug-in has written the room's table: read once per activation.
        _mode ??= Rooms.RoomManager.ModeOf(S.Properties, S.Spec.LobbyName);
        _counts?.Set(RoomId, _mode, S.Members.Count);
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Wherever the room is next active counts it there.
        _counts?.Remove(RoomId);
        if (S.Spec is not null && !S.Closed && reason.ReasonCode is not DeactivationReasonCode.ShuttingDown)
        {
            // A room not closed still has places and timers. Orleans also ends activations on its own (after another
            // node died, the directory entry of a room active here was lost with it): the room comes back at once.
            log.LogInformation("RoomGrain:::{RoomId}:::deactivated ({Reason}); waking it again", RoomId, reason);
            var self = GrainFactory.GetGrain<IRoomGrain>(RoomId);
            _ = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200));
                try
                {
                    await self.Ping();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.LogWarning(e, "RoomGrain:::{RoomId}:::did not come back after its deactivation", RoomId);
                }
            }, CancellationToken.None);
        }
        return Task.CompletedTask;
    }
}
