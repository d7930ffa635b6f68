namespace Ludo.Rules;

/// <summary>
/// One match: seats, pawns, whose turn it is and the rolls of this turn, changed only through guarded
/// operations. A turn is <see cref="BeginTurn"/>, <see cref="Roll"/> and, when a pawn may move,
/// <see cref="Move"/>; the roll or move that ends a turn already says who rolls next, and the next
/// <see cref="BeginTurn"/> hands the turn over, so a caller can show the end of a turn before the next one starts.
/// An operation out of turn or out of order is refused with a reason and changes nothing.
/// Seat k plays the path of corner k (every table seen from seat 0); cuts and the computer's choice do not depend
/// on how a viewer turns the board. No clocks, and nothing is allocated after construction.
/// </summary>
public sealed class MatchState
{
    private const int Pawns4 = BoardConstants.PawnsPerSeat;
    private const int MaxPawns = BoardConstants.MaxSeats * Pawns4;

    private static readonly string[] SeatUserIds = ["seat-0", "seat-1", "seat-2", "seat-3"];

    // For each corner, the opponent-set bit of every cell id (its index in that corner's path); slot 0 stands for
    // cell -1 (a pawn in its yard) and is empty.
    private static readonly ulong[] OpponentBitOfCell = BuildOpponentBits();
    private const int BitsPerCorner = BoardLayout.CellCount + 1;

    private readonly int[] _seats;
    private readonly bool[] _occupied = new bool[BoardConstants.MaxSeats];
    private readonly PawnState[] _pawns = new PawnState[MaxPawns];
    // Pawns of each seat on each cell (cell × 4 + seat), and of all seats: the cut test and arrival ranks.
    private readonly byte[] _onCell = new byte[BoardLayout.CellCount * BoardConstants.MaxSeats];
    private readonly int[] _cellTotal = new int[BoardLayout.CellCount];
    private readonly int[] _cellScratch = new int[MaxPawns];
    private readonly int[] _onBoard = new int[BoardConstants.MaxSeats];
    private readonly bool[] _finished = new bool[BoardConstants.MaxSeats];
    private readonly int[] _ranks = new int[BoardConstants.MaxSeats];
    private readonly int _maxPlayer;
    private TurnFlags _flags;
    private MatchPhase _phase;
    private int _current;
    private int _next;
    private int _dice;
    private int _movable;
    private bool _single;
    private int _activeSeats;
    private int _lastRank;
    private int _bottomRank;

    /// <param name="seats">Occupied seat numbers (0..3), two to four, each once.</param>
    /// <param name="mode">The end rule.</param>
    /// <param name="maxPlayer">Classic: rank of the seat left at the end; defaults to the number of seats.</param>
    public MatchState(ReadOnlySpan<int> seats, MatchMode mode, int maxPlayer = 0)
    {
        if (seats.Length is < 2 or > BoardConstants.MaxSeats)
        {
            throw new ArgumentException("A match needs two to four seats.", nameof(seats));
        }
        _seats = seats.ToArray();
        Array.Sort(_seats);
        for (var i = 0; i < _seats.Length; i++)
        {
            if ((uint)_seats[i] >= BoardConstants.MaxSeats || (i > 0 && _seats[i] == _seats[i - 1]))
            {
                throw new ArgumentException("Seats are distinct numbers 0..3.", nameof(seats));
            }
            _occupied[_seats[i]] = true;
        }
        if (mode.PawnsToFinish is < 1 or > Pawns4)
        {
            throw new ArgumentOutOfRangeException(nameof(mode), "A seat finishes with one to four pawns home.");
        }
        Mode = mode;
        _maxPlayer = maxPlayer > 0 ? maxPlayer : _seats.Length;
        Reset();
    }

    public MatchMode Mode { get; }

    /// <summary>Moves played since the start (or <see cref="Reset"/>).</summary>
    public int MovesPlayed { get; private set; }

    public MatchPhase Phase => _phase;

    public bool IsOver => _phase == MatchPhase.Over;

    /// <summary>Seat whose turn it is (or whose turn just ended), -1 before the first turn.</summary>
    public int CurrentSeat => _current;

    /// <summary>Between turns: the seat <see cref="BeginTurn"/> will hand the turn to; -1 otherwise.</summary>
    public int NextSeat => _phase == MatchPhase.BetweenTurns ? _next : -1;

    /// <summary>Occupied seats in ascending order.</summary>
    public ReadOnlySpan<int> Seats => _seats;

    /// <summary>All 16 pawns, seat × 4 + pawn id; unoccupied seats' pawns stay in their yards.</summary>
    public ReadOnlySpan<PawnState> Pawns => _pawns;

    public ReadOnlySpan<PawnState> SeatPawns(int seat) => new(_pawns, seat * Pawns4, Pawns4);

    public ref readonly PawnState Pawn(int seat, int pawnId) => ref _pawns[seat * Pawns4 + pawnId];

    /// <summary>Rank by seat: finishing ranks while playing, final ranks of every occupied seat once over.</summary>
    public ReadOnlySpan<int> Ranks => _ranks;

    public int RankOf(int seat) => _ranks[seat];

    public bool IsFinished(int seat) => _finished[seat];

    public bool IsSeated(int seat) => (uint)seat < BoardConstants.MaxSeats && _occupied[seat];

    /// <summary>The seat's pawns on the board and not home: what the local dice generator counts.</summary>
    public int PawnsOnBoard(int seat) => _onBoard[seat];

    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixesInARow => _flags.Player6Count;

    /// <summary>The current move was made with a six (an extra roll unless it is the third).</summary>
    public bool MovedWithSix => _flags.IsPlayerGet6;

    /// <summary>The last move cut a pawn (an extra roll); cleared when the next turn begins.</summary>
    public bool LastMoveCut => _flags.IsPlayerBite;

    /// <summary>The last move brought a pawn home (an extra roll); cleared when the next turn begins.</summary>
    public bool LastMoveReachedHome => _flags.IsPlayerPawnInWinBox;

    /// <summary>The value being played, while a pawn is to be chosen; 0 otherwise.</summary>
    public int DiceValue => _phase == MatchPhase.AwaitingMove ? _dice : 0;

    /// <summary>While a pawn is to be chosen: bit k set = pawn k may move.</summary>
    public int MovableMask => _phase == MatchPhase.AwaitingMove ? _movable : 0;

    /// <summary>
    /// Pawns resting on a cell, as global pawn indices (seat × 4 + id), by seat then arrival; valid until the next
    /// call.
    /// </summary>
    public ReadOnlySpan<int> GetPawnsOnCell(int cellId)
    {
        var list = _cellScratch;
        var n = 0;
        for (var g = 0; g < MaxPawns; g++)
        {
            if (_pawns[g].CellId != cellId || _pawns[g].Position == BoardConstants.YardPosition)
            {
                continue;
            }
            var j = n - 1;
            while (j >= 0 && CompareOnCell(list[j], g) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = g;
            n++;
        }
        return new ReadOnlySpan<int>(list, 0, n);
    }

    /// <summary>Back to the start: every pawn in its yard, no ranks, no turn yet.</summary>
    public void Reset()
    {
        for (var seat = 0; seat < BoardConstants.MaxSeats; seat++)
        {
            for (var id = 0; id < Pawns4; id++)
            {
                _pawns[seat * Pawns4 + id] = PawnState.InYard(SeatUserIds[seat], id);
            }
            _finished[seat] = false;
            _ranks[seat] = 0;
        }
        Array.Clear(_onCell);
        Array.Clear(_cellTotal);
        Array.Clear(_onBoard);
        _flags = default;
        _phase = MatchPhase.BetweenTurns;
        _current = -1;
        _next = _seats[0];
        _dice = 0;
        _movable = 0;
        _activeSeats = _seats.Length;
        _lastRank = 0;
        _bottomRank = _seats.Length + 1;
        MovesPlayed = 0;
    }

    /// <summary>
    /// Set-up of a match in progress, before its first turn: puts a pawn on a path index of its seat (-1 = yard).
    /// A pawn on 56 is home. Seats are finished only by <see cref="SetRank"/>.
    /// </summary>
    public void Place(int seat, int pawnId, int position)
    {
        if (!IsSeated(seat))
        {
            throw new ArgumentOutOfRangeException(nameof(seat));
        }
        if ((uint)pawnId >= Pawns4)
        {
            throw new ArgumentOutOfRangeException(nameof(pawnId));
        }
        if (position is < BoardConstants.YardPosition or > BoardConstants.TotalPosition)
        {
            throw new ArgumentOutOfRangeException(nameof(position));
        }
        var g = seat * Pawns4 + pawnId;
        ref var pawn = ref _pawns[g];
        if (pawn.Position != BoardConstants.YardPosition)
        {
            LeaveCell(pawn.CellId, seat);
        }
        pawn.SetAsDefault();
        if (position != BoardConstants.YardPosition)
        {
            pawn.Land(seat, position);
            pawn.SortIndexOnCell = EnterCell(pawn.CellId, seat);
        }
        _onBoard[seat] = MoveRules.CountPawnsOnBoard(SeatPawns(seat));
    }

    /// <summary>
    /// Set-up of a match in progress: the seat finished earlier with <paramref name="rank"/> and plays no more.
    /// Ends the match when it leaves one seat playing (or, when the first finisher wins, at once).
    /// </summary>
    public void SetRank(int seat, int rank)
    {
        if (!IsSeated(seat))
        {
            throw new ArgumentOutOfRangeException(nameof(seat));
        }
        if (rank <= 0 || _finished[seat])
        {
            return;
        }
        _finished[seat] = true;
        _ranks[seat] = rank;
        _lastRank = Math.Max(_lastRank, rank);
        _activeSeats--;
        if (Mode.FirstFinisherEndsGame || Ranking.IsGameOver(_activeSeats))
        {
            EndMatch();
        }
        else if (_current < 0)
        {
            _next = FirstPlaying();
        }
        else if (_phase == MatchPhase.BetweenTurns && _next == seat)
        {
            _next = NextPlaying(seat);
        }
    }

    /// <summary>
    /// Set-up of a match in progress: between turns, the next <see cref="BeginTurn"/> goes to <paramref name="seat"/>
    /// with no earned roll carried over (a room restoring a stored hand). Refused for a seat that does not play.
    /// </summary>
    public MatchRefusal SetNextSeat(int seat)
    {
        var why = CheckSeat(seat);
        if (why == MatchRefusal.None && _phase != MatchPhase.BetweenTurns)
        {
            why = MatchRefusal.TurnInProgress;
        }
        if (why == MatchRefusal.None && _finished[seat])
        {
            why = MatchRefusal.NotYourTurn;
        }
        if (why != MatchRefusal.None)
        {
            return why;
        }
        _flags.ResetTurnProperties();
        _next = seat;
        if (_current >= 0 && _current == seat)
        {
            // same seat again without an earned roll: begin it as a fresh turn
            _current = -1;
        }
        return MatchRefusal.None;
    }

    /// <summary>Hands the turn to <see cref="NextSeat"/>: the same seat after an earned roll, else the next playing seat.</summary>
    public TurnStart BeginTurn()
    {
        switch (_phase)
        {
            case MatchPhase.Over:
                return new TurnStart(MatchRefusal.GameOver, -1, false);
            case MatchPhase.AwaitingRoll:
            case MatchPhase.AwaitingMove:
                return new TurnStart(MatchRefusal.TurnInProgress, -1, false);
        }
        var again = false;
        if (_current < 0)
        {
            _flags.ResetTurnProperties();
            _current = _next;
        }
        else if (_flags.NextTurnIsSamePlayer(_finished[_current]))
        {
            again = true;
        }
        else
        {
            // The turn passes to the seat the end of the last turn named.
            _flags.ResetTurnProperties();
            _current = _next;
        }
        _phase = MatchPhase.AwaitingRoll;
        return new TurnStart(MatchRefusal.None, _current, again);
    }

    /// <summary>The current seat rolled <paramref name="value"/> (1..6).</summary>
    public RollResult Roll(int seat, int value)
    {
        var why = CheckTurn(seat, MatchPhase.AwaitingRoll);
        if (why == MatchRefusal.None && (uint)(value - 1) >= 6)
        {
            why = MatchRefusal.BadDiceValue;
        }
        if (why != MatchRefusal.None)
        {
            return RollResult.Refused(why, seat, value);
        }
        if (_flags.OnDiceRolled(value) == RollOutcome.ThirdSix)
        {
            EndTurn();
            return new RollResult(MatchRefusal.None, RollKind.ThirdSix, seat, value, 0, false, _flags.Player6Count, _next);
        }
        _flags.OnFindMoveablePawn(value);
        var first = seat * Pawns4;
        var mask = 0;
        for (var id = 0; id < Pawns4; id++)
        {
            ref readonly var p = ref _pawns[first + id];
            if (MoveRules.IsMoveable(p.Position, p.IsWin, value))
            {
                mask |= 1 << id;
            }
        }
        if (mask == 0)
        {
            _flags.OnNoMove();
            EndTurn();
            return new RollResult(MatchRefusal.None, RollKind.NoMove, seat, value, 0, false, _flags.Player6Count, _next);
        }
        _dice = value;
        _movable = mask;
        _single = IsSingleChoice(first, mask);
        _phase = MatchPhase.AwaitingMove;
        return new RollResult(MatchRefusal.None, RollKind.ChoosePawn, seat, value, mask, _single, _flags.Player6Count, -1);
    }

    // The move rules' single choice: one candidate, or several that all stand on one board cell.
    private bool IsSingleChoice(int first, int mask)
    {
        if ((mask & (mask - 1)) == 0)
        {
            return true;
        }
        var cell = _pawns[first + System.Numerics.BitOperations.TrailingZeroCount(mask)].CellId;
        if (cell < 0)
        {
            return false;
        }
        for (var id = 0; id < Pawns4; id++)
        {
            if (((mask >> id) & 1) != 0 && _pawns[first + id].CellId != cell)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The current seat moves pawn <paramref name="pawnId"/> by the rolled value.</summary>
    public MoveResult Move(int seat, int pawnId)
    {
        var why = CheckTurn(seat, MatchPhase.AwaitingMove);
        if (why == MatchRefusal.None && (uint)pawnId >= Pawns4)
        {
            why = MatchRefusal.NoSuchPawn;
        }
        if (why == MatchRefusal.None && ((_movable >> pawnId) & 1) == 0)
        {
            why = MatchRefusal.PawnCannotMove;
        }
        if (why != MatchRefusal.None)
        {
            return MoveResult.Refused(why, seat, pawnId);
        }

        var g = seat * Pawns4 + pawnId;
        ref var pawn = ref _pawns[g];
        var from = pawn.Position;
        if (from != BoardConstants.YardPosition)
        {
            LeaveCell(pawn.CellId, seat);
        }
        MovesPlayed++;
        var to = MoveRules.TargetPosition(from, _dice);
        var cell = BoardLayout.GetCell(seat, to);
        var cellId = cell.Id;
        var home = cell.Type == CellType.WinBox;
        pawn.Position = to;
        pawn.CellId = cellId;
        pawn.IsSafe = cell.IsSafe;
        pawn.SortIndexOnBoard = cell.SortIndex;
        pawn.IsWin |= home;
        pawn.SortIndexOnCell = EnterCell(cellId, seat);
        if (from == BoardConstants.YardPosition)
        {
            _onBoard[seat]++;
        }
        var seatRank = 0;
        if (home)
        {
            _onBoard[seat]--;
            _flags.IsPlayerPawnInWinBox = true;
            if (MoveRules.HasFinished(SeatPawns(seat), Mode.PawnsToFinish))
            {
                _finished[seat] = true;
                seatRank = ++_lastRank;
                _ranks[seat] = seatRank;
                _activeSeats--;
            }
        }

        // Off safe cells, every other seat's pawn that stands alone of its seat here is cut; blocks stand.
        var cuts = 0;
        CutPawn c0 = default, c1 = default, c2 = default;
        if (!cell.IsSafe)
        {
            for (var other = 0; other < BoardConstants.MaxSeats; other++)
            {
                if (other == seat || _onCell[cellId * BoardConstants.MaxSeats + other] != 1)
                {
                    continue;
                }
                var v = other * Pawns4;
                while (_pawns[v].CellId != cellId || _pawns[v].Position == BoardConstants.YardPosition)
                {
                    v++;
                }
                ref var victim = ref _pawns[v];
                var record = new CutPawn(other, victim.Id, victim.Position);
                if (cuts == 0) c0 = record; else if (cuts == 1) c1 = record; else c2 = record;
                cuts++;
                _onBoard[other]--;
                LeaveCell(cellId, other);
                victim.SetAsDefault();
                _flags.IsPlayerBite = true;
            }
        }

        var over = seatRank > 0 && (Mode.FirstFinisherEndsGame || Ranking.IsGameOver(_activeSeats));
        if (over)
        {
            EndMatch();
        }
        else
        {
            EndTurn();
        }
        return new MoveResult(seat, pawnId, from, pawn.Position, cell.Id, home, seatRank, cuts, c0, c1, c2,
            !over && _next == seat, over ? -1 : _next, over);
    }

    /// <summary>The current seat gives up the rest of its turn (a turn timer ran out); no extra roll is kept.</summary>
    public TurnStart Pass(int seat)
    {
        var why = CheckSeat(seat);
        if (why == MatchRefusal.None && _phase is not (MatchPhase.AwaitingRoll or MatchPhase.AwaitingMove))
        {
            why = MatchRefusal.NoTurn;
        }
        if (why != MatchRefusal.None)
        {
            return new TurnStart(why, -1, false);
        }
        _flags.ResetTurnProperties();
        EndTurn();
        return new TurnStart(MatchRefusal.None, _next, false);
    }

    /// <summary>
    /// The seat leaves the match for good (it left the table or missed too many turns): its pawns leave the board,
    /// it takes the lowest rank not yet given, and a turn of its own ends. Ends the match when one seat is left.
    /// </summary>
    public MatchRefusal Forfeit(int seat)
    {
        var why = CheckSeat(seat);
        if (why != MatchRefusal.None)
        {
            return why;
        }
        if (_finished[seat])
        {
            return MatchRefusal.NoSuchSeat;
        }
        for (var id = 0; id < Pawns4; id++)
        {
            var g = seat * Pawns4 + id;
            ref var pawn = ref _pawns[g];
            if (pawn.Position != BoardConstants.YardPosition)
            {
                LeaveCell(pawn.CellId, seat);
            }
            pawn.SetAsDefault();
        }
        _onBoard[seat] = 0;
        _finished[seat] = true;
        _ranks[seat] = --_bottomRank;
        _activeSeats--;
        if (_activeSeats <= 1)
        {
            EndMatch();
            return MatchRefusal.None;
        }
        if (seat == _current && _phase is MatchPhase.AwaitingRoll or MatchPhase.AwaitingMove)
        {
            _flags.ResetTurnProperties();
            EndTurn();
        }
        else if (_phase == MatchPhase.BetweenTurns && _next == seat)
        {
            if (_current < 0)
            {
                _next = FirstPlaying();
            }
            else
            {
                _next = NextPlaying(seat);
            }
        }
        return MatchRefusal.None;
    }

    /// <summary>
    /// The computer opponent's pawn for the roll being played, or -1 when no pawn is to be chosen: the first
    /// candidate of a single choice, otherwise the first answer of the priority list.
    /// </summary>
    public int ChooseComputerPawn()
    {
        if (_phase != MatchPhase.AwaitingMove)
        {
            return -1;
        }
        Span<int> candidates = stackalloc int[Pawns4];
        var n = 0;
        for (var id = 0; id < Pawns4; id++)
        {
            if (((_movable >> id) & 1) != 0)
            {
                candidates[n++] = id;
            }
        }
        if (_single)
        {
            return candidates[0];
        }
        return ComputerOpponent.ChooseByPriority(SeatPawns(_current), candidates[..n], _dice, Opponents(_current));
    }

    /// <summary>Every other seat's pawn on the board (home ones included), as indices of <paramref name="seat"/>'s path.</summary>
    public OpponentSet Opponents(int seat)
    {
        var bits = 0UL;
        var bitOfCell = new ReadOnlySpan<ulong>(OpponentBitOfCell, seat * BitsPerCorner, BitsPerCorner);
        var pawns = _pawns;
        var mine = seat * Pawns4;
        for (var g = 0; g < mine; g++)
        {
            bits |= bitOfCell[pawns[g].CellId + 1];
        }
        for (var g = mine + Pawns4; g < MaxPawns; g++)
        {
            bits |= bitOfCell[pawns[g].CellId + 1];
        }
        return OpponentSet.FromBits(bits);
    }

    private MatchRefusal CheckSeat(int seat)
    {
        if (_phase == MatchPhase.Over)
        {
            return MatchRefusal.GameOver;
        }
        return IsSeated(seat) ? MatchRefusal.None : MatchRefusal.NoSuchSeat;
    }

    private MatchRefusal CheckTurn(int seat, MatchPhase wanted)
    {
        var why = CheckSeat(seat);
        if (why != MatchRefusal.None)
        {
            return why;
        }
        if (_phase == MatchPhase.BetweenTurns)
        {
            return MatchRefusal.NoTurn;
        }
        if (seat != _current)
        {
            return MatchRefusal.NotYourTurn;
        }
        if (_phase != wanted)
        {
            return wanted == MatchPhase.AwaitingRoll ? MatchRefusal.AlreadyRolled : MatchRefusal.NotRolled;
        }
        return MatchRefusal.None;
    }

    // The turn is over; work out who rolls next without handing the turn over yet.
    private void EndTurn()
    {
        _phase = MatchPhase.BetweenTurns;
        _dice = 0;
        _movable = 0;
        if (_flags.EarnedExtraRoll && !_finished[_current] && _flags.Player6Count < TurnFlags.Player6MaxLimit)
        {
            _next = _current;
            return;
        }
        _next = NextPlaying(_current);
    }

    /// <summary>
    /// The turn order: the next seat after <paramref name="seat"/> in seat order, round the table, that has not
    /// finished (the seat itself when it is the only one left), or -1.
    /// </summary>
    private int NextPlaying(int seat) => TurnOrder.NextSeat(_seats, seat, _finished);

    private int FirstPlaying()
    {
        foreach (var seat in _seats)
        {
            if (!_finished[seat])
            {
                return seat;
            }
        }
        return -1;
    }

    private void EndMatch()
    {
        _phase = MatchPhase.Over;
        _next = -1;
        _dice = 0;
        _movable = 0;
        if (!Mode.FirstFinisherEndsGame)
        {
            // After a forfeit the bottom ranks are taken: the seat left playing follows the finishers.
            var forfeits = _bottomRank <= _seats.Length;
            foreach (var seat in _seats)
            {
                _ranks[seat] = forfeits && _ranks[seat] == 0 ? ++_lastRank : Ranking.ResultRank(_ranks[seat], _maxPlayer);
            }
            return;
        }
        // The winner is ranked; the others follow by how far their pawns have come, then by seat.
        Span<int> rest = stackalloc int[BoardConstants.MaxSeats];
        var n = 0;
        foreach (var seat in _seats)
        {
            if (_ranks[seat] == 0)
            {
                rest[n++] = seat;
            }
        }
        for (var i = 1; i < n; i++)
        {
            var item = rest[i];
            var j = i - 1;
            while (j >= 0 && Progress(rest[j]) < Progress(item))
            {
                rest[j + 1] = rest[j];
                j--;
            }
            rest[j + 1] = item;
        }
        for (var i = 0; i < n; i++)
        {
            _ranks[rest[i]] = ++_lastRank;
        }
    }

    /// <summary>Steps the seat's pawns have walked: a yard pawn 0, a pawn on index i has walked i + 1.</summary>
    public int Progress(int seat)
    {
        var sum = 0;
        foreach (ref readonly var p in SeatPawns(seat))
        {
            sum += p.Position + 1;
        }
        return sum;
    }

    // Returns the arrival rank on the cell: the number of pawns there with this one.
    private int EnterCell(int cellId, int seat)
    {
        _onCell[cellId * BoardConstants.MaxSeats + seat]++;
        return ++_cellTotal[cellId];
    }

    private void LeaveCell(int cellId, int seat)
    {
        _onCell[cellId * BoardConstants.MaxSeats + seat]--;
        _cellTotal[cellId]--;
    }

    // By seat, then arrival: the table's cell order (owner id, then arrival) for seat ids that sort in seat order.
    private int CompareOnCell(int a, int b)
    {
        var bySeat = a / Pawns4 - b / Pawns4;
        return bySeat != 0 ? bySeat : _pawns[a].SortIndexOnCell - _pawns[b].SortIndexOnCell;
    }

    private static ulong[] BuildOpponentBits()
    {
        var table = new ulong[BoardConstants.MaxSeats * BitsPerCorner];
        for (var corner = 0; corner < BoardConstants.MaxSeats; corner++)
        {
            for (var id = 0; id < BoardLayout.CellCount; id++)
            {
                table[corner * BitsPerCorner + id + 1] = OpponentSet.BitOf(BoardLayout.IndexOfCell(corner, id));
            }
        }
        return table;
    }
}
