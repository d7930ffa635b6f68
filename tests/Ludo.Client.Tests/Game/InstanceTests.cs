using Ludo.Client.Game;
using Ludo.Client.Lobby;

namespace Ludo.Client.Tests.Game;

[CollectionDefinition(nameof(TableInstanceCollection), DisableParallelization = true)]
public class TableInstanceCollection
{
}

/// <summary>The class-wide table reference; run alone because every open game scene sets it.</summary>
[Collection(nameof(TableInstanceCollection))]
public class InstanceTests
{
    [Fact]
    public void Instance_is_the_open_table_and_is_cleared_when_the_scene_closes()
    {
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        Assert.Same(h.Table, LGameController.Instance);
        h.Loop.Scenes.Register("_Lobby", _ => { });
        h.Loop.Scenes.Load("_Lobby");
        h.Step();
        Assert.Null(LGameController.Instance);
    }
}
