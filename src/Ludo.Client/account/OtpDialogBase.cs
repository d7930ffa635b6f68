using System.Collections;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Account;

/// <summary>A dialog with a field for a code that arrived by text message (the incoming-message banner fills it).</summary>
public interface IOtpEntry
{
    /// <summary>Puts the code in the OTP field.</summary>
    void FillOtp(string code);
}

/// <summary>
/// What the OTP sign-in and registration OTP dialogs share: the card, the OTP field, the message line, the
/// resend button with its 60-second countdown, and the back button. While shown the dialog is the loop's
/// <see cref="IOtpEntry"/>.
/// </summary>
public abstract class OtpDialogBase : Component, IOtpEntry
{
    public const string InvalidOtp = "Invalid OTP!";
    public const string OtpSent = "OTP sent successfully!";
    public const string NoOtpYet = "Did not receive an OTP?";
    public const string ResendOtp = "Resend OTP";
    public const string ResendIn = "Resend {0}s";
    public const int CountdownSeconds = 60;
    public const int OtpLength = 4;
    public static readonly Color SentColour = Color.FromHex("#75F589");
    public static readonly Color ResendColour = Color.FromHex("#FFE500");

    private Coroutine? _countdown;

    public InputField InputFieldOtp { get; private set; } = null!;
    public Label TxtErrorMsg { get; private set; } = null!;
    public Button BtnResendOtp { get; private set; } = null!;
    public Label TxtResendOtp { get; private set; } = null!;
    public Button BtnBack { get; private set; } = null!;
    public Label TxtMobile { get; private set; } = null!;

    /// <summary>True while the resend countdown runs.</summary>
    public bool IsCountingDown => _countdown is { IsDone: false };

    protected static T Build<T>(Node parent, string name, string title, string actionName, string actionCaption, out Button action)
        where T : OtpDialogBase, new()
    {
        var n = Ui.Fill(parent, name);
        Ui.Dim(n);
        var c = n.AddComponent<T>();
        // Enter is the field's own (it submits), so the back key alone is marked here.
        BackKey.Mark(n, c.HideDialog);
        var card = Ui.Card(n, "Card", new Vector2(640, 620), title, out _);
        card.Position = new Vector2(0, 40);
        c.TxtMobile = Ui.Label(card, "TxtMobile", "", new Vector2(0, -180), new Vector2(560, 50), 30, Ui.TextDim);
        c.InputFieldOtp = Ui.TextField(card, "InputFieldOtp", new Vector2(0, -95), new Vector2(360, 96), "Enter OTP", ContentType.IntegerNumber, 0, 48);
        c.InputFieldOtp.Align = TextAlign.Center;
        c.TxtErrorMsg = Ui.Label(card, "TxtErrorMsg", "", new Vector2(0, -15), new Vector2(560, 44), 30, SentColour);
        c.BtnResendOtp = Ui.TextButton(card, "BtnResendOtp", ResendOtp, new Vector2(0, 45), new Vector2(320, 56), c.Resend, fontSize: 32);
        c.TxtResendOtp = c.BtnResendOtp.Node.FindChild("Caption")!.GetComponent<Label>()!;
        action = Ui.Button(card, actionName, actionCaption, new Vector2(0, 160), new Vector2(480, 92), Ui.Green, Ui.GreenDark, c.OnAction);
        c.BtnBack = Ui.IconButton(card, "BtnBack", ShellSprites.IconClose, new Vector2(280, -270), 72, c.HideDialog);
        // Enter in the field does what the main button does, as a keyboard user expects.
        c.InputFieldOtp.Submit += _ => c.OnAction();
        n.SetActive(false);
        return c;
    }

    /// <summary>The dialog's main button (sign in or sign up).</summary>
    protected abstract void OnAction();

    /// <summary>Sends the OTP request again; <see cref="OnOtpSent"/> restarts the countdown when it succeeds.</summary>
    protected abstract void Resend();

    protected void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Loop.Services.Set<IOtpEntry>(this);
        AnimationController.PopDialog(Node.FindChild("Card")!);
        StartCountdown();
    }

    public virtual void HideDialog()
    {
        StopCountdown();
        if (Loop.Services.Get<IOtpEntry>() == this) Loop.Services.Remove<IOtpEntry>(this);
        Node.SetAsFirstSibling();
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (LiveOrNodeLoop() is { } loop && loop.Services.Get<IOtpEntry>() == this) loop.Services.Remove<IOtpEntry>(this);
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void FillOtp(string code) => InputFieldOtp.Text = code;

    /// <summary>The entered OTP, trimmed, when it is exactly 4 characters as entered; otherwise the toast and null.</summary>
    protected string? EnteredOtp()
    {
        var text = InputFieldOtp.Text ?? "";
        if (text.Length == 0 || text.Length != OtpLength)
        {
            Loop.AppManager()?.ShowToast(InvalidOtp);
            return null;
        }
        return text.Trim();
    }

    /// <summary>A "getotp" reply succeeded: the countdown starts again at 60.</summary>
    protected void OnOtpSent() => StartCountdown();

    public void StartCountdown()
    {
        StopCountdown();
        _countdown = StartCoroutine(Countdown());
    }

    public void StopCountdown()
    {
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
    }

    private IEnumerator Countdown()
    {
        TxtErrorMsg.Text = this.Text(OtpSent);
        TxtErrorMsg.Color = SentColour;
        TxtResendOtp.Color = Color.White;
        BtnResendOtp.Interactable = false;
        var wait = new WaitForSeconds(1f);
        for (var left = CountdownSeconds; left > 0; left--)
        {
            TxtResendOtp.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, this.Text(ResendIn), left);
            yield return wait;
        }
        TxtErrorMsg.Color = ResendColour;
        TxtResendOtp.Color = ResendColour;
        BtnResendOtp.Interactable = true;
        TxtErrorMsg.Text = this.Text(NoOtpYet);
        TxtResendOtp.Text = this.Text(ResendOtp);
        _countdown = null;
    }
}
