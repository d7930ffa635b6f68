namespace Ludo.Rules;

public static class BoardConstants
{
    /// <summary>Path index of the win box and the furthest position a pawn can reach.</summary>
    public const int TotalPosition = 56;

    /// <summary>Pawn position of a pawn standing in its yard.</summary>
    public const int YardPosition = -1;

    public const int PawnsPerSeat = 4;
    public const int MaxSeats = 4;

    private static readonly int[] SafePositionsArray = [0, 8, 13, 21, 26, 34, 39, 47];

    /// <summary>Path indices that are safe in every corner's path (start cells and stars).</summary>
    public static ReadOnlySpan<int> SafePositions => SafePositionsArray;

    // Bit k set = path index k is safe.
    private static readonly ulong SafeMask = MaskOf(SafePositionsArray);

    private static ulong MaskOf(int[] positions)
    {
        var mask = 0UL;
        foreach (var p in positions)
        {
            mask |= 1UL << p;
        }
        return mask;
    }

    public static bool IsSafePosition(int position) => (uint)position < 64 && ((SafeMask >> position) & 1) != 0;
}
