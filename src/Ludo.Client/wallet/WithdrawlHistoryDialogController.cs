/*
 * Shows withdrawal records in a scrolling list inside a sliding dialog. Create builds the panel,
 * the scroll area and the empty-list label, and has to come first because Scroll and TxtNoData are
 * null until it runs. InitDialog then opens the dialog and requests the records, which arrive in
 * OnList. OnList stores them in _list and hands CreateRow and BindRow to the scroll list, so rows
 * are built blank and filled by index.
 */
using System.Numerics;
using Ludo.Client.Services.Images;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>The player's payout requests and gift claims as the server lists them: read-only, in its order.</summary>
public sealed class WithdrawlHistoryDialogController : WalletDialog
{
    public const string Title = "Withdrawal History";
    public const string NoData = "No withdrawals yet";
    /// <summary>
    /// Used both for the row node and for the cell height given to the scroll list; the two have to
    /// agree, or rows would overlap or drift apart.
    /// </summary>
    public const float RowHeight = 230;

    /// <summary>
    /// Never null. OnList swaps in another list instead of editing this one, so a reference taken
    /// earlier through Items keeps the old records.
    /// </summary>
    private List<WithdrawHistoryModel> _list = new();

    public ScrollList Scroll { get; private set; } = null!;
    public Label TxtNoData { get; private set; } = null!;
    public IReadOnlyList<WithdrawHistoryModel> Items => _list;

    public static WithdrawlHistoryDialogController Create(Node parent)
    {
        var c = Build<WithdrawlHistoryDialogController>(parent, "WithdrawHistoryDialog", new Vector2(660, 1120), Title);
        var p = c.Panel;
        Ui.Rect(p, "ListArea", new Vector2(0, 40), new Vector2(610, 960), Ui.PanelInner, 22).RaycastTarget = false;
        var area = Ui.Node(p, "HistoryScroll", new Vector2(0, 40), new Vector2(600, 944));
        area.ClipChildren = true;
        c.Scroll = area.AddComponent<ScrollList>();
        c.TxtNoData = Ui.Label(p, "TxtNoData", NoData, new Vector2(0, 40), new Vector2(560, 60), 34, Ui.TextDim);
        c.TxtNoData.Node.SetActive(false);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    public void InitDialog()
    {
        Detach();
        Open(AnimationStyle.LeftSlide);
        Click(BtnClose, HideDialog);
        Click(BtnOff, HideDialog);
        Rpc?.GetWithdrawHistory(OnList);
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    /// <summary>
    /// A null answer counts as an empty list and brings up the no-data label. _list is set before
    /// SetCells because BindRow reads from it by index.
    /// </summary>
    public void OnList(List<WithdrawHistoryModel>? list)
    {
        Dialogs?.HideDataLoader();
        _list = list ?? new List<WithdrawHistoryModel>();
        TxtNoData.Node.SetActive(_list.Count == 0);
        Scroll.SetCells(_list.Count, RowHeight, CreateRow, BindRow, spacing: 12);
    }

    /// <summary>
    /// The child names are the keys BindRow searches by, so a name changed here has to change there
    /// too, or the lookup yields null and binding throws.
    /// </summary>
    private static Node CreateRow()
    {
        var row = new Node("ItemWithdrawHistory");
        row.Place(Ui.Center, Ui.Center, Vector2.Zero, new Vector2(580, RowHeight));
        var bg = row.AddComponent<Image>();
        bg.Color = Ui.Panel;
        bg.CornerRadius = 20;
        var pic = Ui.Sprite(row, "ImgPic", WalletSprites.IconHistory, new Vector2(-225, -40), new Vector2(96, 96));
        pic.Node.Name = "ImgPic";
        Ui.Label(row, "TxtName", "", new Vector2(40, -85), new Vector2(420, 44), 32, Ui.Text, bold: true, align: TextAlign.Left);
        Ui.Label(row, "TxtCost", "", new Vector2(200, -85), new Vector2(160, 44), 32, Ui.Gold, bold: true, align: TextAlign.Right);
        Ui.Label(row, "TxtStatus", "", new Vector2(40, -42), new Vector2(420, 36), 26, Ui.Text, align: TextAlign.Left);
        Ui.Label(row, "TxtTxnType", "", new Vector2(200, -42), new Vector2(160, 36), 24, Ui.TextDim, align: TextAlign.Right);
        var remark = Ui.Label(row, "TxtRemark", "", new Vector2(40, 8), new Vector2(420, 56), 22, Ui.TextDim, align: TextAlign.Left);
        remark.Wrap = true;
        Ui.Label(row, "TxtRequestedOn", "", new Vector2(40, 58), new Vector2(420, 32), 22, Ui.TextDim, align: TextAlign.Left);
        Ui.Label(row, "TxtApprovedOn", "", new Vector2(40, 90), new Vector2(420, 32), 22, Ui.TextDim, align: TextAlign.Left);
        var cancel = Ui.Button(row, "BtnCancel", "Cancel", new Vector2(220, 80), new Vector2(120, 50), Ui.RedButton, Ui.RedDark, null, fontSize: 22);
        cancel.Node.SetActive(false);
        return row;
    }

    private void BindRow(Node row, int index)
    {
        var item = _list[index];
        Label L(string name) => row.FindChild(name)!.GetComponent<Label>()!;
        L("TxtName").Text = item.Name ?? "";
        L("TxtCost").Text = item.Cost ?? "";
        L("TxtStatus").Text = this.Text("Status: ") + (item.Action ?? "");
        L("TxtStatus").Color = StateColor(item.Action);
        L("TxtTxnType").Text = item.TxnType ?? "";
        L("TxtRemark").Text = this.Text("Remark: ") + (item.Remark ?? "");
        L("TxtRequestedOn").Text = this.Text("Requested On: ") + (item.ReqstdOn ?? "");
        // The text is written only for a decided request. In any other state the label is hidden,
        // so text the node may hold from another record stays out of sight. Case is ignored:
        // "APPROVED" also gives "Approved On: ".
        var decided = L("TxtApprovedOn");
        var action = item.Action ?? "";
        if (action.Equals("Rejected", StringComparison.OrdinalIgnoreCase)) decided.Text = this.Text("Rejected On: ") + (item.ApprvdOn ?? "");
        else if (action.Equals("Approved", StringComparison.OrdinalIgnoreCase)) decided.Text = this.Text("Approved On: ") + (item.ApprvdOn ?? "");
        decided.Node.SetActive(action.Equals("Rejected", StringComparison.OrdinalIgnoreCase) || action.Equals("Approved", StringComparison.OrdinalIgnoreCase));
        row.FindChild("BtnCancel")!.SetActive(false);
        var pic = row.FindChild("ImgPic")!.GetComponent<Image>()!;
        // A picture address wins; otherwise the icon follows TxnType, compared exactly, so "UPI"
        // gets its own icon while "upi" or null gets the history one.
        if (!string.IsNullOrEmpty(item.Pic)) PictureLoader.GetImageFromURL(item.Pic, pic);
        else pic.Sprite = item.TxnType == "UPI" ? WalletSprites.IconUpi : item.TxnType == "BANK" ? WalletSprites.IconBank : WalletSprites.IconHistory;
    }

    /// <summary>
    /// Lower-cases the state first, so "Pending" and "PENDING" match alike; null becomes an empty
    /// string and takes the plain text colour, as an unlisted state does.
    /// </summary>
    private static Engine.Math.Color StateColor(string? action) => (action ?? "").ToLowerInvariant() switch
    {
        "approved" => KycDialogController.VerifiedColor,
        "rejected" => Ui.LossRed,
        "pending" => KycDialogController.PendingColor,
        _ => Ui.Text,
    };
}
