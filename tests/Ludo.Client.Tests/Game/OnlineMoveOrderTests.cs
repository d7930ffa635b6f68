using Ludo.Client.Game;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// An online table whose server is a step ahead of the walk on the screen: the server's next turn, roll and moves
/// arrive while the last move is still being walked. The table plays them in order and offers a choice only from
/// the board the server has, not from where the walking pawn happens to be. The test plays the server's part.
/// </summary>
public sealed class OnlineMoveOrderTests
{
    private const string Other = "u2";

    private static LPawnDataModel[] Pawns(params int[] positions) =>
        positions.Select((p, i) => new LPawnDataModel { Index = i, Position = p }).ToArray();

    /// <summary>A two-player online table with the pawns where the server has them (seat 0 is the local user).</summary>
    private static TableHarness Table(int[] mine, int[] theirs)
    {
        var table = new TableInfoModel { gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, MaxPlayer = 2, pinColor = PinColor.red, MaxTurnSkip = 3 };
        var h = new TableHarness(table, null);
        // The online table reads the chat switch from the settings.
        h.Loop.Services.Set(new Ludo.Client.Shell.PreferenceManager(new Ludo.Engine.Testing.InMemorySettingsStore(), new Ludo.Engine.Testing.InMemoryProtectedStore()));
        h.Run(TableHarness.InitialDelay);
        var t = h.Table;
        t.SetTableStructure(table);
        t.SetPlayerPosition([new PlayerPositionModel { Pos = 0 }, new PlayerPositionModel { Pos = 2 }]);
        t.SetPlayersData(
        [
            new LPlayerData { UserId = TableHarness.Me, Pos = 0, Name = "Me", state = PlayerState.ACTIVE, PawnData = [.. Pawns(mine)] },
            new LPlayerData { UserId = Other, Pos = 2, Name = "Other", state = PlayerState.ACTIVE, PawnData = [.. Pawns(theirs)] },
        ]);
        t.GameStartAnimation();
        h.Run(1.5);
        return h;
    }

    private static PawnClickData Move(string user, int pawn, int value, int from, int to) =>
        new() { UserId = user, Index = pawn, DiceNumber = value, FromPos = from, ToPos = to };

    private static LTurnModel Turn(string user, int pos, int value) => new()
    {
        UserId = user, Pos = pos, TableActionTime = 15, ActionTime = 15, DNumber = DNumber.GetNumberAsEncy(value), SetTimer = true,
    };

    /// <summary>The local user's 10 and the other seat's 36 are one cell, and not a safe one.</summary>
    private static void SameCell(LGameController t)
    {
        var mine = t.GetPath(t.GetMePlayer()!.HomePosition)![10];
        Assert.Equal(mine.id, t.GetPath(t.GetPlayer(Other, -1)!.HomePosition)![36].id);
        Assert.False(mine.isSafe);
    }

    private static int[] Offered(LPlayerController seat) => seat.Pawns.Where(p => p.IsEnable).Select(p => p.id).ToArray();

    public static TheoryData<string, int[], int[], PawnClickData, int, int[]> Cases => new()
    {
        // The local user's six opens a pawn, and the extra roll is another six: the opened pawn stands on its start
        // cell (so it may go on), not in the yard.
        { "an opening, then a six", [-1, -1, -1, -1], [-1, -1, -1, -1], Move(TableHarness.Me, 0, 6, -1, 0), 6, [0, 1, 2, 3] },
        // A six takes a pawn to 52, four short of home: another six cannot move it, only open the yard pawns.
        { "a walk near home, then a six", [46, -1, -1, -1], [-1, -1, -1, -1], Move(TableHarness.Me, 0, 6, 46, 52), 6, [1, 2, 3] },
        // The other player's pawn is walking onto the local user's pawn at 10 (the same cell as its 36): that pawn is
        // cut, so a three can only move the pawn at 20, which needs no choice (the server moves it).
        { "a cut on its way", [10, 20, -1, -1], [33, -1, -1, -1], Move(Other, 0, 3, 33, 36), 3, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_choice_after_a_move_still_being_walked_is_offered_from_where_the_move_ends(string why, int[] mine, int[] theirs, PawnClickData move, int roll, int[] offered)
    {
        var h = Table(mine, theirs);
        var t = h.Table;
        var me = t.GetMePlayer()!;
        SameCell(t);

        // The move and, at once, the local user's next turn: the server does not wait for the walk.
        t.SetMovePawnData(move);
        h.Step();
        t.SetPlayerTurn(Turn(TableHarness.Me, 0, roll));
        h.Step();
        Assert.True(h.Loop.Input.Tap(me.Dice.Node), why + ": the die took no tap");

        // The player takes the first pawn offered as soon as it is offered, and the server moves it from where its
        // board has it.
        int[]? first = null;
        (Pawn Pawn, int To)? chosen = null;
        h.RunUntil(() =>
        {
            if (first == null && Offered(me) is { Length: > 0 } now)
            {
                first = now;
                var pawn = me.Pawns[now[0]];
                var from = move.UserId == TableHarness.Me && move.Index == pawn.id ? move.ToPos : mine[pawn.id];
                var to = from < 0 ? 0 : from + roll;
                Assert.True(h.Loop.Input.Tap(pawn.Node), why + ": the offered pawn took no tap");
                t.SetMovePawnData(Move(TableHarness.Me, pawn.id, roll, from, to));
                chosen = (pawn, to);
            }
            return !me.Dice.IsRolling && t.GetPlayers().All(p => p.Pawns.All(w => !w.IsMoving));
        }, 10);
        h.Step(2);

        // Offered from the server's board, and the choice walked to where the server moved it.
        Assert.Equal(offered, first ?? []);
        var moved = t.GetPlayer(move.UserId, -1)!.Pawns[move.Index];
        if (!ReferenceEquals(chosen?.Pawn, moved))
            Assert.Equal(move.ToPos, moved.Position);
        if (chosen is { } c)
            Assert.Equal(c.To, c.Pawn.Position);
    }

    [Fact]
    public void Moves_that_arrive_during_a_walk_are_walked_one_after_another_each_with_its_cut()
    {
        // The other player's six lands on the local user's pawn at 10 (its 36), and its extra roll's three goes on.
        var h = Table([10, -1, -1, -1], [30, -1, -1, -1]);
        var t = h.Table;
        var me = t.GetMePlayer()!;
        var other = t.GetPlayer(Other, -1)!;
        SameCell(t);
        t.SetMovePawnData(Move(Other, 0, 6, 30, 36));
        h.Step();
        t.SetMovePawnData(Move(Other, 0, 3, 36, 39));
        Assert.True(h.RunUntil(() => t.GetPlayers().All(p => p.Pawns.All(w => !w.IsMoving)), 10));
        h.Step(2);

        Assert.Equal(39, other.Pawns[0].Position);
        Assert.Equal(-1, me.Pawns[0].Position);
        Assert.False(me.Pawns[0].IsOnBoard);
    }
}
