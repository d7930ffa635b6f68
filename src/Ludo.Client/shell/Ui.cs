using System.Numerics;
using Ludo.Client.Services;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Shell;

/// <summary>The shared look: colours and small builders for panels, texts, buttons and toggles.</summary>
public static class Ui
{
    public static readonly Color Backdrop = new(0.03f, 0.02f, 0.08f, 0.72f);
    public static readonly Color Panel = Color.FromHex("#2B1B5E");
    public static readonly Color PanelInner = Color.FromHex("#3A2880");
    public static readonly Color PanelEdge = Color.FromHex("#F7C948");
    public static readonly Color TitleBar = Color.FromHex("#5B3CC4");
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = Color.FromHex("#C9BFF2");
    public static readonly Color Gold = Color.FromHex("#F7C948");
    public static readonly Color Green = Color.FromHex("#2FA84F");
    public static readonly Color GreenDark = Color.FromHex("#1D7436");
    public static readonly Color RedButton = Color.FromHex("#D8423B");
    public static readonly Color RedDark = Color.FromHex("#932822");
    public static readonly Color BlueButton = Color.FromHex("#2E86DE");
    public static readonly Color BlueDark = Color.FromHex("#1B5A9C");
    public static readonly Color OrangeButton = Color.FromHex("#F39C12");
    public static readonly Color OrangeDark = Color.FromHex("#A86608");
    public static readonly Color Grey = Color.FromHex("#7C7A8C");
    public static readonly Color GreyDark = Color.FromHex("#4E4C5C");
    public static readonly Color LossRed = Color.FromHex("#FF4B4B");
    public static readonly Color Field = Color.FromHex("#1C1240");

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);

    /// <summary>A plain node placed at the centre of its parent, offset by <paramref name="position"/>.</summary>
    public static Node Node(Node parent, string name, Vector2 position, Vector2 size)
    {
        var n = parent.CreateChild(name);
        n.Place(Center, Center, position, size);
        return n;
    }

    /// <summary>A node stretched over its parent.</summary>
    public static Node Fill(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        n.Stretch();
        return n;
    }

    /// <summary>A solid (optionally rounded) rectangle.</summary>
    public static Image Rect(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0)
    {
        var n = Node(parent, name, position, size);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A picture by resource name.</summary>
    public static Image Sprite(Node parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var n = Node(parent, name, position, size);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen dimmed backdrop that swallows taps behind a dialog.</summary>
    public static Image Dim(Node parent, string name = "Backdrop")
    {
        var n = Fill(parent, name);
        var img = n.AddComponent<Image>();
        img.Color = Backdrop;
        return img;
    }

    public static Label Label(Node parent, string name, string text, Vector2 position, Vector2 size,
        float fontSize = 34, Color? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var n = Node(parent, name, position, size);
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? Text;
        l.Bold = bold;
        l.Align = align;
        l.RaycastTarget = false;
        Localize(l);
        return l;
    }

    /// <summary>A label whose text is an English text of the language table follows the chosen language.</summary>
    public static void Localize(Label label)
    {
        var lm = label.Node?.Loop?.Services.Get<LocalizationManager>() ?? LocalizationManager.Instance;
        if (lm?.KeyOf(label.Text) is not { } key) return;
        label.Node!.AddComponent<LocalizationUIText>().key = key;
        label.Node.GetComponent<LocalizationUIText>()!.Refresh();
    }

    /// <summary>
    /// A dialog card: drop shadow, gold edge, body and a title bar with the title text. Answers the body node;
    /// content is placed relative to the card's centre.
    /// </summary>
    public static Node Card(Node parent, string name, Vector2 size, string? title, out Label? titleLabel)
    {
        var card = Node(parent, name, Vector2.Zero, size);
        Rect(card, "Shadow", new Vector2(0, 10), size + new Vector2(8, 8), new Color(0, 0, 0, 0.45f), 34);
        Rect(card, "Edge", Vector2.Zero, size + new Vector2(8, 8), PanelEdge, 34);
        var body = Rect(card, "Body", Vector2.Zero, size, Panel, 30);
        body.RaycastTarget = true;
        titleLabel = null;
        if (title is not null)
        {
            var bar = Rect(card, "TitleBar", new Vector2(0, -size.Y / 2 + 48), new Vector2(size.X - 24, 76), TitleBar, 24);
            bar.RaycastTarget = false;
            titleLabel = Label(card, "TxtTitle", title, new Vector2(0, -size.Y / 2 + 48), new Vector2(size.X - 140, 70), 44, Gold, bold: true);
        }
        return card;
    }

    /// <summary>
    /// A rounded button with a darker lip under it and a caption. The click sound plays before
    /// <paramref name="onClick"/> unless <paramref name="silent"/>.
    /// </summary>
    public static Button Button(Node parent, string name, string caption, Vector2 position, Vector2 size,
        Color face, Color lip, Action? onClick, bool silent = false, float fontSize = 40)
    {
        var n = Node(parent, name, position, size);
        Rect(n, "Lip", new Vector2(0, 6), size, lip, size.Y * 0.3f).RaycastTarget = false;
        var img = n.AddComponent<Image>();
        img.Color = face;
        img.CornerRadius = size.Y * 0.3f;
        var shine = Rect(n, "Shine", new Vector2(0, -size.Y * 0.22f), new Vector2(size.X - 20, size.Y * 0.34f), new Color(1, 1, 1, 0.16f), size.Y * 0.17f);
        shine.RaycastTarget = false;
        if (caption.Length > 0)
            Label(n, "Caption", caption, Vector2.Zero, size - new Vector2(16, 8), fontSize, Text, bold: true).OutlineWidth = 1.5f;
        var button = n.AddComponent<Button>();
        n.AddComponent<ButtonPopController>();
        if (onClick is not null) OnClick(button, onClick, silent);
        return button;
    }

    /// <summary>A round icon button (close, back, settings...).</summary>
    public static Button IconButton(Node parent, string name, string sprite, Vector2 position, float size,
        Action? onClick, bool silent = false)
    {
        var n = Node(parent, name, position, new Vector2(size, size));
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        var button = n.AddComponent<Button>();
        if (onClick is not null) OnClick(button, onClick, silent);
        return button;
    }

    /// <summary>A single-line text field on a rounded field background, inset so the text clears the edge.</summary>
    public static InputField TextField(Node parent, string name, Vector2 position, Vector2 size, string placeholder,
        ContentType type = ContentType.Standard, int limit = 0, float fontSize = 38)
    {
        Rect(parent, name + "Background", position, size, Field, 20).RaycastTarget = false;
        var n = Node(parent, name, position, size - new Vector2(40, 0));
        var field = n.AddComponent<InputField>();
        field.Color = Text;
        field.CaretColor = Gold;
        field.PlaceholderColor = TextDim.WithAlpha(0.6f);
        field.Placeholder = placeholder;
        field.ContentType = type;
        if (limit > 0) field.CharacterLimit = limit;
        field.FontSize = fontSize;
        return field;
    }

    /// <summary>A caption that acts as a link: underlined-looking text without a button face.</summary>
    public static Button TextButton(Node parent, string name, string caption, Vector2 position, Vector2 size, Action onClick,
        bool silent = false, float fontSize = 28, Color? color = null)
    {
        var n = Node(parent, name, position, size);
        var hit = n.AddComponent<Image>();
        hit.Color = Color.Clear;
        Label(n, "Caption", caption, Vector2.Zero, size, fontSize, color ?? Gold);
        var button = n.AddComponent<Button>();
        OnClick(button, onClick, silent);
        return button;
    }

    /// <summary>Attaches a handler that plays the click sound first (unless silent).</summary>
    public static void OnClick(Button button, Action action, bool silent = false)
    {
        button.Click += () =>
        {
            if (!silent) button.PlayClick();
            action();
        };
    }

    /// <summary>
    /// A check toggle: a box that shows a tick when on, and a caption to its right. Handlers are left to the caller.
    /// </summary>
    public static Toggle CheckToggle(Node parent, string name, string caption, Vector2 position, Vector2 size,
        string offSprite = ShellSprites.CheckboxOff, string onSprite = ShellSprites.CheckboxOn, float fontSize = 30)
    {
        var n = Node(parent, name, position, size);
        var hit = n.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = System.Math.Min(size.Y, 56);
        var bg = Sprite(n, "Background", offSprite, new Vector2(-size.X / 2 + box / 2, 0), new Vector2(box, box));
        var mark = Sprite(bg.Node, "Checkmark", onSprite, Vector2.Zero, new Vector2(box, box));
        if (caption.Length > 0)
            Label(n, "Label", caption, new Vector2(box / 2 + 8, 0), new Vector2(size.X - box - 16, size.Y), fontSize, Text, align: TextAlign.Left);
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = mark.Node;
        mark.Node.SetActive(toggle.IsOn);
        return toggle;
    }

    /// <summary>A pill-shaped on/off switch with a caption on the left (settings panels).</summary>
    public static Toggle Switch(Node parent, string name, string caption, Vector2 position, float width)
    {
        var n = Node(parent, name, position, new Vector2(width, 72));
        var hit = n.AddComponent<Image>();
        hit.Color = Color.Clear;
        Label(n, "Label", caption, new Vector2(-60, 0), new Vector2(width - 140, 64), 38, Text, align: TextAlign.Left);
        var track = Sprite(n, "Background", ShellSprites.SwitchOff, new Vector2(width / 2 - 60, 0), new Vector2(108, 56));
        var on = Sprite(track.Node, "Checkmark", ShellSprites.SwitchOn, Vector2.Zero, new Vector2(108, 56));
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = on.Node;
        on.Node.SetActive(toggle.IsOn);
        return toggle;
    }
}
