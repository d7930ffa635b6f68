/*
 * Builds the two set-up dialogs for games without a server, pass-and-play and play against
 * computers, on a shared frame and Start step. Create makes a hidden dialog once, and InitDialog
 * shows it with a new table and the two-player choice. Toggle handlers write the choices into that
 * shared table while the dialog is open. StartGame has the subclass build the seats, which also
 * settles the table's player count, then stores table and seats and loads the game scene.
 * InitDialog has to run before the choices mean anything, because opening replaces the table.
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

/// <summary>Shared look and the Start step of the two offline set-up panels.</summary>
public abstract class OfflineSetupPanel : Component
{
    public Node Panel { get; protected set; } = null!;
    public Button BtnStart { get; protected set; } = null!;
    public Button BtnBack { get; protected set; } = null!;

    /// <summary>The table being set up; a new one on every opening.</summary>
    public TableInfoModel Table { get; protected set; } = new();

    /// <summary>
    /// Holds a guest profile until the first Open, which reads the stored one again, so a changed
    /// login shows up at the next opening.
    /// </summary>
    protected UserProfileModel Profile { get; private set; } = GuestProfile.Create();

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// The frame is placed from the card's centre with y growing downwards, so a 900 high card has
    /// its back button at -402 and Start at 360. The node is left inactive; Open is what shows it.
    /// The card is returned for the subclass to fill with its own choices.
    /// </summary>
    protected static Node BuildFrame<T>(Node parent, string name, string title, float height, out T controller)
        where T : OfflineSetupPanel, new()
    {
        var n = Ui.Fill(parent, name);
        Ui.Dim(n);
        controller = n.AddComponent<T>();
        var card = Ui.Card(n, "Panel", new Vector2(660, height), title, out _);
        controller.Panel = card;
        var c = controller;
        controller.BtnBack = Ui.IconButton(card, "BtnBack", ShellSprites.IconBack, new Vector2(-290, -height / 2 + 48), 72, c.Close);
        controller.BtnStart = Ui.Button(card, "BtnStart", "Start", new Vector2(0, height / 2 - 90), new Vector2(340, 96),
            Ui.Green, Ui.GreenDark, c.StartGame, fontSize: 38);
        BackKey.Mark(n, c.Close);
        n.SetActive(false);
        return card;
    }

    /// <summary>
    /// The node is named after the caption without its spaces: "Your Colour" becomes
    /// "TxtYourColour".
    /// </summary>
    protected static Label Caption(Node parent, string text, float y)
        => Ui.Label(parent, "Txt" + text.Replace(" ", ""), text, new Vector2(0, y), new Vector2(560, 44), 32, Ui.TextDim);

    /// <summary>A radio-style choice (player count or colour) in a group.</summary>
    internal static Toggle Choice(Node parent, string name, string caption, Vector2 position, ToggleGroup group,
        string? sprite = null, float width = 180)
    {
        var n = Ui.Node(parent, name, position, new Vector2(width, 84));
        var bg = n.AddComponent<Image>();
        bg.Color = Ui.PanelInner;
        bg.CornerRadius = 22;
        // The highlight is created before the icon or caption so that it comes earlier among the
        // siblings and lies beneath them. It takes no raycasts, which leaves the tap to the
        // toggle's own background.
        var on = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(width, 84), Ui.TitleBar, 22);
        on.RaycastTarget = false;
        Ui.Rect(on.Node, "Ring", Vector2.Zero, new Vector2(width - 6, 78), Ui.Gold.WithAlpha(0.25f), 20).RaycastTarget = false;
        if (sprite is not null)
            Ui.Sprite(n, "Icon", sprite, new Vector2(0, 0), new Vector2(64, 64));
        else
            Ui.Label(n, "Label", caption, Vector2.Zero, new Vector2(width - 12, 70), 44, Ui.Text, bold: true);
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = on.Node;
        // Hidden to match a toggle that starts off; from here on the toggle drives this node as
        // its checkmark.
        on.Node.SetActive(false);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>Re-reads the profile and starts a new table; the caller then resets its choices.</summary>
    protected void Open(TableInfoModel table)
    {
        // With no stored profile the guest one stands in, so StartGame can read a user id without
        // a null check.
        Profile = Loop.Preferences().GetUserProfile() ?? GuestProfile.Create();
        // Replaces the table, so a subclass must write its defaults after calling Open; anything
        // written earlier lands on the discarded table.
        Table = table;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, AnimationStyle.Pop);
    }

    /// <summary>
    /// Gives the seats for the current toggles. An implementation must also set Table.MaxPlayer,
    /// since StartGame stores the table right after this call.
    /// </summary>
    protected abstract List<LPlayerData> BuildSeats(string userId);

    /// <summary>Stores the table and the seats, switches offline mode on and opens the game.</summary>
    public void StartGame()
    {
        // Computer and extra seats get ids by appending a digit to this one, so a blank id still
        // gives distinct seats: "1", "12", "13", "14".
        string userId = string.IsNullOrEmpty(Profile.UserId) ? "1" : Profile.UserId;
        // Comes before SetTableInfo because building the seats writes the final player count into
        // Table.
        var seats = BuildSeats(userId);
        Loop.Preferences().SetTableInfo(Table);
        Loop.Preferences().SetPlayersGameData(seats);
        // Offline mode is set before the scene loads, so the game scene starts with it in place.
        // Without an app manager the table and seats are stored but no scene opens.
        Loop.AppManager()?.SetOfflineMode(true);
        Loop.AppManager()?.LoadScene(Constant.SCENE_GAME);
    }

    /// <summary>
    /// The node stays active while the animation plays; hiding it and OnClosed wait for the end, so
    /// the contents do not change in view.
    /// </summary>
    public void Close() => AnimationController.CloseAnimate(Panel, AnimationStyle.Pop, () =>
    {
        Node.SetActive(false);
        OnClosed();
    });

    /// <summary>
    /// Hook for clearing what should not survive a closing; it runs once the dialog is hidden.
    /// </summary>
    protected virtual void OnClosed()
    {
    }
}

/// <summary>Pass-and-play: two to four people on one device, each may type a name.</summary>
public sealed class PlayOfflineSettingsController : OfflineSetupPanel
{
    public const int NameLimit = 12;

    /// <summary>
    /// Indexed in field order red, green, yellow, blue. NameRow fills it during Create, and
    /// ManagePlayers stacks the rows in this order.
    /// </summary>
    private readonly Node[] _rows = new Node[4];

    public Toggle ToggleTwoPlayers { get; private set; } = null!;
    public Toggle ToggleThreePlayers { get; private set; } = null!;
    public Toggle ToggleFourPlayers { get; private set; } = null!;
    public InputField InputFieldRedPlayerName { get; private set; } = null!;
    public InputField InputFieldGreenPlayerName { get; private set; } = null!;
    public InputField InputFieldYellowPlayerName { get; private set; } = null!;
    public InputField InputFieldBluePlayerName { get; private set; } = null!;

    public Node RedRow => _rows[0];
    public Node GreenRow => _rows[1];
    public Node YellowRow => _rows[2];
    public Node BlueRow => _rows[3];

    public static PlayOfflineSettingsController Create(Node parent)
    {
        var card = BuildFrame(parent, "PlayOfflineSettings", "Pass & Play", 900, out PlayOfflineSettingsController c);
        Caption(card, "Players", -330);
        var group = card.AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = Choice(card, "ToggleTwoPlayers", "2", new Vector2(-200, -260), group);
        c.ToggleThreePlayers = Choice(card, "ToggleThreePlayers", "3", new Vector2(0, -260), group);
        c.ToggleFourPlayers = Choice(card, "ToggleFourPlayers", "4", new Vector2(200, -260), group);
        Caption(card, "Names", -180);
        c.InputFieldRedPlayerName = c.NameRow(card, 0, "Red", ShellSprites.PawnRed, OfflineSeats.DefaultName1);
        c.InputFieldGreenPlayerName = c.NameRow(card, 1, "Green", ShellSprites.PawnGreen, OfflineSeats.DefaultName2);
        c.InputFieldYellowPlayerName = c.NameRow(card, 2, "Yellow", ShellSprites.PawnYellow, OfflineSeats.DefaultName3);
        c.InputFieldBluePlayerName = c.NameRow(card, 3, "Blue", ShellSprites.PawnBlue, OfflineSeats.DefaultName4);

        // Wired after the toggles and name rows exist, because a count change goes straight to
        // ManagePlayers, which touches all four rows.
        c.ToggleTwoPlayers.ValueChanged += on => c.OnCountToggle(on, 2, sound: true);
        c.ToggleThreePlayers.ValueChanged += on => c.OnCountToggle(on, 3, sound: false);
        c.ToggleFourPlayers.ValueChanged += on => c.OnCountToggle(on, 4, sound: true);
        return c;
    }

    /// <summary>
    /// Builds one pawn-and-name row and records it in _rows. The row is left at the card's centre;
    /// ManagePlayers gives it its real height once the count is known.
    /// </summary>
    private InputField NameRow(Node card, int index, string colour, string pawn, string placeholder)
    {
        var row = Ui.Node(card, colour + "Row", Vector2.Zero, new Vector2(560, 96));
        Ui.Sprite(row, "ImgPawn", pawn, new Vector2(-240, 0), new Vector2(64, 64));
        Ui.Rect(row, "FieldBackground", new Vector2(40, 0), new Vector2(460, 80), Ui.Field, 20).RaycastTarget = false;
        // The field sits inset in its background so the text does not touch the rounded edge.
        var n = Ui.Node(row, "InputField" + colour + "PlayerName", new Vector2(40, 0), new Vector2(420, 80));
        var field = n.AddComponent<InputField>();
        field.Color = Ui.Text;
        field.CaretColor = Ui.Gold;
        field.PlaceholderColor = Ui.TextDim.WithAlpha(0.6f);
        field.Placeholder = this.Text(placeholder);
        field.CharacterLimit = NameLimit;
        field.FontSize = 36;
        _rows[index] = row;
        return field;
    }

    /// <summary>Max players of the table being set up.</summary>
    public int MaxPlayer => Table.MaxPlayer;

    public void InitDialog()
    {
        // A reopening that cuts the close animation short must still show empty names.
        OnClosed();
        // the language may have changed since the panel was built
        InputFieldRedPlayerName.Placeholder = this.Text(OfflineSeats.DefaultName1);
        // Yellow is left out here because its default depends on the count; ManagePlayers sets it
        // below.
        InputFieldGreenPlayerName.Placeholder = this.Text(OfflineSeats.DefaultName2);
        InputFieldBluePlayerName.Placeholder = this.Text(OfflineSeats.DefaultName4);
        Open(OfflineSeats.PassAndPlayTable(2));
        // Set without notifying, so opening plays no click. The handlers therefore do not run, and
        // ManagePlayers(2) has to be called by hand.
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ManagePlayers(2);
    }

    /// <summary>Shows the name rows of the count (2: red and yellow; 3: adds green; 4: adds blue).</summary>
    public void ManagePlayers(int playersCount)
    {
        GreenRow.SetActive(playersCount >= 3);
        BlueRow.SetActive(playersCount >= 4);
        RedRow.SetActive(true);
        YellowRow.SetActive(true);
        // With two players yellow is the second seat and gets the second default name.
        InputFieldYellowPlayerName.Placeholder = this.Text(playersCount == 2 ? OfflineSeats.DefaultName2 : OfflineSeats.DefaultName3);
        // Visible rows stack in seat order.
        float y = -100;
        foreach (var row in _rows)
        {
            // Hidden rows take no slot, so no gap is left. Two players give red at -100 and yellow
            // at 10; four give -100, 10, 120 and 230.
            if (!row.Active) continue;
            row.Position = new Vector2(0, y);
            y += 110;
        }
        Table.MaxPlayer = playersCount;
    }

    /// <summary>
    /// The click depends only on the sound flag, for switching off as well as on, while the rows
    /// follow only the toggle that went on.
    /// </summary>
    private void OnCountToggle(bool on, int count, bool sound)
    {
        if (sound) this.PlayClick();
        if (on) ManagePlayers(count);
    }

    protected override List<LPlayerData> BuildSeats(string userId)
    {
        // Reads the toggles again instead of trusting Table; with neither three nor four on, the
        // count is two.
        int players = ToggleFourPlayers.IsOn ? 4 : ToggleThreePlayers.IsOn ? 3 : 2;
        Table.MaxPlayer = players;
        // All four texts are passed whatever the count. A name typed for green or blue and then
        // hidden is ignored for two players, and blank ones become translated defaults.
        return OfflineSeats.PassAndPlay(userId, players, InputFieldRedPlayerName.Text, InputFieldGreenPlayerName.Text,
            InputFieldYellowPlayerName.Text, InputFieldBluePlayerName.Text, this.Text);
    }

    /// <summary>
    /// Also called at the start of InitDialog, so it must work on a dialog that is still open or
    /// was never shown.
    /// </summary>
    protected override void OnClosed()
    {
        InputFieldRedPlayerName.SetTextWithoutNotify("");
        InputFieldGreenPlayerName.SetTextWithoutNotify("");
        InputFieldYellowPlayerName.SetTextWithoutNotify("");
        InputFieldBluePlayerName.SetTextWithoutNotify("");
    }
}

/// <summary>Play against one or three computer players with a board colour of the player's choice.</summary>
public sealed class PlayVsComputerGameSettingsController : OfflineSetupPanel
{
    public Toggle ToggleTwoPlayers { get; private set; } = null!;
    public Toggle ToggleFourPlayers { get; private set; } = null!;
    public Toggle ToggleRed { get; private set; } = null!;
    public Toggle ToggleGreen { get; private set; } = null!;
    public Toggle ToggleYellow { get; private set; } = null!;
    public Toggle ToggleBlue { get; private set; } = null!;

    public static PlayVsComputerGameSettingsController Create(Node parent)
    {
        var card = BuildFrame(parent, "PlayVsComputerSettings", "Vs Computer", 760, out PlayVsComputerGameSettingsController c);
        Caption(card, "Players", -250);
        var players = card.AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = Choice(card, "ToggleTwoPlayers", "2", new Vector2(-110, -180), players);
        c.ToggleFourPlayers = Choice(card, "ToggleFourPlayers", "4", new Vector2(110, -180), players);
        Caption(card, "Your Colour", -80);
        // The colours get a node of their own to carry a second toggle group, so picking a colour
        // does not switch off the player count, whose group sits on the card.
        var colours = Ui.Node(card, "Colours", Vector2.Zero, new Vector2(600, 100));
        var colourGroup = colours.AddComponent<ToggleGroup>();
        c.ToggleRed = Choice(colours, "ToggleRed", "", new Vector2(-225, 10), colourGroup, ShellSprites.PawnRed, 130);
        c.ToggleGreen = Choice(colours, "ToggleGreen", "", new Vector2(-75, 10), colourGroup, ShellSprites.PawnGreen, 130);
        c.ToggleYellow = Choice(colours, "ToggleYellow", "", new Vector2(75, 10), colourGroup, ShellSprites.PawnYellow, 130);
        c.ToggleBlue = Choice(colours, "ToggleBlue", "", new Vector2(225, 10), colourGroup, ShellSprites.PawnBlue, 130);
        // Set once here and not in InitDialog, which is why a later colour choice survives closing
        // and reopening.
        c.ToggleRed.SetIsOnWithoutNotify(true);

        // c.Table is looked up when the toggle changes, not when it is wired, so the write reaches
        // the table of the current opening.
        c.ToggleTwoPlayers.ValueChanged += on => { c.PlayClick(); if (on) c.Table.MaxPlayer = 2; };
        c.ToggleFourPlayers.ValueChanged += on => { c.PlayClick(); if (on) c.Table.MaxPlayer = 4; };
        c.ToggleRed.ValueChanged += on => c.OnColour(on, PinColor.red);
        c.ToggleGreen.ValueChanged += on => c.OnColour(on, PinColor.green);
        c.ToggleYellow.ValueChanged += on => c.OnColour(on, PinColor.yellow);
        c.ToggleBlue.ValueChanged += on => c.OnColour(on, PinColor.blue);
        return c;
    }

    public void InitDialog()
    {
        // The 4 and red given here are only starting values; the lines below replace them with two
        // players and the colour still selected.
        Open(OfflineSeats.VsComputerTable(4, PinColor.red));
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        Table.MaxPlayer = 2;
        // The colour choice is kept between openings; the table follows what the toggles show.
        Table.pinColor = SelectedColour();
    }

    /// <summary>
    /// Red is the fallback when no other colour is on, so a valid colour comes back even if no
    /// toggle is set.
    /// </summary>
    public PinColor SelectedColour()
        => ToggleGreen.IsOn ? PinColor.green : ToggleYellow.IsOn ? PinColor.yellow : ToggleBlue.IsOn ? PinColor.blue : PinColor.red;

    private void OnColour(bool on, PinColor colour)
    {
        this.PlayClick();
        if (on) Table.pinColor = colour;
    }

    protected override List<LPlayerData> BuildSeats(string userId)
    {
        // Gives only 4 or 2, the two counts VsComputer accepts; it throws on others. Two means one
        // computer opposite, four means three computers.
        int players = ToggleFourPlayers.IsOn ? 4 : 2;
        Table.MaxPlayer = players;
        return OfflineSeats.VsComputer(userId, players, this.Text);
    }
}
