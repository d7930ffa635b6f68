/*
 * Drives MatchState through its turn cycle of BeginTurn, Roll and Move, and checks both what each
 * call returns and the state it leaves behind. Dice values are passed in and pawns are set with
 * Place, so each situation is built on purpose and not by chance. An operation that comes at the
 * wrong time returns a MatchRefusal. Further tests cover resuming a stored match, the end rules of
 * the modes, forfeits, the mapping of seats to corners, and memory use during play.
 */
namespace Ludo.Rules.Tests;

/// <summary>The match state as an authoritative server drives it: guarded operations and their outcomes.</summary>
public class MatchStateTests
{
    /// <summary>
    /// Returns a match whose first turn has already begun, so the caller's next step is a roll;
    /// another BeginTurn would be refused with TurnInProgress.
    /// </summary>
    private static MatchState Started(int[] seats, MatchMode? mode = null)
    {
        var m = new MatchState(seats, mode ?? MatchMode.Classic);
        Assert.False(m.BeginTurn().IsRefused);
        return m;
    }

    /// <summary>
    /// The names are also keys: the test below picks its setup and its operation by them, so a new
    /// or renamed row needs the matching changes there, or the switch throws.
    /// </summary>
    public static TheoryData<string, MatchRefusal> Refusals => new()
    {
        { "roll before the turn began", MatchRefusal.NoTurn },
        { "roll out of turn", MatchRefusal.NotYourTurn },
        { "second roll", MatchRefusal.AlreadyRolled },
        { "roll of 7", MatchRefusal.BadDiceValue },
        { "roll of 0", MatchRefusal.BadDiceValue },
        { "roll for an empty seat", MatchRefusal.NoSuchSeat },
        { "move before rolling", MatchRefusal.NotRolled },
        { "move of a pawn that cannot move", MatchRefusal.PawnCannotMove },
        { "move of another seat's pawn", MatchRefusal.NotYourTurn },
        { "move of pawn 4", MatchRefusal.NoSuchPawn },
        { "second begin", MatchRefusal.TurnInProgress },
        { "pass between turns", MatchRefusal.NoTurn },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Out_of_order_operations_are_refused_and_change_nothing(string name, MatchRefusal expected)
    {
        var m = new MatchState([0, 2], MatchMode.Classic);
        // Gives seat 0 a pawn that can use a 3. With all four in the yard the roll would be NoMove
        // and the turn would pass before the second operation could be tried.
        m.Place(0, 1, 10);
        if (name != "roll before the turn began" && name != "pass between turns")
        {
            m.BeginTurn();
        }
        if (name is "second roll" or "move of a pawn that cannot move" or "move of another seat's pawn" or "move of pawn 4")
        {
            Assert.Equal(RollKind.ChoosePawn, m.Roll(0, 3).Kind); // only pawn 1 (on 10) can move a 3
        }
        // Taken after the setup, so only the refused call lies between the two snapshots.
        var before = Snapshot(m);

        var refusal = name switch
        {
            "roll before the turn began" => m.Roll(0, 3).Refusal,
            "roll out of turn" => m.Roll(2, 3).Refusal,
            "second roll" => m.Roll(0, 3).Refusal,
            "roll of 7" => m.Roll(0, 7).Refusal,
            "roll of 0" => m.Roll(0, 0).Refusal,
            "roll for an empty seat" => m.Roll(1, 3).Refusal,
            "move before rolling" => m.Move(0, 1).Refusal,
            "move of a pawn that cannot move" => m.Move(0, 0).Refusal,
            "move of another seat's pawn" => m.Move(2, 0).Refusal,
            "move of pawn 4" => m.Move(0, 4).Refusal,
            "second begin" => m.BeginTurn().Refusal,
            "pass between turns" => m.Pass(0).Refusal,
            _ => throw new ArgumentException(name),
        };

        Assert.Equal(expected, refusal);
        Assert.Equal(before, Snapshot(m));
    }

    /// <summary>
    /// Flattens the state into text so that one comparison covers it all; state added to MatchState
    /// is checked for changes only once it is listed here.
    /// </summary>
    private static string Snapshot(MatchState m) =>
        $"{m.Phase} {m.CurrentSeat} {m.NextSeat} {m.DiceValue} {m.MovableMask} {m.SixesInARow} " +
        string.Join(",", m.Pawns.ToArray().Select(p => p.Position));

    [Fact]
    public void A_roll_lists_the_movable_pawns_and_the_move_reports_path_cut_and_next_seat()
    {
        // Seat 2's lone pawn stands on the cell seat 0 reaches with a 4 from 12.
        var victimIndex = BoardLayout.IndexOfCell(2, BoardLayout.GetCell(0, 16).Id);
        var m = new MatchState([0, 2], MatchMode.Classic);
        m.Place(0, 0, 12);
        // Each seat counts positions from its own start, so the shared cell has a different index
        // for seat 2 than the 16 it has for seat 0.
        m.Place(2, 0, victimIndex);
        m.BeginTurn();

        var roll = m.Roll(0, 4);
        Assert.Equal(RollKind.ChoosePawn, roll.Kind);
        // Bit i stands for pawn i. The other three are in the yard and need a six, so only bit 0
        // is set.
        Assert.Equal(0b0001, roll.MovableMask);
        Assert.True(roll.IsSingleChoice);
        Assert.Equal(MatchPhase.AwaitingMove, m.Phase);

        var move = m.Move(0, 0);
        Assert.False(move.IsRefused);
        Assert.Equal((12, 16), (move.From, move.To));
        Assert.Equal(BoardLayout.GetCell(0, 16).Id, move.CellId);
        Assert.Equal(1, move.CutCount);
        Assert.Equal(new CutPawn(2, 0, victimIndex), move.GetCut(0));
        Assert.True(move.ExtraRoll); // a cut earns another roll
        Assert.Equal(0, move.NextSeat);
        Assert.Equal(-1, m.Pawn(2, 0).Position);
        Assert.Equal(0, m.PawnsOnBoard(2));

        // The flag outlives the move and is cleared by the next BeginTurn, so it has to be read
        // between the two.
        Assert.True(m.LastMoveCut);
        var next = m.BeginTurn();
        Assert.Equal((0, true), (next.Seat, next.IsExtraRoll));
        Assert.False(m.LastMoveCut);
    }

    [Fact]
    public void Turn_passes_after_no_move_and_after_a_third_six()
    {
        var m = Started([0, 1, 3]);
        // With every pawn in the yard a 5 moves nothing, and the roll itself ends the turn; no
        // Move or Pass follows.
        var noMove = m.Roll(0, 5);
        Assert.Equal((RollKind.NoMove, 1), (noMove.Kind, noMove.NextSeat));
        Assert.Equal(1, m.BeginTurn().Seat);

        // Two sixes are played out in full, because the extra roll is earned by the move and
        // starts with its own BeginTurn.
        for (var i = 0; i < 2; i++)
        {
            var six = m.Roll(1, 6);
            Assert.Equal(RollKind.ChoosePawn, six.Kind);
            var move = m.Move(1, six.FirstMovable);
            Assert.True(move.ExtraRoll);
            Assert.True(m.BeginTurn().IsExtraRoll);
        }
        var third = m.Roll(1, 6);
        // The third six ends the turn at the roll, with no pawn to choose. The turn goes from 1 to
        // 3 because seat 2 is not in this match.
        Assert.Equal((RollKind.ThirdSix, 3, 3), (third.Kind, third.SixesInARow, third.NextSeat));
        Assert.Equal(3, m.BeginTurn().Seat);
        // The run of sixes belongs to the seat that rolled it, so it is gone once seat 3 begins.
        Assert.Equal(0, m.SixesInARow);
    }

    [Fact]
    public void A_timed_out_turn_passes_without_its_extra_roll()
    {
        var m = Started([0, 2]);
        m.Move(0, m.Roll(0, 6).FirstMovable); // a six earns another roll
        Assert.True(m.BeginTurn().IsExtraRoll);

        // Seat 0 is inside its extra turn here, yet passing hands over to seat 2 and leaves no
        // roll owed to anyone.
        Assert.Equal(2, m.Pass(0).Seat);
        Assert.Equal(MatchRefusal.NoTurn, m.Pass(0).Refusal);
        var next = m.BeginTurn();
        Assert.Equal((2, false), (next.Seat, next.IsExtraRoll));
    }

    [Fact]
    public void A_restored_hand_resumes_at_the_seat_it_was_stored_with()
    {
        var m = new MatchState([0, 1, 2], MatchMode.Classic);
        m.Place(2, 0, 30);
        // A seat with a rank counts as finished, which is what makes the first SetNextSeat below
        // refuse it.
        m.SetRank(1, 1);

        Assert.Equal(MatchRefusal.NotYourTurn, m.SetNextSeat(1)); // finished: plays no more
        Assert.Equal(MatchRefusal.NoSuchSeat, m.SetNextSeat(3));
        Assert.Equal(MatchRefusal.None, m.SetNextSeat(2));
        var start = m.BeginTurn();
        Assert.Equal((2, false), (start.Seat, start.IsExtraRoll));
        // The next seat can be set only between turns; the stored seat therefore has to be
        // restored before BeginTurn.
        Assert.Equal(MatchRefusal.TurnInProgress, m.SetNextSeat(0));

        m.Move(2, m.Roll(2, 6).FirstMovable); // a six: seat 2 would roll again...
        Assert.Equal(MatchRefusal.None, m.SetNextSeat(2)); // ...but a restored turn carries no earned roll
        // Setting the seat also drops the run of sixes, so the six just rolled does not count
        // towards a third.
        Assert.Equal(0, m.SixesInARow);
        var again = m.BeginTurn();
        Assert.Equal((2, false), (again.Seat, again.IsExtraRoll));
    }

    /// <summary>
    /// When the first finisher ends the game the others rank by progress, where a pawn on the path
    /// adds its position plus one and a yard pawn adds nothing: seat 2 has 21 + 1 = 22, seat 1 has
    /// 6, seat 3 has 0, hence ranks 2, 3 and 4. The ranks column is read only for those modes.
    /// </summary>
    public static TheoryData<string, int, int[]> EndRules => new()
    {
        // mode, pawns seat 0 brings home with its last move, final ranks of seats 0..3
        { "classic", 4, [1, 0, 0, 0] },
        { "quick", 1, [1, 3, 2, 4] },
        { "twogoti", 2, [1, 3, 2, 4] },
    };

    [Theory]
    [MemberData(nameof(EndRules))]
    public void The_end_rule_decides_when_the_game_ends_and_how_the_others_rank(string mode, int home, int[] ranks)
    {
        var rule = mode switch { "quick" => MatchMode.Quick, "twogoti" => MatchMode.TwoGoti, _ => MatchMode.Classic };
        var m = new MatchState([0, 1, 2, 3], rule);
        // Puts all but the last needed pawn home; for quick the loop does not run. The last pawn
        // waits on 53, so a 3 lands it exactly on 56.
        for (var id = 0; id < home - 1; id++)
        {
            m.Place(0, id, 56);
        }
        m.Place(0, home - 1, 53);
        m.Place(1, 0, 5);           // progress 6
        m.Place(2, 0, 20);          // progress 21
        m.Place(2, 1, 0);           // + 1
        m.BeginTurn();
        m.Roll(0, 3);

        var move = m.Move(0, home - 1);

        Assert.True(move.ReachedHome);
        Assert.Equal(1, move.SeatRank);
        Assert.False(move.ExtraRoll); // a finished seat rolls no more
        if (rule.FirstFinisherEndsGame)
        {
            Assert.True(move.GameOver);
            Assert.True(m.IsOver);
            Assert.Equal(-1, move.NextSeat);
            Assert.Equal(ranks, m.Ranks.ToArray());
            Assert.Equal(MatchRefusal.GameOver, m.BeginTurn().Refusal);
        }
        else
        {
            Assert.False(move.GameOver);
            // In classic the match goes on: seat 0 keeps rank 1, and a rank of 0 marks a seat that
            // is still playing.
            Assert.Equal(1, move.NextSeat);
            Assert.Equal(1, m.RankOf(0));
            Assert.Equal(0, m.RankOf(1));
        }
    }

    [Fact]
    public void A_seat_ranked_before_the_match_resumed_plays_no_more()
    {
        var m = new MatchState([0, 1, 2], MatchMode.Classic);
        m.SetRank(0, 1);
        Assert.Equal(1, m.BeginTurn().Seat);
        // A 2 opens no pawn, so this roll alone passes the turn.
        m.Roll(1, 2);
        Assert.Equal(2, m.BeginTurn().Seat);
        m.Roll(2, 2);
        // The order wraps round from seat 2 and skips the ranked seat 0.
        Assert.Equal(1, m.BeginTurn().Seat);

        m.SetRank(2, 2); // leaves one seat: over, and the last is ranked by the table size
        Assert.True(m.IsOver);
        // Ranks are indexed by seat number; the last 0 belongs to seat 3, which is not in the
        // match.
        Assert.Equal(new[] { 1, 3, 2, 0 }, m.Ranks.ToArray());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 2, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 3, 2)]
    [InlineData(0, 1, 3)]
    public void Seats_show_at_corners_counted_from_the_viewer(int seat, int viewer, int corner)
    {
        // The rows follow (seat − viewer + 4) mod 4, so seat 1 seen from seat 3 is at corner 2.
        // SeatAt must undo CornerOf.
        Assert.Equal(corner, SeatMap.CornerOf(seat, viewer));
        Assert.Equal(seat, SeatMap.SeatAt(corner, viewer));
    }

    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Default_seats_put_two_players_opposite(int players, int[] seats)
    {
        Assert.Equal(seats, SeatMap.DefaultSeats(players).ToArray());
    }

    [Fact]
    public void Cuts_agree_whichever_seat_views_the_board()
    {
        // Two pawns meet on a track cell as seen from seat 0; every viewer's corners put them on one cell too.
        var cell = BoardLayout.GetCell(0, 16);
        var victimIndex = BoardLayout.IndexOfCell(2, cell.Id);
        for (var viewer = 0; viewer < 4; viewer++)
        {
            var moverCell = BoardLayout.GetCell(SeatMap.CornerOf(0, viewer), 16);
            var victimCell = BoardLayout.GetCell(SeatMap.CornerOf(2, viewer), victimIndex);
            // Same compares references, so the layout has to hand out one shared object for a
            // cell, whichever corner it is reached from.
            Assert.Same(moverCell, victimCell);
        }
    }

    [Fact]
    public void Turns_roll_and_moves_allocate_nothing()
    {
        var sim = new GameSimulator([0, 1, 2, 3], mode: MatchMode.TwoGoti);
        // An unmeasured game first, so that one-time costs such as static initialisation fall
        // outside the reading.
        sim.Play(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong seed = 4; seed < 24; seed++)
        {
            Assert.True(sim.Play(seed));
        }
        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it. Everything in the loop above must stay free of allocations, the assertion included.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    /// <summary>
    /// Ranks are handed out from the bottom: in the third row seat 3 leaves first and gets 4, seat
    /// 1 gets 3, seat 0 gets 2, and seat 2 is left with 1.
    /// </summary>
    public static TheoryData<string, int[], MatchMode, int[], int[]> Forfeits => new()
    {
        // name, seats, mode, forfeiting seats in order, expected ranks by seat (0 = not seated)
        { "two players: the one left wins", [0, 2], MatchMode.Classic, [0], [2, 0, 1, 0] },
        { "four classic: bottom ranks first, game goes on", [0, 1, 2, 3], MatchMode.Classic, [3], [0, 0, 0, 4] },
        { "four classic: three forfeits end it", [0, 1, 2, 3], MatchMode.Classic, [3, 1, 0], [2, 3, 1, 4] },
        { "four quick: the last one standing wins", [0, 1, 2, 3], MatchMode.Quick, [1, 2, 3], [1, 4, 3, 2] },
    };

    [Theory]
    [MemberData(nameof(Forfeits))]
    public void A_forfeiting_seat_takes_the_lowest_free_rank_and_leaves_the_board(string name, int[] seats, MatchMode mode, int[] leavers, int[] ranks)
    {
        var m = Started(seats, mode);
        foreach (var seat in seats)
        {
            // Each seat gets a pawn on the path, so the yard and count checks have something to
            // prove.
            m.Place(seat, 0, 5);
        }
        foreach (var seat in leavers)
        {
            Assert.Equal(MatchRefusal.None, m.Forfeit(seat));
            Assert.All(m.SeatPawns(seat).ToArray(), p => Assert.Equal(BoardConstants.YardPosition, p.Position));
            Assert.Equal(0, m.PawnsOnBoard(seat));
        }
        Assert.Equal(ranks, m.Ranks.ToArray());
        // The match is over as soon as no more than one seat remains, in classic as well as in
        // quick.
        Assert.Equal(seats.Length - leavers.Length <= 1, m.IsOver);
        Assert.True(m.Forfeit(leavers[0]) != MatchRefusal.None, name + ": a second forfeit is refused");
    }

    [Fact]
    public void A_forfeit_during_its_own_turn_hands_the_turn_on_and_its_pawns_cannot_be_cut()
    {
        var m = Started([0, 1, 2], MatchMode.Classic);
        Assert.Equal(0, m.CurrentSeat);
        // Gives seat 1 a pawn that can use the 2 it rolls later; otherwise that roll would be
        // NoMove.
        m.Place(1, 0, 3);
        Assert.Equal(MatchRefusal.None, m.Forfeit(0));
        // The seat on turn left before rolling, so its turn is closed at once and the next seat
        // can begin without a Pass.
        Assert.Equal(MatchPhase.BetweenTurns, m.Phase);
        Assert.Equal(1, m.NextSeat);
        Assert.Equal(1, m.BeginTurn().Seat);
        // The next seat forfeits between turns: the turn after goes past it.
        Assert.Equal(RollKind.ChoosePawn, m.Roll(1, 2).Kind);
        Assert.False(m.Move(1, 0).IsRefused);
        Assert.Equal(2, m.NextSeat);
        Assert.Equal(MatchRefusal.None, m.Forfeit(2));
        // Only seat 1 is left, so it takes rank 1; seat 0 left first and has 3, seat 2 has 2.
        Assert.True(m.IsOver);
        Assert.Equal([3, 1, 2, 0], m.Ranks.ToArray());
    }
}
