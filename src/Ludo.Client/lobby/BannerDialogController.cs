using System.Globalization;
using System.Numerics;
using Ludo.Client.Services.Images;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The operator's promotional pictures as pages that turn by themselves (with more than one) or by a swipe;
/// a tap on a page opens its link in the system browser. A new list from the server replaces the pages.
/// </summary>
public sealed class BannerDialogController : Component
{
    public const float AutoAdvanceSeconds = 4f;
    public static readonly Vector2 PageSize = new(600, 340);

    private readonly List<BannerPage> _pages = new();
    private readonly List<Image> _dots = new();
    private int index = 1;

    public Node Panel { get; private set; } = null!;
    public PagedView Pages { get; private set; } = null!;
    public Node Dots { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;

    public IReadOnlyList<BannerPage> BannerPages => _pages;

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>Shows or hides the dialog.</summary>
    public bool SetActive
    {
        set
        {
            Node.SetActive(value);
            if (value)
            {
                Node.SetAsLastSibling();
                AnimationController.PopDialog(Panel);
            }
        }
    }

    public static BannerDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "BannerDialog");
        Ui.Dim(n);
        var c = n.AddComponent<BannerDialogController>();
        var card = Ui.Node(n, "Panel", Vector2.Zero, PageSize + new Vector2(24, 90));
        c.Panel = card;
        Ui.Rect(card, "Edge", new Vector2(0, -33), PageSize + new Vector2(24, 24), Ui.PanelEdge, 28);
        var view = Ui.Node(card, "PageView", new Vector2(0, -33), PageSize);
        view.AddComponent<Image>().Color = Color.Clear;
        c.Pages = view.AddComponent<PagedView>();
        c.Pages.PageChanged += c.OnPageChanged;
        c.Dots = Ui.Node(card, "Dots", new Vector2(0, PageSize.Y / 2 + 22), new Vector2(PageSize.X, 30));
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(PageSize.X / 2 + 4, -33 - PageSize.Y / 2 - 4), 72, null);
        // closing is silent, as the phone game's banner is
        Ui.OnClick(c.BtnClose, c.Hide, silent: true);
        BackKey.Mark(n, c.Hide);
        n.SetActive(false);
        return c;
    }

    /// <summary>Builds one page per banner, in order, and shows the dialog; an empty list hides it.</summary>
    public void OnInit(List<BannerDataModel>? dataList)
    {
        foreach (var p in _pages) p.Node.Destroy();
        _pages.Clear();
        foreach (var d in _dots) d.Node.Destroy();
        _dots.Clear();
        index = 1;
        Pages.GoTo(0, animate: false);
        var several = dataList is { Count: > 1 };
        Pages.Wrap = several;
        Pages.AutoAdvanceInterval = several ? AutoAdvanceSeconds : 0;
        if (dataList is null || dataList.Count == 0)
        {
            SetActive = false;
            return;
        }
        SetActive = true;
        foreach (var banner in dataList)
        {
            var page = BannerPage.Create(this, "Page " + index.ToString(CultureInfo.InvariantCulture), banner);
            Pages.AddPage(page.Node);
            page.Node.SetSiblingIndex(index - 1);
            _pages.Add(page);
            page.Load();
            index++;
        }
        if (_pages.Count > 1)
        {
            var step = 30f;
            for (var i = 0; i < _pages.Count; i++)
            {
                var dot = Ui.Rect(Dots, "Dot", new Vector2((i - (_pages.Count - 1) / 2f) * step, 0), new Vector2(16, 16), Ui.TextDim, 8);
                dot.RaycastTarget = false;
                _dots.Add(dot);
            }
        }
        OnPageChanged(Pages.CurrentPage);
    }

    private void OnPageChanged(int page)
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            _dots[i].Color = i == page ? Ui.Gold : Ui.TextDim.WithAlpha(0.6f);
            _dots[i].Node.SetScale(i == page ? 1.25f : 1f);
        }
    }

    public void Hide() => SetActive = false;

    /// <summary>Opens a banner's link: web addresses only, so a pushed list cannot start anything else.</summary>
    internal void Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return;
        this.PlayClick();
        Loop.Platform.UrlOpener.Open(u.AbsoluteUri);
    }
}

/// <summary>One banner page: its picture, a loading indicator until the picture arrives, and its link.</summary>
public sealed class BannerPage : Component
{
    private BannerDialogController _dialog = null!;

    public BannerDataModel Data { get; private set; } = new();
    public Image ImgBanner { get; private set; } = null!;
    public Node Loading { get; private set; } = null!;
    public Label TxtHeader { get; private set; } = null!;

    public static BannerPage Create(BannerDialogController dialog, string title, BannerDataModel data)
    {
        var n = new Node(title);
        var c = n.AddComponent<BannerPage>();
        c._dialog = dialog;
        c.Data = data;
        var img = n.AddComponent<Image>();
        img.Sprite = ContentSprites.BannerPage;
        img.CornerRadius = 24;
        c.ImgBanner = img;
        c.TxtHeader = Ui.Label(n, "TxtHeader", "", new Vector2(0, -130), new Vector2(560, 50), 30, Ui.Text, bold: true);
        c.Loading = Ui.Sprite(n, "Loading", ShellSprites.Spinner, Vector2.Zero, new Vector2(90, 90)).Node;
        var button = n.AddComponent<Button>();
        button.Click += () => dialog.Open(c.Data.Url);
        return c;
    }

    /// <summary>Loads the picture; the indicator goes off when the loader reports the end, whatever the outcome.</summary>
    internal void Load()
    {
        Loading.SetActive(true);
        if (!Node.ActiveInHierarchy) return;
        PictureLoader.GetImageFromURL(Data.Img, ImgBanner, () =>
        {
            if (!Node.IsDestroyed) Loading.SetActive(false);
        });
    }

    protected override void Update()
    {
        if (Loading.Active) Loading.Rotation = (Loading.Rotation + 360f * Loop.Time.UnscaledDeltaTime) % 360f;
    }
}
