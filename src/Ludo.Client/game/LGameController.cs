/*
 * Holds the table's shared state and the services its turn and online code lean on: delayed calls,
 * scene start and end, and seat and panel lookups. OnEnable reads the table info, publishes this
 * table and attaches menu and key input; Start then opens the game, or returns to the lobby if the
 * info was missing. Delayed steps go through ScheduleByName, which maps a method name to a
 * delegate made in the constructor. Most behaviour branches on IsLocalGame: Match holds the rules'
 * state of a local game and is null until its first turn is prepared.
 */
using System.Globalization;
using Ludo.Client.Services;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>
/// The game table: sets the table up, seats the players and drives every turn. Local games (computer and
/// pass-and-play) are decided here on the device; the rules come from Ludo.Rules, this class adds timing and
/// presentation.
/// </summary>
public sealed partial class LGameController : LBaseGameController, Net.ILGameTable
{
    public const int TotalPosition = BoardConstants.TotalPosition;
    public const float moveDelay = 0.35f;
    public const float biteDelay = 0.3f;
    /// <summary>
    /// How long a passed turn's message stands before the next turn starts.
    /// </summary>
    public const float NoMoveDelay = 0.5f;
    public const float NextTurnDelay = 0.1f;
    public const float SortDelay = 1f;

    /// <summary>The open table of a host with one client; the client's own code resolves it through its loop.</summary>
    public static LGameController? Instance { get; private set; }

    /// <summary>
    /// Starts as an empty model so it can be read before OnEnable replaces it with the stored one.
    /// </summary>
    public TableInfoModel tableInfo = new();
    public UserProfileModel? UserProfile;
    /// <summary>
    /// One entry per seated player in seat order, as GetDefaultTurnList builds it.
    /// </summary>
    public readonly List<LTurnModel> turnPlayerList = new(4);
    public LTurnModel? CurrentTurn;
    public int CurrentTurnPos;
    public int GameWinRank;
    /// <summary>
    /// Sized for four seats of four pawns. Add through ManageActivePawns, which keeps a pawn from
    /// being listed twice.
    /// </summary>
    public readonly List<Pawn> GameActivePawns = new(16);
    public bool IsTokenSet;
    /// <summary>
    /// Lets SetPlayerTurn tell a new player's turn from another turn of the same player.
    /// </summary>
    public string? LastActiveUserId;

    /// <summary>The rules' state of a local game, from its first turn; the table only shows what it decides.</summary>
    public MatchState? Match { get; private set; }

    /// <summary>Sixes in a row in the current turn.</summary>
    public int Player6Count => IsLocalGame ? Match?.SixesInARow ?? 0 : _onlineSixes;

    /// <summary>The current move is made with a six.</summary>
    public bool IsPlayerGet6 => Match?.MovedWithSix ?? false;

    /// <summary>The last move cut a pawn.</summary>
    public bool IsPlayerBite => Match?.LastMoveCut ?? false;

    /// <summary>The last move brought a pawn into the win box.</summary>
    public bool IsPlayerPawnInWinBox => Match?.LastMoveReachedHome ?? false;

    /// <summary>Corner colour list: corner k shows colour BoardColorIndexList[k].</summary>
    public readonly int[] BoardColorIndexList = [0, 1, 2, 3];

    /// <summary>Per-player dice statistics of the local generator, kept for the whole game.</summary>
    public readonly List<DiceInfoData> TurnSixCountList = new(4);

    /// <summary>
    /// The index is the corner number, the same value as a seat's HomePosition.
    /// </summary>
    internal readonly List<HomePanel> HomePanels = new(4);
    internal readonly List<Pawn> AllPawns = new(16);
    /// <summary>
    /// Must be assigned before OnEnable, which uses it at once.
    /// </summary>
    internal GameView View { get; set; } = null!;

    /// <summary>When set, every call scheduled by name is also written here (name, delay).</summary>
    internal List<(string Name, float Delay)>? ScheduleRecorder { get; set; }

    /// <summary>Raised when the result list is handed to the result dialog.</summary>
    internal event Action<List<LWinningDataModel>>? WinnerSet;

    /// <summary>
    /// Follows tableInfo, so the answer counts only after OnEnable has loaded the real table.
    /// </summary>
    public bool IsLocalGame => tableInfo.gameType is GameType.COMPUTER or GameType.LOCAL;

    /// <summary>
    /// These delegates are made once and reused, since passing a method name directly would create
    /// a new delegate for each call.
    /// </summary>
    private readonly Action _getPlayerTurn;
    private readonly Action _sortAllPawnOnBoard;
    private readonly Action<DiceRollData> _onPlayerDiceRolled;
    private readonly Action<Pawn> _onOfferedPawnTapped;
    /// <summary>
    /// Refilled by CollectCandidates for each roll, so its content belongs to the latest roll
    /// alone.
    /// </summary>
    private readonly List<Pawn> _candidates = new(4);
    private readonly List<Pawn> _cutPawns = new(4);
    private int _offeredDice;
    /// <summary>
    /// Set when the result is due; GetPlayerTurn then ignores calls that were already scheduled.
    /// </summary>
    private bool _gameOver;

    /// <summary>
    /// The delegates are bound here because a C# field initialiser cannot refer to instance
    /// methods.
    /// </summary>
    public LGameController()
    {
        _getPlayerTurn = GetPlayerTurn;
        _sortAllPawnOnBoard = SortAllPawnOnBoard;
        _onPlayerDiceRolled = OnPlayerDiceRolled;
        _onOfferedPawnTapped = OnOfferedPawnTapped;
        _onClickPlayer = OnClickPlayer;
        _finishSync = FinishSync;
        _leaveUnanswered = LeaveUnanswered;
        _goToLobby = GoToLobby;
    }

    private readonly Action _finishSync;
    private readonly Action _leaveUnanswered;
    private readonly Action _goToLobby;

    private readonly Action<LPlayerController> _onClickPlayer;

    /// <summary>
    /// The invariant culture keeps the slashes and colons; other cultures may put in their own
    /// separators.
    /// </summary>
    private static string Now() => DateTime.Now.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    private const string ClassName = nameof(LGameController);

    /// <summary>
    /// The level is tested here, but the caller has already built its text. Callers with costly
    /// text, such as OnPlayerDiceRolled, test the level themselves first.
    /// </summary>
    private static void LogStep(string text)
    {
        if (Log.IsOn(LogLevel.Debug))
            Log.Debug(Now() + "::" + ClassName + "::" + text);
    }

    /// <summary>Schedules one of the table's own operations by name; a scheduled call is never cancelled.</summary>
    private void ScheduleByName(string name, float delay)
    {
        // Recorded before the name is checked, so even a name that throws below appears in the
        // record.
        ScheduleRecorder?.Add((name, delay));
        // A new scheduled operation needs a delegate field, its assignment in the constructor and
        // a case here; an unknown name throws.
        switch (name)
        {
            case nameof(GetPlayerTurn):
                Invoke(name, delay, _getPlayerTurn);
                break;
            case nameof(SortAllPawnOnBoard):
                Invoke(name, delay, _sortAllPawnOnBoard);
                break;
            case nameof(FinishSync):
                Invoke(name, delay, _finishSync);
                break;
            case nameof(LeaveUnanswered):
                Invoke(name, delay, _leaveUnanswered);
                break;
            case nameof(GoToLobby):
                Invoke(name, delay, _goToLobby);
                break;
            default:
                throw new ArgumentException("Unknown scheduled operation " + name, nameof(name));
        }
    }

    // ---- scene life ----

    protected override void OnEnable()
    {
        Services.StopBackgroundMusic();
        UserProfile = Services.GetUserProfile();
        Instance = this;
        // The table is published before the info is checked, so it can be resolved even when the
        // info is missing.
        Loop.Services.Set(this);
        View.MenuButton.Node.SetActive(false);
        var table = Services.GetTableInfo();
        // Only noted here; Start reports it and goes to the lobby. The input handlers below are
        // then not attached.
        if (table == null)
        {
            _tableMissing = true;
            return;
        }
        tableInfo = table;
        SetBoardAngle(tableInfo.pinColor);
        View.MatchmakingPanel.SetActive(false);
        View.MenuButton.Click += OnMenuClicked;
        View.Loop.Input.ActionTriggered += OnAction;
    }

    /// <summary>
    /// Carries the finding of OnEnable over to Start.
    /// </summary>
    private bool _tableMissing;

    protected override void OnDisable()
    {
        // Cleared only if it still points here, so a table that has since taken over stays
        // published.
        if (Instance == this)
            Instance = null;
        Loop.Services.Remove(this);
        StopOnline();
        // Removing a handler that was not attached does nothing, so this also fits a table that
        // stopped early in OnEnable.
        View.MenuButton.Click -= OnMenuClicked;
        View.Loop.Input.ActionTriggered -= OnAction;
    }

    protected override void Start()
    {
        // Relies on OnEnable having run first. StartGame would otherwise run on the empty table
        // model.
        if (_tableMissing)
        {
            Log.Warning(Now() + "::" + ClassName + "::Table info missing or unreadable");
            Services.LoadLobby(MissingGameDataText);
            return;
        }
        Services.RequestGarbageCollection();
        StartGame();
    }

    public const string MissingGameDataText = "Game data could not be read. Please start the game again.";

    private void OnMenuClicked()
    {
        Services.Play(AUDIO.BUTTON_CLICK);
        Services.ShowMenu(tableInfo.gameType);
    }

    // ---- lookups ----

    public LPlayerController? GetPlayer(string? userId, int pos)
    {
        // A given user id decides alone: if it matches no seat the result is null, even when pos
        // names a seat. For example (null, 2) finds seat 2 and (null, -1) finds nothing.
        if (!string.IsNullOrEmpty(userId))
        {
            for (var i = 0; i < GamePlayers.Count; i++)
                if (string.Equals(GamePlayers[i].UserId, userId, StringComparison.Ordinal))
                    return GamePlayers[i];
            return null;
        }
        if (pos >= 0)
        {
            // IsPlayer is not tested, so a seat without a player can be returned.
            for (var i = 0; i < GamePlayers.Count; i++)
                if (GamePlayers[i].Position == pos)
                    return GamePlayers[i];
        }
        return null;
    }

    /// <summary>
    /// The seat of the signed-in user, or null without a profile, a user id or a matching seat.
    /// </summary>
    public LPlayerController? GetMePlayer()
    {
        var me = UserProfile?.UserId;
        if (string.IsNullOrEmpty(me))
            return null;
        for (var i = 0; i < GamePlayers.Count; i++)
            if (string.Equals(GamePlayers[i].UserId, me, StringComparison.Ordinal))
                return GamePlayers[i];
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, so callers may change it. Seats are sorted by Position:
    /// players on 3, 0 and 2 come back as 0, 2, 3.
    /// </summary>
    public List<LPlayerController> GetPlayers()
    {
        var list = new List<LPlayerController>(4);
        for (var i = 0; i < GamePlayers.Count; i++)
            if (GamePlayers[i].IsPlayer)
                list.Add(GamePlayers[i]);
        list.Sort(static (a, b) => a.Position.CompareTo(b.Position));
        return list;
    }

    public List<LPlayerController> GetActivePlayers()
    {
        // Filters the fresh list from GetPlayers in place, which keeps the seat order.
        var list = GetPlayers();
        list.RemoveAll(static p => p.state != PlayerState.ACTIVE);
        return list;
    }

    /// <summary>
    /// A copy that includes seats without a player; changing it leaves GamePlayers as it was.
    /// </summary>
    public List<LPlayerController> GetAllPlayers() => new(GamePlayers);

    /// <summary>
    /// Counts directly, without the list and sort of GetActivePlayers.
    /// </summary>
    private int CountActivePlayers()
    {
        var n = 0;
        for (var i = 0; i < GamePlayers.Count; i++)
            if (GamePlayers[i].IsPlayer && GamePlayers[i].state == PlayerState.ACTIVE)
                n++;
        return n;
    }

    public HomePanel? GetHomePanel(int position)
    {
        // An empty list means the panels are not set up yet and is logged; a position out of range
        // quietly gives null.
        if (HomePanels.Count == 0)
        {
            Log.Error(Now() + "::" + ClassName + "::HomePanel Is Empty");
            return null;
        }
        return position >= 0 && position < HomePanels.Count ? HomePanels[position] : null;
    }

    public List<HomePanel>? GetAllHomePanel()
    {
        if (HomePanels.Count == 0)
        {
            Log.Error(Now() + "::" + ClassName + "::HomePanel Is Empty");
            return null;
        }
        // The table's own list, not a copy, so a change made by the caller changes the table.
        return HomePanels;
    }

    /// <summary>
    /// Null when the corner has no panel.
    /// </summary>
    public List<Cell>? GetPath(int position) => GetHomePanel(position)?.GetPath();

    /// <summary>
    /// False while no profile is loaded, so a seat with a null id is not taken for the user's own.
    /// </summary>
    private bool IsMine(LPlayerController seat) =>
        UserProfile?.UserId != null && string.Equals(seat.UserId, UserProfile.UserId, StringComparison.Ordinal);
}
