/*
 * Collects the details of a new account and asks the server to text an OTP for it. InitDialog
 * stores the caller's callback and starts with the Get OTP button disabled. Finishing the referral
 * field sends the code for validation, and a positive answer enables the button; GetOtp then
 * checks the other input and sends the request. On the reply a RegisterReqModel is handed to the
 * callback, and the caller carries on from there: this dialog neither registers the player nor
 * hides itself at that point.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// Registration by mobile number over the sign-in screen: user name, number, PIN and a referral code the server
/// must accept before the one-time password can be asked for. The OTP dialog then completes it.
/// </summary>
public sealed class RegistrationDialogController : WalletDialog
{
    public const string Title = "Register";
    public const string Mandatory = "All fields are mandatory!";
    public const string AgreeToTerms = "Please agree to the terms and conditions before Registering!";
    public const string InvalidMobile = "Invalid Mobile No.!";

    /// <summary>Words a user name may not contain, removed in this order.</summary>
    public static readonly string[] Banned = ["chor", "fake", "vexa", "fraud", "cheater"];

    /// <summary>
    /// Null is allowed: the OTP is then still requested, but nothing follows the reply.
    /// </summary>
    private Action<RegisterReqModel>? _otpSent;
    private string? _privacyUrl;
    private string? _termsUrl;

    public Label TxtAppVersion { get; private set; } = null!;
    public InputField InputFieldUsername { get; private set; } = null!;
    public InputField InputFieldMobileNo { get; private set; } = null!;
    public InputField InputFieldPin { get; private set; } = null!;
    public InputField InputFieldReferral { get; private set; } = null!;
    public Toggle ToggleUserAgreement { get; private set; } = null!;
    public Button BtnBack { get; private set; } = null!;
    public Button BtnGetOtp { get; private set; } = null!;
    public Button BtnLoginNow { get; private set; } = null!;
    public Button BtnPrivacyPolicy { get; private set; } = null!;
    public Button BtnUserAgreement { get; private set; } = null!;

    public static RegistrationDialogController Create(Node parent)
    {
        var c = Build<RegistrationDialogController>(parent, "RegistrationDialog", new Vector2(640, 1080), Title, closeButton: false);
        var p = c.Panel;
        c.BtnBack = Ui.IconButton(p, "BtnBack", ShellSprites.IconBack, new Vector2(-282, -492), 72, null);
        Caption(p, "TxtUsernameCaption", "User name", new Vector2(0, -400), 560);
        c.InputFieldUsername = Field(p, "InputFieldUsername", "Your name in the game", new Vector2(0, -345), 560, limit: 20);
        Caption(p, "TxtMobileCaption", "Mobile number", new Vector2(0, -270), 560);
        c.InputFieldMobileNo = Field(p, "InputFieldMobileNo", "10-digit mobile number", new Vector2(0, -215), 560, ContentType.IntegerNumber, 10);
        Caption(p, "TxtPinCaption", "PIN (optional)", new Vector2(0, -140), 560);
        c.InputFieldPin = Field(p, "InputFieldPin", "PIN for signing in", new Vector2(0, -85), 560, ContentType.Pin, 12);
        Caption(p, "TxtReferralCaption", "Referral code", new Vector2(0, -10), 560);
        c.InputFieldReferral = Field(p, "InputFieldReferral", "Code of the friend who invited you", new Vector2(0, 45), 560, limit: 12);
        c.ToggleUserAgreement = Ui.CheckToggle(p, "ToggleUserAgreement", "I accept the terms and the privacy policy", new Vector2(0, 140), new Vector2(560, 60), fontSize: 26);
        c.BtnUserAgreement = Link(p, "BtnUserAgreement", "Terms", new Vector2(-120, 200), new Vector2(200, 44), 26);
        c.BtnPrivacyPolicy = Link(p, "BtnPrivacyPolicy", "Privacy Policy", new Vector2(120, 200), new Vector2(240, 44), 26);
        c.BtnGetOtp = GreenButton(p, "BtnGetOtp", "Get OTP", new Vector2(0, 300), 400);
        c.BtnLoginNow = Link(p, "BtnLoginNow", "Have an account? Sign in", new Vector2(0, 390), new Vector2(400, 50), 28);
        c.TxtAppVersion = Ui.Label(p, "TxtAppVersion", "", new Vector2(0, 470), new Vector2(560, 36), 24, Ui.TextDim);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    private static Button Link(Node parent, string name, string caption, Vector2 position, Vector2 size, float fontSize)
    {
        // The label's own node gets the Button, so the text itself is what the player taps.
        var label = Ui.Label(parent, name, caption, position, size, fontSize, Ui.Gold, bold: true);
        return label.Node.AddComponent<Button>();
    }

    /// <summary>The user-name filter: trimmed, then each banned word removed in turn.</summary>
    public static string FilterName(string text)
    {
        // The profile editor uses this filter as well, so a change to Banned or to these steps
        // affects both dialogs. "fakeravi" becomes "ravi", and a name that is nothing but a banned
        // word becomes empty, which GetOtp refuses.
        var name = text.Trim();
        foreach (var word in Banned) name = name.Replace(word, "", StringComparison.Ordinal);
        return name;
    }

    public void InitDialog(Action<RegisterReqModel>? onOtpSent)
    {
        _otpSent = onOtpSent;
        Detach();
        InputFieldUsername.SetTextWithoutNotify("");
        InputFieldMobileNo.SetTextWithoutNotify("");
        InputFieldPin.SetTextWithoutNotify("");
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Every showing starts with the code unconfirmed: the button comes alive only after
        // OnReferralEntered has had a positive answer.
        SetPressable(BtnGetOtp, false);
        TxtAppVersion.Text = App?.GetAppVersion() ?? "";
        // Both page addresses are read once per showing and kept in fields, from which the link
        // handlers take them at the tap.
        var contact = Prefs.GetContactUsData();
        (_privacyUrl, _termsUrl) = (contact.PrivacyPolicyUrl, contact.TermsUrl);

        Action<string> name = t =>
        {
            var clean = FilterName(t);
            // Written back without notify, so the correction does not set off this handler a
            // second time.
            if (clean != t) InputFieldUsername.SetTextWithoutNotify(clean);
        };
        // Emptying the code disables the button at once, because OnReferralEntered returns early
        // on short text and would leave it as it was.
        Action<string> referral = t => { if (t.Length == 0) SetPressable(BtnGetOtp, false); };
        Action<string> referralEnd = OnReferralEntered;
        Action<bool> agreed = _ => ToggleUserAgreement.PlayClick();
        While(() => InputFieldUsername.ValueChanged += name, () => InputFieldUsername.ValueChanged -= name);
        While(() => InputFieldReferral.ValueChanged += referral, () => InputFieldReferral.ValueChanged -= referral);
        While(() => InputFieldReferral.EndEdit += referralEnd, () => InputFieldReferral.EndEdit -= referralEnd);
        While(() => ToggleUserAgreement.ValueChanged += agreed, () => ToggleUserAgreement.ValueChanged -= agreed);
        Click(BtnBack, HideDialog);
        Click(BtnGetOtp, GetOtp, silent: true);
        Click(BtnLoginNow, HideDialog);
        Click(BtnPrivacyPolicy, () => App?.OpenUrl(_privacyUrl));
        Click(BtnUserAgreement, () => App?.OpenUrl(_termsUrl));
    }

    public void HideDialog()
    {
        // The fields are emptied without notify, so the name filter does not run while the dialog
        // is closing.
        InputFieldUsername.SetTextWithoutNotify("");
        InputFieldMobileNo.SetTextWithoutNotify("");
        InputFieldPin.SetTextWithoutNotify("");
        Node.SetAsFirstSibling();
        HideNow();
    }

    private void OnReferralEntered(string text)
    {
        // Text of up to two characters is not sent: "AB" leaves the button as it was, while "ABC"
        // goes to the server.
        if (text.Length <= 2) return;
        // The reply sets the button both ways: acceptance enables it, and a refusal disables it
        // again and shows the server's message, or empty text if there is none.
        Rpc?.ValidateReferral(text.Trim(), (ok, message) =>
        {
            if (!ok) Toast(message ?? "");
            SetPressable(BtnGetOtp, ok);
        });
    }

    private void GetOtp()
    {
        // PIN and referral code are left out of this check: the PIN is optional, and the code is
        // dealt with by the button's state.
        if (InputFieldUsername.Text.Length == 0 || InputFieldMobileNo.Text.Length == 0)
        {
            Toast(Mandatory);
            return;
        }
        if (!ToggleUserAgreement.IsOn)
        {
            Toast(AgreeToTerms);
            return;
        }
        // Length is checked last, so a nine-digit number with the box unticked first brings the
        // request to agree, and InvalidMobile only on the next try.
        if (InputFieldMobileNo.Text.Length != 10)
        {
            Toast(InvalidMobile);
            return;
        }
        // The model passed on by the reply has no Otp yet; OtpVerificationDialogController fills
        // it in before it calls RegisterUser.
        Rpc?.GetOtp(new OtpReqModel
        {
            MobNo = InputFieldMobileNo.Text.Trim(),
            UName = InputFieldUsername.Text.Trim(),
            PIN = InputFieldPin.Text.Trim(),
            ReferralCode = InputFieldReferral.Text.Trim(),
            OTPType = nameof(OtpType.Reg),
        }, _ =>
        {
            // The fields as they are when the reply comes.
            _otpSent?.Invoke(new RegisterReqModel
            {
                UName = InputFieldUsername.Text.Trim(),
                MobNo = InputFieldMobileNo.Text.Trim(),
                PIN = InputFieldPin.Text.Trim(),
                ReferralCode = InputFieldReferral.Text.Trim(),
                DeviceId = Loop.Platform.Device.DeviceId,
                DeviceToken = Prefs.GetFcmToken(),
            });
        });
    }
}
