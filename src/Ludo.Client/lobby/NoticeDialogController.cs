using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Lobby;

/// <summary>
/// A titled text box for the operator's words: the lobby's daily notice and the leaderboard rules. A long text
/// scrolls inside the card; a second notice while one is shown replaces its title and text.
/// </summary>
public sealed class NoticeDialogController : Component
{
    public const float TextWidth = 540;
    private const float Margin = 14;

    /// <summary>The text box grows with the text between these heights; a longer text scrolls.</summary>
    public const float MinTextHeight = 160;
    public const float MaxTextHeight = 640;

    private readonly List<(Button Button, Action Handler)> _attached = new();
    private bool _closing;

    public Node Panel { get; private set; } = null!;
    public Label TxtTitle { get; private set; } = null!;
    public Label TxtNotice { get; private set; } = null!;
    public ScrollList NoticeScroll { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnOk { get; private set; } = null!;

    public bool IsShown => Node.ActiveInHierarchy;

    public static NoticeDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "NoticeDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<NoticeDialogController>();
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        c.Panel = Ui.Node(n, "Panel", Vector2.Zero, new Vector2(620, 820));
        c.Build(MaxTextHeight);

        BackKey.Mark(n, c.HideDialog, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    // The card is built for the text's height: title bar, text box, OK button.
    private void Build(float textHeight)
    {
        Panel.DestroyChildren();
        var size = new Vector2(620, textHeight + 280);
        Panel.Size = size;
        var card = Ui.Card(Panel, "Card", size, "", out var title);
        TxtTitle = title!;
        BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(272, -size.Y / 2 + 48), 72, null);
        var top = -size.Y / 2 + 100;
        Ui.Rect(card, "TextArea", new Vector2(0, top + textHeight / 2 + 8), new Vector2(572, textHeight + 16), Ui.PanelInner, 20).RaycastTarget = false;
        var scroll = Ui.Node(card, "NoticeScroll", new Vector2(0, top + textHeight / 2 + 8), new Vector2(572, textHeight));
        NoticeScroll = scroll.AddComponent<ScrollList>();
        TxtNotice = Ui.Label(NoticeScroll.Content, "TxtNotice", "", Vector2.Zero, new Vector2(TextWidth, 40), 32, Ui.Text, align: TextAlign.Left);
        TxtNotice.Wrap = true;
        TxtNotice.VerticalAlign = VerticalAlign.Top;
        BtnOk = Ui.Button(card, "BtnOk", "OK", new Vector2(0, size.Y / 2 - 72), new Vector2(260, 84), Ui.Green, Ui.GreenDark, null);
    }

    /// <summary>Shows <paramref name="notice"/> under <paramref name="title"/> and slides the dialog in from the left.</summary>
    public void InitDialog(string title, string? notice)
    {
        // the lobby's automatic notice opens at most once until the notice button asks again
        if (Loop.AppManager() is { } app) app.IsShowNotice = false;
        var slideIn = !IsShown || _closing;
        Detach();
        // measured with the label's own font, then the card is made to fit it
        TxtNotice.Text = notice ?? "";
        var wanted = Math.Clamp(MathF.Ceiling(TxtNotice.MeasureWrapped(TextWidth).Y) + Margin * 2 + 4, MinTextHeight, MaxTextHeight);
        if (Math.Abs(wanted - NoticeScroll.ViewportHeight) > 0.5f) Build(wanted);
        TxtTitle.Text = this.Text(title);
        TxtNotice.Text = notice ?? "";
        _closing = false;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        LayOut();
        Attach();
        if (slideIn) AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    private void LayOut()
    {
        var h = MathF.Ceiling(TxtNotice.MeasureWrapped(TextWidth).Y) + 4;
        TxtNotice.Node.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, Margin), new Vector2(TextWidth, h));
        NoticeScroll.SetContentHeight(h + Margin * 2);
        NoticeScroll.ScrollOffset = 0;
    }

    public void HideDialog()
    {
        if (!IsShown || _closing) return;
        _closing = true;
        Detach();
        Loop.DialogManager()?.HideDataLoader();
        AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            _closing = false;
            Node.SetActive(false);
        });
    }

    private void Attach()
    {
        Detach();
        foreach (var button in new[] { BtnOff, BtnClose, BtnOk })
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
