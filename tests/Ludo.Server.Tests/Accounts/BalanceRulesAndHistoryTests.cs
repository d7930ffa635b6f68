/*
 * Sends the lobby's requests for balance, rules and win history through the account harness and
 * compares the answers with known data. The balance test posts ledger entries through the wallet
 * service, and the history test records games directly in the database; both then read the result
 * back as the signed-in player. A second account gets data of its own, so that anything leaking
 * across accounts would show in the numbers.
 */
using Ludo.Protocol;
using Ludo.Server.Games;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The lobby's balance, the settings dialog's rules and the profile's win history.</summary>
public sealed class BalanceRulesAndHistoryTests : IDisposable
{
    private const string Mobile = "9811122233";
    /// <summary>
    /// Only "quick" gets its own text, so the rules test sees a configured rule beside built-in
    /// ones. The key is lower case while the answer names the mode "QUICK".
    /// </summary>
    private readonly AccountHarness _accounts = new(accounts: o => o.WelcomeCoins = 10,
        server: o => o.GameRules["quick"] = "Our own one-pawn rules.");

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Raised before each use, so every ledger call in a test has its own operation reference: "1",
    /// "2" and so on.
    /// </summary>
    private int _operations;

    /// <summary>
    /// Books one entry in one bucket, with coins turned into minor units: 25.5 becomes 2550, and a
    /// negative amount takes coins out.
    /// </summary>
    private Task Ledger(string userId, decimal coins, CoinBucket bucket) =>
        _accounts.Server.Services.GetRequiredService<WalletService>().ApplyAsync("test", (++_operations).ToString(System.Globalization.CultureInfo.InvariantCulture),
            [new WalletEntry(long.Parse(userId), bucket, CoinAmount.ToMinor(coins))]);

    [Fact]
    public async Task The_balance_is_the_sum_of_the_ledger_with_the_welcome_coins_as_its_first_entry()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var (_, other, _) = await _accounts.SignInByCodeAsync("9000000009", "other-device");
        // Reads the oldest entry directly from the tables: 10 welcome coins are 1000 minor units,
        // booked under the kind "welcome".
        Assert.Equal("welcome:1000", _accounts.Scalar("""
            SELECT o.kind || ':' || e.amount_minor FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id
            WHERE e.user_id = $id ORDER BY e.id LIMIT 1;
            """, ("$id", long.Parse(profile.UserId!))));

        async Task<UserCoinBalanceResModel> Balance()
        {
            var answer = await _accounts.RpcAsync(who, RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
            Assert.True(answer.Status, answer.Message);
            return answer.GetData<UserCoinBalanceResModel>()!;
        }

        var first = await Balance();
        // Welcome coins count as bonus, so total and bonus are both 10 while the other buckets are
        // empty.
        Assert.Equal((profile.UserId, 10.0, 10.0, 0.0, 0.0, true), (first.UserId, first.Coins, first.BonusCoin, first.WinCoin, first.DepositeCoin, first.IsMobileVerified));

        await Ledger(profile.UserId!, 100, CoinBucket.Deposit);
        await Ledger(profile.UserId!, -5, CoinBucket.Deposit);
        await Ledger(profile.UserId!, 25.5m, CoinBucket.Winning);
        // Booked for the other player; if the sum were not limited to the caller, the total would
        // be 1129.5.
        await Ledger(other.UserId!, 999, CoinBucket.Deposit);
        var later = await Balance();
        // Deposit 100 − 5 = 95, winnings 25.5 and bonus 10 make 130.5.
        Assert.Equal((130.5, 95.0, 25.5, 10.0), (later.Coins, later.DepositeCoin, later.WinCoin, later.BonusCoin));

        // The caller's own valid Guid does not help when the user id is someone else's.
        var foreign = await _accounts.RpcAsync(who, RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(other.UserId, profile.Guid));
        Assert.Equal((false, RequestRouter.OtherUser), (foreign.Status, foreign.Message));
        // The right id and Guid on a connection that never signed in: the ids alone don't open the
        // balance.
        var unbound = await _accounts.RpcAsync(_accounts.Connect(), RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        Assert.Equal((false, RequestRouter.SignInFirst), (unbound.Status, unbound.Message));
    }

    [Fact]
    public async Task Game_rules_name_every_mode_with_the_configured_text_where_one_is_set()
    {
        // Sent without sign-in and without data, so the rules must be readable by anyone
        // connected.
        var answer = await _accounts.RpcAsync(_accounts.Connect(), RPC.GAME_RULES, null);

        var rules = answer.GetData<List<GameRulesModel>>()!;
        Assert.Equal(["CLASSIC", "QUICK", "TWOGOTI"], rules.Select(r => r.GameMode));
        Assert.Equal([GameRuleTexts.Classic, "Our own one-pawn rules.", GameRuleTexts.TwoGoti], rules.Select(r => r.GameRules));
        // The comparison above uses the same constants as the server and would accept any wording,
        // so these two lines pin the rule each text must state.
        Assert.Contains("all four pawns", GameRuleTexts.Classic);
        Assert.Contains("two pawns home", GameRuleTexts.TwoGoti);
    }

    [Fact]
    public async Task Win_history_lists_the_callers_recorded_wins_of_one_kind_newest_first()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var (_, other, _) = await _accounts.SignInByCodeAsync("9000000009", "other-device");

        async Task<BaseDataModel> History(string winType) =>
            await _accounts.RpcAsync(who, RPC.GET_GAME_WIN_DETAILS, new Dictionary<string, string?> { ["UserId"] = profile.UserId, ["Guid"] = profile.Guid, ["WinType"] = winType });

        // A player without wins gets a successful answer with an empty list, not a refusal.
        var empty = await History("TWO_PLAYER");
        Assert.True(empty.Status);
        Assert.Empty(empty.GetData<List<GameDetails>>()!);

        var me = long.Parse(profile.UserId!);
        var start = new DateTimeOffset(2026, 3, 1, 18, 0, 0, TimeSpan.Zero);
        // The prize is given in coins and stored in cents, so 9.5 becomes 950. The bet is 500
        // cents throughout, and all games start together, so only the end time sets their order.
        GameResult Result(string game, long user, GameType type, GameMode mode, int players, int rank, double prize, int minutes) =>
            new(game, "room-" + game, user, type, mode, players, 500, rank, (long)(prize * 100), start, start.AddMinutes(minutes));
        // Each row after the first two tests one exclusion or grouping: a loss, a prize for second
        // place, a private game, and another player's win that ends last of all.
        var results = new[]
        {
            Result("g1", me, GameType.ONLINE, GameMode.CLASSIC, 2, 1, 9.5, 10),
            Result("g2", me, GameType.ONLINE, GameMode.QUICK, 2, 1, 9.5, 30),
            Result("g3", me, GameType.ONLINE, GameMode.CLASSIC, 2, 2, 0, 50),     // a loss
            Result("g4", me, GameType.ONLINE, GameMode.TWOGOTI, 4, 2, 3, 20),     // second place with a prize
            Result("g5", me, GameType.PRIVATE, GameMode.CLASSIC, 4, 1, 18, 40),
            Result("g6", long.Parse(other.UserId!), GameType.ONLINE, GameMode.CLASSIC, 2, 1, 9.5, 60),
        };
        var database = _accounts.Server.Services.GetRequiredService<IDatabase>();
        await using (var unit = await database.BeginAsync())
        {
            foreach (var result in results)
            {
                Assert.True(await GameRecords.RecordAsync(unit, result));
            }
            // The same game and player again with another amount: it must return false and leave
            // the first record, which the 9.5 below confirms.
            Assert.False(await GameRecords.RecordAsync(unit, results[0] with { WinCents = 1 }));
            await unit.CommitAsync();
        }

        var two = (await History("TWO_PLAYER")).GetData<List<GameDetails>>()!;
        // The game ending 18:30 comes before the one ending 18:10, although it started at the same
        // time. The loss, the private game and the other player's win are left out.
        Assert.Equal([("1 Goti", "5", "1", "9.5", "2026-03-01 18:00:00", "2026-03-01 18:30:00"), ("Classic", "5", "1", "9.5", "2026-03-01 18:00:00", "2026-03-01 18:10:00")],
            two.Select(d => (d.Game, d.Bet, d.WinRank, d.WinAmt, d.Date, d.WinDate)));
        Assert.All(two, d => Assert.Equal(profile.UserId, d.UserId));
        // Second place counts as a win because it carried a prize. The private game also had four
        // players but is listed only under PRIVATE.
        Assert.Equal([("2 Goti", "2", "3")], (await History("FOUR_PLAYER")).GetData<List<GameDetails>>()!.Select(d => (d.Game, d.WinRank, d.WinAmt)));
        Assert.Equal(["18"], (await History("PRIVATE")).GetData<List<GameDetails>>()!.Select(d => d.WinAmt));

        // Names must match exactly, including case. "7" is tried because .NET's enum parsing
        // accepts numbers even where no member has that value.
        foreach (var bad in new[] { "", "three_player", "7", "two_player" })
        {
            var refused = await History(bad);
            Assert.Equal((false, GameWinDetailsHandler.UnknownWinType), (refused.Status, refused.Message));
        }
    }
}
