using System.Numerics;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// What the money and account dialogs share: a card over a dimmed backdrop, handlers attached while shown and
/// removed when hidden (so a second showing never doubles an action), and the few services they all use.
/// </summary>
public abstract class WalletDialog : Component
{
    private readonly List<(Button Button, Action Handler)> _clicks = new();
    private readonly List<Action> _detach = new();

    public Node Panel { get; protected set; } = null!;
    public Button? BtnClose { get; protected set; }
    public Button? BtnOff { get; protected set; }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>The card's title text, when it has a title.</summary>
    public Label? TitleLabel { get; private set; }

    protected PreferenceManager Prefs => Loop.Preferences();
    protected RpcController? Rpc => Loop.Rpc();
    protected ApplicationManager? App => Loop.AppManager();
    protected ApplicationDialogManager? Dialogs => Loop.DialogManager();

    protected UserProfileModel Profile => Prefs.GetUserProfile() ?? new UserProfileModel();

    protected void Toast(string message) => App?.ShowToast(this.Text(message));

    /// <summary>The root, the backdrop (as <c>BtnOff</c>) and the card; the close button at the card's top right.</summary>
    protected static T Build<T>(Node parent, string name, Vector2 size, string? title, bool closeButton = true) where T : WalletDialog, new()
    {
        var n = Ui.Fill(parent, name);
        var dim = Ui.Dim(n);
        var c = n.AddComponent<T>();
        c.Panel = Ui.Card(n, "Panel", size, title, out var titleLabel);
        c.TitleLabel = titleLabel;
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        if (closeButton)
            c.BtnClose = Ui.IconButton(c.Panel, "BtnClose", ShellSprites.IconClose, new Vector2(size.X / 2 - 38, -size.Y / 2 + 48), 72, null);
        n.SetActive(false);
        return c;
    }

    /// <summary>Shows the root in front and opens the card with <paramref name="style"/>.</summary>
    protected void Open(AnimationStyle style)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, style);
    }

    /// <summary>Closes the card with <paramref name="style"/>; handlers go at once, the root is hidden when the motion ends.</summary>
    protected void Close(AnimationStyle style, Action? then = null)
    {
        Detach();
        AnimationController.CloseAnimate(Panel, style, () =>
        {
            Node.SetActive(false);
            then?.Invoke();
        });
    }

    protected void HideNow()
    {
        Detach();
        Node.SetActive(false);
    }

    /// <summary>A click handler (click sound first unless silent) that lives until the dialog is hidden.</summary>
    protected void Click(Button? button, Action handler, bool silent = false)
    {
        if (button is null) return;
        Action h = () =>
        {
            if (!button.Interactable) return;
            if (!silent) button.PlayClick();
            handler();
        };
        button.Click += h;
        _clicks.Add((button, h));
    }

    /// <summary>Any other subscription, with how to undo it when the dialog is hidden.</summary>
    protected void While(Action subscribe, Action unsubscribe)
    {
        subscribe();
        _detach.Add(unsubscribe);
    }

    protected void Detach()
    {
        foreach (var (b, h) in _clicks) b.Click -= h;
        _clicks.Clear();
        foreach (var undo in _detach) undo();
        _detach.Clear();
    }

    protected override void OnDestroy() => Detach();

    /// <summary>An input field on a dark rounded background.</summary>
    public static InputField Field(Node parent, string name, string placeholder, Vector2 position, float width,
        ContentType type = ContentType.Standard, int limit = 0, float height = 84)
    {
        Ui.Rect(parent, name + "Background", position, new Vector2(width, height), Ui.Field, 20).RaycastTarget = false;
        var n = Ui.Node(parent, name, position, new Vector2(width - 36, height));
        var f = n.AddComponent<InputField>();
        f.Color = Ui.Text;
        f.CaretColor = Ui.Gold;
        f.PlaceholderColor = Ui.TextDim.WithAlpha(0.6f);
        f.Placeholder = n.Loop.Text(placeholder);
        f.ContentType = type;
        f.FontSize = 34;
        if (limit > 0) f.CharacterLimit = limit;
        return f;
    }

    /// <summary>A left-aligned caption over a field or a value.</summary>
    public static Label Caption(Node parent, string name, string text, Vector2 position, float width, float size = 28, Color? color = null) =>
        Ui.Label(parent, name, text, position, new Vector2(width, 40), size, color ?? Ui.TextDim, align: TextAlign.Left);

    public static Button GreenButton(Node parent, string name, string caption, Vector2 position, float width = 360) =>
        Ui.Button(parent, name, caption, position, new Vector2(width, 92), Ui.Green, Ui.GreenDark, null);

    public static Button BlueButton(Node parent, string name, string caption, Vector2 position, float width = 360) =>
        Ui.Button(parent, name, caption, position, new Vector2(width, 92), Ui.BlueButton, Ui.BlueDark, null);

    /// <summary>A button that cannot be pressed is drawn faded, caption and all.</summary>
    public static void SetPressable(Button button, bool on)
    {
        button.Interactable = on;
        button.Node.Opacity = on ? 1f : 0.45f;
    }
}
