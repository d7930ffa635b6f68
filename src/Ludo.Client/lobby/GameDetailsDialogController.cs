/*
 * Builds and runs a dialog that lists past wins of one kind, together with the row it draws and a
 * separate on/off picture button. Create makes the node tree once and leaves it hidden. InitDialog
 * then picks the kind, clears the list, asks the server when online, and slides the panel in. The
 * answer comes back through a callback into Show, which fills the shared row list that the scroll
 * list's cells read by index. HideDialog slides the panel out and only then unhooks the buttons
 * and deactivates the node. The toggle button shares no state with the dialog.
 */
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>The player's past wins of one kind (two-player, four-player or private tables), as the server lists them.</summary>
public sealed class GameDetailsDialogController : Component
{
    /// <summary>
    /// Used both as the scroll list's row step and as the row's own height through RowSize, so
    /// changing it here keeps the two equal.
    /// </summary>
    public const float RowHeight = 84;
    public const string NoWins = "No wins yet. Win a game and it shows here.";

    private readonly List<GameDetails> _rows = new();
    /// <summary>
    /// Keeps each handler with its button, because unsubscribing a lambda needs the same delegate
    /// that was added.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _attached = new();

    public static GameDetailsDialogController? Instance { get; private set; }

    public Node Panel { get; private set; } = null!;
    public Label TxtTitle { get; private set; } = null!;
    public Label TxtEmpty { get; private set; } = null!;
    public ScrollList ContentGameDetails { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;

    /// <summary>The kind shown last.</summary>
    public GameWinType WinType { get; private set; }

    /// <summary>The rows of the last answer, in the server's order.</summary>
    public IReadOnlyList<GameDetails> Rows => _rows;

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// Any value other than the two named kinds gets the private-table title, so a new kind needs
    /// its own case here.
    /// </summary>
    public static string TitleOf(GameWinType type) => type switch
    {
        GameWinType.TWO_PLAYER => "2 Player Win",
        GameWinType.FOUR_PLAYER => "4 Player Win",
        _ => "Private Game Win",
    };

    /// <summary>
    /// Builds the whole dialog under the parent, makes it the current Instance and returns it
    /// inactive; InitDialog is what shows it.
    /// </summary>
    public static GameDetailsDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "GameDetailsDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<GameDetailsDialogController>();
        BackKey.Mark(n, c.HideDialog);
        var card = Ui.Card(n, "Panel", new Vector2(640, 1000), "", out var title);
        c.Panel = card;
        c.TxtTitle = title!;
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(282, -452), 72, null);
        // The dimmed backdrop becomes a button too, and Attach gives it the same closing handler
        // as the close icon.
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";

        // The header captions use the same x centres as the row labels in ItemGameDetail.Create
        // (-200, -30, 95, 215); move a column in both places.
        var header = Ui.Rect(card, "Header", new Vector2(0, -345), new Vector2(590, 60), Ui.TitleBar.WithAlpha(0.7f), 18);
        header.RaycastTarget = false;
        HeaderLabel(header.Node, "Date", -200);
        HeaderLabel(header.Node, "Entry", -30);
        HeaderLabel(header.Node, "Rank", 95);
        HeaderLabel(header.Node, "Won", 215);

        var listNode = Ui.Node(card, "ContentGameDetails", new Vector2(0, 80), new Vector2(590, 780));
        listNode.AddComponent<Image>().Color = Color.Clear;
        c.ContentGameDetails = listNode.AddComponent<ScrollList>();
        c.TxtEmpty = Ui.Label(card, "TxtNoGameDetails", NoWins, new Vector2(0, -80), new Vector2(520, 140), 32, Ui.TextDim);
        c.TxtEmpty.Wrap = true;
        n.SetActive(false);
        Instance = c;
        return c;
    }

    private static void HeaderLabel(Node header, string text, float x) =>
        Ui.Label(header, "Txt" + text, text, new Vector2(x, 0), new Vector2(130, 50), 30, Ui.Gold, bold: true);

    protected override void OnDestroy()
    {
        // A dialog created later may already have taken Instance, so only the current holder
        // clears it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts empty, asks for the history of one kind and slides in from the left.</summary>
    public void InitDialog(GameWinType gameWinType)
    {
        WinType = gameWinType;
        TxtTitle.Text = this.Text(TitleOf(gameWinType));
        // Rows of the previous kind go before the new request. Show turns the "no wins" text on
        // for an empty list, so the next line hides it again while an answer is still awaited.
        Show(new List<GameDetails>());
        TxtEmpty.Node.SetActive(false);
        // Offline there is nobody to ask, and asking would open a connection: the list stays empty.
        var app = Loop.AppManager();
        if (app is { IsOfflineMode: false } && Loop.ServerManager() is { ServerAddress.Length: > 0 })
        {
            Loop.Rpc()?.GetGameWinDetails(gameWinType, list =>
            {
                // A late answer is dropped if the dialog has closed or moved on: after opening
                // two-player and then four-player wins, the two-player answer no longer matches
                // WinType and cannot overwrite the list.
                if (IsShown && WinType == gameWinType) Show(list);
            });
        }
        else
        {
            TxtEmpty.Node.SetActive(true);
        }
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Attach();
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    public void HideDialog()
    {
        Loop.DialogManager()?.HideDataLoader();
        // The node stays active, and IsShown true, until the closing slide calls back;
        // deactivating it at once would cut the slide off.
        AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            Detach();
            Node.SetActive(false);
        });
    }

    /// <summary>Replaces the rows with the answer's, in its order; no list shows no rows.</summary>
    public void Show(List<GameDetails>? list)
    {
        _rows.Clear();
        if (list is not null) _rows.AddRange(list);
        TxtEmpty.Node.SetActive(_rows.Count == 0);
        // The binder reads _rows when a cell is filled, so the count passed here must match the
        // list; that is why the rows are replaced first.
        ContentGameDetails.SetCells(_rows.Count, RowHeight, CreateRow, (cell, i) => cell.GetComponent<ItemGameDetail>()!.SetData(_rows[i]), 10);
    }

    private static Node CreateRow() => ItemGameDetail.Create().Node;

    private void Attach()
    {
        // Opening again without a finished close would otherwise leave two handlers on a button,
        // and one click would run both.
        Detach();
        foreach (var button in new[] { BtnOff, BtnClose })
        {
            var b = button;
            Action handler = () =>
            {
                b.PlayClick();
                HideDialog();
            };
            b.Click += handler;
            _attached.Add((b, handler));
        }
    }

    private void Detach()
    {
        foreach (var (button, handler) in _attached) button.Click -= handler;
        _attached.Clear();
    }
}

/// <summary>One row of the win history: the server's date, entry fee, rank and amount won, as received.</summary>
public sealed class ItemGameDetail : Component
{
    public Label TxtDate { get; private set; } = null!;
    public Label TxtGameBet { get; private set; } = null!;
    public Label TxtWinRank { get; private set; } = null!;
    public Label TxtWinAmount { get; private set; } = null!;

    /// <summary>
    /// The row is made without a parent; CreateRow hands its node to the scroll list.
    /// </summary>
    public static ItemGameDetail Create()
    {
        var n = new Node("ItemGameDetail");
        n.Size = new Vector2(590, RowSize.Y);
        var c = n.AddComponent<ItemGameDetail>();
        Ui.Rect(n, "Background", Vector2.Zero, new Vector2(580, RowSize.Y), Ui.PanelInner, 18).RaycastTarget = false;
        c.TxtDate = Ui.Label(n, "TxtDate", "", new Vector2(-200, 0), new Vector2(170, 60), 30, Ui.Text);
        c.TxtGameBet = Ui.Label(n, "TxtGameBet", "", new Vector2(-30, 0), new Vector2(150, 60), 30, Ui.Text, bold: true);
        c.TxtWinRank = Ui.Label(n, "TxtWinRank", "", new Vector2(95, 0), new Vector2(100, 60), 30, Ui.Gold, bold: true);
        c.TxtWinAmount = Ui.Label(n, "TxtWinAmount", "", new Vector2(215, 0), new Vector2(130, 60), 30, Ui.Green, bold: true);
        return c;
    }

    private static readonly Vector2 RowSize = new(590, GameDetailsDialogController.RowHeight);

    /// <summary>
    /// Writes all four labels on every call, with null as empty text, so a cell filled a second
    /// time keeps nothing from its earlier row.
    /// </summary>
    public void SetData(GameDetails row)
    {
        TxtDate.Text = row.Date ?? "";
        TxtGameBet.Text = row.Bet ?? "";
        TxtWinRank.Text = row.WinRank ?? "";
        TxtWinAmount.Text = row.WinAmt ?? "";
    }
}

/// <summary>A two-state button: one picture when on, another when off; a click flips it and calls the action.</summary>
public sealed class ButtonFilterToggle : Component
{
    private bool _isOn;
    private Action? _onClick;
    private Button _button = null!;

    public Node ImgOn { get; private set; } = null!;
    public Node ImgOff { get; private set; } = null!;

    public static ButtonFilterToggle Create(Node parent, string name, Vector2 position, Vector2 size, string onSprite, string offSprite, bool isOn)
    {
        var n = Ui.Node(parent, name, position, size);
        n.AddComponent<Image>().Color = Color.Clear;
        var c = n.AddComponent<ButtonFilterToggle>();
        c.ImgOff = Ui.Sprite(n, "ImgOff", offSprite, Vector2.Zero, size).Node;
        c.ImgOn = Ui.Sprite(n, "ImgOn", onSprite, Vector2.Zero, size).Node;
        c._button = n.AddComponent<Button>();
        c._button.Click += c.Clicked;
        // Set last, because the setter switches both pictures and they must exist by then.
        c.isOn = isOn;
        return c;
    }

    /// <summary>
    /// Setting the state shows one picture and hides the other without calling the click action;
    /// only a real click does that.
    /// </summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            ImgOn.SetActive(value);
            ImgOff.SetActive(!value);
        }
    }

    /// <summary>Sets the action (and shows the picture of the current state again).</summary>
    public void OnClick(Action? action)
    {
        isOn = _isOn;
        // Replaces the earlier action instead of adding to it; with null, a click still flips the
        // picture.
        _onClick = action;
    }

    public bool SetActive { set => Node.SetActive(value); }

    public bool SetIsInteractable { set => _button.Interactable = value; }

    public bool SetIsEnable { set => _button.Enabled = value; }

    private void Clicked()
    {
        this.PlayClick();
        // Flips before the action runs, so the action reads the new state: a click on a button
        // that is on calls it with isOn already false.
        isOn = !isOn;
        _onClick?.Invoke();
    }
}
