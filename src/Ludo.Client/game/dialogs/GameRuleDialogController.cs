/*
 * Shows the rule texts as a laid-out, scrollable page with one tab for each of two texts. Create
 * builds the hidden panel once, and InitDialog later hands it both texts and opens it on the
 * Classic tab. From then on a tab press runs ShowPage, which splits the chosen text into
 * paragraphs, fits them to the panel and places one label for each. The labels live in a pool that
 * grows when needed and is reused from page to page, so ShowPage has to hide old ones before it
 * fills new ones.
 */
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
    /// <summary>
    /// Both texts are kept because the tab handlers read these fields when a tab is pressed, long
    /// after InitDialog has returned. They are never null.
    /// </summary>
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
        // The group has to exist before the tabs, since Tab puts each toggle into it.
        var group = card.AddComponent<ToggleGroup>();
        c.ToggleClassic = Tab(card, "ToggleClassic", "Classic", new Vector2(-150, -360), group);
        c.ToggleOneGoti = Tab(card, "ToggleOneGoti", "One Goti", new Vector2(150, -360), group);
        Ui.Rect(card, "TextArea", new Vector2(0, AreaY), AreaSize, Ui.PanelInner, 20).RaycastTarget = false;
        // the page's text as it came; what is drawn is the laid-out page below
        c.TxtRules = Ui.Label(card, "TxtRules", "", new Vector2(0, 60), new Vector2(540, 720), 30, Ui.Text, align: TextAlign.Left);
        c.TxtRules.Wrap = true;
        c.TxtRules.VerticalAlign = VerticalAlign.Top;
        // Stays hidden for good: ShowPage still writes the whole page text into it, while the
        // visible text is drawn by the pooled labels.
        c.TxtRules.Node.SetActive(false);
        var scroll = Ui.Node(card, "RulesScroll", new Vector2(0, AreaY), AreaSize - new Vector2(0, 16));
        c.Scroll = scroll.AddComponent<ScrollList>();
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(290, -470), 72, null);
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        Ui.OnClick(c.BtnClose, c.HideDialog);
        Ui.OnClick(c.BtnOff, c.HideDialog);
        // Only the switch to on lays out a page, so a tab being turned off causes no work.
        c.ToggleClassic.ValueChanged += on => { if (on) c.ShowPage(c.Text(c._classicRules)); };
        c.ToggleOneGoti.ValueChanged += on => { if (on) c.ShowPage(c.Text(c._onegotiRules)); };
        BackKey.Mark(n, c.HideDialog);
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
        // The mark covers the whole tab, so it must not take the press away from the toggle
        // beneath it.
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
        // Cleared only while it still points here, so destroying an old dialog does not wipe out a
        // newer one that has already registered itself.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void InitDialog(string classicRules, string onegotiRules)
    {
        // Null becomes an empty text, which ShowPage turns into a page with no lines.
        _classicRules = classicRules ?? "";
        _onegotiRules = onegotiRules ?? "";
        Node.SetActive(true);
        // Last in the draw order means on top, and that order also decides which open panel the
        // back key closes.
        Node.SetAsLastSibling();
        // Set silently, so ValueChanged does not lay the page out; the ShowPage call that follows
        // does it, even if Classic was already on.
        ToggleClassic.SetIsOnWithoutNotify(true);
        ShowPage(this.Text(_classicRules));
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    // from under the tabs to the card's foot
    private static readonly Vector2 AreaSize = new(580, 780);
    /// <summary>
    /// The area is 780 tall around this centre, so it runs from -306 to 474: just below the tabs,
    /// which end at -322, and inside the card's foot at 500.
    /// </summary>
    private const float AreaY = 84;
    // 30 is the smallest that reads as 11 px text at the default window in the game's tall font
    private static readonly float[] BodySizes = [36, 34, 32, 30];
    private const float HeadingStep = 6;
    /// <summary>
    /// Only the size a new label starts with; ShowPage sets the real one before measuring.
    /// </summary>
    private const float BodySize = 30;
    /// <summary>
    /// Used both to measure and to place a line; if the two differed, text would wrap to another
    /// height than the one reserved for it.
    /// </summary>
    private const float TextWidth = 520;
    private const float Margin = 22;
    private const float HeadingGap = 8;
    private const float MinGap = 18;
    private const float MaxGap = 90;

    public ScrollList Scroll { get; private set; } = null!;
    private readonly List<Label> _lines = new();

    /// <summary>Headings and paragraphs of the shown page, in order (a heading is a paragraph starting with "# ").</summary>
    public IEnumerable<(string Text, bool Heading, float Top, float Height)> PageLines
    {
        get
        {
            // Unused pool labels are inactive and so skipped. Bold doubles as the heading mark,
            // because ShowPage sets it for headings only.
            foreach (var l in _lines)
                if (l.Node.Active)
                    yield return (l.Text ?? "", l.Bold, l.Node.Position.Y, l.Node.Size.Y);
        }
    }

    /// <summary>
    /// Lays a page out: paragraphs split at blank lines, "# " paragraphs as gold headings over their text. The
    /// largest text size that fits is used and the gaps between sections share the room left, so a short page
    /// fills the panel; a page too long even at the smallest size scrolls.
    /// </summary>
    private void ShowPage(string text)
    {
        TxtRules.Text = text;
        // Line endings are unified first, or a text with "\r\n" would hold no "\n\n" to split at.
        // Single line breaks stay inside their paragraph.
        var parts = text.Replace("\r\n", "\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A shorter page leaves labels over: after 9 paragraphs, a page of 5 must not show the
        // last 4 again.
        for (var i = 0; i < _lines.Count; i++)
            _lines[i].Node.SetActive(false);
        var headings = new bool[parts.Length];
        var heights = new float[parts.Length];
        var gaps = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            headings[i] = parts[i].StartsWith("# ", StringComparison.Ordinal);
            var label = Line(i);
            label.Text = headings[i] ? parts[i][2..].Trim() : parts[i];
            label.Bold = headings[i];
            label.Color = headings[i] ? Ui.Gold : Ui.Text;
            label.Node.SetActive(true);
            // Counts the stretchable gaps: before a heading, and between two plain paragraphs.
            // Text right after its heading gets the fixed HeadingGap instead. Heading, text,
            // heading, text gives one gap.
            if (i > 0 && (headings[i] || !headings[i - 1]))
                gaps++;
        }
        var room = Scroll.ViewportHeight - Margin * 2;
        float total = 0;
        // Sizes run from large to small and the first fit wins. If none fits, the loop ends with
        // the heights and total of the smallest size, which the placing below then uses.
        foreach (var body in BodySizes)
        {
            total = 0;
            for (var i = 0; i < parts.Length; i++)
            {
                var label = _lines[i];
                label.FontSize = headings[i] ? body + HeadingStep : body;
                // The font size must be set before this measurement. Rounding up and adding 4
                // leaves some slack: a measured 35.2 reserves 40.
                heights[i] = MathF.Ceiling(label.MeasureWrapped(TextWidth).Y) + 4;
                total += heights[i];
                if (i > 0 && !(headings[i] || !headings[i - 1]))
                    total += HeadingGap;
            }
            // Tested with the smallest allowed gaps, so a size that passes can only gain space
            // afterwards.
            if (total + gaps * MinGap <= room)
                break;
        }
        // With room 720, total 600 and 2 gaps, each gap gets 60. A page that is too long makes the
        // share negative, and the clamp lifts it to MinGap.
        var gap = gaps == 0 ? MinGap : Math.Clamp((room - total) / gaps, MinGap, MaxGap);
        var y = Margin;
        for (var i = 0; i < parts.Length; i++)
        {
            // Must follow the same rule as the gap count above, or the page would not end where
            // the room was reckoned to.
            if (i > 0)
                y += headings[i] || !headings[i - 1] ? gap : HeadingGap;
            _lines[i].Node.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(TextWidth, heights[i]));
            y += heights[i];
        }
        Scroll.SetContentHeight(y + Margin);
        // Starts the new page at its top, however far the previous one was scrolled.
        Scroll.ScrollOffset = 0;
    }

    /// <summary>
    /// Grows the pool up to index i and never shrinks it. ShowPage calls it for each paragraph in
    /// order, so its later loops can index _lines directly.
    /// </summary>
    private Label Line(int i)
    {
        while (_lines.Count <= i)
        {
            var l = Ui.Label(Scroll.Content, "TxtRuleLine", "", Vector2.Zero, new Vector2(TextWidth, 40), BodySize, Ui.Text, align: TextAlign.Left);
            l.Wrap = true;
            l.VerticalAlign = VerticalAlign.Top;
            _lines.Add(l);
        }
        return _lines[i];
    }

    /// <summary>
    /// The node is switched off in the closing callback, so IsShown stays true until the slide is
    /// done.
    /// </summary>
    public void HideDialog() => AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => Node.SetActive(false));
}
