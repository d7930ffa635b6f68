/*
 * Collects a player's name and PAN number, sends them for review and shows where that review
 * stands. InitDialog opens an empty, editable form and asks the server for the current state;
 * Submit sends the form. Replies to both requests go through OnState, which either leaves the form
 * open or locks it and shows a badge for an approved, pending or rejected review. A rejected
 * review offers Reopen, which returns to an empty form. The nodes are made once in Create and then
 * switched on and off, so a new state must set the visibility of whatever an earlier state may
 * have changed.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// Know-your-customer: the name and PAN number as printed on the PAN card, sent for review, and the review's state
/// as the server reports it each time the dialog is shown.
/// </summary>
public sealed partial class KycDialogController : WalletDialog
{
    public const string Title = "KYC Verification";
    public const string SomeError = "Some Error Occurred!";
    public const string InvalidPan = "Invalid PAN No.!";
    public const string FillDetails = "Please fill the details!";
    public const string Uploading = "Uploading Data!";
    public const string WentWrong = "Something went wrong!";
    public const string Verified = "Verified Successfully!";
    public const string Pending = "Verification Pending!";
    public const string Failed = "Verification Failed!";
    public const string HeaderNote = "Enter your name and PAN number exactly as printed on your PAN card.";
    public const string Consent = "I agree that my PAN details are verified for withdrawals.";

    /// <summary>
    /// Badge text colours for the approved and pending states; a rejected review uses the ordinary
    /// text colour.
    /// </summary>
    public static readonly Color VerifiedColor = Color.FromHex("#41D66B");
    public static readonly Color PendingColor = Color.FromHex("#FFD23F");

    /// <summary>
    /// The request body. InitDialog starts a fresh one per showing, and Submit overwrites its four
    /// values on each attempt, so a second attempt after Reopen reuses the object.
    /// </summary>
    private KycModel _form = new();

    public Label TxtHeaderNote { get; private set; } = null!;
    public Toggle ToggleConsent { get; private set; } = null!;
    public InputField InputFieldFullName { get; private set; } = null!;
    public InputField InputFieldPanNo { get; private set; } = null!;
    public Button BtnSubmit { get; private set; } = null!;
    public Button BtnResubmit { get; private set; } = null!;
    public Label TxtNotice { get; private set; } = null!;
    public Image ImgPanCard { get; private set; } = null!;
    public Label TxtFullName { get; private set; } = null!;
    public Label TxtPanNo { get; private set; } = null!;
    public Label TxtPanRemark { get; private set; } = null!;
    public Label TxtCardHint { get; private set; } = null!;
    public Image ImgKycStatus { get; private set; } = null!;
    public Label TxtKycStatus { get; private set; } = null!;
    public BusyIndicator Loader { get; private set; } = null!;
    public Button BtnUploadPanCard { get; private set; } = null!;
    public Button BtnCancelPanCard { get; private set; } = null!;

    /// <summary>
    /// Five letters, four digits and one letter in a row: "ABCDE1234F" matches, "ABCD12345F" does
    /// not because its fifth character is a digit. The pattern is ten characters long and may match
    /// anywhere, so a text of exactly ten characters matches as a whole or not at all.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z]{5}\d{4}[A-Za-z]{1}", RegexOptions.IgnoreCase)]
    private static partial Regex Pan();

    /// <summary>
    /// Checks the shape alone; whether the number exists and belongs to the player is left to the
    /// review. The text must not be null, since Regex.IsMatch throws on null.
    /// </summary>
    public static bool IsPan(string text) => Pan().IsMatch(text);

    public static KycDialogController Create(Node parent)
    {
        var c = Build<KycDialogController>(parent, "KycDialog", new Vector2(640, 1060), Title);
        var p = c.Panel;
        c.TxtHeaderNote = Ui.Label(p, "TxtHeaderNote", HeaderNote, new Vector2(0, -390), new Vector2(560, 80), 26, Ui.TextDim);
        c.TxtHeaderNote.Wrap = true;

        // the card: picture, the read-only texts of a submission, and the status badge over its corner
        Ui.Rect(p, "CardArea", new Vector2(0, -215), new Vector2(580, 230), Ui.PanelInner, 22).RaycastTarget = false;
        c.ImgPanCard = Ui.Sprite(p, "ImgPanCard", WalletSprites.PanCard, new Vector2(-170, -215), new Vector2(200, 128));
        c.TxtFullName = Ui.Label(p, "TxtFullName", "", new Vector2(110, -265), new Vector2(330, 44), 30, Ui.Text, bold: true, align: TextAlign.Left);
        c.TxtPanNo = Ui.Label(p, "TxtPanNo", "", new Vector2(110, -215), new Vector2(330, 44), 30, Ui.Gold, bold: true, align: TextAlign.Left);
        c.TxtPanRemark = Ui.Label(p, "TxtPanRemark", "", new Vector2(110, -165), new Vector2(330, 44), 24, Ui.TextDim, align: TextAlign.Left);
        // This hint overlaps the place of the submitted name and number, so OnState shows it just
        // when there is no submission to display.
        c.TxtCardHint = Ui.Label(p, "TxtCardHint", "Your PAN card", new Vector2(110, -240), new Vector2(330, 44), 30, Ui.Text, bold: true, align: TextAlign.Left);
        Ui.Label(c.TxtCardHint.Node, "TxtCardHintNote", "Name and number as printed on it", new Vector2(0, 50), new Vector2(330, 40), 24, Ui.TextDim, align: TextAlign.Left);
        c.BtnUploadPanCard = Ui.Button(p, "BtnUploadPanCard", "Upload", new Vector2(110, -160), new Vector2(180, 60), Ui.TitleBar, Ui.PanelInner, null, fontSize: 24);
        c.BtnCancelPanCard = Ui.Button(p, "BtnCancelPanCard", "Remove", new Vector2(110, -160), new Vector2(180, 60), Ui.RedButton, Ui.RedDark, null, fontSize: 24);
        c.BtnUploadPanCard.Node.SetActive(false);
        c.BtnCancelPanCard.Node.SetActive(false);

        Caption(p, "TxtNameCaption", "Full name (as on PAN card)", new Vector2(0, -60), 560);
        c.InputFieldFullName = Field(p, "InputFieldFullName", "Full name", new Vector2(0, -5), 560, limit: 60);
        Caption(p, "TxtPanCaption", "PAN number", new Vector2(0, 70), 560);
        // The limit of 10 equals the length of the pattern in Pan; the two have to change
        // together.
        c.InputFieldPanNo = Field(p, "InputFieldPanNo", "ABCDE1234F", new Vector2(0, 125), 560, limit: 10);

        c.ToggleConsent = Ui.CheckToggle(p, "ToggleConsent", Consent, new Vector2(0, 215), new Vector2(560, 60));
        c.ToggleConsent.IsOn = true;
        c.TxtNotice = Ui.Label(p, "TxtNotice", "", new Vector2(0, 290), new Vector2(560, 70), 26, Ui.Gold);
        c.TxtNotice.Wrap = true;

        // The badge is centred on the same point as BtnSubmit below, so the two must not be
        // visible together: ShowBadge hides the button, while InitDialog and Reopen hide the badge
        // and bring the button back.
        var badge = Ui.Node(p, "ImgKycStatus", new Vector2(0, 390), new Vector2(460, 90));
        var bg = badge.AddComponent<Image>();
        bg.Color = Ui.Field;
        bg.CornerRadius = 45;
        c.ImgKycStatus = Ui.Sprite(badge, "Icon", WalletSprites.KycPending, new Vector2(-180, 0), new Vector2(64, 64));
        c.TxtKycStatus = Ui.Label(badge, "TxtKycStatus", "", new Vector2(40, 0), new Vector2(360, 60), 32, Ui.Text, bold: true);
        badge.SetActive(false);

        c.BtnSubmit = GreenButton(p, "BtnSubmit", "Submit", new Vector2(0, 390), 400);
        c.BtnResubmit = Ui.Button(p, "BtnResubmit", "Submit Again", new Vector2(0, 470), new Vector2(400, 80), Ui.OrangeButton, Ui.OrangeDark, null, fontSize: 30);
        c.BtnResubmit.Node.SetActive(false);
        c.Loader = BusyIndicator.Create(p, new Vector2(250, 390));
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    /// <summary>The badge's root (an image with the state's text child).</summary>
    public Node Badge => ImgKycStatus.Node.Parent!;

    /// <summary>
    /// Puts back what an earlier showing may have changed, since the nodes are reused: an approved
    /// review, for example, hid the notice, the header note, the consent toggle and Submit.
    /// </summary>
    public void InitDialog()
    {
        Detach();
        Open(AnimationStyle.Pop);
        // Submit stays disabled until OnPanEntered has accepted a number.
        SetPressable(BtnSubmit, false);
        Loader.Node.SetActive(false);
        ResetForm(editable: true);
        Badge.SetActive(false);
        BtnResubmit.Node.SetActive(false);
        BtnSubmit.Node.SetActive(true);
        TxtHeaderNote.Node.SetActive(true);
        ToggleConsent.Node.SetActive(true);
        TxtNotice.Node.SetActive(true);
        TxtNotice.Text = "";
        ImgPanCard.Node.SetActive(true);
        TxtCardHint.Node.SetActive(true);
        _form = new KycModel();
        // The form is usable while this request runs. If the reply carries no status, OnState
        // returns before it touches the input fields, so text typed in the meantime survives; any
        // other status replaces it with the submitted values.
        Rpc?.KycDataApi(OnState, _ => Toast(SomeError));

        // Turns typed letters into capitals, "abcde" into "ABCDE". Setting the text without
        // notification keeps the handler from triggering itself, and the invariant culture makes
        // "i" become "I" under Turkish settings too.
        Action<string> upper = t =>
        {
            var up = t.ToUpperInvariant();
            if (up != t) InputFieldPanNo.SetTextWithoutNotify(up);
        };
        // Both handlers are kept in locals so that the subscribe and unsubscribe lambdas below
        // refer to the same delegate. A lambda written out twice would give two unequal delegates,
        // and the removal would do nothing.
        Action<string> end = OnPanEntered;
        While(() => InputFieldPanNo.ValueChanged += upper, () => InputFieldPanNo.ValueChanged -= upper);
        While(() => InputFieldPanNo.EndEdit += end, () => InputFieldPanNo.EndEdit -= end);
        Click(BtnClose, HideDialog);
        Click(BtnSubmit, Submit);
        Click(BtnResubmit, Reopen, silent: true);
    }

    /// <summary>
    /// Clears the name and PAN number before closing, so the personal details do not linger in the
    /// hidden nodes. Read-only flags and visibility are left as they are, because InitDialog resets
    /// them.
    /// </summary>
    public void HideDialog()
    {
        InputFieldFullName.SetTextWithoutNotify("");
        InputFieldPanNo.SetTextWithoutNotify("");
        TxtFullName.Text = TxtPanNo.Text = TxtPanRemark.Text = "";
        Close(AnimationStyle.Pop);
    }

    /// <summary>
    /// Empties the fields without raising ValueChanged and sets whether they can be edited. It does
    /// not touch the Submit button, so callers disable that themselves; otherwise it could stay
    /// enabled beside an empty PAN field.
    /// </summary>
    private void ResetForm(bool editable)
    {
        InputFieldFullName.SetTextWithoutNotify("");
        InputFieldPanNo.SetTextWithoutNotify("");
        InputFieldFullName.ReadOnly = InputFieldPanNo.ReadOnly = !editable;
        TxtFullName.Text = TxtPanNo.Text = TxtPanRemark.Text = "";
    }

    /// <summary>
    /// Runs when editing ends rather than on each keystroke, so a half-typed number brings no error
    /// toast. The button depends on the PAN number alone; an empty name is caught later, in Submit.
    /// </summary>
    private void OnPanEntered(string text)
    {
        if (!IsPan(text))
        {
            Toast(InvalidPan);
            SetPressable(BtnSubmit, false);
            return;
        }
        SetPressable(BtnSubmit, true);
    }

    /// <summary>Shows the state a reply of either request carries.</summary>
    public void OnState(RpcResponseModel reply)
    {
        // A refused request changes nothing but the toast: the form, badge and buttons keep the
        // state they had, so the player can try again from there.
        if (!reply.Status)
        {
            Toast(reply.Message ?? "");
            return;
        }
        // A reply without data becomes an empty model, whose missing status is handled below as
        // "nothing submitted yet".
        var kyc = reply.GetData<KycModel>() ?? new KycModel();
        // The resubmit button and badge are cleared first, and the matching case turns them on
        // again, so nothing from an earlier state, such as a rejection, is carried over.
        BtnResubmit.Node.SetActive(false);
        Badge.SetActive(false);
        TxtNotice.Text = this.Text(kyc.Msg ?? "");
        // Lower-cased so that "Approved" and "approved" reach the same case; null becomes an empty
        // string.
        var status = (kyc.KycStatus ?? "").ToLowerInvariant();
        TxtCardHint.Node.SetActive(status.Length == 0);
        // Nothing has been submitted, so the form stays editable and Submit keeps its current
        // state.
        if (status.Length == 0)
        {
            TxtHeaderNote.Node.SetActive(true);
            ToggleConsent.Node.SetActive(true);
            return;
        }
        BtnCancelPanCard.Node.SetActive(false);
        BtnUploadPanCard.Node.SetActive(false);
        ImgPanCard.Node.SetActive(true);
        TxtFullName.Text = kyc.PanName ?? "";
        TxtPanNo.Text = kyc.PanNo ?? "";
        TxtPanRemark.Text = kyc.PanRemark ?? "";
        // The input fields get the submitted values as well and are locked, so the form agrees
        // with the card above it. No notification is raised, so the upper-casing handler does not
        // run on server text.
        InputFieldFullName.SetTextWithoutNotify(kyc.PanName ?? "");
        InputFieldPanNo.SetTextWithoutNotify(kyc.PanNo ?? "");
        InputFieldFullName.ReadOnly = InputFieldPanNo.ReadOnly = true;
        // Each case sets the header note, consent toggle and notice itself. A non-empty status
        // outside these three shows no badge, though the fields are already locked by then.
        switch (status)
        {
            case "approved":
                // Approval is also written to the stored profile, not just displayed; a gift claim
                // depends on the profile's IsKYC flag.
                Prefs.UpdateUserProfile(IsKYC: "true");
                ShowBadge(WalletSprites.KycVerified, Verified, VerifiedColor);
                TxtNotice.Node.SetActive(false);
                TxtHeaderNote.Node.SetActive(false);
                ToggleConsent.Node.SetActive(false);
                break;
            case "pending":
                ShowBadge(WalletSprites.KycPending, Pending, PendingColor);
                TxtHeaderNote.Node.SetActive(false);
                ToggleConsent.Node.SetActive(false);
                // Switched on explicitly because Reopen hides the notice: after a rejection and a
                // new submission, the server's message would otherwise stay invisible.
                TxtNotice.Node.SetActive(true);
                break;
            case "rejected":
                ShowBadge(WalletSprites.KycRejected, Failed, Ui.Text);
                TxtHeaderNote.Node.SetActive(false);
                ToggleConsent.Node.SetActive(false);
                // Rejection is the one state with a way back to the form. The server's remark
                // remains readable on the card, while the notice is hidden.
                BtnResubmit.Node.SetActive(true);
                TxtNotice.Node.SetActive(false);
                break;
        }
    }

    private void ShowBadge(string sprite, string text, Color color)
    {
        ImgKycStatus.Sprite = sprite;
        TxtKycStatus.Text = this.Text(text);
        TxtKycStatus.Color = color;
        Badge.SetActive(true);
        BtnSubmit.Node.SetActive(false);
    }

    /// <summary>
    /// Tests that both fields are filled; the shape of the number was checked earlier, when
    /// OnPanEntered enabled the button.
    /// </summary>
    private void Submit()
    {
        if (string.IsNullOrEmpty(InputFieldFullName.Text) || string.IsNullOrEmpty(InputFieldPanNo.Text))
        {
            Toast(FillDetails);
            return;
        }
        // Two indicators start here, the shared loader with its text and the dialog's own. Both
        // callbacks have to stop both, or one would keep running after the reply.
        Dialogs?.ShowLoader(Uploading);
        Loader.Node.SetActive(true);
        var p = Profile;
        _form.UserId = p.UserId;
        _form.Guid = p.Guid;
        _form.PanName = InputFieldFullName.Text;
        _form.PanNo = InputFieldPanNo.Text;
        Rpc?.KycApi(reply =>
        {
            // The indicators are cleared before OnState, so its badge or toast does not appear
            // beneath them. Since OnState also serves the opening query, a successful submission
            // moves straight to the state the server returns, with no second request.
            Loader.Node.SetActive(false);
            Dialogs?.HideLoader();
            OnState(reply);
        }, _ =>
        {
            Loader.Node.SetActive(false);
            Dialogs?.HideLoader();
            Toast(WentWrong);
        }, _form);
    }

    /// <summary>
    /// Returns from a rejection to an empty form without asking the server. The PAN number has to
    /// be entered again, because the fields are cleared and Submit is disabled until OnPanEntered
    /// accepts a new one.
    /// </summary>
    private void Reopen()
    {
        ResetForm(editable: true);
        TxtCardHint.Node.SetActive(true);
        Badge.SetActive(false);
        TxtNotice.Node.SetActive(false);
        BtnResubmit.Node.SetActive(false);
        BtnSubmit.Node.SetActive(true);
        SetPressable(BtnSubmit, false);
    }
}
