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
    private static readonly ulong[][] OpponentBitOfCell = BuildOpponentBits();

    private readonly int[] _seats;
    private readonly bool[] _occupied = new bool[BoardConstants.MaxSeats];
    private readonly PawnState[] _pawns = new PawnState[MaxPawns];
    private readonly int[] _cellPawns = new int[BoardLayout.CellCount * MaxPawns];
    private readonly int[] _cellCount = new int[BoardLayout.CellCount];
    private readonly int[] _onBoard = new int[BoardConstants.MaxSeats];
    private readonly int[] _turnOrder;
    private readonly bool[] _finished = new bool[BoardConstants.MaxSeats];
    private readonly int[] _ranks = new int[BoardConstants.MaxSeats];
    private readonly int _maxPlayer;
    private TurnFlags _flags;
    private MatchPhase _phase;
    private int _current;
    private int _next;
    private int _dice;
    private int _movable;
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
        _turnOrder = new int[_seats.Length];
        _maxPlayer = maxPlayer > 0 ? maxPlayer : _seats.Length;
        Reset();
    }

    public MatchMode Mode { get; }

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

    /// <summary>Pawns resting on a cell, as global pawn indices (seat × 4 + id), by seat then arrival.</summary>
    public ReadOnlySpan<int> GetPawnsOnCell(int cellId) => new(_cellPawns, cellId * MaxPawns, _cellCount[cellId]);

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
        Array.Clear(_cellCount);
        Array.Clear(_onBoard);
        _seats.CopyTo(_turnOrder, 0);
        _flags = default;
        _phase = MatchPhase.BetweenTurns;
        _current = -1;
        _next = _seats[0];
        _dice = 0;
        _movable = 0;
        _activeSeats = _seats.Length;
        _lastRank = 0;
        _bottomRank = _seats.Length + 1;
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
            RemoveFromCell(pawn.CellId, g);
        }
        pawn.SetAsDefault();
        if (position != BoardConstants.YardPosition)
        {
            pawn.Land(seat, position);
            AddToCell(pawn.CellId, g);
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
            _flags.ResetTurnProperties();
            _current = TurnOrder.ManageTurnList(_turnOrder, _current, _finished);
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
        Span<int> candidates = stackalloc int[Pawns4];
        var pawns = SeatPawns(seat);
        var n = MoveRules.FindMoveablePawn(pawns, value, candidates);
        if (n == 0)
        {
            _flags.OnNoMove();
            EndTurn();
            return new RollResult(MatchRefusal.None, RollKind.NoMove, seat, value, 0, false, _flags.Player6Count, _next);
        }
        var mask = 0;
        for (var i = 0; i < n; i++)
        {
            mask |= 1 << candidates[i];
        }
        _dice = value;
        _movable = mask;
        _phase = MatchPhase.AwaitingMove;
        var single = MoveRules.IsSingleChoice(pawns, candidates[..n]);
        return new RollResult(MatchRefusal.None, RollKind.ChoosePawn, seat, value, mask, single, _flags.Player6Count, -1);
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
            RemoveFromCell(pawn.CellId, g);
        }
        pawn.Land(seat, MoveRules.TargetPosition(from, _dice));
        var cell = BoardLayout.GetCellById(pawn.CellId);
        AddToCell(cell.Id, g);
        if (from == BoardConstants.YardPosition)
        {
            _onBoard[seat]++;
        }
        var home = cell.Type == CellType.WinBox;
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

        // Cuts, resolved to pawns before the cell list changes.
        var list = new ReadOnlySpan<int>(_cellPawns, cell.Id * MaxPawns, _cellCount[cell.Id]);
        Span<int> cut = stackalloc int[MaxPawns];
        var cuts = MoveRules.FindInsecurePawns<PawnState>(cell.IsSafe, _pawns, list, SeatUserIds[seat], cut);
        Span<int> victims = stackalloc int[MoveResult.MaxCuts];
        cuts = Math.Min(cuts, MoveResult.MaxCuts);
        for (var i = 0; i < cuts; i++)
        {
            victims[i] = list[cut[i]];
        }
        CutPawn c0 = default, c1 = default, c2 = default;
        for (var i = 0; i < cuts; i++)
        {
            var v = victims[i];
            ref var victim = ref _pawns[v];
            var victimSeat = v / Pawns4;
            var record = new CutPawn(victimSeat, victim.Id, victim.Position);
            if (i == 0) c0 = record; else if (i == 1) c1 = record; else c2 = record;
            _onBoard[victimSeat]--;
            RemoveFromCell(victim.CellId, v);
            victim.SetAsDefault();
            _flags.IsPlayerBite = true;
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
                RemoveFromCell(pawn.CellId, g);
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
                Span<int> order = stackalloc int[_turnOrder.Length];
                _turnOrder.CopyTo(order);
                _next = TurnOrder.ManageTurnList(order, seat, _finished);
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
        var pawns = SeatPawns(_current);
        if (MoveRules.IsSingleChoice(pawns, candidates[..n]))
        {
            return candidates[0];
        }
        return ComputerOpponent.ChooseByPriority(pawns, candidates[..n], _dice, Opponents(_current));
    }

    /// <summary>Every other seat's pawn on the board (home ones included), as indices of <paramref name="seat"/>'s path.</summary>
    public OpponentSet Opponents(int seat)
    {
        var bits = 0UL;
        var bitOfCell = new ReadOnlySpan<ulong>(OpponentBitOfCell[seat]);
        for (var other = 0; other < BoardConstants.MaxSeats; other++)
        {
            if (other == seat)
            {
                continue;
            }
            var pawns = SeatPawns(other);
            bits |= bitOfCell[pawns[0].CellId + 1] | bitOfCell[pawns[1].CellId + 1]
                | bitOfCell[pawns[2].CellId + 1] | bitOfCell[pawns[3].CellId + 1];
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
        Span<int> order = stackalloc int[_turnOrder.Length];
        _turnOrder.CopyTo(order);
        _next = TurnOrder.ManageTurnList(order, _current, _finished);
    }

    private int FirstPlaying()
    {
        foreach (var seat in _turnOrder)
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

    private void AddToCell(int cellId, int g)
    {
        RemoveFromCell(cellId, g);
        var list = new Span<int>(_cellPawns, cellId * MaxPawns, MaxPawns);
        var n = _cellCount[cellId];
        list[n] = g;
        n++;
        _cellCount[cellId] = n;
        _pawns[g].SortIndexOnCell = n;
        // By seat, then arrival: the table's cell order (owner id, then arrival) for seat ids that sort in seat order.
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

    private int CompareOnCell(int a, int b)
    {
        var bySeat = a / Pawns4 - b / Pawns4;
        return bySeat != 0 ? bySeat : _pawns[a].SortIndexOnCell - _pawns[b].SortIndexOnCell;
    }

    private void RemoveFromCell(int cellId, int g)
    {
        var n = _cellCount[cellId];
        var list = new Span<int>(_cellPawns, cellId * MaxPawns, n);
        var at = -1;
        for (var i = 0; i < n; i++)
        {
            if (list[i] == g)
            {
                at = i;
                break;
            }
        }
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

    private static ulong[][] BuildOpponentBits()
    {
        var tables = new ulong[BoardConstants.MaxSeats][];
        for (var corner = 0; corner < BoardConstants.MaxSeats; corner++)
        {
            var table = new ulong[BoardLayout.CellCount + 1];
            for (var id = 0; id < BoardLayout.CellCount; id++)
            {
                table[id + 1] = OpponentSet.BitOf(BoardLayout.IndexOfCell(corner, id));
            }
            tables[corner] = table;
        }
        return tables;
    }
}
