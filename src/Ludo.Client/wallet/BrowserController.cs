using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Wallet;

/// <summary>
/// The web page of the payment, ledger, TDS history and team screens. A desktop has no embedded browser, so the
/// page opens in the system one and this panel says so; its Close does what closing the embedded page does:
/// the profile is asked for again, which brings the new balance after a payment.
/// </summary>
public sealed class BrowserController : WalletDialog
{
    public const string OpenedInBrowser = "Page opened in your browser";
    public const string NotOpened = "The page could not be opened on this computer.";

    private IWebView? _view;

    public Label TxtTitle { get; private set; } = null!;
    public Label TxtMessage { get; private set; } = null!;
    public Label TxtUrl { get; private set; } = null!;

    /// <summary>The address of the page shown last.</summary>
    public string? Url { get; private set; }

    public static BrowserController Create(Node parent)
    {
        var c = Build<BrowserController>(parent, "BrowserPanel", new Vector2(620, 520), "", closeButton: false);
        c.TxtTitle = c.TitleLabel!;
        Ui.Sprite(c.Panel, "ImgBrowser", ShellSprites.IconInfo, new Vector2(0, -110), new Vector2(96, 96));
        c.TxtMessage = Ui.Label(c.Panel, "TxtMessage", OpenedInBrowser, new Vector2(0, -10), new Vector2(560, 60), 36, Ui.Text, bold: true);
        c.TxtUrl = Ui.Label(c.Panel, "TxtUrl", "", new Vector2(0, 60), new Vector2(560, 70), 24, Ui.TextDim);
        c.TxtUrl.Wrap = true;
        c.BtnClose = GreenButton(c.Panel, "BtnClose", "Close", new Vector2(0, 175), 300);
        BackKey.Mark(c.Node, c.ClosePage);
        return c;
    }

    /// <summary>Loads the page under <paramref name="title"/>; address changes are only logged.</summary>
    public void LoadPage(string url, string title)
    {
        Url = url;
        TxtTitle.Text = this.Text(title);
        Detach();
        Open(AnimationStyle.Pop);
        _view = App?.Platform.WebView;
        if (_view is { } view)
        {
            While(() => view.UrlChanged += OnUrl, () => view.UrlChanged -= OnUrl);
            var opened = false;
            void Seen(string _) => opened = true;
            view.UrlChanged += Seen;
            view.Load(url);
            view.Show();
            view.UrlChanged -= Seen;
            TxtMessage.Text = this.Text(opened ? OpenedInBrowser : NotOpened);
        }
        // the address without its query: a user id in it is nobody else's business on screen
        TxtUrl.Text = url.Split('?')[0];
        Click(BtnClose, ClosePage);
    }

    private static void OnUrl(string url) => Log.Info("BrowserController:::url changed");

    public void ClosePage()
    {
        _view?.Hide();
        HideNow();
        var uid = Profile.UserId;
        Rpc?.GetUserData(uid, null);
    }
}
