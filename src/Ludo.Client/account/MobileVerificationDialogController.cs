/*
 * Runs the mobile number check, from requesting an OTP to sending it back. Create builds the
 * dialog hidden; InitDialog stores the success callback, shows the dialog and registers it as the
 * loop's IOtpEntry, and HideDialog resets and unregisters it. Refresh derives the button states
 * from the two fields, but after an OTP is sent the countdown coroutine controls the Get OTP
 * button and locks the number field. A successful verification closes the dialog before calling
 * the callback.
 */
using System.Collections;
using System.Globalization;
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
/// Verifies a signed-in player's mobile number in two steps (an OTP to the number, then the OTP back) and
/// reports success to whoever opened it.
/// </summary>
public sealed class MobileVerificationDialogController : Component, IOtpEntry
{
    public const string Title = "Verify Mobile No.";
    public const string OtpSentNote = "We have sent an OTP on your registered mobile no!";
    public const string Verified = "Mobile No. Verified Successfully";
    public const string GetOtpCaption = "Get OTP";
    public const int CountdownSeconds = 60;
    public const int MobileLength = 10;
    /// <summary>
    /// A lower bound only: longer codes also enable Verify.
    /// </summary>
    public const int MinOtpLength = 5;
    public static readonly Color NoteGreen = Color.FromHex("#75F589");
    public static readonly Color NoteYellow = Color.FromHex("#FFE500");

    private Action? _onVerified;
    /// <summary>
    /// Not null while a countdown runs. Refresh reads it as the lock on BtnGetOtp, so each way of
    /// ending the countdown must clear it.
    /// </summary>
    private Coroutine? _countdown;

    public InputField InputFieldMobileNo { get; private set; } = null!;
    public InputField InputFieldOtp { get; private set; } = null!;
    public Label TxtNote { get; private set; } = null!;
    public Button BtnGetOtp { get; private set; } = null!;
    public Label TxtGetOtp { get; private set; } = null!;
    public Button BtnVerify { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    private Node Panel { get; set; } = null!;

    public static MobileVerificationDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "MobileVerificationDialog");
        Ui.Dim(n);
        var c = n.AddComponent<MobileVerificationDialogController>();
        BackKey.Mark(n, c.HideDialog);
        var card = Ui.Card(n, "Card", new Vector2(640, 640), Title, out _);
        c.Panel = card;
        c.InputFieldMobileNo = Ui.TextField(card, "InputFieldMobileNo", new Vector2(-90, -150), new Vector2(380, 86), "Mobile number",
            ContentType.IntegerNumber, MobileLength);
        c.BtnGetOtp = Ui.Button(card, "BtnGetOtp", GetOtpCaption, new Vector2(190, -150), new Vector2(150, 86), Ui.BlueButton, Ui.BlueDark,
            c.OnGetOtp, silent: true, fontSize: 30);
        c.TxtGetOtp = c.BtnGetOtp.Node.FindChild("Caption")!.GetComponent<Label>()!;
        c.InputFieldOtp = Ui.TextField(card, "InputFieldOtp", new Vector2(0, -40), new Vector2(560, 86), "OTP", ContentType.IntegerNumber);
        c.TxtNote = Ui.Label(card, "TxtNote", "", new Vector2(0, 50), new Vector2(560, 80), 30, NoteGreen);
        c.TxtNote.Wrap = true;
        c.BtnVerify = Ui.Button(card, "BtnVerify", "Verify", new Vector2(0, 170), new Vector2(480, 92), Ui.Green, Ui.GreenDark, c.OnVerify, silent: true);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(280, -280), 72, c.HideDialog, silent: true);
        // Button states are worked out when editing ends, not at each keystroke.
        c.InputFieldMobileNo.EndEdit += _ => c.Refresh();
        c.InputFieldOtp.EndEdit += _ => c.Refresh();
        // Reset touches the fields, both buttons and the note, so it must come after all of them
        // are created.
        c.Reset();
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// The fields are not cleared here; Create and HideDialog have already left them reset.
    /// </summary>
    public void InitDialog(Action? OnResMobileVerified)
    {
        _onVerified = OnResMobileVerified;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Loop.Services.Set<IOtpEntry>(this);
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    public void HideDialog()
    {
        this.PlayClick();
        Reset();
        // Another dialog may have registered itself since, and its entry must stay, so only this
        // dialog's own is removed.
        if (Loop.Services.Get<IOtpEntry>() == this) Loop.Services.Remove<IOtpEntry>(this);
        // The node is switched off in the animation's callback, because hiding it at once would
        // cut the slide short.
        AnimationController.CloseAnimate(Panel, AnimationStyle.RightSlide, () => Node.SetActive(false));
    }

    public void FillOtp(string code)
    {
        InputFieldOtp.Text = code;
        // The code did not come from an edit by the player, so the buttons are updated here.
        Refresh();
    }

    private string Mobile => (InputFieldMobileNo.Text ?? "").Trim();

    private string Otp => (InputFieldOtp.Text ?? "").Trim();

    /// <summary>Which buttons may be pressed, from what the fields hold.</summary>
    public void Refresh()
    {
        // During a countdown the button is left alone, or finishing an edit would allow an early
        // resend. With a 10-digit number, a 4-character OTP leaves Verify off and a 5-character
        // one turns it on.
        if (_countdown is null) BtnGetOtp.Interactable = Mobile.Length == MobileLength;
        BtnVerify.Interactable = Mobile.Length == MobileLength && Otp.Length >= MinOtpLength;
    }

    private void Reset()
    {
        // Must stop first: a countdown left running would overwrite the caption and lock the
        // number field again on its next tick.
        StopCountdown();
        TxtNote.Text = "";
        InputFieldMobileNo.Text = "";
        InputFieldOtp.Text = "";
        InputFieldMobileNo.Interactable = true;
        InputFieldOtp.Interactable = true;
        BtnGetOtp.Interactable = false;
        BtnVerify.Interactable = false;
        TxtGetOtp.Text = GetOtpCaption;
    }

    private void OnGetOtp()
    {
        // Switched off before the request so that a second press cannot send another. A failed
        // reply switches it back on; a successful one leaves that to the countdown.
        BtnGetOtp.Interactable = false;
        this.PlayClick();
        Loop.Rpc()?.MobileVerification(REQUEST_TYPE.GET_OTP, (ok, message) =>
        {
            if (ok)
            {
                Note(OtpSentNote, NoteGreen);
                // Keeps a single countdown alive, as two would write to the same caption.
                StopCountdown();
                _countdown = StartCoroutine(Countdown());
                return;
            }
            Note(message, NoteYellow);
            BtnGetOtp.Interactable = true;
        }, Mobile, "");
    }

    private void OnVerify()
    {
        BtnVerify.Interactable = false;
        this.PlayClick();
        Loop.Rpc()?.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (ok, message) =>
        {
            if (ok)
            {
                // The callback is picked up before closing and called last, once the dialog is
                // reset and the toast requested.
                var done = _onVerified;
                HideDialog();
                Loop.AppManager()?.ShowToast(Verified);
                done?.Invoke();
                return;
            }
            // A refusal keeps the typed code, so the player can correct it and press Verify again.
            Note(message, NoteYellow);
            BtnVerify.Interactable = true;
        }, Mobile, Otp);
    }

    private void Note(string? text, Color colour)
    {
        TxtNote.Text = text ?? "";
        TxtNote.Color = colour;
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(1f);
        for (var left = CountdownSeconds; left > 0; left--)
        {
            // The locks are set again on each tick, so a control enabled by other code meanwhile
            // is locked within a second. The caption runs from "60 s" to "1 s".
            BtnGetOtp.Interactable = false;
            InputFieldMobileNo.Interactable = false;
            TxtGetOtp.Text = left.ToString(CultureInfo.InvariantCulture) + " s";
            yield return wait;
        }
        BtnGetOtp.Interactable = true;
        InputFieldMobileNo.Interactable = true;
        TxtGetOtp.Text = GetOtpCaption;
        // Cleared at the natural end too, otherwise Refresh would go on treating the button as
        // locked.
        _countdown = null;
    }

    /// <summary>
    /// May be called with no countdown running, as Reset does when Create calls it.
    /// </summary>
    private void StopCountdown()
    {
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
    }
}
