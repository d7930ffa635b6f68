using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.Server.Wallet;

/// <summary>
/// The shapes the backend accepts for payout accounts, PAN numbers and amounts. Stricter than the client's checks
/// where the client's are loose (its PAN test is a search anywhere in the text): what is stored must be exactly a
/// PAN, an IFSC code, a UPI address.
/// </summary>
public static partial class PayoutRules
{
    public const int MaxNameLength = 100;

    [GeneratedRegex("^[A-Z]{5}[0-9]{4}[A-Z]$")]
    private static partial Regex Pan();

    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex Ifsc();

    // name@handle, as the client checks it, and no longer than a UPI address can be.
    [GeneratedRegex(@"^[A-Za-z0-9_.-]{2,64}@[A-Za-z0-9_.-]{2,64}$")]
    private static partial Regex Upi();

    [GeneratedRegex("^[0-9]{6,18}$")]
    private static partial Regex AccountNumber();

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex RequestIdShape();

    /// <summary>No request id (an older client), or one of 8 to 64 letters, digits, '-' and '_'.</summary>
    public static bool IsRequestId(string? id) => id is null || RequestIdShape().IsMatch(id);

    /// <summary>The PAN in upper case when <paramref name="text"/> is exactly one (spaces around it allowed).</summary>
    public static string? PanNumber(string? text) => Normal(text)?.ToUpperInvariant() is { } pan && Pan().IsMatch(pan) ? pan : null;

    public static string? IfscCode(string? text) => Normal(text)?.ToUpperInvariant() is { } code && Ifsc().IsMatch(code) ? code : null;

    public static string? UpiAddress(string? text) => Normal(text) is { } vpa && Upi().IsMatch(vpa) ? vpa.ToLowerInvariant() : null;

    /// <summary>Digits only; spaces inside are dropped as the client drops them while typing.</summary>
    public static string? BankAccount(string? text) => Normal(text)?.Replace(" ", "", StringComparison.Ordinal) is { } no && AccountNumber().IsMatch(no) ? no : null;

    /// <summary>A person's name: 1 to 100 characters, no control characters.</summary>
    public static string? PersonName(string? text) =>
        Normal(text) is { Length: > 0 and <= MaxNameLength } name && !name.Any(char.IsControl) ? name : null;

    /// <summary>A positive coin amount with at most two decimals and at most <paramref name="max"/>; plain digits
    /// and one point only (no signs, exponents, grouping or "NaN").</summary>
    public static decimal? Amount(string? text, decimal max)
    {
        var t = Normal(text);
        if (t is null || t.Length > 16 || !t.All(c => char.IsAsciiDigit(c) || c == '.') ||
            !decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount))
        {
            return null;
        }
        return amount > 0 && amount <= max && decimal.Round(amount, 2) == amount ? amount : null;
    }

    private static string? Normal(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
