using System.Numerics;
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Engine.Input;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>Turn flow timing and the extra-roll bookkeeping of the table, seen as the player sees them.</summary>
public class TurnFlowTests
{
    private const float Slack = 0.05f;

    /// <summary>A pass-and-play game in progress (every seat human and active); null positions mean all in the yard.</summary>
    private static TableHarness Table(int[]?[] positions, params int[] dice)
    {
        var players = positions.Length;
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, players, null, null, null, null);
        for (var s = 0; s < seats.Count; s++)
        {
            var pos = positions[s] ?? Yard;
            seats[s].state = PlayerState.ACTIVE;
            for (var p = 0; p < 4; p++)
                seats[s].PawnData[p].Position = pos[p];
        }
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(players), seats);
        h.Table.ScriptedDice = new Queue<int>(dice);
        h.RunToFirstTurn();
        return h;
    }

    private static readonly int[] Yard = [-1, -1, -1, -1];

    [Theory]
    [InlineData(GameMode.CLASSIC, false)]
    [InlineData(GameMode.QUICK, true)]
    [InlineData(GameMode.TWOGOTI, true)]
    public void The_tables_mode_decides_whether_a_pawn_home_ends_the_game(GameMode mode, bool ends)
    {
        // Seat 0 brings its second pawn home; seat 1 is further along than seat 2.
        var positions = new[] { new[] { 56, 53, -1, -1 }, new[] { 30, 5, -1, -1 }, new[] { 12, -1, -1, -1 } };
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, 3, null, null, null, null);
        for (var s = 0; s < seats.Count; s++)
        {
            seats[s].state = PlayerState.ACTIVE;
            for (var p = 0; p < 4; p++)
                seats[s].PawnData[p].Position = positions[s][p];
        }
        var table = OfflineSeats.PassAndPlayTable(3);
        table.gameMode = mode;
        var h = new TableHarness(table, seats);
        h.Table.ScriptedDice = new Queue<int>([3, 2]);
        h.RunToFirstTurn();
        Roll(h);
        h.Run(3 * LGameController.moveDelay + 0.1 + Slack);

        if (ends)
        {
            Assert.NotNull(h.Services.Result);
            Assert.Equal(new[] { (0, 1), (1, 2), (2, 3) }, h.Services.Result!.Select(r => (r.Pos, r.Rank)));
        }
        else
        {
            Assert.Null(h.Services.Result);
            Assert.Same(h.Seat(0), h.TurnSeat); // the pawn home earned another roll
        }
    }

    /// <summary>Presses Space and waits for the roll animation to report.</summary>
    private static void Roll(TableHarness h)
    {
        var seat = h.TurnSeat!;
        Assert.True(seat.Dice.IsInteractable, "the turn's die should accept a tap");
        h.Loop.Input.Trigger(GameAction.Roll);
        Assert.True(seat.Dice.IsRolling);
        Assert.True(h.RunUntil(() => !seat.Dice.IsRolling, 1));
    }

    private static (string Name, float Delay) LastScheduled(TableHarness h) => h.Table.ScheduleRecorder![^1];

    [Fact]
    public void No_move_passes_the_turn_after_half_a_second()
    {
        var h = Table([Yard, null], 5);
        var first = h.TurnSeat!;
        Assert.Equal(0, first.Position);
        Roll(h);

        Assert.Equal(("GetPlayerTurn", 0.5f), LastScheduled(h));
        Assert.DoesNotContain(first.Pawns, p => p.IsEnable);
        h.Run(0.5 - Slack);
        Assert.Same(first, h.TurnSeat);
        h.Run(2 * Slack);
        Assert.Equal(2, h.TurnSeat!.Position);
        Assert.True(h.TurnSeat.Dice.IsInteractable);
        Assert.True(h.Table.GetHomePanel(h.TurnSeat.HomePosition)!.IsBlinking);
        Assert.False(h.Table.GetHomePanel(first.HomePosition)!.IsBlinking);
    }

    [Fact]
    public void Six_offers_all_yard_pawns_a_tap_opens_one_and_the_player_rolls_again()
    {
        var h = Table([Yard, null], 6, 2);
        var me = h.TurnSeat!;
        Roll(h);

        Assert.All(me.Pawns, p => Assert.True(p.IsEnable));
        Assert.All(me.Pawns, p => Assert.True(p.Ring.IsShown));
        Assert.True(h.Table.IsPlayerGet6);
        Assert.False(me.Pawns[0].IsPulsing); // yard pawns are offered without the pulse
        // The ring turns by -45 degrees on every fixed tick while it is shown.
        var ring = me.Pawns[0].Ring.Node;
        var (angle, ticks) = (ring.Rotation, h.Loop.Time.FixedTickCount);
        h.Step(6);
        Assert.Equal(-45f * (h.Loop.Time.FixedTickCount - ticks), ring.Rotation - angle, 2);

        // Tap the third pawn where it stands on its yard slot, as a player would.
        var chosen = me.Pawns[2];
        Assert.True(h.Loop.Input.Tap(chosen.Node));
        Assert.DoesNotContain(me.Pawns, p => p.IsEnable);
        Assert.Contains(AUDIO.OPEN_PAWN, h.Services.Played);

        var start = h.Table.GetPath(me.HomePosition)![0];
        h.Run(LGameController.moveDelay + Slack);
        Assert.Equal(0, chosen.Position);
        Assert.Equal(start.id, chosen.CellId);
        Assert.Contains(chosen, start.PawnList);
        Assert.Equal(("GetPlayerTurn", 0.1f), LastScheduled(h));

        h.Run(0.1 + Slack);
        Assert.Same(me, h.TurnSeat);
        Assert.Equal(1, h.Table.Player6Count); // the six still counts toward three in a row
        Assert.True(me.Dice.IsInteractable);
    }

    [Fact]
    public void Tap_on_a_stack_reaches_the_offered_pawn_under_a_pawn_that_is_not_offered()
    {
        // Seat 2's pawn shares seat 0's start cell (safe), arriving after seat 0's, so it is drawn on top.
        var shared = TheirIndexOf(cornerOfMover: 0, moverIndex: 0, victimCorner: 2);
        var h = Table([[0, -1, -1, -1], [shared, -1, -1, -1]], 6);
        var mine = h.Seat(0).Pawns[0];
        var theirs = h.Seat(2).Pawns[0];
        h.Run(1.1);
        Roll(h);
        Assert.True(mine.IsEnable);
        Assert.False(theirs.IsEnable);
        var point = mine.Node.WorldCenter;
        Assert.True(theirs.DrawRank > mine.DrawRank);
        Assert.True(theirs.Node.ContainsCanvasPoint(point));

        h.Loop.Input.Tap(point);
        Assert.True(mine.IsMoving);
        Assert.DoesNotContain(h.Seat(0).Pawns, p => p.IsEnable);
    }

    [Fact]
    public void Third_six_in_a_row_is_not_played_and_the_turn_passes()
    {
        var h = Table([Yard, null], 6, 6, 6);
        var me = h.TurnSeat!;
        // First six: all four offered, key 1 opens pawn 0. Second six: pawn 0 and the yard pawns are offered,
        // key 2 picks the second of them in pawn order, which opens pawn 1.
        for (var roll = 1; roll <= 2; roll++)
        {
            Roll(h);
            Assert.Equal(roll, h.Table.Player6Count);
            h.Loop.Input.Trigger(roll == 1 ? GameAction.ChoosePawn1 : GameAction.ChoosePawn2);
            Assert.True(h.RunUntil(() => h.TurnSeat == me && me.Dice.IsInteractable, 3));
        }
        Assert.Equal(2, me.Pawns.Count(p => p.IsOnBoard));

        Roll(h);
        Assert.Equal(3, h.Table.Player6Count);
        Assert.DoesNotContain(me.Pawns, p => p.IsEnable);
        Assert.Equal(("GetPlayerTurn", 0.5f), LastScheduled(h));
        h.Run(0.5 + Slack);
        Assert.Equal(2, h.TurnSeat!.Position);
        Assert.Equal(0, h.Table.Player6Count);
        Assert.False(h.Table.IsPlayerGet6);
        Assert.Equal(2, me.Pawns.Count(p => p.IsOnBoard));
    }

    [Fact]
    public void Six_step_move_hops_every_cell_blinks_each_and_lands_only_on_the_last()
    {
        var h = Table([[10, -1, -1, -1], null], 6);
        var me = h.TurnSeat!;
        var pawn = me.Pawns[0];
        var path = h.Table.GetPath(me.HomePosition)!;
        Roll(h);
        // Six with one pawn out and three in the yard: several candidates, so they are offered.
        Assert.All(me.Pawns, p => Assert.True(p.IsEnable));
        Assert.True(pawn.IsPulsing);
        h.Loop.Input.Trigger(GameAction.ChoosePawn1);
        Assert.DoesNotContain(path[10].PawnList, p => p == pawn);

        h.Run(LGameController.moveDelay / 2);
        Assert.InRange(pawn.ShownScale, 1.4f, 1.5f); // half-way through the first hop
        var red = BoardColor.ColorOf(BoardColor.Red);
        for (var step = 1; step <= 5; step++)
        {
            h.Run(LGameController.moveDelay);
            Assert.Equal(10 + step, pawn.Position);
            Assert.DoesNotContain(pawn, path[10 + step].PawnList);
            Assert.True(path[10 + step].TrailMarker.IsShown); // each reached cell blinks in the mover's colour
            Assert.Equal(red, path[10 + step].TrailMarker.Color);
        }
        h.Run(LGameController.moveDelay / 2 + Slack);
        Assert.Equal(16, pawn.Position);
        Assert.Contains(pawn, path[16].PawnList);
        Assert.True(path[16].TrailMarker.IsShown);
        Assert.False(path[17].TrailMarker.IsShown);
        Assert.False(path[11].TrailMarker.IsShown); // the first dot has faded by now
        Assert.Equal(path[16].Center, pawn.Node.Position);
        Assert.Equal(6, h.Services.Played.Count(a => a == AUDIO.MOVE_PAWN));
    }

    [Fact]
    public void Cut_pawn_walks_back_in_a_third_of_a_second_then_flies_home_and_the_cutter_rolls_again()
    {
        // Seat 0's pawn at 10 rolls 3 onto 13's neighbour: seat 2's lone pawn sits on the shared cell of seat 0's index 12.
        var victimIndex = TheirIndexOf(cornerOfMover: 0, moverIndex: 12, victimCorner: 2);
        var h = Table([[9, 56, 56, 56], [victimIndex, -1, -1, -1]], 3);
        var me = h.TurnSeat!;
        var them = h.Seat(2);
        var victim = them.Pawns[0];
        var theirPath = h.Table.GetPath(them.HomePosition)!;
        Roll(h);
        h.Run(3 * LGameController.moveDelay + 2 * TableHarness.Frame);

        Assert.Contains(AUDIO.BITE_PAWN, h.Services.Played);
        Assert.True(h.Table.IsPlayerBite);
        Assert.Equal(("GetPlayerTurn", 0.3f), LastScheduled(h));
        Assert.DoesNotContain(victim, theirPath[victimIndex].PawnList);
        Assert.Equal(victimIndex, victim.Position); // keeps its place until it is home

        h.Run(0.3);
        Assert.Same(me, h.TurnSeat); // the cut earned another roll
        Assert.Equal(theirPath[0].Center, victim.Node.Position);
        h.Run(0.1 + 0.35 + Slack);
        Assert.Equal(-1, victim.Position);
        Assert.Equal(h.Table.GetHomePanel(them.HomePosition)!.pawnPositions[0], victim.Node.Position);
        Assert.Equal(1f, victim.ShownScale);
        Assert.DoesNotContain(victim, h.Table.GameActivePawns);
    }

    private static int TheirIndexOf(int cornerOfMover, int moverIndex, int victimCorner)
    {
        var cell = Ludo.Rules.BoardLayout.GetCell(cornerOfMover, moverIndex);
        return Ludo.Rules.BoardLayout.IndexOfCell(victimCorner, cell.Id);
    }

    [Fact]
    public void Win_box_arrival_gives_one_extra_roll_then_the_turn_passes()
    {
        var h = Table([[53, 56, 56, -1], [20, -1, -1, -1]], 3, 1, 4);
        var me = h.TurnSeat!;
        Roll(h);
        h.Run(3 * LGameController.moveDelay + 2 * TableHarness.Frame);
        Assert.True(me.Pawns[0].IsWin);
        Assert.Contains(AUDIO.PAWN_AT_WIN_BOX, h.Services.Played);
        Assert.True(h.Table.IsPlayerPawnInWinBox);
        var burst = h.Table.View.WinBurst.Node;
        Assert.True(burst.Active); // the burst plays on the win box, grows and fades, then hides
        Assert.Equal(h.Table.GetPath(me.HomePosition)![56].Center, burst.Position);
        Assert.InRange(burst.Scale.X, 0.3f, 0.6f);

        h.Run(0.1 + Slack);
        Assert.Same(me, h.TurnSeat);
        Assert.False(h.Table.IsPlayerPawnInWinBox);
        h.Run(0.6);
        Assert.False(burst.Active);

        Roll(h); // a 1 with only the yard pawn left to move: nothing to play
        h.Run(0.5 + Slack);
        Assert.Equal(2, h.TurnSeat!.Position);
    }

    [Fact]
    public void Two_candidates_on_one_cell_move_the_first_without_asking()
    {
        var h = Table([[20, 20, -1, -1], null], 2);
        var me = h.TurnSeat!;
        Roll(h);
        Assert.DoesNotContain(me.Pawns, p => p.IsEnable);
        h.Run(2 * LGameController.moveDelay + Slack);
        Assert.Equal(22, me.Pawns[0].Position);
        Assert.Equal(20, me.Pawns[1].Position);
        Assert.Equal(1f, me.Pawns[1].ShownScale, 3); // alone again on its cell
    }

    [Fact]
    public void Three_pawns_sharing_a_cell_are_spread_at_half_scale()
    {
        var h = Table([[20, 20, 20, -1], null]);
        var me = h.Seat(0);
        var cell = h.Table.GetPath(me.HomePosition)![20];
        h.Run(0.2);
        Assert.Equal(3, cell.PawnList.Count);
        var xs = new HashSet<float>();
        foreach (var p in me.Pawns.Take(3))
        {
            Assert.Equal(0.5f, p.Scale, 4);
            Assert.Equal(0.5f, p.ShownScale, 3);
            xs.Add(cell.IsVertical ? p.Node.Position.Y : p.Node.Position.X);
        }
        Assert.Equal(3, xs.Count);
        // Draw order (re-ranked 1 s after seating): later arrivals on a cell are drawn over earlier ones,
        // and a pawn on a cell lower on the screen over one higher up.
        h.Run(1);
        var onCell = me.Pawns.Take(3).OrderBy(p => p.SortIndexOnCell).Select(p => p.DrawRank).ToList();
        Assert.Equal(onCell.OrderBy(r => r), onCell);
        Assert.Equal(Enumerable.Range(0, 3), onCell);
    }

    [Fact]
    public void Pawns_lower_on_the_board_are_drawn_over_pawns_above_them()
    {
        var h = Table([[2, -1, -1, -1], [2, -1, -1, -1]]);
        h.Run(1.1);
        var mine = h.Seat(0).Pawns[0];   // bottom-left start column
        var theirs = h.Seat(2).Pawns[0]; // top-right start column
        Assert.True(mine.Node.Position.Y > theirs.Node.Position.Y);
        Assert.True(mine.DrawRank > theirs.DrawRank);
    }

    [Fact]
    public void Computer_seat_rolls_by_itself_half_a_second_after_its_turn()
    {
        var seats = OfflineSeats.VsComputer(TableHarness.Me, 2);
        var h = new TableHarness(OfflineSeats.VsComputerTable(2, PinColor.red), seats);
        h.Table.ScriptedDice = new Queue<int>([4, 4]);
        h.RunToFirstTurn();
        Roll(h);
        h.Run(0.5 + Slack);
        var bot = h.TurnSeat!;
        Assert.True(bot.IsBot);
        Assert.False(bot.Dice.IsInteractable);
        Assert.False(bot.IsHandShown);
        h.Run(0.5 - 2 * Slack);
        Assert.False(bot.Dice.IsRolling);
        h.Run(2 * Slack);
        Assert.True(bot.Dice.IsRolling || bot.Dice.ShownSprite == GameSprites.DiceFaces[4]);
    }

    [Fact]
    public void Turn_display_pulses_the_panel_and_shows_the_hand_on_a_human_turn()
    {
        var h = Table([Yard, null]);
        var me = h.TurnSeat!;
        Assert.True(me.IsTurnPulsing);
        Assert.True(me.IsHandShown);
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            h.Step();
            scales.Add(me.TurnPanel.Node.Scale.X);
        }
        Assert.InRange(scales.Max(), 1.38f, 1.5f); // overshooting ease reaches past 1.4 near the end
        Assert.Contains(scales.Skip(40), s => s < 1.2f); // restarted from 1 after 0.7 s
        Roll(h);
        Assert.False(me.IsHandShown);
    }

    [Fact]
    public void Corner_of_the_turn_blinks_from_half_to_nothing_every_seven_tenths()
    {
        var h = Table([Yard, null]);
        var home = h.Table.GetHomePanel(h.TurnSeat!.HomePosition)!;
        var other = h.Table.GetHomePanel(2)!;
        var seen = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            h.Step();
            seen.Add(home.Highlight.Node.Opacity);
            Assert.Equal(0f, other.Highlight.Node.Opacity);
        }
        Assert.All(seen, o => Assert.InRange(o, 0f, 0.5f));
        var restarts = Enumerable.Range(1, seen.Count - 1).Where(i => seen[i] > seen[i - 1]).ToList();
        Assert.Equal(2, restarts.Count);
        Assert.InRange(restarts[1] - restarts[0], 41, 43); // 0.7 s at 60 frames per second
        Assert.InRange(seen[restarts[1] - 1], 0f, 0.02f);  // faded out just before it jumps back
        Assert.InRange(seen[restarts[1]], 0.48f, 0.5f);
    }
}
