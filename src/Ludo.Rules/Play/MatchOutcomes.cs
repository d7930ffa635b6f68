namespace Ludo.Rules;

/// <summary>
/// How a match ends, as data. <see cref="PawnsToFinish"/> pawns home finish a seat; with
/// <see cref="FirstFinisherEndsGame"/> the first seat to finish wins at once and the others are ranked by how far
/// their pawns have come, otherwise seats rank in finishing order until one is left.
/// </summary>
public readonly record struct MatchMode(int PawnsToFinish, bool FirstFinisherEndsGame)
{
    /// <summary>All four pawns home; play on until one seat is left.</summary>
    public static readonly MatchMode Classic = new(BoardConstants.PawnsPerSeat, false);

    /// <summary>"1 Goti": the first pawn home wins.</summary>
    public static readonly MatchMode Quick = new(1, true);

    /// <summary>"2 Goti": the first two pawns home win.</summary>
    public static readonly MatchMode TwoGoti = new(2, true);

    /// <summary>By game mode number (classic 0, quick 1, two-pawn 2); unknown numbers play classic.</summary>
    public static MatchMode FromGameMode(int gameMode) => gameMode switch
    {
        1 => Quick,
        2 => TwoGoti,
        _ => Classic,
    };
}

/// <summary>Where a match stands between operations.</summary>
public enum MatchPhase
{
    /// <summary>The last turn is over (or none began): the next operation is <see cref="MatchState.BeginTurn"/>.</summary>
    BetweenTurns = 0,

    /// <summary>The current seat is to roll.</summary>
    AwaitingRoll = 1,

    /// <summary>The current seat rolled and is to choose one of its movable pawns.</summary>
    AwaitingMove = 2,

    /// <summary>Ranks are final; every operation is refused.</summary>
    Over = 3,
}

/// <summary>Why an operation was not carried out. Nothing changes when an operation is refused.</summary>
public enum MatchRefusal
{
    None = 0,
    GameOver = 1,

    /// <summary>A turn is under way; it must end before another begins.</summary>
    TurnInProgress = 2,

    /// <summary>No turn has begun: call <see cref="MatchState.BeginTurn"/> first.</summary>
    NoTurn = 3,
    NotYourTurn = 4,

    /// <summary>The seat already rolled this time and must move (or its turn is over).</summary>
    AlreadyRolled = 5,

    /// <summary>A move was asked for before a roll.</summary>
    NotRolled = 6,
    BadDiceValue = 7,
    NoSuchSeat = 8,
    NoSuchPawn = 9,

    /// <summary>The pawn cannot move with the rolled value.</summary>
    PawnCannotMove = 10,
}

/// <summary>What a roll leads to.</summary>
public enum RollKind
{
    Refused = 0,

    /// <summary>At least one pawn may move: the seat chooses (see <see cref="RollResult.IsSingleChoice"/>).</summary>
    ChoosePawn = 1,

    /// <summary>No pawn can move with the value; the turn is over.</summary>
    NoMove = 2,

    /// <summary>The third six in a row is not played; the turn is over.</summary>
    ThirdSix = 3,
}

/// <summary>The start of a turn.</summary>
public readonly struct TurnStart
{
    public TurnStart(MatchRefusal refusal, int seat, bool isExtraRoll)
    {
        Refusal = refusal;
        Seat = seat;
        IsExtraRoll = isExtraRoll;
    }

    public MatchRefusal Refusal { get; }
    public bool IsRefused => Refusal != MatchRefusal.None;

    /// <summary>The seat to roll, or -1 when refused.</summary>
    public int Seat { get; }

    /// <summary>The same seat rolls again (a six, a cut or a pawn home on its last move).</summary>
    public bool IsExtraRoll { get; }
}

/// <summary>The result of a roll.</summary>
public readonly struct RollResult
{
    internal RollResult(MatchRefusal refusal, RollKind kind, int seat, int value, int movableMask, bool isSingleChoice,
        int sixesInARow, int nextSeat)
    {
        Refusal = refusal;
        Kind = kind;
        Seat = seat;
        Value = value;
        MovableMask = movableMask;
        IsSingleChoice = isSingleChoice;
        SixesInARow = sixesInARow;
        NextSeat = nextSeat;
    }

    internal static RollResult Refused(MatchRefusal why, int seat, int value) =>
        new(why, RollKind.Refused, seat, value, 0, false, 0, -1);

    public MatchRefusal Refusal { get; }
    public bool IsRefused => Refusal != MatchRefusal.None;
    public RollKind Kind { get; }
    public int Seat { get; }
    public int Value { get; }

    /// <summary>Bit k set = pawn k may move with the value.</summary>
    public int MovableMask { get; }

    public int MovableCount => System.Numerics.BitOperations.PopCount((uint)MovableMask);

    /// <summary>Lowest movable pawn id, or -1.</summary>
    public int FirstMovable => MovableMask == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(MovableMask);

    public bool IsMovable(int pawnId) => (uint)pawnId < BoardConstants.PawnsPerSeat && ((MovableMask >> pawnId) & 1) != 0;

    /// <summary>The choice needs no player: one movable pawn, or several on the board that share one cell.</summary>
    public bool IsSingleChoice { get; }

    /// <summary>Sixes in a row in this turn, this roll included.</summary>
    public int SixesInARow { get; }

    /// <summary>When the roll ended the turn (no move, third six): the seat that rolls next; otherwise -1.</summary>
    public int NextSeat { get; }

    public bool EndsTurn => Kind is RollKind.NoMove or RollKind.ThirdSix;
}

/// <summary>A pawn sent back to its yard by a move.</summary>
public readonly record struct CutPawn(int Seat, int PawnId, int Position);

/// <summary>The result of a move.</summary>
public readonly struct MoveResult
{
    /// <summary>Single pawns of each of the three other seats can share one cell: at most three are cut at once.</summary>
    public const int MaxCuts = BoardConstants.MaxSeats - 1;

    private readonly CutPawn _cut0;
    private readonly CutPawn _cut1;
    private readonly CutPawn _cut2;

    internal MoveResult(int seat, int pawnId, int from, int to, int cellId, bool reachedHome, int seatRank,
        int cutCount, CutPawn cut0, CutPawn cut1, CutPawn cut2, bool extraRoll, int nextSeat, bool gameOver)
    {
        Refusal = MatchRefusal.None;
        Seat = seat;
        PawnId = pawnId;
        From = from;
        To = to;
        CellId = cellId;
        ReachedHome = reachedHome;
        SeatRank = seatRank;
        CutCount = cutCount;
        _cut0 = cut0;
        _cut1 = cut1;
        _cut2 = cut2;
        ExtraRoll = extraRoll;
        NextSeat = nextSeat;
        GameOver = gameOver;
    }

    private MoveResult(MatchRefusal refusal, int seat, int pawnId)
    {
        Refusal = refusal;
        Seat = seat;
        PawnId = pawnId;
        From = -1;
        To = -1;
        CellId = -1;
        NextSeat = -1;
    }

    internal static MoveResult Refused(MatchRefusal why, int seat, int pawnId) => new(why, seat, pawnId);

    public MatchRefusal Refusal { get; }
    public bool IsRefused => Refusal != MatchRefusal.None;
    public int Seat { get; }
    public int PawnId { get; }

    /// <summary>Path index the pawn left (-1: opened from the yard).</summary>
    public int From { get; }

    /// <summary>Path index the pawn ends on; it walks every index from <see cref="From"/> + 1 to here.</summary>
    public int To { get; }

    /// <summary>Board cell the pawn ends on (cells of the seat's corner path, seat k playing corner k).</summary>
    public int CellId { get; }

    /// <summary>The pawn reached the win box.</summary>
    public bool ReachedHome { get; }

    /// <summary>Rank the move gave the mover's seat (it finished), or 0.</summary>
    public int SeatRank { get; }

    public int CutCount { get; }

    public CutPawn GetCut(int index) => (uint)index < (uint)CutCount
        ? index switch { 0 => _cut0, 1 => _cut1, _ => _cut2 }
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The same seat rolls again.</summary>
    public bool ExtraRoll { get; }

    /// <summary>The seat that rolls next, or -1 when the game is over.</summary>
    public int NextSeat { get; }

    /// <summary>The move ended the game; ranks are final.</summary>
    public bool GameOver { get; }
}
