/*
 * Replays seeded games with plain lists and objects and demands the same event log and ranks as
 * GameSimulator. PlayLikeTheTable runs a whole game turn by turn: pick the seat, roll, find
 * candidates, choose a pawn, move it, then settle finishes and cuts. It writes its log in the same
 * text format as Recorder, which listens to the simulator, so the two can be compared line by
 * line. Both sides start from the same seed, and the order of steps inside a turn decides the
 * order of log lines.
 */
using System.Runtime.InteropServices;

namespace Ludo.Rules.Tests;

/// <summary>
/// Plays the same seeded games a second way, the way the game table does: class pawns, a pawn list per cell,
/// the list of pawns on the board, opponent indices from cell ids, and the list forms of the turn order and
/// choosers. The simulator's shortcuts (bit sets, counters, index lists) must not change a single roll or move.
/// </summary>
public class ReferenceGameTests
{
    /// <summary>
    /// Starts in the yard: position and cell are -1 and IsSafe is true, the same values a cut puts
    /// back.
    /// </summary>
    private sealed class TablePawn(string userId, int id) : IPawn
    {
        public int Id { get; } = id;
        public string UserId { get; } = userId;
        public int Position { get; set; } = -1;
        public int CellId { get; set; } = -1;
        public bool IsWin { get; set; }
        public bool IsSafe { get; set; } = true;
        public int SortIndexOnCell { get; set; }
        public int SortIndexOnBoard { get; set; }
    }

    private sealed class Recorder : ISimulationObserver
    {
        public List<string> Log { get; } = [];
        public void OnRoll(int seat, int diceNumber) => Log.Add($"r{seat}:{diceNumber}");
        public void OnMove(int seat, int pawnId, int from, int to) => Log.Add($"m{seat}.{pawnId}:{from}>{to}");
        public void OnCut(int seat, int pawnId, int position) => Log.Add($"x{seat}.{pawnId}@{position}");
        public void OnFinish(int seat, int rank) => Log.Add($"f{seat}={rank}");
    }

    private static (List<string> Log, int[] Ranks) PlayLikeTheTable(int[] seats, ulong seed)
    {
        var dice = new DiceGenerator(new SeededRandom(seed));
        // Maps a user id back to its seat, because a victim found on a cell knows only its owner's
        // id while the log names seats.
        var seatOf = seats.ToDictionary(GameSimulator.UserIdOf);
        var pawns = seats.ToDictionary(s => s, s => Enumerable.Range(0, 4).Select(i => new TablePawn(GameSimulator.UserIdOf(s), i)).ToArray());
        var cells = BoardLayout.Cells.Select(c => new CellPawnList<TablePawn>(c)).ToArray();
        var gameActivePawns = new List<TablePawn>();
        var turns = new List<int>();
        var finished = new bool[4];
        var ranks = new int[4];
        var gameWinRank = 0;
        var flags = new TurnFlags();
        var current = -1;
        var log = new List<string>();
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns. Four candidates cover one seat's pawns and sixteen opponents cover every
        // pawn on the board.
        Span<int> candidates = stackalloc int[4];
        Span<int> opponents = stackalloc int[16];

        // The game ends when one seat is left unfinished, so four seats stop at the third finish.
        while (finished.Count(f => f) < seats.Length - 1)
        {
            if (current < 0)
            {
                current = TurnOrder.GetDefaultTurnList(turns, seats);
            }
            else if (!flags.NextTurnIsSamePlayer(finished[current]))
            {
                // Reached only when the flags grant no further roll; otherwise current stays as it
                // is.
                current = TurnOrder.ManageTurnList(turns, current, s => finished[s]);
            }
            var userId = GameSimulator.UserIdOf(current);
            var mine = pawns[current];

            var value = dice.GetDiceValue<TablePawn>(userId, mine);
            log.Add($"r{current}:{value}");
            if (flags.OnDiceRolled(value) == RollOutcome.ThirdSix)
            {
                // The third six is logged but not played. The flags are asked about the next turn
                // at the top of the loop.
                continue;
            }
            flags.OnFindMoveablePawn(value);
            var n = MoveRules.FindMoveablePawn<TablePawn>(mine, value, candidates);
            if (n == 0)
            {
                flags.OnNoMove();
                continue;
            }
            // The span looks straight into the list's storage, so it has to be used up before
            // pawns are removed or added below.
            var k = ComputerOpponent.GetOpponentIndices<TablePawn>(CollectionsMarshal.AsSpan(gameActivePawns), userId, current, opponents);
            var pawn = mine[ComputerOpponent.PlayAIMove<TablePawn>(mine, candidates[..n], value, opponents[..k])];

            var from = pawn.Position;
            if (from >= 0)
            {
                // Must run while CellId still names the old cell; the assignment below overwrites
                // it. A pawn leaving the yard has no cell to leave.
                cells[pawn.CellId].RemovePinToTile(pawn);
            }
            var cell = BoardLayout.GetCell(current, MoveRules.TargetPosition(from, value));
            (pawn.Position, pawn.CellId, pawn.IsSafe, pawn.SortIndexOnBoard) = (BoardLayout.IndexOfCell(current, cell.Id), cell.Id, cell.IsSafe, cell.SortIndex);
            log.Add($"m{current}.{pawn.Id}:{from}>{pawn.Position}");

            pawn.SortIndexOnCell = cells[cell.Id].AddPinToTile(pawn);
            // Removing and adding again puts the pawn at the end of the list, so the list runs
            // from least to most recently moved.
            gameActivePawns.RemoveAll(p => p.UserId == pawn.UserId && p.Id == pawn.Id);
            gameActivePawns.Add(pawn);
            if (cell.Type == CellType.WinBox)
            {
                flags.IsPlayerPawnInWinBox = true;
                // Set before AllFinished is asked, so that the pawn that has just arrived is
                // counted.
                pawn.IsWin = true;
                if (MoveRules.AllFinished<TablePawn>(mine))
                {
                    finished[current] = true;
                    ranks[current] = ++gameWinRank;
                    log.Add($"f{current}={gameWinRank}");
                }
            }
            foreach (var victim in cells[cell.Id].FindInsecurePawns(userId))
            {
                gameActivePawns.Remove(victim);
                flags.IsPlayerBite = true;
                // Position and CellId are still needed for the log and the cell removal, so the
                // reset to yard values comes last.
                log.Add($"x{seatOf[victim.UserId]}.{victim.Id}@{victim.Position}");
                cells[victim.CellId].RemovePinToTile(victim);
                (victim.Position, victim.CellId, victim.IsSafe, victim.SortIndexOnCell, victim.SortIndexOnBoard) = (-1, -1, true, 0, 0);
            }
        }
        foreach (var seat in seats)
        {
            // The seat that never finished still holds 0 and receives the number of seats as its
            // rank.
            ranks[seat] = Ranking.ResultRank(ranks[seat], seats.Length);
        }
        return (log, ranks);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 2 })]
    [InlineData(new[] { 0, 1, 2 })]
    public void Simulator_plays_exactly_the_tables_game(int[] seats)
    {
        var recorder = new Recorder();
        // One simulator plays all forty seeds, so state left over from an earlier game would show
        // up as a difference.
        var sim = new GameSimulator(seats) { Observer = recorder };
        for (ulong seed = 0; seed < 40; seed++)
        {
            recorder.Log.Clear();
            Assert.True(sim.Play(seed));

            var (log, ranks) = PlayLikeTheTable(seats, seed);

            Assert.Equal(log, recorder.Log);
            Assert.Equal(ranks, sim.Ranks.ToArray());
        }
    }
}
