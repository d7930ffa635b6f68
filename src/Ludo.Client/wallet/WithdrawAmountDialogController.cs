/*
 * Shows the withdrawal dialog and turns an entered amount into a payout request. Create builds the
 * controls; InitDialog wires them and schedules a balance request, whose reply OnBalance spreads
 * over labels, limits and payout options. A picked option or a new balance runs FeeSetup, which
 * stores the fee for withdrawType and recalculates any amount in the field. A finished edit runs
 * OnAmountEntered and then Breakdown, which decides whether the withdraw button can be pressed.
 * Withdraw checks once more against the stored balance before sending, and OnWithdrawn closes the
 * dialog. Until a balance has filled UserInfo and the limits, no positive amount is accepted.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// Withdrawal of winnings to the player's approved UPI address or bank account: balances, limits, the fee and
/// tax breakdown of the amount entered, the payout accounts' review states, and the request.
/// </summary>
public sealed class WithdrawAmountDialogController : WalletDialog
{
    public const string Title = "Withdraw";
    public const string InsufficientBalance = "Insufficient Balance!";
    public const string InsufficientWithdrawable = "Insufficient Withdrawable Balance!";
    public const string MinWithdrawal = "Min. withdrawal amount is {0}";
    public const string MaxWithdrawal = "Max. withdrawal amount is {0}";
    public const string Mandatory = "All fields are mandatory!";
    public const string Sent = "Withdrawal request sent successfully!";
    public const string TdsFree = "You can withdraw upto Rs. {0} without any TDS";
    /// <summary>
    /// {0} is the charge and {1} is "%" or nothing: a charge of 2 reads "(2%)" as a percentage and
    /// "(2)" as a fixed sum.
    /// </summary>
    public const string FeeLabel = "Withdrawal Fee ({0}{1})";
    public const string TdsLabel = "TDS (30%)";
    public const string LimitsLabel = "*(Min-{0}, Max-{1})";

    /// <summary>
    /// Set by Create, not by a constructor, so an instance must come from Create before InitDialog
    /// is called.
    /// </summary>
    private BankAccAddController _bank = null!;
    private UpiAddController _upi = null!;
    private BrowserController _browser = null!;

    /// <summary>
    /// Decides which of the two fees FeeSetup reads and which type Withdraw sends. It starts as
    /// BANK, so the bank fee applies until a UPI choice or an approved UPI account changes it.
    /// </summary>
    public WD_TYPE withdrawType = WD_TYPE.BANK;
    /// <summary>
    /// This and the two limits below are copied from the latest balance in OnBalance and are zero
    /// before the first one.
    /// </summary>
    public double withdrawableAmt;
    public double minWithdrawal;
    public double maxWithdrawal;
    /// <summary>
    /// An amount of money when IsFixed is true, otherwise a percentage of the amount entered.
    /// </summary>
    public float withdrawalCharge;
    public bool IsFixed;
    /// <summary>
    /// Null until the first balance arrives. InitDialog does not clear it, so a reopened dialog
    /// works with the previous balance until the refresh is answered.
    /// </summary>
    public UserCoinBalanceResModel? UserInfo;

    public InputField InputFieldAmount { get; private set; } = null!;
    public Button BtnWithdraw { get; private set; } = null!;
    public Button BtnAddUpi { get; private set; } = null!;
    public Button BtnAddBankAccount { get; private set; } = null!;
    public Button BtnTDSTutorial { get; private set; } = null!;
    public Button BtnTdsHistory { get; private set; } = null!;
    public Toggle ToggleUpi { get; private set; } = null!;
    public Toggle ToggleBankAccount { get; private set; } = null!;
    public Label TxtDeposit { get; private set; } = null!;
    public Label TxtWithdrawable { get; private set; } = null!;
    public Label TxtTotal { get; private set; } = null!;
    public Label TxtWinnings { get; private set; } = null!;
    public Label TxtTdsFree { get; private set; } = null!;
    public Label TxtAmountTitle { get; private set; } = null!;
    public Label TxtUpiRemark { get; private set; } = null!;
    public Label TxtBankRemark { get; private set; } = null!;
    public Label TxtFeeTitle { get; private set; } = null!;
    public Label TxtTdsTitle { get; private set; } = null!;
    public Label TxtWithdrawalAmount { get; private set; } = null!;
    public Label TxtFee { get; private set; } = null!;
    public Label TxtTotalAmount { get; private set; } = null!;
    public Label TxtTds { get; private set; } = null!;
    public Image ImgUpiStatus { get; private set; } = null!;
    public Image ImgBankStatus { get; private set; } = null!;

    public static WithdrawAmountDialogController Create(Node parent, BankAccAddController bank, UpiAddController upi, BrowserController browser)
    {
        var c = Build<WithdrawAmountDialogController>(parent, "WithdrawAmountDialog", new Vector2(660, 1220), Title);
        c._bank = bank;
        c._upi = upi;
        c._browser = browser;
        var p = c.Panel;

        // balances
        Ui.Rect(p, "BalanceArea", new Vector2(0, -420), new Vector2(600, 170), Ui.PanelInner, 22).RaycastTarget = false;
        c.TxtDeposit = Figure(p, "TxtDeposit", "Deposit", new Vector2(-200, -420));
        c.TxtWithdrawable = Figure(p, "TxtWithdrawable", "Winnings", new Vector2(0, -420));
        c.TxtTotal = Figure(p, "TxtTotal", "Total", new Vector2(200, -420));
        c.TxtWinnings = Ui.Label(p, "TxtWinnings", "0", new Vector2(0, -310), new Vector2(600, 36), 26, Ui.TextDim);
        // Kept inactive here; OnBalance, OnCoinsStored and OnWithdrawn still write the winnings
        // figure into its text.
        c.TxtWinnings.Node.SetActive(false);
        c.TxtTdsFree = Ui.Label(p, "TxtTdsFree", "", new Vector2(0, -312), new Vector2(600, 36), 24, Ui.Gold);

        // payout options
        c.ToggleUpi = Option(p, "ToggleUpi", "UPI", WalletSprites.IconUpi, new Vector2(-150, -220));
        c.ToggleBankAccount = Option(p, "ToggleBankAccount", "Bank Account", WalletSprites.IconBank, new Vector2(150, -220));
        var group = p.AddComponent<ToggleGroup>();
        // Lets both options be off, which is the state before an account is approved or chosen.
        // Withdraw has to cope with that and sends nothing.
        group.AllowSwitchOff = true;
        c.ToggleUpi.Group = group;
        c.ToggleBankAccount.Group = group;
        // Sits where the UPI toggle is. The two can share the place because AccountState shows the
        // toggle only for an approved account and the button only otherwise.
        c.BtnAddUpi = AddButton(p, "BtnAddUpi", "Add UPI", new Vector2(-150, -220), out var upiStatus);
        c.ImgUpiStatus = upiStatus;
        c.BtnAddBankAccount = AddButton(p, "BtnAddBankAccount", "Add Bank", new Vector2(150, -220), out var bankStatus);
        c.ImgBankStatus = bankStatus;
        c.TxtUpiRemark = Ui.Label(p, "TxtUpiRemark", "", new Vector2(-150, -150), new Vector2(290, 40), 22, Ui.LossRed);
        c.TxtBankRemark = Ui.Label(p, "TxtBankRemark", "", new Vector2(150, -150), new Vector2(290, 40), 22, Ui.LossRed);

        // amount and breakdown
        c.TxtAmountTitle = Caption(p, "TxtAmountTitle", "", new Vector2(0, -100), 580);
        Caption(p, "TxtAmountCaption", "Amount", new Vector2(0, -100), 580, 28, Ui.Text).Align = TextAlign.Left;
        // The limits text shares one box with the "Amount" caption; opposite alignments keep the
        // two apart on the same line.
        c.TxtAmountTitle.Align = TextAlign.Right;
        c.InputFieldAmount = Field(p, "InputFieldAmount", "Enter amount", new Vector2(0, -40), 580, ContentType.DecimalNumber, 9);
        Ui.Rect(p, "BreakdownArea", new Vector2(0, 170), new Vector2(600, 300), Ui.PanelInner, 22).RaycastTarget = false;
        // The value label goes through a local because a property cannot be passed as an out
        // argument.
        Row(p, "TxtTotalTitle", "TxtTotalAmount", "Amount", new Vector2(0, 55), out var total);
        c.TxtTotalAmount = total;
        c.TxtFeeTitle = Row(p, "TxtFeeTitle", "TxtFee", "Withdrawal Fee", new Vector2(0, 120), out var fee);
        c.TxtFee = fee;
        c.TxtTdsTitle = Row(p, "TxtTdsTitle", "TxtTds", TdsLabel, new Vector2(0, 185), out var tds);
        c.TxtTds = tds;
        Ui.Rect(p, "Rule", new Vector2(0, 230), new Vector2(560, 3), Ui.TextDim.WithAlpha(0.4f));
        Row(p, "TxtPayoutTitle", "TxtWithdrawalAmount", "You will get", new Vector2(0, 275), out var payout).Color = Ui.Gold;
        c.TxtWithdrawalAmount = payout;
        payout.Color = Ui.Gold;
        payout.FontSize = 36;

        c.BtnTDSTutorial = Ui.Button(p, "BtnTDSTutorial", "What is TDS?", new Vector2(-150, 375), new Vector2(270, 70), Ui.TitleBar, Ui.PanelInner, null, fontSize: 28);
        c.BtnTdsHistory = Ui.Button(p, "BtnTdsHistory", "TDS History", new Vector2(150, 375), new Vector2(270, 70), Ui.TitleBar, Ui.PanelInner, null, fontSize: 28);
        c.BtnWithdraw = GreenButton(p, "BtnWithdraw", "Withdraw", new Vector2(0, 500), 420);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    private static Label Figure(Node p, string name, string caption, Vector2 at)
    {
        Ui.Label(p, name + "Caption", caption, at + new Vector2(0, -34), new Vector2(190, 36), 26, Ui.TextDim);
        return Ui.Label(p, name, "Rs. 0", at + new Vector2(0, 22), new Vector2(190, 50), 34, Ui.Gold, bold: true);
    }

    /// <summary>
    /// Returns the title so that callers can rewrite or recolour it, as FeeSetup does with the fee
    /// title, and hands back the value label separately.
    /// </summary>
    private static Label Row(Node p, string name, string valueName, string caption, Vector2 at, out Label value)
    {
        var title = Ui.Label(p, name, caption, at + new Vector2(-130, 0), new Vector2(320, 44), 30, Ui.Text, align: TextAlign.Left);
        value = Ui.Label(p, valueName, "Rs. 0", at + new Vector2(170, 0), new Vector2(240, 44), 30, Ui.Text, bold: true, align: TextAlign.Right);
        return title;
    }

    private static Toggle Option(Node p, string name, string caption, string icon, Vector2 at)
    {
        var n = Ui.Node(p, name, at, new Vector2(280, 96));
        var bg = n.AddComponent<Image>();
        bg.Color = Ui.GreyDark;
        bg.CornerRadius = 24;
        var on = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(280, 96), Ui.TitleBar, 24);
        on.RaycastTarget = false;
        // Parented to the checkmark rectangle and not to the option itself, so the gold edge
        // appears and disappears together with the checkmark.
        Ui.Rect(on.Node, "Edge", new Vector2(0, 44), new Vector2(240, 6), Ui.Gold, 3).RaycastTarget = false;
        Ui.Sprite(n, "Icon", icon, new Vector2(-100, 0), new Vector2(56, 56));
        Ui.Label(n, "Label", caption, new Vector2(30, 0), new Vector2(200, 60), 30, Ui.Text, bold: true);
        var t = n.AddComponent<Toggle>();
        t.Checkmark = on.Node;
        on.Node.SetActive(false);
        return t;
    }

    private static Button AddButton(Node p, string name, string caption, Vector2 at, out Image status)
    {
        var b = Ui.Button(p, name, caption, at + new Vector2(24, 0), new Vector2(230, 90), Ui.OrangeButton, Ui.OrangeDark, null, fontSize: 30);
        status = Ui.Sprite(p, name + "Status", WalletSprites.StatusNew, at + new Vector2(-112, 0), new Vector2(56, 56));
        return b;
    }

    /// <summary>
    /// Runs at each opening. The button starts disabled because only an amount accepted by
    /// Breakdown may enable it, and without an Rpc the dialog still opens and its buttons respond,
    /// but the reply events are not subscribed.
    /// </summary>
    public void InitDialog()
    {
        SetPressable(BtnWithdraw, false);
        Detach();
        Open(AnimationStyle.LeftSlide);
        Loop.Scheduler.Invoke(this, "WithdrawBalanceRefresh", 0.5f, RefreshBalance);
        // The field is emptied before the delayed refresh fires. Old text would otherwise make
        // FeeSetup run Breakdown and perhaps show a limit message for an amount the player did not
        // just type.
        InputFieldAmount.SetTextWithoutNotify("");
        if (Rpc is { } rpc)
        {
            While(() => rpc.EventWithdrawAmount += OnCoinsStored, () => rpc.EventWithdrawAmount -= OnCoinsStored);
            While(() => rpc.EventWithdrawRequestResponse += OnWithdrawn, () => rpc.EventWithdrawRequestResponse -= OnWithdrawn);
        }
        Click(BtnClose, HideDialog);
        Click(BtnOff, HideDialog);
        Click(BtnWithdraw, Withdraw);
        // RefreshBalance is handed over as the callback so that a changed account can show its new
        // review state here.
        Click(BtnAddUpi, () => _upi.InitDialog(RefreshBalance));
        Click(BtnAddBankAccount, () => _bank.InitDialog(RefreshBalance));
        // The link is read at the moment of the click, so it comes from the latest balance and not
        // from the one known when the dialog opened.
        Click(BtnTDSTutorial, () => App?.OpenUrl(UserInfo?.TdsQueryUrl), silent: true);
        Click(BtnTdsHistory, OpenTdsHistory);
        // Held in a local because removing a handler needs the same delegate that was added;
        // writing the lambda twice would leave the first one subscribed. The event also reports
        // switching off, and only switching on changes the type and fee.
        Action<bool> upi = on => { ToggleUpi.PlayClick(); if (on) { withdrawType = WD_TYPE.UPI; FeeSetup(); } };
        Action<bool> bank = on => { ToggleBankAccount.PlayClick(); if (on) { withdrawType = WD_TYPE.BANK; FeeSetup(); } };
        Action<string> end = _ => OnAmountEntered();
        While(() => ToggleUpi.ValueChanged += upi, () => ToggleUpi.ValueChanged -= upi);
        While(() => ToggleBankAccount.ValueChanged += bank, () => ToggleBankAccount.ValueChanged -= bank);
        While(() => InputFieldAmount.EndEdit += end, () => InputFieldAmount.EndEdit -= end);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    /// <summary>
    /// The answer arrives later through OnBalance; without an Rpc nothing happens and the old
    /// figures stay.
    /// </summary>
    public void RefreshBalance() => Rpc?.GetUserCoinBalance(OnBalance);

    /// <summary>The TDS history page takes only the signed, expiring link the backend gives with each balance, so
    /// the balance is asked for again (and shown) first; a backend that gives none is sent the page's plain address.</summary>
    private void OpenTdsHistory()
    {
        var plain = Prefs.GetContactUsData().BaseUrl + "/user/TdsHistory/?userid=" + Profile.UserId;
        // With no connection there is no way to ask for a signed link, so the plain address is
        // opened at once.
        if (Rpc is not { } rpc)
        {
            _browser.LoadPage(plain, "Tds History");
            return;
        }
        rpc.GetUserCoinBalance(info =>
        {
            OnBalance(info);
            // The reply may come after the player has closed the dialog. The balance is still
            // stored then, but no page pops up.
            if (IsShown) _browser.LoadPage(string.IsNullOrEmpty(info.TdsHistoryUrl) ? plain : info.TdsHistoryUrl, "Tds History");
        });
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every device: 12.5 gives "12.5",
    /// not "12,5" under a comma locale.
    /// </summary>
    private static string G(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Rs(double v) => "Rs. " + G(v);

    public void OnBalance(UserCoinBalanceResModel info)
    {
        UserInfo = info;
        TxtDeposit.Text = Rs(info.DepositeCoin);
        TxtWithdrawable.Text = Rs(info.WinCoin);
        TxtTotal.Text = Rs(info.DepositeCoin + info.WinCoin);
        TxtWinnings.Text = G(info.WinCoin);
        // An empty text stands for no allowance, so the line does not announce a tax-free sum of
        // zero.
        TxtTdsFree.Text = info.TdsFreeAmt > 0 ? string.Format(CultureInfo.InvariantCulture, this.Text(TdsFree), info.TdsFreeAmt) : "";
        withdrawableAmt = info.WinCoin;
        minWithdrawal = info.MinWithdraw;
        maxWithdrawal = info.MaxWithdraw;
        // Must come after UserInfo and the limits are set, because FeeSetup reads the fee from the
        // first and may run Breakdown, which compares against the second.
        FeeSetup();
        TxtAmountTitle.Text = string.Format(CultureInfo.InvariantCulture, LimitsLabel, info.MinWithdraw, info.MaxWithdraw);
        Remark(TxtUpiRemark, info.UpiRemark);
        Remark(TxtBankRemark, info.BankAccountRemark);
        var upiApproved = AccountState(info.UpiAddStatus, BtnAddUpi, ImgUpiStatus, ToggleUpi);
        if (upiApproved)
        {
            // Each balance with an approved UPI account puts the choice back on UPI, even if the
            // bank option was picked before.
            ToggleUpi.IsOn = true;
            withdrawType = WD_TYPE.UPI;
        }
        // The result is ignored: an approved bank account is offered but not ticked, so the player
        // has to choose it.
        AccountState(info.BankAccAddStatus, BtnAddBankAccount, ImgBankStatus, ToggleBankAccount);
        Dialogs?.HideDataLoader();
    }

    private static void Remark(Label label, string? remark)
    {
        label.Node.SetActive(!string.IsNullOrEmpty(remark));
        label.Text = remark ?? "";
    }

    /// <summary>Shows one payout account's review state; true when it is approved (its toggle offered).</summary>
    private static bool AccountState(AccountApprovalStatus state, Button add, Image status, Toggle toggle)
    {
        var approved = state == AccountApprovalStatus.APPROVED;
        add.Node.SetActive(!approved);
        status.Node.SetActive(!approved);
        toggle.Node.SetActive(approved);
        // A pending account keeps its button visible but disabled, so it cannot be submitted again
        // during review; a new or rejected one can be pressed.
        SetPressable(add, state is AccountApprovalStatus.NONE or AccountApprovalStatus.REJECTED);
        // The last arm covers NONE and also APPROVED, where the picture does not matter because
        // the icon was hidden above.
        status.Sprite = state switch
        {
            AccountApprovalStatus.PENDING => WalletSprites.StatusPending,
            AccountApprovalStatus.REJECTED => WalletSprites.StatusRetry,
            _ => WalletSprites.StatusNew,
        };
        return approved;
    }

    /// <summary>
    /// Takes the fee for the current withdrawType and refreshes what depends on it, so it has to
    /// run after either the type or the balance changes. Before the first balance the charge is 0
    /// and is shown as a percentage.
    /// </summary>
    public void FeeSetup()
    {
        float fee = 0;
        var isFixed = false;
        if (UserInfo is { } info)
        {
            (fee, isFixed) = withdrawType == WD_TYPE.UPI ? (info.WithdrawChargeUpi, info.IsUpiFixed) : (info.WithdrawChargeBank, info.IsBankFixed);
        }
        TxtFeeTitle.Text = string.Format(CultureInfo.InvariantCulture, this.Text(FeeLabel), fee, isFixed ? "" : "%");
        TxtTdsTitle.Text = TdsLabel;
        withdrawalCharge = fee;
        IsFixed = isFixed;
        ResetFigures();
        // Skipped for an empty field, since Breakdown would treat that as below the minimum and
        // show a message nobody asked for.
        if (InputFieldAmount.Text.Length > 0) Breakdown();
    }

    private void ResetFigures()
    {
        TxtWithdrawalAmount.Text = "Rs. 0";
        TxtFee.Text = "Rs. 0";
        TxtTotalAmount.Text = "Rs. 0";
        TxtTds.Text = "Rs. 0";
    }

    /// <summary>
    /// Text that does not parse counts as 0 and is left to the minimum check. Group separators are
    /// not accepted, so "1,000" reads as 0 while "1000.50" reads as 1000.5.
    /// </summary>
    private double Amount => double.TryParse(InputFieldAmount.Text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 0;

    private void OnAmountEntered()
    {
        // Winnings are the ceiling, not the total with deposits: with 150 won and 400 deposited,
        // 200 is refused and the field emptied. Breakdown does not repeat this check, only the
        // limits.
        if (InputFieldAmount.Text.Length > 0 && Amount > (UserInfo?.WinCoin ?? 0))
        {
            Toast(InsufficientBalance);
            InputFieldAmount.SetTextWithoutNotify("");
            return;
        }
        Breakdown();
    }

    private void Breakdown()
    {
        // Disabled first, so that both early returns below leave the button off and the figures at
        // zero.
        SetPressable(BtnWithdraw, false);
        ResetFigures();
        var a = Amount;
        // The limits themselves are allowed: with a minimum of 100 and a maximum of 5000, 100 and
        // 5000 pass while 99 and 5001 are refused.
        if (InputFieldAmount.Text.Trim().Length == 0 || a < minWithdrawal)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, this.Text(MinWithdrawal), minWithdrawal));
            InputFieldAmount.SetTextWithoutNotify("");
            return;
        }
        if (a > maxWithdrawal)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, this.Text(MaxWithdrawal), maxWithdrawal));
            InputFieldAmount.SetTextWithoutNotify("");
            return;
        }
        // One added account of either kind is enough here, and a missing balance counts as none.
        // Whether that account is approved and ticked is checked later, in Withdraw.
        SetPressable(BtnWithdraw, UserInfo is { IsBankAccountAdded: true } or { IsUpiAdded: true });
        ShowFigures(a);
    }

    private void ShowFigures(double a)
    {
        var info = UserInfo;
        // For 1000 with a 2% fee, 500 tax-free and 30% tax: the fee is 20, the tax is 30% of 1000
        // - 520, which is 144, and the payout is 836. Without a balance the tax is 0.
        var b = WithdrawBreakdown.For(a, withdrawalCharge, IsFixed, info?.TdsFreeAmt ?? 0, info?.TdsPercent ?? 0);
        TxtWithdrawalAmount.Text = "Rs. " + b.Payout.ToNumberFormat(true, false);
        TxtTds.Text = "Rs. " + b.Tds.ToNumberFormat(true, false);
        TxtFee.Text = "Rs. " + b.Fee.ToNumberFormat(true, false);
        TxtTotalAmount.Text = "Rs. " + b.Amount.ToNumberFormat(true, false);
    }

    private void Withdraw()
    {
        var text = InputFieldAmount.Text.Trim();
        // The button can still be enabled over an empty field, for instance after OnAmountEntered
        // removed an amount above the winnings.
        if (text.Length == 0)
        {
            Toast(Mandatory);
            return;
        }
        var a = Amount;
        ShowFigures(a);
        // A refresh can lower the winnings while an amount stands in the field, and FeeSetup then
        // rechecks only the limits, so this comparison catches it.
        if (withdrawableAmt < a)
        {
            Toast(InsufficientWithdrawable);
            return;
        }
        // A toggle must be both on and visible, because AccountState can hide one that is still on
        // when its account is no longer approved. With neither usable the method ends without
        // sending.
        if (ToggleUpi.IsOn && ToggleUpi.Node.Active) withdrawType = WD_TYPE.UPI;
        else if (ToggleBankAccount.IsOn && ToggleBankAccount.Node.Active) withdrawType = WD_TYPE.BANK;
        else return;
        var p = Profile;
        // Type carries the enum member's name, so renaming a WD_TYPE member changes what the
        // server receives. Amount is the trimmed text as typed, not the parsed number.
        var request = new WithdrawAmountReqModel { UserId = p.UserId, Guid = p.Guid, Amount = text, Type = withdrawType.ToString() };
        if (withdrawType == WD_TYPE.BANK)
        {
            request.AccountHolderName = "";
            request.AccountNumber = "";
            request.IfscCode = "";
        }
        else request.Upi = "";
        Rpc?.WithdrawAmount(request);
        // Emptying the field makes a second press, while the answer is pending, stop at the
        // mandatory-fields message and not send the request twice.
        InputFieldAmount.SetTextWithoutNotify("");
    }

    private void OnCoinsStored() => TxtWinnings.Text = G(Profile.Coins);

    private void OnWithdrawn(double coins)
    {
        Toast(Sent);
        TxtWinnings.Text = G(coins);
        HideDialog();
    }
}
