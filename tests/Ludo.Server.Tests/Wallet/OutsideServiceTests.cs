/*
 * Checks that payment, verification and payout services are chosen by name: a service is
 * registered under a key, and a CashierOptions setting with the same name selects it. The gateway
 * tests run a started server over HTTP and follow one payment from the shop address through
 * refused callbacks to a single credit. The settings test gives names with no registration and
 * expects the start to fail. The review test uses a scripted service whose replaceable delegates
 * decide each answer, and follows the effect on KYC, payout accounts, withdrawals and coins. Its
 * steps build on each other's balance, so their order matters.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Another payment gateway named in the settings, on the started server: the shop's address sends the
/// browser to it, its own callback format is the one the callback takes, the built-in checkout pages are gone, and
/// crediting is still the wallet's once-per-payment path.</summary>
public sealed class SwappedGatewayTests : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Redirects are not followed, so the test can inspect the redirect itself and no request goes
    /// out to the gateway's made-up host.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });
    /// <summary>
    /// The same instance is registered in the server, which lets a test read the orders it received
    /// and switch it off. xUnit creates the class anew for each test, so neither carries over.
    /// </summary>
    private readonly TokenGateway _gateway = new();
    private RunningServer _server = null!;
    private SignedInPlayer _player = null!;

    /// <summary>A gateway unlike the stand-in: hosted checkout elsewhere, JSON callbacks in paise with a token
    /// header.</summary>
    private sealed class TokenGateway : IPaymentGateway
    {
        public const string Token = "gateway-token-1";
        public List<PaymentOrder> Orders { get; } = [];
        public bool Down { get; set; }

        public Task<GatewayStart> StartAsync(PaymentOrder order, CancellationToken cancellation = default)
        {
            // Fails as an unreachable gateway would, before an order is recorded.
            if (Down)
            {
                throw new HttpRequestException("connection refused");
            }
            // Called on the server's request threads, and List is not safe for concurrent writes.
            lock (Orders)
            {
                Orders.Add(order);
            }
            return Task.FromResult(new GatewayStart("https://checkout.gateway.test/c/" + order.PaymentId));
        }

        public async Task<GatewayCallback> VerifyAsync(HttpRequest callback, CancellationToken cancellation = default)
        {
            // Checked before the body is read, so a wrong or missing token is refused as a bad
            // signature whatever the body holds. A missing header yields empty StringValues, which
            // differ from the token.
            if (callback.Headers["X-Gateway-Token"] != Token)
            {
                return GatewayCallback.Refused(CallbackRefusal.BadSignature);
            }
            try
            {
                using var body = await JsonDocument.ParseAsync(callback.Body, cancellationToken: cancellation);
                var root = body.RootElement;
                // The amount is in paise already and is passed on unscaled. A state other than
                // "captured" still makes a verified callback, only one that says the payment was
                // not made.
                return new GatewayCallback(CallbackRefusal.None, root.GetProperty("order").GetString()!, root.GetProperty("paise").GetInt64(),
                    root.GetProperty("state").GetString() == "captured");
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Broken JSON raises JsonException, a missing property KeyNotFoundException, and a
                // property of the wrong JSON kind InvalidOperationException.
                return GatewayCallback.Refused(CallbackRefusal.Malformed);
            }
        }
    }

    public async Task InitializeAsync()
    {
        // The key "Token" and the PaymentGateway setting must be the same text, since the setting
        // is what selects the registration. The player can sign in only once the server has an
        // address.
        _server = await LudoServer.StartAsync(new LudoServerOptions { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0" }, s =>
        {
            s.AddLudoAccounts(o => o.HashIterations = AccountOptions.MinHashIterations);
            s.AddKeyedSingleton<IPaymentGateway>("Token", _gateway);
            s.Configure<CashierOptions>(o => o.PaymentGateway = "Token");
        });
        _player = await SignedInPlayer.SignInAsync(_server, "9833300051");
    }

    /// <summary>
    /// The connections and the server go first, so that nothing holds the database files when the
    /// folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _player.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private Task<BaseDataModel> RequestAsync(string method, object? data) => _player.RequestAsync(method, data);

    private Task<BaseDataModel> NextAsync(string method) => _player.NextAsync(method);

    /// <summary>
    /// Asks the server through the player's own connection, so the tests see the balance the game
    /// would show.
    /// </summary>
    private async Task<double> DepositAsync() => (await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid)))
        .GetData<UserCoinBalanceResModel>()!.DepositeCoin;

    [Fact]
    public async Task The_configured_gateway_takes_the_payment_and_its_verified_callback_credits_once()
    {
        var plan = (await RequestAsync(RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(_player.Profile.UserId))).GetData<ShopDataModel>()!.PlanList!.Single(p => p.Id == "P500");
        // The plan's address ends where the user id belongs, so appending the id gives the full
        // link.
        using (var start = await _http.GetAsync(plan.PaymentUrl + _player.Profile.UserId))
        {
            Assert.Equal(HttpStatusCode.Redirect, start.StatusCode);
            Assert.StartsWith("https://checkout.gateway.test/c/pay_", start.Headers.Location!.ToString());
        }
        var order = Assert.Single(_gateway.Orders);
        // The amount is in minor units: 500.00 times 100 is 50000.
        Assert.Equal((long.Parse(_player.Profile.UserId!), "P500", 50000L), (order.UserId, order.PlanId, order.AmountMinor));

        // The built-in page would pay without a charge; with another gateway it is not there.
        using (var checkout = await _http.GetAsync(_server.Address + "/pay/checkout/" + order.PaymentId))
            Assert.Equal(HttpStatusCode.NotFound, checkout.StatusCode);
        // The exact status is left open; that no coins came of this post is shown by the zero
        // balance further down.
        using (var complete = await _http.PostAsync(_server.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", order.PaymentId), new("result", "paid")])))
            Assert.NotEqual(HttpStatusCode.OK, complete.StatusCode);

        // A null token leaves the header out altogether, which is a different case from a wrong
        // token.
        async Task<(HttpStatusCode, string)> Callback(string? token, string json)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _server.Address + "/pay/callback") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            if (token is not null)
                request.Headers.Add("X-Gateway-Token", token);
            using var r = await _http.SendAsync(request);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        // The property names order, paise and state are the ones TokenGateway.VerifyAsync reads.
        string Json(string id, long paise, string state) => JsonSerializer.Serialize(new { order = id, paise, state });
        // Each row has one thing wrong: no token, wrong token, cut-off JSON, 100 paise for an
        // order of 50000, and an unknown payment id. The first three are refused by the gateway's
        // check, the last two only after it has accepted the callback.
        var refused = new (string? Token, string Json, HttpStatusCode Code)[]
        {
            (null, Json(order.PaymentId, 50000, "captured"), HttpStatusCode.Forbidden),
            ("wrong", Json(order.PaymentId, 50000, "captured"), HttpStatusCode.Forbidden),
            (TokenGateway.Token, "{\"order\":", HttpStatusCode.BadRequest),
            (TokenGateway.Token, Json(order.PaymentId, 100, "captured"), HttpStatusCode.BadRequest), // the wallet's amount check
            (TokenGateway.Token, Json("pay_00", 50000, "captured"), HttpStatusCode.NotFound),
        };
        foreach (var (token, json, code) in refused)
            Assert.Equal(code, (await Callback(token, json)).Item1);
        // The stand-in's signed form is not this gateway's word.
        var signature = _server.Services.GetRequiredService<PaymentSignature>();
        // The signature is made with the server's own signer, so only the form is foreign. Without
        // the token header the gateway refuses it before looking at the fields.
        using (var form = await _http.PostAsync(_server.Address + "/pay/callback", new FormUrlEncodedContent([new("payment", order.PaymentId), new("amount", "500.00"),
            new("status", "paid"), new("signature", signature.Sign(order.PaymentId, "500.00", "paid"))])))
            Assert.Equal(HttpStatusCode.Forbidden, form.StatusCode);
        // The order is still unpaid after all the refusals, so a credit by one of them would show
        // here.
        Assert.Equal(0.0, await DepositAsync());

        Assert.Equal((HttpStatusCode.OK, "ok: paid"), await Callback(TokenGateway.Token, Json(order.PaymentId, 50000, "captured")));
        // No balance request is sent: the credit itself makes the server push the new balance. The
        // plan gives 525 coins for 500 paid.
        Assert.Equal(525.0, (await NextAsync(RPC.GET_USER_COIN_BALANCE)).GetData<UserCoinBalanceResModel>()!.DepositeCoin);
        Assert.Equal((HttpStatusCode.OK, "ok: already paid, nothing credited"), await Callback(TokenGateway.Token, Json(order.PaymentId, 50000, "captured")));
        // A late "failed" for a payment already credited gets the same answer as a repeat and
        // takes no coins back.
        Assert.Equal((HttpStatusCode.OK, "ok: already paid, nothing credited"), await Callback(TokenGateway.Token, Json(order.PaymentId, 50000, "failed")));
        Assert.Equal(525.0, await DepositAsync());
        var wallet = _server.Services.GetRequiredService<WalletService>();
        // The balance alone cannot show how it came about, so the ledger is checked for exactly
        // one deposit entry.
        Assert.Single(await wallet.EntriesAsync(order.UserId), e => e.Kind == Cashier.DepositKind);
    }

    [Fact]
    public async Task A_gateway_that_cannot_start_the_payment_shows_a_plain_page_and_credits_nothing()
    {
        // Set before the shop link is opened, since the gateway is asked to start the payment at
        // that moment.
        _gateway.Down = true;
        var plan = (await RequestAsync(RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(_player.Profile.UserId))).GetData<ShopDataModel>()!.PlanList!.First();
        using var start = await _http.GetAsync(plan.PaymentUrl + _player.Profile.UserId);
        // A failure of the outside gateway reaches the browser as 502 with a readable message, not
        // as an unhandled error.
        Assert.Equal(HttpStatusCode.BadGateway, start.StatusCode);
        Assert.Contains(CashierMessages.PaymentUnavailable, await start.Content.ReadAsStringAsync());
        Assert.Equal(0.0, await DepositAsync());
    }
}

/// <summary>A settings name no service is registered under stops the start with the reason.</summary>
public sealed class OutsideServiceSettingsTests
{
    /// <summary>
    /// Each row pairs a property name with the full message expected for it; the message must name
    /// the setting at fault, so an operator knows which one to correct.
    /// </summary>
    public static TheoryData<string, string> UnknownNames => new()
    {
        { nameof(CashierOptions.PaymentGateway), "Wallet: PaymentGateway \"Stripe\" is not a service this server has." },
        { nameof(CashierOptions.Verifier), "Wallet: Verifier \"Stripe\" is not a service this server has." },
        { nameof(CashierOptions.Payouts), "Wallet: Payouts \"Stripe\" is not a service this server has." },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public async Task An_unregistered_service_name_stops_the_start(string setting, string message)
    {
        var data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The property is set by reflection, so one test body serves the three settings.
            // Registering nothing under the name is what makes the start fail.
            var e = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(
                new LudoServerOptions { Key = ServerHarness.Key, Data = data, Urls = "http://127.0.0.1:0" },
                s => s.Configure<CashierOptions>(o => typeof(CashierOptions).GetProperty(setting)!.SetValue(o, "Stripe"))));
            Assert.Equal(message, e.Message);
        }
        finally
        {
            // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
            if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
            // The start may fail before the folder exists, and deleting a missing folder would
            // throw and hide the test's own failure.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>Verification and payout services named in the settings that answer at once, through the hub's
/// requests: their answers move the same states the operator's would, in the same transactions.</summary>
public sealed class SwappedReviewServiceTests : IDisposable
{
    /// <summary>Answers as told; null is "later".</summary>
    private sealed class ScriptedReviews : IVerificationService, IPayoutService
    {
        public List<VerificationRequest> Requests { get; } = [];
        public List<PayoutOrder> Orders { get; } = [];
        /// <summary>
        /// The delegates are looked up at each call, so a test can change the answer between two
        /// steps without a new server. By default verification approves at once and payouts answer
        /// later.
        /// </summary>
        public Func<VerificationRequest, ReviewDecision?> Verify { get; set; } = _ => new ReviewDecision(true);
        public Func<PayoutOrder, ReviewDecision?> Pay { get; set; } = _ => null;
        /// <summary>
        /// The answer to a request to stop a payout; false means the money can no longer be held
        /// back.
        /// </summary>
        public bool CanStop { get; set; } = true;

        public Task<ReviewDecision?> SubmittedAsync(VerificationRequest request, CancellationToken cancellation = default)
        {
            Requests.Add(request);
            return Task.FromResult(Verify(request));
        }

        public Task<ReviewDecision?> RequestedAsync(PayoutOrder order, CancellationToken cancellation = default)
        {
            Orders.Add(order);
            return Task.FromResult(Pay(order));
        }

        public Task<bool> TryStopAsync(long withdrawalId, CancellationToken cancellation = default) => Task.FromResult(CanStop);
    }

    private readonly ScriptedReviews _reviews = new();
    private readonly Accounts.AccountHarness _accounts;

    /// <summary>
    /// One object serves both interfaces under the key "Scripted", so requests and orders end up in
    /// the same place. The charge is 2 percent because IsUpiFixed is false, and the tax is 30
    /// percent of what exceeds 1000 coins.
    /// </summary>
    public SwappedReviewServiceTests() => _accounts = new(services: s =>
    {
        s.AddLudoCashier(configure: o =>
        {
            (o.WithdrawChargeUpi, o.IsUpiFixed, o.TdsFreeAmt, o.TdsPercent) = (2, false, 1000, 30);
            (o.Verifier, o.Payouts) = ("Scripted", "Scripted");
        });
        s.AddKeyedSingleton<IVerificationService>("Scripted", _reviews);
        s.AddKeyedSingleton<IPayoutService>("Scripted", _reviews);
    });

    public void Dispose() => _accounts.Dispose();

    private Cashier Cashier => _accounts.Server.Services.GetRequiredService<Cashier>();

    [Fact]
    public async Task Answers_given_at_once_decide_kyc_accounts_and_payouts_and_later_ones_wait()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync("9811100051");
        var id = long.Parse(profile.UserId!);
        Task<BaseDataModel> Rpc(string method, object? data) => _accounts.RpcAsync(who, method, data);
        async Task<UserCoinBalanceResModel> Balance() => (await Rpc(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid))).GetData<UserCoinBalanceResModel>()!;
        async Task<List<WithdrawHistoryModel>> History() => (await Rpc(RPC.WITHDRAWAL_LIST, RpcMaps.User(profile.UserId))).GetData<List<WithdrawHistoryModel>>()!;
        // The request names no UPI address; the payout order checked below carries the one from
        // the approved account.
        Task<BaseDataModel> Withdraw(string amount) =>
            Rpc(RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel { UserId = profile.UserId, Guid = profile.Guid, Type = "UPI", Amount = amount, Upi = "" });

        // The document number is given in lowercase and must reach the service in uppercase. For
        // KYC the request's own id and the user id are the same.
        var kyc = await Cashier.SubmitKycAsync(id, "Asha Kumari", "abcde1234f");
        Assert.Equal(("approved", new VerificationRequest(VerificationKind.Kyc, id, id, "Asha Kumari", "ABCDE1234F")),
            (((KycModel)kyc.Data!).KycStatus, _reviews.Requests.Single()));
        // The service's answer alone has set the flag; no operator call was made.
        Assert.Equal(1L, Convert.ToInt64(_accounts.Scalar("SELECT is_kyc FROM users WHERE id = $id;", ("$id", id)), System.Globalization.CultureInfo.InvariantCulture));

        // From here on UPI accounts are approved and bank accounts are rejected with a reason.
        _reviews.Verify = r => new ReviewDecision(r.Kind == VerificationKind.Upi, r.Kind == VerificationKind.Bank ? "Closed account" : "");
        // Ok says that the submission was taken, not that the account was approved: this one is
        // rejected at once and Ok is still true.
        Assert.True((await Cashier.SubmitBankAsync(id, "Asha Kumari", "1234 5678 9012", "sbin0001234")).Ok);
        Assert.True((await Cashier.SubmitUpiAsync(id, "asha@okbank", "Asha")).Ok);
        var bank = _reviews.Requests.Single(r => r.Kind == VerificationKind.Bank);
        // The spaces are gone from the account number and the IFSC is in uppercase, so the service
        // gets the normalized values.
        Assert.Equal(("123456789012", "SBIN0001234"), (bank.Number, bank.Ifsc));
        // For a payout account the request's id is that of the payout_accounts row, unlike KYC,
        // where it is the user's.
        Assert.Equal(bank.Id, Convert.ToInt64(_accounts.Scalar("SELECT id FROM payout_accounts WHERE user_id = $u AND kind = 'BANK';", ("$u", id)), System.Globalization.CultureInfo.InvariantCulture));
        var accounts = await Balance();
        Assert.Equal((AccountApprovalStatus.APPROVED, AccountApprovalStatus.REJECTED, "Closed account"), (accounts.UpiAddStatus, accounts.BankAccAddStatus, accounts.BankAccountRemark));
        // Answers given at once, approvals and rejections alike, leave nothing for the operator to
        // decide.
        Assert.Empty(await Cashier.PendingAsync());

        Assert.True((await _accounts.Server.Services.GetRequiredService<WalletService>().ApplyAsync("settlement", "hand-51",
            [new WalletEntry(id, CoinBucket.Winning, CoinAmount.ToMinor(3000))])).Succeeded);
        // Refused by the payout service: the answer already shows the coins back.
        _reviews.Pay = _ => new ReviewDecision(false, "Beneficiary bank down");
        // The withdrawal request itself succeeds although the payout is refused; had the debit
        // stayed, the answer would show 1000 coins instead of 3000.
        var refused = await Withdraw("2000");
        Assert.True(refused.Status, refused.Message);
        Assert.Equal(3000.0, refused.GetData<WithdrawAmountResModel>()!.Coins);
        var order = _reviews.Orders.Single();
        // The payout works out as 2000 less the 2 percent charge of 40, which is 1960, less 30
        // percent of the 960 above 1000, which is 288. That leaves 1672 coins, or 167200 minor
        // units.
        Assert.Equal(("UPI", 167200L, "Asha", "asha@okbank"), (order.Type, order.PayoutMinor, order.Holder, order.Destination));
        var row = (await History()).Single();
        Assert.Equal((order.WithdrawalId, "Rejected"), ((long)row.Id, row.Action));
        Assert.Contains("Beneficiary bank down", row.Remark);

        // Sent and not answered yet; the service can no longer stop it, so the player's cancel is refused.
        _reviews.Pay = _ => null;
        _reviews.CanStop = false;
        Assert.True((await Withdraw("200")).Status);
        // The newest withdrawal comes first in the history, ahead of the rejected one.
        var pending = (await History()).First();
        var cancel = await Rpc(RPC.WITHDRAW_CANCEL, RpcMaps.WithdrawCancel(profile.UserId, pending.Id));
        Assert.Equal((false, CashierMessages.NotPending), (cancel.Status, cancel.Message));
        // The refused cancel changed nothing: the request still waits, and its 200 coins stay out
        // of the 3000.
        Assert.Equal(("Pending", 2800.0), ((await History()).First().Action, (await Balance()).WinCoin));
        // Its later answer comes in as the operator's does.
        Assert.True((await Cashier.DecideWithdrawalAsync(pending.Id, "approved", "")).Ok);

        // A service that fails leaves the request pending for the operator.
        _reviews.Pay = _ => throw new HttpRequestException("timeout");
        Assert.True((await Withdraw("100")).Status);
        // The 200 coin withdrawal has been approved by now, so the one left pending is the 100
        // whose payout call threw.
        Assert.Single(await Cashier.PendingAsync(), p => p.Kind == "withdrawal");
        // The failed call does not return the coins, because the operator may still pay: 2800 less
        // 100.
        Assert.Equal(2700.0, (await Balance()).WinCoin);
        // After a refund, an approval and a failed call, the cached balance must still agree with
        // the ledger entries.
        Assert.True(await _accounts.Server.Services.GetRequiredService<WalletService>().VerifyAsync(id));
    }
}
