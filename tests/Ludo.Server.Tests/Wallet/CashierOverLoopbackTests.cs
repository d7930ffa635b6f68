/*
 * Runs a real server on a loopback port with a data folder of its own and drives it from three
 * sides: HTTP forms and pages, a signed-in player's hub connection, and operator commands run in
 * process on the same folder. InitializeAsync must finish before the helpers work, since they use
 * the server address and the player. Tests usually change something from one side and check it
 * from another, for example submitting KYC by form, approving it by command and reading it in the
 * profile. Refusals come in two shapes: the form endpoints answer 200 with a false Status, while
 * the payment callback and the user pages use HTTP status codes.
 */
using System.Net;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The started server: the form posts of the KYC and payout screens, the payment page, the picture upload,
/// and the operator's command line working on the same data folder while the server runs.</summary>
public sealed class CashierOverLoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// A random folder name keeps tests that run beside each other off the same database.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private RunningServer _server = null!;
    private SignedInPlayer _player = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the tests read the real address from the
        // server. Password hashing is set to the lowest count allowed, which keeps sign-in quick.
        _server = await LudoServer.StartAsync(new LudoServerOptions { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0" },
            s => s.AddLudoAccounts(o => o.HashIterations = AccountOptions.MinHashIterations));
        _player = await SignedInPlayer.SignInAsync(_server, "9833300001");
    }

    public async Task DisposeAsync()
    {
        // Clients go first, then the server, and the folder last: it can't be removed reliably
        // while the server still has its database open.
        _player.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private Task<BaseDataModel> RequestAsync(string method, object? data) => _player.RequestAsync(method, data);

    /// <summary>
    /// Used for the balance the server pushes after a payment, which is not the answer to a
    /// request.
    /// </summary>
    private Task<BaseDataModel> NextAsync(string method) => _player.NextAsync(method);

    /// <summary>
    /// Fails on any HTTP status but 200, so it suits endpoints that report refusals in the body. A
    /// null field is sent as empty text. The path is joined with a slash, so it must not begin with
    /// one.
    /// </summary>
    private async Task<RpcResponseModel> PostAsync(string path, params (string, string?)[] fields)
    {
        using var response = await _http.PostAsync(_server.Address + "/" + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2 ?? ""))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return HubJson.Deserialize<RpcResponseModel>(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Adds the data folder to the arguments, so the command works on the running server's data. As
    /// used here, code 0 means done, 1 that there was no pending item to decide, and 2 that the
    /// arguments were not understood.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> OperatorAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await OperatorCommand.RunAsync([.. args, "--Data", _data], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Kyc_is_submitted_by_form_approved_by_the_operator_command_and_shown_in_the_profile()
    {
        // The user id is right but the Guid is not the one from sign-in, so knowing an id is not
        // enough to read someone's KYC.
        var wrongGuid = await PostAsync(HttpEndpoints.GetKycData, ("UserId", _player.Profile.UserId), ("Guid", "not-the-sign-in"));
        Assert.Equal((false, CashierMessages.SignInFirst), (wrongGuid.Status, wrongGuid.Message));
        var empty = await PostAsync(HttpEndpoints.GetKycData, ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid));
        Assert.Equal("", HubJson.Deserialize<KycModel>(empty.Data!.Value.GetRawText())!.KycStatus);

        // Two letters in front of an otherwise valid PAN: a check that searched the text, and did
        // not match all of it, would let this through.
        var bad = await PostAsync(HttpEndpoints.PanVerification, ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid), ("PanName", "Asha"), ("PanNo", "XXABCDE1234F"));
        Assert.Equal((false, CashierMessages.InvalidPan), (bad.Status, bad.Message));
        var sent = await PostAsync(HttpEndpoints.PanVerification, ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid), ("PanName", "Asha"), ("PanNo", "abcde1234f"));
        Assert.True(sent.Status, sent.Message);
        // The PAN was sent in lower case and comes back in upper case, which is also how the
        // operator's list shows it.
        Assert.Equal(("pending", "ABCDE1234F"), (HubJson.Deserialize<KycModel>(sent.Data!.Value.GetRawText())!.KycStatus, HubJson.Deserialize<KycModel>(sent.Data!.Value.GetRawText())!.PanNo));

        var list = await OperatorAsync("list", "pending");
        Assert.Equal(0, list.Code);
        Assert.Contains("kyc", list.Output);
        Assert.Contains("ABCDE1234F Asha", list.Output);
        // Three outcomes in turn: the id is missing (2), the id has no pending KYC (1), and the
        // player's own id is approved (0). KYC is addressed by user id.
        Assert.Equal(2, (await OperatorAsync("approve", "kyc")).Code);
        Assert.Equal(1, (await OperatorAsync("approve", "kyc", "999")).Code);
        Assert.Equal(0, (await OperatorAsync("approve", "kyc", _player.Profile.UserId!)).Code);
        Assert.Equal(1, (await OperatorAsync("reject", "kyc", _player.Profile.UserId!)).Code); // no longer pending

        // The approval was made by the command, not through the server. Seeing it here and in the
        // profile shows that the server does not go on answering from an older copy.
        var approved = await PostAsync(HttpEndpoints.GetKycData, ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid));
        Assert.Equal("approved", HubJson.Deserialize<KycModel>(approved.Data!.Value.GetRawText())!.KycStatus);
        var profile = await RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid));
        Assert.True(profile.GetData<UserProfileModel>()!.IsKYC);
    }

    [Fact]
    public async Task Payout_accounts_are_checked_on_the_form_and_wait_for_review()
    {
        // Two at signs make the address invalid.
        Assert.Equal(CashierMessages.InvalidUpi, (await PostAsync(HttpEndpoints.UpiVerification, ("userId", _player.Profile.UserId), ("guid", _player.Profile.Guid), ("name", "A"), ("vpa", "asha@ok@bank"))).Message);
        // This code differs from the accepted one below in its fifth character, 1 where an IFSC
        // has 0.
        Assert.Equal(CashierMessages.InvalidIfsc, (await PostAsync(HttpEndpoints.BankVerification, ("userId", _player.Profile.UserId), ("guid", _player.Profile.Guid), ("name", "Asha"),
            ("phone", ""), ("accountNo", "123456789"), ("ifscCode", "SBIN1001234"))).Message);
        // Spaces in the account number and lower case in the IFSC are accepted and cleaned up: the
        // operator sees 123456789012 and SBIN0001234.
        Assert.True((await PostAsync(HttpEndpoints.BankVerification, ("userId", _player.Profile.UserId), ("guid", _player.Profile.Guid), ("name", "Asha"),
            ("phone", ""), ("accountNo", "1234 5678 9012"), ("ifscCode", "sbin0001234"))).Status);
        // The same account sent again is refused while the first submission waits, so the
        // operator's list holds a single payout line.
        Assert.Equal(CashierMessages.PayoutUnderReview, (await PostAsync(HttpEndpoints.BankVerification, ("userId", _player.Profile.UserId), ("guid", _player.Profile.Guid), ("name", "Asha"),
            ("phone", ""), ("accountNo", "1234 5678 9012"), ("ifscCode", "sbin0001234"))).Message);

        var pending = (await OperatorAsync("list", "pending")).Output;
        // The second column of the payout line is the item's id. Empty pieces are dropped because
        // the columns may be padded, and Single fails if there is more than one such line.
        var id = pending.Split('\n').Single(l => l.StartsWith("payout", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        Assert.Contains("BANK Asha 123456789012 SBIN0001234", pending);
        Assert.Equal(0, (await OperatorAsync("reject", "payout", id, "--remark", "Name does not match")).Code);
        var balance = (await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid))).GetData<UserCoinBalanceResModel>()!;
        // The operator's remark reaches the player along with the rejection. The account number is
        // masked down to its last four digits: twelve digits become eight X and 9012.
        Assert.Equal((AccountApprovalStatus.REJECTED, "Name does not match", "XXXXXXXX9012"), (balance.BankAccAddStatus, balance.BankAccountRemark, balance.AccountDetail!.AccountNumber));
    }

    [Fact]
    public async Task The_payment_page_credits_its_plan_once_however_often_pay_is_pressed()
    {
        var shop = (await RequestAsync(RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(_player.Profile.UserId))).GetData<ShopDataModel>()!;
        var plan = shop.PlanList!.First();
        // The plan's address lacks the user id, which is appended here as a client would do. The
        // page that comes back already carries a payment id in a form field.
        var page = await _http.GetStringAsync(plan.PaymentUrl + _player.Profile.UserId);
        Assert.Contains(">Pay</button>", page);
        // If the page has no such field, the group is empty text and the next assertion fails,
        // before an empty id could be posted.
        var paymentId = System.Text.RegularExpressions.Regex.Match(page, "name=\"payment\" value=\"(pay_[0-9a-f]+)\"").Groups[1].Value;
        Assert.NotEmpty(paymentId);

        async Task<string> Callback(string result)
        {
            using var r = await _http.PostAsync(_server.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", paymentId), new("result", result)]));
            return await r.Content.ReadAsStringAsync();
        }
        Assert.Contains("Payment received", await Callback("paid"));
        // Reads the pushed balance, so an open client learns of the credit without asking.
        var pushed = await NextAsync(RPC.GET_USER_COIN_BALANCE);
        Assert.Equal(100.0, pushed.GetData<UserCoinBalanceResModel>()!.DepositeCoin);
        Assert.Contains("Payment received", await Callback("paid"));
        // Cancelling after paying still reports the payment as received and takes nothing back.
        // After three posts the deposit is 100, not 200 or 0.
        Assert.Contains("Payment received", await Callback("cancelled"));
        var balance = (await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid))).GetData<UserCoinBalanceResModel>()!;
        Assert.Equal(100.0, balance.DepositeCoin);

        // An unknown kind of item counts as a wrong argument (2), unlike an unknown id of a known
        // kind (1).
        Assert.Equal(2, (await OperatorAsync("approve", "nothing", "1")).Code);
    }

    [Fact]
    public async Task Only_a_callback_signed_over_its_payment_amount_and_status_moves_a_payment_and_it_credits_once()
    {
        var plan = (await RequestAsync(RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(_player.Profile.UserId))).GetData<ShopDataModel>()!.PlanList!.First();
        var page = await _http.GetStringAsync(plan.PaymentUrl + _player.Profile.UserId);
        var paymentId = System.Text.RegularExpressions.Regex.Match(page, "name=\"payment\" value=\"(pay_[0-9a-f]+)\"").Groups[1].Value;
        // The test stands where the gateway stands: it holds the shared secret.
        var gateway = _server.Services.GetRequiredService<PaymentSignature>();
        // Amount, status and signature are passed separately, so a case can send values other than
        // those that were signed.
        async Task<(HttpStatusCode, string)> Callback(string amount, string status, string signature)
        {
            using var r = await _http.PostAsync(_server.Address + "/pay/callback", new FormUrlEncodedContent(
                [new("payment", paymentId), new("amount", amount), new("status", status), new("signature", signature)]));
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        async Task<double> Deposit() => (await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid)))
            .GetData<UserCoinBalanceResModel>()!.DepositeCoin;

        // The signature covers the payment id, the amount and the status, with the amount as text
        // in two decimals.
        var good = gateway.Sign(paymentId, "100.00", "paid");
        // Two kinds of refusal: 403 when the signature does not match the values sent, and 400
        // when it is missing or when it matches but the amount or status is not acceptable. A
        // valid signature for 1.00 therefore still cannot settle a payment of 100.00.
        var refused = new (string Amount, string Status, string Signature, HttpStatusCode Code)[]
        {
            ("100.00", "paid", new string('0', 64), HttpStatusCode.Forbidden),                 // not signed with the secret
            ("1.00", "paid", good, HttpStatusCode.Forbidden),                                   // the amount changed after signing
            ("100.00", "paid", gateway.Sign(paymentId, "100.00", "cancelled"), HttpStatusCode.Forbidden), // the status changed
            ("1.00", "paid", gateway.Sign(paymentId, "1.00", "paid"), HttpStatusCode.BadRequest), // signed, but not this payment's sum
            ("100.00", "refunded", gateway.Sign(paymentId, "100.00", "refunded"), HttpStatusCode.BadRequest),
            ("100.00", "paid", "", HttpStatusCode.BadRequest),
        };
        foreach (var (amount, status, signature, code) in refused)
            Assert.Equal(code, (await Callback(amount, status, signature)).Item1);
        // None of the refused callbacks credited anything, and none closed the payment either,
        // since the correct one below still succeeds.
        Assert.Equal(0.0, await Deposit());

        Assert.Equal((HttpStatusCode.OK, "ok: paid"), await Callback("100.00", "paid", good));
        Assert.Equal(100.0, (await NextAsync(RPC.GET_USER_COIN_BALANCE)).GetData<UserCoinBalanceResModel>()!.DepositeCoin);
        // A gateway may deliver a callback twice. The repeat gets 200, as a delivered message
        // should, but no second credit.
        Assert.Equal((HttpStatusCode.OK, "ok: already paid, nothing credited"), await Callback("100.00", "paid", good));
        // A correctly signed cancellation that arrives after the payment is answered with 200 as
        // well, and the deposit stays at 100.
        Assert.Equal(HttpStatusCode.OK, (await Callback("100.00", "cancelled", gateway.Sign(paymentId, "100.00", "cancelled"))).Item1);
        Assert.Equal(100.0, await Deposit());
    }

    [Fact]
    public async Task The_ledger_and_tds_pages_open_only_by_the_signed_links_the_balance_gives()
    {
        var plan = (await RequestAsync(RPC.GET_SHOP_PLAN_NEW, RpcMaps.User(_player.Profile.UserId))).GetData<ShopDataModel>()!.PlanList!.First();
        var page = await _http.GetStringAsync(plan.PaymentUrl + _player.Profile.UserId);
        var paymentId = System.Text.RegularExpressions.Regex.Match(page, "name=\"payment\" value=\"(pay_[0-9a-f]+)\"").Groups[1].Value;
        // Paying first puts an amount in the ledger. Without it, the check that refused pages do
        // not show 100.00 would prove nothing.
        using (var paid = await _http.PostAsync(_server.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", paymentId), new("result", "paid")])))
            Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        var balance = (await RequestAsync(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid))).GetData<UserCoinBalanceResModel>()!;

        async Task<(HttpStatusCode Code, string Body)> Get(string url)
        {
            using var r = await _http.GetAsync(url);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        // This HTTP client sends no sign-in of its own: the link alone opens the page.
        var ledger = await Get(balance.LedgerUrl!);
        Assert.Equal(HttpStatusCode.OK, ledger.Code);
        Assert.Contains("+100.00", ledger.Body);
        Assert.Equal(HttpStatusCode.OK, (await Get(balance.TdsHistoryUrl!)).Code);

        // The next user id up. It need not belong to anyone, as the link must be refused because
        // its signature was made for a different id.
        var other = (long.Parse(_player.Profile.UserId!) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The signature has to cover the user, the page and the expiry, and each altered link
        // changes one of these. If a replacement matched nothing, the link would stay valid, open
        // with 200 and fail the test.
        var forged = new[]
        {
            _server.Address + "//user/ledger/?userid=" + _player.Profile.UserId,                       // the plain address a client builds
            balance.LedgerUrl!.Replace("userid=" + _player.Profile.UserId, "userid=" + other),          // another user with this signature
            balance.LedgerUrl!.Replace("/user/ledger/", "/user/TdsHistory/"),                    // a ledger link on the TDS page
            System.Text.RegularExpressions.Regex.Replace(balance.LedgerUrl!, "expires=[0-9]+", "expires=99999999999"), // a later expiry
        };
        foreach (var url in forged)
        {
            var refused = await Get(url);
            Assert.Equal(HttpStatusCode.Forbidden, refused.Code);
            // The refusal page must not leak the ledger either, so its body is checked as well as
            // its status.
            Assert.Contains(UserPages.LinkRefused, refused.Body);
            Assert.DoesNotContain("100.00", refused.Body);
        }
    }

    [Fact]
    public async Task A_picture_upload_takes_png_or_jpeg_only_and_the_profile_names_where_it_is_served()
    {
        // A GIF header in valid base64, so it is refused for its type. The leading slash is
        // trimmed because PostAsync adds one.
        Assert.Equal(CashierMessages.PictureRefused, (await PostAsync(HttpEndpoints.UploadProfilePic.TrimStart('/'), ("ProfilePic", Convert.ToBase64String("GIF89a....."u8.ToArray())),
            ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid))).Message);
        // Text that is not base64 gets the same refusal in a normal answer and does not fail the
        // request.
        Assert.Equal(CashierMessages.PictureRefused, (await PostAsync(HttpEndpoints.UploadProfilePic.TrimStart('/'), ("ProfilePic", "not base64!"),
            ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid))).Message);
        // One byte over the limit, starting with the bytes of a JPEG, so the size is the sole
        // reason left to refuse it.
        var big = new byte[CashierHttp.MaxPictureBytes + 1];
        new byte[] { 0xFF, 0xD8, 0xFF }.CopyTo(big, 0);
        Assert.Equal(CashierMessages.PictureRefused, (await PostAsync(HttpEndpoints.UploadProfilePic.TrimStart('/'), ("ProfilePic", Convert.ToBase64String(big)),
            ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid))).Message);

        // The eight-byte PNG signature and four arbitrary bytes. This is accepted, so the type is
        // judged by the leading bytes and not by decoding the picture.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4 };
        var ok = await PostAsync(HttpEndpoints.UploadProfilePic.TrimStart('/'), ("ProfilePic", Convert.ToBase64String(png)), ("UserId", _player.Profile.UserId), ("Guid", _player.Profile.Guid));
        Assert.True(ok.Status, ok.Message);
        var url = HubJson.Deserialize<UploadMediaModel>(ok.Data!.Value.GetRawText())!.ProfilePic!;
        // The picture is served back byte for byte from the address in the answer.
        Assert.Equal(png, await _http.GetByteArrayAsync(url));
        // The slash is percent-encoded so that the client does not resolve the two dots itself and
        // the name reaches the server as written. The server must not step out of the picture
        // folder to the database.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.Address + "/api/pictures/..%2Fludo.db")).StatusCode);
        var profile = await RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(_player.Profile.UserId, _player.Profile.Guid));
        // The profile gives the same address as the upload answer, so the upload also updated the
        // player's account.
        Assert.Equal(url, profile.GetData<UserProfileModel>()!.PPic);
    }
}
