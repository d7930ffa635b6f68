namespace Ludo.Rules;

/// <summary>Kind of a board square. The rules read only Star and WinBox.</summary>
public enum CellType
{
    None = 0,
    Door = 1,
    Star = 2,
    Arrow = 3,
    WinBox = 4,
}

/// <summary>Painted arrow on a square; decoration only.</summary>
public enum Arrow
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

/// <summary>A point in board world units: board centre is (0, 0), x grows to the right, y grows UP the screen.</summary>
public readonly record struct BoardPoint(float X, float Y);

/// <summary>
/// One square of the board. Immutable: the same instance is shared by every corner path that crosses it,
/// so reference equality and <see cref="Id"/> equality coincide.
/// </summary>
public sealed class Cell
{
    internal Cell(int id, int column, int row, CellType type, Arrow arrow, bool isSafe, bool isVertical,
        bool isSecondAdjusted, int homeId, bool isColored)
    {
        Id = id;
        Column = column;
        Row = row;
        Type = type;
        Arrow = arrow;
        IsSafe = isSafe;
        IsVertical = isVertical;
        IsSecondAdjusted = isSecondAdjusted;
        HomeId = homeId;
        IsColored = isColored;
        SortIndex = row * BoardLayout.GridSize + column;
        Center = BoardLayout.GridToWorld(column, row);
    }

    public int Id { get; }

    /// <summary>Draw-order rank: grows down the screen so that pawns lower on the board are drawn over those above.</summary>
    public int SortIndex { get; }

    public CellType Type { get; }
    public Arrow Arrow { get; }
    public bool IsSafe { get; }

    /// <summary>Stacked pawns spread along y instead of x.</summary>
    public bool IsVertical { get; }

    /// <summary>Alternative vertical spread measured from the board's centre line.</summary>
    public bool IsSecondAdjusted { get; }

    /// <summary>Corner whose colour the square is painted in, or -1.</summary>
    public int HomeId { get; }

    public bool IsColored { get; }

    /// <summary>Grid column 0..14, left to right on screen.</summary>
    public int Column { get; }

    /// <summary>Grid row 0..14, top to bottom on screen.</summary>
    public int Row { get; }

    /// <summary>Centre of the square in world units (y up).</summary>
    public BoardPoint Center { get; }

    public float X => Center.X;
    public float Y => Center.Y;

    public override string ToString() => $"Cell {Id} ({Column},{Row}) {Type}{(IsSafe ? " safe" : "")}";
}
