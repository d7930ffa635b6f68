/*
 * Lets the player pay for one shop plan in two ways. InitDialog receives the plan, fills the
 * label, slides the card in and attaches the buttons. The UPI button asks the server for a payment
 * link and hands it to the system's link opener, while the other button loads the plan's payment
 * page in the shared browser panel. Both paths hide the card at once, and the chosen plan stays in
 * _plan, so InitDialog has to run before either button means anything.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>How to pay for one plan: a UPI link opened by the system, or the plan's payment page.</summary>
public sealed class PaymentPanelController : WalletDialog
{
    public const string SelectPlan = "Please select a plan";
    public const string ContactSupport = "Please contact our support";
    public const string NoUpiApp = "No UPI app opened the payment link on this computer.";
    public const string ShopTitle = "Shop";
    private const float Hidden = -800;

    private BrowserController _browser = null!;
    private PlanModel _plan = new();

    public Node MainPanel => Panel;
    public Button BtnUpi { get; private set; } = null!;
    public Button BtnBank { get; private set; } = null!;
    public Label TxtPlan { get; private set; } = null!;

    public static PaymentPanelController Create(Node parent, BrowserController browser)
    {
        var c = Build<PaymentPanelController>(parent, "PaymentPanel", new Vector2(620, 560), "Payment", closeButton: false);
        c._browser = browser;
        c.TxtPlan = Ui.Label(c.Panel, "TxtPlan", "", new Vector2(0, -130), new Vector2(560, 60), 36, Ui.Gold, bold: true);
        c.BtnUpi = BlueButton(c.Panel, "BtnUpi", "Pay by UPI", new Vector2(0, -10), 440);
        c.BtnBank = GreenButton(c.Panel, "BtnBank", "Pay Online", new Vector2(0, 110), 440);
        Ui.Label(c.Panel, "TxtNote", "Coins are added as soon as the payment is confirmed", new Vector2(0, 210), new Vector2(560, 40), 24, Ui.TextDim);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public PlanModel Plan => _plan;

    public void InitDialog(PlanModel plan)
    {
        _plan = plan;
        // Drops handlers left from a showing that was not hidden first; otherwise one press would
        // start two payments.
        Detach();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // A plan with Coin "500" and Price "450" reads "500 Coins  -  ₹450"; without a coin figure
        // the plan's name stands alone.
        TxtPlan.Text = string.IsNullOrEmpty(plan.Coin) ? plan.PlanName ?? "" : plan.Coin + " " + this.Text("Coins") + "  -  " + ShopDialogController.RupeeSign + plan.Price;
        Slide(0, null);
        Click(BtnUpi, PayByUpi);
        Click(BtnBank, PayOnPage);
        Click(BtnOff, HideDialog);
    }

    public void HideDialog()
    {
        Detach();
        Slide(Hidden, () => Node.SetActive(false));
    }

    private void Slide(float y, Action? done)
    {
        var tweens = Loop.Tweens;
        // Stops a slide still in progress, so two tweens never write the card's position together.
        tweens.Kill(Panel);
        // Opening starts from -800, above the centre; closing starts from where the card is, so
        // closing halfway through the opening does not jump.
        var from = y == 0 ? Hidden : Panel.Position.Y;
        Panel.Position = new Vector2(0, from);
        tweens.To(from, y, 0.1f, v => Panel.Position = new Vector2(0, v)).SetTarget(Panel).OnComplete(done);
    }

    private void PayByUpi()
    {
        if (string.IsNullOrEmpty(_plan.Id))
        {
            Toast(SelectPlan);
            return;
        }
        Dialogs?.ShowDataLoader();
        Rpc?.GetUPITransectionID(RpcMaps.UpiTransInfo(Profile.UserId, _plan.Id), OnUpiLink);
        // Hiding removes only the button handlers; OnUpiLink was passed to the call itself and
        // still receives the reply.
        HideDialog();
    }

    private void OnUpiLink(UPITransInfo info)
    {
        Dialogs?.HideLoader();
        Dialogs?.HideDataLoader();
        if (string.IsNullOrEmpty(info?.Url))
        {
            Toast(ContactSupport);
            return;
        }
        // a desktop has no UPI app: say so when nothing takes the link
        if (App?.Platform.UrlOpener.Open(info.Url) != true) Toast(NoUpiApp);
    }

    private void PayOnPage()
    {
        if (string.IsNullOrEmpty(_plan.PaymentUrl))
        {
            Toast(SelectPlan);
            return;
        }
        // The user id is joined directly to the address, so PaymentUrl must already end where the
        // id belongs.
        _browser.LoadPage(_plan.PaymentUrl + Profile.UserId, ShopTitle);
        HideDialog();
    }
}
