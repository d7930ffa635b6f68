/*
 * Lets the player change stored settings from within a game, each switch writing to the
 * preferences as soon as it moves. Create builds the hidden panel and wires the switches, and
 * InitDialog loads the stored values into them before sliding the panel in. The game menu opens it
 * after hiding itself. The preferences are the only lasting state, so closing the panel has
 * nothing to save or undo.
 */
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game.Dialogs;

/// <summary>The settings panel: music, sound, vibration and chat switches and the language (stored at once), and Share.</summary>
public sealed class GameSettingsDialogController : Component
{
    public static GameSettingsDialogController? Instance { get; private set; }

    /// <summary>
    /// The card that slides in and out. The dimmed backdrop is outside it, under the component's
    /// own node, so hiding the dialog means switching off that node.
    /// </summary>
    public Node Panel { get; private set; } = null!;
    public Toggle ToggleMusic { get; private set; } = null!;
    public Toggle ToggleSound { get; private set; } = null!;
    public Toggle ToggleVibration { get; private set; } = null!;
    public Toggle ToggleChat { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnShare { get; private set; } = null!;
    public LanguageChoice Language { get; private set; } = null!;

    public static GameSettingsDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "GameSettingsDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<GameSettingsDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(560, 820), "Settings", out _);
        c.Panel = card;
        c.ToggleMusic = Ui.Switch(card, "ToggleMusic", "Music", new Vector2(0, -250), 440);
        c.ToggleSound = Ui.Switch(card, "ToggleSound", "Sound", new Vector2(0, -150), 440);
        c.ToggleVibration = Ui.Switch(card, "ToggleVibration", "Vibration", new Vector2(0, -50), 440);
        c.ToggleChat = Ui.Switch(card, "ToggleChat", "Chat", new Vector2(0, 50), 440);
        c.Language = LanguageChoice.Create(card, new Vector2(0, 155), 480);
        c.BtnShare = Ui.Button(card, "BtnShare", "Share", new Vector2(0, 290), new Vector2(320, 88), Ui.BlueButton, Ui.BlueDark, null);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(250, -380), 72, null);
        // The whole backdrop acts as a close button, so a press beside the card closes the panel.
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        Ui.OnClick(c.BtnOff, c.HideDialog);
        Ui.OnClick(c.BtnClose, c.HideDialog);
        // The share service is looked up at each press, and without one the press does nothing.
        Ui.OnClick(c.BtnShare, () => c.Loop.Services.Get<ShareFlow>()?.Share());

        // Music is the one switch that also acts at once on what is playing; the other three only
        // store their value.
        c.ToggleMusic.ValueChanged += on => c.Changed(() =>
        {
            c.Loop.Preferences().SetBackgroundAudioStatus(PreferenceManager.ToStatus(on));
            var audio = c.Loop.Audio();
            if (!on) audio?.StopBackgroundSound();
            // The game scene stops the music when it opens; switching it on here does not restart it there.
            else if (c.Loop.AppManager()?.ActiveSceneName != Constant.SCENE_GAME) audio?.PlayBackgroundSound();
        });
        c.ToggleSound.ValueChanged += on => c.Changed(() => c.Loop.Preferences().SetAudioStatus(PreferenceManager.ToStatus(on)));
        c.ToggleVibration.ValueChanged += on => c.Changed(() => c.Loop.Preferences().SetVibrationStatus(PreferenceManager.ToStatus(on)));
        c.ToggleChat.ValueChanged += on => c.Changed(() => c.Loop.Preferences().SetChatStatus(PreferenceManager.ToStatus(on)));
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        Instance = c;
        return c;
    }

    protected override void OnDestroy()
    {
        // A newer dialog may have taken over Instance by now, and then it must be left alone.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>Shows the stored settings and slides in from the left.</summary>
    public void InitDialog()
    {
        // The switches are set silently, because their handlers would otherwise click, store the
        // value back and stop or start the music just from opening the panel.
        ToggleMusic.SetIsOnWithoutNotify(Loop.Preferences().GetBackgroundAudioStatus());
        ToggleSound.SetIsOnWithoutNotify(Loop.Preferences().GetAudioStatus());
        ToggleVibration.SetIsOnWithoutNotify(Loop.Preferences().GetVibrationStatus());
        ToggleChat.SetIsOnWithoutNotify(Loop.Preferences().GetChatStatus());
        Language.Sync();
        // Shown only after the switches are loaded, so values from an earlier opening are not
        // seen.
        Node.SetActive(true);
        // Puts the panel above its siblings, where the back key also looks first.
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    /// <summary>Slides out to the left, then hides.</summary>
    public void HideDialog() => AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () => Node.SetActive(false));

    /// <summary>
    /// Shared by the four switches to keep click and store in this order. Turning sound off is
    /// therefore still heard, while turning it on is silent; storing first would reverse both.
    /// </summary>
    private void Changed(Action store)
    {
        // The click obeys the sound switch as stored before this change.
        this.PlayClick();
        store();
    }
}
