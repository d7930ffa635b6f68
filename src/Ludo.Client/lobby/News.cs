using System.Numerics;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>The screen a news ticker sits on; it asks for the headlines of the same name.</summary>
public enum DIALOG
{
    LOBBY = 0,
    SHOP = 1,
    WITHDRAW = 2,
}

/// <summary>
/// The news ticker: the operator's headlines scrolling right to left across a strip. The first headline leads,
/// then each next item is a random pick of the list, started as soon as the one before has fully entered.
/// The headlines are asked for 4 s after the ticker is first shown and again every <see cref="RefreshSeconds"/>
/// while it is shown, so an operator's change reaches a running game; an empty list hides the strip.
/// </summary>
public sealed class News : Component
{
    public const float FirstRequestDelay = 4f;
    public const float FirstItemDelay = 1f;
    public const string Separator = " | ";

    private readonly List<NewsItem> _items = new();
    private bool _requested;
    private float _untilRequest = -1;
    private float _untilFirstItem = -1;

    public DIALOG Type { get; set; } = DIALOG.LOBBY;

    /// <summary>Seconds an item takes to cross the strip's width.</summary>
    public float itemDuration { get; set; } = 14f;

    /// <summary>Seconds between refreshes of the headlines while shown (0 = never).</summary>
    public float RefreshSeconds { get; set; } = 60f;

    /// <summary>The headlines of the last reply, in order.</summary>
    public List<string> fillerItems { get; } = new();

    public float width { get; private set; }
    public float pixelsPerSecond { get; private set; }
    public NewsItem? currentNewsItem { get; private set; }

    /// <summary>Random picks after the first headline (a test may seed it).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The clipped strip the items run in; hidden while there is nothing to show.</summary>
    public Node Strip { get; private set; } = null!;

    public IReadOnlyList<NewsItem> Items => _items;

    /// <summary>A ticker strip of <paramref name="size"/> placed on <paramref name="parent"/>.</summary>
    public static News Create(Node parent, DIALOG type, Vector2 position, Vector2 size)
    {
        var n = Ui.Node(parent, "News", position, size);
        var c = n.AddComponent<News>();
        c.Type = type;
        var strip = Ui.Rect(n, "Strip", Vector2.Zero, size, Ui.Field.WithAlpha(0.85f), size.Y / 2);
        strip.RaycastTarget = false;
        c.Strip = strip.Node;
        Ui.Sprite(strip.Node, "ImgNews", ContentSprites.IconNews, new Vector2(-size.X / 2 + size.Y / 2 + 4, 0), new Vector2(size.Y - 14, size.Y - 14));
        var lane = Ui.Node(strip.Node, "Lane", new Vector2(size.Y / 2, 0), new Vector2(size.X - size.Y - 20, size.Y));
        lane.ClipChildren = true;
        c.Strip.SetActive(false);
        return c;
    }

    private Node Lane => Strip.FindChild("Lane")!;

    protected override void OnEnable()
    {
        if (!_requested) _untilRequest = FirstRequestDelay;
    }

    protected override void Update()
    {
        var dt = Loop.Time.DeltaTime;
        if (_untilRequest >= 0 && (_untilRequest -= dt) < 0) Request();
        if (_untilFirstItem >= 0 && (_untilFirstItem -= dt) < 0 && fillerItems.Count > 0) StartItem(fillerItems[0]);

        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.X -= pixelsPerSecond * dt;
            if (item.X <= -width - item.Width)
            {
                _items.RemoveAt(i);
                item.Node.Destroy();
                if (ReferenceEquals(item, currentNewsItem)) currentNewsItem = null;
            }
        }
        if (currentNewsItem is { } current && current.X < -current.Width && fillerItems.Count > 0)
            StartItem(fillerItems[Random.Next(fillerItems.Count)]);
    }

    private void Request()
    {
        _untilRequest = RefreshSeconds > 0 ? RefreshSeconds : -1;
        var type = Type switch
        {
            DIALOG.LOBBY => H_TYPE.LOBBY,
            DIALOG.SHOP => H_TYPE.SHOP,
            DIALOG.WITHDRAW => H_TYPE.WITHDRAW,
            _ => H_TYPE.NONE,
        };
        if (type == H_TYPE.NONE) return;
        // a refresh goes only over a live connection: queued, it would open one for a player offline on purpose
        var first = !_requested;
        var server = Loop.ServerManager();
        if (!first && server?.ConnectionState != HubConnectionState.Connected) return;
        if (Loop.AppManager() is { IsOfflineMode: true } || server is not { ServerAddress.Length: > 0 }) return;
        _requested = true;
        // a strip along the screen's edge fills in when it can: no loader covering the screen for it
        Loop.Rpc()?.GetHeadlines(type, OnHeadlines, dataLoader: false);
    }

    /// <summary>A reply: the headlines in order; the first item starts a second later unless items already run.</summary>
    public void OnHeadlines(List<HeadlinesDataModel> list)
    {
        if (Node is null || Node.IsDestroyed) return;
        fillerItems.Clear();
        foreach (var h in list)
            if (!string.IsNullOrWhiteSpace(h.Headlines)) fillerItems.Add(h.Headlines!);
        width = Lane.Size.X;
        pixelsPerSecond = itemDuration > 0 ? width / itemDuration : 0;
        if (fillerItems.Count == 0)
        {
            // taken down: nothing runs and the strip goes
            foreach (var item in _items) item.Node.Destroy();
            _items.Clear();
            currentNewsItem = null;
            _untilFirstItem = -1;
            Strip.SetActive(false);
            return;
        }
        Strip.SetActive(true);
        if (currentNewsItem is null && _untilFirstItem < 0) _untilFirstItem = FirstItemDelay;
    }

    private void StartItem(string headline)
    {
        var item = NewsItem.Create(Lane, headline + Separator, Lane.Size.Y);
        item.width = width;
        item.pixelsPerSecond = pixelsPerSecond;
        _items.Add(item);
        currentNewsItem = item;
    }
}

/// <summary>One running headline: its left edge starts at the strip's right edge and moves left.</summary>
public sealed class NewsItem : Component
{
    public float width { get; set; }
    public float pixelsPerSecond { get; set; }
    public Label Text { get; private set; } = null!;

    /// <summary>Its own width (the text's).</summary>
    public float Width { get; private set; }

    /// <summary>Horizontal position from the strip's right edge (0 = just outside it).</summary>
    public float X
    {
        get => Node.Position.X;
        set => Node.Position = new Vector2(value, Node.Position.Y);
    }

    public static NewsItem Create(Node lane, string text, float height)
    {
        var n = lane.CreateChild("NewsItem");
        var c = n.AddComponent<NewsItem>();
        var label = n.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 28;
        label.Color = Ui.Gold;
        label.Bold = true;
        label.Align = TextAlign.Left;
        label.RaycastTarget = false;
        c.Text = label;
        c.Width = MathF.Ceiling(label.PreferredSize.X) + 2;
        n.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(c.Width, height));
        return c;
    }
}
