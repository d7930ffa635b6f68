using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

/// <summary>A new public room must hold its creator before anyone else can join it: with one seat, a random join
/// arriving while the room is being made must not take the creator's place.</summary>
public sealed class CreateAndJoinRaceTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_1_10";
    private const string Plugin = "JoinsDuringCreation";
    private readonly ServerHarness _server;
    private Action? _duringCreation;

    public CreateAndJoinRaceTests() =>
        _server = new ServerHarness(services: s => s.AddRoomPlugin(Plugin, (_, _) => new DuringCreation(() => _duringCreation?.Invoke())));

    public void Dispose() => _server.Dispose();

    private static RoomOptions OneSeat() => ServerHarness.Options2(maxPlayers: 1, table: null);

    [Fact]
    public async Task A_random_join_while_the_room_is_being_made_does_not_take_the_creators_seat()
    {
        var creator = _server.Connect("creator");
        var joiner = _server.Connect("joiner");
        // The joiner's request arrives while the plug-in is being set up, before the creator has entered.
        _duringCreation = () => joiner.JoinRandomAsync(Lobby, OneSeat(), Plugin).GetAwaiter().GetResult();

        await creator.CreateAndJoinAsync(Lobby, "solo", OneSeat(), plugin: Plugin);

        var room = creator.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal(RoomMessages.Created, room.Msg);
        Assert.DoesNotContain(NetworkConstent.Client.OnRoomJoined, joiner.Methods);
        Assert.Equal(RoomMessages.NoOpenRoom, joiner.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
        Assert.Equal(["creator"], _server.Directory.FindRoomOf("creator")!.Players);
    }

    private sealed class DuringCreation(Action onCreated) : IRoomPlugin
    {
        public void OnCreated(IRoomContext room) => onCreated();
    }
}
