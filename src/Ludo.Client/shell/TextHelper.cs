using System.Globalization;

namespace Ludo.Client.Shell;

/// <summary>Log colours understood by <see cref="TextHelper.Colored"/>.</summary>
public enum Colors
{
    aqua = 0, black = 1, blue = 2, brown = 3, cyan = 4, darkblue = 5, fuchsia = 6, green = 7, grey = 8,
    lightblue = 9, lime = 10, magenta = 11, maroon = 12, navy = 13, olive = 14, purple = 15, red = 16,
    silver = 17, teal = 18, white = 19, yellow = 20, boldYellow = 21, boldGreen = 22, boldRed = 23,
    boldBlue = 24, hintgreen = 25,
}

/// <summary>Text and number helpers used by every screen.</summary>
public static class TextHelper
{
    /// <summary>Seat names on the board are cut to this many characters.</summary>
    public const int SeatNameLength = 6;

    /// <summary>Corner and list names are cut to this many characters.</summary>
    public const int ListNameLength = 10;

    /// <summary>Wraps a log message in a rich-text colour tag.</summary>
    public static string Colored(this string message, Colors color)
    {
        string name = color switch
        {
            Colors.boldYellow => "#DEAD2D",
            Colors.boldGreen => "#0D7A1F00",
            Colors.boldRed => "#76131300",
            Colors.boldBlue => "#00438500",
            Colors.hintgreen => "#1E7B00",
            _ => color.ToString(),
        };
        return string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", name, message);
    }

    /// <summary>
    /// Null for a null or empty text; the trimmed text when shorter than <paramref name="length"/>;
    /// otherwise its first <paramref name="length"/> characters followed by "...". Characters are the ones a
    /// reader counts (grapheme clusters), so an emoji or an accented letter is never cut in half.
    /// </summary>
    public static string? ToShortner(this string? value, int length)
    {
        if (string.IsNullOrEmpty(value)) return null;
        string trimmed = value.Trim();
        if (Ludo.Engine.Controls.InputField.ClusterCount(trimmed) < length) return trimmed;
        return Ludo.Engine.Controls.InputField.CutToClusters(trimmed, length) + "...";
    }

    /// <summary>True for null, empty or white-space-only text.</summary>
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>True when the field holds no text or only white space.</summary>
    public static bool IsNullOrEmpty(this Ludo.Engine.Controls.InputField? field) => field is null || string.IsNullOrWhiteSpace(field.Text);

    /// <summary>Formats a number as text, optionally shortened with K, M or B.</summary>
    public static string ToNumberFormat(this double value, bool isConvertToChar = true, bool isCharEnableOnThousand = false)
        => ToCharDigit(value, isConvertToChar, isCharEnableOnThousand);

    public static string ToNumberFormat(this float value, bool isConvertToChar = true, bool isCharEnableOnThousand = false)
        => ToCharDigit(value, isConvertToChar, isCharEnableOnThousand);

    /// <summary>A text that is not a number comes back unchanged.</summary>
    public static string ToNumberFormat(this string? value, bool isConvertToChar = true, bool isCharEnableOnThousand = false)
    {
        if (value is null) return "";
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
            ? ToCharDigit(number, isConvertToChar, isCharEnableOnThousand)
            : value;
    }

    public static string ToCharDigit(double number, bool isConvertToChar, bool isCharEnableOnThousand)
    {
        if (!isConvertToChar) return Format(number);
        if (number >= 1_000_000_000) return Format(number / 1_000_000_000) + "B";
        if (number >= 1_000_000) return Format(number / 1_000_000) + "M";
        if (number >= 10_000 || (isCharEnableOnThousand && number >= 1_000)) return Format(number / 1_000) + "K";
        return Format(number);
    }

    private static string Format(double number) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}", number);

    /// <summary>The enumeration value of a name (any letter case) or of a number; the default when neither.</summary>
    public static T ToEnum<T>(this string? value, T fallback = default) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(value)) return fallback;
        return Enum.TryParse(value.Trim(), ignoreCase: true, out T result) ? result : fallback;
    }
}
