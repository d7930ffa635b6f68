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

    /// <summary>Lays out the listed pawns: one at the centre at scale 1, n spread across the band at 1.5 / n.</summary>
    public void SetPinPositions()
    {
        PawnLayout.SortPawnsOnCell(CollectionsMarshal.AsSpan(PawnList));
        var n = PawnList.Count;
        for (var i = 0; i < n; i++)
        {
            var pawn = PawnList[i];
            var place = PawnLayout.GetPinPosition(Data, n, i);
            pawn.LayoutTo(BoardGeometry.ToLocal(place.X, place.Y), LayoutTime);
            pawn.SetDefaultScale(place.Scale, LayoutTime);
            pawn.Scale = place.Scale;
        }
    }
}
