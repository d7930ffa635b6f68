/*
 * Checks the parts of a table that need no running room: the dice, the split of fees into prizes,
 * the settings check and the parsing of lobby names. The dice tests hold that a roll follows from
 * seed, roll index and choice alone, and that a revealed seed can be checked against its
 * commitment. The money tests work in whole hundredths and require that nothing is lost between
 * fees, prizes and the house. Each test builds its own objects, so order does not matter.
 */
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Server.Tests.Tables;

public class DiceAndMoneyTests
{
    [Fact]
    public void The_commitment_is_the_seeds_SHA256_and_only_the_seed_matches_it()
    {
        var seed = RandomNumberGenerator.GetBytes(VerifiableDice.SeedBytes);
        var dice = new VerifiableDice(seed);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(seed)), dice.Commitment);
        Assert.True(VerifiableDice.Matches(dice.Reveal(), dice.Commitment));
        // The commitment is lower-case hex, yet a checker may hand it over in upper case.
        Assert.True(VerifiableDice.Matches(dice.Reveal(), dice.Commitment.ToUpperInvariant()));
        // A copy with one bit flipped: the smallest possible change to the seed must already break
        // the match, and the original array stays as it was.
        var other = (byte[])seed.Clone();
        other[0] ^= 1;
        Assert.False(VerifiableDice.Matches(Convert.ToHexString(other), dice.Commitment));
        // Text that cannot be decoded has to give false, not an exception.
        Assert.False(VerifiableDice.Matches("not hex", dice.Commitment));
    }

    [Theory]
    [InlineData(NumberChoice.ALL, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(NumberChoice.EVEN, new[] { 2, 4, 6 })]
    [InlineData(NumberChoice.ODD, new[] { 1, 3, 5 })]
    public void Rolls_are_the_seeds_alone_and_every_allowed_face_comes_up_evenly(NumberChoice choice, int[] faces)
    {
        // A fixed seed: with a fresh random one each run, a fair die still failed the 0.1 % bound once in a
        // thousand runs. Any seed shows a biased derivation over this many rolls.
        var seed = new byte[VerifiableDice.SeedBytes];
        new Random(2027).NextBytes(seed);
        var dice = new VerifiableDice(seed);
        const int n = 60_000;
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < n; i++)
        {
            var v = dice.Roll(i, choice);
            // The instance and the static derivation must agree at every index, so a player
            // holding the revealed seed can recompute each roll.
            Assert.Equal(v, VerifiableDice.Derive(seed, i, choice));
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // Equal only if each allowed face came up at least once and no other face did.
        Assert.Equal(faces, counts.Keys.Order());
        // Chi-square with (faces - 1) degrees of freedom; 20.5 is beyond the 0.1 % point even for 5.
        var expected = (double)n / faces.Length;
        // With all six faces 10,000 of each are expected, so a face seen 10,100 times adds 100 *
        // 100 / 10,000 = 1 to the sum.
        var chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 20.5, $"chi-square {chi:F1}");
    }

    [Fact]
    public void Another_seed_or_choice_gives_other_rolls()
    {
        var a = RandomNumberGenerator.GetBytes(VerifiableDice.SeedBytes);
        var b = RandomNumberGenerator.GetBytes(VerifiableDice.SeedBytes);
        var rollsA = Enumerable.Range(0, 64).Select(i => VerifiableDice.Derive(a, i, NumberChoice.ALL)).ToArray();
        // Two fair sequences of 64 rolls agree by chance once in 6^64, so random seeds do not make
        // this test flaky.
        Assert.NotEqual(rollsA, Enumerable.Range(0, 64).Select(i => VerifiableDice.Derive(b, i, NumberChoice.ALL)).ToArray());
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(0, VerifiableDice.Derive(a, i, NumberChoice.EVEN) % 2));
        // A seed of the wrong length is refused at construction; Assert.Throws accepts exactly
        // ArgumentException, not a type derived from it.
        Assert.Throws<ArgumentException>(() => new VerifiableDice(new byte[16]));
    }

    /// <summary>
    /// Amounts are in hundredths, so 10_00 is 10.00; null splits give the first rank the whole
    /// prize pool. In the third row 3 * 333 = 999, and a tenth of it, 99.9, rounds to 100, leaving
    /// 899. The 60 and 40 % parts, 539.4 and 359.6, are cut to 539 and 359, and the odd hundredth
    /// goes to the house: 101. In the fourth row a tenth of 4 is 0.4, which rounds to 0, so the
    /// winner gets all 4.
    /// </summary>
    public static TheoryData<long, int, double, double[]?, long[], long> Payouts => new()
    {
        // fee, players, house %, splits, prizes by rank, house
        { 10_00, 2, 10, null, [18_00], 2_00 },
        { 5_00, 4, 10, null, [18_00], 2_00 },
        { 3_33, 3, 10, [60, 40], [5_39, 3_59], 1_01 },
        { 1, 4, 10, null, [4], 0 },
        { 0, 4, 10, null, [0], 0 },
        { 10_00, 4, 0, [50, 30, 20], [20_00, 12_00, 8_00], 0 },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void Fees_become_prizes_and_a_house_share_to_the_hundredth(long fee, int players, double house, double[]? splits, long[] prizes, long houseShare)
    {
        var options = new LudoOptions { HouseSharePercent = house, PrizeSplits = splits?.ToList() };
        Assert.Null(options.Problem());
        var payout = options.PayoutOf(fee, players);
        Assert.Equal(prizes, payout.PrizesMinor);
        Assert.Equal(houseShare, payout.HouseMinor);
        // Whatever the rounding, prizes and house share must add up to exactly the fees paid in.
        Assert.Equal(fee * players, payout.PrizesMinor.Sum() + payout.HouseMinor);
        // A rank beyond the number of players gets 0 instead of an index error.
        Assert.Equal(0, payout.PrizeOf(players + 1));
    }

    [Theory]
    [InlineData("splits over 100", "PrizeSplits")]
    [InlineData("house over 100", "HouseSharePercent")]
    [InlineData("no action time", "TableActionTimeSeconds")]
    [InlineData("fee with three decimals", "fee row")]
    [InlineData("negative skip limit", "MaxTurnSkip")]
    public void Settings_that_cannot_work_are_refused_with_the_reason(string what, string named)
    {
        // Starts from the defaults and spoils one setting, so the reported problem can only come
        // from that one. The text of each InlineData row must equal a case label, or nothing is
        // spoiled and the assertion fails.
        var options = new LudoOptions();
        switch (what)
        {
            case "splits over 100": options.PrizeSplits = [70, 40]; break;
            case "house over 100": options.HouseSharePercent = 101; break;
            case "no action time": options.TableActionTimeSeconds = 0; break;
            case "fee with three decimals": options.FeeTables = [new FeeTable { Bet = 1.005 }]; break;
            case "negative skip limit": options.MaxTurnSkip = -1; break;
        }
        Assert.Contains(named, options.Problem());
    }

    [Theory]
    [InlineData("ONLINE_CLASSIC_2_10", true, GameType.ONLINE, GameMode.CLASSIC, 2, 10.0)]
    [InlineData("ONLINE_TWOGOTI_4_2.5", true, GameType.ONLINE, GameMode.TWOGOTI, 4, 2.5)]
    [InlineData("ONLINE_QUICK_4", false, GameType.ONLINE, GameMode.CLASSIC, 0, 0.0)]
    [InlineData("ONLINE_0_2_10", false, GameType.ONLINE, GameMode.CLASSIC, 0, 0.0)]
    [InlineData("ONLINE_CLASSIC_-2_10", false, GameType.ONLINE, GameMode.CLASSIC, 0, 0.0)]
    [InlineData(null, false, GameType.ONLINE, GameMode.CLASSIC, 0, 0.0)]
    public void Lobby_names_give_the_table_or_nothing(string? lobby, bool ok, GameType type, GameMode mode, int players, double bet)
    {
        // A name needs four parts: type, mode, players and bet. The refused rows lack the bet,
        // give the mode as a number (which Enum.TryParse alone would accept), have a negative
        // player count, or are null.
        Assert.Equal(ok, LudoRoom.TryParseLobby(lobby, out var t, out var m, out var p, out var b));
        // The out values are compared only on success; the expected ones in refused rows are mere
        // fillers.
        if (ok)
        {
            Assert.Equal((type, mode, players, bet), (t, m, p, b));
        }
    }
}
