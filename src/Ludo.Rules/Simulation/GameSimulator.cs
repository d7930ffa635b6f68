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
/// A computer-only local game played to its final ranks through the table's rules: the dice generator, movable
/// pawns, the computer opponent, cuts, finishing, extra rolls, the third six and the turn order. Seat k plays
/// from corner k. After construction nothing is allocated per game or per turn.
/// </summary>
public sealed class GameSimulator
{
    /// <summary>Rolls after which a game is abandoned; a real game ends far sooner.</summary>
    public const int MaxRolls = 100_000;

    private const int MaxPawns = BoardConstants.MaxSeats * BoardConstants.PawnsPerSeat;

    private static readonly string[] SeatUserIds = ["bot-0", "bot-1", "bot-2", "bot-3"];

    private readonly int[] _seats;
    private readonly int _maxPlayer;
    private readonly PawnState[] _pawns = new PawnState[MaxPawns];
    private readonly int[] _cellPawns = new int[BoardLayout.CellCount * MaxPawns];
    private readonly int[] _cellCount = new int[BoardLayout.CellCount];
    // Pawns on the board and not finished, by seat: what the dice generator counts.
    private readonly int[] _onBoard = new int[BoardConstants.MaxSeats];
    private readonly int[] _turnOrder;
    private readonly bool[] _finished = new bool[BoardConstants.MaxSeats];
    private readonly int[] _ranks = new int[BoardConstants.MaxSeats];
    private readonly DiceInfoData[] _diceInfo = new DiceInfoData[BoardConstants.MaxSeats];
    private readonly SeededRandom _random = new(0);
    private readonly DiceGenerator _dice;
    private TurnFlags _flags;

    // For each corner, the opponent-set bit of every cell id (its index in that corner's path), looked up for
    // every opponent on every computer choice.
    private readonly ulong[][] _opponentBitOfCell = new ulong[BoardConstants.MaxSeats][];
    private int _current;
    private int _activeSeats;
    private int _gameWinRank;

    /// <param name="seats">Occupied seat numbers (0..3), at least two, each once.</param>
    /// <param name="maxPlayer">Rank given to the player left at the end; defaults to the number of players.</param>
    public GameSimulator(ReadOnlySpan<int> seats, MoveChooser chooser = MoveChooser.Computer, int maxPlayer = 0)
    {
        if (seats.Length is < 2 or > BoardConstants.MaxSeats)
        {
            throw new ArgumentException("A game needs two to four seats.", nameof(seats));
        }
        _seats = seats.ToArray();
        Array.Sort(_seats);
        for (var i = 0; i < _seats.Length; i++)
        {
            if ((uint)_seats[i] >= BoardConstants.MaxSeats || (i > 0 && _seats[i] == _seats[i - 1]))
            {
                throw new ArgumentException("Seats are distinct numbers 0..3.", nameof(seats));
            }
        }
        _turnOrder = new int[_seats.Length];
        _maxPlayer = maxPlayer > 0 ? maxPlayer : _seats.Length;
        Chooser = chooser;
        _dice = new DiceGenerator(_random);
        foreach (var seat in _seats)
        {
            _diceInfo[seat] = _dice.GetInfo(SeatUserIds[seat]);
        }
        for (var corner = 0; corner < BoardConstants.MaxSeats; corner++)
        {
            var table = new ulong[BoardLayout.CellCount + 1];
            for (var id = 0; id < BoardLayout.CellCount; id++)
            {
                table[id + 1] = OpponentSet.BitOf(BoardLayout.IndexOfCell(corner, id));
            }
            _opponentBitOfCell[corner] = table;
        }
    }

    /// <summary>The usual seats for 2, 3 or 4 players: opposite corners for two.</summary>
    public static int[] DefaultSeats(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        4 => [0, 1, 2, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(players)),
    };

    public MoveChooser Chooser { get; set; }

    public ISimulationObserver? Observer { get; set; }

    /// <summary>Replaces the local dice generator, for scripted games; null uses the generator.</summary>
    public IDiceSource? DiceSource { get; set; }

    /// <summary>Seat whose turn it is, or -1 before the first turn.</summary>
    public int CurrentSeat => _current;

    /// <summary>Occupied seats in ascending order.</summary>
    public ReadOnlySpan<int> Seats => _seats;

    /// <summary>All 16 pawns, seat × 4 + pawn id; seats that do not play stay in their yards.</summary>
    public ReadOnlySpan<PawnState> Pawns => _pawns;

    /// <summary>Result rank by seat after <see cref="Play"/> (0 for unoccupied seats).</summary>
    public ReadOnlySpan<int> Ranks => _ranks;

    /// <summary>Whether the last game reached its end within <see cref="MaxRolls"/>.</summary>
    public bool Completed { get; private set; }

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
        Span<int> candidates = stackalloc int[BoardConstants.PawnsPerSeat];

        while (!Completed && Rolls < maxRolls)
        {
            // Next turn: the same player after an earned roll, otherwise the next unfinished seat.
            if (Ranking.IsGameOver(_activeSeats))
            {
                FinishRanks();
                Completed = true;
                break;
            }
            if (_current < 0 || !_flags.NextTurnIsSamePlayer(_finished[_current]))
            {
                _flags.ResetTurnProperties();
                _current = _current < 0 ? _turnOrder[0] : TurnOrder.ManageTurnList(_turnOrder, _current, _finished);
            }
            var current = _current;

            var seatPawns = new ReadOnlySpan<PawnState>(_pawns, current * BoardConstants.PawnsPerSeat, BoardConstants.PawnsPerSeat);
            var onBoard = _onBoard[current];
            var diceNumber = DiceSource?.GetDiceValue(current, onBoard) ?? _dice.GetDiceValue(_diceInfo[current], onBoard);
            Rolls++;
            Observer?.OnRoll(current, diceNumber);
            if (_flags.OnDiceRolled(diceNumber) == RollOutcome.ThirdSix)
            {
                continue;
            }

            _flags.OnFindMoveablePawn(diceNumber);
            var n = MoveRules.FindMoveablePawn(seatPawns, diceNumber, candidates);
            if (n == 0)
            {
                _flags.OnNoMove();
                continue;
            }
            int chosen;
            if (Chooser == MoveChooser.FirstCandidate)
            {
                chosen = candidates[0];
            }
            else if (MoveRules.IsSingleChoice(seatPawns, candidates[..n]))
            {
                chosen = candidates[0];
            }
            else
            {
                chosen = ComputerOpponent.ChooseByPriority(seatPawns, candidates[..n], diceNumber, CollectOpponents(current));
            }
            if (MovePawn(current, chosen, diceNumber))
            {
                _activeSeats--;
            }
        }
        return Completed;
    }

    /// <summary>
    /// Puts a pawn at a position of its seat's path (or -1 for its yard) as a game in progress would; for
    /// starting a game from a prepared board after <see cref="Reset"/>. A seat is not finished by placement.
    /// </summary>
    public void Place(int seat, int pawnId, int position)
    {
        var g = seat * BoardConstants.PawnsPerSeat + pawnId;
        ref var pawn = ref _pawns[g];
        if (pawn.Position != BoardConstants.YardPosition)
        {
            RemoveFromCell(pawn.CellId, g);
        }
        pawn.SetAsDefault();
        if (position != BoardConstants.YardPosition)
        {
            pawn.Land(seat, position);
            AddToCell(pawn.CellId, g);
        }
        _onBoard[seat] = MoveRules.CountPawnsOnBoard(new ReadOnlySpan<PawnState>(_pawns, seat * BoardConstants.PawnsPerSeat,
            BoardConstants.PawnsPerSeat));
    }

    /// <summary>Back to the start of a game: every pawn in its yard, statistics zeroed, dice reseeded.</summary>
    public void Reset(ulong seed)
    {
        _current = -1;
        _activeSeats = _seats.Length;
        _random.Reseed(seed);
        _dice.ResetStatistics();
        for (var seat = 0; seat < BoardConstants.MaxSeats; seat++)
        {
            for (var id = 0; id < BoardConstants.PawnsPerSeat; id++)
            {
                _pawns[seat * BoardConstants.PawnsPerSeat + id] = PawnState.InYard(SeatUserIds[seat], id);
            }
            _finished[seat] = false;
            _ranks[seat] = 0;
        }
        Array.Clear(_cellCount);
        Array.Clear(_onBoard);
        _seats.CopyTo(_turnOrder, 0);
        _flags = default;
        _gameWinRank = 0;
        Rolls = 0;
        Moves = 0;
        Cuts = 0;
        Completed = false;
    }

    // Every other seat's pawn on the board (finished ones included) is an opponent; yard pawns have cell -1,
    // whose slot in the bit tables is 0.
    private OpponentSet CollectOpponents(int seat)
    {
        var bits = 0UL;
        var bitOfCell = new ReadOnlySpan<ulong>(_opponentBitOfCell[seat]);
        for (var other = 0; other < BoardConstants.MaxSeats; other++)
        {
            if (other == seat)
            {
                continue;
            }
            var pawns = new ReadOnlySpan<PawnState>(_pawns, other * BoardConstants.PawnsPerSeat, BoardConstants.PawnsPerSeat);
            bits |= bitOfCell[pawns[0].CellId + 1] | bitOfCell[pawns[1].CellId + 1]
                | bitOfCell[pawns[2].CellId + 1] | bitOfCell[pawns[3].CellId + 1];
        }
        return OpponentSet.FromBits(bits);
    }

    /// <summary>Plays the chosen pawn; returns true when the move finished the seat's last pawn.</summary>
    private bool MovePawn(int seat, int pawnIndex, int diceNumber)
    {
        var g = seat * BoardConstants.PawnsPerSeat + pawnIndex;
        ref var pawn = ref _pawns[g];
        var from = pawn.Position;
        if (from != BoardConstants.YardPosition)
        {
            RemoveFromCell(pawn.CellId, g);
        }
        pawn.Land(seat, MoveRules.TargetPosition(from, diceNumber));
        Moves++;
        Observer?.OnMove(seat, pawnIndex, from, pawn.Position);

        // End of the move: list it on the cell and among the pawns on the board.
        var cell = BoardLayout.GetCellById(pawn.CellId);
        AddToCell(cell.Id, g);
        if (from == BoardConstants.YardPosition)
        {
            _onBoard[seat]++;
        }
        var seatFinished = false;
        if (cell.Type == CellType.WinBox)
        {
            _onBoard[seat]--;
            _flags.IsPlayerPawnInWinBox = true;
            if (MoveRules.AllFinished(new ReadOnlySpan<PawnState>(_pawns, seat * BoardConstants.PawnsPerSeat, BoardConstants.PawnsPerSeat)))
            {
                _finished[seat] = true;
                var rank = ++_gameWinRank;
                _ranks[seat] = rank;
                seatFinished = true;
                Observer?.OnFinish(seat, rank);
            }
        }

        var count = _cellCount[cell.Id];
        var list = new ReadOnlySpan<int>(_cellPawns, cell.Id * MaxPawns, count);
        Span<int> cut = stackalloc int[MaxPawns];
        var cuts = MoveRules.FindInsecurePawns<PawnState>(cell.IsSafe, _pawns, list, SeatUserIds[seat], cut);
        // Resolve indices before the list changes.
        Span<int> victims = stackalloc int[cuts];
        for (var i = 0; i < cuts; i++)
        {
            victims[i] = list[cut[i]];
        }
        foreach (var v in victims)
        {
            ref var victim = ref _pawns[v];
            _onBoard[v / BoardConstants.PawnsPerSeat]--;
            RemoveFromCell(victim.CellId, v);
            Observer?.OnCut(v / BoardConstants.PawnsPerSeat, victim.Id, victim.Position);
            victim.SetAsDefault();
            _flags.IsPlayerBite = true;
            Cuts++;
        }
        return seatFinished;
    }

    private void AddToCell(int cellId, int g)
    {
        RemoveFromCell(cellId, g);
        var list = new Span<int>(_cellPawns, cellId * MaxPawns, MaxPawns);
        var n = _cellCount[cellId];
        list[n] = g;
        n++;
        _cellCount[cellId] = n;
        _pawns[g].SortIndexOnCell = n;
        // Layout order: owner id, then arrival rank.
        for (var i = 1; i < n; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && CompareOnCell(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // Layout order by owner id then arrival; seat user ids sort in seat order, so the seat number stands in for the id.
    private int CompareOnCell(int a, int b)
    {
        var bySeat = a / BoardConstants.PawnsPerSeat - b / BoardConstants.PawnsPerSeat;
        return bySeat != 0 ? bySeat : _pawns[a].SortIndexOnCell - _pawns[b].SortIndexOnCell;
    }

    private void RemoveFromCell(int cellId, int g)
    {
        var n = _cellCount[cellId];
        var list = new Span<int>(_cellPawns, cellId * MaxPawns, n);
        var at = IndexOf(list, g);
        if (at < 0)
        {
            return;
        }
        for (var i = at; i < n - 1; i++)
        {
            list[i] = list[i + 1];
        }
        _cellCount[cellId] = n - 1;
    }

    // Lists here hold at most 16 entries: a plain loop beats the vectorised search's set-up.
    private static int IndexOf(Span<int> list, int value)
    {
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    private void FinishRanks()
    {
        foreach (var seat in _seats)
        {
            _ranks[seat] = Ranking.ResultRank(_ranks[seat], _maxPlayer);
        }
    }

    /// <summary>Cell list of a cell in layout order, as global pawn indices (seat × 4 + id).</summary>
    public ReadOnlySpan<int> GetPawnsOnCell(int cellId) => new(_cellPawns, cellId * MaxPawns, _cellCount[cellId]);
}
