/*
 * Shows the coin plans offered by the server and passes the chosen one to the payment panel.
 * InitDialog opens the card, asks for the plans and attaches the closing buttons; OnPlans then
 * rebuilds the rows from the reply and sets which payment buttons can be pressed. The payment
 * panel is supplied once at creation and shared by the rows. RupeeSign is also used by that panel,
 * so prices look the same in both places.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>The coin shop: the server's plans, one row each, each opening the payment panel for its plan.</summary>
public sealed class ShopDialogController : WalletDialog
{
    public const string Title = "Shop";
    private const float RowHeight = 128;

    private readonly List<Node> _rows = new();
    private PaymentPanelController _payment = null!;
    private Node _list = null!;

    /// <summary>
    /// The most recently created shop, or null once that one is destroyed.
    /// </summary>
    public static ShopDialogController? Instance { get; private set; }

    public IReadOnlyList<Node> Rows => _rows;

    public static ShopDialogController Create(Node parent, PaymentPanelController payment)
    {
        var c = Build<ShopDialogController>(parent, "ShopDialog", new Vector2(640, 1040), Title);
        c._payment = payment;
        Ui.Sprite(c.Panel, "ImgCoins", ShellSprites.Coin, new Vector2(0, -380), new Vector2(110, 110));
        Ui.Label(c.Panel, "TxtHeader", "Buy coins to play on bigger tables", new Vector2(0, -290), new Vector2(580, 44), 30, Ui.TextDim);
        Ui.Rect(c.Panel, "ListArea", new Vector2(0, 110), new Vector2(580, 740), Ui.PanelInner, 22).RaycastTarget = false;
        c._list = Ui.Node(c.Panel, "PlanList", new Vector2(0, 110), new Vector2(560, 720));
        BackKey.Mark(c.Node, c.HideDialog);
        Instance = c;
        return c;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Compares first, so destroying an older shop does not clear the reference to a newer one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Opens the shop unless the review account or fun mode is in use: they never see it.</summary>
    public void InitDialog()
    {
        if (IsReviewAccount(Prefs) || App is { IsGameTypeFunGlobal: true } or { IsGameTypeUserSpecific: true }) return;
        Open(AnimationStyle.LeftSlide);
        // Opening does not remove old handlers, so they are dropped here before Click adds the new
        // ones.
        Detach();
        Rpc?.GetShopPlan(RpcMaps.User(Profile.UserId), OnPlans);
        Click(BtnOff, HideDialog);
        Click(BtnClose, HideDialog);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    /// <summary>
    /// True only when both addresses are filled in and equal after trimming, ignoring case. The
    /// blank checks matter: without them, a missing setting and a missing email could count as a
    /// match.
    /// </summary>
    public static bool IsReviewAccount(PreferenceManager prefs)
    {
        var review = prefs.GetPlayStoreGmail();
        var email = prefs.GetUserProfile()?.Email;
        return !string.IsNullOrWhiteSpace(review) && !string.IsNullOrWhiteSpace(email)
            && string.Equals(email.Trim(), review.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    public void OnPlans(ShopDataModel shop)
    {
        // These buttons belong to the payment panel. Set here, they stay as the last plan reply
        // left them, and a disabled one also ignores clicks.
        SetPressable(_payment.BtnBank, shop.IsEnableOnline);
        SetPressable(_payment.BtnUpi, shop.IsEnableUPI);
        // Rows from an earlier reply are destroyed first, or each opening would stack another set
        // on top.
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();
        var plans = shop.PlanList ?? new List<PlanModel>();
        // Centre of the first row, measured from the list's middle: with a height of 720 it is
        // -360 + 64 = -296. Each further row lies 140 lower, so the second is at -156.
        var top = -_list.Size.Y / 2 + RowHeight / 2;
        for (var i = 0; i < plans.Count; i++) _rows.Add(Row(plans[i], top + i * (RowHeight + 12)));
    }

    private Node Row(PlanModel plan, float y)
    {
        var row = Ui.Node(_list, "ItemShop", new Vector2(0, y), new Vector2(540, RowHeight));
        Ui.Rect(row, "Background", Vector2.Zero, row.Size, Ui.Panel, 20).RaycastTarget = false;
        Ui.Sprite(row, "ImgCoin", ShellSprites.Coin, new Vector2(-220, 0), new Vector2(72, 72));
        Ui.Label(row, "TxtCoin", plan.Coin ?? "", new Vector2(-70, -16), new Vector2(220, 50), 40, Ui.Gold, bold: true, align: TextAlign.Left);
        Ui.Label(row, "TxtName", plan.PlanName ?? "", new Vector2(-70, 30), new Vector2(220, 34), 24, Ui.TextDim, align: TextAlign.Left);
        Ui.Label(row, "TxtAmount", RupeeSign + (plan.Price ?? ""), new Vector2(95, 0), new Vector2(130, 50), 36, Ui.Text, bold: true);
        var buy = Ui.Button(row, "BtnPurchase", "Buy", new Vector2(205, 0), new Vector2(120, 76), Ui.Green, Ui.GreenDark, null, fontSize: 32);
        // Each row's handler captures its own plan, so the button needs no index into a list that
        // may be rebuilt.
        Ui.OnClick(buy, () => _payment.InitDialog(plan));
        return row;
    }

    public const string Rupee = "\u20B9";

    /// <summary>The rupee sign of the "en-IN" culture; asking for it makes that culture the thread's from then on.</summary>
    public static string RupeeSign
    {
        get
        {
            // This build runs with invariant globalization, which has no "en-IN" data: the sign is then its own.
            try
            {
                var india = CultureInfo.GetCultureInfo("en-IN");
                CultureInfo.CurrentCulture = india;
                var sign = india.NumberFormat.CurrencySymbol;
                // U+00A4 is the generic currency sign of the invariant culture; getting it means
                // there is no Indian data, so the constant is used.
                return sign == "\u00A4" || sign.Length == 0 ? Rupee : sign;
            }
            catch (CultureNotFoundException)
            {
                return Rupee;
            }
        }
    }
}
