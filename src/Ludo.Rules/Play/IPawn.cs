namespace Ludo.Rules;

/// <summary>
/// What the rules read from a pawn. The game table's pawn objects implement it directly, so the rules run over
/// the table's own arrays; <see cref="PawnState"/> is the plain struct form used by the simulator and tests.
/// </summary>
public interface IPawn
{
    /// <summary>Pawn number 0..3 within its seat.</summary>
    int Id { get; }

    /// <summary>Owner's user id.</summary>
    string UserId { get; }

    /// <summary>Index into the owner's corner path; -1 in the yard.</summary>
    int Position { get; }

    /// <summary>Id of the cell the pawn last landed on; -1 in the yard.</summary>
    int CellId { get; }

    bool IsWin { get; }

    /// <summary>The pawn's cell is safe; true in the yard.</summary>
    bool IsSafe { get; }

    /// <summary>Arrival rank on its cell (1-based, 0 in the yard).</summary>
    int SortIndexOnCell { get; }

    /// <summary>Sort index of the cell it last landed on (0 in the yard).</summary>
    int SortIndexOnBoard { get; }
}

/// <summary>A pawn as a plain mutable struct.</summary>
public struct PawnState : IPawn
{
    public int Id;
    public string UserId;
    public int Position;
    public int CellId;
    public bool IsWin;
    public bool IsSafe;
    public int SortIndexOnCell;
    public int SortIndexOnBoard;

    /// <summary>A pawn standing in its yard.</summary>
    public static PawnState InYard(string userId, int id) => new()
    {
        Id = id,
        UserId = userId,
        Position = BoardConstants.YardPosition,
        CellId = -1,
        IsSafe = true,
    };

    /// <summary>A pawn resting on position <paramref name="position"/> of <paramref name="corner"/>'s path.</summary>
    public static PawnState OnPath(string userId, int id, int corner, int position, int sortIndexOnCell = 1)
    {
        var cell = BoardLayout.GetCell(corner, position);
        return new PawnState
        {
            Id = id,
            UserId = userId,
            Position = position,
            CellId = cell.Id,
            IsWin = cell.Type == CellType.WinBox,
            IsSafe = cell.IsSafe,
            SortIndexOnCell = sortIndexOnCell,
            SortIndexOnBoard = cell.SortIndex,
        };
    }

    /// <summary>Back to the yard state (position -1, cell -1, safe).</summary>
    public void SetAsDefault()
    {
        Position = BoardConstants.YardPosition;
        CellId = -1;
        IsWin = false;
        IsSafe = true;
        SortIndexOnCell = 0;
        SortIndexOnBoard = 0;
    }

    /// <summary>Lands the pawn on position <paramref name="position"/> of <paramref name="corner"/>'s path.</summary>
    public void Land(int corner, int position)
    {
        var cell = BoardLayout.GetCell(corner, position);
        Position = position;
        CellId = cell.Id;
        IsSafe = cell.IsSafe;
        SortIndexOnBoard = cell.SortIndex;
        if (cell.Type == CellType.WinBox)
        {
            IsWin = true;
        }
    }

    readonly int IPawn.Id => Id;
    readonly string IPawn.UserId => UserId;
    readonly int IPawn.Position => Position;
    readonly int IPawn.CellId => CellId;
    readonly bool IPawn.IsWin => IsWin;
    readonly bool IPawn.IsSafe => IsSafe;
    readonly int IPawn.SortIndexOnCell => SortIndexOnCell;
    readonly int IPawn.SortIndexOnBoard => SortIndexOnBoard;

    public override readonly string ToString() => $"{UserId}#{Id}@{Position}";
}
