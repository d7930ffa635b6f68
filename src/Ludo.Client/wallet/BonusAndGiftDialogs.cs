/*
 * Two wallet dialogs: one offers the welcome bonus and passes the player's acceptance to a
 * callback, the other lists stored gifts and requests one in exchange for coins. Create lays out
 * the nodes, and InitDialog then runs for each showing: it calls Detach, opens the panel and
 * attaches the clicks, in that order. Amounts and gifts come from Prefs, so no server request is
 * needed to fill either dialog. A gift claim must pass a KYC check and a balance check before its
 * request goes out; a player without KYC is sent to the KYC dialog handed to Create.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Services.Images;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>Offers the welcome bonus; it only reports that the player wants it (the lobby then verifies the number).</summary>
public sealed class WelcomeBonusDialogController : WalletDialog
{
    public const string Title = "Welcome Bonus";

    private Action? _onClaimed;

    public Label TxtAmount { get; private set; } = null!;
    public Button BtnClaim { get; private set; } = null!;

    public static WelcomeBonusDialogController Create(Node parent)
    {
        var c = Build<WelcomeBonusDialogController>(parent, "WelcomeBonusDialog", new Vector2(620, 640), Title);
        var p = c.Panel;
        Ui.Sprite(p, "ImgGift", WalletSprites.IconGift, new Vector2(0, -150), new Vector2(140, 140));
        Ui.Label(p, "TxtOffer", "Verify your mobile number and get", new Vector2(0, -35), new Vector2(560, 44), 30, Ui.TextDim);
        c.TxtAmount = Ui.Label(p, "TxtAmount", "", new Vector2(0, 40), new Vector2(560, 90), 64, Ui.Gold, bold: true);
        c.TxtAmount.OutlineWidth = 2f;
        Ui.Label(p, "TxtBonusNote", "as bonus coins to play with", new Vector2(0, 110), new Vector2(560, 40), 28, Ui.TextDim);
        c.BtnClaim = GreenButton(p, "BtnClaim", "Claim Now", new Vector2(0, 220), 380);
        // The backdrop does not close this offer.
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    /// <summary>
    /// The callback is replaced on each showing, so a claim reaches the caller who opened the
    /// dialog last. It may be null, in which case Claim just closes the dialog.
    /// </summary>
    public void InitDialog(Action? OnResClaimed)
    {
        _onClaimed = OnResClaimed;
        Detach();
        Open(AnimationStyle.LeftSlide);
        // The amount is read at show time, because Create leaves the label empty. A BonusAmt of 50
        // reads "Rs. 50/-", and the invariant culture keeps the number's format independent of the
        // computer's region settings.
        TxtAmount.Text = "Rs. " + Prefs.GetContactUsData().BonusAmt.ToString(CultureInfo.InvariantCulture) + "/-";
        Click(BtnClaim, () =>
        {
            // The callback runs while the dialog is still open, and HideDialog follows it.
            // HideDialog also hides the data loader, so a data loader shown synchronously inside
            // the callback would be taken down again at once.
            _onClaimed?.Invoke();
            HideDialog();
        });
        Click(BtnClose, HideDialog);
    }

    public void HideDialog()
    {
        Close(AnimationStyle.LeftSlide);
        Dialogs?.HideDataLoader();
    }
}

/// <summary>Gifts bought with coins, listed from the stored gift list; claims need a completed KYC.</summary>
public sealed class GiftListDialogController : WalletDialog
{
    public const string Title = "Gifts";
    public const string NoData = "No gifts on offer right now";
    public const string Insufficient = "Insufficient Balance!";

    /// <summary>
    /// Create sets this field and _list after building the component, so instances have to come
    /// from Create; otherwise both stay null and fail on first use.
    /// </summary>
    private KycDialogController _kyc = null!;
    private Node _list = null!;
    /// <summary>
    /// The scene root the current rows were built for, null before the first showing. It is
    /// compared by reference, so a newly made root leads to a rebuild even if it looks the same.
    /// </summary>
    private Node? _builtFor;
    /// <summary>
    /// Holds the row nodes so that a rebuild can destroy them. Rows exposes this same list, so its
    /// content changes when Build runs.
    /// </summary>
    private readonly List<Node> _rows = new();

    public Label TxtNoData { get; private set; } = null!;
    public IReadOnlyList<Node> Rows => _rows;

    public static GiftListDialogController Create(Node parent, KycDialogController kyc)
    {
        var c = Build<GiftListDialogController>(parent, "GiftListDialog", new Vector2(640, 1040), Title);
        c._kyc = kyc;
        Ui.Rect(c.Panel, "ListArea", new Vector2(0, 40), new Vector2(580, 900), Ui.PanelInner, 22).RaycastTarget = false;
        c._list = Ui.Node(c.Panel, "GiftList", new Vector2(0, 40), new Vector2(560, 880));
        c.TxtNoData = Ui.Label(c.Panel, "TxtNoData", NoData, new Vector2(0, 40), new Vector2(560, 60), 32, Ui.TextDim);
        c.TxtNoData.Node.SetActive(false);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public void InitDialog()
    {
        Detach();
        Open(AnimationStyle.LeftSlide);
        // Rows are made the first time the dialog is shown in a scene; a newer stored list shows after the next scene.
        var scene = Loop.Scenes.ActiveRoot;
        if (!ReferenceEquals(_builtFor, scene))
        {
            // The root is recorded even when the gift list turns out empty, so the "no gifts" text
            // also stays until the scene root changes.
            _builtFor = scene;
            Build();
        }
        Click(BtnOff, HideDialog);
        Click(BtnClose, HideDialog);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    private void Build()
    {
        // Old rows are destroyed before the list is cleared, since the list is what Build uses to
        // find them; clearing first would leave the old nodes under the new ones.
        foreach (var r in _rows) r.Destroy();
        _rows.Clear();
        // A missing stored list counts as an empty one, which shows the "no gifts" text and makes
        // no rows.
        var gifts = Prefs.GetGiftList() ?? new List<GiftModel>();
        TxtNoData.Node.SetActive(gifts.Count == 0);
        for (var i = 0; i < gifts.Count; i++)
        {
            // Declared inside the loop body so that each click handler captures its own gift.
            // Capturing i instead would give the handlers one shared variable, already past the
            // end by the time of a click.
            var gift = gifts[i];
            // The list is 880 high and positions count from its centre, so -440 is its top edge
            // and 70 brings the first row's centre just inside. Row 0 sits at -370 and row 1 at
            // -220; with rows 136 high, the step of 150 leaves a gap of 14.
            var row = Ui.Node(_list, "ItemGift", new Vector2(0, -440 + 70 + i * 150), new Vector2(540, 136));
            var bg = row.AddComponent<Image>();
            bg.Color = Ui.Panel;
            bg.CornerRadius = 20;
            var pic = Ui.Sprite(row, "ImgPic", WalletSprites.IconGift, new Vector2(-200, 0), new Vector2(100, 100));
            if (!string.IsNullOrEmpty(gift.Pic)) PictureLoader.GetImageFromURL(gift.Pic, pic);
            Ui.Label(row, "TxtName", gift.Name ?? "", new Vector2(-10, -22), new Vector2(260, 44), 30, Ui.Text, bold: true, align: TextAlign.Left);
            Ui.Label(row, "TxtCost", gift.Cost ?? "", new Vector2(-10, 24), new Vector2(260, 40), 28, Ui.Gold, bold: true, align: TextAlign.Left);
            var claim = Ui.Button(row, "BtnClaim", "Claim", new Vector2(190, 0), new Vector2(150, 70), Ui.Green, Ui.GreenDark, null, fontSize: 30);
            Ui.OnClick(claim, () => Claim(gift));
            _rows.Add(row);
        }
    }

    /// <summary>
    /// KYC is tested before the balance, so an unverified player gets the KYC dialog whatever the
    /// gift costs. The gift is not remembered there, so the player has to press Claim again
    /// afterwards.
    /// </summary>
    private void Claim(GiftModel gift)
    {
        var profile = Profile;
        if (!profile.IsKYC)
        {
            _kyc.InitDialog();
            return;
        }
        // NumberStyles.None accepts bare digits and nothing else: "500" parses, while null,
        // "1,000", "-5" or " 500" do not and end in the Insufficient toast. A balance equal to the
        // cost is enough, so 500 coins buy a gift of 500.
        if (long.TryParse(gift.Cost, NumberStyles.None, CultureInfo.InvariantCulture, out var cost) && profile.Coins >= cost)
        {
            Rpc?.WithdrawGift(new Dictionary<string, string?> { [RpcMaps.UserId] = profile.UserId, [RpcMaps.GiftId] = gift.Id });
            return;
        }
        Toast(Insufficient);
    }
}
