using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Cluster;

/// <summary>The room's places in this node's online counts, while it is active here.</summary>
public sealed partial class RoomGrain
{
    private NodeRoomCounts? _counts;

    /// <summary>After every turn: places held now (dropped players inside their time-to-live too, as on one node).</summary>
    private void CountPlaces()
    {
        _counts ??= ServiceProvider.GetService<NodeRoomCounts>();
        _counts?.Set(RoomId, S.Spec is null || S.Closed ? null : Rooms.RoomManager.ModeOf(S.Properties, S.Spec.LobbyName), S.Closed ? 0 : S.Members.Count);
    }

    public override Task OnDeactivateAsync(Orleans.DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Wherever the room is next active counts it there.
        _counts?.Remove(RoomId);
        return Task.CompletedTask;
    }
}
