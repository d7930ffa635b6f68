/*
 * Keeps one seat's player record and shows it: profile, die, pawns, skip marks, timer and turn
 * signals. SetData seats a player and PlaceAt ties the seat to a corner of the board. A turn
 * starts with one of the two SetTurn overloads, which arm the die; the die reports to
 * OnDiceRolled, which passes the roll to the handler given for that turn. The short overload
 * pulses the seat and rolls for bots, the long one runs the action timer, and HideTurn takes down
 * the display of both. Update steps the pulse and the hand swing and switches the component off
 * while neither runs.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>A seat: one player's record, four pawns, a die, timer ring and the seat's panels.</summary>
public abstract class LPlayerBaseController : Component
{
    public abstract void SetAsDefault();
    public abstract void SetAsActive();
    public abstract void ResetData();
    public abstract string? GetHudData();
    public abstract void SetData(LPlayerData data);
    /// <summary>
    /// The timed form: it has a time limit and a handler for running out, and isAllowToRoll is
    /// passed on to the die.
    /// </summary>
    public abstract void SetTurn(string diceNumber, float actionTime, float remainingTime, Action? onTimeOut,
        Action<DiceRollData>? onRollDice, bool isAllowToRoll);
    /// <summary>
    /// The untimed form, for which the table hands over just the die's value and the roll handler.
    /// </summary>
    public abstract void SetTurn(string diceNumber, Action<DiceRollData>? onRollDice);
    public abstract void HideTurn();
}

public sealed class LPlayerController : LPlayerBaseController
{
    /// <summary>
    /// Upper limit for the marks shown; SetMaxSkipTurn cuts larger counts down to it.
    /// </summary>
    public const int MaxSkipToggles = 5;
    public const float TurnPulseScale = 1.4f;
    public const float TurnPulseTime = 0.7f;
    public const float AutoRollDelay = 0.5f;
    public const float HandSwingTime = 0.3f;
    public const string DefaultAvatar = "user-profile";

    public PlayerState state = PlayerState.INACTIVE;
    public int Rank;
    /// <summary>
    /// The seat number the rules and the turn list use; -1 until SetData.
    /// </summary>
    public int Position = -1;
    /// <summary>
    /// The board corner the seat is drawn at, which selects its home panel; -1 until PlaceAt. It is
    /// set separately from Position and need not equal it.
    /// </summary>
    public int HomePosition = -1;
    public bool IsPlayer;
    public bool IsMine;
    public bool IsPlaying;
    public new string? Name;
    public string? UserId;
    public bool IsBot;
    public string? ProfilePicUrl;
    public bool IsCanBuyEvenOdd = true;
    public double Coins;
    public bool IsReady;
    public PinColor PlayerColor;
    public string? hudData;
    public ChatPanel chatSide;

    /// <summary>
    /// The four slots have to be filled before SetAsActive or SetData, which reset each pawn
    /// without a null check.
    /// </summary>
    public readonly Pawn[] Pawns = new Pawn[4];

    /// <summary>
    /// The parts marked null! have to be assigned before the seat is first used, since the methods
    /// below use them unchecked.
    /// </summary>
    internal Node ProfilePanel { get; set; } = null!;
    internal Node DicePanel { get; set; } = null!;
    internal Node SkipPanel { get; set; } = null!;
    internal Node DiceNumberPanel { get; set; } = null!;
    internal Node ReadyMark { get; set; } = null!;
    internal Image Hand { get; set; } = null!;
    internal Image TurnPanel { get; set; } = null!;
    internal Image Avatar { get; set; } = null!;
    internal Label NameLabel { get; set; } = null!;
    internal Label PositionLabel { get; set; } = null!;
    internal Label CoinLabel { get; set; } = null!;
    internal Node HomeCount { get; set; } = null!;
    internal Label HomeCountLabel { get; set; } = null!;
    internal TableEffects? Effects { get; set; }

    /// <summary>
    /// Indexed by the number of pawns home, so the usual counts need no new string.
    /// </summary>
    private static readonly string[] HomeCountTexts = ["0/4", "1/4", "2/4", "3/4", "4/4"];

    /// <summary>The table's message when this seat's roll passes the turn (built once per seated player).</summary>
    internal string NoMoveText { get; private set; } = "No move";
    internal string ThirdSixText { get; private set; } = "Third six";

    /// <summary>Pawns of this seat home, as the seat card shows it.</summary>
    public int ShownHomeCount { get; private set; }

    /// <summary>The seat card's count of pawns home.</summary>
    public void SetHomeCount(int count)
    {
        ShownHomeCount = count;
        // Counts from 0 to 4 take a ready text; others are formatted, so 5 would show 5/4.
        HomeCountLabel.Text = count >= 0 && count < HomeCountTexts.Length ? HomeCountTexts[count] : count.ToString(CultureInfo.InvariantCulture) + "/4";
    }
    internal Button ProfileButton { get; set; } = null!;
    internal readonly Image[] SkipToggles = new Image[MaxSkipToggles];
    /// <summary>
    /// Runs parallel to SkipToggles; SetSkipTurn and ClearSkipTurns change the flag and the sprite
    /// together.
    /// </summary>
    internal readonly bool[] SkipTicked = new bool[MaxSkipToggles];

    public DiceController Dice { get; internal set; } = null!;
    public ActionTimeController Timer { get; internal set; } = null!;

    /// <summary>What a tap on the seat's profile does (the table's player panel).</summary>
    internal Action<LPlayerController>? OnProfileClicked { get; set; }

    internal void HandleProfileTap() => OnProfileClicked?.Invoke(this);

    /// <summary>
    /// Until a real check is set, each avatar name counts as present.
    /// </summary>
    internal Func<string, bool> AvatarExists { get; set; } = static _ => true;
    internal Action<AUDIO>? PlaySound { get; set; }

    /// <summary>
    /// State of the two animations stepped in Update. A flag turned on needs Enabled set to true as
    /// well, because Update switches the component off when idle.
    /// </summary>
    private bool _turnPulse;
    private float _pulseElapsed;
    private bool _handSwing;
    private float _swingElapsed;
    /// <summary>
    /// Rest place and far end of the hand's swing, both taken from the corner anchor in PlaceAt.
    /// </summary>
    private Vector2 _handPlace;
    private Vector2 _handTarget;
    private Action<DiceRollData>? _onRollDice;
    private Action? _onTimeOut;
    /// <summary>
    /// Refilled for each roll, so a handler has to read what it needs before the next one.
    /// </summary>
    private readonly DiceRollData _rollData = new();
    private readonly Action<string> _onDiceRolled;
    private readonly Action _autoDiceRoll;
    private readonly Action _onTimerWarning;
    private readonly Action _onTurnTimeOut;
    private readonly Action _onSelectionTimeOut;

    public LPlayerController()
    {
        _onDiceRolled = OnDiceRolled;
        _autoDiceRoll = AutoDiceRoll;
        _onTimerWarning = OnTimerWarning;
        _onTurnTimeOut = OnTurnTimeOut;
        _onSelectionTimeOut = OnSelectionTimeOut;
    }

    public bool IsTurnPulsing => _turnPulse;
    public bool IsHandShown => Hand.Node.Active;
    public bool IsProfileShown => ProfilePanel.Active;
    public string ShownName => NameLabel.Text ?? "";
    public string? ShownAvatar => Avatar.Sprite;
    /// <summary>
    /// Counts the marks that are shown, ticked or not.
    /// </summary>
    public int ShownSkipToggles
    {
        get
        {
            var n = 0;
            for (var i = 0; i < SkipToggles.Length; i++)
                if (SkipToggles[i].Node.Active)
                    n++;
            return n;
        }
    }

    public bool IsSkipTicked(int index) => SkipTicked[index];

    /// <summary>
    /// Empties the seat: its panels are hidden, the die is reset and the player's record is
    /// cleared.
    /// </summary>
    public override void SetAsDefault()
    {
        ProfilePanel.SetActive(false);
        DicePanel.SetActive(false);
        DiceNumberPanel.SetActive(false);
        SkipPanel.SetActive(false);
        Dice.Reset(true);
        ResetData();
    }

    public override void SetAsActive()
    {
        ProfilePanel.SetActive(true);
        DicePanel.SetActive(true);
        DiceNumberPanel.SetActive(true);
        SkipPanel.SetActive(true);
        ResetComponent();
    }

    /// <summary>
    /// Wipes what an earlier player left on the seat: home count, turn display, skip marks, pawns
    /// and die.
    /// </summary>
    private void ResetComponent()
    {
        SetHomeCount(0);
        HideTurn();
        ClearSkipTurns();
        for (var i = 0; i < Pawns.Length; i++)
            Pawns[i].Reset();
        Dice.Reset(true);
    }

    /// <summary>
    /// Clears the player's identity, coins and flags and stops the timer. Position, HomePosition,
    /// Rank and state keep their values.
    /// </summary>
    public override void ResetData()
    {
        UserId = null;
        Name = null;
        NameLabel.Text = "";
        Coins = 0;
        CoinLabel.Text = "0";
        SetPicture(DefaultAvatar);
        IsPlayer = false;
        SetIsReady(false);
        IsMine = false;
        IsPlaying = false;
        ClearSkipTurns();
        Timer.Stop();
    }

    public override string? GetHudData() => hudData;

    public override void SetData(LPlayerData data)
    {
        // Comes first because it resets the displays; run later it would wipe what is written
        // below.
        SetAsActive();
        IsPlayer = true;
        IsBot = data.IsBot;
        IsCanBuyEvenOdd = data.IsCanBuyEO;
        Position = data.Pos;
        PositionLabel.Text = data.Pos.ToString(CultureInfo.InvariantCulture);
        UserId = data.UserId;
        Name = data.Name;
        // The label shows a shortened name, and the messages below are built from that label, so
        // they stay short too.
        NameLabel.Text = data.Name.ToShortner(TextHelper.SeatNameLength) ?? "";
        // A player shown as Ann gets "Ann: no move"; with an empty name the message is just "no
        // move".
        var who = string.IsNullOrEmpty(NameLabel.Text) ? "" : NameLabel.Text + ": ";
        NoMoveText = who + "no move";
        ThirdSixText = who + "third six, turn lost";
        Coins = data.Coins;
        CoinLabel.Text = data.Coins.ToNumberFormat();
        SetPicture(data.PicUrl);
        // Assigned directly and not through SetState, since the skip marks were already cleared
        // above.
        state = data.state;
        if (state == PlayerState.ACTIVE)
            SkipPanel.SetActive(true);
        hudData = data.HudData;
    }

    /// <summary>A value of at most 6 characters names a built-in avatar; longer values are addresses.</summary>
    private void SetPicture(string? picUrl)
    {
        // Keeps the value as given, even when the picture shown is the default face.
        ProfilePicUrl = picUrl;
        if (string.IsNullOrEmpty(picUrl))
        {
            Avatar.Sprite = GameSprites.AvatarDefault;
            return;
        }
        // Tested before the length, so a name that already has the prefix does not get it twice.
        if (picUrl.StartsWith(GameSprites.AvatarPrefix, StringComparison.Ordinal))
        {
            Avatar.Sprite = AvatarExists(picUrl) ? picUrl : GameSprites.AvatarDefault;
            return;
        }
        // Short names get the prefix, so "3" becomes the prefix followed by 3. DefaultAvatar has
        // 12 characters and would count as an address without its own test.
        if (picUrl.Length <= 6 || picUrl == DefaultAvatar)
        {
            var name = GameSprites.AvatarPrefix + picUrl;
            Avatar.Sprite = AvatarExists(name) ? name : GameSprites.AvatarDefault;
            return;
        }
        // Remote pictures are loaded by the picture service; until then the default face shows.
        Avatar.Sprite = GameSprites.AvatarDefault;
    }

    /// <summary>Only the die of the seat whose turn it is stands out; the others sit back, dimmed.</summary>
    public const float IdleDieOpacity = 0.5f;
    public const float IdleDieScale = 0.9f;
    public const float TurnDieScale = 1.08f;

    /// <summary>
    /// Read back from the opacity, which SetDieStandOut sets to 1 for the seat on turn and to 0.5
    /// for the rest.
    /// </summary>
    public bool IsDieStandingOut => DicePanel.Opacity > IdleDieOpacity;

    private void SetDieStandOut(bool on)
    {
        DicePanel.Opacity = on ? 1f : IdleDieOpacity;
        DicePanel.Scale = new Vector2(on ? TurnDieScale : IdleDieScale);
    }

    /// <summary>
    /// Clears the previous turn first, as HideTurn dims the die and stops the timer that are set
    /// again below. Both handlers are stored before the timer starts.
    /// </summary>
    public override void SetTurn(string diceNumber, float actionTime, float remainingTime, Action? onTimeOut,
        Action<DiceRollData>? onRollDice, bool isAllowToRoll)
    {
        HideTurn();
        SetDieStandOut(true);
        _onRollDice = onRollDice;
        _onTimeOut = onTimeOut;
        // The hand and a live die are given to the device's own player; other seats show the
        // raised die and the timer.
        if (IsMine)
        {
            ShowHand();
            Dice.Init(diceNumber, _onDiceRolled, false, isAllowToRoll);
        }
        Timer.OnStartActionTime(_onTimerWarning, _onTurnTimeOut, actionTime, remainingTime);
    }

    /// <summary>
    /// Does not hide an earlier turn itself; the table does that in ResetActiveTurn before calling
    /// it. No timer is started.
    /// </summary>
    public override void SetTurn(string diceNumber, Action<DiceRollData>? onRollDice)
    {
        SetDieStandOut(true);
        StartTurnPulse();
        Log.Debug("SetTurn");
        if (!IsBot)
            ShowHand();
        _onRollDice = onRollDice;
        Dice.Init(diceNumber, _onDiceRolled, IsBot, true);
        // A bot's die is tapped after AutoRollDelay. The die has to be armed by then, which Init
        // above has done.
        if (IsBot)
            Invoke("AutoDiceRoll", AutoRollDelay, _autoDiceRoll);
    }

    /// <summary>
    /// Uses the same entry as a real tap, so a bot's roll also comes back through OnDiceRolled.
    /// </summary>
    private void AutoDiceRoll() => Dice.OnClickDiceButton();

    /// <summary>
    /// The roll is passed on as the string in DNumber, which the table decodes; DiceNumber is set
    /// to 0 and carries no value here.
    /// </summary>
    private void OnDiceRolled(string dnumber)
    {
        HideHand();
        _rollData.UserId = UserId;
        _rollData.Pos = Position;
        _rollData.DNumber = dnumber;
        _rollData.DiceNumber = 0;
        _onRollDice?.Invoke(_rollData);
    }

    /// <summary>
    /// Starts the time limit for picking a pawn after the roll. The rolled face is set just for a
    /// player who has newly joined.
    /// </summary>
    public void SetDiceTimer(string diceNumber, bool isNewJoiner, float actionTime, float remainingTime, Action? onTimeOut)
    {
        HideTurn();
        SetDieStandOut(true); // still this seat's turn while it picks a pawn
        _onTimeOut = onTimeOut;
        if (isNewJoiner)
            Dice.SetDiceSprite(DNumber.GetValue(diceNumber));
        Timer.OnStartActionTime(_onTimerWarning, _onSelectionTimeOut, actionTime, remainingTime);
    }

    private void OnTimerWarning()
    {
        Log.Debug("Warning");
        // The warning sounds only for the device's own player.
        if (IsMine)
            PlaySound?.Invoke(AUDIO.WARNING);
    }

    /// <summary>
    /// The handler runs first. The die is locked and the hand hidden after it, so the seat ends the
    /// turn unable to roll whatever the handler did.
    /// </summary>
    private void OnTurnTimeOut()
    {
        _onTimeOut?.Invoke();
        Dice.SetIsInteractable(false);
        HideHand();
        Log.Debug("Player Turn Time Out");
    }

    /// <summary>
    /// The pawn choice ran out: the handler is told, and the die is not touched because the roll is
    /// already over.
    /// </summary>
    private void OnSelectionTimeOut()
    {
        _onTimeOut?.Invoke();
        Log.Debug("Pawan Selection Time Out");
    }

    /// <summary>
    /// Takes down the die highlight, hand, pulse and timer together. The stored handlers stay until
    /// the next turn replaces them.
    /// </summary>
    public override void HideTurn()
    {
        SetDieStandOut(false);
        HideHand();
        StopTurnPulse();
        Timer.Stop();
    }

    private void StartTurnPulse()
    {
        TurnPanel.Node.SetActive(true);
        TurnPanel.Node.Scale = Vector2.One;
        _turnPulse = true;
        _pulseElapsed = 0f;
        // Update may have switched the component off while idle; without this the pulse would not
        // be stepped.
        Enabled = true;
    }

    private void StopTurnPulse()
    {
        _turnPulse = false;
        // Back to normal size, so the panel is not left at whatever size the pulse had reached.
        TurnPanel.Node.Scale = Vector2.One;
        TurnPanel.Node.SetActive(false);
    }

    private void ShowHand()
    {
        Hand.Node.SetActive(true);
        // Each showing starts from the rest place, not from where the last swing stopped.
        Hand.Node.Position = _handPlace;
        _handSwing = true;
        _swingElapsed = 0f;
        Enabled = true;
    }

    // The pulse (1 -> 1.4 in 0.7 s with an overshooting ease, restarting) and the hand's back-and-forth swing are
    // stepped here rather than by endless tweens created every turn.
    protected override void Update()
    {
        // With nothing to animate the component switches itself off; StartTurnPulse and ShowHand
        // switch it on again.
        if (!_turnPulse && !_handSwing)
        {
            Enabled = false; // delayed calls on the seat still run while it is switched off
            return;
        }
        var dt = Loop.Time.DeltaTime;
        if (_turnPulse)
        {
            _pulseElapsed += dt;
            // Subtracting keeps the remainder, so the rhythm does not drift: 0.65 plus a frame of
            // 0.1 gives 0.75, which becomes 0.05. The loop also copes with a frame longer than a
            // whole period.
            while (_pulseElapsed >= TurnPulseTime)
                _pulseElapsed -= TurnPulseTime;
            var e = EaseFunctions.Evaluate(Ease.OutBack, _pulseElapsed / TurnPulseTime);
            // The ease runs from 0 to 1 and briefly passes 1, so the panel grows a little beyond
            // 1.4 before it settles there.
            TurnPanel.Node.Scale = new Vector2(1f + (TurnPulseScale - 1f) * e);
        }
        if (_handSwing)
        {
            _swingElapsed += dt;
            // One swing out and back takes twice HandSwingTime, which is 0.6.
            while (_swingElapsed >= 2f * HandSwingTime)
                _swingElapsed -= 2f * HandSwingTime;
            // Rises from 0 to 1 and falls back: at 0.15 it is 0.5, at 0.3 it is 1, and at 0.45 it
            // is 2 - 1.5 = 0.5.
            var t = _swingElapsed < HandSwingTime ? _swingElapsed / HandSwingTime : 2f - _swingElapsed / HandSwingTime;
            // The swing is sideways only; the height stays that of the rest place.
            Hand.Node.Position = new Vector2(_handPlace.X + (_handTarget.X - _handPlace.X) * t, _handPlace.Y);
        }
    }

    /// <summary>
    /// Stops the swing as well, so Update no longer moves a hidden hand and can go idle.
    /// </summary>
    private void HideHand()
    {
        StopHandSwing();
        Hand.Node.SetActive(false);
    }

    private void StopHandSwing() => _handSwing = false;

    /// <summary>
    /// A seat that becomes ACTIVE gets its skip panel back with no marks ticked; other states just
    /// change the value.
    /// </summary>
    public void SetState(PlayerState value)
    {
        state = value;
        if (value == PlayerState.ACTIVE)
        {
            SkipPanel.SetActive(true);
            ClearSkipTurns();
        }
    }

    /// <summary>
    /// Hides all marks before showing the wanted number, so a lower count takes effect. A count of
    /// 7 shows 5, and zero or less shows none.
    /// </summary>
    public void SetMaxSkipTurn(int count)
    {
        for (var i = 0; i < SkipToggles.Length; i++)
            SkipToggles[i].Node.SetActive(false);
        var n = Math.Min(count, MaxSkipToggles);
        for (var i = 0; i < n; i++)
            SkipToggles[i].Node.SetActive(true);
    }

    public void SetSkipTurn(int index)
    {
        // An index outside the marks is ignored.
        if (index < 0 || index >= SkipToggles.Length)
            return;
        SkipTicked[index] = true;
        SkipToggles[index].Sprite = GameSprites.SkipOn;
    }

    /// <summary>
    /// Resets flags and sprites but not which marks are shown; SetMaxSkipTurn decides that.
    /// </summary>
    private void ClearSkipTurns()
    {
        for (var i = 0; i < SkipToggles.Length; i++)
        {
            SkipTicked[i] = false;
            SkipToggles[i].Sprite = GameSprites.SkipOff;
        }
    }

    public void SetSkipPanelShown(bool shown) => SkipPanel.SetActive(shown);

    public bool IsSkipPanelShown => SkipPanel.Active;

    public void SetIsEnablePinIndex(bool isEnable)
    {
        for (var i = 0; i < Pawns.Length; i++)
            Pawns[i].SetIsEnablePinIndex(isEnable);
    }

    /// <summary>
    /// The colour's number is the index for both the turn panel and the pawns, so they match.
    /// </summary>
    public void SetPlayerColor(PinColor value)
    {
        PlayerColor = value;
        TurnPanel.Color = BoardColor.ColorOf((int)value);
        for (var i = 0; i < Pawns.Length; i++)
            Pawns[i].SetColor((int)value);
    }

    /// <summary>
    /// Turns the profile with the board in 0.2 s; the hand is mirrored for an angle of exactly 180.
    /// </summary>
    public void SetProfileRotation(float angle)
    {
        ProfilePanel.DoRotate(angle, 0.2f);
        // The hand flips about the horizontal axis: mirrored vertically.
        Hand.Node.DoScale(new Vector2(1f, angle == 180f ? -1f : 1f), 0.2f);
    }

    public void SetIsReady(bool value)
    {
        IsReady = value;
        ReadyMark.SetActive(value);
    }

    /// <summary>Moves the seat's displays to a corner anchor (at once, or in 0.1 s).</summary>
    public void PlaceAt(LPlayerPositionController anchor, bool immediately)
    {
        MoveNode(ProfilePanel, anchor.ProfilePlace, immediately);
        MoveNode(DicePanel, anchor.DicePanelPlace, immediately);
        MoveNode(DiceNumberPanel, anchor.DiceNumberPlace, immediately);
        MoveNode(ReadyMark, anchor.ReadyPlace, immediately);
        MoveNode(SkipPanel, anchor.SkipTurnPlace, immediately);
        // Picks the hand picture that suits the side on which the anchor aligns its numbers.
        Hand.Sprite = anchor.NumbersAlign == NumbersAlign.LEFT ? GameSprites.HandLeft : GameSprites.HandRight;
        _handPlace = anchor.HandPlace;
        _handTarget = anchor.HandSwingTarget;
        // The hand jumps to its place even when the panels glide, as its swing is measured from
        // there.
        Hand.Node.Position = anchor.HandPlace;
        chatSide = anchor.ChatPanel;
        HomePosition = anchor.PositionIndex;
        var corner = HomePosition.ToString(CultureInfo.InvariantCulture);
        // The names carry the corner, not the seat number: corner 2 gives Dice_2 and Pawn_2_0 to
        // Pawn_2_3. They change each time the seat is placed.
        Dice.Node.Name = "Dice_" + corner;
        for (var i = 0; i < Pawns.Length; i++)
            Pawns[i].Node.Name = "Pawn_" + corner + "_" + i.ToString(CultureInfo.InvariantCulture);
    }

    private static void MoveNode(Node node, Vector2 place, bool immediately)
    {
        if (immediately)
            node.Position = place;
        else
            node.DoMove(place, 0.1f);
    }

    /// <summary>
    /// An index outside 0 to 3 throws.
    /// </summary>
    public Pawn GetPawn(int index) => Pawns[index];

    /// <summary>Sends a cut pawn back: it walks its path down to cell 0 in <paramref name="biteDelay"/>, then flies home.</summary>
    public void BitePawn(Pawn pawn, List<Cell> path, Vector2 homePosition, float biteDelay)
    {
        PlaySound?.Invoke(AUDIO.BITE_PAWN);
        // Read once up front, as the walk back starts from this cell and its step time depends on
        // it.
        var p = pawn.Position;
        if (Log.IsOn(LogLevel.Debug))
            Log.Debug("BitePawn::" + UserId + "::PawnID::" + pawn.id + ":::CurrentPosition::" + p + ":::moveSpeed::" + biteDelay);
        // Takes the pawn off its cell before the walk, so the cell no longer counts it. A position
        // outside the path has no cell to clear.
        if (p >= 0 && p < path.Count)
            path[p].RemovePinToTile(pawn);
        // The table may have no effects; the cut then goes on without them.
        if (Effects != null)
        {
            Effects.Burst(pawn.Node.Position, cut: true);
            Effects.Sparks(pawn.Node.Position, Color.FromHex(BoardColor.Of((int)PlayerColor)), TableEffects.SparksPerBurst, 240f);
        }
        pawn.SetDefaultScale(1.2f, 0.1f);
        // The time is split over the cells, so the walk lasts about the same from anywhere: 0.3
        // over 6 cells is 0.05 each. At 0 the whole delay is used, which avoids dividing by zero.
        pawn.Walk.BeginBack(path, p, p > 0 ? biteDelay / p : biteDelay, homePosition);
    }
}
