using Ludo.Client.Services;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Game.Dialogs;

/// <summary>The rules page with its Classic and One Goti tabs.</summary>
public sealed class GameRuleDialogController : Component
{
    private string _classicRules = "";
    private string _onegotiRules = "";

    public static GameRuleDialogController? Instance { get; private set; }

    public Node Panel { get; private set; } = null!;
    public Toggle ToggleClassic { get; private set; } = null!;
    public Toggle ToggleOneGoti { get; private set; } = null!;
    public Label TxtRules { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;

    public static GameRuleDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "GameRuleDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<GameRuleDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(640, 1000), "Game Rules", out _);
        c.Panel = card;
        var group = card.AddComponent<ToggleGroup>();
        c.ToggleClassic = Tab(card, "ToggleClassic", "Classic", new Vector2(-150, -360), group);
        c.ToggleOneGoti = Tab(card, "ToggleOneGoti", "One Goti", new Vector2(150, -360), group);
        Ui.Rect(card, "TextArea", new Vector2(0, 60), new Vector2(580, 760), Ui.PanelInner, 20).RaycastTarget = false;
        c.TxtRules = Ui.Label(card, "TxtRules", "", new Vector2(0, 60), new Vector2(540, 720), 30, Ui.Text, align: TextAlign.Left);
        c.TxtRules.Wrap = true;
        c.TxtRules.VerticalAlign = VerticalAlign.Top;
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(290, -470), 72, null);
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        Ui.OnClick(c.BtnClose, c.HideDialog);
        Ui.OnClick(c.BtnOff, c.HideDialog);
        c.ToggleClassic.ValueChanged += on => { if (on) c.TxtRules.Text = c.Text(c._classicRules); };
        c.ToggleOneGoti.ValueChanged += on => { if (on) c.TxtRules.Text = c.Text(c._onegotiRules); };
        n.SetActive(false);
        Instance = c;
        return c;
    }

    private static Toggle Tab(Node parent, string name, string caption, Vector2 position, ToggleGroup group)
    {
        var n = Ui.Node(parent, name, position, new Vector2(280, 76));
        var bg = n.AddComponent<Image>();
        bg.Color = Ui.GreyDark;
        bg.CornerRadius = 24;
        var on = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(280, 76), Ui.TitleBar, 24);
        on.RaycastTarget = false;
        Ui.Label(n, "Label", caption, Vector2.Zero, new Vector2(260, 64), 32, Ui.Text, bold: true);
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = on.Node;
        on.Node.SetActive(false);
        toggle.Group = group;
        return toggle;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void InitDialog(string classicRules, string onegotiRules)
    {
        _classicRules = classicRules ?? "";
        _onegotiRules = onegotiRules ?? "";
        Node.SetActive(true);
        Node.SetAsLastSibling();
        ToggleClassic.SetIsOnWithoutNotify(true);
        TxtRules.Text = this.Text(_classicRules);
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    public void HideDialog() => AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => Node.SetActive(false));
}
