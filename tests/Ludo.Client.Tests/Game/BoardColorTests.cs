/*
 * Pins the tables that place colours around the board: the corner order, the picture's turn, and
 * the display colours. The third test ties the first two together, so changing the order or the
 * angle alone makes it fail.
 */
using Ludo.Client.Game;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// The colour orders are rotations of 0, 1, 2, 3 that begin at the table's colour.
/// </summary>
public class BoardColorTests
{
    [Theory]
    [InlineData(BoardColor.Red, new[] { 0, 1, 2, 3 })]
    [InlineData(BoardColor.Green, new[] { 1, 2, 3, 0 })]
    [InlineData(BoardColor.Yellow, new[] { 2, 3, 0, 1 })]
    [InlineData(BoardColor.Blue, new[] { 3, 0, 1, 2 })]
    public void Colour_order_starts_at_the_table_colour(int color, int[] expected)
    {
        Assert.Equal(expected, BoardColor.GetBoardColorOrder(color));
    }

    /// <summary>
    /// The value 7 is no board colour and gets the same 90 degrees as red.
    /// </summary>
    [Theory]
    [InlineData(BoardColor.Red, 90f)]
    [InlineData(BoardColor.Green, 180f)]
    [InlineData(BoardColor.Yellow, -90f)]
    [InlineData(BoardColor.Blue, 0f)]
    [InlineData(7, 90f)]
    public void Board_angle_per_colour(int color, float angle)
    {
        Assert.Equal(angle, BoardColor.GetBoardAngle(color));
    }

    [Theory]
    [InlineData(BoardColor.Red)]
    [InlineData(BoardColor.Green)]
    [InlineData(BoardColor.Yellow)]
    [InlineData(BoardColor.Blue)]
    public void Turned_picture_shows_the_colour_order_at_the_corners(int color)
    {
        // Turning counter-clockwise by a quarter moves the picture's corner k+1 (clockwise) onto corner k.
        var quarters = (int)Math.Round(BoardColor.GetBoardAngle(color) / 90f);
        var order = BoardColor.GetBoardColorOrder(color);
        for (var corner = 0; corner < 4; corner++)
        {
            // C#'s % keeps the sign, so 4 is added: yellow has -1 quarters, and corner 0 gives -1,
            // then 3, whose picture colour must be order[0], 2.
            var pictureCorner = ((corner + quarters) % 4 + 4) % 4;
            Assert.Equal(order[corner], BoardColor.GetPictureCornerColor(pictureCorner));
        }
    }

    [Theory]
    [InlineData(BoardColor.Red, "#BC1419", 0xBC, 0x14, 0x19)]
    [InlineData(BoardColor.Green, "#039543", 0x03, 0x95, 0x43)]
    [InlineData(BoardColor.Yellow, "#F4D000", 0xF4, 0xD0, 0x00)]
    [InlineData(BoardColor.Blue, "#0F95E4", 0x0F, 0x95, 0xE4)]
    public void Display_colours(int color, string hex, byte r, byte g, byte b)
    {
        Assert.Equal(hex, BoardColor.Of(color));
        Assert.Equal((r, g, b), BoardColor.RgbOf(color));
    }
}
