namespace Ludo.Rules;

/// <summary>Display colours of the four pawn colours (red = 0, green = 1, yellow = 2, blue = 3).</summary>
public static class BoardColor
{
    public const string RED = "#BC1419";
    public const string GREEN = "#039543";
    public const string YELLOW = "#F4D000";
    public const string BLUE = "#0F95E4";

    public const int Red = 0;
    public const int Green = 1;
    public const int Yellow = 2;
    public const int Blue = 3;

    /// <summary>Display colour of a colour number; unknown numbers fall back to red.</summary>
    public static string Of(int color) => color switch
    {
        Green => GREEN,
        Yellow => YELLOW,
        Blue => BLUE,
        _ => RED,
    };

    /// <summary>Display colour as 0..255 components.</summary>
    public static (byte R, byte G, byte B) RgbOf(int color)
    {
        var hex = Of(color);
        return (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16),
            Convert.ToByte(hex.Substring(5, 2), 16));
    }
}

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
    private const ulong SafeMask = (1UL << 0) | (1UL << 8) | (1UL << 13) | (1UL << 21) | (1UL << 26) | (1UL << 34)
        | (1UL << 39) | (1UL << 47);

    public static bool IsSafePosition(int position) => (uint)position < 64 && ((SafeMask >> position) & 1) != 0;

    /// <summary>
    /// Colour shown by each corner: the colours from <paramref name="colorIndex"/> upwards, then the lower ones.
    /// Corner 0 therefore always shows the table colour.
    /// </summary>
    public static int[] GetBoardColorOrder(int colorIndex)
    {
        var order = new int[MaxSeats];
        GetBoardColorOrder(colorIndex, order);
        return order;
    }

    /// <summary>Allocation-free form of <see cref="GetBoardColorOrder(int)"/>; writes four colour numbers.</summary>
    public static void GetBoardColorOrder(int colorIndex, Span<int> order)
    {
        var k = 0;
        for (var c = 0; c < MaxSeats; c++)
        {
            if (c >= colorIndex)
            {
                order[k++] = c;
            }
        }
        for (var c = 0; c < MaxSeats; c++)
        {
            if (c < colorIndex)
            {
                order[k++] = c;
            }
        }
    }

    /// <summary>
    /// Turn of the board picture in degrees, counter-clockwise positive. The unturned picture shows blue at the
    /// bottom-left corner, then red, green and yellow clockwise; turning it brings the table colour to corner 0.
    /// </summary>
    public static float GetBoardAngle(int color) => color switch
    {
        BoardColor.Red => 90f,
        BoardColor.Green => 180f,
        BoardColor.Yellow => -90f,
        BoardColor.Blue => 0f,
        _ => 90f,
    };

    /// <summary>Colour painted at a corner of the unturned board picture (see <see cref="GetBoardAngle"/>).</summary>
    public static int GetPictureCornerColor(int corner) => (corner + 3) % MaxSeats;
}
