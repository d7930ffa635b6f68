/*
 * Drives the wallet and account dialogs of a client whose hub and HTTP traffic stay in memory, and
 * checks the texts, toasts and button states shown and the requests sent. The constructor connects
 * the client and stores a profile and a base address. A test opens a dialog from Screens, fills it
 * with Enter, presses with Tap, and reads what went out from Sent or the recorded posts. Answer
 * delivers a hub reply and has it handled before returning, while HTTP replies arrive
 * asynchronously and are waited for with Pump. The hub log is not cleared, so counts from Sent
 * cover the whole test so far.
 */
using System.Net;
using Ludo.Client.Tests.Net;
using Ludo.Client.Wallet;
using Ludo.Engine.Controls;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The withdrawal, payout, KYC and history dialogs over a fake hub and recorded HTTP answers: what the
/// player sees for each server reply and what is sent.</summary>
public sealed class WalletDialogTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    private readonly RecordedHttp _http = new();
    private readonly NetClient _client;

    public WalletDialogTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        // Set before any dialog opens, so that their posts reach the recorder and not the network.
        _client.Rpc.Http = new HttpClient(_http);
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "g1", Name = "Asha", MobNo = "9845000001", Coins = 10 });
        // The trailing slash matters to the addresses expected below, since the client joins its
        // paths straight onto this text.
        _client.Prefs.SetContactUsData(HubJson.Serialize(new ContactModel { BaseUrl = "http://base.test/" }));
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        // the lobby's own loader waits for replies this fake hub never gives
        _client.Dialogs.HideLoader();
        _client.Dialogs.HideDataLoader();
    }

    public void Dispose() => _client.Dispose();

    private WalletScreens Screens => _client.Shell.Wallet;

    /// <summary>
    /// Takes the place of the network under HttpClient: it records each post, then returns whatever
    /// Answer makes for the address. Answer is read at each request, so a test must set it before
    /// the step that sends.
    /// </summary>
    private sealed class RecordedHttp : HttpMessageHandler
    {
        public List<(string Url, string Body)> Posts { get; } = new();
        public Func<string, HttpResponseMessage> Answer { get; set; } = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The content is taken as present, so a request without a body would fail here.
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Requests may run on other threads, and a List does not support concurrent adds. The
            // body is stored decoded so that tests can compare plain text such as "PanName=Asha
            // Kumari". Recording comes before Answer, so a request whose answer throws is still
            // logged.
            lock (Posts) Posts.Add((request.RequestUri!.ToString(), WebUtility.UrlDecode(body)));
            return Answer(request.RequestUri!.ToString());
        }
    }

    /// <summary>
    /// The HTTP status is 200 even for a refusal; the refusal is carried by Status inside the body.
    /// </summary>
    private static HttpResponseMessage Reply(bool status, object? data, string message = "") =>
        new(HttpStatusCode.OK) { Content = new StringContent(HubJson.Serialize(new RpcResponseModel { Status = status, Message = message, Data = HubJson.ToElement(data) })) };

    /// <summary>
    /// Seals the reply with the client's own payload and delivers it as a hub event. The update of
    /// zero length then lets the client handle it without moving time on, so callers can check the
    /// result straight away.
    /// </summary>
    private void Answer(string method, bool status, object? data, string? message = null)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Lists the requests for one method in sending order. Arguments are sealed, so each is opened
    /// before its method name can be compared, and other hub calls are left out first because they
    /// need not hold this model.
    /// </summary>
    private List<BaseDataModel> Sent(string method) => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument))
        .Where(b => b.Method == method)
        .ToList();

    /// <summary>
    /// Replaces a field's content as a player would. The old text is cleared without a change
    /// event, InsertText runs the field's typing rules, and Blur ends the edit, so checks a dialog
    /// makes at that point have run on return.
    /// </summary>
    private void Enter(InputField field, string text)
    {
        field.Focus();
        field.SetTextWithoutNotify("");
        field.InsertText(text);
        field.Blur();
        _client.Loop.Update(0);
    }

    private string? Toast => _client.App.CurrentToast;

    /// <summary>
    /// Walks up the parents, so a click on a button's label or picture counts as a click on the
    /// button. The target itself counts too, and a null node gives false.
    /// </summary>
    private static bool Under(Ludo.Engine.Nodes.Node? n, Ludo.Engine.Nodes.Node target)
    {
        for (; n is not null; n = n.Parent) if (n == target) return true;
        return false;
    }

    /// <summary>Taps the button's centre through the input system and checks the tap reached it.</summary>
    private void Tap(Button button)
    {
        Ludo.Engine.Nodes.Component? hit = null;
        // Keeps only the first click, which is the one the tap itself caused.
        void On(Ludo.Engine.Nodes.Component c) => hit ??= c;
        _client.Loop.Input.Clicking += On;
        var shown = _client.Loop.Input.Tap(button.Node);
        // Removed before the assertions, so a failing tap leaves no handler behind.
        _client.Loop.Input.Clicking -= On;
        Assert.True(shown, button.Node.Name + " is not shown");
        // Used only in the failure message. It is taken after the tap, so it describes the screen
        // as the tap left it.
        var at = _client.Loop.Canvas.HitTest(button.Node.WorldCenter);
        Assert.True(hit is not null && Under(hit.Node, button.Node), $"the tap on {button.Node.Name} reached {hit?.Node.Name}; hit test {at?.Name} under {at?.Parent?.Name}/{at?.Parent?.Parent?.Name}, interactable {button.Interactable}");
        _client.Loop.Update(0);
    }

    /// <summary>
    /// A balance whose figures agree: 500 deposited and 3000 won make 3500. UPI costs 2 percent and
    /// a bank transfer a fixed 10, so the two fee forms can be told apart. The "added" flags follow
    /// from the statuses, with NONE meaning no account, and the bank remark is filled only for a
    /// rejected one.
    /// </summary>
    private static UserCoinBalanceResModel Balance(AccountApprovalStatus upi = AccountApprovalStatus.APPROVED, AccountApprovalStatus bank = AccountApprovalStatus.NONE) => new()
    {
        Coins = 3500, DepositeCoin = 500, WinCoin = 3000, MinWithdraw = 100, MaxWithdraw = 5000,
        WithdrawChargeUpi = 2, IsUpiFixed = false, WithdrawChargeBank = 10, IsBankFixed = true,
        TdsFreeAmt = 1000, TdsPercent = 30, IsUpiAdded = upi != AccountApprovalStatus.NONE, UpiAddStatus = upi,
        IsBankAccountAdded = bank != AccountApprovalStatus.NONE, BankAccAddStatus = bank, BankAccountRemark = bank == AccountApprovalStatus.REJECTED ? "Name mismatch" : "",
    };

    /// <summary>
    /// Opens the dialog, lets it finish appearing and answers the balance request it makes.
    /// Assert.Single demands that the test has not asked for a balance before, so this can be
    /// called once in a test.
    /// </summary>
    private WithdrawAmountDialogController OpenWithdraw(UserCoinBalanceResModel balance)
    {
        var w = Screens.Withdraw;
        w.InitDialog();
        _client.Step(0.6);
        Assert.Single(Sent(RPC.GET_USER_COIN_BALANCE));
        Answer(RPC.GET_USER_COIN_BALANCE, true, balance);
        return w;
    }

    /// <summary>
    /// The fee comes off first, and tax applies to what then exceeds the tax-free 1000. For 2000
    /// the fee is 40, the tax is 30 percent of 960, which is 288, and 1672 is paid out. For 1000
    /// only 980 is left after the fee, so there is no tax.
    /// </summary>
    [Theory]
    [InlineData("2000", "Rs. 2000", "Rs. 40", "Rs. 288", "Rs. 1672")]
    [InlineData("1000", "Rs. 1000", "Rs. 20", "Rs. 0", "Rs. 980")]
    [InlineData("100", "Rs. 100", "Rs. 2", "Rs. 0", "Rs. 98")]
    public void The_breakdown_shows_fee_tax_and_what_reaches_the_account(string amount, string total, string fee, string tds, string payout)
    {
        var w = OpenWithdraw(Balance());
        // UPI is the only approved account here, so it is preselected and the fee title shows a
        // percentage.
        Assert.True(w.ToggleUpi.IsOn);
        Assert.Equal(("Rs. 500", "Rs. 3000", "Rs. 3500", "You can withdraw upto Rs. 1000 without any TDS", "*(Min-100, Max-5000)", "Withdrawal Fee (2%)"),
            (w.TxtDeposit.Text, w.TxtWithdrawable.Text, w.TxtTotal.Text, w.TxtTdsFree.Text, w.TxtAmountTitle.Text, w.TxtFeeTitle.Text));
        Enter(w.InputFieldAmount, amount);
        Assert.Equal((total, fee, tds, payout), (w.TxtTotalAmount.Text, w.TxtFee.Text, w.TxtTds.Text, w.TxtWithdrawalAmount.Text));
        Assert.True(w.BtnWithdraw.Interactable);
    }

    /// <summary>
    /// An empty amount is treated as below the minimum. 3000.5 is within the total of 3500 and the
    /// maximum of 5000 but above the 3000 won, so deposited coins do not count towards a
    /// withdrawal.
    /// </summary>
    [Theory]
    [InlineData("99.5", "Min. withdrawal amount is 100")]
    [InlineData("", "Min. withdrawal amount is 100")]
    [InlineData("3000.5", "Insufficient Balance!")]
    public void Amounts_outside_the_limits_are_refused_and_cleared(string amount, string toast)
    {
        var w = OpenWithdraw(Balance());
        Enter(w.InputFieldAmount, amount);
        Assert.Equal((toast, "", false), (Toast, w.InputFieldAmount.Text, w.BtnWithdraw.Interactable));
    }

    [Theory]
    [InlineData("ledger", true)]
    [InlineData("ledger", false)]
    [InlineData("tds", true)]
    [InlineData("tds", false)]
    public void The_ledger_and_tds_buttons_open_the_signed_link_of_a_fresh_balance_or_the_plain_address_without_one(string page, bool signed)
    {
        const string ledger = "http://base.test/user/ledger/?userid=u1&expires=1&sig=ab";
        const string tds = "http://base.test/user/TdsHistory/?userid=u1&expires=1&sig=cd";
        // The links go only into this second balance. The one OpenWithdraw answers with has none,
        // so a signed address in the browser must come from the reply that follows the tap.
        var fresh = Balance();
        if (signed) (fresh.LedgerUrl, fresh.TdsHistoryUrl) = (ledger, tds);
        var asked = Sent(RPC.GET_USER_COIN_BALANCE).Count;
        if (page == "ledger")
        {
            Screens.Profile.InitDialog();
            _client.Step(0.5);
            Tap(Screens.Profile.BtnCurrentCoinBalance);
        }
        else
        {
            var w = OpenWithdraw(Balance());
            // Opening the withdrawal dialog makes one balance request of its own; the tap must add
            // exactly one more.
            asked++;
            _client.Step(0.5);
            Tap(w.BtnTdsHistory);
        }
        // Nothing opens until the balance with the link has come.
        Assert.Equal(asked + 1, Sent(RPC.GET_USER_COIN_BALANCE).Count);
        Assert.False(Screens.Browser.IsShown);
        Answer(RPC.GET_USER_COIN_BALANCE, true, fresh);
        // The base address ends in a slash and the path begins with one, which gives the double
        // slash.
        var plain = page == "ledger" ? "http://base.test//user/ledger/?userid=u1" : "http://base.test//user/TdsHistory/?userid=u1";
        Assert.Equal(signed ? (page == "ledger" ? ledger : tds) : plain, Screens.Browser.Url);
    }

    [Fact]
    public void The_request_names_only_the_kind_and_amount_and_its_answer_closes_the_dialog()
    {
        var w = OpenWithdraw(Balance());
        Enter(w.InputFieldAmount, "2000");
        Tap(w.BtnWithdraw);
        var sent = Assert.Single(Sent(RPC.WITHDRAW_AMOUNT)).GetData<WithdrawAmountReqModel>()!;
        // Upi goes out empty and Otp null: the request does not name the account the money should
        // go to.
        Assert.Equal(("UPI", "2000", "", "u1", "g1", null), (sent.Type, sent.Amount, sent.Upi, sent.UserId, sent.Guid, sent.Otp));
        Answer(RPC.WITHDRAW_AMOUNT, true, new WithdrawAmountResModel { Coins = 1500 }, "Withdrawal request sent successfully!");
        // The new coin count is taken from the reply and stored in the profile; the client does
        // not subtract 2000 itself.
        Assert.Equal(("Withdrawal request sent successfully!", 1500.0), (Toast, _client.Prefs.GetUserProfile()!.Coins));
        // Closing takes a moment, so time has to pass before the dialog counts as hidden.
        _client.Step(1);
        Assert.False(w.IsShown);
    }

    [Fact]
    public void Payout_account_states_show_as_the_balance_reply_says()
    {
        var w = OpenWithdraw(Balance(upi: AccountApprovalStatus.PENDING, bank: AccountApprovalStatus.REJECTED));
        // While an account is under review its button stays visible but cannot be pressed. A
        // rejected account can be pressed again and shows the server's remark.
        Assert.Equal((true, false, WalletSprites.StatusPending), (w.BtnAddUpi.Node.Active, w.BtnAddUpi.Interactable, w.ImgUpiStatus.Sprite));
        Assert.Equal((true, true, WalletSprites.StatusRetry, "Name mismatch"), (w.BtnAddBankAccount.Node.Active, w.BtnAddBankAccount.Interactable, w.ImgBankStatus.Sprite, w.TxtBankRemark.Text));
        // Only an approved account can be chosen for payout, so a pending UPI account has no
        // toggle.
        Assert.False(w.ToggleUpi.Node.Active);
        Assert.Equal("Withdrawal Fee (10)", w.TxtFeeTitle.Text); // still the bank's fixed fee
        Answer(RPC.GET_USER_COIN_BALANCE, true, Balance(upi: AccountApprovalStatus.APPROVED, bank: AccountApprovalStatus.APPROVED));
    }

    [Fact]
    public void The_bank_panel_cleans_the_account_number_checks_the_ifsc_and_reports_back()
    {
        var refreshed = 0;
        var bank = Screens.Bank;
        bank.InitDialog(() => refreshed++);
        bank.InputFieldAccountNumber.Focus();
        bank.InputFieldAccountNumber.InsertText("1234 5678 ");
        // Checked while the field still has the focus: the spaces go during typing, not when the
        // edit ends.
        Assert.Equal("12345678", bank.InputFieldAccountNumber.Text);
        // The two codes differ only in the fifth character, which must be a zero. A bad code is
        // cleared, a good one is put in upper case.
        Enter(bank.InputFieldIFSC, "sbin1001234");
        Assert.Equal((BankAccAddController.InvalidIfsc, ""), (Toast, bank.InputFieldIFSC.Text));
        Enter(bank.InputFieldIFSC, "sbin0001234");
        Assert.Equal("SBIN0001234", bank.InputFieldIFSC.Text);
        Enter(bank.InputFieldAccountName, "Asha K");
        // One digit off from the number above. The single post checked at the end also proves that
        // this mismatch sent nothing.
        Enter(bank.InputFieldConfirmAccountNumber, "12345679");
        Tap(bank.BtnProceed);
        Assert.Equal(BankAccAddController.Mismatch, Toast);
        Enter(bank.InputFieldConfirmAccountNumber, "12345678");
        // Even a refusal has to run the refresh callback.
        _http.Answer = _ => Reply(false, null, "Under review");
        Tap(bank.BtnProceed);
        Assert.True(_client.Pump(() => refreshed == 1));
        var post = Assert.Single(_http.Posts);
        Assert.Equal("http://base.test/api/bankverification", post.Url);
        Assert.Contains("accountNo=12345678&ifscCode=SBIN0001234", post.Body);
        Assert.False(bank.IsShown); // a refusal closes it too: the refreshed status shows the outcome
    }

    /// <summary>
    /// Opens the dialog with the given state as the server's answer and waits until it shows. It
    /// waits for exactly one recorded post, so a test that opens the dialog twice must clear Posts
    /// in between.
    /// </summary>
    private KycDialogController OpenKyc(KycModel state)
    {
        _http.Answer = _ => Reply(true, state);
        var k = Screens.Kyc;
        k.InitDialog();
        // An empty status leaves the form open with no badge and no lock, so the post is the only
        // sign to wait for. In other states the wait goes on until the badge or the read-only
        // field appears.
        Assert.True(_client.Pump(() => _http.Posts.Count == 1 && (state.KycStatus == "" || k.Badge.Active || k.InputFieldPanNo.ReadOnly)));
        _client.Loop.Update(0);
        return k;
    }

    [Fact]
    public void Kyc_is_typed_in_upper_case_checked_anywhere_in_the_text_and_sent_for_review()
    {
        var k = OpenKyc(new KycModel { KycStatus = "" });
        Assert.False(k.BtnSubmit.Interactable);
        k.InputFieldPanNo.Focus();
        k.InputFieldPanNo.InsertText("abcde1234f");
        Assert.Equal("ABCDE1234F", k.InputFieldPanNo.Text);
        k.InputFieldPanNo.Blur();
        Assert.True(k.BtnSubmit.Interactable);
        // Four letters where five are needed: ending the edit shows the toast and switches the
        // submit button off again.
        Enter(k.InputFieldPanNo, "ABCD1234F");
        Assert.Equal((KycDialogController.InvalidPan, false), (Toast, k.BtnSubmit.Interactable));
        Assert.True(KycDialogController.IsPan("XXABCDE1234FYY")); // searched, not anchored

        Enter(k.InputFieldPanNo, "ABCDE1234F");
        // A valid PAN is enough to enable the button, so the missing name is caught only when it
        // is pressed.
        Tap(k.BtnSubmit);
        Assert.Equal(KycDialogController.FillDetails, Toast);
        Enter(k.InputFieldFullName, "Asha Kumari");
        _http.Answer = _ => Reply(true, new KycModel { KycStatus = "Pending", PanName = "Asha Kumari", PanNo = "ABCDE1234F", Msg = "Your KYC is under review." });
        Tap(k.BtnSubmit);
        Assert.True(_client.Pump(() => k.Badge.Active));
        // The last post is read because the first one was the state request made on opening.
        Assert.Contains("PanName=Asha Kumari&PanNo=ABCDE1234F", _http.Posts[^1].Body);
        Assert.Equal((KycDialogController.Pending, WalletSprites.KycPending, true, false), (k.TxtKycStatus.Text, k.ImgKycStatus.Sprite, k.InputFieldPanNo.ReadOnly, k.BtnSubmit.Node.Active));
        // A pending review does not count as KYC done; the profile flag waits for approval.
        Assert.False(_client.Prefs.GetUserProfile()!.IsKYC);
    }

    [Fact]
    public void An_approved_state_marks_the_profile_and_a_rejected_one_offers_the_form_again()
    {
        // Status words match in any letter case: this test uses "APPROVED" and "rejected", the one
        // before it "Pending".
        var k = OpenKyc(new KycModel { KycStatus = "APPROVED", PanName = "Asha", PanNo = "ABCDE1234F" });
        Assert.Equal((KycDialogController.Verified, false), (k.TxtKycStatus.Text, k.TxtHeaderNote.Node.Active));
        Assert.True(_client.Prefs.GetUserProfile()!.IsKYC);
        k.HideDialog();
        _client.Step(1);

        // OpenKyc waits for a count of one, which the post from the first opening would spoil.
        _http.Posts.Clear();
        k = OpenKyc(new KycModel { KycStatus = "rejected", PanName = "Asha", PanNo = "ABCDE1234F", PanRemark = "Blurred" });
        Assert.Equal((KycDialogController.Failed, "Blurred", true), (k.TxtKycStatus.Text, k.TxtPanRemark.Text, k.BtnResubmit.Node.Active));
        Tap(k.BtnResubmit);
        // Resubmitting empties and unlocks the form, and the submit button returns disabled until
        // a valid PAN is typed.
        Assert.Equal(("", false, true, false), (k.InputFieldPanNo.Text, k.InputFieldPanNo.ReadOnly, k.BtnSubmit.Node.Active, k.BtnSubmit.Interactable));
    }

    [Fact]
    public void An_unknown_state_locks_the_form_without_a_badge_and_a_lost_request_says_so()
    {
        // A status the dialog does not know is treated as already submitted: the details show, but
        // cannot be edited.
        var k = OpenKyc(new KycModel { KycStatus = "on hold", PanName = "Asha", PanNo = "ABCDE1234F" });
        Assert.Equal((true, false, "ABCDE1234F"), (k.InputFieldPanNo.ReadOnly, k.Badge.Active, k.TxtPanNo.Text));
        k.HideDialog();
        _client.Step(1);
        // An exception from the handler reaches the dialog as a failed request. It is set only now
        // because OpenKyc sets its own answer.
        _http.Answer = _ => throw new HttpRequestException("down");
        k.InitDialog();
        Assert.True(_client.Pump(() => Toast == KycDialogController.SomeError));
    }

    [Fact]
    public void The_history_shows_each_request_with_the_dates_its_state_has()
    {
        var h = Screens.History;
        h.InitDialog();
        Assert.Single(Sent(RPC.WITHDRAWAL_LIST));
        Answer(RPC.WITHDRAWAL_LIST, true, new List<WithdrawHistoryModel>());
        Assert.True(h.TxtNoData.Node.Active);

        h.InitDialog();
        Answer(RPC.WITHDRAWAL_LIST, true, new List<WithdrawHistoryModel>
        {
            new() { Id = 2, Name = "UPI withdrawal", Cost = "2000.00", Action = "APPROVED", TxnType = "UPI", ReqstdOn = "01 Jan", ApprvdOn = "02 Jan", Remark = "Fee 40.00" },
            new() { Id = 1, Name = "Headphones", Cost = "150.00", Action = "Pending", TxnType = "GIFT", ReqstdOn = "01 Jan" },
        });
        _client.Loop.Update(0);
        Assert.False(h.TxtNoData.Node.Active);
        // The list can hold inactive cells, so only active ones are taken as rows, in the order of
        // the reply.
        var rows = h.Scroll.Cells.Where(c => c.Active).ToList();
        string Text(int row, string name) => rows[row].FindChild(name)!.GetComponent<Label>()!.Text;
        Assert.Equal(("Status: APPROVED", "Approved On: 02 Jan", "Remark: Fee 40.00"), (Text(0, "TxtStatus"), Text(0, "TxtApprovedOn"), Text(0, "TxtRemark")));
        // This request has no approval date, so its label is hidden instead of showing an empty
        // date.
        Assert.False(rows[1].FindChild("TxtApprovedOn")!.Active);
        Assert.All(rows, r => Assert.False(r.FindChild("BtnCancel")!.Active));
    }

    /// <summary>
    /// Each case breaks one rule, so the toast tells which check refused. The new PIN must have
    /// exactly six characters: five and seven are both turned down.
    /// </summary>
    [Theory]
    [InlineData("", "123456", "123456", Ludo.Client.Account.ChangePasswordDialogController.Mandatory)]
    [InlineData("1111", "1234567", "1234567", Ludo.Client.Account.ChangePasswordDialogController.SixCharacters)]
    [InlineData("1111", "12345", "12345", Ludo.Client.Account.ChangePasswordDialogController.SixCharacters)]
    [InlineData("1111", "123456", "654321", Ludo.Client.Account.ChangePasswordDialogController.NoMatch)]
    public void A_pin_change_is_checked_before_anything_is_sent(string current, string pin, string again, string toast)
    {
        var d = Screens.ChangePin;
        d.InitDialog(IsMandatory: false);
        _client.Step(1);
        // The text is set directly and raises no change event, so what is tested is the check made
        // by the OK button.
        d.InputFieldCurrentPin.SetTextWithoutNotify(current);
        d.InputFieldNewPin.SetTextWithoutNotify(pin);
        d.InputFieldReenterNewPin.SetTextWithoutNotify(again);
        Tap(d.BtnOk);
        Assert.Equal(toast, Toast);
        Assert.Empty(Sent(RPC.PIN_CHANGE));
    }

    [Fact]
    public void A_pin_change_updates_saved_mobile_credentials_and_a_mandatory_one_cannot_be_closed()
    {
        // The saved login has the same mobile number as the reply below; its PIN must follow the
        // change, or the stored login would keep the old 1111.
        _client.Prefs.SaveLoginCred(new LoginReqModel { MobNo = "9845000001", Pin = "1111" });
        var d = Screens.ChangePin;
        d.InitDialog(IsMandatory: true);
        _client.Step(1);
        // With the change mandatory, the close button is hidden and the area behind the dialog
        // does not respond.
        Assert.Equal((false, false), (d.BtnClose!.Node.Active, d.BtnOff!.Interactable));
        d.InputFieldCurrentPin.SetTextWithoutNotify("1111");
        d.InputFieldNewPin.SetTextWithoutNotify("654321");
        d.InputFieldReenterNewPin.SetTextWithoutNotify("654321");
        Tap(d.BtnOk);
        var sent = Assert.Single(Sent(RPC.PIN_CHANGE)).GetData<ChangePinReqModel>()!;
        Assert.Equal(("u1", "1111", "654321"), (sent.UserId, sent.CurrentPin, sent.NewPin));
        Answer(RPC.PIN_CHANGE, true, new ChangePinResModel { Pin = "654321", MobNo = "9845000001", UserId = "u1" });
        Assert.Equal((Ludo.Client.Account.ChangePasswordDialogController.Changed, "654321"), (Toast, _client.Prefs.GetLoginCred()!.Pin));
        _client.Step(1);
        Assert.False(d.IsShown);
    }

    [Fact]
    public void Forgot_pin_needs_ten_digits_and_closes_as_soon_as_it_asks()
    {
        var d = Screens.ForgotPin;
        d.InitDialog();
        Enter(d.InputFieldMobileNo, "98450");
        Tap(d.BtnSend);
        // Five digits are refused and the dialog stays open for a correction.
        Assert.Equal((Ludo.Client.Account.ForgotPasswordDialogController.InvalidMobile, true), (Toast, d.IsShown));
        Enter(d.InputFieldMobileNo, "9845000001");
        Tap(d.BtnSend);
        // No time is stepped here: the dialog is gone as soon as the request is sent, and the
        // reply's message still shows afterwards.
        Assert.False(d.IsShown);
        Assert.Equal("9845000001", Assert.Single(Sent(RPC.RETRIEVE_PIN)).GetData<RetrievePinReqModel>()!.MobNo);
        Answer(RPC.RETRIEVE_PIN, true, new RetrievePinResModel(), "A code to sign in with was sent to your number.");
        Assert.Equal("A code to sign in with was sent to your number.", Toast);
    }

    [Theory]
    [InlineData(false, 500, "", false)]                          // no KYC: the KYC dialog instead, no toast
    [InlineData(true, 150, "", true)]                            // exactly the cost
    [InlineData(true, 149.5, GiftListDialogController.Insufficient, false)]
    public void A_gift_is_claimed_only_with_kyc_and_enough_coins(bool kyc, double coins, string toast, bool sent)
    {
        // Replaces the constructor's profile, so that coins and KYC state come from the case.
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "g1", Coins = coins, IsKYC = kyc });
        // The cost is text in the gift list and has to be compared as a number: 150 coins are
        // enough for "150", 149.5 are not.
        _client.Prefs.SetGiftList(HubJson.Serialize(new List<GiftModel> { new() { Id = "G1", Name = "Headphones", Cost = "150", Pic = "" } }));
        var g = Screens.Gifts;
        g.InitDialog();
        _client.Step(1);
        Tap(Assert.Single(g.Rows).FindChild("BtnClaim")!.GetComponent<Button>()!);
        Assert.Equal(toast, Toast ?? "");
        // KYC is checked before the coins: a player with 500 coins but no KYC is sent to the KYC
        // dialog and nothing is claimed.
        Assert.Equal(!kyc, Screens.Kyc.IsShown);
        var claims = Sent(RPC.WITHDRAWAL_REQUEST);
        Assert.Equal(sent, claims.Count == 1);
        if (sent) Assert.Equal("G1", claims[0].GetData<Dictionary<string, string>>()!["ID"]);
    }

    [Fact]
    public void Without_a_stored_gift_list_only_the_no_data_text_shows_and_the_bonus_offer_names_its_amount()
    {
        Screens.Gifts.InitDialog();
        Assert.Equal((true, 0), (Screens.Gifts.TxtNoData.Node.Active, Screens.Gifts.Rows.Count));

        // The offer's amount is read from the stored contact data, so it must be in place before
        // the dialog opens.
        _client.Prefs.SetContactUsData(HubJson.Serialize(new ContactModel { BaseUrl = "http://base.test/", BonusAmt = 25.5, IsBonusLive = true }));
        var claimed = 0;
        var b = Screens.WelcomeBonus;
        b.InitDialog(() => claimed++);
        _client.Step(1);
        Assert.Equal("Rs. 25.5/-", b.TxtAmount.Text);
        Tap(b.BtnClaim);
        _client.Step(1);
        Assert.Equal((1, false), (claimed, b.IsShown));
    }

    /// <summary>
    /// Reordering the banned words would change these results, because one removal can form a word
    /// whose turn is still to come or has already passed.
    /// </summary>
    [Theory]
    [InlineData("frfakeaud", "")]      // removing "fake" leaves "fraud", removed next
    [InlineData("chfakeor", "chor")]   // "chor" went before "fake" was removed
    [InlineData("Asha ", "Asha")]
    [InlineData("cheaterAsha", "Asha")]
    public void The_user_name_filter_trims_and_removes_the_banned_words_in_order(string typed, string kept) =>
        Assert.Equal(kept, Ludo.Client.Account.RegistrationDialogController.FilterName(typed));

    [Fact]
    public void Registration_needs_an_accepted_referral_code_and_sends_the_fields_as_they_are_when_the_code_comes()
    {
        RegisterReqModel? opened = null;
        var r = Screens.Registration;
        r.InitDialog(req => opened = req);
        Enter(r.InputFieldReferral, "AB");
        // Two characters are too few to ask the server about; the six of the next code send the
        // request.
        Assert.Empty(Sent(RPC.VALIDATE_REFERRAL));
        Enter(r.InputFieldReferral, "ABC123");
        Assert.Equal("ABC123", Assert.Single(Sent(RPC.VALIDATE_REFERRAL)).GetData<Dictionary<string, string>>()!["ReferralCode"]);
        Answer(RPC.VALIDATE_REFERRAL, false, null, "Invalid referral code!");
        // A refused code keeps the OTP button off, so registration cannot go on without an
        // accepted one.
        Assert.Equal(("Invalid referral code!", false), (Toast, r.BtnGetOtp.Interactable));
        Enter(r.InputFieldReferral, "ABC124");
        Answer(RPC.VALIDATE_REFERRAL, true, null, "Referral code applied.");
        Assert.True(r.BtnGetOtp.Interactable);

        Tap(r.BtnGetOtp);
        Assert.Equal(Ludo.Client.Account.RegistrationDialogController.Mandatory, Toast);
        Enter(r.InputFieldUsername, "Asha");
        // Nine digits satisfy the check for empty fields, and the terms are checked next, so the
        // short number is reported only once the box is ticked.
        Enter(r.InputFieldMobileNo, "984500000");
        Tap(r.BtnGetOtp);
        Assert.Equal(Ludo.Client.Account.RegistrationDialogController.AgreeToTerms, Toast);
        r.ToggleUserAgreement.IsOn = true;
        Tap(r.BtnGetOtp);
        Assert.Equal(Ludo.Client.Account.RegistrationDialogController.InvalidMobile, Toast);
        Enter(r.InputFieldMobileNo, "9845000002");
        Tap(r.BtnGetOtp);
        var otp = Assert.Single(Sent(RPC.GET_OTP)).GetData<OtpReqModel>()!;
        Assert.Equal(("Reg", "ABC124", "Asha"), (otp.OTPType, otp.ReferralCode, otp.UName));
        // The name changes between the OTP request and its reply. The request above carried
        // "Asha", but the registration handed on has "Asha K", since the fields are read again
        // when the reply comes.
        Enter(r.InputFieldUsername, "Asha K");
        Answer(RPC.GET_OTP, true, new OtpResModel { MobileNo = "9845000002" });
        Assert.Equal(("Asha K", "9845000002", "ABC124"), (opened?.UName, opened?.MobNo, opened?.ReferralCode));

        // Shortening an accepted code to five characters leaves the button on; only emptying the
        // field switches it off.
        r.InputFieldReferral.Text = "ABC12";
        Assert.True(r.BtnGetOtp.Interactable);
        r.InputFieldReferral.Text = "";
        Assert.False(r.BtnGetOtp.Interactable);
    }

    private static readonly List<StateModel> States =
    [
        new() { Id = "21", Name = "Maharashtra" }, new() { Id = "22", Name = "Manipur" }, new() { Id = "10", Name = "Goa" },
    ];

    /// <summary>
    /// Stores the profile first, because the editor fills itself from it on opening, then answers
    /// the state list, which turns the profile's state id into a name.
    /// </summary>
    private Ludo.Client.Account.ProfileEditDialogController OpenEditor(UserProfileModel profile)
    {
        _client.Prefs.SetUserProfile(profile);
        var e = Screens.ProfileEdit;
        e.InitDialog();
        _client.Step(1);
        Answer(RPC.GET_STATE_LIST, true, States);
        return e;
    }

    [Theory]
    [InlineData("98450", "Goa", "Asha", Ludo.Client.Account.ProfileEditDialogController.EnterMobile)]
    [InlineData("9845000001", "", "Asha", Ludo.Client.Account.ProfileEditDialogController.ChooseState)]
    [InlineData("9845000001", "Goa", "", Ludo.Client.Account.ProfileEditDialogController.EnterName)]
    public void A_profile_edit_is_checked_before_it_is_sent(string mobile, string state, string uname, string toast)
    {
        // State id "0" matches no entry in the list, so the state field starts empty and the
        // second case has nothing to clear.
        var e = OpenEditor(new UserProfileModel { UserId = "u1", Guid = "g1", StateId = "0" });
        Enter(e.InputFieldMobile, mobile);
        if (state.Length > 0) e.InputFieldCountry.SetTextWithoutNotify(state);
        e.InputFieldUsername.SetTextWithoutNotify(uname);
        Tap(e.BtnSave);
        Assert.Equal(toast, Toast);
        Assert.Empty(Sent(RPC.EDIT_PROFILE));
    }

    [Fact]
    public void A_new_player_cannot_leave_the_editor_until_the_server_locks_the_profile()
    {
        var e = OpenEditor(new UserProfileModel { UserId = "u1", Guid = "g1", UName = "Asha", Name = "Asha K", StateId = "0", PPic = "3.png" });
        Assert.Equal((false, false, true), (e.BtnClose!.Interactable, e.BtnOff!.Interactable, e.BtnEditCountry.Node.Active));
        // Picture names count from 1 and rows from 0, so "3.png" is row 2, and choosing row 4
        // below sends "5.png".
        Assert.True(e.PictureRows[2].IsOn);
        Tap(e.BtnEditCountry);
        _client.Step(1);
        // The picker asks for the states itself, so the list has to be answered a second time.
        Answer(RPC.GET_STATE_LIST, true, States);
        var picker = Screens.StatePicker;
        picker.InputFieldSearch.Text = "ma";
        Assert.Equal(["Maharashtra", "Manipur"], picker.Shown.Select(s => s.Name));
        picker.Choose(picker.Shown[1]);
        // Choosing a state already fills the editor's field, before the picker is confirmed.
        Assert.Equal("Manipur", e.InputFieldCountry.Text);
        Tap(picker.BtnConfirm);
        e.PictureRows[4].IsOn = true;
        // The space is dropped on the way, as the ten digits in the request show.
        Enter(e.InputFieldMobile, "9845 000001");
        e.InputFieldName.SetTextWithoutNotify("");   // a cleared display name is sent as the stored one
        Tap(e.BtnSave);
        var sent = Assert.Single(Sent(RPC.EDIT_PROFILE)).GetData<EditProfileReqModel>()!;
        Assert.Equal(("9845000001", "22", "Asha K", "5.png", "365"), (sent.MobNo, sent.StateId, sent.Name, sent.PPic, sent.CountryId));
        Answer(RPC.EDIT_PROFILE, true, new EditProfileResModel { UserId = "u1", UName = "Asha", Name = "Asha K", StateId = "22", MobNo = "9845000001", PPic = "5.png", IsProfileLock = true });
        _client.Step(1);
        // The reply updates the stored profile, and its lock flag is what lets the editor close.
        Assert.Equal(("22", true), (_client.Prefs.GetUserProfile()!.StateId, _client.Prefs.GetUserProfile()!.IsProfileLock));
        Assert.False(e.IsShown);
    }

    [Fact]
    public void A_picked_picture_goes_up_480_pixels_high_and_the_view_shows_the_profile()
    {
        var picker = (Ludo.Engine.Testing.FakeImagePicker)_client.Shell.Platform.ImagePicker;
        var encoder = (Ludo.Engine.Testing.FakePictureEncoder)_client.Shell.Platform.PictureEncoder;
        // The fake picker returns this path when asked, so it must be set before the upload button
        // is tapped.
        picker.NextPath = "/home/asha/me.png";
        var e = OpenEditor(new UserProfileModel { UserId = "u1", Guid = "g1", UName = "Asha", StateId = "21", MobNo = "9845000001" });
        // This player already has a state, so it is shown by name and the button to change it is
        // hidden.
        Assert.False(e.BtnEditCountry.Node.Active);
        Assert.Equal("Maharashtra", e.InputFieldCountry.Text);
        _http.Answer = _ => Reply(true, new UploadMediaModel { ProfilePic = "http://base.test/api/pictures/ab.jpg" });
        Tap(e.BtnUploadPicture);
        Assert.True(_client.Pump(() => _http.Posts.Count == 1));
        // The encoder is given the picked path and the height limit; the upload then carries the
        // encoder's result, not the file's own bytes.
        Assert.Equal(("/home/asha/me.png", 480), encoder.Calls.Single());
        Assert.Contains("ProfilePic=" + Convert.ToBase64String(encoder.Result!), _http.Posts[0].Body);
        // The post is recorded before its answer is handled, so the new address in the profile
        // needs a wait of its own.
        Assert.True(_client.Pump(() => _client.Prefs.GetUserProfile()!.PPic == "http://base.test/api/pictures/ab.jpg"));

        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", UName = "Asha", WinR = "62.5", RefferCode = "ASHA42", Coins = 120.5 });
        var v = Screens.Profile;
        v.InitDialog();
        Assert.Equal(("62.5%", "Player ID: u1", "Refer Code: ASHA42", "120.5"), (v.TxtWinRate.Text, v.TxtPlayerId.Text, v.TxtReferCode.Text, v.TxtCoins.Text));
    }
}
