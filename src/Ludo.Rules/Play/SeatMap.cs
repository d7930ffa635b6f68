namespace Ludo.Rules;

/// <summary>
/// Seats (the numbers a table or server gives its players, 0..3) and the board corners they are shown at.
/// A viewer sees its own seat at corner 0 and the others following in seat order; a match is played as seen
/// from seat 0, where seat k plays corner k. Turning the board does not change which pawns meet, so every
/// viewer and the server agree on cuts.
/// </summary>
public static class SeatMap
{
    /// <summary>The seats a table of <paramref name="players"/> uses: two players sit opposite, at 0 and 2.</summary>
    public static ReadOnlySpan<int> DefaultSeats(int players) => players switch
    {
        2 => TwoSeats,
        3 => ThreeSeats,
        4 => FourSeats,
        _ => throw new ArgumentOutOfRangeException(nameof(players), "A table seats two to four players."),
    };

    private static readonly int[] TwoSeats = [0, 2];
    private static readonly int[] ThreeSeats = [0, 1, 2];
    private static readonly int[] FourSeats = [0, 1, 2, 3];

    /// <summary>Corner at which <paramref name="viewerSeat"/> shows <paramref name="seat"/>.</summary>
    public static int CornerOf(int seat, int viewerSeat) =>
        ((seat - viewerSeat) % BoardConstants.MaxSeats + BoardConstants.MaxSeats) % BoardConstants.MaxSeats;

    /// <summary>Seat that <paramref name="viewerSeat"/> shows at <paramref name="corner"/>.</summary>
    public static int SeatAt(int corner, int viewerSeat) => (corner + viewerSeat) % BoardConstants.MaxSeats;
}
