using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The OTP sign-in dialog: asks the server to text a sign-in OTP to the number, then signs in with the code
/// the player enters (or the incoming-message banner fills in) and opens the lobby.
/// </summary>
public sealed class OtpLoginVerificationDialogController : OtpDialogBase
{
    public const string FailedToConnect = "Failed to Connect to server";

    private string _mobile = "";
    private bool _isRememberMe;

    public Button BtnLogin { get; private set; } = null!;

    /// <summary>The number the dialog signs in (as passed in, trimmed by the screen).</summary>
    public string Mobile => _mobile;

    public static OtpLoginVerificationDialogController Create(Node parent)
    {
        var c = Build<OtpLoginVerificationDialogController>(parent, "OtpLoginVerificationDialog", "Verify OTP", "BtnLogin", "Login", out var login);
        c.BtnLogin = login;
        return c;
    }

    public void InitDialog(string mobile, bool isRememberMe, string otp)
    {
        _mobile = mobile;
        _isRememberMe = isRememberMe;
        InputFieldOtp.Text = (otp ?? "").Trim();
        TxtMobile.Text = "OTP sent to " + mobile.Trim();
        RequestOtp();
        Show();
    }

    private void RequestOtp() => Loop.Rpc()?.GetOtp(new OtpReqModel { MobNo = _mobile.Trim(), OTPType = nameof(OtpType.Login) }, _ => { });

    protected override void Resend() =>
        Loop.Rpc()?.GetOtp(new OtpReqModel { MobNo = _mobile.Trim(), OTPType = nameof(OtpType.Login) }, _ => OnOtpSent());

    protected override void OnAction()
    {
        var otp = EnteredOtp();
        if (otp is null) return;
        var prefs = Loop.Preferences();
        var request = new LoginReqModel
        {
            MobNo = _mobile.Trim(),
            Pin = otp,
            DeviceId = Loop.Platform.Device.DeviceId,
            DeviceToken = prefs.GetFcmToken(),
        };
        var app = Loop.AppManager();
        // Leaving offline mode here also lets the connection reconnect by itself again.
        if (app is { IsOfflineMode: true }) app.SetOfflineMode(false);
        var server = Loop.ServerManager();
        if (server is null) return;
        server.Connect(() => Loop.Rpc()?.LoginUser(request, _ =>
        {
            prefs.SaveLoginCred(_isRememberMe ? new LoginReqModel { MobNo = _mobile, Pin = otp } : null);
            HideDialog();
            Loop.AppManager()?.LoadScene(Constant.SCENE_LOBBY);
        }, null), _ => Loop.AppManager()?.ShowToast(FailedToConnect));
    }
}
