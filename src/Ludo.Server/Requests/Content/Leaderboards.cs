using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Requests.Content;

/// <summary>One ranked player as the boards compute it.</summary>
public sealed record RankedPlayer(long UserId, string Name, string Pic, string MaskedMobile, long Rank, double Points);

/// <summary>
/// Rankings computed from the database: winnings from the recorded games (the sum of each player's prizes in
/// the period), referrals from the accounts (players who joined with the referrer's code in the month). Equal
/// points share a rank (1, 2, 2, 4); among them the earlier to reach the total comes first. Days and months
/// start at midnight of the operator's time zone offset. Mobile numbers leave the server masked.
/// </summary>
public sealed class Leaderboards(IDatabase database, IOptionsMonitor<ContentSettings> settings, TimeProvider time)
{
    private TimeSpan Offset => TimeSpan.FromMinutes(settings.CurrentValue.TimeZoneOffsetMinutes);

    /// <summary>Local midnight at the start of the day / month of <paramref name="at"/>, as UTC.</summary>
    public (DateTimeOffset From, DateTimeOffset To) Day(DateTimeOffset at)
    {
        var local = at.ToOffset(Offset);
        var start = new DateTimeOffset(local.Year, local.Month, local.Day, 0, 0, 0, Offset);
        return (start, start.AddDays(1));
    }

    public (DateTimeOffset From, DateTimeOffset To) MonthOf(DateTimeOffset at, int monthsBack = 0)
    {
        var local = at.ToOffset(Offset);
        var start = new DateTimeOffset(local.Year, local.Month, 1, 0, 0, 0, Offset).AddMonths(-monthsBack);
        return (start, start.AddMonths(1));
    }

    public DateTimeOffset Now => time.GetUtcNow();

    /// <summary>Winnings of the period; null bounds mean all time.</summary>
    public async Task<List<RankedPlayer>> WinningsAsync(DateTimeOffset? from, DateTimeOffset? to)
    {
        await using var read = await database.BeginReadAsync().ConfigureAwait(false);
        await using var command = read.Command("""
            SELECT u.id, u.uname, u.name, u.ppic, u.mobile, SUM(g.win_cents) AS points, MAX(g.finished_at) AS reached
            FROM game_results g JOIN users u ON u.id = g.user_id
            WHERE g.win_cents > 0 AND (CAST($from AS TEXT) IS NULL OR g.finished_at >= $from) AND (CAST($to AS TEXT) IS NULL OR g.finished_at < $to)
            GROUP BY u.id
            ORDER BY points DESC, reached ASC, u.id ASC
            LIMIT $limit;
            """, ("$from", from is { } f ? AccountStore.Stamp(f) : null), ("$to", to is { } t ? AccountStore.Stamp(t) : null),
            ("$limit", Math.Max(1, settings.CurrentValue.LeaderboardSize)));
        return await RankAsync(command, cents: true).ConfigureAwait(false);
    }

    /// <summary>Referrers of the month by the players who joined with their code in it.</summary>
    public async Task<List<RankedPlayer>> ReferralsAsync(DateTimeOffset from, DateTimeOffset to)
    {
        await using var read = await database.BeginReadAsync().ConfigureAwait(false);
        await using var command = read.Command("""
            SELECT r.id, r.uname, r.name, r.ppic, r.mobile, COUNT(*) AS points, MAX(u.created_at) AS reached
            FROM users u JOIN users r ON r.referral_code = u.referred_by
            WHERE u.referred_by <> '' AND u.id <> r.id AND u.created_at >= $from AND u.created_at < $to
            GROUP BY r.id
            ORDER BY points DESC, reached ASC, r.id ASC
            LIMIT $limit;
            """, ("$from", AccountStore.Stamp(from)), ("$to", AccountStore.Stamp(to)), ("$limit", Math.Max(1, settings.CurrentValue.LeaderboardSize)));
        return await RankAsync(command, cents: false).ConfigureAwait(false);
    }

    private static async Task<List<RankedPlayer>> RankAsync(System.Data.Common.DbCommand command, bool cents)
    {
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<RankedPlayer>();
        long rank = 0;
        double last = double.NaN;
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var points = cents ? reader.GetInt64(5) / 100.0 : reader.GetInt64(5);
            if (points != last) rank = rows.Count + 1;
            last = points;
            var uname = reader.GetString(1);
            var name = uname.Length > 0 ? uname : reader.GetString(2);
            rows.Add(new RankedPlayer(reader.GetInt64(0), name.Length > 0 ? name : "Player", reader.GetString(3),
                Mask(reader.IsDBNull(4) ? null : reader.GetString(4)), rank, points));
        }
        return rows;
    }

    /// <summary>
    /// A number others may see: the first two and last two digits, the rest as '*', ten characters long, so
    /// the board's own masking (the first 8 characters, then "**") never shows more.
    /// </summary>
    public static string Mask(string? mobile)
    {
        var digits = new string((mobile ?? "").Where(char.IsAsciiDigit).ToArray());
        if (digits.Length < 4) return "**********";
        var tail = digits[^2..];
        return (digits[..2] + new string('*', 6) + tail);
    }

    public static LeaderboardModel ToModel(RankedPlayer p) => new()
    {
        UserId = p.UserId.ToString(CultureInfo.InvariantCulture),
        Name = p.Name,
        Rank = p.Rank,
        Points = p.Points,
        Pic = p.Pic,
        MobNo = p.MaskedMobile,
    };
}

/// <summary>
/// "getleaderboardlist": the referral board. "CurrentMonth" answers with this month's ranking; "LastMonth"
/// answers under "getleaderboardlistprevious" with the earlier months, newest first, months without referrals
/// left out.
/// </summary>
public sealed class LeaderboardListHandler(Leaderboards boards, IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public const string UnknownPeriod = "Unknown leaderboard period.";

    public string Name => RPC.GET_LEADERBOARD_LIST;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        var period = LeaderboardPeriods.Read(context);
        var s = settings.CurrentValue;
        if (period == LEADERBOARD_PERIOD.CurrentMonth)
        {
            var (from, to) = boards.MonthOf(boards.Now);
            var rows = await boards.ReferralsAsync(from, to).ConfigureAwait(false);
            return RequestResult.Ok(new LeaderboardDataModel
            {
                Img = s.ReferralBanner ?? "",
                Rules = s.LeaderboardRules ?? "",
                LeaderBoardData = rows.Select(Leaderboards.ToModel).ToList(),
            }, "");
        }
        if (period == LEADERBOARD_PERIOD.LastMonth)
        {
            var months = new List<LeaderBoardPrevious>();
            for (var back = 1; back <= Math.Clamp(s.PreviousMonths, 1, 24); back++)
            {
                var (from, to) = boards.MonthOf(boards.Now, back);
                var rows = await boards.ReferralsAsync(from, to).ConfigureAwait(false);
                if (rows.Count == 0) continue;
                var caption = from.ToOffset(TimeSpan.FromMinutes(s.TimeZoneOffsetMinutes)).ToString("MMMM yyyy", CultureInfo.InvariantCulture);
                months.Add(new LeaderBoardPrevious
                {
                    Img = s.ReferralBanner ?? "",
                    MonthYear = caption,
                    Players = rows.Select(p => new LeaderboardModelPrevious
                    {
                        Name = p.Name, MonthYear = caption, Rank = p.Rank, Points = p.Points, Pic = p.Pic, MobNo = p.MaskedMobile,
                        UserId = p.UserId.ToString(CultureInfo.InvariantCulture),
                    }).ToList(),
                });
            }
            return RequestResult.Ok(months, "") with { Method = RPC.LEADER_BOARD_PREVIOUS };
        }
        return RequestResult.Fail(UnknownPeriod);
    }
}

/// <summary>"getwinleaderboardlist": the winnings board for "Daily", "Month" or "All".</summary>
public sealed class WinLeaderboardHandler(Leaderboards boards, IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public string Name => RPC.LEADER_BOARD_WIN;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        var period = LeaderboardPeriods.Read(context);
        (DateTimeOffset? From, DateTimeOffset? To) range = period switch
        {
            LEADERBOARD_PERIOD.Daily => boards.Day(boards.Now),
            LEADERBOARD_PERIOD.Month => boards.MonthOf(boards.Now),
            LEADERBOARD_PERIOD.All => (null, null),
            _ => (DateTimeOffset.MinValue, DateTimeOffset.MinValue),
        };
        if (range.From == DateTimeOffset.MinValue) return RequestResult.Fail(LeaderboardListHandler.UnknownPeriod);
        var rows = await boards.WinningsAsync(range.From, range.To).ConfigureAwait(false);
        return RequestResult.Ok(new LeaderBoardWin
        {
            Date = (range.From ?? boards.Now).ToOffset(TimeSpan.FromMinutes(settings.CurrentValue.TimeZoneOffsetMinutes)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Type = period.ToString(),
            Img = settings.CurrentValue.WinningsBanner ?? "",
            LeaderBoardData = rows.Select(Leaderboards.ToModel).ToList(),
        }, "");
    }
}

internal static class LeaderboardPeriods
{
    public static LEADERBOARD_PERIOD? Read(RequestContext context) =>
        context.TryGetMap(out var map) && Enum.TryParse<LEADERBOARD_PERIOD>(map.GetValueOrDefault("Time")?.Trim(), ignoreCase: false, out var p) && Enum.IsDefined(p)
            ? p
            : null;
}
