using Ludo.Engine.Math;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// The one palette of the four pawn colours (red = 0, green = 1, yellow = 2, blue = 3) and how the corners of the
/// board show them. The rules know seats and corners only; the table, the shell and the desktop art read colours here.
/// </summary>
public static class BoardColor
{
    public const string RED = "#BC1419";
    public const string GREEN = "#039543";
    public const string YELLOW = "#F4D000";
    public const string BLUE = "#0F95E4";

    public const int Red = (int)PinColor.red;
    public const int Green = (int)PinColor.green;
    public const int Yellow = (int)PinColor.yellow;
    public const int Blue = (int)PinColor.blue;

    public const int Count = 4;

    private static readonly Color[] Colors = [Color.FromHex(RED), Color.FromHex(GREEN), Color.FromHex(YELLOW), Color.FromHex(BLUE)];

    /// <summary>Display colour of a colour number; unknown numbers fall back to red.</summary>
    public static string Of(int color) => color switch
    {
        Green => GREEN,
        Yellow => YELLOW,
        Blue => BLUE,
        _ => RED,
    };

    /// <summary>Display colour as an engine colour; unknown numbers fall back to red.</summary>
    public static Color ColorOf(int color) => (uint)color < Count ? Colors[color] : Colors[Red];

    /// <summary>Display colour as 0..255 components.</summary>
    public static (byte R, byte G, byte B) RgbOf(int color)
    {
        var hex = Of(color);
        return (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16),
            Convert.ToByte(hex.Substring(5, 2), 16));
    }

    /// <summary>
    /// Colour shown by each corner: the colours from <paramref name="colorIndex"/> upwards, then the lower ones.
    /// Corner 0 therefore always shows the table colour.
    /// </summary>
    public static int[] GetBoardColorOrder(int colorIndex)
    {
        var order = new int[Count];
        GetBoardColorOrder(colorIndex, order);
        return order;
    }

    /// <summary>Allocation-free form of <see cref="GetBoardColorOrder(int)"/>; writes four colour numbers.</summary>
    public static void GetBoardColorOrder(int colorIndex, Span<int> order)
    {
        var k = 0;
        for (var c = 0; c < Count; c++)
        {
            if (c >= colorIndex)
                order[k++] = c;
        }
        for (var c = 0; c < Count; c++)
        {
            if (c < colorIndex)
                order[k++] = c;
        }
    }

    /// <summary>
    /// Turn of the board picture in degrees, counter-clockwise positive. The unturned picture shows blue at the
    /// bottom-left corner, then red, green and yellow clockwise; turning it brings the table colour to corner 0.
    /// </summary>
    public static float GetBoardAngle(int color) => color switch
    {
        Red => 90f,
        Green => 180f,
        Yellow => -90f,
        Blue => 0f,
        _ => 90f,
    };

    /// <summary>Colour painted at a corner of the unturned board picture (see <see cref="GetBoardAngle"/>).</summary>
    public static int GetPictureCornerColor(int corner) => (corner + 3) % Count;
}
