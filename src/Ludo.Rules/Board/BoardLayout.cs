namespace Ludo.Rules;

/// <summary>
/// The classic 15 × 15 board as data.
///
/// Geometry (the host paints the picture from this same data):
/// - Grid columns 0..14 run left to right on screen, rows 0..14 top to bottom. One square is
///   <see cref="CellSize"/> = 0.43 world units; world x = (column − 7) × 0.43, world y = (7 − row) × 0.43,
///   so the board centre is (0, 0) and world y points UP the screen.
/// - Corners are numbered clockwise from the bottom-left as the local user sees it: 0 bottom-left, 1 top-left,
///   2 top-right, 3 bottom-right. Each corner's yard is the 6 × 6 square in that corner of the grid.
/// - Pawns walk clockwise. Corner 0 starts at (6, 13) on the bottom arm and walks up; each corner's start is
///   13 track squares after the previous corner's. Corner k's layout is corner 0's turned k quarter turns clockwise.
/// - Every path has 57 squares: 0 the corner's start (Door, safe), 1..50 the shared track, 51..55 the corner's home
///   column, 56 the shared win box at the centre (WinBox). Stars sit 8 squares after every start (safe); path
///   index 50, the track square in front of the home column, carries the entry arrow.
/// - Cell ids: track squares 0..51 in corner 0's walking order, then home columns 52 + 5 × corner + step,
///   then the win box 72.
/// </summary>
public static class BoardLayout
{
    public const int GridSize = 15;
    public const float CellSize = 0.43f;
    public const int TrackLength = 52;
    public const int CornerCount = 4;
    public const int PathLength = 57;
    public const int HomeColumnLength = 5;
    public const int WinBoxId = TrackLength + CornerCount * HomeColumnLength;
    public const int CellCount = WinBoxId + 1;

    /// <summary>Track squares from one corner's start up to the next corner's start, for corner 0.</summary>
    private static readonly (int Column, int Row)[] Corner0Segment =
    [
        (6, 13), (6, 12), (6, 11), (6, 10), (6, 9),
        (5, 8), (4, 8), (3, 8), (2, 8), (1, 8), (0, 8),
        (0, 7), (0, 6),
    ];

    private static readonly (int Column, int Row)[] Corner0HomeColumn = [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)];

    /// <summary>Yard slots of corner 0 by pawn id, as grid coordinates of the slot centres.</summary>
    private static readonly (float Column, float Row)[] Corner0Yard = [(1.5f, 10.5f), (3.5f, 10.5f), (1.5f, 12.5f), (3.5f, 12.5f)];

    private static readonly Cell[] AllCells;
    private static readonly Cell[][] Paths;
    private static readonly int[][] IndexById;
    private static readonly BoardPoint[][] YardSlots;
    private static readonly Cell?[] CellByGrid;

    static BoardLayout()
    {
        AllCells = new Cell[CellCount];
        CellByGrid = new Cell?[GridSize * GridSize];
        var segmentLength = Corner0Segment.Length;
        for (var t = 0; t < TrackLength; t++)
        {
            var corner = t / segmentLength;
            var step = t % segmentLength;
            var (c, r) = Turn(Corner0Segment[step], corner);
            var type = step switch
            {
                0 => CellType.Door,
                8 => CellType.Star,
                _ => CellType.None,
            };
            // The square two before the next corner's start (path index 50 of that next corner) leads into its home column.
            var arrowOwner = step == segmentLength - 2 ? (corner + 1) % CornerCount : -1;
            var arrow = Arrow.None;
            if (arrowOwner >= 0)
            {
                type = CellType.Arrow;
                arrow = HomeArrow(arrowOwner);
            }
            var isSafe = step == 0 || step == 8;
            AllCells[t] = new Cell(t, c, r, type, arrow, isSafe, IsVerticalArm(c, r), false,
                step == 0 ? corner : -1, step == 0);
        }
        for (var corner = 0; corner < CornerCount; corner++)
        {
            for (var j = 0; j < HomeColumnLength; j++)
            {
                var (c, r) = Turn(Corner0HomeColumn[j], corner);
                var id = TrackLength + corner * HomeColumnLength + j;
                AllCells[id] = new Cell(id, c, r, CellType.None, Arrow.None, false, IsVerticalArm(c, r), false, corner, true);
            }
        }
        AllCells[WinBoxId] = new Cell(WinBoxId, 7, 7, CellType.WinBox, Arrow.None, true, false, false, -1, false);
        foreach (var cell in AllCells)
        {
            CellByGrid[cell.Row * GridSize + cell.Column] = cell;
        }

        Paths = new Cell[CornerCount][];
        IndexById = new int[CornerCount][];
        YardSlots = new BoardPoint[CornerCount][];
        for (var corner = 0; corner < CornerCount; corner++)
        {
            var path = new Cell[PathLength];
            for (var i = 0; i <= 50; i++)
            {
                path[i] = AllCells[(corner * segmentLength + i) % TrackLength];
            }
            for (var j = 0; j < HomeColumnLength; j++)
            {
                path[51 + j] = AllCells[TrackLength + corner * HomeColumnLength + j];
            }
            path[BoardConstants.TotalPosition] = AllCells[WinBoxId];
            Paths[corner] = path;

            var index = new int[CellCount];
            Array.Fill(index, -1);
            for (var i = 0; i < PathLength; i++)
            {
                index[path[i].Id] = i;
            }
            IndexById[corner] = index;

            var slots = new BoardPoint[BoardConstants.PawnsPerSeat];
            for (var p = 0; p < slots.Length; p++)
            {
                var (c, r) = TurnF(Corner0Yard[p], corner);
                slots[p] = GridToWorld(c, r);
            }
            YardSlots[corner] = slots;
        }
    }

    /// <summary>Every square of the board, indexed by cell id.</summary>
    public static IReadOnlyList<Cell> Cells => AllCells;

    /// <summary>The 57 squares of a corner's path; list index = pawn position.</summary>
    public static IReadOnlyList<Cell> GetPath(int corner) => Paths[corner];

    /// <summary>The square at a position of a corner's path (0..56).</summary>
    public static Cell GetCell(int corner, int index) => Paths[corner][index];

    public static Cell GetCellById(int id) => AllCells[id];

    /// <summary>Index of a cell in a corner's path, or -1 when the path does not cross it (or the id is unknown).</summary>
    public static int IndexOfCell(int corner, int cellId) =>
        (uint)cellId < CellCount ? IndexById[corner][cellId] : -1;

    /// <summary>The square at a grid place, or null for yard and border places.</summary>
    public static Cell? GetCellAt(int column, int row) =>
        (uint)column < GridSize && (uint)row < GridSize ? CellByGrid[row * GridSize + column] : null;

    /// <summary>Where pawn <paramref name="pawnId"/> of a corner stands while in its yard, in world units.</summary>
    public static BoardPoint GetYardSlot(int corner, int pawnId) => YardSlots[corner][pawnId];

    /// <summary>
    /// The yard square of a corner as grid bounds (inclusive column and row ranges): 6 × 6 squares in that corner.
    /// </summary>
    public static (int MinColumn, int MinRow, int MaxColumn, int MaxRow) GetYardBounds(int corner) => corner switch
    {
        0 => (0, 9, 5, 14),
        1 => (0, 0, 5, 5),
        2 => (9, 0, 14, 5),
        _ => (9, 9, 14, 14),
    };

    /// <summary>World position of the centre of grid place (column, row); fractional places are allowed.</summary>
    public static BoardPoint GridToWorld(float column, float row) =>
        new((column - 7f) * CellSize, (7f - row) * CellSize);

    /// <summary>Half the board's width in world units.</summary>
    public const float HalfExtent = GridSize * CellSize / 2f;

    // A quarter turn clockwise on screen maps (c, r) to (14 - r, c); corner k is corner 0 turned k times.
    private static (int, int) Turn((int Column, int Row) p, int times)
    {
        var (c, r) = p;
        for (var i = 0; i < times; i++)
        {
            (c, r) = (GridSize - 1 - r, c);
        }
        return (c, r);
    }

    private static (float, float) TurnF((float Column, float Row) p, int times)
    {
        var (c, r) = p;
        for (var i = 0; i < times; i++)
        {
            (c, r) = (GridSize - 1 - r, c);
        }
        return (c, r);
    }

    // Squares of the top and bottom arms: pawns there walk up or down, so stacks spread vertically along the walk.
    private static bool IsVerticalArm(int column, int row) => column is >= 6 and <= 8 && row is < 6 or > 8;

    private static Arrow HomeArrow(int corner) => corner switch
    {
        0 => Arrow.Up,
        1 => Arrow.Right,
        2 => Arrow.Down,
        _ => Arrow.Left,
    };
}
