namespace Ludo.Client.Lobby;

/// <summary>Pictures of the notice, news, banner and leaderboard screens (the host paints each name).</summary>
public static class ContentSprites
{
    public const string IconNews = "Icons/news";
    public const string IconRulesInfo = "Icons/rules_info";

    /// <summary>Rows of the leaderboard: the top three, everyone else, and the player's own.</summary>
    public const string RowGolden1 = "Leaderboard/golden1";
    public const string RowGolden2 = "Leaderboard/golden2";
    public const string RowGolden3 = "Leaderboard/golden3";
    public const string Row = "Leaderboard/row";
    public const string RowOwn = "Leaderboard/green";

    /// <summary>What a board's banner shows until (or unless) the server's picture arrives.</summary>
    public const string BoardBanner = "Leaderboard/banner";

    /// <summary>A lobby banner page before its picture arrives, and when it cannot be loaded.</summary>
    public const string BannerPage = "Banner/page";
    public const string BannerNotFound = "banner_notfound";

    public static readonly string[] All =
    [
        IconNews, IconRulesInfo, RowGolden1, RowGolden2, RowGolden3, Row, RowOwn, BoardBanner, BannerPage, BannerNotFound,
    ];
}
