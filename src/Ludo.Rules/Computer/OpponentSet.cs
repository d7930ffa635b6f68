using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// The path indices (-1..56 of the mover's path) where opposing pawns stand, as a bit set. Every chooser asks
/// only whether some opponent stands at an index or in a range of indices, so a set answers each question in
/// constant time however many opponents there are.
/// </summary>
public readonly struct OpponentSet
{
    // Bit (index + 1), so the off-path index -1 is bit 0 and the win box 56 is bit 57.
    private readonly ulong _bits;

    private OpponentSet(ulong bits) => _bits = bits;

    public const int MinIndex = -1;
    public const int MaxIndex = BoardConstants.TotalPosition;

    public bool IsEmpty => _bits == 0;

    /// <summary>The single bit standing for <paramref name="index"/>, or 0 outside -1..56; for building sets by OR.</summary>
    internal static ulong BitOf(int index) => (uint)(index + 1) <= MaxIndex + 1 ? 1UL << (index + 1) : 0;

    internal static OpponentSet FromBits(ulong bits) => new(bits);

    public static OpponentSet From(ReadOnlySpan<int> indices)
    {
        var set = default(OpponentSet);
        foreach (var x in indices)
        {
            set = set.With(x);
        }
        return set;
    }

    /// <summary>The set with <paramref name="index"/> added; indices outside -1..56 are not board places and are ignored.</summary>
    public OpponentSet With(int index) =>
        (uint)(index + 1) <= MaxIndex + 1 ? new OpponentSet(_bits | (1UL << (index + 1))) : this;

    public bool Contains(int index) => (uint)(index + 1) <= MaxIndex + 1 && ((_bits >> (index + 1)) & 1) != 0;

    /// <summary>Highest opponent index in [<paramref name="from"/>, <paramref name="to"/>], or null.</summary>
    public int? HighestIn(int from, int to)
    {
        var m = Range(from, to);
        return m == 0 ? null : 63 - BitOperations.LeadingZeroCount(m) - 1;
    }

    /// <summary>Lowest opponent index in [<paramref name="from"/>, <paramref name="to"/>], or null.</summary>
    public int? LowestIn(int from, int to)
    {
        var m = Range(from, to);
        return m == 0 ? null : BitOperations.TrailingZeroCount(m) - 1;
    }

    private ulong Range(int from, int to)
    {
        var lo = Math.Max(from, MinIndex) + 1;
        var hi = Math.Min(to, MaxIndex) + 1;
        if (lo > hi)
        {
            return 0;
        }
        var width = hi - lo + 1;
        var mask = width >= 64 ? ulong.MaxValue : ((1UL << width) - 1) << lo;
        return _bits & mask;
    }
}
