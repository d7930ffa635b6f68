/*
 * Provides three modal dialogs: a notice with one button, a question with two answers, and the
 * exit confirmation. In each, Create builds the card, wires clicks and the back and Enter keys
 * once, and leaves the dialog inactive. For the notice and the question, Show then stores the
 * caller's callbacks and fills in the texts, and a button or key goes through a private handler
 * that closes the dialog and calls the stored callback. The exit dialog has fixed texts and calls
 * its Quit property instead.
 */
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Shell.Dialogs;

/// <summary>Information dialog: icon, title, message and one action button.</summary>
public sealed class InfoDialogController : Component
{
    /// <summary>
    /// Answer for the latest Show, which replaces it every time; when null, the button only closes
    /// the dialog.
    /// </summary>
    private Action? _onClick;

    public Node MainPanel { get; private set; } = null!;
    public Label TxtTitle { get; private set; } = null!;
    public Label TxtMessage { get; private set; } = null!;
    public Image ImgIcon { get; private set; } = null!;
    public Button BtnAction { get; private set; } = null!;
    public Label TxtAction { get; private set; } = null!;

    public static InfoDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "InfoDialog");
        Ui.Dim(n);
        var c = n.AddComponent<InfoDialogController>();
        var card = Ui.Card(n, "MainPanel", new Vector2(600, 560), "", out var title);
        c.MainPanel = card;
        c.TxtTitle = title!;
        c.ImgIcon = Ui.Sprite(card, "ImgIcon", ShellSprites.IconInfo, new Vector2(0, -120), new Vector2(96, 96));
        c.TxtMessage = Ui.Label(card, "TxtMessage", "", new Vector2(0, 20), new Vector2(520, 200), 30, Ui.Text);
        c.TxtMessage.Wrap = true;
        c.BtnAction = Ui.Button(card, "BtnAction", "OK", new Vector2(0, 200), new Vector2(260, 84), Ui.Green, Ui.GreenDark, null);
        // Relies on the button keeping its label in a child named Caption; under another name the
        // lookup returns null and Create throws here.
        c.TxtAction = c.BtnAction.Node.FindChild("Caption")!.GetComponent<Label>()!;
        // The click is bound to the handler and not to a caller's action, because the button is
        // built once while the action changes with each Show.
        Ui.OnClick(c.BtnAction, c.OnAction);
        // without its button the dialog cannot be dismissed (maintenance, a forced update): keys do nothing
        BackKey.Mark(n, c.OnKeyAnswer, c.OnKeyAnswer);
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show(string dialogTitle, string message, string buttonAction, Action? onClickActionButton,
        string? icon, bool isShowOkBtn)
    {
        _onClick = onClickActionButton;
        BtnAction.Node.SetActive(isShowOkBtn);
        // Activation is handed over as a callback, so the dialog appears when OpenAnimate runs it
        // and not through a direct call here.
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, () =>
        {
            Node.SetActive(true);
            Node.SetAsLastSibling();
        });
        // Texts arrive in English and are translated at each Show, so a language change is picked
        // up the next time the dialog opens; null becomes an empty text.
        TxtAction.Text = this.Text(buttonAction ?? "");
        TxtTitle.Text = this.Text(dialogTitle ?? "");
        TxtMessage.Text = this.Text(message ?? "");
        if (!string.IsNullOrEmpty(icon))
        {
            ImgIcon.Sprite = icon;
            ImgIcon.Node.SetActive(true);
        }
        else
        {
            ImgIcon.Node.SetActive(false);
        }
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Reads the flag Show set from isShowOkBtn. With the button hidden nothing runs, yet BackKey
    /// still reports the key as handled, so it does not fall through to the screen behind.
    /// </summary>
    private void OnKeyAnswer()
    {
        if (BtnAction.Node.Active) OnAction();
    }

    private void OnAction()
    {
        var callback = _onClick;
        // Hide is left to the animation to run, while the callback is invoked directly below and
        // is not tied to the end of the animation.
        AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, Hide);
        callback?.Invoke();
    }
}

/// <summary>Confirmation dialog: title, centred message, confirm and cancel buttons and a close button.</summary>
public sealed class ConfirmationDialogController : Component
{
    private Action? _onConfirm;
    private Action? _onCancel;

    public Label TxtTitle { get; private set; } = null!;
    public Label TxtMessage { get; private set; } = null!;
    public Button BtnConfirm { get; private set; } = null!;
    public Button BtnCancel { get; private set; } = null!;
    public Label TxtConfirm { get; private set; } = null!;
    public Label TxtCancel { get; private set; } = null!;
    public Node MainPanel { get; private set; } = null!;

    public static ConfirmationDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "ConfirmationDialog");
        var dim = Ui.Dim(n);
        // Turns the dim behind the card into a button, so that a tap outside the card can dismiss
        // the question.
        var outside = dim.Node.AddComponent<Button>();
        var c = n.AddComponent<ConfirmationDialogController>();
        var card = Ui.Card(n, "MainPanel", new Vector2(620, 500), "", out var title);
        c.MainPanel = card;
        c.TxtTitle = title!;
        c.TxtMessage = Ui.Label(card, "TxtMessage", "", new Vector2(0, -30), new Vector2(540, 200), 32, Ui.Text);
        c.TxtMessage.Wrap = true;
        c.BtnConfirm = Ui.Button(card, "BtnConfirm", "Yes", new Vector2(-140, 170), new Vector2(240, 84), Ui.Green, Ui.GreenDark, null);
        c.BtnCancel = Ui.Button(card, "BtnCancel", "No", new Vector2(140, 170), new Vector2(240, 84), Ui.RedButton, Ui.RedDark, null);
        c.TxtConfirm = c.BtnConfirm.Node.FindChild("Caption")!.GetComponent<Label>()!;
        c.TxtCancel = c.BtnCancel.Node.FindChild("Caption")!.GetComponent<Label>()!;
        var close = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(270, -210), 72, null);
        Ui.OnClick(c.BtnConfirm, c.OnConfirm);
        Ui.OnClick(c.BtnCancel, c.OnCancel);
        // The cross and a tap outside only hide the dialog and run neither callback, whereas the
        // No button and the back key both run the cancel callback. A caller cannot take
        // onCancelClick as a signal for every dismissal.
        Ui.OnClick(close, c.Hide);
        Ui.OnClick(outside, c.Hide);
        BackKey.Mark(n, c.OnCancel, c.OnConfirm);
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>The message is always centred; the alignment argument of callers is not used.</summary>
    public void Show(string dialogTitle, string message, string btnConfirmName, string btnCancelName,
        Action? onConfirmClick, Action? onCancelClick)
    {
        _onConfirm = onConfirmClick;
        _onCancel = onCancelClick;
        TxtTitle.Text = this.Text(dialogTitle ?? "");
        TxtMessage.Text = this.Text(message ?? "");
        TxtMessage.Align = Engine.Rendering.TextAlign.Center;
        TxtConfirm.Text = this.Text(btnConfirmName ?? "");
        TxtCancel.Text = this.Text(btnCancelName ?? "");
        // The node is activated only after texts and callbacks are in place, so the previous
        // question is not shown again.
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.PopDialog(MainPanel);
    }

    public void Hide() => Node.SetActive(false);

    private void OnConfirm()
    {
        var callback = _onConfirm;
        // Hiding comes before the callback so that the callback may open this same dialog with a
        // new question; in the reverse order Hide would close that new question at once.
        Hide();
        callback?.Invoke();
    }

    /// <summary>
    /// Reached from the No button and the back key, with the same order as OnConfirm: hide first,
    /// then answer.
    /// </summary>
    private void OnCancel()
    {
        var callback = _onCancel;
        Hide();
        callback?.Invoke();
    }
}

/// <summary>The application's exit confirmation, opened by the back key outside the game scene.</summary>
public sealed class ExitGameDialogController : Component
{
    public Node MainPanel { get; private set; } = null!;
    public Button BtnConfirm { get; private set; } = null!;
    public Button BtnCancel { get; private set; } = null!;

    /// <summary>Quits the application (the host's callback).</summary>
    public Action Quit { get; set; } = () => { };

    public static ExitGameDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "ExitGameDialog");
        Ui.Dim(n);
        var c = n.AddComponent<ExitGameDialogController>();
        var card = Ui.Card(n, "MainPanel", new Vector2(600, 460), "Exit", out _);
        c.MainPanel = card;
        Ui.Sprite(card, "ImgIcon", ShellSprites.IconExit, new Vector2(0, -80), new Vector2(88, 88));
        Ui.Label(card, "TxtMessage", "Are you sure you want to exit the game?", new Vector2(0, 30), new Vector2(520, 100), 32).Wrap = true;
        c.BtnConfirm = Ui.Button(card, "BtnConfirm", "Exit", new Vector2(-140, 160), new Vector2(240, 84), Ui.RedButton, Ui.RedDark, null);
        c.BtnCancel = Ui.Button(card, "BtnCancel", "Cancel", new Vector2(140, 160), new Vector2(240, 84), Ui.BlueButton, Ui.BlueDark, null);
        // The lambda reads Quit at the moment of the click. The application assigns Quit after
        // Create has returned, so passing c.Quit itself would bind the empty default for good.
        Ui.OnClick(c.BtnConfirm, () => c.Quit());
        Ui.OnClick(c.BtnCancel, c.Close);
        // The back key that opened this dialog closes it again, while Enter confirms and quits.
        BackKey.Mark(n, c.Close, () => c.Quit());
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show()
    {
        // A repeated call while the dialog is up returns here, so the opening animation does not
        // start over.
        if (IsShown) return;
        AnimationController.OpenAnimate(MainPanel, AnimationStyle.Pop, () =>
        {
            Node.SetActive(true);
            Node.SetAsLastSibling();
        });
    }

    /// <summary>Closes with the pop animation.</summary>
    public void Close() => AnimationController.CloseAnimate(MainPanel, AnimationStyle.Pop, Hide);

    /// <summary>
    /// Deactivates at once without animation; Close passes this method to the animation as its
    /// closing step.
    /// </summary>
    public void Hide() => Node.SetActive(false);
}
