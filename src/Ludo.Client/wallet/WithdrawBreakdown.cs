namespace Ludo.Client.Wallet;

/// <summary>
/// The figures the withdrawal dialog shows for an amount: the fee (fixed, or a percentage of the amount), the tax
/// deducted at source on what the fee leaves above the tax-free amount, and what reaches the account. Display
/// only: the server computes the same in decimal and its figures are the ones paid.
/// </summary>
public readonly record struct WithdrawBreakdown(double Amount, double Fee, double Tds, double Payout)
{
    public static WithdrawBreakdown For(double amount, double charge, bool isFixed, double tdsFreeAmount, double tdsPercent)
    {
        var fee = isFixed ? charge : amount * charge / 100;
        var tds = amount - fee > tdsFreeAmount ? (amount - (fee + tdsFreeAmount)) * tdsPercent / 100 : 0;
        return new WithdrawBreakdown(amount, fee, tds, amount - (fee + tds));
    }
}
