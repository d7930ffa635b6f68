/*
 * Collects the payout accounts a player can withdraw to: one dialog for a bank account, one for a
 * UPI address, and a spinner used by the bank dialog. Each dialog is opened with InitDialog and a
 * callback, empties its fields, attaches its handlers and sends a request when Proceed is pressed.
 * A reply closes the dialog and then runs the callback, which lets the opener reload the account
 * states. An error is shown as a toast and leaves the dialog open with its text.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>A small spinning busy mark inside a panel.</summary>
public sealed class BusyIndicator : Component
{
    public static BusyIndicator Create(Node parent, Vector2 at)
    {
        var n = Ui.Sprite(parent, "Loader", ShellSprites.Spinner, at, new Vector2(72, 72)).Node;
        var c = n.AddComponent<BusyIndicator>();
        // Starts inactive; the owner shows and hides the spinner by switching this node.
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// One turn per second in unscaled time, kept below 360: at 350 degrees, a step of 0.05 s adds
    /// 18 and gives 8.
    /// </summary>
    protected override void Update() => Node.Rotation = (Node.Rotation + 360f * Loop.Time.UnscaledDeltaTime) % 360f;
}

/// <summary>Registers a bank account for payouts; the server reviews it and the withdrawal dialog shows the state.</summary>
public sealed partial class BankAccAddController : WalletDialog
{
    public const string Mandatory = "All fields are mandatory!";
    public const string Mismatch = "Account No mismatch!";
    public const string InvalidIfsc = "Invalid Ifsc code!";

    /// <summary>
    /// Replaced at each InitDialog, so only the latest opener is told of the reply.
    /// </summary>
    private Action? _onResponse;

    public InputField InputFieldAccountName { get; private set; } = null!;
    public InputField InputFieldAccountNumber { get; private set; } = null!;
    public InputField InputFieldConfirmAccountNumber { get; private set; } = null!;
    public InputField InputFieldIFSC { get; private set; } = null!;
    public Button BtnProceed { get; private set; } = null!;
    public BusyIndicator Loader { get; private set; } = null!;

    /// <summary>
    /// Four letters, a zero, then six letters or digits, 11 characters in all: SBIN0001234 matches,
    /// SBIN1001234 does not.
    /// </summary>
    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$", RegexOptions.IgnoreCase)]
    private static partial Regex Ifsc();

    public static BankAccAddController Create(Node parent)
    {
        var c = Build<BankAccAddController>(parent, "BankAccAddPanel", new Vector2(640, 860), "Add Bank Account");
        var p = c.Panel;
        Caption(p, "TxtNameCaption", "Account holder name", new Vector2(0, -270), 560);
        c.InputFieldAccountName = Field(p, "InputFieldAccountName", "Name as in the bank", new Vector2(0, -215), 560, limit: 60);
        Caption(p, "TxtNumberCaption", "Account number", new Vector2(0, -140), 560);
        c.InputFieldAccountNumber = Field(p, "InputFieldAccountNumber", "Account number", new Vector2(0, -85), 560, ContentType.IntegerNumber, 20);
        Caption(p, "TxtConfirmCaption", "Confirm account number", new Vector2(0, -10), 560);
        c.InputFieldConfirmAccountNumber = Field(p, "InputFieldConfirmAccountNumber", "Account number again", new Vector2(0, 45), 560, ContentType.IntegerNumber, 20);
        Caption(p, "TxtIfscCaption", "IFSC code", new Vector2(0, 120), 560);
        c.InputFieldIFSC = Field(p, "InputFieldIFSC", "e.g. SBIN0001234", new Vector2(0, 175), 560, limit: 11);
        c.BtnProceed = GreenButton(p, "BtnProceed", "Proceed", new Vector2(0, 320), 400);
        c.Loader = BusyIndicator.Create(p, new Vector2(250, 320));
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public void InitDialog(Action? OnResponse)
    {
        _onResponse = OnResponse;
        // Clears earlier subscriptions before new ones are added, because the dialog can be opened
        // again while it is still showing.
        Detach();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Loader.Node.SetActive(false);
        // Clearing without notification keeps the fields' change handlers out of the reset.
        foreach (var f in new[] { InputFieldAccountName, InputFieldAccountNumber, InputFieldConfirmAccountNumber, InputFieldIFSC })
            f.SetTextWithoutNotify("");
        // The delegates are held in locals so that the very instances added below are the ones
        // removed later; a lambda written twice would not match itself.
        Action<string> number = t => StripSpaces(InputFieldAccountNumber, t);
        Action<string> confirm = t => StripSpaces(InputFieldConfirmAccountNumber, t);
        Action<string> ifsc = OnIfscEntered;
        While(() => InputFieldAccountNumber.ValueChanged += number, () => InputFieldAccountNumber.ValueChanged -= number);
        While(() => InputFieldConfirmAccountNumber.ValueChanged += confirm, () => InputFieldConfirmAccountNumber.ValueChanged -= confirm);
        While(() => InputFieldIFSC.EndEdit += ifsc, () => InputFieldIFSC.EndEdit -= ifsc);
        Click(BtnProceed, Proceed);
        Click(BtnClose, HideDialog, silent: true);
    }

    public void HideDialog() => HideNow();

    /// <summary>
    /// Turns a pasted "1234 5678 " into "12345678" as it is entered. Only a changed text is written
    /// back, and without notification, so the handler does not call itself. Both number fields get
    /// the same treatment, which lets Proceed compare them as plain strings.
    /// </summary>
    private static void StripSpaces(InputField field, string text)
    {
        var clean = text.Trim().Replace(" ", "", StringComparison.Ordinal);
        if (clean != text) field.SetTextWithoutNotify(clean);
    }

    /// <summary>
    /// Runs when editing ends: trims and upper-cases the code, so "sbin0001234" becomes
    /// "SBIN0001234". A code that fails the pattern is erased, which makes Proceed stop at its
    /// empty-field check.
    /// </summary>
    private void OnIfscEntered(string text)
    {
        var code = text.Trim().ToUpperInvariant();
        InputFieldIFSC.SetTextWithoutNotify(code);
        if (!Ifsc().IsMatch(code))
        {
            Toast(InvalidIfsc);
            InputFieldIFSC.SetTextWithoutNotify("");
        }
    }

    /// <summary>
    /// Checks for empty fields first, so two blank account numbers are reported as missing and not
    /// accepted as equal. The numbers are compared as text, which keeps leading zeros significant.
    /// The request combines the typed values with the stored profile's identity.
    /// </summary>
    private void Proceed()
    {
        var fields = new[] { InputFieldAccountName, InputFieldAccountNumber, InputFieldConfirmAccountNumber, InputFieldIFSC };
        if (fields.Any(f => string.IsNullOrEmpty(f.Text)))
        {
            Toast(Mandatory);
            return;
        }
        if (InputFieldAccountNumber.Text != InputFieldConfirmAccountNumber.Text)
        {
            Toast(Mismatch);
            return;
        }
        var profile = Profile;
        var request = new BvRequest
        {
            userId = profile.UserId,
            guid = profile.Guid,
            phone = profile.MobNo,
            name = InputFieldAccountName.Text,
            accountNo = InputFieldAccountNumber.Text,
            ifscCode = InputFieldIFSC.Text,
        };
        Loader.Node.SetActive(true);
        // A transport failure ends the wait too, with the error, so the panel never spins for ever.
        Rpc?.BankAccountVerificationApi(_ => Answered(), error => { Loader.Node.SetActive(false); Toast(error); }, request);
    }

    /// <summary>
    /// Runs on any reply; its content is not read here, and the opener learns the outcome by
    /// reloading. The callback is taken before hiding and called after it, so the opener's code
    /// runs with this panel already gone.
    /// </summary>
    private void Answered()
    {
        Loader.Node.SetActive(false);
        var callback = _onResponse;
        HideDialog();
        callback?.Invoke();
    }
}

/// <summary>Registers a UPI address for payouts.</summary>
public sealed partial class UpiAddController : WalletDialog
{
    public const string InvalidUpi = "Invalid UPI No!";
    public const string EnterUpi = "Please enter UPI No!";

    private Action? _onResponse;

    public InputField InputFieldUpi { get; private set; } = null!;
    public Button BtnProceed { get; private set; } = null!;

    /// <summary>
    /// Letters, digits, underscores, dots or hyphens on both sides of a single @: "name.x@bank"
    /// matches, "name@" does not.
    /// </summary>
    [GeneratedRegex(@"^[\w.-]+@[\w.-]+$", RegexOptions.IgnoreCase)]
    private static partial Regex Upi();

    public static UpiAddController Create(Node parent)
    {
        var c = Build<UpiAddController>(parent, "UpiAddPanel", new Vector2(640, 520), "Add UPI");
        var p = c.Panel;
        Caption(p, "TxtUpiCaption", "UPI ID", new Vector2(0, -110), 560);
        c.InputFieldUpi = Field(p, "InputFieldUpi", "name@bank", new Vector2(0, -50), 560, limit: 60);
        Ui.Label(p, "TxtUpiNote", "Winnings are paid to this UPI ID once it is approved", new Vector2(0, 30), new Vector2(560, 40), 24, Ui.TextDim);
        c.BtnProceed = GreenButton(p, "BtnProceed", "Proceed", new Vector2(0, 150), 400);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public void InitDialog(Action? OnResponse)
    {
        _onResponse = OnResponse;
        Detach();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        InputFieldUpi.SetTextWithoutNotify("");
        // Only a warning: unlike the IFSC handler, it leaves the text in place for the player to
        // correct.
        Action<string> end = t =>
        {
            if (!Upi().IsMatch(t)) Toast(InvalidUpi);
        };
        While(() => InputFieldUpi.EndEdit += end, () => InputFieldUpi.EndEdit -= end);
        Click(BtnProceed, Proceed);
        Click(BtnClose, HideDialog, silent: true);
    }

    public void HideDialog() => HideNow();

    /// <summary>
    /// The holder's name comes from the stored profile, since this dialog asks only for the
    /// address. The address is trimmed here because the field itself is never rewritten. An error
    /// goes straight to Toast and the panel stays open.
    /// </summary>
    private void Proceed()
    {
        if (string.IsNullOrEmpty(InputFieldUpi.Text))
        {
            Toast(EnterUpi);
            return;
        }
        var profile = Profile;
        var request = new UpiRequest { vpa = InputFieldUpi.Text.Trim(), name = profile.Name, userId = profile.UserId, guid = profile.Guid };
        Rpc?.UpiVerificationApi(_ => Answered(), Toast, request);
    }

    private void Answered()
    {
        // Same order as in the bank dialog: hide first, then let the opener refresh.
        var callback = _onResponse;
        HideDialog();
        callback?.Invoke();
    }
}
