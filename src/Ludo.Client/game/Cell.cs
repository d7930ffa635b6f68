using System.Numerics;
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
    private const float SpreadBand = 0.215f;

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

    internal Image TrailMarker { get; set; } = null!;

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
        if (isSafe || PawnList.Count <= 1)
            return result;
        for (var i = 0; i < PawnList.Count; i++)
        {
            var p = PawnList[i];
            if (string.Equals(p.UserId, userId, StringComparison.Ordinal))
                continue;
            var sameOwner = 0;
            for (var j = 0; j < PawnList.Count; j++)
                if (string.Equals(PawnList[j].UserId, p.UserId, StringComparison.Ordinal))
                    sameOwner++;
            if (sameOwner == 1)
                result.Add(p);
        }
        return result;
    }

    public void Blink(Color color)
    {
        TrailMarker.Color = color;
        TrailMarker.Node.SetActive(true);
    }

    /// <summary>Lays out the listed pawns: one at the centre at scale 1, n spread across the band at 1.5 / n.</summary>
    public void SetPinPositions()
    {
        SortList();
        var n = PawnList.Count;
        if (n == 0)
            return;
        if (n == 1)
        {
            var only = PawnList[0];
            only.LayoutTo(Center, LayoutTime);
            only.SetDefaultScale(1f, LayoutTime);
            only.Scale = 1f;
            return;
        }
        var c = CellWorld() / (n + 1);
        var scale = 1.5f / n;
        for (var i = 0; i < n; i++)
        {
            var pawn = PawnList[i];
            float wx = Data.X, wy = Data.Y;
            if (!IsVertical)
            {
                var s = Sign(Data.X);
                wx = Data.X + SpreadBand * s - c * s * (i + 1);
            }
            else if (!IsSecondAdjusted)
            {
                var s = Sign(Data.Y);
                wy = Data.Y + SpreadBand * s - c * s * (i + 1);
            }
            else
            {
                var s = Sign(Data.Y);
                wy = SpreadBand * s + c * s * (i + 1);
            }
            pawn.LayoutTo(BoardGeometry.ToLocal(wx, wy), LayoutTime);
            pawn.SetDefaultScale(scale, LayoutTime);
            pawn.Scale = scale;
        }
    }

    private static float CellWorld() => BoardGeometry.CellWorld;

    private static float Sign(float v) => v < 0 ? -1f : 1f;

    // Insertion sort: stable, allocation-free, and lists hold a handful of pawns.
    private void SortList()
    {
        for (var i = 1; i < PawnList.Count; i++)
        {
            var p = PawnList[i];
            var j = i - 1;
            while (j >= 0 && Compare(PawnList[j], p) > 0)
            {
                PawnList[j + 1] = PawnList[j];
                j--;
            }
            PawnList[j + 1] = p;
        }
    }

    private static int Compare(Pawn a, Pawn b)
    {
        var c = string.CompareOrdinal(a.UserId, b.UserId);
        return c != 0 ? c : a.SortIndexOnCell.CompareTo(b.SortIndexOnCell);
    }
}
