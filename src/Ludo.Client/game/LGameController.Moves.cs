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

    private readonly int[] _candidateIndices = new int[4];
    private readonly int[] _opponentIndices = new int[ComputerOpponent.MaxOpponents + 4];

    // ---- rules bridge ----

    /// <summary>The local generator's value for a player (1..6), from the player's statistics record.</summary>
    public int GetDiceValue(string? userId)
    {
        if (ScriptedDice is { Count: > 0 })
            return ScriptedDice.Dequeue();
        var seat = GetPlayer(userId, -1);
        var value = seat != null
            ? Generator.GetDiceValue(userId ?? "", new ReadOnlySpan<Pawn>(seat.Pawns))
            : Generator.GetDiceValue(userId ?? "", 0);
        return value;
    }

    /// <summary>A dice value as its in-memory letter string.</summary>
    public string EncodeDice(int value) => DNumber.GetNumberAsEncy(value, LetterRandom);

    private static void MoveablePawns(LPlayerController player, int diceNumber, List<Pawn> into)
    {
        into.Clear();
        Span<int> idx = stackalloc int[4];
        var n = MoveRules.FindMoveablePawn(new ReadOnlySpan<Pawn>(player.Pawns), diceNumber, idx);
        for (var i = 0; i < n; i++)
            into.Add(player.Pawns[idx[i]]);
    }

    // ---- computer seats ----

    /// <summary>Plays one roll for a computer seat with the fixed priority list of the rules.</summary>
    public void PlayAIMove(LPlayerController player, int diceNumber)
    {
        CollectCandidates(player, diceNumber);
        if (Log.IsOn(LogLevel.Debug))
            LogStep("FindMoveablePawn Data \n" + DescribeCandidates());
        if (_candidates.Count == 0)
        {
            if (diceNumber == 6)
                IsPlayerGet6 = false;
            ShowPassedTurn(player, thirdSix: false);
            ScheduleByName(nameof(GetPlayerTurn), NoMoveDelay);
            return;
        }
        var pawns = new ReadOnlySpan<Pawn>(player.Pawns);
        var nc = 0;
        for (var i = 0; i < _candidates.Count; i++)
            _candidateIndices[nc++] = _candidates[i].id;
        var opponents = ComputerOpponent.GetOpponentIndices(CollectionsMarshal.AsSpan(GameActivePawns),
            _candidates[0].UserId ?? "", player.HomePosition, _opponentIndices);
        var chosen = ComputerOpponent.PlayAIMove(pawns, new ReadOnlySpan<int>(_candidateIndices, 0, nc), diceNumber,
            new ReadOnlySpan<int>(_opponentIndices, 0, opponents));
        if (chosen < 0)
            chosen = _candidates[0].id;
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

    public void SetMovePawnData(PawnClickData data)
    {
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null || data.Index < 0 || data.Index >= seat.Pawns.Length)
            return;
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
        var color = Color.FromHex(BoardColor.Of((int)player.PlayerColor));
        pawn.Walk.Begin(this, player, path, targetPosition, color);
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
            IsPlayerPawnInWinBox = true;
            pawn.IsWin = true;
            View.PlayWinBurst(cell, pawn);
        }
        if (IsLocalGame && player.HasAllPawnsFinished())
        {
            if (CurrentTurn != null)
                CurrentTurn.IsWin = true;
            GameWinRank++;
            SetWinRank(player.UserId, GameWinRank);
            player.HideTurn();
        }
        var cuts = CutPawns(cell, pawn.UserId);
        if (cuts.Count == 0)
        {
            if (IsLocalGame)
                ScheduleByName(nameof(GetPlayerTurn), NextTurnDelay);
            return;
        }
        for (var i = 0; i < cuts.Count; i++)
        {
            var cut = cuts[i];
            if (IsLocalGame)
                ManageActivePawns(cut, true);
            IsPlayerBite = true;
            var owner = cut.Player;
            var home = GetHomePanel(owner.HomePosition);
            var ownPath = home?.GetPath();
            var slot = home?.GetPawnPosition(cut.id);
            if (ownPath != null && slot.HasValue)
                owner.BitePawn(cut, ownPath, slot.Value, biteDelay);
        }
        if (IsLocalGame)
            ScheduleByName(nameof(GetPlayerTurn), biteDelay);
    }

    /// <summary>The cut test of the rules on the cell's pawn list.</summary>
    private List<Pawn> CutPawns(Cell cell, string? moverUserId) => cell.FindInsecurePawns(moverUserId, _cutPawns);
}
