namespace Ludo.Rules;

/// <summary>How a simulated seat picks among several movable pawns.</summary>
public enum MoveChooser
{
    /// <summary>The computer opponent's priority list.</summary>
    Computer = 0,

    /// <summary>Always the first candidate; a cheap reference for measurements.</summary>
    FirstCandidate = 1,
}

/// <summary>Hears every step of a simulated game; for tracing and for comparing against the game table.</summary>
public interface ISimulationObserver
{
    void OnRoll(int seat, int diceNumber);

    /// <summary>A pawn moved from <paramref name="from"/> (-1 = yard) to <paramref name="to"/>.</summary>
    void OnMove(int seat, int pawnId, int from, int to);

    /// <summary>A pawn standing on <paramref name="position"/> of its own path was cut.</summary>
    void OnCut(int seat, int pawnId, int position);

    void OnFinish(int seat, int rank);
}

/// <summary>Supplies dice values in place of the local generator.</summary>
public interface IDiceSource
{
    /// <summary>Value 1..6 for <paramref name="seat"/>, which has <paramref name="pawnsOnBoard"/> pawns on the board.</summary>
    int GetDiceValue(int seat, int pawnsOnBoard);
}

/// <summary>
/// A computer-only local game played to its final ranks through the match state: the dice generator picks each
/// value, the match state plays it (movable pawns, cuts, finishing, extra rolls, the third six, the turn order)
/// and the computer opponent or the cheap first-candidate chooser picks the pawn. Seat k plays from corner k.
/// After construction nothing is allocated per game or per turn.
/// </summary>
public sealed class GameSimulator
{
    /// <summary>Rolls after which a game is abandoned; a real game ends far sooner.</summary>
    public const int MaxRolls = 100_000;

    private static readonly string[] SeatUserIds = ["bot-0", "bot-1", "bot-2", "bot-3"];

    private readonly MatchState _match;
    private readonly DiceInfoData[] _diceInfo = new DiceInfoData[BoardConstants.MaxSeats];
    private readonly SeededRandom _random = new(0);
    private readonly DiceGenerator _dice;

    /// <param name="seats">Occupied seat numbers (0..3), at least two, each once.</param>
    /// <param name="maxPlayer">Rank given to the player left at the end; defaults to the number of players.</param>
    /// <param name="mode">End rule; classic when not given.</param>
    public GameSimulator(ReadOnlySpan<int> seats, MoveChooser chooser = MoveChooser.Computer, int maxPlayer = 0,
        MatchMode? mode = null)
    {
        _match = new MatchState(seats, mode ?? MatchMode.Classic, maxPlayer);
        Chooser = chooser;
        _dice = new DiceGenerator(_random);
        foreach (var seat in _match.Seats)
        {
            _diceInfo[seat] = _dice.GetInfo(SeatUserIds[seat]);
        }
    }

    /// <summary>The usual seats for 2, 3 or 4 players: opposite corners for two.</summary>
    public static int[] DefaultSeats(int players) => SeatMap.DefaultSeats(players).ToArray();

    public MoveChooser Chooser { get; set; }

    public ISimulationObserver? Observer { get; set; }

    /// <summary>Replaces the local dice generator, for scripted games; null uses the generator.</summary>
    public IDiceSource? DiceSource { get; set; }

    /// <summary>The match being played.</summary>
    public MatchState Match => _match;

    /// <summary>Seat whose turn it is, or -1 before the first turn.</summary>
    public int CurrentSeat => _match.CurrentSeat;

    /// <summary>Occupied seats in ascending order.</summary>
    public ReadOnlySpan<int> Seats => _match.Seats;

    /// <summary>All 16 pawns, seat × 4 + pawn id; seats that do not play stay in their yards.</summary>
    public ReadOnlySpan<PawnState> Pawns => _match.Pawns;

    /// <summary>Result rank by seat after <see cref="Play"/> (0 for unoccupied seats).</summary>
    public ReadOnlySpan<int> Ranks => _match.Ranks;

    /// <summary>Whether the last game reached its end within <see cref="MaxRolls"/>.</summary>
    public bool Completed => _match.IsOver;

    public int Rolls { get; private set; }
    public int Moves { get; private set; }
    public int Cuts { get; private set; }

    /// <summary>The dice statistics of the last game, by seat.</summary>
    public DiceInfoData GetDiceInfo(int seat) => _diceInfo[seat];

    public static string UserIdOf(int seat) => SeatUserIds[seat];

    /// <summary>Plays one whole game from the yards; returns true when it ended with ranks.</summary>
    public bool Play(ulong seed)
    {
        Reset(seed);
        return Run();
    }

    /// <summary>
    /// Continues the game for at most <paramref name="maxRolls"/> rolls in all (counted from <see cref="Reset"/>);
    /// returns true when it has ended with ranks.
    /// </summary>
    public bool Run(int maxRolls = MaxRolls)
    {
        var match = _match;
        while (!match.IsOver && Rolls < maxRolls)
        {
            var seat = match.BeginTurn().Seat;
            var onBoard = match.PawnsOnBoard(seat);
            var diceNumber = DiceSource?.GetDiceValue(seat, onBoard) ?? _dice.GetDiceValue(_diceInfo[seat], onBoard);
            Rolls++;
            Observer?.OnRoll(seat, diceNumber);
            var roll = match.Roll(seat, diceNumber);
            if (roll.Kind != RollKind.ChoosePawn)
            {
                continue;
            }
            var chosen = Chooser == MoveChooser.FirstCandidate ? roll.FirstMovable : match.ChooseComputerPawn();
            var move = match.Move(seat, chosen);
            Moves++;
            if (Observer is { } observer)
            {
                observer.OnMove(seat, chosen, move.From, move.To);
                for (var i = 0; i < move.CutCount; i++)
                {
                    var cut = move.GetCut(i);
                    observer.OnCut(cut.Seat, cut.PawnId, cut.Position);
                }
                if (move.SeatRank > 0)
                {
                    observer.OnFinish(seat, move.SeatRank);
                }
            }
            Cuts += move.CutCount;
        }
        return match.IsOver;
    }

    /// <summary>
    /// Puts a pawn at a position of its seat's path (or -1 for its yard) as a game in progress would; for
    /// starting a game from a prepared board after <see cref="Reset"/>. A seat is not finished by placement.
    /// </summary>
    public void Place(int seat, int pawnId, int position) => _match.Place(seat, pawnId, position);

    /// <summary>Back to the start of a game: every pawn in its yard, statistics zeroed, dice reseeded.</summary>
    public void Reset(ulong seed)
    {
        _match.Reset();
        _random.Reseed(seed);
        _dice.ResetStatistics();
        Rolls = 0;
        Moves = 0;
        Cuts = 0;
    }

    /// <summary>Cell list of a cell by seat then arrival, as global pawn indices (seat × 4 + id).</summary>
    public ReadOnlySpan<int> GetPawnsOnCell(int cellId) => _match.GetPawnsOnCell(cellId);
}
