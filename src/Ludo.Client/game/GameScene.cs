/*
 * Builds the game table in code: a tree of nodes for background, header, board, seats, pawns,
 * dice, overlays and online controls. Build runs the private helpers in a fixed order, and they
 * share one GameView, each storing there the nodes that later steps and the controller need. The
 * board comes before the seats because it creates the pawn layer and the effects they use. The
 * LGameController object is made early so that seats and buttons can be tied to it, but joins the
 * tree last, when its lists are full. GameSceneOptions supplies the seed and the switches copied
 * to it.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>Knobs for tests, benchmarks and the automation runner; the defaults are the game's.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Seed of the dice generator and the letter strings; null draws a fresh seed.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Shows the date and version line on the table.</summary>
    public bool EnableAppVersion { get; init; }

    /// <summary>
    /// Build only copies this text to the controller. The version label itself is created empty and
    /// inactive, so setting this alone shows nothing.
    /// </summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>
    /// Pass and play turns the far seats' cards and corner names 180° to face players across a screen laid flat.
    /// Off on the desktop, where everyone sits on the same side.
    /// </summary>
    public bool TurnTopSeats { get; init; }

    /// <summary>Every seat of a local game is played by the computer, the user's too (timing runs, unattended play).</summary>
    public bool ComputerPlaysEverySeat { get; init; }
}

/// <summary>Builds the "_Game" scene: the portrait table with board, corners, seats, pawns and dice.</summary>
public static class GameScene
{
    public const string SceneName = "_Game";

    /// <summary>
    /// Points as fractions of the parent, with y growing downward. Offsets used with them point
    /// inwards: the chat button takes TopRight with (-16, 16), which is 16 units left of and 16
    /// below that corner.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A factory for the scene manager: <c>scenes.Register("_Game", GameScene.Factory(services))</c>.</summary>
    public static Action<Node> Factory(IGameServices services, GameSceneOptions? options = null) =>
        root => Build(root, services, options);

    /// <summary>
    /// Needs a root already attached to a running loop and adds a full set of children on each
    /// call, so call it once per root. Factory drops the returned controller; a caller that wants
    /// to drive the table calls this directly.
    /// </summary>
    public static LGameController Build(Node root, IGameServices services, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        root.Stretch();
        // Checked before any child is created, so a detached root fails here without a half-built
        // table under it.
        var loop = root.Loop ?? throw new InvalidOperationException("The game scene needs a root under a running canvas.");
        var view = new GameView { Root = root, Loop = loop };

        var bg = Image.Create(root, "Background", GameSprites.Background, Vector2.Zero);
        bg.Node.Stretch();
        bg.RaycastTarget = false;

        BuildHeader(root, view);
        // Must run before the seats are built: it fills view.PawnLayer, the parent of the pawns,
        // and view.Effects, which the home panels and seats receive below.
        var board = BuildBoard(root, view, out var homes, out var cellsById);
        var seatLayer = root.CreateChild("Seats");
        seatLayer.Stretch();

        // The controller sits on its own node so that disabling a panel never disables the table.
        var controllerNode = root.CreateChild("GameController");
        controllerNode.Size = Vector2.Zero;
        var table = new LGameController { View = view, Services = services };
        table.EnableAppVersion = options.EnableAppVersion;
        table.AppVersion = options.AppVersion;
        table.TurnTopSeats = options.TurnTopSeats;
        table.ComputerPlaysEverySeat = options.ComputerPlaysEverySeat;
        // NextInt64 returns no negative number, so the cast keeps the value. With a given seed the
        // three generators made from it start from the same state on every run.
        var seed = options.Seed ?? (ulong)Random.Shared.NextInt64();
        table.Generator = new DiceGenerator(new SeededRandom(seed));
        // The XOR gives the letter strings a seed of their own, so the number of letters drawn
        // does not shift the sequence of the dice generator. Seed 0, for example, leaves the
        // constant itself as the letter seed.
        table.LetterRandom = new SeededRandom(seed ^ 0x9E3779B97F4A7C15UL);
        table.VersionLabel = Label.Create(root, "TxtVersion", "", new Vector2(600, 38), 30);
        table.VersionLabel.Node.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(600, 38));
        table.VersionLabel.Node.SetActive(false);
        table.HomePanels.AddRange(homes);
        // The effects are handed over here because BuildBoard creates the corners first and the
        // effects layer after them, so they did not exist yet when the panels were built.
        for (var k = 0; k < homes.Count; k++)
            homes[k].Effects = view.Effects;

        for (var k = 0; k < 4; k++)
            table.AllAnchors.Add(BuildAnchor(seatLayer, k));
        // One generator serves all four dice, for encoding values as well as for NextInt, so a
        // draw by one die moves the sequence on for the others. It is separate from
        // table.Generator.
        var dieRandom = new SeededRandom(seed ^ 0xD1B54A32D192ED03UL);
        // The nested loops fix the order of AllPawns: pawn p of seat s lands at index s * 4 + p,
        // so pawn 3 of seat 2 is at 11. Code that indexes the list this way depends on that order.
        for (var s = 0; s < 4; s++)
        {
            var seat = BuildSeat(seatLayer, view.PawnLayer, s, services, loop, dieRandom, table);
            table.AllSeats.Add(seat);
            for (var p = 0; p < 4; p++)
                table.AllPawns.Add(seat.Pawns[p]);
        }

        BuildOverlays(root, view);
        BuildOnlineControls(root, view, table);
        // Attached last so that the view, the options, the anchors, the seats and the pawns are
        // all in place when the component joins the tree.
        controllerNode.AddComponent(table);
        return table;
    }

    private static void BuildHeader(Node root, GameView view)
    {
        var sub = Image.Create(root, "SubHeader", GameSprites.SubHeader, new Vector2(700, 96));
        sub.Node.Place(Top, Top, new Vector2(0, 10), new Vector2(700, 96));
        view.SubHeader = sub.Node;
        view.WinLabel = Label.Create(sub.Node, "TxtWinAmount", "0", new Vector2(220, 40), 30);
        view.WinLabel.Node.Position = new Vector2(220, 0);
        view.ModeLabel = Label.Create(sub.Node, "TxtGameMode", "", new Vector2(360, 40), 28);

        // Shares the top centre with SubHeader: this panel spans y 20 to 90 and the other 10 to
        // 106. Neither is hidden here, so the choice between them is left to the code that holds
        // the view.
        var local = Image.Create(root, "LocalModePanel", GameSprites.LocalModePanel, new Vector2(420, 70));
        local.Node.Place(Top, Top, new Vector2(0, 20), new Vector2(420, 70));
        view.LocalModePanel = local.Node;
        view.LocalModeLabel = Label.Create(local.Node, "TxtLocalGameMode", "", new Vector2(400, 50), 30);
        view.LocalModeLabel.Bold = true;

        var menu = Image.Create(root, "BtnMenu", GameSprites.MenuButton, new Vector2(80, 80));
        menu.Node.Place(TopLeft, TopLeft, new Vector2(16, 16), new Vector2(80, 80));
        view.MenuButton = menu.Node.AddComponent<Button>();
        menu.Node.SetActive(false);

        // Online tables only; the table shows it once the user's seat is known.
        var chatBack = Image.Create(root, "BtnChat", null, new Vector2(80, 80));
        chatBack.Color = Shell.Ui.BlueButton;
        // Half of the 80 unit side, which turns the plain coloured square into a circle; change it
        // together with the size.
        chatBack.CornerRadius = 40;
        chatBack.Node.Place(TopRight, TopRight, new Vector2(-16, 16), new Vector2(80, 80));
        var chatIcon = Image.Create(chatBack.Node, "Icon", Shell.ShellSprites.IconChat, new Vector2(44, 44));
        // The icon covers the middle of the button, so it is kept out of hit tests and a tap there
        // reaches the button beneath.
        chatIcon.RaycastTarget = false;
        view.BtnChat = chatBack.Node.AddComponent<Button>();
        view.ChatButton = chatBack.Node;
        chatBack.Node.SetActive(false);
    }

    private static Node Hidden(Node parent, string name)
    {
        var n = parent.CreateChild(name);
        n.Size = Vector2.Zero;
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Adds the layers from back to front: picture, cells, homes, highlights, pawns, effects and
    /// the win burst. Moving a CreateChild call changes what covers what. The cells must exist
    /// before the homes, whose paths refer to them.
    /// </summary>
    private static Node BuildBoard(Node root, GameView view, out List<HomePanel> homes, out Cell[] cellsById)
    {
        var board = root.CreateChild("Board");
        board.Size = new Vector2(BoardGeometry.BoardPixels, BoardGeometry.BoardPixels);
        board.Position = Vector2.Zero;
        view.Board = board;

        var picture = Image.Create(board, "BoardPicture", GameSprites.Board, board.Size);
        picture.RaycastTarget = false;
        view.BoardPicture = picture.Node;

        var cellLayer = board.CreateChild("Cells");
        cellLayer.Size = Vector2.Zero;
        var all = BoardLayout.Cells;
        // Indexed by cell id, not by position in the layout list. This works only while the ids
        // run from 0 to Count - 1 without gaps or repeats; a larger id would throw in the loop,
        // and a repeated one would leave an empty entry.
        cellsById = new Cell[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var data = all[i];
            var node = cellLayer.CreateChild("Cell_" + data.Id.ToString(CultureInfo.InvariantCulture));
            node.Size = new Vector2(BoardGeometry.CellPixels);
            node.Position = BoardGeometry.ToLocal(data.Center);
            var cell = new Cell { Data = data, Node = node };
            var dot = Image.Create(node, "Trail", GameSprites.TrailDot, new Vector2(16, 16));
            dot.RaycastTarget = false;
            cell.TrailMarker = dot.Node.AddComponent(new TrailDot { Image = dot });
            dot.Node.SetActive(false);
            // Lets code that has only the node find its cell; the cell's own Node property is the
            // link the other way.
            node.Tag = cell;
            cellsById[data.Id] = cell;
        }

        homes = new List<HomePanel>(4);
        for (var k = 0; k < 4; k++)
            homes.Add(BuildHome(board, k, cellsById));
        // The turn's blinking corner changes every frame: drawn after the yards' slots and names, which stay the
        // same, so the renderer's picture of the unchanged start of a frame takes those in too.
        var highlights = board.CreateChild("Highlights");
        highlights.Size = Vector2.Zero;
        // Only the parent changes and the local position is kept. Both the old and the new parent
        // are zero-sized children of the board left at their default place, so the highlight stays
        // on the centre of its yard.
        for (var k = 0; k < 4; k++)
            homes[k].Highlight.Node.SetParent(highlights, keepWorldPosition: false);

        view.PawnLayer = board.CreateChild("Pawns");
        view.PawnLayer.Size = Vector2.Zero;
        var effects = board.CreateChild("Effects");
        effects.Size = Vector2.Zero;
        // The effects layer lies above the pawns, so without this its pictures could catch taps
        // meant for them.
        effects.HitTestEnabled = false;
        view.Effects = TableEffects.Create(effects);
        WinBoxSides(cellsById);

        var burst = Image.Create(board, "WinBurst", GameSprites.WinBurst, new Vector2(160, 160));
        burst.RaycastTarget = false;
        burst.Node.AddComponent<WinBurst>();
        burst.Node.SetActive(false);
        view.WinBurst = burst;
        return board;
    }

    // The win box is shared: each corner's finished pawns stand in the triangle its home column enters, so the
    // cell learns, per corner, the direction from its centre to that side.
    private static void WinBoxSides(Cell[] cellsById)
    {
        var box = cellsById[BoardLayout.WinBoxId];
        var sides = new Vector2[4];
        for (var k = 0; k < 4; k++)
        {
            var path = BoardLayout.GetPath(k);
            // The last cell of a path is the win box, so the one before it shows the side from
            // which the corner enters. A path therefore needs at least two cells.
            var before = BoardGeometry.ToLocal(path[path.Count - 2].Center);
            var d = before - box.Center;
            // Keeps only the longer axis, as a unit step. A cell straight to the left gives a d
            // such as (-40, 0) and the side (-1, 0); a tie between the axes falls to the vertical
            // one.
            sides[k] = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));
        }
        box.WinBoxSides = sides;
    }

    private static HomePanel BuildHome(Node board, int corner, Cell[] cellsById)
    {
        var node = board.CreateChild("Home_" + corner.ToString(CultureInfo.InvariantCulture));
        node.Size = Vector2.Zero;
        var home = new HomePanel { id = corner };
        var (minC, minR, maxC, maxR) = BoardLayout.GetYardBounds(corner);
        // The bounds include both end cells, so the middle is their plain average: columns 0 to 5
        // would give 2.5.
        var centre = BoardGeometry.ToLocal(BoardLayout.GridToWorld((minC + maxC) / 2f, (minR + maxR) / 2f));
        // The + 1 counts the last column too: columns 0 to 5 make 6 cells. Only the columns are
        // measured, so the yard is taken to be square.
        var side = (maxC - minC + 1) * BoardGeometry.CellPixels;

        var highlight = Image.Create(node, "Highlight", GameSprites.CornerHighlight, new Vector2(side));
        highlight.Node.Position = centre;
        // Hidden by opacity while the node stays active, unlike the badges below, which start
        // inactive. Showing the highlight is thus a matter of raising the opacity.
        highlight.Node.Opacity = 0f;
        highlight.RaycastTarget = false;
        home.Highlight = highlight;

        for (var p = 0; p < 4; p++)
        {
            var place = BoardGeometry.ToLocal(BoardLayout.GetYardSlot(corner, p));
            // Slot picture p and pawn position p share the same index and the same place, so the
            // two lists must be filled together.
            home.pawnPositions.Add(place);
            var slot = Image.Create(node, "Slot_" + p.ToString(CultureInfo.InvariantCulture), GameSprites.YardSlot, new Vector2(52, 52));
            slot.Node.Position = place;
            slot.RaycastTarget = false;
            home.yardSlots.Add(slot);
        }

        var path = BoardLayout.GetPath(corner);
        // The path holds the shared Cell objects, not copies, so a cell that lies on several
        // corners' paths carries one common state for all of them.
        for (var i = 0; i < path.Count; i++)
            home.Path.Add(cellsById[path[i].Id]);

        home.Centre = centre;
        // the name sits on the yard's outer coloured band, clear of the four pawns in the middle
        var outward = centre.Y > 0 ? 1f : -1f;
        var frame = Image.Create(node, "NameFrame", GameSprites.NameFrame, new Vector2(236, 42));
        // Goes from the yard's centre to the middle of its outermost row. For a side of 6 cells
        // that is 3 - 0.5 = 2.5 cells, downward for the lower yards and upward for the upper ones,
        // because y grows downward.
        frame.Node.Position = centre + new Vector2(0, outward * (side / 2f - BoardGeometry.CellPixels / 2f));
        frame.RaycastTarget = false;
        frame.Node.SetActive(false);
        home.NameFrame = frame.Node;
        home.NameLabel = Label.Create(frame.Node, "TxtCornerName_" + corner.ToString(CultureInfo.InvariantCulture), "",
            new Vector2(226, 40), 30);
        home.NameLabel.Bold = true;

        var winner = Image.Create(node, "WinnerPanel", GameSprites.WinnerPanel, new Vector2(200, 200));
        winner.Node.Position = centre;
        winner.Node.SetActive(false);
        home.WinnerPanel = winner.Node;
        var rank = Image.Create(node, "RankBadge", GameSprites.RankBadges[0], new Vector2(96, 96));
        rank.Node.Position = centre;
        rank.Node.SetActive(false);
        home.RankImage = rank;
        var crown = Image.Create(node, "Crown", GameSprites.Crown, new Vector2(110, 80));
        crown.Node.Position = centre + new Vector2(0, -86);
        crown.Node.SetActive(false);
        home.Crown = crown.Node;
        var exit = Image.Create(node, "ExitMarker", GameSprites.ExitMarker, new Vector2(140, 140));
        exit.Node.Position = centre;
        exit.Node.SetActive(false);
        home.ExitMarker = exit.Node;

        node.AddComponent(home);
        return home;
    }

    // Corner anchors in the seat layer (origin at the canvas centre, y down): corners 0 and 3 below the board,
    // 1 and 2 above it; the left corners have their die to the right of the profile, the right ones to the left.
    private static LPlayerPositionController BuildAnchor(Node seatLayer, int corner)
    {
        var node = seatLayer.CreateChild("PlayerPosition_" + corner.ToString(CultureInfo.InvariantCulture));
        node.Size = Vector2.Zero;
        var left = corner is 0 or 1;
        var top = corner is 1 or 2;
        // One sign mirrors the x offsets of the left and right corners. Corner 2 is right and top,
        // so its profile lies at (250, -450) and its die at (85, -450).
        var sx = left ? -1f : 1f;
        var y = top ? -450f : 450f;
        var a = node.AddComponent<LPlayerPositionController>();
        a.PositionIndex = corner;
        a.ProfilePlace = new Vector2(sx * 250, y);
        a.DicePanelPlace = new Vector2(sx * 85, y);
        a.DicePlace = a.DicePanelPlace;
        // The sign turns with the row so that the number panel sits on the board's side of the
        // die: y is -380 for a top seat and 380 for a bottom one. SkipTurnPlace does the same with
        // 88, while ReadyPlace goes 60 up in both rows.
        a.DiceNumberPlace = new Vector2(sx * 85, y + (top ? 70 : -70));
        a.SkipTurnPlace = new Vector2(sx * 250, y + (top ? 88 : -88));
        a.ReadyPlace = new Vector2(sx * 250, y - 60);
        a.HandPlace = new Vector2(sx * 5, y);
        // The hand swings from 5 to 25 units off the centre line, 20 units towards the die at 85,
        // on whichever side the seat lies.
        a.HandSwingTarget = new Vector2(sx * 25, y);
        a.NumbersAlign = left ? NumbersAlign.LEFT : NumbersAlign.RIGHT;
        a.ChatPanel = left ? ChatPanel.LEFT : ChatPanel.RIGHT;
        return a;
    }

    /// <summary>
    /// Builds one seat with its profile, timer, die, skip marks, hand and four pawns, and returns
    /// it with its node inactive. The table is passed in only for its view's effects, which must
    /// already be set.
    /// </summary>
    private static LPlayerController BuildSeat(Node seatLayer, Node pawnLayer, int index, IGameServices services,
        MainLoop loop, SeededRandom dieRandom, LGameController table)
    {
        var id = index.ToString(CultureInfo.InvariantCulture);
        var node = seatLayer.CreateChild("Seat_" + id);
        node.Stretch();
        var seat = new LPlayerController();

        var profile = Image.Create(node, "Profile_" + id, GameSprites.ProfilePanel, new Vector2(210, 150));
        seat.ProfilePanel = profile.Node;
        var glow = Image.Create(profile.Node, "TurnPanel", GameSprites.TurnGlow, new Vector2(124, 124));
        glow.Node.Position = new Vector2(0, -14);
        glow.RaycastTarget = false;
        glow.Node.SetActive(false);
        seat.TurnPanel = glow;
        var ringNode = Image.Create(profile.Node, "TimerRing", GameSprites.TimerRing, new Vector2(116, 116));
        ringNode.Node.Position = new Vector2(0, -14);
        ringNode.Fill = FillMethod.Radial360;
        // The ring starts empty as well as inactive, so no stale arc shows if it is switched on
        // before the timer sets a fill.
        ringNode.FillAmount = 0f;
        ringNode.RaycastTarget = false;
        var timer = new ActionTimeController { Ring = ringNode };
        ringNode.Node.AddComponent(timer);
        ringNode.Node.SetActive(false);
        seat.Timer = timer;
        var frame = Image.Create(profile.Node, "BtnPlayer_" + id, GameSprites.AvatarFrame, new Vector2(104, 104));
        frame.Node.Position = new Vector2(0, -14);
        var avatar = Image.Create(frame.Node, "Avatar", GameSprites.AvatarDefault, new Vector2(92, 92));
        seat.Avatar = avatar;
        seat.ProfileButton = frame.Node.AddComponent<Button>();
        seat.ProfileButton.Click += seat.HandleProfileTap;
        seat.NameLabel = Label.Create(profile.Node, "TxtName_" + id, "", new Vector2(206, 36), 30);
        seat.NameLabel.Node.Position = new Vector2(0, 56);
        seat.NameLabel.Bold = true;
        seat.PositionLabel = Label.Create(profile.Node, "TxtPos", id, new Vector2(40, 38), 30);
        seat.PositionLabel.Node.Position = new Vector2(-88, -60);
        seat.PositionLabel.Node.SetActive(false);
        var homeCount = Image.Create(profile.Node, "HomeCount_" + id, GameSprites.HomeCountPlate, new Vector2(100, 38));
        homeCount.Node.Position = new Vector2(66, -60);
        homeCount.RaycastTarget = false;
        seat.HomeCountLabel = Label.Create(homeCount.Node, "TxtHomeCount_" + id, "0/4", new Vector2(66, 36), 30);
        seat.HomeCountLabel.Node.Position = new Vector2(14, 0);
        seat.HomeCountLabel.Bold = true;
        seat.HomeCountLabel.Color = new Color(1f, 0.85f, 0.35f);
        seat.HomeCount = homeCount.Node;
        seat.CoinLabel = Label.Create(profile.Node, "TxtCoins", "0", new Vector2(160, 36), 30);
        seat.CoinLabel.Node.Position = new Vector2(0, 80);
        seat.CoinLabel.Node.SetActive(false);

        var dicePanel = Image.Create(node, "DicePanel_" + id, GameSprites.DicePanel, new Vector2(110, 110));
        seat.DicePanel = dicePanel.Node;
        var diceGlow = Image.Create(dicePanel.Node, "DiceGlow_" + id, GameSprites.DiceGlow, new Vector2(190, 190));
        diceGlow.RaycastTarget = false;
        diceGlow.Node.SetActive(false);
        var face = Image.Create(dicePanel.Node, "Dice_" + id, GameSprites.DiceFaces[0], new Vector2(84, 84));
        var dieButton = face.Node.AddComponent<Button>();
        // The die starts locked, and a white tint leaves the picture's colours as they are, so a
        // die that cannot be tapped does not look greyed out.
        dieButton.DisabledTint = Color.White;
        dieButton.Interactable = false;
        var die = new DiceController
        {
            Face = face,
            Button = dieButton,
            Encode = v => DNumber.GetNumberAsEncy(v, dieRandom),
            NextInt = dieRandom.Next,
            PlaySound = services.Play,
            Glow = diceGlow,
        };
        face.Node.AddComponent(die);
        dieButton.Click += die.OnClickDiceButton;
        seat.Dice = die;

        seat.DiceNumberPanel = node.CreateChild("DiceNumberPanel_" + id);
        seat.DiceNumberPanel.Size = Vector2.Zero;
        var ready = Image.Create(node, "ReadyMark_" + id, GameSprites.SkipOn, new Vector2(30, 30));
        ready.Node.SetActive(false);
        seat.ReadyMark = ready.Node;

        var skip = node.CreateChild("SkipTurns_" + id);
        skip.Size = new Vector2(5 * 24, 20);
        for (var i = 0; i < LPlayerController.MaxSkipToggles; i++)
        {
            var t = Image.Create(skip, "Skip_" + i.ToString(CultureInfo.InvariantCulture), GameSprites.SkipOff, new Vector2(18, 18));
            // Centres five marks 24 units apart: i from 0 to 4 gives -48, -24, 0, 24 and 48. The 2
            // here and the 5 in the panel width are tied to that count, so a change to
            // MaxSkipToggles has to change them as well.
            t.Node.Position = new Vector2((i - 2) * 24, 0);
            t.Node.SetActive(false);
            seat.SkipToggles[i] = t;
        }
        seat.SkipPanel = skip;

        var hand = Image.Create(node, "Hand_" + id, GameSprites.HandLeft, new Vector2(64, 64));
        hand.RaycastTarget = false;
        hand.Node.SetActive(false);
        seat.Hand = hand;
        seat.PlaySound = services.Play;
        // The lookup runs when the seat asks, not now, so the answer reflects the resources at
        // that moment.
        seat.AvatarExists = name => loop.Resources.Exists(name);
        seat.Effects = table.View.Effects;

        for (var p = 0; p < 4; p++)
            seat.Pawns[p] = BuildPawn(pawnLayer, index, p, seat);

        node.AddComponent(seat);
        node.SetActive(false);
        return seat;
    }

    private static Pawn BuildPawn(Node pawnLayer, int seatIndex, int id, LPlayerController seat)
    {
        var node = pawnLayer.CreateChild("Pawn_" + seatIndex.ToString(CultureInfo.InvariantCulture) + "_" +
                                         id.ToString(CultureInfo.InvariantCulture));
        node.Size = new Vector2(44, 56);
        var pawn = new Pawn { id = id, Player = seat };
        var ringImage = Image.Create(node, "Ring", GameSprites.PawnRing, new Vector2(64, 64));
        ringImage.RaycastTarget = false;
        var ring = ringImage.Node.AddComponent<SelectionRing>();
        ringImage.Node.SetActive(false);
        pawn.Ring = ring;
        var image = Image.Create(node, "Image", GameSprites.PawnRed, new Vector2(44, 60));
        // The 60 unit picture centred at -18 reaches from -48 to 12, so the node's own position
        // lies near the pawn's foot. Placing the node on a cell makes the pawn stand there and
        // rise above it.
        image.Node.Position = new Vector2(0, -18);
        image.RaycastTarget = false;
        pawn.Image = image;
        var badge = Image.Create(node, "IndexBadge", GameSprites.PawnIndexBadge, new Vector2(34, 34));
        badge.Node.Position = new Vector2(0, -24);
        badge.RaycastTarget = false;
        badge.Node.SetActive(false);
        pawn.IndexBadge = badge.Node;
        pawn.IndexLabel = Label.Create(badge.Node, "TxtIndex", "-1", new Vector2(34, 34), 29);
        var count = Image.Create(node, "CountBadge", GameSprites.CountBadge, new Vector2(40, 40));
        count.Node.Position = new Vector2(18, -48);
        count.RaycastTarget = false;
        count.Node.SetActive(false);
        pawn.CountBadge = count.Node;
        pawn.CountLabel = Label.Create(count.Node, "TxtCount", "2", new Vector2(40, 40), 30);
        pawn.CountLabel.Bold = true;
        var button = node.AddComponent<Button>();
        button.DisabledTint = Color.White;
        button.Interactable = false;
        // Taps are held back three ways at the start: the button is not interactable, it is
        // disabled, and the node is inactive. All three have to be lifted before HandleTap can run
        // from a tap.
        button.Enabled = false;
        pawn.Button = button;
        button.Click += pawn.HandleTap;
        node.AddComponent(pawn);
        node.SetActive(false);
        return pawn;
    }

    private static void BuildOverlays(Node root, GameView view)
    {
        var spinner = Image.Create(root, "SyncSpinner", GameSprites.SyncSpinner, new Vector2(80, 80));
        spinner.Node.SetActive(false);
        view.SyncSpinner = spinner.Node;

        var panel = root.CreateChild("StartCountdown");
        panel.Stretch();
        // The two words come from opposite sides, 720 units left and right of the centre, and end
        // on it one above the other at y -90 and 90.
        var countdown = new StartCountdown
        {
            GameFrom = new Vector2(-720, -90),
            GameTo = new Vector2(0, -90),
            StartFrom = new Vector2(720, 90),
            StartTo = new Vector2(0, 90),
        };
        for (var i = 0; i < 3; i++)
        {
            // The names count down while the index counts up: Numbers[0] is the node Count_3 and
            // Numbers[2] is Count_1.
            var digit = Image.Create(panel, "Count_" + (3 - i).ToString(CultureInfo.InvariantCulture),
                GameSprites.CountdownDigits[i], new Vector2(220, 260));
            digit.RaycastTarget = false;
            digit.Node.SetActive(false);
            countdown.Numbers[i] = digit;
        }
        // The localized picture is looked up once, while the scene is built, through the loop that
        // the panel gets from its parent, so the panel must already be in the tree.
        countdown.WordGame = Image.Create(panel, "WordGame", Shell.ClientServices.LocalizedSprite(panel.Loop, GameSprites.WordGame), new Vector2(360, 150));
        countdown.WordStart = Image.Create(panel, "WordStart", Shell.ClientServices.LocalizedSprite(panel.Loop, GameSprites.WordStart), new Vector2(360, 150));
        countdown.WordGame.RaycastTarget = false;
        countdown.WordStart.RaycastTarget = false;
        countdown.WordGame.Node.SetActive(false);
        countdown.WordStart.Node.SetActive(false);
        panel.AddComponent(countdown);
        panel.SetActive(false);
        view.Countdown = countdown;
    }

    /// <summary>Controls only online tables show: hand id, auto-roll, even/odd, ready, matchmaking and private room.</summary>
    private static void BuildOnlineControls(Node root, GameView view, LGameController table)
    {
        view.HandIdLabel = Label.Create(root, "TxtHandId", "", new Vector2(360, 24), 16);
        // Under the mode banner, clear of the top seats' cards.
        view.HandIdLabel.Node.Place(Top, Top, new Vector2(0, 92), new Vector2(400, 24));
        view.HandIdLabel.Align = TextAlign.Center;
        view.HandIdLabel.Color = Shell.Ui.TextDim;

        // The strip under the bottom seats' cards: nothing of a seat (die, hand, card) lies there.
        var auto = Shell.Ui.Switch(root, "ToggleAutoRoll", "Auto Roll", Vector2.Zero, 300);
        auto.Node.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16, -46), new Vector2(300, 72));
        // The switch and the controls below call straight into the controller, which is why it has
        // to exist before this method runs even though it is not attached yet.
        auto.ValueChanged += table.SetAutoRoll;
        auto.Node.SetActive(false);
        view.AutoRoll = auto;
        view.AutoRollToggle = auto.Node;

        view.EvenOdd = EvenOddPanel.Create(root, table);
        view.EvenOddPanel = view.EvenOdd.Node;

        var ready = Shell.Ui.Button(root, "BtnReady", "Press To Play Game!", new Vector2(0, 420), new Vector2(440, 96),
            Shell.Ui.Green, Shell.Ui.GreenDark, table.OnClickReady, silent: true, fontSize: 34);
        view.ReadyButton = ready;
        // Relies on the button helper naming its text child "Caption" and giving it a Label. If
        // either changed, the build would fail here or the view would hold a null caption.
        view.ReadyCaption = ready.Node.Find("Caption")!.GetComponent<Label>()!;
        ready.Node.SetActive(false);

        view.ChatLayer = root.CreateChild("ChatLayer");
        view.ChatLayer.Stretch();
        view.ChatDialog = ChatDialogController.Create(root);
        view.PlayerHud = PlayerHudDialogController.Create(root);
        // Uses the button that BuildHeader stored in the view, so the header has to be built
        // first. The click sound is started before the controller handles the tap.
        view.BtnChat.Click += () =>
        {
            Shell.ClientServices.PlayClick(view.BtnChat);
            table.OnClickChat();
        };

        view.Matchmaking = MatchmakingPanel.Create(root);
        view.Matchmaking.Sounds = table.Services;
        view.MatchmakingPanel = view.Matchmaking.Node;
        view.PrivateRoom = PrivateRoomPanel.Create(root);
        view.PrivateRoom.Leave = table.ExitGame;
        view.PrivateRoomPanel = view.PrivateRoom.Node;
    }
}
