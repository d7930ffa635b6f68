/*
 * Exercises the cashier against the real services of an account harness: most steps go through the
 * hub's request methods, while reviews, test credits and payment completion call Cashier and
 * WalletService directly. A typical test signs a player in, uses ReadyAsync to get KYC and a UPI
 * address approved and winnings credited, sends a request, then reads balance and history back
 * through the hub. The harness and its settings belong to the test instance, and the expected
 * figures are worked out from those settings. Hub amounts are in coins, while wallet entries are
 * in minor units, 100 to a coin.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Withdrawals, gifts, payments and the bonus through the hub's request handlers, reviewed as the operator
/// reviews them, on one SQLite ledger.</summary>
public sealed class CashierFlowTests : IDisposable
{
    /// <summary>
    /// The bonus amount set here, 25, is what the welcome bonus test expects. Changing any figure
    /// in this initializer means reworking the sums asserted below.
    /// </summary>
    private readonly AccountHarness _accounts = new(server: o => { o.Contact.IsBonusLive = true; o.Contact.BonusAmt = 25; },
        services: s => s.AddLudoCashier(configure: o =>
        {
            o.MinWithdraw = 100;
            o.MaxWithdraw = 5000;
            // With IsUpiFixed false the charge is a percentage: withdrawing 2000 costs 2000 * 2 /
            // 100 = 40.
            o.WithdrawChargeUpi = 2;
            o.IsUpiFixed = false;
            o.WithdrawChargeBank = 10;
            o.IsBankFixed = true;
            // TDS is taken on what remains after the fee and the free amount: for 2000 that is
            // (2000 - 40 - 1000) * 30 / 100 = 288.
            o.TdsFreeAmt = 1000;
            o.TdsPercent = 30;
            // The two referral amounts differ, so crediting the wrong side would show up in the
            // referral test.
            o.ReferrerCoins = 50;
            o.RefereeCoins = 20;
            o.Gifts = [new GiftSettings { Id = "G1", Name = "Headphones", Pic = "http://pics/h.png", Cost = 150 }];
        }));

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// harness is not carried from one case to the next.
    /// </summary>
    public void Dispose() => _accounts.Dispose();

    private Cashier Cashier => _accounts.Server.Services.GetRequiredService<Cashier>();
    private WalletService Wallet => _accounts.Server.Services.GetRequiredService<WalletService>();

    /// <summary>
    /// Id is Profile.UserId parsed to a number: hub requests carry the id as text, while Cashier
    /// and WalletService take a long.
    /// </summary>
    private sealed record Player(TestConnection Who, UserProfileModel Profile, long Id);

    private async Task<Player> SignInAsync(string mobile, string device = AccountHarness.Device)
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(mobile, device);
        return new Player(who, profile, long.Parse(profile.UserId!));
    }

    /// <summary>A player with approved KYC and an approved UPI address, and <paramref name="winnings"/> won.</summary>
    private async Task<Player> ReadyAsync(string mobile, decimal winnings)
    {
        // The order matters: the UPI address only becomes a pending payout item once submitted,
        // and that item has its own id, which must be looked up before it can be approved. KYC is
        // decided by user id instead.
        var p = await SignInAsync(mobile);
        Assert.True((await Cashier.SubmitKycAsync(p.Id, "Asha Kumari", "abcde1234f")).Ok);
        Assert.True((await Cashier.DecideKycAsync(p.Id, true, "")).Ok);
        Assert.True((await Cashier.SubmitUpiAsync(p.Id, "asha@okbank", "Asha")).Ok);
        var payout = (await Pending()).Single(i => i.Kind == "payout" && i.UserId == p.Profile.UserId);
        Assert.True((await Cashier.DecidePayoutAsync(long.Parse(payout.Id), true, "")).Ok);
        if (winnings > 0)
        {
            // Winnings are booked straight into the wallet, with no game played. The mobile number
            // in the reference keeps the bookings of two players apart.
            Assert.True((await Wallet.ApplyAsync("settlement", "hand-" + mobile, [new WalletEntry(p.Id, CoinBucket.Winning, CoinAmount.ToMinor(winnings))])).Succeeded);
        }
        return p;
    }

    /// <summary>
    /// The list mixes kinds and players, so callers filter by Kind, and by UserId where one
    /// player's item is wanted.
    /// </summary>
    private Task<IReadOnlyList<Cashier.PendingItem>> Pending() => Cashier.PendingAsync();

    private Task<BaseDataModel> Rpc(Player p, string method, object? data) => _accounts.RpcAsync(p.Who, method, data);

    private async Task<UserCoinBalanceResModel> BalanceAsync(Player p)
    {
        // Asks the hub, not the wallet, so the tests see the figures and settings a client would
        // get. A refused request fails here with its message, before the data is read.
        var answer = await Rpc(p, RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(p.Profile.UserId, p.Profile.Guid));
        Assert.True(answer.Status, answer.Message);
        return answer.GetData<UserCoinBalanceResModel>()!;
    }

    /// <summary>
    /// The amount stays text, as it does in the request model, so that malformed amounts can reach
    /// the handler.
    /// </summary>
    private Task<BaseDataModel> WithdrawAsync(Player p, string amount, string type = "UPI") =>
        Rpc(p, RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel { UserId = p.Profile.UserId, Guid = p.Profile.Guid, Type = type, Amount = amount, Upi = "" });

    /// <summary>
    /// Gift claims are listed here beside withdrawals, with TxnType GIFT, so row counts in the
    /// tests cover both.
    /// </summary>
    private async Task<List<WithdrawHistoryModel>> HistoryAsync(Player p)
    {
        var answer = await Rpc(p, RPC.WITHDRAWAL_LIST, RpcMaps.User(p.Profile.UserId));
        Assert.True(answer.Status, answer.Message);
        return answer.GetData<List<WithdrawHistoryModel>>()!;
    }

    [Fact]
    public async Task A_withdrawal_takes_the_winnings_with_its_breakdown_and_a_rejection_gives_them_back()
    {
        var p = await ReadyAsync("9811100001", 3000);
        var before = await BalanceAsync(p);
        // The balance answer also carries the charge, the TDS settings and the UPI approval, which
        // a client needs in order to show the cost of a withdrawal beforehand.
        Assert.Equal((3000.0, 2f, false, 1000f, 30f, AccountApprovalStatus.APPROVED, true), (before.WinCoin, before.WithdrawChargeUpi, before.IsUpiFixed,
            before.TdsFreeAmt, before.TdsPercent, before.UpiAddStatus, before.IsUpiAdded));

        var sent = await WithdrawAsync(p, "2000");
        Assert.True(sent.Status, sent.Message);
        Assert.Equal(CashierMessages.WithdrawalSent, sent.Message);
        // The coins leave the winnings when the request is made, not when it is approved: 3000 -
        // 2000 = 1000 while the row is still pending.
        Assert.Equal(1000.0, sent.GetData<WithdrawAmountResModel>()!.Coins);

        var row = Assert.Single(await HistoryAsync(p));
        Assert.Equal(("UPI", "Pending", "2000.00"), (row.TxnType, row.Action, row.Cost));
        // The player is debited the full 2000 and paid 2000 - 40 - 288 = 1672.
        Assert.Contains("Fee 40.00, TDS 288.00, paid 1672.00", row.Remark);
        Assert.Contains((await Pending()), i => i.Kind == "withdrawal" && i.What.Contains("pays 1672.00 to asha@okbank"));

        // A rejection returns the whole 2000, fee and TDS included, so the winnings are back at
        // 3000 and not at 2672.
        Assert.True((await Cashier.DecideWithdrawalAsync(row.Id, "rejected", "Name mismatch")).Ok);
        Assert.Equal(3000.0, (await BalanceAsync(p)).WinCoin);
        row = Assert.Single(await HistoryAsync(p));
        Assert.Equal("Rejected", row.Action);
        Assert.False((await Cashier.DecideWithdrawalAsync(row.Id, "approved", "")).Ok); // decided once
        Assert.True(await Wallet.VerifyAsync(p.Id));
    }

    [Fact]
    public async Task A_player_cancels_only_their_own_pending_withdrawal()
    {
        var p = await ReadyAsync("9811100002", 500);
        var other = await SignInAsync("9811100003", "other-device");
        Assert.True((await WithdrawAsync(p, "200")).Status);
        var id = (await HistoryAsync(p)).Single().Id;

        // The other player sends their own user id with a withdrawal id that is not theirs. The
        // answer is that there is no such withdrawal, and the owner's balance stays at 500 - 200 =
        // 300.
        var stolen = await Rpc(other, RPC.WITHDRAW_CANCEL, RpcMaps.WithdrawCancel(other.Profile.UserId, id));
        Assert.Equal((false, CashierMessages.NoSuchWithdrawal), (stolen.Status, stolen.Message));
        Assert.Equal(300.0, (await BalanceAsync(p)).WinCoin);

        var cancelled = await Rpc(p, RPC.WITHDRAW_CANCEL, RpcMaps.WithdrawCancel(p.Profile.UserId, id));
        Assert.True(cancelled.Status, cancelled.Message);
        Assert.Equal("Cancelled", cancelled.GetData<WithdrawHistoryModel>()!.Action);
        Assert.Equal(500.0, (await BalanceAsync(p)).WinCoin);
        // The balance is also pushed, as an answer with no request outstanding.
        Assert.Equal(500.0, AccountHarness.Answers(p.Who).Last(a => a.Method == RPC.GET_USER_COIN_BALANCE).GetData<UserCoinBalanceResModel>()!.WinCoin);
        // A second cancel must not refund again: the balance stays at 500 and does not become 700.
        Assert.False((await Rpc(p, RPC.WITHDRAW_CANCEL, RpcMaps.WithdrawCancel(p.Profile.UserId, id))).Status);
        Assert.Equal(500.0, (await BalanceAsync(p)).WinCoin);
    }

    /// <summary>
    /// The cases run against 800 in winnings. The first five fail as amounts: sign, exponent, size,
    /// a third decimal, not a number. 99.5 and 5000.01 are well formed but just outside the limits,
    /// and since 5000.01 also exceeds the winnings, its message shows that the limit is reported
    /// ahead of the balance. The last two use an unapproved bank account and an unknown type.
    /// </summary>
    public static TheoryData<string, string, string> BadWithdrawals => new()
    {
        { "-100", "UPI", CashierMessages.InvalidAmount },
        { "1e9", "UPI", CashierMessages.InvalidAmount },
        { "99999999999999999999999", "UPI", CashierMessages.InvalidAmount },
        { "100.001", "UPI", CashierMessages.InvalidAmount },
        { "abc", "UPI", CashierMessages.InvalidAmount },
        { "99.5", "UPI", "Min. withdrawal amount is 100" },
        { "5000.01", "UPI", "Max. withdrawal amount is 5000" },
        { "900", "UPI", CashierMessages.InsufficientWithdrawable },   // more than the winnings
        { "200", "BANK", "Your bank account is not approved yet." },
        { "200", "PAYTM", CashierMessages.UnknownType },
    };

    [Theory]
    [MemberData(nameof(BadWithdrawals))]
    public async Task Bad_withdrawals_are_refused_with_a_reason_and_change_nothing(string amount, string type, string message)
    {
        // With the 500 deposit added below, the player holds 1300 coins. The 900 case would pass
        // if the check used the total, so its refusal proves that only the 800 in winnings counts.
        var p = await ReadyAsync("9811100004", 800);
        // Deposits and bonus coins are never withdrawable.
        Assert.True((await Wallet.ApplyAsync("deposit", "extra", [new WalletEntry(p.Id, CoinBucket.Deposit, 50_000)])).Succeeded);
        var answer = await WithdrawAsync(p, amount, type);
        Assert.Equal((false, message), (answer.Status, answer.Message));
        // Both buckets are compared, so a refusal that had moved coins between them would also
        // fail.
        Assert.Equal((800.0, 500.0), ((await BalanceAsync(p)).WinCoin, (await BalanceAsync(p)).DepositeCoin));
        Assert.Empty(await HistoryAsync(p));
    }

    [Theory]
    [InlineData("withdrawal", false, "9811100021")]
    [InlineData("withdrawal", true, "9811100022")]
    [InlineData("gift", false, "9811100023")]
    [InlineData("gift", true, "9811100024")]
    public async Task A_retried_withdrawal_or_gift_claim_under_its_request_id_is_booked_once(string kind, bool parallel, string mobile)
    {
        var p = await ReadyAsync(mobile, 1000);
        const string requestId = "retry-7f3c0a9e";
        // Calls Cashier directly, so the retries meet in the service itself. The two kinds answer
        // with different models, which is why the balance check further down looks at the type of
        // Data.
        Task<CashierResult> Send() => kind == "withdrawal"
            ? Cashier.WithdrawAsync(p.Id, "UPI", "200", requestId: requestId)
            : Cashier.ClaimGiftAsync(p.Id, "G1", true, requestId: requestId);
        // The parallel case starts eight calls through Task.Run, so they can overlap before the
        // first is booked. The other case sends three in turn, each after the previous one has
        // finished.
        var results = parallel
            ? await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(Send)))
            : [await Send(), await Send(), await Send()];

        // A retry succeeds like the first call. It is not refused as a duplicate, so a client that
        // lost the first answer still learns the outcome.
        Assert.All(results, r => Assert.True(r.Ok, r.Message));
        Assert.Single(await HistoryAsync(p));
        // One booking leaves 1000 - 200 = 800 for the withdrawal or 1000 - 150 = 850 for the gift.
        // A second would leave 600 or 700.
        var coins = kind == "withdrawal" ? 800.0 : 850.0;
        Assert.Equal(coins, (await BalanceAsync(p)).Coins);
        // Every answer, the first and the retries, tells the same balance.
        Assert.All(results, r => Assert.Equal(coins, r.Data is WithdrawAmountResModel w ? w.Coins : ((UserCoinBalanceResModel)r.Data!).Coins));
        Assert.True(await Wallet.VerifyAsync(p.Id));
    }

    [Fact]
    public async Task Over_the_hub_a_request_id_makes_a_retry_safe_and_a_request_without_one_is_served_as_before()
    {
        var p = await ReadyAsync("9811100025", 1000);
        Task<BaseDataModel> Withdraw(string amount, string? requestId) => Rpc(p, RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel
        {
            UserId = p.Profile.UserId, Guid = p.Profile.Guid, Type = "UPI", Amount = amount, Upi = "", RequestId = requestId,
        });
        var first = await Withdraw("200", "b2c1-first-try");
        // Same id and same content: the answer repeats the success, with 800 coins and not 600.
        var retry = await Withdraw("200", "b2c1-first-try");
        Assert.Equal((true, true, CashierMessages.WithdrawalSent), (first.Status, retry.Status, retry.Message));
        Assert.Equal(800.0, retry.GetData<WithdrawAmountResModel>()!.Coins);
        // The id of one request cannot carry another one, and a malformed id is refused.
        Assert.Equal((false, CashierMessages.RequestIdReused), ((await Withdraw("300", "b2c1-first-try")).Status, (await Withdraw("300", "b2c1-first-try")).Message));
        // The id was used for a withdrawal, and a gift claim cannot take it either: the two kinds
        // of request share one set of ids.
        var claim = await Rpc(p, RPC.WITHDRAWAL_REQUEST, RpcMaps.WithdrawGift(p.Profile.UserId, "G1", "b2c1-first-try"));
        Assert.Equal((false, CashierMessages.RequestIdReused), (claim.Status, claim.Message));
        Assert.Equal(CashierMessages.InvalidRequestId, (await Withdraw("200", "no spaces allowed")).Message);
        // Of all the requests so far just the first was booked. The retry, the reused ids and the
        // malformed id left no row.
        Assert.Single(await HistoryAsync(p));
        // Without an id (an older client) every request is a new one.
        Assert.True((await Withdraw("100", null)).Status);
        Assert.True((await Withdraw("100", null)).Status);
        // One row under the id plus two without: 1000 - 200 - 100 - 100 = 600.
        Assert.Equal(3, (await HistoryAsync(p)).Count);
        Assert.Equal(600.0, (await BalanceAsync(p)).Coins);
    }

    [Fact]
    public async Task Withdrawals_and_gift_claims_need_an_approved_kyc()
    {
        var p = await SignInAsync("9811100005");
        // 100,000 minor units are 1000 coins, enough for both requests, so the refusals below come
        // from the missing KYC and not from the balance.
        Assert.True((await Wallet.ApplyAsync("settlement", "h5", [new WalletEntry(p.Id, CoinBucket.Winning, 100_000)])).Succeeded);
        Assert.Equal(CashierMessages.KycFirst, (await WithdrawAsync(p, "200")).Message);
        Assert.Equal(CashierMessages.KycFirst, (await Rpc(p, RPC.WITHDRAWAL_REQUEST, new Dictionary<string, string?> { ["UserId"] = p.Profile.UserId, ["ID"] = "G1" })).Message);
        Assert.True((await Cashier.SubmitKycAsync(p.Id, "Ravi", "ABCDE1234F")).Ok);
        Assert.False((await Cashier.SubmitKycAsync(p.Id, "Ravi", "ABCDE1234F")).Ok); // pending: no second submission
        // A submitted KYC is not enough; it has to be approved.
        Assert.Equal(CashierMessages.KycFirst, (await WithdrawAsync(p, "200")).Message);
        Assert.True((await Cashier.DecideKycAsync(p.Id, false, "Blurred")).Ok);
        Assert.Equal("rejected", (await Cashier.KycAsync(p.Id))!.Status);
        Assert.True((await Cashier.SubmitKycAsync(p.Id, "Ravi", "ABCDE1234G")).Ok); // a rejected one can be sent again
        // No refused attempt took any coins.
        Assert.Equal(1000.0, (await BalanceAsync(p)).WinCoin);
    }

    [Fact]
    public async Task A_gift_is_paid_bonus_coins_first_and_a_rejected_claim_returns_each_coin_to_its_bucket()
    {
        var p = await ReadyAsync("9811100006", 100);
        // With the 100 in winnings the player now holds 60 bonus, 50 deposit and 100 winning
        // coins: 210 in all, enough for one gift at 150 but not for two.
        Assert.True((await Wallet.ApplyAsync("referral", "r6", [new WalletEntry(p.Id, CoinBucket.Bonus, 6_000), new WalletEntry(p.Id, CoinBucket.Deposit, 5_000)])).Succeeded);

        var list = await Rpc(p, RPC.GIFT_LIST, new Dictionary<string, string?>());
        Assert.Equal(("G1", "150"), (list.GetData<List<GiftModel>>()!.Single().Id, list.GetData<List<GiftModel>>()!.Single().Cost));
        var claim = await Rpc(p, RPC.WITHDRAWAL_REQUEST, new Dictionary<string, string?> { ["UserId"] = p.Profile.UserId, ["ID"] = "G1" });
        Assert.True(claim.Status, claim.Message);
        var after = claim.GetData<UserCoinBalanceResModel>()!;
        Assert.Equal((60.0, 0.0, 0.0, 60.0), (after.Coins, after.BonusCoin, after.DepositeCoin, after.WinCoin)); // 60 bonus + 50 deposit + 40 of the winnings

        var second = await Rpc(p, RPC.WITHDRAWAL_REQUEST, new Dictionary<string, string?> { ["UserId"] = p.Profile.UserId, ["ID"] = "G1" });
        Assert.Equal((false, CashierMessages.InsufficientBalance), (second.Status, second.Message));
        // With 60 coins left the player could not pay for a gift anyway, so this message shows
        // that the gift id is checked ahead of the balance.
        Assert.Equal(CashierMessages.UnknownGift, (await Rpc(p, RPC.WITHDRAWAL_REQUEST, new Dictionary<string, string?> { ["ID"] = "nope" })).Message);

        var row = Assert.Single(await HistoryAsync(p));
        Assert.Equal(("GIFT", "Headphones", "http://pics/h.png"), (row.TxnType, row.Name, row.Pic));
        Assert.True((await Cashier.DecideWithdrawalAsync(row.Id, "rejected", "Out of stock")).Ok);
        var back = await BalanceAsync(p);
        // The split of 60, 50 and 40 has to be remembered with the claim. Refunding 150 to a
        // single bucket would turn bonus coins into withdrawable winnings, or the reverse.
        Assert.Equal((60.0, 50.0, 100.0), (back.BonusCoin, back.DepositeCoin, back.WinCoin));
        Assert.True(await Wallet.VerifyAsync(p.Id));
    }

    [Fact]
    public async Task A_paid_payment_credits_its_plan_once_and_pushes_the_balance()
    {
        var p = await SignInAsync("9811100007");
        var shop = (await Rpc(p, RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(p.Profile.UserId))).GetData<ShopDataModel>()!;
        var plan = shop.PlanList!.Single(x => x.Id == "P500");
        Assert.Equal(("500", "525", true, true), (plan.Price, plan.Coin, shop.IsEnableOnline, shop.IsEnableUPI));
        // The address ends in an open userid parameter, so the client appends its own id.
        Assert.EndsWith("pay/P500?userid=", plan.PaymentUrl);

        var link = await Rpc(p, RPC.GET_UPI_TRANS_INFO, RpcMaps.UpiTransInfo(p.Profile.UserId, "P500"));
        var url = link.GetData<UPITransInfo>()!.Url!;
        Assert.StartsWith("upi://pay?pa=", url);
        Assert.Contains("&am=500.00&cu=INR", url);
        // The payment id is the tr parameter of the UPI link: skip the four characters of "&tr="
        // and read up to the next ampersand. It is the handle for completing the payment.
        var paymentId = url[(url.IndexOf("&tr=", StringComparison.Ordinal) + 4)..].Split('&')[0];
        Assert.Equal((false, CashierMessages.UnknownPlan), ((await Rpc(p, RPC.GET_UPI_TRANS_INFO, RpcMaps.UpiTransInfo(p.Profile.UserId, "P9"))).Status, CashierMessages.UnknownPlan));

        // The first completion settles the payment. Another paid report, or a late failure report,
        // finds it already paid and changes nothing, and an id that was never issued is reported
        // as unknown.
        Assert.Equal(PaymentState.Paid, (await Cashier.CompletePaymentAsync(paymentId, paid: true)).State);
        Assert.Equal(PaymentState.AlreadyPaid, (await Cashier.CompletePaymentAsync(paymentId, paid: true)).State);
        Assert.Equal(PaymentState.AlreadyPaid, (await Cashier.CompletePaymentAsync(paymentId, paid: false)).State);
        Assert.Equal(PaymentState.Unknown, (await Cashier.CompletePaymentAsync("pay_nope", paid: true)).State);
        // The plan costs 500 but credits 525, in the deposit bucket, which cannot be withdrawn.
        Assert.Equal(525.0, (await BalanceAsync(p)).DepositeCoin);
        Assert.Single(await Wallet.EntriesAsync(p.Id), e => e.Kind == Cashier.DepositKind);
    }

    [Fact]
    public async Task The_welcome_bonus_is_credited_once_and_only_to_a_verified_number()
    {
        var p = await SignInAsync("9811100008");
        var first = await Rpc(p, RPC.CLAIM_WELCOME_BONUS, RpcMaps.UserAndGuid(p.Profile.UserId, p.Profile.Guid));
        Assert.True(first.Status, first.Message);
        Assert.Equal(25.0, first.GetData<ClaimBonusModel>()!.Coins);
        var again = await Rpc(p, RPC.CLAIM_WELCOME_BONUS, RpcMaps.UserAndGuid(p.Profile.UserId, p.Profile.Guid));
        Assert.Equal((false, CashierMessages.BonusClaimed), (again.Status, again.Message));
        // The bonus lands in the bonus bucket, and the refused second claim has not raised it to
        // 50.
        Assert.Equal(25.0, (await BalanceAsync(p)).BonusCoin);
    }

    [Fact]
    public async Task Withdrawals_ask_no_one_time_password()
    {
        var p = await SignInAsync("9811100009");
        var answer = await Rpc(p, RPC.GET_WITHDRAW_OTP, RpcMaps.User(p.Profile.UserId));
        Assert.Equal((false, CashierMessages.NoOtpNeeded), (answer.Status, answer.Message));
        // The first text is the sign-in code, so skipping it leaves whatever the withdrawal
        // request might have sent.
        Assert.Empty(_accounts.Texts("9811100009").Skip(1));
    }

    [Fact]
    public async Task A_registration_with_a_referral_code_credits_both_players_as_the_settings_say()
    {
        var referrer = await SignInAsync("9811100010", "referrer-device");
        var who = _accounts.Connect();
        // The code has to be requested first, because the registration below reads it back from
        // the texts sent to that number.
        Assert.True((await _accounts.GetOtpAsync(who, "9811100011", "Reg", "Ravi", referrer.Profile.RefferCode, "246810")).Status);
        var answer = await _accounts.RpcAsync(who, RPC.REGISTER_USER, new RegisterReqModel
        {
            MobNo = "9811100011", UName = "Ravi", PIN = "246810", Otp = _accounts.LastCode("9811100011"), DeviceId = "new-device", DeviceToken = "t",
            ReferralCode = referrer.Profile.RefferCode!.ToLowerInvariant(),
        });
        Assert.True(answer.Status, answer.Message);
        // Built by hand because this player registers and does not come through SignInAsync. The
        // profile is in the registration answer.
        var newcomer = new Player(who, answer.GetData<UserProfileModel>()!, long.Parse(answer.GetData<UserProfileModel>()!.UserId!));
        // The registration sent the code in lower case, so these credits also show that its case
        // does not matter.
        Assert.Equal(50.0, (await BalanceAsync(referrer)).BonusCoin);
        Assert.Equal(20.0, (await BalanceAsync(newcomer)).BonusCoin);
        Assert.Single(await Wallet.EntriesAsync(referrer.Id), e => e.Kind == Cashier.ReferralKind);
    }
}
