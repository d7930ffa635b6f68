/*
 * Builds the sign-in screen and takes the player from it to the lobby. Build puts the background,
 * this screen and the two OTP dialogs under one root; whenever the component is enabled,
 * InitDialog resets the stored profile and the number field and checks the network. A mobile
 * number goes on to the OTP dialog, Google sign-in registers over the RPC layer and loads the
 * lobby from here, and registration and PIN reset open forms of the wallet screens. Without
 * network a confirmation offers guest entry instead. InitDialog writes to the controls that
 * BuildScreen creates, so they must exist before it runs.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The sign-in screen: a mobile number and a one-time password (the password dialog opens from here), Google
/// sign-in, the links of the contact record, and the offline guest entry when the device has no network.
/// Showing it forgets the saved sign-in.
/// </summary>
public sealed class LoginDialogController : Component
{
    public const string InvalidMobile = "Invalid Mobile No. or PIN!";
    public const string AgreeToTerms = "Please agree to the terms and conditions before Registering!";
    public const string ConfirmAge = "Please confirm your age to be 18 years and above!";
    public const string NoInternetTitle = "No Internet";
    public const string NoInternetMessage = "Please proceed to play offline game!";
    public const string RegistrationLater = "Registration is not available yet: sign in with your mobile number and OTP.";
    public const string PinResetLater = "PIN reset is not available yet: sign in with your mobile number and OTP.";
    /// <summary>
    /// OnLogin accepts exactly this many characters, so a 9-digit entry gets the InvalidMobile
    /// toast and no OTP dialog.
    /// </summary>
    public const int MobileLength = 10;

    /// <summary>
    /// The controls are null until BuildScreen assigns them, despite their non-null types; the two
    /// dialogs are assigned by Build right after it.
    /// </summary>
    public Label TxtAppVersion { get; private set; } = null!;
    public InputField InputFieldMobileNo { get; private set; } = null!;
    public Toggle ToggleRememberMe { get; private set; } = null!;
    public Toggle ToggleUserAgreement { get; private set; } = null!;
    public Toggle Toggle18YearsAgreement { get; private set; } = null!;
    public Button BtnLogin { get; private set; } = null!;
    public Button BtnGoogle { get; private set; } = null!;
    public Button BtnRegister { get; private set; } = null!;
    public Button BtnForgotPin { get; private set; } = null!;
    public Button BtnContactUs { get; private set; } = null!;
    public Button BtnPrivacyPolicy { get; private set; } = null!;
    public Button BtnUserAgreement { get; private set; } = null!;
    public OtpLoginVerificationDialogController OtpDialog { get; private set; } = null!;
    public OtpVerificationDialogController RegistrationOtpDialog { get; private set; } = null!;

    /// <summary>Builds the sign-in scene: the screen and the two OTP dialogs over it.</summary>
    public static void Build(Node root)
    {
        var bg = Ui.Sprite(root, "Background", ShellSprites.LobbyBackground, Vector2.Zero, new Vector2(720, 1280));
        // With the aspect kept, a window of another shape than 720 x 1280 would show bare edges;
        // the picture is stretched over the whole root instead.
        bg.PreserveAspect = false;
        bg.Node.Stretch();
        var screen = Ui.Fill(root, "LoginDialog");
        var c = screen.AddComponent<LoginDialogController>();
        c.BuildScreen(screen);
        // Created after the screen on the same root, so both dialogs start as later siblings than
        // the screen they cover.
        c.OtpDialog = OtpLoginVerificationDialogController.Create(root);
        c.RegistrationOtpDialog = OtpVerificationDialogController.Create(root);
    }

    private void BuildScreen(Node screen)
    {
        Ui.Sprite(screen, "ImgAppLogo", ShellSprites.AppLogo, new Vector2(0, -440), new Vector2(400, 285));
        var card = Ui.Card(screen, "LoginPanel", new Vector2(640, 760), "Sign In", out _);
        // Offsets count from the parent's centre with y growing downwards: a card 760 high at y
        // 150 spans -230 to 530, which leaves the links at 575 and the version at 615 below it.
        card.Position = new Vector2(0, 150);

        Ui.Label(card, "TxtMobileCaption", "Mobile number", new Vector2(0, -250), new Vector2(560, 44), 30, Ui.TextDim, align: TextAlign.Left);
        InputFieldMobileNo = Ui.TextField(card, "InputFieldMobileNo", new Vector2(0, -185), new Vector2(560, 86), "10-digit mobile number",
            ContentType.IntegerNumber, MobileLength, 40);
        ToggleRememberMe = Ui.CheckToggle(card, "ToggleRememberMe", "Remember me", new Vector2(0, -110), new Vector2(560, 56));
        BtnLogin = Ui.Button(card, "BtnLogin", "Get OTP", new Vector2(0, -25), new Vector2(560, 92), Ui.Green, Ui.GreenDark, OnLogin);

        Ui.Label(card, "TxtOr", "or", new Vector2(0, 55), new Vector2(200, 40), 30, Ui.TextDim);
        BtnGoogle = Ui.Button(card, "BtnGoogle", "Sign in with Google", new Vector2(0, 130), new Vector2(560, 88), Color.FromHex("#F8F9FA"),
            Color.FromHex("#B8B9C4"), OnGoogle, silent: true, fontSize: 36);
        // The caption is found by its child name; if the child or its label is missing, the button
        // simply keeps its default text style.
        if (BtnGoogle.Node.FindChild("Caption")?.GetComponent<Label>() is { } google)
        {
            google.Color = Color.FromHex("#3C4043");
            google.OutlineWidth = 0;
        }
        // A radius of 28 on a 56-unit square makes a disc. It takes no raycasts, so it does not
        // catch a press meant for the button under it.
        Ui.Rect(BtnGoogle.Node, "GoogleMark", new Vector2(-228, 0), new Vector2(56, 56), Color.White, 28).RaycastTarget = false;
        Ui.Label(BtnGoogle.Node, "GoogleG", "G", new Vector2(-228, 0), new Vector2(56, 56), 40, Color.FromHex("#4285F4"), bold: true);
        ToggleUserAgreement = AgreementToggle(card, "ToggleUserAgreement", "I agree to the Terms & Conditions", 215);
        Toggle18YearsAgreement = AgreementToggle(card, "Toggle18YearsAgreement", "I am 18 years of age or older", 275);

        BtnRegister = Ui.TextButton(card, "BtnRegister", "New here? Register", new Vector2(-150, 340), new Vector2(280, 50), OnRegister, fontSize: 30);
        BtnForgotPin = Ui.TextButton(card, "BtnForgotPin", "Forgot PIN?", new Vector2(170, 340), new Vector2(240, 50), OnForgotPin, fontSize: 30);

        BtnContactUs = Ui.TextButton(screen, "BtnContactUs", "Contact Us", new Vector2(-220, 575), new Vector2(200, 50),
            () => OpenLink(c => c.Messenger), fontSize: 30, color: Ui.TextDim);
        BtnPrivacyPolicy = Ui.TextButton(screen, "BtnPrivacyPolicy", "Privacy Policy", new Vector2(0, 575), new Vector2(220, 50),
            () => OpenLink(c => c.PrivacyPolicyUrl), silent: true, fontSize: 30, color: Ui.TextDim);
        BtnUserAgreement = Ui.TextButton(screen, "BtnUserAgreement", "Terms of Use", new Vector2(220, 575), new Vector2(200, 50),
            () => OpenLink(c => c.TermsUrl), silent: true, fontSize: 30, color: Ui.TextDim);
        TxtAppVersion = Ui.Label(screen, "TxtAppVersion", "", new Vector2(0, 615), new Vector2(600, 40), 30, Ui.TextDim);
    }

    /// <summary>An agreement check with its warning mark as the first child, shown while it blocks Google sign-in.</summary>
    private Toggle AgreementToggle(Node card, string name, string caption, float y)
    {
        var toggle = Ui.CheckToggle(card, name, caption, new Vector2(0, y), new Vector2(560, 52), fontSize: 30);
        var mark = Ui.Label(toggle.Node, "Warning", "!", new Vector2(-300, 0), new Vector2(36, 52), 40, Ui.LossRed, bold: true);
        mark.Node.SetSiblingIndex(0);
        mark.Node.SetActive(false);
        // Ticking the box clears its mark at once. Unticking does not bring the mark back; that
        // waits for Agreed at the next Google press.
        toggle.ValueChanged += on =>
        {
            this.PlayClick();
            if (on) Warning(toggle).SetActive(false);
        };
        return toggle;
    }

    /// <summary>
    /// The name must match the label made in AgreementToggle, so pass only toggles built there: for
    /// another one the lookup gives null in spite of the non-null return type.
    /// </summary>
    private static Node Warning(Toggle toggle) => toggle.Node.FindChild("Warning")!;

    private PreferenceManager Prefs => Loop.Preferences();

    /// <summary>
    /// Activating the node is enough to run the whole reset, stored profile included, so do not
    /// toggle this node just to hide the screen briefly.
    /// </summary>
    protected override void OnEnable() => InitDialog();

    /// <summary>Shows the screen: forgets the saved sign-in and the profile, then checks the network.</summary>
    public void InitDialog()
    {
        if (Loop.AppManager() is { } app) app.IsShowNotice = true;
        Prefs.ResetUserProfile();
        Prefs.ClearGiftList();
        Loop.DialogManager()?.HideLoader();
        InputFieldMobileNo.Text = "";
        Node.SetActive(true);
        // Raises the screen over its siblings. The OTP sign-in dialog does the same to itself when
        // shown, so it still lands on top.
        Node.SetAsLastSibling();
        TxtAppVersion.Text = Loop.AppManager()?.GetAppVersion() ?? "";
        // Mirrors whether credentials are stored at this point, without raising ValueChanged,
        // because this is not a press by the player.
        ToggleRememberMe.SetIsOnWithoutNotify(Prefs.GetLoginCred() is not null);
        // Only the marks are cleared; the two agreement boxes keep whatever the player last set.
        Warning(ToggleUserAgreement).SetActive(false);
        Warning(Toggle18YearsAgreement).SetActive(false);
        // The answer can be dropped here because OnLogin, OnRegister and OnForgotPin each check
        // again when pressed.
        ValidateInternetConnection();
    }

    public void HideDialog() => Node.SetActive(false);

    /// <summary>True with network; otherwise offers the offline guest entry and answers false.</summary>
    public bool ValidateInternetConnection()
    {
        // A missing app manager counts as no network.
        if (Loop.AppManager()?.GetInternetStatus() ?? false) return true;
        // The dialog does not hold up the caller: false is returned at once, and guest entry
        // happens later, only if the player picks Yes.
        Loop.DialogManager()?.ShowConfirmationDialog(NoInternetTitle, NoInternetMessage, "Yes", "No", () => EnterOfflineGuest(Loop), null);
        return false;
    }

    /// <summary>The offline guest: a guest profile, offline mode, the lobby.</summary>
    public static void EnterOfflineGuest(MainLoop loop)
    {
        // The guest profile and offline mode are set before the scene loads, so the lobby finds
        // both in place when it starts.
        loop.Preferences().SetUserProfile(GuestProfile.Create());
        var app = loop.AppManager();
        app?.SetOfflineMode(true);
        app?.LoadScene(Constant.SCENE_LOBBY);
    }

    private void OnLogin()
    {
        if (!ValidateInternetConnection()) return;
        var text = InputFieldMobileNo.Text ?? "";
        if (text.Length == 0 || text.Length != MobileLength)
        {
            Loop.AppManager()?.ShowToast(InvalidMobile);
            return;
        }
        GetOtp(text.Trim());
    }

    /// <summary>Opens the OTP sign-in dialog for the number; the credentials are always saved afterwards.</summary>
    public void GetOtp(string mobile) => OtpDialog.InitDialog(mobile, true, "");

    private void OnRegister()
    {
        if (!ValidateInternetConnection()) return;
        // The form belongs to the wallet screens, which are looked up at each press. It gets a
        // callback that receives the registration request; with no such service registered, the
        // player sees the toast instead.
        if (Loop.Services.Get<Wallet.WalletScreens>() is { } screens)
            screens.Registration.InitDialog(request =>
            {
                // The form sits over every scene: it steps aside for the OTP dialog of this screen.
                screens.Registration.HideDialog();
                RegistrationOtpDialog.InitDialog(request, "");
            });
        else Loop.AppManager()?.ShowToast(RegistrationLater);
    }

    private void OnForgotPin()
    {
        if (!ValidateInternetConnection()) return;
        // Same fallback as registration: the form opens only if the wallet screens are registered
        // as a service.
        if (Loop.Services.Get<Wallet.WalletScreens>() is { } screens) screens.ForgotPin.InitDialog();
        else Loop.AppManager()?.ShowToast(PinResetLater);
    }

    private void OnGoogle()
    {
        // The checks run in order and stop at the first failure: with both boxes unticked, only
        // the terms get a mark and a toast, and the age is checked on a later press.
        if (!Agreed(ToggleUserAgreement, AgreeToTerms) || !Agreed(Toggle18YearsAgreement, ConfirmAge)) return;
        // A GoogleLogin registered as a service takes precedence over the shared instance.
        var google = Loop.Services.Get<GoogleLogin>() ?? GoogleLogin.getInstance();
        google.login(user =>
        {
            var rpc = Loop.Rpc();
            if (rpc is null) return;
            // Offline mode may still be on from an earlier guest entry, so it is left before the
            // request goes out.
            Loop.AppManager()?.SetOfflineMode(false);
            var request = GoogleLogin.RegistrationOf(user, Loop.Platform.Device.DeviceId, Prefs.GetFcmToken());
            rpc.RegisterUser(request, profile =>
            {
                // This route has no OTP step. The login id and PIN come from the server's reply
                // and are saved before the lobby loads, whereas the OTP dialog saves the mobile
                // number and the code.
                Prefs.SaveLoginCred(new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin });
                Loop.AppManager()?.LoadScene(Constant.SCENE_LOBBY);
            });
        }, error =>
        {
            // A desktop's sign-in can fail where a phone's account chooser cannot (no browser, a closed tab):
            // the layer's own sentence, or a plain one for a bare code such as "access_denied".
            Loop.AppManager()?.ShowToast(error.Contains(' ', StringComparison.Ordinal) ? error : GoogleNotCompleted);
        });
    }

    public const string GoogleNotCompleted = "Google sign-in did not complete.";

    /// <summary>
    /// Besides answering, it sets the warning mark to match the box; a mark shown here stays until
    /// the box is ticked or the screen is reset.
    /// </summary>
    private bool Agreed(Toggle toggle, string message)
    {
        var mark = Warning(toggle);
        if (!toggle.IsOn)
        {
            mark.SetActive(true);
            Loop.AppManager()?.ShowToast(message);
            return false;
        }
        mark.SetActive(false);
        return true;
    }

    /// <summary>
    /// The contact record is read at the moment of the press, not when the screen is built, so the
    /// link follows the record as stored then. A null link is passed on unchanged.
    /// </summary>
    private void OpenLink(Func<ContactModel, string?> link) => Loop.AppManager()?.OpenLink(link(Prefs.GetContactUsData()));
}

