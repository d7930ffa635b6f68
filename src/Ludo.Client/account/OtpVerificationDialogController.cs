using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The registration OTP dialog: completes a registration the server has accepted with the OTP texted to the
/// number. The first OTP was asked for by the registration form; this dialog asks for the resends.
/// </summary>
public sealed class OtpVerificationDialogController : OtpDialogBase
{
    private RegisterReqModel? _pending;

    public Button BtnSignup { get; private set; } = null!;

    public static OtpVerificationDialogController Create(Node parent)
    {
        var c = Build<OtpVerificationDialogController>(parent, "OtpVerificationDialog", "Verify OTP", "BtnSignup", "Sign Up", out var signup);
        c.BtnSignup = signup;
        return c;
    }

    public void InitDialog(RegisterReqModel registerReqModel, string otp)
    {
        _pending = registerReqModel;
        // The reply's code is not filled in: the player types the one the text message brought.
        InputFieldOtp.Text = "";
        TxtMobile.Text = "OTP sent to " + (registerReqModel.MobNo ?? "").Trim();
        Show();
    }

    protected override void Resend()
    {
        if (_pending is null) return;
        Loop.Rpc()?.GetOtp(new OtpReqModel
        {
            MobNo = _pending.MobNo?.Trim(),
            UName = _pending.UName,
            PIN = _pending.PIN,
            OTPType = nameof(OtpType.Reg),
        }, _ => OnOtpSent());
    }

    protected override void OnAction()
    {
        var otp = EnteredOtp();
        if (otp is null || _pending is null) return;
        _pending.Otp = otp;
        Loop.Rpc()?.RegisterUser(_pending, _ =>
        {
            HideDialog();
            Loop.AppManager()?.LoadScene(Constant.SCENE_LOBBY);
        });
    }
}
