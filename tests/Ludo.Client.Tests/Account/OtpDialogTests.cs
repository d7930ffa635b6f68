/*
 * Runs the sign-in screen and the OTP dialogs in a headless NetClient whose hub is a fake, so no
 * server or clock is involved. A test types into fields, taps nodes through the loop's input and
 * moves time with Step; requests are read back from what the hub recorded, and replies are sealed
 * and fed in through the hub. Frames matter: a tap or reply is followed by Update(0), which lets
 * it take effect without moving the countdowns. Each test gets its own client, disposed
 * afterwards.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Account;

/// <summary>The sign-in screen and the OTP dialogs over a fake hub: entry rules, countdowns, messages.</summary>
public sealed class OtpDialogTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    /// <summary>
    /// The client also supplies the payload sealing, so the helpers below seal replies and open
    /// requests with the same object the client uses.
    /// </summary>
    private readonly NetClient _client;
    private readonly LoginDialogController _screen;

    public OtpDialogTests()
    {
        // Starting in the login scene is what puts the sign-in controller on the canvas for the
        // next line to find.
        _client = new NetClient("127.0.0.1:1", _hub, startInLogin: true);
        _screen = _client.Loop.Canvas.GetComponentInChildren<LoginDialogController>()!;
    }

    public void Dispose() => _client.Dispose();

    private void Tap(Node node)
    {
        // A tap that does not land fails here with the node's name, rather than later as a
        // puzzling missing request or toast.
        Assert.True(_client.Loop.Input.Tap(node), "the tap on " + node.Name + " did not land");
        _client.Loop.Update(0);
    }

    private void Answer(string method, bool status, object? data, string? message = null)
    {
        // The reply is matched to its request by method name, as no request id is passed.
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Opens each recorded request and keeps those for one method, in sending order. Repeats are
    /// kept, so a test can count resends or show that nothing was sent.
    /// </summary>
    private List<BaseDataModel> Sent(string method) => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument))
        .Where(e => e.Method == method)
        .ToList();

    /// <summary>
    /// Types the number, taps login and answers the code request. The dialog is returned even when
    /// the number was refused and it stayed hidden, so callers that pass a bad number must check
    /// IsShown.
    /// </summary>
    private OtpLoginVerificationDialogController OpenOtp(string mobile = "9000000001")
    {
        _screen.InputFieldMobileNo.Text = mobile;
        Tap(_screen.BtnLogin.Node);
        // The request's loader stays until the answer.
        if (_screen.OtpDialog.IsShown) Answer(RPC.GET_OTP, true, new OtpResModel { MobileNo = mobile });
        // This half second already counts against the resend countdown, which the countdown test
        // has to allow for.
        _client.Step(0.5);
        return _screen.OtpDialog;
    }

    /// <summary>
    /// The empty and the nine-character number fall short of ten, so neither may reach the hub.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("900000000", false)]
    [InlineData("9000000001", true)]
    public void Only_a_ten_character_number_opens_the_otp_dialog_which_asks_for_a_sign_in_code(string mobile, bool opens)
    {
        var otp = OpenOtp(mobile);
        Assert.Equal(opens, otp.IsShown);
        if (!opens)
        {
            // A refusal shows as a toast on the screen and no code is requested.
            Assert.Equal(LoginDialogController.InvalidMobile, _client.App.CurrentToast);
            Assert.Empty(Sent(RPC.GET_OTP));
            return;
        }
        var request = Sent(RPC.GET_OTP).Single().GetData<OtpReqModel>()!;
        Assert.Equal((mobile, "Login"), (request.MobNo, request.OTPType));
    }

    /// <summary>
    /// The code must be exactly four characters here: 12345 is refused too, unlike in the mobile
    /// verification dialog, which wants five or more.
    /// </summary>
    [Theory]
    [InlineData("123", false)]
    [InlineData("12345", false)]
    [InlineData("1234", true)]
    public void Only_a_four_character_code_signs_in_and_the_request_carries_number_code_and_device(string code, bool sent)
    {
        var otp = OpenOtp();
        otp.InputFieldOtp.Text = code;
        Tap(otp.BtnLogin.Node);
        var logins = Sent(RPC.LOGIN_USER);
        if (!sent)
        {
            Assert.Equal(OtpDialogBase.InvalidOtp, _client.App.CurrentToast);
            Assert.Empty(logins);
            return;
        }
        var login = logins.Single().GetData<LoginReqModel>()!;
        // The number comes from the sign-in screen, not from the OTP dialog, and the device id
        // from the client's platform.
        Assert.Equal(("9000000001", code, _client.Loop.Platform.Device.DeviceId), (login.MobNo, login.Pin, login.DeviceId));
    }

    [Fact]
    public void The_resend_countdown_runs_from_60_to_resend_otp_and_a_successful_resend_starts_it_again()
    {
        var otp = OpenOtp();
        Assert.Equal(("Resend 60s", OtpDialogBase.OtpSent, false), (otp.TxtResendOtp.Text, otp.TxtErrorMsg.Text, otp.BtnResendOtp.Interactable));
        // With the half second spent in OpenOtp, 30.55 s have passed and 29.45 s remain, shown as
        // 30.
        _client.Step(30.05);
        Assert.Equal("Resend 30s", otp.TxtResendOtp.Text);
        // The total is now 60.55 s, just past the end, so the button opens and the caption loses
        // its number.
        _client.Step(30);
        Assert.Equal((OtpDialogBase.ResendOtp, OtpDialogBase.NoOtpYet, true), (otp.TxtResendOtp.Text, otp.TxtErrorMsg.Text, otp.BtnResendOtp.Interactable));
        Assert.Equal(OtpDialogBase.ResendColour, otp.TxtErrorMsg.Color);

        Tap(otp.BtnResendOtp.Node);
        Assert.Equal(2, Sent(RPC.GET_OTP).Count);
        // Sending the second request does not restart the countdown; only the successful answer
        // below does.
        Assert.Equal(OtpDialogBase.ResendOtp, otp.TxtResendOtp.Text);
        Answer(RPC.GET_OTP, true, new OtpResModel { MobileNo = "9000000001" });
        Assert.Equal(("Resend 60s", OtpDialogBase.OtpSent), (otp.TxtResendOtp.Text, otp.TxtErrorMsg.Text));

        Tap(otp.BtnBack.Node);
        Assert.False(otp.IsShown);
        // Going back must also stop the countdown, not just hide the dialog.
        Assert.False(otp.IsCountingDown);
    }

    [Fact]
    public void Google_sign_in_asks_for_the_first_missing_agreement_only()
    {
        // Both agreements are missing at this point, yet only the terms are asked for and only
        // their warning shows.
        Tap(_screen.BtnGoogle.Node);
        Assert.Equal(LoginDialogController.AgreeToTerms, _client.App.CurrentToast);
        Assert.True(_screen.ToggleUserAgreement.Node.FindChild("Warning")!.ActiveInHierarchy);
        Assert.False(_screen.Toggle18YearsAgreement.Node.FindChild("Warning")!.ActiveInHierarchy);

        // Ticking the box clears its warning at once, so the next Google tap moves on to the age
        // agreement.
        Tap(_screen.ToggleUserAgreement.Node);
        Assert.False(_screen.ToggleUserAgreement.Node.FindChild("Warning")!.ActiveInHierarchy);
        Tap(_screen.BtnGoogle.Node);
        Assert.Equal(LoginDialogController.ConfirmAge, _client.App.CurrentToast);
        Assert.True(_screen.Toggle18YearsAgreement.Node.FindChild("Warning")!.ActiveInHierarchy);
    }

    /// <summary>
    /// A plug-in whose sign-in has already finished with the given answer when it is called, so the
    /// test need not complete it separately.
    /// </summary>
    private sealed class FakeGoogle(string answer) : IGoogleSignInPlugin
    {
        public int SignOuts;

        public Task<string> LoginAsync(CancellationToken cancellation = default) => Task.FromResult(answer);

        public Task<string> LogoutAsync(CancellationToken cancellation = default)
        {
            SignOuts++;
            return Task.FromResult("""{"status":true}""");
        }
    }

    /// <summary>
    /// An error code such as invalid_grant is replaced by the general message, whereas an error
    /// written as a sentence reaches the user unchanged. The first answer has no status field and
    /// still registers, because it carries an id.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"g-77","email":"asha@example.com","displayName":"Asha","idToken":"tok","nonce":"n1"}""", true, null)]
    [InlineData("""{"status":false,"error":"invalid_grant"}""", false, LoginDialogController.GoogleNotCompleted)]
    [InlineData("""{"status":false,"error":"The browser could not be opened for Google sign-in."}""", false, "The browser could not be opened for Google sign-in.")]
    public void Google_sign_in_with_both_agreements_registers_the_account_with_its_token_and_a_result_without_id_says_why(string answer, bool registers, string? toast)
    {
        // The fake has to be in place before the Google button is tapped, since that tap starts
        // the sign-in.
        _client.Shell.UseGoogleSignIn(new FakeGoogle(answer));
        Tap(_screen.ToggleUserAgreement.Node);
        Tap(_screen.Toggle18YearsAgreement.Node);
        Tap(_screen.BtnGoogle.Node);
        // The plug-in's answer comes back through the loop, so frames are run until no receiver is
        // waiting.
        Assert.True(_client.Pump(() => _client.Shell.Google.PendingReceivers == 0));
        // The request goes out once the hub is open: the fake opens at once and its news lands within frames.
        for (var i = 0; i < 3; i++) _client.Loop.Update(0);
        var sent = Sent(RPC.REGISTER_USER);
        if (!registers)
        {
            Assert.Empty(sent);
            Assert.Equal(toast, _client.App.CurrentToast);
            return;
        }
        var request = sent.Single().GetData<RegisterReqModel>()!;
        // The account id is sent twice, as login id and as PIN.
        Assert.Equal(("g-77", "g-77", "Asha", "asha@example.com", "tok"), (request.LoginId, request.PIN, request.UName, request.Email, request.IdToken));
    }

    [Fact]
    public void A_text_to_another_number_shows_no_banner_and_one_to_the_number_being_signed_in_does()
    {
        // Opening the dialog makes 9000000001 the number being signed in, the one that texts are
        // compared with.
        var otp = OpenOtp();
        _client.Shell.OnTextSent("9111111111", "4321 is your code");
        Assert.False(_client.Shell.SmsBanner.IsShown);
        // The country prefix and the space do not prevent the match with the ten digits typed.
        _client.Shell.OnTextSent("+91 9000000001", "4321 is your code");
        Assert.True(_client.Shell.SmsBanner.IsShown);
        // Tapping the banner copies only the code, 4321, into the field, not the whole text.
        Tap(_client.Shell.SmsBanner.BtnSmsBanner.Node);
        Assert.Equal("4321", otp.InputFieldOtp.Text);
    }

    /// <summary>
    /// In the third text 123 is too short. In the fourth the 13 digits form one group that is too
    /// long, and no eight of them are cut out as a code. In the second the first group that fits,
    /// 987654, wins.
    /// </summary>
    [Theory]
    [InlineData("4321 is your Ludo one-time password.", "4321")]
    [InlineData("Your code: 987654 (valid 5 minutes)", "987654")]
    [InlineData("Call 123 now", null)]
    [InlineData("Order 1234567890123 shipped", null)]
    public void The_code_of_a_message_is_its_first_group_of_four_to_eight_digits(string text, string? code)
    {
        Assert.Equal(code, SmsBanner.CodeOf(text));
    }

    [Fact]
    public void The_offline_guest_entry_from_the_no_internet_offer_opens_the_lobby_as_a_guest()
    {
        // Connectivity is taken away before the tap, so a valid number leads to the offline offer
        // instead of the OTP dialog.
        _client.Reachability.IsInternetReachable = false;
        _screen.InputFieldMobileNo.Text = "9000000001";
        Tap(_screen.BtnLogin.Node);
        var confirm = _client.Dialogs.ConfirmationDialog;
        Assert.Equal((LoginDialogController.NoInternetTitle, LoginDialogController.NoInternetMessage), (confirm.TxtTitle.Text, confirm.TxtMessage.Text));
        Assert.False(_screen.OtpDialog.IsShown);
        _client.Step(0.5);
        Tap(confirm.BtnConfirm.Node);
        _client.Step(0.1);
        Assert.Equal(Constant.SCENE_LOBBY, _client.Scene);
        // The guest's profile is stored in the preferences with the fixed id 1, without any answer
        // from the hub.
        var guest = _client.Prefs.GetUserProfile()!;
        Assert.Equal((UserType.Guest, "1", "Guest"), (guest.userType, guest.UserId, guest.UName));
        Assert.True(_client.App.IsOfflineMode);
    }
}

/// <summary>The mobile verification dialog: which buttons may be pressed and what its countdown does.</summary>
public sealed class MobileVerificationDialogTests : IDisposable
{
    /// <summary>
    /// Drives the mobile verification dialog directly, without the sign-in screen. The constructor
    /// connects the client, creates the dialog and counts successes in Verified; each test then
    /// fills the fields, taps, and answers through the fake hub.
    /// </summary>
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;
    private readonly MobileVerificationDialogController _dialog;

    public MobileVerificationDialogTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        // This client does not start in the login scene, so the test connects it itself. The frame
        // after it lets the connection settle before the dialog sends anything.
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        _dialog = MobileVerificationDialogController.Create(_client.Root);
        _dialog.InitDialog(() => Verified++);
        _client.Step(0.5);
    }

    private int Verified { get; set; }

    public void Dispose() => _client.Dispose();

    private void Answer(bool status, string? message)
    {
        // Asking for a code and checking one are both answered under this one method, so the
        // dialog has to know which of the two it is waiting for.
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, RPC.MOBILE_VERIFICATION, status, message, (object?)null)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// A four-character code is too short and five are enough, but the last case shows that a good
    /// code does not open the verify button while the number is only nine characters long.
    /// </summary>
    [Theory]
    [InlineData("9000000001", "1234", true, false)]
    [InlineData("9000000001", "12345", true, true)]
    [InlineData("900000000", "12345", false, false)]
    public void Get_otp_wants_ten_characters_and_verify_five_or_more(string mobile, string otp, bool getOtp, bool verify)
    {
        _dialog.InputFieldMobileNo.Text = mobile;
        _dialog.InputFieldOtp.Text = otp;
        // Refresh works out again which buttons may be pressed after the fields were set from
        // code.
        _dialog.Refresh();
        Assert.Equal((getOtp, verify), (_dialog.BtnGetOtp.Interactable, _dialog.BtnVerify.Interactable));
    }

    [Fact]
    public void The_request_countdown_locks_the_number_and_closing_restores_the_dialog_at_once()
    {
        _dialog.InputFieldMobileNo.Text = "9000000001";
        _dialog.Refresh();
        Assert.True(_client.Loop.Input.Tap(_dialog.BtnGetOtp.Node));
        _client.Loop.Update(0);
        Answer(true, null);
        Assert.Equal(MobileVerificationDialogController.OtpSentNote, _dialog.TxtNote.Text);
        // One whole second of the 60 has passed, hence 59; the button and the number field stay
        // locked while it runs.
        _client.Step(1.05);
        Assert.Equal(("59 s", false, false), (_dialog.TxtGetOtp.Text, _dialog.BtnGetOtp.Interactable, _dialog.InputFieldMobileNo.Interactable));

        // No time is stepped after closing: the caption, the unlocked field and the emptied texts
        // must be there immediately, although the countdown was still running.
        _dialog.HideDialog();
        Assert.Equal((MobileVerificationDialogController.GetOtpCaption, true, "", ""),
            (_dialog.TxtGetOtp.Text, _dialog.InputFieldMobileNo.Interactable, _dialog.InputFieldMobileNo.Text, _dialog.TxtNote.Text));
    }

    [Fact]
    public void A_text_to_the_number_being_verified_comes_as_a_banner_that_fills_the_code()
    {
        // Typing the number is enough for its texts to be recognised; no code has been requested
        // in this test.
        _dialog.InputFieldMobileNo.Text = "9000000001";
        _client.Shell.OnTextSent("9222222222", "55555 is your code");
        Assert.False(_client.Shell.SmsBanner.IsShown);
        _client.Shell.OnTextSent("+91 9000000001", "55555 is your code");
        Assert.True(_client.Shell.SmsBanner.IsShown);
        Assert.True(_client.Loop.Input.Tap(_client.Shell.SmsBanner.BtnSmsBanner.Node));
        _client.Loop.Update(0);
        Assert.Equal("55555", _dialog.InputFieldOtp.Text);
        // Filling the code from the banner updates the buttons by itself, as the test makes no
        // Refresh call here.
        Assert.True(_dialog.BtnVerify.Interactable);
    }

    [Fact]
    public void A_refused_verification_shows_the_message_in_yellow_and_a_verified_number_reports_success()
    {
        _dialog.InputFieldMobileNo.Text = "9000000001";
        _dialog.InputFieldOtp.Text = "12345";
        _dialog.Refresh();
        Assert.True(_client.Loop.Input.Tap(_dialog.BtnVerify.Node));
        _client.Loop.Update(0);
        Answer(false, "Wrong OTP");
        // The verify button stays usable after a refusal, so the second tap below can retry
        // without retyping.
        Assert.Equal(("Wrong OTP", MobileVerificationDialogController.NoteYellow, true), (_dialog.TxtNote.Text, _dialog.TxtNote.Color, _dialog.BtnVerify.Interactable));

        Assert.True(_client.Loop.Input.Tap(_dialog.BtnVerify.Node));
        _client.Loop.Update(0);
        Answer(true, null);
        // Exactly one success is reported, which also shows that the earlier refusal did not run
        // the callback.
        Assert.Equal(1, Verified);
        Assert.Equal(MobileVerificationDialogController.Verified, _client.App.CurrentToast);
    }
}
