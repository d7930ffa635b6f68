/*
 * Checks the pure withdrawal rules, which need no database: the split of an amount into fee, tax
 * and payout, and the parsing of payout details typed by a user. The parsers return the normalised
 * text or value, or null when the input is not acceptable, so each table mixes accepted spellings
 * with near misses.
 */
using Ludo.Server.Wallet;

namespace Ludo.Server.Tests.Wallet;

public sealed class WithdrawalFeesAndRulesTests
{
    /// <summary>
    /// The fee comes off first, and tax applies only to what then exceeds the tax-free part. For
    /// 2000 at 2% the fee is 40, leaving 1960; 30% of the 960 above 1000 is 288, and 1672 is paid
    /// out.
    /// </summary>
    public static TheoryData<decimal, decimal, bool, decimal, decimal, decimal, decimal, decimal> Fees => new()
    {
        // amount, charge, fixed, tds-free, tds %, fee, tds, payout
        { 2000m, 2m, false, 1000m, 30m, 40m, 288m, 1672m },
        { 1000m, 2m, false, 1000m, 30m, 20m, 0m, 980m },     // 980 is not above 1000: no tax
        { 1020m, 2m, false, 1000m, 30m, 20.40m, 0m, 999.60m }, // 999.60 after the fee is still tax free
        { 500m, 10m, true, 0m, 30m, 10m, 147m, 343m },
        { 100m, 10m, true, 10000m, 30m, 10m, 0m, 90m },
        { 333.33m, 1.5m, false, 0m, 30m, 5m, 98.50m, 229.83m }, // 4.99995 rounds to 5.00, tax on 328.33 = 98.499 -> 98.50
        { 0.10m, 0.10m, true, 0m, 30m, 0.10m, 0m, 0m },
    };

    [Theory]
    [MemberData(nameof(Fees))]
    public void Fee_tax_and_payout_are_decimal_and_add_up_to_the_amount(decimal amount, decimal charge, bool isFixed, decimal free, decimal percent,
        decimal fee, decimal tds, decimal payout)
    {
        var f = WithdrawalFees.For(amount, charge, isFixed, free, percent);
        Assert.Equal((fee, tds, payout), (f.Fee, f.Tds, f.Payout));
        // Rounding must not create or lose money: 5.00 + 98.50 + 229.83 is again 333.33.
        Assert.Equal(amount, f.Fee + f.Tds + f.Payout);
    }

    /// <summary>
    /// Case and outer spaces are forgiven, but the whole text must be five letters, four digits and
    /// a letter.
    /// </summary>
    [Theory]
    [InlineData("abcde1234f", "ABCDE1234F")]
    [InlineData(" ABCDE1234F ", "ABCDE1234F")]
    [InlineData("XXABCDE1234F", null)] // the client finds a PAN inside longer text; the server stores only a PAN
    [InlineData("ABCD01234F", null)]
    [InlineData("ABCDE12345", null)]
    [InlineData("", null)]
    public void Pan_numbers(string text, string? expected) => Assert.Equal(expected, PayoutRules.PanNumber(text));

    /// <summary>
    /// The fifth character must be 0, the first four must be letters, and ten characters are one
    /// too few.
    /// </summary>
    [Theory]
    [InlineData("sbin0001234", "SBIN0001234")]
    [InlineData("SBIN1001234", null)]
    [InlineData("SBIN000123", null)]
    [InlineData("SB1N0001234", null)]
    public void Ifsc_codes(string text, string? expected) => Assert.Equal(expected, PayoutRules.IfscCode(text));

    /// <summary>
    /// The result is lower-cased. A second @, a missing one, an inner space or too short an address
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("Asha.K@okbank", "asha.k@okbank")]
    [InlineData("asha@ok@bank", null)]
    [InlineData("asha", null)]
    [InlineData("as ha@bank", null)]
    [InlineData("a@b", null)]
    public void Upi_addresses(string text, string? expected) => Assert.Equal(expected, PayoutRules.UpiAddress(text));

    /// <summary>
    /// Spaces are dropped before checking; 5 digits are too few, 19 too many, and a letter is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("1234 5678 9012", "123456789012")]
    [InlineData("12345", null)]
    [InlineData("1234567890123456789", null)]
    [InlineData("12345a789", null)]
    public void Bank_account_numbers(string text, string? expected) => Assert.Equal(expected, PayoutRules.BankAccount(text));

    /// <summary>
    /// Only plain positive decimals with at most two places pass; exponents and thousands
    /// separators do not. The 29-digit row is the largest decimal, which must give null and not an
    /// overflow. Expected values are doubles because attributes cannot hold decimals.
    /// </summary>
    [Theory]
    [InlineData("100", 100.0)]
    [InlineData("99.5", 99.5)]
    [InlineData("0.01", 0.01)]
    [InlineData("-5", null)]
    [InlineData("0", null)]
    [InlineData("1.005", null)]
    [InlineData("1e3", null)]
    [InlineData("1,000", null)]
    [InlineData("NaN", null)]
    [InlineData("79228162514264337593543950335", null)]
    [InlineData("1000001", null)] // above the ceiling given
    [InlineData("", null)]
    public void Amounts(string text, double? expected) =>
        Assert.Equal(expected is null ? null : (decimal)expected.Value, PayoutRules.Amount(text, 1_000_000m));
}
