namespace Ludo.Server.Wallet;

/// <summary>
/// What a withdrawal of <see cref="Amount"/> pays out: the fee (fixed, or a percentage of the amount), the tax
/// deducted at source on what the fee leaves above the tax-free amount, and the rest. Decimal throughout; fee and
/// tax are rounded to the paisa (half away from zero) and the payout is what remains, so the three always add up to
/// the amount taken from the winnings.
/// </summary>
public readonly record struct WithdrawalFees(decimal Amount, decimal Fee, decimal Tds, decimal Payout)
{
    public static WithdrawalFees For(decimal amount, decimal charge, bool isFixed, decimal tdsFreeAmount, decimal tdsPercent)
    {
        var fee = Round(isFixed ? charge : amount * charge / 100m);
        var tds = amount - fee > tdsFreeAmount ? Round((amount - (fee + tdsFreeAmount)) * tdsPercent / 100m) : 0m;
        return new WithdrawalFees(amount, fee, tds, amount - (fee + tds));
    }

    private static decimal Round(decimal value) => decimal.Round(value, 2, MidpointRounding.AwayFromZero);
}
