using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Server.Tests.Tables;

/// <summary>The short form of a hand's log that a stored table keeps: every step comes back as it was, tables stored
/// in the older JSON form still read, and a damaged text is refused rather than replayed as another hand.</summary>
public sealed class HandLogTests
{
    private static HandStep Roll(int seat, int value, int index, NumberChoice choice = NumberChoice.ALL, bool auto = false) =>
        new(HandStepKind.Roll, seat, value, index, choice, auto);

    private static HandStep Move(int seat, int pawn, bool auto = false) => new(HandStepKind.Move, seat, pawn, -1, NumberChoice.ALL, auto);

    public static TheoryData<string, HandStep[]> Logs => new()
    {
        { "empty", [] },
        { "rolls and moves in order", [Roll(0, 6, 0), Move(0, 2), Roll(0, 3, 1), Roll(1, 5, 2), Move(1, 0)] },
        // A dealt turn that timed out leaves a gap in the roll indexes; the first roll need not be 0.
        { "roll indexes with gaps", [Roll(2, 1, 4), Roll(3, 6, 5), Roll(0, 2, 9), Roll(1, 4, 10)] },
        { "even/odd choices and steps made for the player", [Roll(0, 4, 0, NumberChoice.EVEN), Move(0, 3, auto: true), Roll(1, 5, 1, NumberChoice.ODD, auto: true)] },
        { "forfeits, and a move whose index is not -1", [Roll(0, 2, 0), new(HandStepKind.Forfeit, 1, 0, -1, NumberChoice.ALL, false), new(HandStepKind.Move, 3, 1, 7, NumberChoice.ALL, false)] },
        { "numbers past one digit and below zero", [Roll(11, 12, 123), new(HandStepKind.Move, 10, -2, -5, NumberChoice.ALL, false)] },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void Packed_steps_come_back_as_they_were_and_json_from_before_still_reads(string why, HandStep[] steps)
    {
        Assert.True(steps.SequenceEqual(HandLog.Unpack(HandLog.Pack(steps))), why);
        Assert.True(steps.SequenceEqual(HandLog.Unpack(HandLog.Serialize(steps))), why + " (JSON)");
    }

    [Fact]
    public void A_whole_hand_packs_to_a_fraction_of_its_json()
    {
        var steps = Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? Roll(i % 4, 1 + i % 6, i / 2) : Move(i % 4, i % 4)).ToList();
        var packed = HandLog.Pack(steps);
        Assert.True(packed.Length * 5 < HandLog.Serialize(steps).Length, $"{packed.Length} chars packed against {HandLog.Serialize(steps).Length} as JSON");
    }

    [Theory]
    [InlineData("X0.1")]
    [InlineData("R0")]
    [InlineData("R.1")]
    [InlineData("R0.1?")]
    [InlineData("R0.1#")]
    [InlineData("R0.1;M")]
    public void Damaged_text_is_refused(string text) => Assert.Throws<FormatException>(() => HandLog.Unpack(text));
}
