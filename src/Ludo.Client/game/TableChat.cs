/*
 * Holds the social parts of a table: two dialogs, the animated emoji figure and the speech bubble.
 * Each dialog is built hidden by its Create and opened by InitDialog, which also takes the
 * callback that receives the user's choice. The dialogs send nothing themselves; they pass the
 * text or emoji to that callback and close. Emoji figures serve as the icons of the player panel
 * and can also play an animation, while a bubble follows its seat card and destroys itself when
 * its time is up.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>The chat dialog of an online table: quick messages, a typed line, Send, Off and Close.</summary>
public sealed class ChatDialogController : Component
{
    public const int MessageLimit = 60;

    /// <summary>The quick messages; each button sends its own label text.</summary>
    public static readonly string[] QuickMessages = ["Hi!", "Good luck!", "Well played!", "Hurry up!", "Oops!", "Thanks!"];

    public Node Panel { get; private set; } = null!;
    public InputField InputChat { get; private set; } = null!;
    public Button BtnSend { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button[] QuickButtons { get; } = new Button[QuickMessages.Length];

    /// <summary>
    /// Replaced at each InitDialog, so a message goes to whoever opened the dialog last.
    /// </summary>
    private Action<string>? _onSend;

    public bool IsShown => Node.ActiveInHierarchy;

    public static ChatDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "ChatDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<ChatDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(620, 660), "Chat", out _);
        c.Panel = card;
        for (var i = 0; i < QuickMessages.Length; i++)
        {
            // Two columns, with integer division giving the row: i = 3 lands at x = 148, y = -150
            // + 104 = -46.
            var at = new Vector2(i % 2 == 0 ? -148 : 148, -150 + (i / 2) * 104);
            var text = QuickMessages[i];
            var button = Ui.Button(card, "BtnQuick_" + i.ToString(CultureInfo.InvariantCulture), text, at, new Vector2(276, 84),
                Ui.PanelInner, Ui.Field, null, fontSize: 32);
            var label = button.Node.Find("Caption")!.GetComponent<Label>()!;
            // The label is what is sent, so a translated caption goes out as the reader sees it.
            Ui.OnClick(button, () => c.Send(label.Text));
            c.QuickButtons[i] = button;
        }
        c.InputChat = Ui.TextField(card, "InputChat", new Vector2(-80, 190), new Vector2(400, 84), c.Text("Type a message"), limit: MessageLimit, fontSize: 32);
        // Submitting the field takes the same route as the Send button, including the check for
        // blank text.
        c.InputChat.Submit += _ => c.OnClickSend();
        c.BtnSend = Ui.Button(card, "BtnSend", "Send", new Vector2(210, 190), new Vector2(150, 84), Ui.Green, Ui.GreenDark, c.OnClickSend, fontSize: 34);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(280, -300), 72, c.HideDialog);
        // The dimmed backdrop becomes a button, so a press outside the card closes the dialog.
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnChatOff";
        Ui.OnClick(c.BtnOff, c.HideDialog);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    public void InitDialog(Action<string> onClickSend)
    {
        _onSend = onClickSend;
        InputChat.Text = string.Empty;
        Node.SetActive(true);
        // Moved last among its siblings so that it draws over them.
        Node.SetAsLastSibling();
        AnimationController.PopDialog(Panel);
    }

    public void HideDialog() => Node.SetActive(false);

    private void OnClickSend()
    {
        // Blank input leaves the dialog open. Other text goes out as typed, without trimming.
        if (string.IsNullOrWhiteSpace(InputChat.Text)) return;
        Send(InputChat.Text);
    }

    /// <summary>
    /// Shared by the quick buttons and the typed line. A quick message therefore also discards a
    /// half-typed draft.
    /// </summary>
    private void Send(string text)
    {
        _onSend?.Invoke(text);
        InputChat.Text = string.Empty;
        HideDialog();
    }
}

/// <summary>The player panel of an online table: who sits there, their statistics, and emoji to send them.</summary>
public sealed class PlayerHudDialogController : Component
{
    public Node Panel { get; private set; } = null!;
    public Image Avatar { get; private set; } = null!;
    public Label TxtName { get; private set; } = null!;
    public Label TxtCoins { get; private set; } = null!;
    public Label TxtEarnings { get; private set; } = null!;
    public Label TxtWinRate { get; private set; } = null!;
    public Label TxtTwoPWin { get; private set; } = null!;
    public Label TxtFourPWin { get; private set; } = null!;
    public Label TxtPvtTblWin { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public EmojiItem[] EmojiItems { get; } = new EmojiItem[EmojiItem.Count];

    /// <summary>Coins one emoji costs to send.</summary>
    public double emojiCost = 1;

    /// <summary>The seat the panel is open for.</summary>
    public LPlayerController? Player { get; private set; }

    private Action<LPlayerController, Emoji, double>? _onClickEmoji;

    public bool IsShown => Node.ActiveInHierarchy;

    public static PlayerHudDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "PlayerHudDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<PlayerHudDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(640, 800), "Player", out _);
        c.Panel = card;
        Ui.Rect(card, "AvatarBack", new Vector2(-200, -240), new Vector2(148, 148), Ui.PanelEdge, 74).RaycastTarget = false;
        c.Avatar = Ui.Sprite(card, "Avatar", LPlayerController.DefaultAvatar, new Vector2(-200, -240), new Vector2(136, 136));
        c.TxtName = Ui.Label(card, "TxtHudName", "", new Vector2(70, -270), new Vector2(380, 50), 32, Ui.Text, bold: true, align: TextAlign.Left);
        c.TxtCoins = Ui.Label(card, "TxtHudCoins", "", new Vector2(70, -214), new Vector2(380, 46), 32, Ui.Gold, bold: true, align: TextAlign.Left);
        string[] titles = ["Total Earnings", "Win Rate", "2 Player Wins", "4 Player Wins", "Private Table Wins"];
        string[] names = ["TxtEarnings", "TxtWinRate", "TxtTwoPWin", "TxtFourPWin", "TxtPvtTblWin"];
        // titles, names and values run in parallel, and the assignment after the loop relies on
        // their order. A new row must be added at the same index in both lists and picked up
        // there.
        var values = new Label[titles.Length];
        for (var i = 0; i < titles.Length; i++)
        {
            // Rows are 56 apart and 48 high, so they run from y = -124 to y = 100 with gaps of 8.
            var y = -124 + i * 56;
            Ui.Rect(card, "Row_" + names[i], new Vector2(0, y), new Vector2(560, 48), Ui.PanelInner, 14).RaycastTarget = false;
            Ui.Label(card, "Title_" + names[i], titles[i], new Vector2(-100, y), new Vector2(340, 44), 28, Ui.TextDim, align: TextAlign.Left);
            values[i] = Ui.Label(card, names[i], "", new Vector2(170, y), new Vector2(200, 44), 30, Ui.Text, bold: true, align: TextAlign.Right);
        }
        (c.TxtEarnings, c.TxtWinRate, c.TxtTwoPWin, c.TxtFourPWin, c.TxtPvtTblWin) = (values[0], values[1], values[2], values[3], values[4]);
        Ui.Label(card, "TxtEmojiTitle", "Send an emoji (1 coin)", new Vector2(0, 166), new Vector2(560, 40), 28, Ui.TextDim);
        for (var i = 0; i < EmojiItem.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own emoji. The cast
            // ties slot order to the numeric values of Emoji, from 0 to Count - 1.
            var type = (Emoji)i;
            // Five to a row: i = 7 is column 2, row 1, which gives x = -232 + 232 = 0 and y = 332.
            var at = new Vector2(-232 + (i % 5) * 116, 232 + (i / 5) * 100);
            var slot = Ui.Node(card, "BtnEmoji_" + type, at, new Vector2(88, 88));
            Ui.Rect(slot, "Back", Vector2.Zero, new Vector2(88, 88), Ui.Field, 24).RaycastTarget = false;
            var item = EmojiItem.Create(slot, "Icon", type, new Vector2(72, 72));
            item.Icon.RaycastTarget = false;
            // The back and the icon ignore raycasts, which leaves this clear image as the press
            // area of the whole slot.
            slot.AddComponent<Image>().Color = Color.Clear;
            var button = slot.AddComponent<Button>();
            Ui.OnClick(button, () => c.OnEmoji(type));
            c.EmojiItems[i] = item;
        }
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(290, -370), 72, c.HideDialog);
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnHudOff";
        Ui.OnClick(c.BtnOff, c.HideDialog);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    public void InitDialog(LPlayerController player, Action<LPlayerController, Emoji, double> onClickEmoji)
    {
        Player = player;
        _onClickEmoji = onClickEmoji;
        Avatar.Sprite = player.Avatar?.Sprite ?? LPlayerController.DefaultAvatar;
        // A missing name becomes empty text, so the user id in brackets is still shown.
        TxtName.Text = (player.Name ?? "") + " (" + player.UserId + ")";
        TxtCoins.Text = string.Format(CultureInfo.InvariantCulture, "{0}", player.Coins);
        HudDataModel? hud = null;
        // Missing or empty text stops before the parser and leaves hud null. The lines below may
        // use hud! only because they test parsed first.
        var parsed = player.GetHudData() is { Length: > 0 } text && HubJson.TryDeserialize(text, out hud);
        TxtEarnings.Text = parsed ? hud!.Earnings ?? "" : "";
        // The percent sign is added only to a rate that has text, so an absent rate shows as blank
        // and not as a lone "%".
        TxtWinRate.Text = parsed && hud!.WinR is { Length: > 0 } rate ? rate + "%" : "";
        TxtTwoPWin.Text = parsed ? hud!.TwoPWin ?? "" : "";
        TxtFourPWin.Text = parsed ? hud!.FourPWin ?? "" : "";
        TxtPvtTblWin.Text = parsed ? hud!.PvtTblWin ?? "" : "";
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.PopDialog(Panel);
    }

    public void HideDialog() => Node.SetActive(false);

    private void OnEmoji(Emoji type)
    {
        // The panel closes even when no player is set; only the callback is skipped.
        if (Player is { } player) _onClickEmoji?.Invoke(player, type, emojiCost);
        HideDialog();
    }
}

/// <summary>An emoji figure: its picture, and the animation derived from it (a pop and a wobble).</summary>
public sealed class EmojiItem : Component
{
    /// <summary>
    /// Sets the size of the emoji array and the number of slots built, so it has to agree with the
    /// members of Emoji.
    /// </summary>
    public const int Count = 10;
    public const float StartDelay = 0.05f;
    public const float FrameTime = 0.02f;
    public const int Loops = 3;
    public const int DerivedFrames = 12;

    public Emoji emojiType;
    public Image Icon { get; private set; } = null!;

    /// <summary>The picture sequence played by <see cref="Play"/>; one picture gives a derived sequence.</summary>
    public string[] Sprites { get; private set; } = [];

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// The sprite path comes from the enum member's name in lower case, so renaming a member
    /// changes which picture is looked up.
    /// </summary>
    public static string SpriteOf(Emoji type) => "Emoji/" + type.ToString().ToLowerInvariant() + "_emoji";

    public static EmojiItem Create(Node parent, string name, Emoji type, Vector2 size)
    {
        var icon = Ui.Sprite(parent, name, SpriteOf(type), Vector2.Zero, size);
        var item = icon.Node.AddComponent<EmojiItem>();
        // Set before the type is assigned, because the setter updates the picture only when Icon
        // is present.
        item.Icon = icon;
        item.SetEmojiSprites = type;
        return item;
    }

    /// <summary>Sets the type and loads its pictures.</summary>
    public Emoji SetEmojiSprites
    {
        set
        {
            emojiType = value;
            Sprites = [SpriteOf(value)];
            if (Icon != null) Icon.Sprite = Sprites[0];
        }
    }

    /// <summary>Shows the sequence three times, then calls back; with no pictures it ends at once without a call.</summary>
    public void Play(Emoji type, Action? onComplete)
    {
        SetEmojiSprites = type;
        if (Sprites.Length == 0) return;
        IsPlaying = true;
        StartCoroutine(Run(onComplete));
    }

    /// <summary>
    /// With one picture the run lasts about 0.05 + 3 * 12 * 0.02 = 0.77 s, or longer when frames
    /// are slow.
    /// </summary>
    private IEnumerator Run(Action? onComplete)
    {
        yield return new WaitForSeconds(StartDelay);
        // One picture per emoji: the frames are that picture popped and tilted in turn.
        var frames = Sprites.Length == 1 ? DerivedFrames : Sprites.Length;
        for (var loop = 0; loop < Loops; loop++)
            for (var f = 0; f < frames; f++)
            {
                Icon.Sprite = Sprites[f % Sprites.Length];
                // One full sine wave per loop. At f = 3 of 12 the phase is 1: scale 1.25, rotation
                // 12. At f = 9 it is -1: the same scale, rotation -12. The absolute value makes
                // the figure pop twice per loop while it tilts once each way.
                var phase = MathF.Sin(f / (float)frames * MathF.PI * 2);
                Node.Scale = new Vector2(1f + 0.25f * MathF.Abs(phase));
                Node.Rotation = 12f * phase;
                yield return new WaitForSeconds(FrameTime);
            }
        // The last frame stops short of the full wave, so scale and rotation are put back to rest
        // by hand.
        Node.Scale = Vector2.One;
        Node.Rotation = 0;
        // Cleared before the callback, so the callback already sees the figure as finished.
        IsPlaying = false;
        onComplete?.Invoke();
    }
}

/// <summary>A chat bubble beside a seat card: the message on a rounded background, gone after its time.</summary>
public sealed class ChatPanelItem : Component
{
    public const float ShowSeconds = 4f;

    public Label TxtMessage { get; private set; } = null!;

    /// <summary>The seat card the bubble stays beside (cards slide when the seats are turned to the user).</summary>
    public Node? Card { get; set; }
    public Vector2 CardOffset { get; set; }

    /// <summary>
    /// tailUp puts the tail on the top edge, at y = -48, and otherwise on the bottom edge at 48.
    /// tailX shifts it sideways from the centre.
    /// </summary>
    public static ChatPanelItem Create(Node parent, string name, Vector2 position, bool tailUp, float tailX = 0)
    {
        var size = new Vector2(300, 96);
        var n = Ui.Node(parent, name, position, size);
        Ui.Rect(n, "Shadow", new Vector2(0, 5), size, new Color(0, 0, 0, 0.35f), 26).RaycastTarget = false;
        var back = Ui.Rect(n, "Background", Vector2.Zero, size, Color.White, 26);
        back.RaycastTarget = false;
        var tail = Ui.Rect(n, "Tail", new Vector2(tailX, tailUp ? -size.Y / 2 : size.Y / 2), new Vector2(26, 26), Color.White, 4);
        tail.RaycastTarget = false;
        tail.Node.Rotation = 45;
        // A square turned by 45 degrees and placed behind the background, so only its outer corner
        // shows as the tail.
        tail.Node.SetAsFirstSibling();
        var item = n.AddComponent<ChatPanelItem>();
        item.TxtMessage = Ui.Label(n, "TxtMessage", "", Vector2.Zero, size - new Vector2(24, 12), 28, Color.FromHex("#2B1B5E"), bold: true);
        item.TxtMessage.Wrap = true;
        return item;
    }

    /// <summary>
    /// Starts the bubble's lifetime. The node is destroyed after ShowSeconds, so a bubble must not
    /// be kept for reuse.
    /// </summary>
    public void ShowMessage(string message)
    {
        TxtMessage.Text = message;
        Node.SetActive(true);
        Node.Scale = new Vector2(0.4f);
        Node.DoScale(1f, 0.2f).SetEase(Ease.OutBack);
        StartCoroutine(RemoveLater());
    }

    /// <summary>
    /// Runs after the frame's Update calls, so the bubble takes up card movement made in them
    /// within the same frame.
    /// </summary>
    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        // Without a live card or a parent layer the bubble stays where it is.
        if (Card is null || Card.IsDestroyed || Node.Parent is not { } layer) return;
        // The card lives in another coordinate space, so its centre plus the offset is converted
        // to the bubble's parent. If the conversion fails, the old position is kept.
        if (layer.CanvasToLocal(Card.WorldCenter + CardOffset, out var at)) Node.Position = at;
    }

    private IEnumerator RemoveLater()
    {
        // Real time, so a changed game time scale does not alter how long the message can be read.
        yield return new WaitForSecondsRealtime(ShowSeconds);
        Node.Destroy();
    }
}
