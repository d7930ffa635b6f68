using Ludo.Client.Leaderboard;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Lobby;

/// <summary>
/// The screens that carry the operator's content: the notice dialog, the banner pages and the leaderboard.
/// Made once with the application's overlays, so they live through scene changes like the other dialogs.
/// </summary>
public sealed class ContentDialogs
{
    private ContentDialogs(NoticeDialogController notice, BannerDialogController banner, LeaderboardDialogController leaderboard,
        MarqueeNotificationController marquee)
    {
        Notice = notice;
        Banner = banner;
        Leaderboard = leaderboard;
        Marquee = marquee;
    }

    public NoticeDialogController Notice { get; }
    public BannerDialogController Banner { get; }
    public LeaderboardDialogController Leaderboard { get; }
    public MarqueeNotificationController Marquee { get; }

    public static ContentDialogs Create(Node overlay)
    {
        var banner = BannerDialogController.Create(overlay);
        var leaderboard = LeaderboardDialogController.Create(overlay);
        // the rules open over the leaderboard, so the notice is made after it
        var notice = NoticeDialogController.Create(overlay);
        leaderboard.ShowNotice = notice.InitDialog;
        var marquee = MarqueeNotificationController.Create(overlay);
        var dialogs = new ContentDialogs(notice, banner, leaderboard, marquee);
        overlay.Loop?.Services.Set(dialogs);
        return dialogs;
    }

    /// <summary>A message across the top of the screen, three times; a running one starts over with the new text.</summary>
    public void ShowMarquee(string message)
    {
        Marquee.ResetMarquee();
        Marquee.ShowMarquee(message);
    }

    /// <summary>True while one of the dialogs is on screen.</summary>
    public bool IsAnyOpen => Notice.IsShown || Banner.IsShown || Leaderboard.IsShown;
}
