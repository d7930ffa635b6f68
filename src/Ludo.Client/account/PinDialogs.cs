/*
 * Lets a player replace a known PIN, or ask for a reset code when the PIN is forgotten. Each
 * dialog is laid out by its static Create and then shown by InitDialog, which attaches the button
 * handlers, so Create must come first. Input is checked locally, and a failed check shows a toast
 * and leaves the dialog open. The change dialog waits for the server's reply before it closes; the
 * reset dialog sends its request and closes at once.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>Changes the PIN: the current one and a new 6-character one twice. Mandatory showings cannot be closed.</summary>
public sealed class ChangePasswordDialogController : WalletDialog
{
    public const string Title = "Change PIN";
    public const string Mandatory = "All fields are mandatory!";
    public const string SixCharacters = "Pin must be of 6 characters.!";
    public const string NoMatch = "Password didn't match!";
    public const string Changed = "Password changes successfully!";

    public InputField InputFieldCurrentPin { get; private set; } = null!;
    public InputField InputFieldNewPin { get; private set; } = null!;
    public InputField InputFieldReenterNewPin { get; private set; } = null!;
    public Button BtnOk { get; private set; } = null!;

    public static ChangePasswordDialogController Create(Node parent)
    {
        var c = Build<ChangePasswordDialogController>(parent, "ChangePasswordDialog", new Vector2(620, 720), Title);
        var p = c.Panel;
        Caption(p, "TxtCurrentCaption", "Current PIN", new Vector2(0, -200), 540);
        c.InputFieldCurrentPin = Field(p, "InputFieldCurrentPin", "Current PIN", new Vector2(0, -145), 540, ContentType.Pin, 12);
        Caption(p, "TxtNewCaption", "New PIN (6 characters)", new Vector2(0, -70), 540);
        c.InputFieldNewPin = Field(p, "InputFieldNewPin", "New PIN", new Vector2(0, -15), 540, ContentType.Pin, 12);
        Caption(p, "TxtReenterCaption", "Re-enter new PIN", new Vector2(0, 60), 540);
        c.InputFieldReenterNewPin = Field(p, "InputFieldReenterNewPin", "New PIN again", new Vector2(0, 115), 540, ContentType.Pin, 12);
        c.BtnOk = GreenButton(p, "BtnOk", "OK", new Vector2(0, 250), 360);
        // The back key obeys the same rule as the close button: InitDialog deactivates BtnClose in
        // a mandatory showing, and this handler then does nothing.
        BackKey.Mark(c.Node, () => { if (c.BtnClose!.Node.Active) c.HideDialog(); });
        return c;
    }

    public bool IsMandatory { get; private set; }

    /// <summary>
    /// The parameter hides the property of the same name, hence the explicit "this" in the
    /// assignment. With true, BtnClose is hidden and BtnOff stops responding, which leaves the
    /// player a successful change as the way out.
    /// </summary>
    public void InitDialog(bool IsMandatory)
    {
        this.IsMandatory = IsMandatory;
        Detach();
        Open(AnimationStyle.LeftSlide);
        BtnOff!.Interactable = !IsMandatory;
        BtnClose!.Node.SetActive(!IsMandatory);
        Click(BtnClose, HideDialog);
        Click(BtnOff, HideDialog);
        Click(BtnOk, Change);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    private void Change()
    {
        string current = InputFieldCurrentPin.Text, pin = InputFieldNewPin.Text, again = InputFieldReenterNewPin.Text;
        // Empty fields are caught first, so the length message appears only when all three hold
        // text.
        if (current.Length == 0 || pin.Length == 0 || again.Length == 0)
        {
            Toast(Mandatory);
            return;
        }
        if (pin.Length != 6)
        {
            Toast(SixCharacters);
            return;
        }
        if (pin.Trim() != again.Trim())
        {
            Toast(NoMatch);
            return;
        }
        var request = new ChangePinReqModel { UserId = Profile.UserId?.Trim(), CurrentPin = current.Trim(), NewPin = pin.Trim() };
        // HideDialog is called straight from the reply, past the test on the back key, so a
        // mandatory showing closes too once the PIN has changed. If Rpc is null, nothing is sent
        // and the dialog stays open.
        Rpc?.ChangePassword(request, _ =>
        {
            Toast(Changed);
            HideDialog();
        });
    }
}

/// <summary>"Forgot PIN": the server texts a reset code to the number; the dialog closes as soon as it is asked.</summary>
public sealed class ForgotPasswordDialogController : WalletDialog
{
    public const string Title = "Forgot PIN";
    public const string InvalidMobile = "Invalid Mobile No.!";

    public InputField InputFieldMobileNo { get; private set; } = null!;
    public Button BtnSend { get; private set; } = null!;
    public Button BtnBack { get; private set; } = null!;
    public Label TxtAppVersion { get; private set; } = null!;

    public static ForgotPasswordDialogController Create(Node parent)
    {
        // Built without the usual close button: BtnBack and the back key both lead to HideDialog
        // instead.
        var c = Build<ForgotPasswordDialogController>(parent, "ForgotPasswordDialog", new Vector2(620, 600), Title, closeButton: false);
        var p = c.Panel;
        c.BtnBack = Ui.IconButton(p, "BtnBack", ShellSprites.IconBack, new Vector2(-272, -252), 72, null);
        Ui.Label(p, "TxtNote", "Enter your registered mobile number. We will text you a code to sign in with; it becomes your new PIN.",
            new Vector2(0, -120), new Vector2(540, 110), 28, Ui.TextDim).Wrap = true;
        Caption(p, "TxtMobileCaption", "Mobile number", new Vector2(0, -30), 540);
        c.InputFieldMobileNo = Field(p, "InputFieldMobileNo", "10-digit mobile number", new Vector2(0, 25), 540, ContentType.IntegerNumber, 10);
        c.BtnSend = GreenButton(p, "BtnSend", "Send", new Vector2(0, 150), 360);
        c.TxtAppVersion = Ui.Label(p, "TxtAppVersion", "", new Vector2(0, 250), new Vector2(540, 36), 24, Ui.TextDim);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public void InitDialog()
    {
        Detach();
        InputFieldMobileNo.SetTextWithoutNotify("");
        Node.SetActive(true);
        Node.SetAsLastSibling();
        TxtAppVersion.Text = App?.GetAppVersion() ?? "";
        Click(BtnBack, HideDialog);
        Click(BtnSend, Send);
    }

    public void HideDialog()
    {
        InputFieldMobileNo.SetTextWithoutNotify("");
        Node.SetAsFirstSibling();
        HideNow();
    }

    private void Send()
    {
        var mobile = InputFieldMobileNo.Text;
        // Exactly ten characters are required: 987654321, with nine, brings the toast and sends
        // nothing.
        if (mobile.Length != 10)
        {
            Toast(InvalidMobile);
            return;
        }
        // No reply handler is passed, so the dialog closes without waiting and the server's answer
        // is not reported here.
        Rpc?.RetrievePin(new RetrievePinReqModel { MobNo = mobile.Trim() }, null);
        HideDialog();
    }
}
