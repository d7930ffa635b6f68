/*
 * Checks the client's text helpers and its lookups of pictures, flags and pin colours as tables of
 * input and expected output. Each test makes one call to a static helper and compares the whole
 * result, so the rows depend on no shared state and no running loop. The number tests cover where
 * each unit starts and how decimals are rounded, and the others cover what null, blank or unknown
 * input turns into.
 */
using Ludo.Client.Shell;

namespace Ludo.Client.Tests.Shell;

public class TextHelperTests
{
    /// <summary>
    /// The unit is picked from the raw size before rounding: 999,999 is below a million, so it is
    /// divided by 1,000 to 999.999 and rounds to "1000K". The K step starts at 10,000, or at 1,000
    /// with onThousand. The 0.125 row rounds its midpoint up to 0.13.
    /// </summary>
    [Theory]
    [InlineData(12_345_678, false, "12.35M")]
    [InlineData(1_500_000_000, false, "1.5B")]
    [InlineData(1_000_000_000, false, "1B")]
    [InlineData(999_999_999, false, "1000M")] // the B step starts at one billion
    [InlineData(1_000_000, false, "1M")]
    [InlineData(999_999, false, "1000K")]
    [InlineData(9_999, false, "9999")]
    [InlineData(10_000, false, "10K")]
    [InlineData(1_500, false, "1500")]
    [InlineData(1_500, true, "1.5K")]
    [InlineData(999, true, "999")]
    [InlineData(1_000, true, "1K")]
    [InlineData(12.5, false, "12.5")]
    [InlineData(0.125, false, "0.13")]
    [InlineData(-20, false, "-20")]
    public void Number_shortening_steps(double number, bool onThousand, string expected)
    {
        Assert.Equal(expected, number.ToNumberFormat(isConvertToChar: true, isCharEnableOnThousand: onThousand));
    }

    /// <summary>
    /// Text goes through the same steps with the default arguments, and text that is no number
    /// comes back unchanged instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("12345678", "12.35M")]
    [InlineData("125.5", "125.5")]
    [InlineData("abc", "abc")]
    public void Number_text_is_parsed_and_shortened(string text, string expected)
    {
        Assert.Equal(expected, text.ToNumberFormat());
    }

    /// <summary>
    /// With shortening off, all the integer digits stay, without group separators, and .912 becomes
    /// .91.
    /// </summary>
    [Fact]
    public void Without_shortening_only_the_decimals_are_cut()
    {
        Assert.Equal("12345678.91", 12_345_678.912.ToNumberFormat(isConvertToChar: false));
    }

    /// <summary>
    /// Length counts visible characters, not UTF-16 units: two thumbs with a skin tone are 2
    /// against the limit of 6, although they take 8 units. Blank input gives null, not an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(null, 10, null)]
    [InlineData("", 10, null)]
    [InlineData("  abcdefghi  ", 10, "abcdefghi")]   // trimmed form has 9: kept whole
    [InlineData("abcdefghij", 10, "abcdefghij...")]  // exactly 10: cut (strict comparison)
    [InlineData("abcdefghijkl", 10, "abcdefghij...")]
    [InlineData("Guest", 6, "Guest")]
    [InlineData("Player", 6, "Player...")]
    [InlineData("Player1", 6, "Player...")]
    [InlineData("😀🎲👍🏽 Émilie", 6, "😀🎲👍🏽 Ém...")] // never half an emoji
    [InlineData("👍🏽👍🏽", 6, "👍🏽👍🏽")]
    public void Shortener(string? text, int length, string? expected)
    {
        Assert.Equal(expected, text.ToShortner(length));
    }

    [Theory]
    [InlineData(Colors.red, "<color=red>hi</color>")]
    [InlineData(Colors.boldYellow, "<color=#DEAD2D>hi</color>")]
    [InlineData(Colors.boldGreen, "<color=#0D7A1F00>hi</color>")]
    [InlineData(Colors.boldRed, "<color=#76131300>hi</color>")]
    [InlineData(Colors.boldBlue, "<color=#00438500>hi</color>")]
    [InlineData(Colors.hintgreen, "<color=#1E7B00>hi</color>")]
    public void Colored_wraps_in_colour_tag(Colors color, string expected)
    {
        Assert.Equal(expected, "hi".Colored(color));
    }

    /// <summary>
    /// Whitespace alone counts as blank too, which is wider than string.IsNullOrEmpty.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("   \t", true)]
    [InlineData(" a ", false)]
    public void Blank_text(string? text, bool blank)
    {
        Assert.Equal(blank, text.IsNullOrEmpty());
    }

    /// <summary>
    /// Names match regardless of case, digits are read as the member's value, and unreadable text
    /// gives ONLINE instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("computer", Ludo.Protocol.GameType.COMPUTER)]
    [InlineData("2", Ludo.Protocol.GameType.LOCAL)]
    [InlineData("nonsense", Ludo.Protocol.GameType.ONLINE)]
    public void ToEnum_reads_names_and_numbers(string text, Ludo.Protocol.GameType expected)
    {
        Assert.Equal(expected, text.ToEnum<Ludo.Protocol.GameType>());
    }
}

public class PictureNameTests
{
    [Theory]
    [InlineData(null, "Flags/default_country")]
    [InlineData("", "Flags/default_country")]
    [InlineData("in.png", "Flags/in")]
    [InlineData("https://x/flag.png", "https://x/flag.png")]
    public void Country_flag(string? name, string expected)
        => Assert.Equal(expected, ApplicationManager.GetCountryFlag(name));

    /// <summary>
    /// A bare name gets the folder prefix and loses its extension, a value that already has the
    /// folder or is a web address passes through, and null falls back to avatar 1.
    /// </summary>
    [Theory]
    [InlineData("3.png", "default/User/3")]      // six characters: a built-in avatar by the part before the dot
    [InlineData("comp_1", "default/User/comp_1")]
    [InlineData("default/User/2", "default/User/2")]
    [InlineData("https://cdn/p.jpg", "https://cdn/p.jpg")]
    [InlineData(null, "default/User/1")]
    public void Avatar_picture(string? picture, string expected)
        => Assert.Equal(expected, ApplicationManager.GetAvatarSprite(picture));

    [Theory]
    [InlineData(Ludo.Protocol.PinColor.red, "#BC1419FF")]
    [InlineData(Ludo.Protocol.PinColor.green, "#039543FF")]
    [InlineData(Ludo.Protocol.PinColor.yellow, "#F4D000FF")]
    [InlineData(Ludo.Protocol.PinColor.blue, "#0F95E4FF")]
    public void Pin_colours(Ludo.Protocol.PinColor color, string hex)
        => Assert.Equal(hex, ApplicationManager.GetColor(color).ToHex());
}
