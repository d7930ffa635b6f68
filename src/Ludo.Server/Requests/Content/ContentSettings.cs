namespace Ludo.Server.Requests.Content;

/// <summary>
/// What the operator puts in front of players ("Content" settings section): the daily notice, the news
/// headlines of each screen, the lobby banners, the leaderboard rules and banners, and how boards are cut.
/// </summary>
public sealed class ContentSettings
{
    public const string Section = "Content";

    /// <summary>The lobby's notice; none when empty.</summary>
    public string? Notice { get; set; }

    /// <summary>Headlines by screen name ("LOBBY", "SHOP", "WITHDRAW"), in the order they scroll.</summary>
    public Dictionary<string, List<string>> Headlines { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public List<BannerSetting> Banners { get; set; } = [];

    public string? LeaderboardRules { get; set; } =
        "The referral board counts the players who joined with your referral code this month. " +
        "The winnings board adds up the prizes of your finished online and private games.";

    /// <summary>Banner pictures of the referral and winnings boards.</summary>
    public string? ReferralBanner { get; set; }
    public string? WinningsBanner { get; set; }

    /// <summary>Players shown on one board.</summary>
    public int LeaderboardSize { get; set; } = 50;

    /// <summary>Earlier months shown on the referral board's previous-months page.</summary>
    public int PreviousMonths { get; set; } = 3;

    /// <summary>Boards' days and months start at midnight of this offset from UTC (India by default).</summary>
    public int TimeZoneOffsetMinutes { get; set; } = 330;
}

/// <summary>One lobby banner: its picture and the link a tap opens.</summary>
public sealed class BannerSetting
{
    public string? Id { get; set; }
    public string? Img { get; set; }
    public string? Url { get; set; }
}
