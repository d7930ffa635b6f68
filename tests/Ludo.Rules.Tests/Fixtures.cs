namespace Ludo.Rules.Tests;

internal static class Fixtures
{
    /// <summary>Four pawns of <paramref name="userId"/> playing from <paramref name="corner"/>; -1 = yard.</summary>
    public static PawnState[] Seat(string userId, int corner, params int[] positions)
    {
        var pawns = new PawnState[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            pawns[i] = positions[i] < 0
                ? PawnState.InYard(userId, i)
                : PawnState.OnPath(userId, i, corner, positions[i]);
        }
        return pawns;
    }

    /// <summary>Pawns standing on one cell, owners in list order, arrival ranks 1, 2, 3…</summary>
    public static PawnState[] OnCell(int cellId, params string[] owners)
    {
        var cell = BoardLayout.GetCellById(cellId);
        return owners.Select((owner, i) => new PawnState
        {
            Id = i,
            UserId = owner,
            Position = 20,
            CellId = cellId,
            IsSafe = cell.IsSafe,
            SortIndexOnCell = i + 1,
            SortIndexOnBoard = cell.SortIndex,
        }).ToArray();
    }
}

/// <summary>Hands out scripted picks and remembers the bounds it was asked for.</summary>
internal sealed class ScriptedRandom(params int[] picks) : IRandomSource
{
    private int _next;

    public List<int> Bounds { get; } = [];

    public int Next(int maxExclusive)
    {
        Bounds.Add(maxExclusive);
        var pick = picks[_next++ % picks.Length];
        Assert.InRange(pick, 0, maxExclusive - 1);
        return pick;
    }
}
