namespace Ludo.Server.Wallet;

/// <summary>
/// Money settings (the "Wallet" configuration section): purchase plans, withdrawal limits, fees and tax, gifts and
/// the referral credit. Amounts are coins (1 coin = 1 rupee) with at most two decimals; rates are percent.
/// </summary>
public sealed class CashierOptions
{
    public const string Section = "Wallet";

    /// <summary>
    /// Starts empty on purpose: the configuration binder appends to a list that already has items,
    /// so defaults placed here would remain on offer beside the configured plans.
    /// </summary>
    public List<PlanSettings> Plans { get; set; } = [];
    public bool IsEnableOnline { get; set; } = true;
    public bool IsEnableUPI { get; set; } = true;

    /// <summary>The payee address of UPI payment links.</summary>
    public string UpiPayee { get; set; } = "ludo@upi";

    public decimal MinWithdraw { get; set; } = 100;
    public decimal MaxWithdraw { get; set; } = 10_000;
    /// <summary>
    /// The flag next to each charge decides its unit. With the defaults, the bank charge of 10 is a
    /// fixed number of coins and the UPI charge of 2 is a percentage, because IsUpiFixed starts as
    /// false. Switching a flag without revising the charge changes what the number means.
    /// </summary>
    public decimal WithdrawChargeBank { get; set; } = 10;
    public bool IsBankFixed { get; set; } = true;
    public decimal WithdrawChargeUpi { get; set; } = 2;
    public bool IsUpiFixed { get; set; }
    public decimal TdsFreeAmt { get; set; } = 10_000;
    public decimal TdsPercent { get; set; } = 30;
    public string TdsQueryUrl { get; set; } = "";

    /// <summary>How long a signed link to the ledger or TDS history page stays good.</summary>
    public int PageLinkLifetimeMinutes { get; set; } = 30;

    /// <summary>The secret the payment gateway signs its callbacks with (shared with the gateway). Empty: one derived
    /// from the server secret, which the built-in payment page uses.</summary>
    public string PaymentCallbackSecret { get; set; } = "";

    /// <summary>The payment gateway, by the name it is registered under; "Page" is the built-in checkout page.</summary>
    public string PaymentGateway { get; set; } = PaymentPageGateway.Name;

    /// <summary>The KYC, UPI and bank verification service; "Operator": submissions wait for the operator command.</summary>
    public string Verifier { get; set; } = OperatorReviews.Name;

    /// <summary>The withdrawal payout service; "Operator": withdrawals wait for the operator command.</summary>
    public string Payouts { get; set; } = OperatorReviews.Name;

    public List<GiftSettings> Gifts { get; set; } = [];

    /// <summary>Bonus coins for the owner of a referral code when someone registers with it, and for the new player.</summary>
    public decimal ReferrerCoins { get; set; }
    public decimal RefereeCoins { get; set; }

    /// <summary>The plans offered when none are configured.</summary>
    public static readonly PlanSettings[] DefaultPlans =
    [
        new() { Id = "P100", PlanName = "Starter", Price = 100, Coin = 100, Descr = "100 coins" },
        new() { Id = "P500", PlanName = "Player", Price = 500, Coin = 525, Descr = "500 coins + 25 extra" },
        new() { Id = "P1000", PlanName = "Champion", Price = 1000, Coin = 1100, Descr = "1000 coins + 100 extra" },
    ];

    /// <summary>
    /// Configured plans replace the defaults as a whole: a single configured plan hides all three
    /// built-in ones.
    /// </summary>
    public IReadOnlyList<PlanSettings> EffectivePlans => Plans.Count > 0 ? Plans : DefaultPlans;

    /// <summary>
    /// Ids match exactly, including case, so "p100" does not find "P100". An unknown id gives null,
    /// which the caller has to handle.
    /// </summary>
    public PlanSettings? Plan(string? id) => EffectivePlans.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));

    public GiftSettings? Gift(string? id) => Gifts.FirstOrDefault(g => string.Equals(g.Id, id, StringComparison.Ordinal));

    /// <summary>Why these settings cannot work, or null.</summary>
    public string? Problem()
    {
        static bool Coins(decimal v) => v >= 0 && decimal.Round(v, 2) == v;
        if (!Coins(MinWithdraw) || !Coins(MaxWithdraw) || MinWithdraw <= 0 || MaxWithdraw < MinWithdraw)
            return "Wallet: MinWithdraw must be above 0 and not above MaxWithdraw, both with at most two decimals.";
        if (!Coins(WithdrawChargeBank) || !Coins(WithdrawChargeUpi) || !Coins(TdsFreeAmt) || TdsPercent is < 0 or > 100
            || (!IsBankFixed && WithdrawChargeBank > 100) || (!IsUpiFixed && WithdrawChargeUpi > 100))
            return "Wallet: fees and TdsFreeAmt must be 0 or more with two decimals; percentages at most 100.";
        if (PageLinkLifetimeMinutes is < 1 or > 24 * 60)
            return "Wallet: PageLinkLifetimeMinutes must be from 1 to 1440.";
        if (PaymentCallbackSecret.Length is > 0 and < 16)
            return "Wallet: PaymentCallbackSecret must be empty (derived from the server secret) or at least 16 characters.";
        if (!Coins(ReferrerCoins) || !Coins(RefereeCoins))
            return "Wallet: ReferrerCoins and RefereeCoins must be 0 or more with at most two decimals.";
        if (EffectivePlans.Any(p => string.IsNullOrWhiteSpace(p.Id) || p.Id.Length > 32 || p.Price <= 0 || p.Coin <= 0 || !Coins(p.Price) || !Coins(p.Coin))
            || EffectivePlans.Select(p => p.Id).Distinct(StringComparer.Ordinal).Count() != EffectivePlans.Count)
            return "Wallet: every plan needs a unique Id (1 to 32 characters) and a Price and Coin above 0 with two decimals.";
        if (Gifts.Any(g => string.IsNullOrWhiteSpace(g.Id) || g.Cost <= 0) || Gifts.Select(g => g.Id).Distinct(StringComparer.Ordinal).Count() != Gifts.Count)
            return "Wallet: every gift needs a unique Id and a whole Cost above 0.";
        return null;
    }
}

/// <summary>
/// Price is what the player pays and Coin what the plan gives, and they need not match: P500 costs
/// 500 and gives 525.
/// </summary>
public sealed class PlanSettings
{
    public string Id { get; set; } = "";
    public string PlanName { get; set; } = "";
    public decimal Price { get; set; }
    public decimal Coin { get; set; }
    public string Descr { get; set; } = "";
}

/// <summary>
/// A gift configured without a Cost keeps 0, which Problem() refuses, so it cannot end up free by
/// omission.
/// </summary>
public sealed class GiftSettings
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Pic { get; set; } = "";
    /// <summary>Whole coins.</summary>
    public long Cost { get; set; }
}
