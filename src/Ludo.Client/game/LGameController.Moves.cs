using System.Runtime.InteropServices;
using Ludo.Client.Services;
using Ludo.Engine.Logging;
using Ludo.Engine.Math;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    internal DiceGenerator Generator { get; set; } = null!;
    internal IRandomSource LetterRandom { get; set; } = null!;

    /// <summary>Values handed out before the generator's, in order (replays and tests of set positions).</summary>
    internal Queue<int>? ScriptedDice { get; set; }

    // ---- rules bridge ----

    /// <summary>The local generator's value for a player (1..6), from the player's statistics record.</summary>
    public int GetDiceValue(string? userId)
    {
        if (ScriptedDice is { Count: > 0 })
            return ScriptedDice.Dequeue();
        var seat = GetPlayer(userId, -1);
        if (seat == null)
            return Generator.GetDiceValue(userId ?? "", 0);
        // The rules' count: a pawn cut a moment ago is already home there, though it may still be walking back.
        return Match != null && Match.IsSeated(seat.Position)
            ? Generator.GetDiceValue(userId ?? "", Match.PawnsOnBoard(seat.Position))
            : Generator.GetDiceValue(userId ?? "", new ReadOnlySpan<Pawn>(seat.Pawns));
    }

    /// <summary>A dice value as its in-memory letter string.</summary>
    /// <remarks>
    /// Strings come from a pool of random letter strings drawn once per table (eight for each value), picked at
    /// random for each turn, so a turn allocates nothing; the value still shows only as the string's length.
    /// </remarks>
    public string EncodeDice(int value)
    {
        if (value is < 1 or > 6)
            return DNumber.GetNumberAsEncy(value, LetterRandom);
        if (_dicePool == null)
        {
            _dicePool = new string[6 * DicePoolPerValue];
            for (var i = 0; i < _dicePool.Length; i++)
                _dicePool[i] = DNumber.GetNumberAsEncy(i / DicePoolPerValue + 1, LetterRandom);
        }
        return _dicePool[(value - 1) * DicePoolPerValue + LetterRandom.Next(DicePoolPerValue)];
    }

    private const int DicePoolPerValue = 8;
    private string[]? _dicePool;

    private static void MoveablePawns(LPlayerController player, int diceNumber, List<Pawn> into)
    {
        into.Clear();
        Span<int> idx = stackalloc int[4];
        var n = MoveRules.FindMoveablePawn(new ReadOnlySpan<Pawn>(player.Pawns), diceNumber, idx);
        for (var i = 0; i < n; i++)
            into.Add(player.Pawns[idx[i]]);
    }

    // ---- computer seats ----

    /// <summary>Plays one roll for a computer seat with the computer opponent's choice on the match state.</summary>
    public void PlayAIMove(LPlayerController player, int diceNumber)
    {
        CollectCandidates(player, diceNumber);
        if (Log.IsOn(LogLevel.Debug))
            LogStep("FindMoveablePawn Data \n" + DescribeCandidates());
        var chosen = Match?.ChooseComputerPawn() ?? -1;
        if (chosen < 0)
            return;
        var pawn = player.Pawns[chosen];
        if (pawn.IsOnBoard)
            pawn.SetDefaultScale(1f, 0.1f);
        OnPawnClick(pawn, diceNumber);
    }

    private string DescribeCandidates()
    {
        var rows = new List<object>(_candidates.Count);
        for (var i = 0; i < _candidates.Count; i++)
            rows.Add(new { _candidates[i].UserId, PawnId = _candidates[i].id, _candidates[i].Position });
        return System.Text.Json.JsonSerializer.Serialize(rows);
    }

    // ---- moves ----

    // ---- the server's moves, in order ----

    /// <summary>Online moves that arrived while an earlier one was still being walked.</summary>
    private readonly Queue<PawnClickData> _queuedMoves = new();

    /// <summary>Online pawns walking a move forward now.</summary>
    private readonly List<Pawn> _walking = new(4);

    /// <summary>The local user's pawn choice, waiting for the board to settle.</summary>
    private (LPlayerController Seat, int Value)? _pendingOffer;

    /// <summary>
    /// An online move is still being walked or waits for its turn: the pawns on the screen are not yet where the
    /// server's board has them (the server may be a step ahead of the walk), so no choice is offered from them.
    /// </summary>
    private bool IsBoardSettling => !IsLocalGame && (_walking.Count > 0 || _queuedMoves.Count > 0);

    public void SetMovePawnData(PawnClickData data)
    {
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null || data.Index < 0 || data.Index >= seat.Pawns.Length)
            return;
        if (!IsLocalGame)
        {
            // A move made for the seat (the server's own after a time-out) ends the seat's choice.
            if (_pendingOffer?.Seat == seat)
                _pendingOffer = null;
            ResetEnabledPawn(seat);
            if (IsBoardSettling)
            {
                // Each move starts from where the one before it ended, its cut included.
                _queuedMoves.Enqueue(data);
                return;
            }
        }
        ApplyMove(seat, data);
    }

    private void ApplyMove(LPlayerController seat, PawnClickData data)
    {
        var pawn = seat.Pawns[data.Index];
        // A pawn cut a moment ago may be chosen before its walk home ends; it leaves from its yard slot.
        pawn.Walk.FinishBackNow();
        var path = GetPath(seat.HomePosition);
        if (path == null || path.Count == 0)
            return;
        var target = IsLocalGame ? pawn.Position + data.DiceNumber : data.ToPos;
        if (pawn.IsOnBoard && pawn.Position < path.Count)
            path[pawn.Position].RemovePinToTile(pawn);
        for (var i = 0; i < seat.Pawns.Length; i++)
        {
            var other = seat.Pawns[i];
            if (!ReferenceEquals(other, pawn) && other.IsOnBoard && MathF.Abs(other.ShownScale - other.Scale) > 1e-4f)
                other.SetDefaultScale(other.Scale, 0.1f);
        }
        MovePawn(seat, pawn, pawn.Position + 1, target, path);
    }

    /// <summary>Walks the pawn forward one cell per <see cref="moveDelay"/>; an opening ends on cell 0.</summary>
    public void MovePawn(LPlayerController player, Pawn pawn, int sourcePosition, int targetPosition, List<Cell> path)
    {
        var color = BoardColor.ColorOf((int)player.PlayerColor);
        pawn.Walk.Begin(this, player, path, targetPosition, color);
        if (!IsLocalGame && !_walking.Contains(pawn))
            _walking.Add(pawn);
        if (pawn.Position == -1)
        {
            Services.Play(AUDIO.OPEN_PAWN);
            pawn.Walk.Opening = true;
            pawn.Move(path[0], moveDelay, false, pawn.Walk.OnStep);
            return;
        }
        WalkStep(pawn, sourcePosition);
    }

    private void WalkStep(Pawn pawn, int sourcePosition)
    {
        var walk = pawn.Walk;
        if (walk.Target < sourcePosition || sourcePosition >= walk.Path.Count)
        {
            var last = Math.Min(walk.Target, walk.Path.Count - 1);
            OnMoveDone(walk.Player, pawn, walk.Path[last]);
            return;
        }
        walk.Next = sourcePosition;
        pawn.Move(walk.Path[sourcePosition], moveDelay, true, walk.OnStep);
    }

    /// <summary>A walk step arrived.</summary>
    internal void OnWalkArrived(Pawn pawn)
    {
        var walk = pawn.Walk;
        if (walk.Opening)
        {
            walk.Opening = false;
            var start = walk.Path[0];
            pawn.Position = 0;
            start.Blink(walk.Color);
            pawn.IsSafe = start.isSafe;
            SortPawnOnBoard(pawn);
            OnMoveDone(walk.Player, pawn, start);
            return;
        }
        var cell = walk.Path[walk.Next];
        Services.Play(AUDIO.MOVE_PAWN);
        pawn.Position = walk.Next;
        cell.Blink(walk.Color);
        pawn.IsSafe = cell.isSafe;
        SortPawnOnBoard(pawn);
        WalkStep(pawn, walk.Next + 1);
    }

    public void OnMoveDone(LPlayerController player, Pawn pawn, Cell cell)
    {
        cell.AddPinToTile(pawn);
        if (IsLocalGame)
            ManageActivePawns(pawn, false);
        SortAllPawnOnBoard();
        if (cell.type == CellType.Star)
        {
            Services.Play(AUDIO.SAFE_PLACE);
        }
        else if (cell.type == CellType.WinBox)
        {
            Services.Play(AUDIO.PAWN_AT_WIN_BOX);
            pawn.IsWin = true;
            View.PlayWinBurst(cell, pawn);
        }
        var local = IsLocalGame && Match != null;
        if (local && _move.SeatRank != 0)
        {
            if (CurrentTurn != null)
                CurrentTurn.IsWin = true;
            GameWinRank = _move.SeatRank;
            SetWinRank(player.UserId, GameWinRank);
            player.HideTurn();
        }
        var cuts = local ? MatchCuts() : CutPawns(cell, pawn.UserId);
        if (cuts.Count == 0)
        {
            if (IsLocalGame)
                ScheduleByName(nameof(GetPlayerTurn), NextTurnDelay);
            else
                WalkEnded(pawn);
            return;
        }
        for (var i = 0; i < cuts.Count; i++)
        {
            var cut = cuts[i];
            if (IsLocalGame)
                ManageActivePawns(cut, true);
            var owner = cut.Player;
            var home = GetHomePanel(owner.HomePosition);
            var ownPath = home?.GetPath();
            var slot = home?.GetPawnPosition(cut.id);
            if (ownPath != null && slot.HasValue)
                owner.BitePawn(cut, ownPath, slot.Value, biteDelay);
        }
        if (IsLocalGame)
            ScheduleByName(nameof(GetPlayerTurn), biteDelay);
        else
            WalkEnded(pawn);
    }

    /// <summary>An online move has been walked and its cuts made (a cut pawn on its way home is in its yard for
    /// the rules): the next move starts, or, once the board is settled, the waiting choice is offered.</summary>
    private void WalkEnded(Pawn pawn)
    {
        _walking.Remove(pawn);
        while (_walking.Count == 0 && _queuedMoves.TryDequeue(out var next))
            if (GetPlayer(next.UserId, -1) is { } seat && next.Index >= 0 && next.Index < seat.Pawns.Length)
                ApplyMove(seat, next);
        if (IsBoardSettling || _pendingOffer is not { } offer)
            return;
        _pendingOffer = null;
        FindMoveablePawn(offer.Seat, offer.Value);
    }

    /// <summary>The board is about to be replaced (a snapshot, the players' data): walks and waiting moves end
    /// where they are, and a waiting choice is dropped (the server offers it again).</summary>
    private void DropMovesInFlight(LPlayerController? seat = null)
    {
        for (var i = _walking.Count - 1; i >= 0; i--)
        {
            var pawn = _walking[i];
            if (seat != null && !ReferenceEquals(pawn.Player, seat))
                continue;
            pawn.KillMove();
            _walking.RemoveAt(i);
        }
        if (seat == null)
        {
            _queuedMoves.Clear();
            _pendingOffer = null;
            return;
        }
        var keep = _queuedMoves.Where(m => !string.Equals(m.UserId, seat.UserId, StringComparison.Ordinal)).ToList();
        _queuedMoves.Clear();
        foreach (var m in keep)
            _queuedMoves.Enqueue(m);
        if (_pendingOffer?.Seat == seat)
            _pendingOffer = null;
    }

    /// <summary>The pawns the match state cut with the move that just ended.</summary>
    private List<Pawn> MatchCuts()
    {
        _cutPawns.Clear();
        for (var i = 0; i < _move.CutCount; i++)
        {
            var cut = _move.GetCut(i);
            var owner = GetPlayer(null, cut.Seat);
            if (owner != null)
                _cutPawns.Add(owner.Pawns[cut.PawnId]);
        }
        return _cutPawns;
    }

    /// <summary>The cut test of the rules on the cell's pawn list.</summary>
    private List<Pawn> CutPawns(Cell cell, string? moverUserId) => cell.FindInsecurePawns(moverUserId, _cutPawns);
}
