/*
 * Checks how a dice value is drawn: which of five lists applies to a player's turn and six counts,
 * what the lists hold, and how GetDiceValue updates the per-user record as it draws.
 * ScriptedRandom supplies the picks and logs the bound of each draw; the five lists differ in
 * length, so a bound tells which list was used. The remaining tests cover the seeded random source
 * and the strings that carry a dice value as their length.
 */
namespace Ludo.Rules.Tests;

public class DiceTests
{
    [Theory]
    [InlineData(false, 1, 0, 0, DiceList.A)]
    [InlineData(false, 9, 0, 2, DiceList.A)]
    [InlineData(false, 9, 0, 3, DiceList.B)]
    [InlineData(false, 9, 5, 7, DiceList.B)]
    [InlineData(true, 5, 0, 0, DiceList.A)]    // p = 0
    [InlineData(true, 21, 1, 0, DiceList.C)]   // p = 4
    [InlineData(true, 20, 1, 0, DiceList.C)]   // p = 5
    [InlineData(true, 16, 1, 0, DiceList.D)]   // p = 6
    [InlineData(true, 20, 3, 0, DiceList.D)]   // p = 15
    [InlineData(true, 25, 4, 0, DiceList.E)]   // p = 16
    [InlineData(true, 10, 2, 0, DiceList.E)]   // p = 20
    [InlineData(true, 9, 0, 5, DiceList.A)]    // misses in the yard do not matter once a pawn is out
    public void List_choice(bool onBoard, int turnCount, int sixCount, int lastNon6, DiceList expected)
    {
        // With no pawn on the board only lastNon6 separates the rows: 2 stays on A, 3 and 7 give
        // B, even with 5 sixes in 9 turns.
        Assert.Equal(expected, DiceGenerator.SelectList(onBoard, turnCount, sixCount, lastNon6));
    }

    [Fact]
    public void List_choice_follows_the_six_percentage_for_every_count()
    {
        for (var turns = 1; turns <= 300; turns++)
        {
            for (var sixes = 0; sixes <= turns; sixes++)
            {
                // Integer division truncates, so one six in 101 turns or more gives p = 0 and list
                // A again, the same as no six at all.
                var p = sixes * 100 / turns;
                var expected = p == 0 ? DiceList.A : p <= 5 ? DiceList.C : p <= 15 ? DiceList.D : DiceList.E;
                Assert.Equal(expected, DiceGenerator.SelectList(true, turns, sixes, 0));
            }
        }
    }

    [Theory]
    [InlineData(DiceList.A, new[] { 6, 4, 6, 5, 6, 1, 6, 2, 3 }, 4)]
    [InlineData(DiceList.B, new[] { 6, 6, 4, 6, 5, 6, 6, 1, 6, 2, 3 }, 6)]
    [InlineData(DiceList.C, new[] { 1, 6, 2, 4, 6, 5, 3 }, 2)]
    [InlineData(DiceList.D, new[] { 2, 6, 5, 1, 4, 6 }, 2)]
    [InlineData(DiceList.E, new[] { 1, 2, 1, 3, 2, 4, 3, 5, 4, 6 }, 1)]
    public void Lists(DiceList list, int[] entries, int sixes)
    {
        var actual = DiceGenerator.GetList(list).ToArray();
        Assert.Equal(entries, actual);
        // The count follows from the entries but spells out the odds: 4 sixes in 9 for A against 1
        // in 10 for E.
        Assert.Equal(sixes, actual.Count(v => v == 6));
    }

    [Fact]
    public void Three_misses_in_the_yard_switch_to_list_b_and_a_six_switches_back()
    {
        // Picks: A[1] = 4 three times, then B[0] = 6, then A[1] = 4.
        var rng = new ScriptedRandom(1, 1, 1, 0, 1);
        var gen = new DiceGenerator(rng);
        var yard = Fixtures.Seat("u", 0, -1, -1, -1, -1);

        // ToArray runs the five draws once and in order; a lazy sequence would draw again on each
        // enumeration.
        var values = Enumerable.Range(0, 5).Select(_ => gen.GetDiceValue<PawnState>("u", yard)).ToArray();

        Assert.Equal(new[] { 4, 4, 4, 6, 4 }, values);
        Assert.Equal(new[] { 9, 9, 9, 11, 9 }, rng.Bounds);
        var info = Assert.Single(gen.TurnSixCountList);
        // LastNon6Turn climbs to 3, the six in turn 4 resets it to 0, and the final 4 makes it 1.
        Assert.Equal(("u", 5, 1, 1), (info.UserId, info.TurnCount, info.SixCount, info.LastNon6Turn));
    }

    [Fact]
    public void With_a_pawn_out_misses_are_not_counted_and_sixes_move_the_player_down_the_lists()
    {
        // Turn 1: p = 0 → A, pick 0 = 6. Turn 2: p = 1·100/2 = 50 → E, pick 0 = 1. Turn 3: p = 33 → E.
        var rng = new ScriptedRandom(0, 0, 0);
        var gen = new DiceGenerator(rng);
        var out1 = Fixtures.Seat("u", 0, 12, -1, -1, -1);

        // The current turn is counted before the list is chosen, which is why turn 2 divides by 2.
        var values = Enumerable.Range(0, 3).Select(_ => gen.GetDiceValue<PawnState>("u", out1)).ToArray();

        Assert.Equal(new[] { 6, 1, 1 }, values);
        Assert.Equal(new[] { 9, 10, 10 }, rng.Bounds);
        var info = gen.GetInfo("u");
        Assert.Equal((3, 1, 0), (info.TurnCount, info.SixCount, info.LastNon6Turn));
    }

    [Fact]
    public void Finished_pawns_and_an_unknown_seat_count_as_none_on_the_board()
    {
        var rng = new ScriptedRandom(1);
        var gen = new DiceGenerator(rng);
        // GetInfo creates the record for a user it has not met and returns the stored object, so
        // the values set below are what the next draw reads.
        var info = gen.GetInfo("u");
        info.TurnCount = 9;
        info.SixCount = 2;
        info.LastNon6Turn = 3;

        // If pawns on 56 counted as on the board, p = 2·100/10 = 20 would pick E and the bound
        // would be 10 instead of 11.
        gen.GetDiceValue<PawnState>("u", Fixtures.Seat("u", 0, 56, 56, -1, -1));
        gen.GetDiceValue<PawnState>("nobody", ReadOnlySpan<PawnState>.Empty);

        Assert.Equal(new[] { 11, 9 }, rng.Bounds);   // B for the yard-bound player, A for the new record
        Assert.Equal(2, gen.TurnSixCountList.Count);
    }

    [Fact]
    public void Seeded_generator_is_uniform_and_replayable()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++)
        {
            var v = a.Next(6);
            Assert.Equal(v, b.Next(6));
            counts[v]++;
        }
        // Each face is expected 10,000 times, so the range allows 5% either way; the fixed seed
        // makes the counts the same on every run.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(0));
    }

    [Theory]
    [InlineData(-2, "", 0)]
    [InlineData(0, "", 0)]
    [InlineData(1, null, 1)]
    [InlineData(6, null, 6)]
    public void Dice_values_as_letter_strings(int value, string? exact, int length)
    {
        var text = DNumber.GetNumberAsEncy(value, new SeededRandom(7));

        if (exact != null)
        {
            Assert.Equal(exact, text);
        }
        // The letters depend on the random source, so rows without an exact text check only length
        // and alphabet.
        Assert.Equal(length, text.Length);
        Assert.All(text, ch => Assert.Contains(ch, DNumber.Letters));
        Assert.Equal(length, DNumber.GetValue(text));
    }

    [Theory]
    [InlineData(null, true, 0)]
    [InlineData("", true, 0)]
    [InlineData("0", true, 0)]
    [InlineData("x", false, 1)]
    [InlineData("aBcDe", false, 5)]
    public void Idle_and_empty_values(string? dNumber, bool empty, int value)
    {
        // "0" is the one non-empty text here that counts as empty, and its value is 0 although its
        // length is 1.
        Assert.Equal(empty, DNumber.IsEmpty(dNumber));
        Assert.Equal(value, DNumber.GetValue(dNumber));
    }
}
