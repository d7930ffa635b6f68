/*
 * Turns players' money requests into rows of the payments and withdrawals tables and into wallet
 * operations, each named by a kind and a reference. A purchase starts as a pending payment in
 * StartPaymentAsync and is credited by CompletePaymentAsync. A payout or gift is debited when it
 * is booked and closed later by DecideWithdrawalAsync, which books the opposite entries unless it
 * is approved. Methods that open their own write unit refuse by returning before the commit, so
 * nothing of the attempt is kept; BalanceAsync and CreditReferralAsync work in the caller's unit
 * instead. The payout service is asked only while no write unit is open here: after a booking has
 * committed, or before a cancellation opens its own.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>The outcome of a money request: a refusal with its message, or success with the reply's data.</summary>
public sealed record CashierResult(bool Ok, string Message, object? Data = null, long UserId = 0)
{
    /// <summary>The caller's balance, where the result carries it (a retried request).</summary>
    public WalletBalance? Balance { get; init; }

    /// <summary>
    /// A refusal leaves Data null and UserId at 0, so both mean something only when Ok is true.
    /// </summary>
    public static CashierResult Fail(string message) => new(false, message);
}

/// <summary>
/// Purchases, withdrawals, gift claims, payout accounts and KYC on top of the one ledger. Every state change and the
/// coins it moves are written in one write unit: a withdrawal row and its debit, a paid payment and its credit, a
/// rejection and its reversal. The write unit is the only writer, so a check and the write it guards cannot be
/// interleaved by another request; the ledger's own non-negative buckets are the last line.
/// </summary>
public sealed partial class Cashier(IDatabase database, IWalletStore wallet, IOptions<CashierOptions> options,
    IOptions<LudoServerOptions> server, TimeProvider time, ILogger<Cashier> log, UserPageLinks links,
    IVerificationService verifier, IPayoutService payouts)
{
    /// <summary>
    /// The kind is stored with each wallet operation and used to find it again, so changing one of
    /// these strings would hide operations already booked under it. Withdrawal 7 and its reversal
    /// both carry the reference "7" and differ only in kind.
    /// </summary>
    public const string DepositKind = "deposit";
    public const string WithdrawalKind = "withdrawal";
    public const string GiftKind = "gift";
    public const string ReversalKind = "reversal";
    public const string WelcomeBonusKind = "welcome-bonus";
    public const string ReferralKind = "referral";

    public CashierOptions Options => options.Value;

    public IDatabase Database => database;

    /// <summary>
    /// Round-trip format in UTC, with a fixed width and a trailing Z, so stored stamps sort as text
    /// in time order and Display can parse them back exactly.
    /// </summary>
    private string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null or unreadable stamp gives an empty text, which is how a request not yet decided shows
    /// no decision time. RoundtripKind keeps the stamp in UTC, so the shown time is UTC too.
    /// </summary>
    private static string Display(string? stamp) =>
        DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            ? at.ToString("dd MMM yyyy, HH:mm", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Used for wallet references as well as replies. The invariant culture matters there: a
    /// reversal finds its debit by comparing this text with the one stored at booking.
    /// </summary>
    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    // ---- balance ----

    /// <summary>The balance reply: the ledger's buckets, the money settings, and the payout accounts' states.</summary>
    public async Task<UserCoinBalanceResModel> BalanceAsync(UnitOfWork unit, long userId, bool isMobileVerified)
    {
        // Reading through the caller's unit lets ClaimGiftAsync report a balance that already
        // includes its own uncommitted debit.
        var b = await wallet.BalanceAsync(unit, userId).ConfigureAwait(false);
        var o = Options;
        // The casts narrow the decimal settings for the reply only; fees and limits are worked out
        // from the decimals in the options.
        var reply = new UserCoinBalanceResModel
        {
            UserId = Id(userId),
            Coins = CoinAmount.ToWire(b.Total),
            DepositeCoin = CoinAmount.ToWire(b.Deposit),
            WinCoin = CoinAmount.ToWire(b.Winning),
            BonusCoin = CoinAmount.ToWire(b.Bonus),
            MinWithdraw = (double)o.MinWithdraw,
            MaxWithdraw = (double)o.MaxWithdraw,
            WithdrawChargeBank = (float)o.WithdrawChargeBank,
            IsBankFixed = o.IsBankFixed,
            WithdrawChargeUpi = (float)o.WithdrawChargeUpi,
            IsUpiFixed = o.IsUpiFixed,
            IsMobileVerified = isMobileVerified,
            Tds = (float)o.TdsPercent,
            TdsFreeAmt = (float)o.TdsFreeAmt,
            TdsPercent = (float)o.TdsPercent,
            TdsQueryUrl = o.TdsQueryUrl,
            AccountDetail = new UserAccountDetail(),
            LedgerUrl = links.Ledger(userId),
            TdsHistoryUrl = links.TdsHistory(userId),
        };
        // Each account fills the fields of its own kind, and a kind without an account keeps the
        // defaults. Anything that is not "UPI" is shown as a bank account, and if two accounts
        // shared a kind the later one would win.
        foreach (var a in await PayoutAccountsAsync(unit, userId).ConfigureAwait(false))
        {
            var status = ApprovalStatus(a.Status);
            if (a.Kind == "UPI")
            {
                (reply.IsUpiAdded, reply.UpiAddStatus, reply.UpiRemark) = (true, status, a.Remark);
                reply.AccountDetail.Upi = a.Vpa;
            }
            else
            {
                (reply.IsBankAccountAdded, reply.BankAccAddStatus, reply.BankAccountRemark) = (true, status, a.Remark);
                reply.AccountDetail.AccountHolderName = a.HolderName;
                reply.AccountDetail.AccountNumber = Mask(a.AccountNo);
                reply.AccountDetail.IfscCode = a.Ifsc;
            }
        }
        return reply;
    }

    /// <summary>
    /// Keeps the length and the last four characters: "123456789" becomes "XXXXX6789". A number of
    /// four characters or fewer is returned unmasked, and null becomes an empty text.
    /// </summary>
    private static string Mask(string? accountNo) => accountNo is { Length: > 4 } n ? new string('X', n.Length - 4) + n[^4..] : accountNo ?? "";

    /// <summary>
    /// A status text not listed here becomes NONE instead of throwing, so a new stored status needs
    /// its own line to be visible to the client.
    /// </summary>
    private static AccountApprovalStatus ApprovalStatus(string status) => status switch
    {
        "pending" => AccountApprovalStatus.PENDING,
        "approved" => AccountApprovalStatus.APPROVED,
        "rejected" => AccountApprovalStatus.REJECTED,
        _ => AccountApprovalStatus.NONE,
    };

    // ---- purchases ----

    public ShopDataModel Shop(string baseUrl)
    {
        // Amounts are printed with at most two decimals and no trailing zeros: 99.50 becomes
        // "99.5" and 100 becomes "100". The payment path loses its leading slash below, so baseUrl
        // has to end with one.
        var o = Options;
        return new ShopDataModel
        {
            IsEnableOnline = o.IsEnableOnline,
            IsEnableUPI = o.IsEnableUPI,
            PlanList = o.EffectivePlans.Select(p => new PlanModel
            {
                Id = p.Id,
                PlanName = p.PlanName,
                Price = p.Price.ToString("0.##", CultureInfo.InvariantCulture),
                Coin = p.Coin.ToString("0.##", CultureInfo.InvariantCulture),
                Descr = p.Descr,
                // The client appends the user id to this address.
                PaymentUrl = o.IsEnableOnline ? baseUrl + PaymentHttp.Path.TrimStart('/') + "/" + Uri.EscapeDataString(p.Id) + "?userid=" : "",
            }).ToList(),
        };
    }

    /// <summary>A pending payment of a plan; nothing is credited until it is paid.</summary>
    public async Task<(PaymentRecord? Payment, string? Problem)> StartPaymentAsync(long userId, string? planId, string method, CancellationToken cancellation = default)
    {
        if (Options.Plan(planId) is not { } plan)
        {
            return (null, CashierMessages.UnknownPlan);
        }
        // 16 random bytes give 32 hex digits, so the id is 36 characters long and fits the limit
        // of 64 that the lookups enforce. It is also the UPI transaction reference and the wallet
        // reference of the credit.
        var id = "pay_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (await unit.ScalarAsync("SELECT 1 FROM users WHERE id = $id;", ("$id", userId)).ConfigureAwait(false) is null)
        {
            return (null, CashierMessages.NotFound);
        }
        // Price and coins are fixed here in minor units. CompletePaymentAsync credits the stored
        // coins, so a plan changed in the settings between order and payment does not alter what
        // the player gets.
        var record = new PaymentRecord(id, userId, plan.Id, plan.PlanName, method, CoinAmount.ToMinor(plan.Price), CoinAmount.ToMinor(plan.Coin), "pending");
        await unit.ExecuteAsync("""
            INSERT INTO payments (id, user_id, plan_id, method, price_minor, coins_minor, status, created_at)
            VALUES ($id, $user, $plan, $method, $price, $coins, 'pending', $now);
            """, ("$id", id), ("$user", userId), ("$plan", plan.Id), ("$method", method), ("$price", record.PriceMinor),
            ("$coins", record.CoinsMinor), ("$now", Now())).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return (record, null);
    }

    /// <summary>The UPI payment link of a new pending payment (its id is the transaction reference).</summary>
    public async Task<CashierResult> UpiLinkAsync(long userId, string? planId, CancellationToken cancellation = default)
    {
        if (!Options.IsEnableUPI)
        {
            return CashierResult.Fail(CashierMessages.UnknownPlan);
        }
        // StartPaymentAsync sets exactly one of the pair, which is why the problem can be used
        // without a null check when the payment is missing.
        var (payment, problem) = await StartPaymentAsync(userId, planId, "upi", cancellation).ConfigureAwait(false);
        if (payment is null)
        {
            return CashierResult.Fail(problem!);
        }
        var brand = string.IsNullOrWhiteSpace(server.Value.Contact.BrandName) ? "Ludo" : server.Value.Contact.BrandName!;
        // Free text is escaped because an "&" in a brand or plan name would start a new parameter.
        // The id needs no escaping, as it holds only "pay_" and hex digits. The amount comes from
        // the payment record, so the link asks for what was stored.
        var url = "upi://pay?pa=" + Uri.EscapeDataString(Options.UpiPayee) + "&pn=" + Uri.EscapeDataString(brand)
            + "&am=" + CoinAmount.Text(payment.PriceMinor) + "&cu=INR&tr=" + payment.Id + "&tn=" + Uri.EscapeDataString(payment.PlanName);
        return new CashierResult(true, "", new UPITransInfo { Url = url }, userId);
    }

    /// <summary>
    /// Answers null for an empty, overlong or unknown id alike; the length test spares the database
    /// a query that could not match an id made by StartPaymentAsync.
    /// </summary>
    public async Task<PaymentRecord?> FindPaymentAsync(string? paymentId, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(paymentId) || paymentId.Length > 64)
        {
            return null;
        }
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        return await ReadPaymentAsync(unit, paymentId).ConfigureAwait(false);
    }

    private async Task<PaymentRecord?> ReadPaymentAsync(UnitOfWork unit, string paymentId)
    {
        await using var command = unit.Command("SELECT id, user_id, plan_id, method, price_minor, coins_minor, status FROM payments WHERE id = $id;", ("$id", paymentId));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
        {
            return null;
        }
        // The plan's name is not stored with the payment. It is looked up in the current settings,
        // and a plan since removed shows its id instead.
        var planId = r.GetString(2);
        return new PaymentRecord(r.GetString(0), r.GetInt64(1), planId, Options.Plan(planId)?.PlanName ?? planId, r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6));
    }

    /// <summary>
    /// The payment gateway's answer for a payment: paid credits the plan's coins, once per payment id (a repeated
    /// callback finds the payment paid and credits nothing); cancelled closes a pending payment. The status and the
    /// credit are one transaction.
    /// </summary>
    public async Task<PaymentOutcome> CompletePaymentAsync(string? paymentId, bool paid, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(paymentId) || paymentId.Length > 64)
        {
            return new PaymentOutcome(PaymentState.Unknown, null);
        }
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (await ReadPaymentAsync(unit, paymentId).ConfigureAwait(false) is not { } payment)
        {
            return new PaymentOutcome(PaymentState.Unknown, null);
        }
        // The first decision stands, whatever this call says: a paid answer for a cancelled
        // payment returns AlreadyCancelled and credits nothing, and a cancellation of a paid one
        // returns AlreadyPaid and takes nothing back.
        if (payment.Status != "pending")
        {
            return new PaymentOutcome(payment.Status == "paid" ? PaymentState.AlreadyPaid : PaymentState.AlreadyCancelled, payment);
        }
        if (paid)
        {
            var result = await wallet.ApplyAsync(unit, new WalletOperation(DepositKind, payment.Id,
                [new WalletEntry(payment.UserId, CoinBucket.Deposit, payment.CoinsMinor)])).ConfigureAwait(false);
            // Returning here drops the unit without a commit, so the payment stays pending and a
            // later callback can try the credit again.
            if (result.Outcome != WalletOutcome.Applied)
            {
                log.LogError("Cashier:::Payment::{Payment}::{Outcome}", payment.Id, result.Outcome);
                return new PaymentOutcome(PaymentState.Unknown, payment);
            }
        }
        await unit.ExecuteAsync("UPDATE payments SET status = $s, decided_at = $now WHERE id = $id AND status = 'pending';",
            ("$s", paid ? "paid" : "cancelled"), ("$now", Now()), ("$id", payment.Id)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        log.LogInformation("Cashier:::Payment::{Payment}::{State}", payment.Id, paid ? "paid" : "cancelled");
        // The record read above still says pending, so the caller gets a copy with the new status.
        return new PaymentOutcome(paid ? PaymentState.Paid : PaymentState.Cancelled, payment with { Status = paid ? "paid" : "cancelled" });
    }

    // ---- withdrawals ----

    /// <summary>A payout of winnings to the caller's approved account of <paramref name="type"/>: the amount leaves
    /// the winnings now, with the fee and tax worked out in decimal and kept on the request.</summary>
    /// <param name="requestId">The client's id of this request, the same on its retries: a second request with it
    /// books nothing and answers as the first did. Null for a client that sends none.</param>
    public async Task<CashierResult> WithdrawAsync(long userId, string? type, string? amountText, CancellationToken cancellation = default, string? requestId = null)
    {
        // The cancellation token covers the booking only. The steps after it run without one, so a
        // caller who gives up cannot interrupt the recording of a decision on a committed
        // withdrawal.
        var (result, order) = await BookWithdrawalAsync(userId, type, amountText, cancellation, requestId).ConfigureAwait(false);
        // Handed over after the commit: a crash in between leaves it pending, where the operator's list still shows it.
        if (order is null || await AskAsync("withdrawal", order.WithdrawalId, () => payouts.RequestedAsync(order)).ConfigureAwait(false) is not { } decision
            || !(await DecideWithdrawalAsync(order.WithdrawalId, decision.Approved ? "approved" : "rejected", decision.Remark).ConfigureAwait(false)).Ok
            || decision.Approved)
        {
            // The booking's own answer stands in four cases: no new order was made (a refusal or a
            // retry), the service gave no decision, the decision could not be recorded, or it was
            // an approval, which moves no more coins.
            return result;
        }
        // Reached only after a recorded rejection. Its reversal has put the coins back, so the
        // balance taken at booking is out of date and is read again; the rest of the booking's
        // answer is kept.
        await using var read = await database.BeginReadAsync().ConfigureAwait(false);
        var balance = await wallet.BalanceAsync(read, userId).ConfigureAwait(false);
        return result with { Data = new WithdrawAmountResModel { Coins = CoinAmount.ToWire(balance.Total) } };
    }

    /// <summary>An outside service's answer, or null when it gives none now or fails (then it stays pending).</summary>
    private async Task<T?> AskAsync<T>(string what, long id, Func<Task<T?>> ask) where T : class
    {
        // The request asked about is already committed, so a failure is logged and turned into "no
        // answer" instead of reaching the caller, who would otherwise see an error for a
        // withdrawal that was booked.
        try
        {
            return await ask().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "Cashier:::Service::{What}::{Id}::failed", what, id);
            return null;
        }
    }

    /// <summary>
    /// Checks the input first, without the database, then does the retry lookup, KYC check, account
    /// choice, row and debit in one write unit. An order is returned only for a new, committed
    /// booking; refusals and retries give null, so the payout service is not asked twice for one
    /// request.
    /// </summary>
    private async Task<(CashierResult Result, PayoutOrder? Order)> BookWithdrawalAsync(long userId, string? type, string? amountText, CancellationToken cancellation, string? requestId)
    {
        if (!PayoutRules.IsRequestId(requestId))
        {
            return (CashierResult.Fail(CashierMessages.InvalidRequestId), null);
        }
        // Trimming and upper-casing make " upi " acceptable. The normalised text is also what is
        // stored as the type and compared with the account's kind, so both must use the same
        // spelling.
        var kind = type?.Trim().ToUpperInvariant();
        if (kind is not ("UPI" or "BANK"))
        {
            return (CashierResult.Fail(CashierMessages.UnknownType), null);
        }
        var o = Options;
        if (PayoutRules.Amount(amountText, 1_000_000_000m) is not { } amount)
        {
            return (CashierResult.Fail(CashierMessages.InvalidAmount), null);
        }
        // Both limits are inclusive: with a minimum of 100, an amount of 100 passes and 99.99 is
        // refused.
        if (amount < o.MinWithdraw)
        {
            return (CashierResult.Fail(string.Format(CultureInfo.InvariantCulture, CashierMessages.MinWithdrawal, o.MinWithdraw.ToString("0.##", CultureInfo.InvariantCulture))), null);
        }
        if (amount > o.MaxWithdraw)
        {
            return (CashierResult.Fail(string.Format(CultureInfo.InvariantCulture, CashierMessages.MaxWithdrawal, o.MaxWithdraw.ToString("0.##", CultureInfo.InvariantCulture))), null);
        }
        var fees = kind == "UPI"
            ? WithdrawalFees.For(amount, o.WithdrawChargeUpi, o.IsUpiFixed, o.TdsFreeAmt, o.TdsPercent)
            : WithdrawalFees.For(amount, o.WithdrawChargeBank, o.IsBankFixed, o.TdsFreeAmt, o.TdsPercent);
        // Charge and tax can use up a small amount completely; such a request is refused before
        // anything is written.
        if (fees.Payout <= 0)
        {
            return (CashierResult.Fail(CashierMessages.InvalidAmount), null);
        }
        var amountMinor = CoinAmount.ToMinor(amount);
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        // The retry lookup comes before the KYC, account and balance checks. A retry is thus
        // answered like the first request even if the account has since lost its approval or the
        // first debit has emptied the winnings.
        if (await RetriedAsync(unit, userId, requestId, kind, amountMinor, null).ConfigureAwait(false) is { } retried)
        {
            // Balance is set on each successful result of RetriedAsync, so it can be read here
            // without a check. The null order keeps the retry from being handed over again.
            return (retried.Ok ? retried with { Data = new WithdrawAmountResModel { Coins = CoinAmount.ToWire(retried.Balance!.Value.Total) } } : retried, null);
        }
        if (!await IsKycApprovedAsync(unit, userId).ConfigureAwait(false))
        {
            return (CashierResult.Fail(CashierMessages.KycFirst), null);
        }
        var account = (await PayoutAccountsAsync(unit, userId).ConfigureAwait(false)).FirstOrDefault(a => a.Kind == kind && a.Status == "approved");
        if (account is null)
        {
            return (CashierResult.Fail(string.Format(CultureInfo.InvariantCulture, CashierMessages.NoApprovedAccount, kind == "UPI" ? "UPI" : "bank")), null);
        }
        // A twin of this request on another node that committed first leaves no row here (PostgreSQL waits on the
        // unique index, then skips); it is then answered as a retry.
        if (await unit.ScalarAsync("""
            INSERT INTO withdrawals (user_id, txn_type, name, amount_minor, fee_minor, tds_minor, payout_minor, destination, status, requested_at, request_id)
            VALUES ($user, $type, $name, $amount, $fee, $tds, $payout, $dest, 'pending', $now, $request)
            ON CONFLICT (user_id, request_id) DO NOTHING RETURNING id;
            """, ("$user", userId), ("$type", kind), ("$name", kind == "UPI" ? "UPI withdrawal" : "Bank withdrawal"), ("$amount", amountMinor),
            ("$fee", CoinAmount.ToMinor(fees.Fee)), ("$tds", CoinAmount.ToMinor(fees.Tds)), ("$payout", CoinAmount.ToMinor(fees.Payout)),
            ("$dest", kind == "UPI" ? account.Vpa : Mask(account.AccountNo) + " " + account.Ifsc), ("$now", Now()), ("$request", requestId)).ConfigureAwait(false) is not long id)
        {
            // The insert gave no id, so this user's request id was taken in the meantime. The same
            // type and amount are answered as a retry, anything else as a reused id. Requests
            // without an id do not get here, because SQL nulls do not collide in a unique index by
            // default.
            var twin = await RetriedAsync(unit, userId, requestId, kind, amountMinor, null).ConfigureAwait(false);
            return (twin is { Ok: true } ? twin with { Data = new WithdrawAmountResModel { Coins = CoinAmount.ToWire(twin.Balance!.Value.Total) } } : twin ?? CashierResult.Fail(CashierMessages.RequestIdReused), null);
        }
        // The row must come first, because its id is the reference of the debit. The full amount
        // is taken, not just the payout, and only from winnings: with 50 in winnings and 500 in
        // deposits, a withdrawal of 100 is refused.
        var debit = await wallet.ApplyAsync(unit, new WalletOperation(WithdrawalKind, Id(id), [new WalletEntry(userId, CoinBucket.Winning, -amountMinor)])).ConfigureAwait(false);
        if (debit.Outcome != WalletOutcome.Applied)
        {
            // Not committed: the request row goes with the unit.
            return (CashierResult.Fail(debit.Outcome == WalletOutcome.InsufficientFunds ? CashierMessages.InsufficientWithdrawable : CashierMessages.NotFound), null);
        }
        await unit.CommitAsync().ConfigureAwait(false);
        log.LogInformation("Cashier:::Withdrawal::{Id}::{User}::{Type}::{Amount}", id, userId, kind, amount);
        // The order carries the full account number, which the payout needs, while the stored row
        // has only the masked one. Its amount is the payout after charge and tax, not the amount
        // debited.
        return (new CashierResult(true, CashierMessages.WithdrawalSent, new WithdrawAmountResModel { Coins = CoinAmount.ToWire(debit.Balances[userId].Total) }, userId),
            new PayoutOrder(id, userId, kind, CoinAmount.ToMinor(fees.Payout), account.HolderName, (kind == "UPI" ? account.Vpa : account.AccountNo) ?? "", account.Ifsc));
    }

    /// <summary>A gift bought with coins (bonus first, then deposits, then winnings); it waits for the operator like
    /// a payout, and a rejection returns the coins to the buckets they came from.</summary>
    public async Task<CashierResult> ClaimGiftAsync(long userId, string? giftId, bool isMobileVerified, CancellationToken cancellation = default, string? requestId = null)
    {
        if (!PayoutRules.IsRequestId(requestId))
        {
            return CashierResult.Fail(CashierMessages.InvalidRequestId);
        }
        if (Options.Gift(giftId) is not { } gift)
        {
            return CashierResult.Fail(CashierMessages.UnknownGift);
        }
        // An overflow throws instead of wrapping round to a small or negative cost, which would
        // sell the gift for too little or even add coins.
        var costMinor = checked(gift.Cost * CoinAmount.MinorPerCoin);
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (await RetriedAsync(unit, userId, requestId, "GIFT", costMinor, gift.Id).ConfigureAwait(false) is { } retried)
        {
            return retried.Ok ? retried with { Data = await BalanceAsync(unit, userId, isMobileVerified).ConfigureAwait(false) } : retried;
        }
        if (!await IsKycApprovedAsync(unit, userId).ConfigureAwait(false))
        {
            return CashierResult.Fail(CashierMessages.KycFirst);
        }
        var balance = await wallet.BalanceAsync(unit, userId).ConfigureAwait(false);
        // The buckets are used up in the order given: with 30 bonus, 50 deposit and 40 winnings, a
        // cost of 100 is split into 30, 50 and 20. The split is booked entry by entry, which is
        // what lets a rejection undo it exactly.
        if (balance.Debit(costMinor, CoinBucket.Bonus, CoinBucket.Deposit, CoinBucket.Winning) is not { } entries)
        {
            return CashierResult.Fail(CashierMessages.InsufficientBalance);
        }
        // The gift's id goes into the destination column, where RetriedAsync and ToHistory look
        // for it. Fee and tax are not named, so their column defaults must be non-null integers
        // for ReadWithdrawal to read the row.
        if (await unit.ScalarAsync("""
            INSERT INTO withdrawals (user_id, txn_type, name, amount_minor, payout_minor, destination, status, requested_at, request_id)
            VALUES ($user, 'GIFT', $name, $amount, $amount, $gift, 'pending', $now, $request)
            ON CONFLICT (user_id, request_id) DO NOTHING RETURNING id;
            """, ("$user", userId), ("$name", gift.Name), ("$amount", costMinor), ("$gift", gift.Id), ("$now", Now()), ("$request", requestId)).ConfigureAwait(false) is not long id)
        {
            // Same case as in BookWithdrawalAsync: another request took the id first, and this one
            // is either its retry or a misuse of the id.
            var twin = await RetriedAsync(unit, userId, requestId, "GIFT", costMinor, gift.Id).ConfigureAwait(false);
            return twin is { Ok: true } ? twin with { Data = await BalanceAsync(unit, userId, isMobileVerified).ConfigureAwait(false) } : twin ?? CashierResult.Fail(CashierMessages.RequestIdReused);
        }
        var debit = await wallet.ApplyAsync(unit, new WalletOperation(GiftKind, Id(id), entries)).ConfigureAwait(false);
        if (debit.Outcome != WalletOutcome.Applied)
        {
            return CashierResult.Fail(CashierMessages.InsufficientBalance);
        }
        var reply = await BalanceAsync(unit, userId, isMobileVerified).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return new CashierResult(true, CashierMessages.GiftClaimed, reply, userId);
    }

    /// <summary>
    /// The request this id already made, or null when it made none (or no id was sent). The same request again is
    /// answered as the first was answered, with the balance as it is now and nothing booked; another request under
    /// a used id is refused, so a client's mistake cannot pass for a retry.
    /// </summary>
    private async Task<CashierResult?> RetriedAsync(UnitOfWork unit, long userId, string? requestId, string txnType, long amountMinor, string? giftId)
    {
        // Without an id a retry cannot be told from a second purchase, so each such request is
        // booked on its own.
        if (requestId is null)
        {
            return null;
        }
        // The nested blocks close the reader before the balance query below runs on the same unit;
        // PostgreSQL's driver does not allow a second command while a reader is open on the
        // connection.
        await using (var command = unit.Command("SELECT txn_type, amount_minor, destination FROM withdrawals WHERE user_id = $u AND request_id = $r;",
            ("$u", userId), ("$r", requestId)))
        await using (var r = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
            {
                return null;
            }
            // The gift id is compared as well because two gifts may cost the same. The destination
            // of a payout and the row's status are not compared, so a retry is recognised even
            // after the account was changed or the request decided.
            if (r.GetString(0) != txnType || r.GetInt64(1) != amountMinor || (giftId is not null && r.GetString(2) != giftId))
            {
                return CashierResult.Fail(CashierMessages.RequestIdReused);
            }
        }
        log.LogInformation("Cashier:::Retry::{User}::{Type}", userId, txnType);
        var balance = await wallet.BalanceAsync(unit, userId).ConfigureAwait(false);
        // Data stays null here because the two callers answer with different models; each builds
        // its own, the withdrawal from this balance and the gift through BalanceAsync.
        return new CashierResult(true, txnType == "GIFT" ? CashierMessages.GiftClaimed : CashierMessages.WithdrawalSent, null, userId) { Balance = balance };
    }

    /// <summary>The caller's own pending request, cancelled with its coins returned; another user's id is answered
    /// as if it did not exist.</summary>
    public async Task<CashierResult> CancelWithdrawalAsync(long userId, string? idText, CancellationToken cancellation = default)
    {
        // Only plain digits pass once outer spaces are trimmed: " 42 " is accepted, while "-5",
        // "1,000" and null are answered like an unknown id.
        if (!long.TryParse(idText?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return CashierResult.Fail(CashierMessages.NoSuchWithdrawal);
        }
        // The read unit is closed before the payout service is asked, so no database unit is held
        // open during an outside call. What was read is therefore only a first look, and
        // DecideWithdrawalAsync checks owner and status again.
        WithdrawalRecord? w;
        await using (var read = await database.BeginReadAsync(cancellation).ConfigureAwait(false))
        {
            w = await ReadWithdrawalAsync(read, id).ConfigureAwait(false);
        }
        if (w is null || w.UserId != userId)
        {
            return CashierResult.Fail(CashierMessages.NoSuchWithdrawal);
        }
        // A payout the service can no longer stop is not cancelled: the coins would be paid and returned.
        if (w is { Status: "pending", TxnType: not "GIFT" } && !await AskStopAsync(id).ConfigureAwait(false))
        {
            return CashierResult.Fail(CashierMessages.NotPending);
        }
        // Gifts and requests already decided skip the question to the payout service and come
        // straight here, where a decided one is refused as not pending.
        var outcome = await DecideWithdrawalAsync(id, "cancelled", "Cancelled by the player", userId, cancellation).ConfigureAwait(false);
        return outcome.Ok ? outcome with { Message = CashierMessages.WithdrawalCancelled } : outcome;
    }

    /// <summary>
    /// A failing service counts as "cannot be stopped". The request then stays pending, which is
    /// the cautious answer: returning the coins while the payout may still go out would pay the
    /// player twice.
    /// </summary>
    private async Task<bool> AskStopAsync(long id)
    {
        try
        {
            return await payouts.TryStopAsync(id).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "Cashier:::Service::stop::{Id}::failed", id);
            return false;
        }
    }

    /// <summary>Moves a pending request to approved, rejected or cancelled; rejected and cancelled requests return
    /// their coins in the same transaction. <paramref name="owner"/> limits it to one user's requests.</summary>
    public async Task<CashierResult> DecideWithdrawalAsync(long id, string status, string remark, long? owner = null, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (await ReadWithdrawalAsync(unit, id).ConfigureAwait(false) is not { } w || (owner is { } o && w.UserId != o))
        {
            return CashierResult.Fail(CashierMessages.NoSuchWithdrawal);
        }
        if (w.Status != "pending")
        {
            return CashierResult.Fail(CashierMessages.NotPending);
        }
        // Any status other than "approved" returns the coins, so a status added later would do so
        // as well unless this test is changed.
        if (status != "approved")
        {
            // The entries booked at the debit are read back and negated instead of being worked
            // out anew. A gift paid with -30 bonus, -50 deposit and -20 winnings thus returns +30,
            // +50 and +20, whatever the balances or prices are now.
            var paid = await OperationEntriesAsync(unit, w.TxnType == "GIFT" ? GiftKind : WithdrawalKind, Id(id)).ConfigureAwait(false);
            var back = paid.Select(e => new WalletEntry(w.UserId, e.Bucket, -e.AmountMinor)).ToList();
            var reversal = await wallet.ApplyAsync(unit, new WalletOperation(ReversalKind, Id(id), back)).ConfigureAwait(false);
            // Leaving without a commit keeps the request pending and its debit in place, so the
            // decision can be tried again.
            if (reversal.Outcome != WalletOutcome.Applied)
            {
                log.LogError("Cashier:::Reversal::{Id}::{Outcome}", id, reversal.Outcome);
                return CashierResult.Fail(CashierMessages.NotPending);
            }
        }
        await unit.ExecuteAsync("UPDATE withdrawals SET status = $s, remark = $r, decided_at = $now WHERE id = $id;",
            ("$s", status), ("$r", remark), ("$now", Now()), ("$id", id)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        log.LogInformation("Cashier:::Withdrawal::{Id}::{Status}", id, status);
        var row = w with { Status = status, Remark = remark, DecidedAt = Now() };
        // The message is the bare status text; CancelWithdrawalAsync replaces it with one meant
        // for the player.
        return new CashierResult(true, status, ToHistory(row), w.UserId);
    }

    /// <summary>
    /// Gives the entries of one wallet operation in booking order, or an empty list if there is
    /// none under this kind and reference. A bucket name other than "deposit" or "winning" is read
    /// as bonus, so a new bucket needs its own case here.
    /// </summary>
    private static async Task<List<WalletEntry>> OperationEntriesAsync(UnitOfWork unit, string kind, string reference)
    {
        var list = new List<WalletEntry>();
        await using var command = unit.Command("""
            SELECT e.user_id, e.bucket, e.amount_minor FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id
            WHERE o.kind = $k AND o.reference = $r ORDER BY e.id;
            """, ("$k", kind), ("$r", reference));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            var bucket = r.GetString(1) switch { "deposit" => CoinBucket.Deposit, "winning" => CoinBucket.Winning, _ => CoinBucket.Bonus };
            list.Add(new WalletEntry(r.GetInt64(0), bucket, r.GetInt64(2)));
        }
        return list;
    }

    /// <summary>
    /// ReadWithdrawal reads these columns by position, 0 to 12. Adding, removing or moving one
    /// means changing both together.
    /// </summary>
    private const string WithdrawalColumns = "id, user_id, txn_type, name, amount_minor, fee_minor, tds_minor, payout_minor, destination, status, remark, requested_at, decided_at";

    /// <summary>
    /// Only decided_at may be null. The inserts in this class do not name a remark, so that column
    /// needs a non-null default for GetString to work.
    /// </summary>
    private static WithdrawalRecord ReadWithdrawal(System.Data.Common.DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7),
        r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11), r.IsDBNull(12) ? null : r.GetString(12));

    private static async Task<WithdrawalRecord?> ReadWithdrawalAsync(UnitOfWork unit, long id)
    {
        await using var command = unit.Command($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = $id;", ("$id", id));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadWithdrawal(r) : null;
    }

    /// <summary>The caller's requests, newest first.</summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(long userId, int limit = 200, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        var list = new List<WithdrawalRecord>();
        await using var command = unit.Command($"SELECT {WithdrawalColumns} FROM withdrawals WHERE user_id = $u ORDER BY id DESC LIMIT $n;", ("$u", userId), ("$n", limit));
        await using var r = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            list.Add(ReadWithdrawal(r));
        }
        return list;
    }

    /// <summary>
    /// The client's model has an int id, so the conversion is checked: an id above 2,147,483,647
    /// throws instead of going out as another number. For a gift the destination is its id, and one
    /// no longer in the settings simply has no picture. For a payout the remark starts with the
    /// fee, tax and paid amounts, followed by the stored remark if there is one.
    /// </summary>
    public WithdrawHistoryModel ToHistory(WithdrawalRecord w) => new()
    {
        Id = checked((int)w.Id),
        Name = w.Name,
        Cost = CoinAmount.Text(w.AmountMinor),
        Pic = w.TxnType == "GIFT" ? Options.Gift(w.Destination)?.Pic ?? "" : "",
        ShippingDetail = "",
        Action = CultureInfo.InvariantCulture.TextInfo.ToTitleCase(w.Status),
        ActionOn = Display(w.DecidedAt),
        Remark = w.TxnType == "GIFT" ? w.Remark
            : string.Create(CultureInfo.InvariantCulture, $"Fee {CoinAmount.Text(w.FeeMinor)}, TDS {CoinAmount.Text(w.TdsMinor)}, paid {CoinAmount.Text(w.PayoutMinor)}")
                + (w.Remark.Length > 0 ? ". " + w.Remark : ""),
        TxnType = w.TxnType,
        ReqstdOn = Display(w.RequestedAt),
        ApprvdOn = Display(w.DecidedAt),
    };

    // ---- referral ----

    /// <summary>The referral credit of a registration, as the settings say, in the registration's own unit (once per
    /// new account).</summary>
    public async Task CreditReferralAsync(UnitOfWork unit, long referrerId, long newUserId)
    {
        // Either side can be credited alone, since a setting of zero or less adds no entry for it.
        // When both are credited, the two entries form one wallet operation.
        var entries = new List<WalletEntry>();
        if (Options.ReferrerCoins > 0)
        {
            entries.Add(new WalletEntry(referrerId, CoinBucket.Bonus, CoinAmount.ToMinor(Options.ReferrerCoins)));
        }
        if (Options.RefereeCoins > 0)
        {
            entries.Add(new WalletEntry(newUserId, CoinBucket.Bonus, CoinAmount.ToMinor(Options.RefereeCoins)));
        }
        // Nothing is booked when both settings are off or when an account names itself as its
        // referrer.
        if (entries.Count == 0 || referrerId == newUserId)
        {
            return;
        }
        // The reference is the new account's id, not the referrer's, so one referrer can be
        // credited for many accounts while each account stands for one referral.
        var result = await wallet.ApplyAsync(unit, new WalletOperation(ReferralKind, Id(newUserId), entries)).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            // The unit belongs to the caller, so this method cannot undo the registration by
            // skipping a commit. Throwing keeps the caller from going on to its own commit with
            // the credit missing.
            throw new InvalidOperationException($"The referral credit of account {newUserId} was not booked: {result.Outcome}.");
        }
    }

    // ---- welcome bonus ----

    public async Task<CashierResult> ClaimWelcomeBonusAsync(long userId, CancellationToken cancellation = default)
    {
        var contact = server.Value.Contact;
        if (!contact.IsBonusLive || contact.BonusAmt <= 0)
        {
            return CashierResult.Fail(CashierMessages.BonusNotLive);
        }
        // Rounded to two decimals, with a tie going to the even digit: 10.125 becomes 10.12.
        var amount = CoinAmount.ToMinor(decimal.Round((decimal)contact.BonusAmt, 2));
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        await using (var command = unit.Command("SELECT is_mobile_verified, is_claimed_bonus FROM users WHERE id = $id;", ("$id", userId)))
        await using (var r = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
            {
                return CashierResult.Fail(CashierMessages.NotFound);
            }
            // Column 1 is the claimed flag and column 0 the verified one, both stored as integers.
            // The claim is tested first, so a player who has had the bonus is told so even if the
            // mobile number is not verified.
            if (r.GetInt64(1) != 0)
            {
                return CashierResult.Fail(CashierMessages.BonusClaimed);
            }
            if (r.GetInt64(0) == 0)
            {
                return CashierResult.Fail(CashierMessages.VerifyMobileFirst);
            }
        }
        // The reference is the user's id, which gives each account one name for its welcome bonus
        // in the ledger, besides the flag on the user row. Any outcome but Applied is answered as
        // already claimed.
        var result = await wallet.ApplyAsync(unit, new WalletOperation(WelcomeBonusKind, Id(userId), [new WalletEntry(userId, CoinBucket.Bonus, amount)])).ConfigureAwait(false);
        if (result.Outcome != WalletOutcome.Applied)
        {
            return CashierResult.Fail(CashierMessages.BonusClaimed);
        }
        // The flag is set in the same unit as the credit, so a failed commit leaves the bonus
        // neither paid nor marked as claimed.
        await unit.ExecuteAsync("UPDATE users SET is_claimed_bonus = 1 WHERE id = $id;", ("$id", userId)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return new CashierResult(true, CashierMessages.BonusCredited, new ClaimBonusModel { Coins = CoinAmount.ToWire(result.Balances[userId].Total) }, userId);
    }
}

/// <summary>
/// Amounts are in minor units. PlanName comes from the settings at the time of reading, not from
/// the payments table, and Status is "pending", "paid" or "cancelled".
/// </summary>
public sealed record PaymentRecord(string Id, long UserId, string PlanId, string PlanName, string Method, long PriceMinor, long CoinsMinor, string Status);

/// <summary>
/// The two Already states report an earlier decision and mean that the call changed nothing.
/// Unknown covers a bad or missing id, and also a credit the wallet did not apply; in that last
/// case the outcome still carries its payment.
/// </summary>
public enum PaymentState { Unknown, Paid, Cancelled, AlreadyPaid, AlreadyCancelled }

public sealed record PaymentOutcome(PaymentState State, PaymentRecord? Payment);

/// <summary>
/// Payouts and gifts share this shape, with amounts in minor units. Destination depends on TxnType:
/// the payment address for UPI, the masked account number and IFSC code for BANK, the gift's id for
/// GIFT. DecidedAt is null while the request is pending.
/// </summary>
public sealed record WithdrawalRecord(long Id, long UserId, string TxnType, string Name, long AmountMinor, long FeeMinor, long TdsMinor, long PayoutMinor,
    string Destination, string Status, string Remark, string RequestedAt, string? DecidedAt);
