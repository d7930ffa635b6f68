/*
 * Drives a pass-and-play table through a headless harness and checks what it draws against the
 * state set up. Each test calls Table, which writes pawn positions, queues dice values and runs to
 * the first turn; Roll or a direct input trigger then acts for the seat in turn, h.Run moves the
 * harness's clock on, and the assertions read the shown state. Positions count along a seat's own
 * path: -1 is the yard and 56 is home. Timing matters, since effects are checked both while they
 * show and after they should have ended.
 */
using System.Numerics;
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Engine.Input;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>What the table shows at the moments of play: finished pawns, stacks, the die, cuts and passed turns.</summary>
public class MomentsOfPlayTests
{
    /// <summary>
    /// One array serves every seat in the yard; Table only reads it, copying the values into the
    /// pawns. A test that wrote to it would disturb the others.
    /// </summary>
    private static readonly int[] Yard = [-1, -1, -1, -1];

    /// <summary>A pass-and-play game in progress; null positions mean all in the yard.</summary>
    private static TableHarness Table(int[]?[] positions, params int[] dice)
    {
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, positions.Length, null, null, null, null);
        // Seats are filled before the harness is built, so the table starts from these positions.
        // A non-null entry needs four values, one per pawn.
        for (var s = 0; s < seats.Count; s++)
        {
            seats[s].state = PlayerState.ACTIVE;
            for (var p = 0; p < 4; p++)
                seats[s].PawnData[p].Position = (positions[s] ?? Yard)[p];
        }
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(positions.Length), seats);
        // The dice are queued before the first turn so that the first roll already draws from
        // them, in the order given.
        h.Table.ScriptedDice = new Queue<int>(dice);
        h.RunToFirstTurn();
        return h;
    }

    private static void Roll(TableHarness h)
    {
        // The seat is held here because the turn can pass once the roll ends; the wait must watch
        // the die that was rolled, not that of the next seat. On return only the die has stopped,
        // so callers run on to see the move.
        var seat = h.TurnSeat!;
        h.Loop.Input.Trigger(GameAction.Roll);
        Assert.True(h.RunUntil(() => !seat.Dice.IsRolling, 1));
    }

    /// <summary>
    /// Path 0 is enough to reach the box: finished pawns of different seats share this one cell.
    /// </summary>
    private static Cell WinBox(TableHarness h) => h.Table.GetPath(0)![LGameController.TotalPosition];

    [Fact]
    public void Finished_pawns_stand_per_colour_in_their_own_triangle_readable_and_counted_on_the_seat_card()
    {
        // two seats with pawns home: seat 0 three, seat 2 one; the rest of their pawns elsewhere
        var h = Table([[56, 56, 56, 10], [56, -1, -1, -1], [-1, -1, -1, -1], [-1, -1, -1, -1]]);
        h.Run(0.3);
        var box = WinBox(h);
        Assert.Equal(4, box.PawnList.Count);
        var sides = box.WinBoxSides!;
        var byCorner = box.PawnList.GroupBy(p => p.Player.HomePosition).ToDictionary(g => g.Key, g => g.ToList());
        // Sorting the counts keeps the check free of the order in which the corners were grouped.
        Assert.Equal([3, 1], byCorner.Values.Select(v => v.Count).OrderDescending());
        foreach (var (corner, pawns) in byCorner)
        {
            // The offset from the centre is split into a part along the side's direction and a
            // part across it. With direction (0, 1), an offset of (5, 12) gives along 12 and
            // across 5, so it lies inside; (12, 5) would not.
            foreach (var p in pawns)
            {
                var d = p.Node.Position - box.Center;
                // inside the triangle towards this corner's side: further along the side's direction than across it
                var along = Vector2.Dot(d, sides[corner]);
                var across = MathF.Abs(Vector2.Dot(d, new Vector2(-sides[corner].Y, sides[corner].X)));
                Assert.True(along > across && along < 1.5f * BoardGeometry.CellPixels, $"corner {corner}: {d} is outside its triangle");
                // readable at the default window (scale 0.625): at least 14 px wide on screen, not the 5 px of before
                Assert.True(44 * p.ShownScale * 0.625f >= 14f, $"finished pawn drawn {44 * p.ShownScale * 0.625f:0.0} px wide");
            }
            // pawns of one corner do not cover each other
            var xs = pawns.Select(p => p.Node.Position).ToList();
            // Compares each pair once: three pawns give three pairs, a single pawn none.
            for (var i = 0; i < xs.Count; i++)
                for (var j = i + 1; j < xs.Count; j++)
                    Assert.True(Vector2.Distance(xs[i], xs[j]) >= 0.4f * BoardGeometry.CellPixels);
        }
        Assert.Equal(4, sides.Select(s => (s.X, s.Y)).Distinct().Count());
        Assert.Equal(3, h.Seat(0).ShownHomeCount);
        Assert.Equal(1, h.Seat(1).ShownHomeCount);
        Assert.Equal("3/4", h.Find("TxtHomeCount_0").GetComponent<Ludo.Engine.Controls.Label>()!.Text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_stack_of_one_colour_shows_its_count_once_and_a_pawn_leaving_updates_it(int stacked)
    {
        var positions = new[] { -1, -1, -1, -1 };
        for (var i = 0; i < stacked; i++) positions[i] = 20;
        // At most three pawns are stacked, so pawn 3 can stand alone as the one that must show no
        // count.
        positions[3] = 5;
        var h = Table([positions, null], 1);
        h.Run(0.3);
        var me = h.Seat(0);
        // Comparing the whole filtered list proves that exactly one pawn of the stack carries the
        // number.
        Assert.Equal([stacked], me.Pawns.Select(p => p.ShownStackCount).Where(c => c > 0));
        Assert.Equal(0, me.Pawns[3].ShownStackCount);
        // a 1 moves pawn 0 off the stack (the first candidate of a stack moves without asking)
        Roll(h);
        h.Loop.Input.Trigger(GameAction.ChoosePawn1);
        h.Run(LGameController.moveDelay * 2 + 0.1);
        var counts = me.Pawns.Select(p => p.ShownStackCount).Where(c => c > 0).ToList();
        // From three pawns, two remain and show 2; from two, one remains, and a lone pawn shows
        // nothing.
        Assert.Equal(stacked - 1 >= 2 ? [stacked - 1] : [], counts);
    }

    [Fact]
    public void A_lone_pawn_and_pawns_of_two_colours_on_a_cell_show_no_count()
    {
        // seat 0 index 0 is the start (safe) cell; seat 2 reaches the same cell at its index 26
        var shared = Ludo.Rules.BoardLayout.IndexOfCell(2, Ludo.Rules.BoardLayout.GetCell(0, 0).Id);
        var h = Table([[0, -1, -1, -1], [shared, -1, -1, -1]]);
        h.Run(0.3);
        // Makes sure both pawns really share the cell; otherwise the zero counts below would prove
        // nothing about mixed colours.
        Assert.Equal(2, h.Table.GetPath(0)![0].PawnList.Count);
        Assert.All(h.Table.AllPawns, p => Assert.Equal(0, p.ShownStackCount));
    }

    [Fact]
    public void The_die_shows_a_face_before_the_first_roll_tumbles_in_between_frames_and_keeps_its_time()
    {
        var h = Table([Yard, null], 6);
        var me = h.TurnSeat!;
        Assert.Equal(GameSprites.DiceFaces[0], me.Dice.ShownSprite);
        h.Loop.Input.Trigger(GameAction.Roll);
        var angles = new List<float>();
        var started = h.Now;
        // The one-second limit ends the loop if the die never stops, and the range check below
        // then fails. A roll that had not begun at the trigger would fail it too, with a time of
        // 0.
        while (me.Dice.IsRolling && h.Now - started < 1)
        {
            angles.Add(me.Dice.Node.Rotation);
            h.Step();
        }
        var took = h.Now - started;
        // 14 frame pictures of at least 0.01 s each, one per drawn frame at most: the roll's time is unchanged
        Assert.InRange(took, 0.14, 15 * TableHarness.Frame + 1e-6);
        Assert.True(angles.Distinct().Count() >= 3, "the die should turn between its frame pictures: " + string.Join(", ", angles));
        // The tumble must leave no leftover turn or offset once the final face is shown.
        Assert.Equal(0f, me.Dice.Node.Rotation);
        Assert.Equal(Vector2.Zero, me.Dice.Node.Position);
        Assert.Equal(GameSprites.DiceFaces[6], me.Dice.ShownSprite);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void A_six_lights_the_glow_behind_the_die_for_a_moment(int value, bool glows)
    {
        var h = Table([Yard, null], value);
        var me = h.TurnSeat!;
        Roll(h);
        Assert.Equal(glows, me.Dice.IsGlowing);
        // The glow node is looked up by the last character of the die's seat node name; for a 5
        // the lookup must find nothing.
        Assert.Equal(glows, h.Loop.Canvas.FindShown("DiceGlow_" + me.Node.Name[^1]) != null);
        h.Run(DiceController.GlowTime + 0.1);
        Assert.False(me.Dice.IsGlowing);
    }

    [Fact]
    public void Only_the_die_of_the_seat_whose_turn_it_is_stands_out()
    {
        // A 5 brings no pawn out of a full yard, so each of the two rolls passes the turn without
        // a move.
        var h = Table([Yard, null, null, null], 5, 5);
        for (var turn = 0; turn < 2; turn++)
        {
            var current = h.TurnSeat!;
            var standing = h.Table.GamePlayers.Where(s => s.IsPlayer && s.IsDieStandingOut).ToList();
            Assert.Equal([current], standing);
            Roll(h);
            h.Run(LGameController.NoMoveDelay + 0.1);
            Assert.NotSame(current, h.TurnSeat);
        }
    }

    [Fact]
    public void A_cut_bursts_where_it_happened_and_the_cut_pawn_is_thrown_home_on_a_curve()
    {
        var cell = Ludo.Rules.BoardLayout.GetCell(0, 12);
        // The same cell has a different index on each seat's path, so seat 0's index 12 is
        // translated into seat 2's.
        var victimIndex = Ludo.Rules.BoardLayout.IndexOfCell(2, cell.Id);
        // 9 + 3 = 12 lands on the victim. The other three pawns are home, leaving one candidate,
        // which moves without a choice being triggered.
        var h = Table([[9, 56, 56, 56], [victimIndex, -1, -1, -1]], 3);
        var victim = h.Seat(2).Pawns[0];
        Roll(h);
        // Three steps plus two frames stops just after the cut, while the burst is still showing.
        h.Run(3 * LGameController.moveDelay + 2 * TableHarness.Frame);
        var fx = h.Table.View.Effects;
        Assert.True(fx.Playing > 0);
        var burst = h.Loop.Canvas.FindShown("Burst");
        Assert.NotNull(burst);
        Assert.True(Vector2.Distance(burst!.Position, h.Table.GetPath(0)![12].Center) < BoardGeometry.CellPixels);

        // after the walk back (0.3 s) it flies 0.35 s after 0.1 s: mid-flight it is off the straight line, and larger
        h.Run(0.3 + 0.1);
        // The flight begins at the victim's start cell, where the walk back ends, not at the cell
        // of the cut.
        var from = h.Table.GetPath(2)![0].Center;
        var to = h.Table.GetHomePanel(h.Seat(2).HomePosition)!.pawnPositions[0];
        // Half of the 0.35 s flight, where the curve should be well away from the straight line.
        h.Run(0.175);
        var p = victim.Node.Position;
        var line = Vector2.Normalize(to - from);
        // Distance from the line, measured along its unit normal: with the line along (1, 0), a
        // pawn at (50, 30) from the start is 30 off it, and a flight of 100 would need more than
        // 20.
        var off = MathF.Abs(Vector2.Dot(p - from, new Vector2(-line.Y, line.X)));
        Assert.True(off > 0.2f * Vector2.Distance(from, to), $"mid-flight {off:0} px off the line");
        Assert.True(victim.ShownScale > 1.3f);
        h.Run(0.3);
        Assert.Equal(to, victim.Node.Position);
        Assert.Equal(1f, victim.ShownScale);
    }

    [Fact]
    public void A_turn_that_passes_says_so_over_the_seats_yard()
    {
        var h = Table([Yard, null], 5);
        var me = h.TurnSeat!;
        Roll(h);
        // Checked straight after the roll, because the message is gone once MessageTime has
        // passed.
        Assert.Contains(me.NoMoveText, h.Table.View.Effects.ShownMessages);
        Assert.EndsWith("no move", me.NoMoveText);
        h.Run(TableEffects.MessageTime + 0.1);
        Assert.Empty(h.Table.View.Effects.ShownMessages);
    }

    [Fact]
    public void The_third_six_says_the_turn_is_lost()
    {
        var h = Table([Yard, null], 6, 6, 6);
        var me = h.TurnSeat!;
        for (var roll = 1; roll <= 2; roll++)
        {
            // Each six brings out a different pawn and earns another roll; waiting until the same
            // seat's die is usable again keeps the next roll from being triggered too early.
            Roll(h);
            h.Loop.Input.Trigger(roll == 1 ? GameAction.ChoosePawn1 : GameAction.ChoosePawn2);
            Assert.True(h.RunUntil(() => h.TurnSeat == me && me.Dice.IsInteractable, 3));
        }
        Roll(h);
        Assert.Contains(me.ThirdSixText, h.Table.View.Effects.ShownMessages);
        Assert.Contains("third six", me.ThirdSixText);
    }

    [Fact]
    public void A_pawn_home_and_a_player_finishing_are_celebrated()
    {
        // seat 0 has three pawns home and one three short: a 3 finishes the player
        var h = Table([[53, 56, 56, 56], null, null], 3);
        Roll(h);
        h.Run(3 * LGameController.moveDelay + 2 * TableHarness.Frame);
        var fx = h.Table.View.Effects;
        var messages = fx.ShownMessages.ToList();
        Assert.Contains(messages, m => m.Contains("finished 1st!", StringComparison.Ordinal));
        Assert.Equal(4, h.Seat(0).ShownHomeCount);
        Assert.NotNull(h.Loop.Canvas.FindShown("Spark"));

        // Here the 3 again takes a pawn from 53 to 56, but two pawns are still in the yard, so the
        // pawn's arrival is announced rather than the player's finish.
        var h2 = Table([[53, 56, -1, -1], null], 3);
        Roll(h2);
        h2.Run(3 * LGameController.moveDelay + 2 * TableHarness.Frame);
        Assert.Contains(GameView.PawnHomeText, h2.Table.View.Effects.ShownMessages);
        Assert.NotNull(h2.Loop.Canvas.FindShown("Spark"));
    }

    [Fact]
    public void The_yard_name_plate_covers_none_of_the_yard_pawns()
    {
        var h = Table([Yard, null, null, null]);
        for (var k = 0; k < 4; k++)
        {
            var home = h.Table.GetHomePanel(k)!;
            var plate = home.NameFrame;
            Assert.True(plate.Active);
            var r = plate.WorldBounds;
            foreach (var seat in h.Table.GamePlayers.Where(s => s.HomePosition == k))
                foreach (var pawn in seat.Pawns)
                {
                    var b = pawn.Image.Node.WorldBounds;
                    // The rectangles overlap only if they do so on both axes. The comparisons are
                    // strict, so a plate ending at 50 and a pawn starting at 50 merely touch and
                    // pass.
                    var overlaps = r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height;
                    Assert.False(overlaps, $"corner {k}: name plate {r} covers pawn {pawn.id} at {b}");
                }
        }
    }

    [Fact]
    public void Effects_cost_nothing_once_they_end()
    {
        var h = Table([Yard, null], 5);
        Roll(h);
        // Confirms the effects were switched on by the passed turn, so that finding them disabled
        // afterwards means they turned themselves off.
        Assert.True(h.Table.View.Effects.Enabled);
        h.Run(TableEffects.MessageTime + 0.2);
        Assert.Equal(0, h.Table.View.Effects.Playing);
        Assert.False(h.Table.View.Effects.Enabled);
    }
}
