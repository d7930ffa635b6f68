using Ludo.Client.Leaderboard;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Lobby;

/// <summary>
/// The screens that carry the operator's content: the notice dialog, the banner pages and the leaderboard.
/// Made once with the application's overlays, so they live through scene changes like the other dialogs.
/// </summary>
public sealed class ContentDialogs
{
    private ContentDialogs(NoticeDialogController notice, BannerDialogController banner, LeaderboardDialogController leaderboard)
    {
        Notice = notice;
        Banner = banner;
        Leaderboard = leaderboard;
    }

    public NoticeDialogController Notice { get; }
    public BannerDialogController Banner { get; }
    public LeaderboardDialogController Leaderboard { get; }

    public static ContentDialogs Create(Node overlay)
    {
        var banner = BannerDialogController.Create(overlay);
        var leaderboard = LeaderboardDialogController.Create(overlay);
        // the rules open over the leaderboard, so the notice is made after it
        var notice = NoticeDialogController.Create(overlay);
        leaderboard.ShowNotice = notice.InitDialog;
        var dialogs = new ContentDialogs(notice, banner, leaderboard);
        overlay.Loop?.Services.Set(dialogs);
        return dialogs;
    }

    /// <summary>True while one of them is on screen.</summary>
    public bool IsAnyOpen => Notice.IsShown || Banner.IsShown || Leaderboard.IsShown;
}
