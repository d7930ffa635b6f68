using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Rules;
using RulesCell = Ludo.Rules.Cell;

namespace Ludo.Client.Game;

/// <summary>
/// One square on the table: the rules' cell plus the pawns resting on it and the trail dot. A plain object on its
/// node rather than a component: it has nothing to do per frame, and the loop visits every live component.
/// </summary>
public sealed class Cell
{
    public const float LayoutTime = 0.1f;

    /// <summary>Finished pawns stand this many cells from the win box's centre, inside their corner's triangle.</summary>
    public const float WinBoxDepth = 0.95f;

    /// <summary>Gap between finished pawns of one corner (cells) and their scale.</summary>
    public const float WinBoxSpacing = 0.44f;
    public const float WinBoxScale = 0.58f;

    /// <summary>
    /// On the win box only: per corner, the unit direction (board-local) from the centre to the side its home
    /// column enters by, where that corner's finished pawns stand. Null on every other cell.
    /// </summary>
    public Vector2[]? WinBoxSides { get; internal set; }

    public RulesCell Data { get; internal set; } = null!;

    public Node Node { get; internal set; } = null!;

    public int id => Data.Id;
    public int sortIndex => Data.SortIndex;
    public CellType type => Data.Type;
    public bool isSafe => Data.IsSafe;
    public bool IsVertical => Data.IsVertical;
    public bool IsSecondAdjusted => Data.IsSecondAdjusted;

    /// <summary>Pawns resting here, in layout order. The cell does not own them.</summary>
    public readonly List<Pawn> PawnList = new(4);

    internal TrailDot TrailMarker { get; set; } = null!;

    /// <summary>Board-local place of the cell centre.</summary>
    public Vector2 Center => Node.Position;

    public void AddPinToTile(Pawn pin)
    {
        RemoveListed(pin);
        PawnList.Add(pin);
        pin.SortIndexOnCell = PawnList.Count;
        SetPinPositions();
    }

    public void RemovePinToTile(Pawn pin)
    {
        RemoveListed(pin);
        pin.ShowStackCount(0);
        SetPinPositions();
    }

    private void RemoveListed(Pawn pin)
    {
        for (var i = PawnList.Count - 1; i >= 0; i--)
        {
            var p = PawnList[i];
            if (p.id == pin.id && string.Equals(p.UserId, pin.UserId, StringComparison.Ordinal))
                PawnList.RemoveAt(i);
        }
    }

    public void Reset() => PawnList.Clear();

    /// <summary>The pawns a pawn of <paramref name="userId"/> cuts by landing here, in list order.</summary>
    public List<Pawn> FindInsecurePawns(string? userId, List<Pawn> result)
    {
        result.Clear();
        Span<int> cut = stackalloc int[PawnList.Count];
        var n = MoveRules.FindInsecurePawns(Data, (ReadOnlySpan<Pawn>)CollectionsMarshal.AsSpan(PawnList), userId ?? "", cut);
        for (var i = 0; i < n; i++)
            result.Add(PawnList[cut[i]]);
        return result;
    }

    public void Blink(Color color)
    {
        TrailMarker.Show(color);
    }

    /// <summary>
    /// Lays out the listed pawns: one at the centre at scale 1, n spread across the band at 1.5 / n; two or more of
    /// one colour carry a count badge. On the win box each corner's pawns stand in a row in its own triangle.
    /// </summary>
    public void SetPinPositions()
    {
        PawnLayout.SortPawnsOnCell(CollectionsMarshal.AsSpan(PawnList));
        if (WinBoxSides != null)
        {
            LayOutWinBox(WinBoxSides);
            return;
        }
        var n = PawnList.Count;
        for (var i = 0; i < n; i++)
        {
            var pawn = PawnList[i];
            var place = PawnLayout.GetPinPosition(Data, n, i);
            pawn.LayoutTo(BoardGeometry.ToLocal(place.X, place.Y), LayoutTime);
            pawn.SetDefaultScale(place.Scale, LayoutTime);
            pawn.Scale = place.Scale;
            pawn.KeepBadgesReadable(place.Scale);
        }
        // the list is in owner order, so one colour's pawns are neighbours: the last of each run shows the count
        for (var i = 0; i < n; i++)
        {
            var run = 1;
            while (i + run < n && SameOwner(PawnList[i], PawnList[i + run]))
                run++;
            for (var k = 0; k < run; k++)
                PawnList[i + k].ShowStackCount(k == run - 1 && run > 1 ? run : 0);
            i += run - 1;
        }
    }

    private static bool SameOwner(Pawn a, Pawn b) => ReferenceEquals(a.Player, b.Player);

    private void LayOutWinBox(Vector2[] sides)
    {
        Span<int> perCorner = stackalloc int[4];
        Span<int> placed = stackalloc int[4];
        for (var i = 0; i < PawnList.Count; i++)
        {
            var k = PawnList[i].Player.HomePosition;
            if (k is >= 0 and < 4)
                perCorner[k]++;
        }
        for (var i = 0; i < PawnList.Count; i++)
        {
            var pawn = PawnList[i];
            pawn.ShowStackCount(0);
            var k = pawn.Player.HomePosition;
            if (k is < 0 or >= 4)
                continue;
            var side = sides[k];
            var across = new Vector2(-side.Y, side.X);
            var j = placed[k]++;
            var offset = (j - (perCorner[k] - 1) / 2f) * WinBoxSpacing;
            var place = Center + (side * WinBoxDepth + across * offset) * BoardGeometry.CellPixels;
            pawn.LayoutTo(place, LayoutTime);
            pawn.SetDefaultScale(WinBoxScale, LayoutTime);
            pawn.Scale = WinBoxScale;
            pawn.KeepBadgesReadable(WinBoxScale);
        }
        for (var k = 0; k < 4; k++)
            if (perCorner[k] > 0)
                for (var i = 0; i < PawnList.Count; i++)
                    if (PawnList[i].Player.HomePosition == k)
                    {
                        PawnList[i].Player.SetHomeCount(perCorner[k]);
                        break;
                    }
    }
}
