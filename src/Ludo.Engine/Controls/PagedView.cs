/*
 * Keeps a fractional scroll position, measured in pages, and places the children of Content from
 * it. Next, Previous, the automatic timer and the end of a drag go through GoTo, which sets
 * CurrentPage at once and either starts a slide or jumps. Update advances the slide, while a drag
 * writes the position directly; both end in PlacePages, which turns the position into node
 * coordinates. Awake has to run first because it supplies Content.
 */
using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Engine.Controls;

/// <summary>
/// Horizontal pages the size of the viewport (its node, clipped). Pages are the children of
/// <see cref="Content"/>. Swipe past <see cref="SwipeFraction"/> of the width, or call Next/Previous/GoTo;
/// the view then slides to the page over <see cref="SnapDuration"/> seconds of game time.
/// </summary>
public sealed class PagedView : Component, IDragHandler, ILayoutController
{
    private float _position;
    private float _animFrom;
    private float _animTo;
    /// <summary>
    /// Seconds into the running slide; negative means no slide, so 0 already counts as started.
    /// </summary>
    private float _animTime = -1;
    private float _dragStart;
    private float _autoTimer;

    public Node Content { get; private set; } = null!;

    /// <summary>
    /// Changes when a slide starts, not when it arrives, so _position lags behind it during the
    /// slide.
    /// </summary>
    public int CurrentPage { get; private set; }

    public float SnapDuration { get; set; } = 0.3f;

    /// <summary>Share of the width a swipe must travel to change page.</summary>
    public float SwipeFraction { get; set; } = 0.2f;

    /// <summary>Next past the last page goes to the first (and Previous the other way).</summary>
    public bool Wrap { get; set; }

    /// <summary>Seconds between automatic page turns (0 = off); paused while dragging.</summary>
    public float AutoAdvanceInterval { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the new page index when the current page changes.</summary>
    public event Action<int>? PageChanged;

    /// <summary>Scroll position in pages (fractional while sliding).</summary>
    public float ScrollPosition => _position;

    protected internal override void Awake()
    {
        Node.ClipChildren = true;
        Content = Node.FindChild("Content") ?? Node.CreateChild("Content");
        Content.Stretch();
    }

    protected internal override bool IsPointerTarget => true;

    /// <summary>
    /// Counts with the same test PlacePages uses to skip children; if the two differed, page
    /// indexes and positions would disagree.
    /// </summary>
    public int PageCount
    {
        get
        {
            var n = 0;
            var ch = Content.Children;
            for (var i = 0; i < ch.Count; i++)
                if (ch[i].Active && !ch[i].IgnoreLayout)
                    n++;
            return n;
        }
    }

    public Node AddPage(Node page)
    {
        Content.AddChild(page);
        ApplyLayout();
        return page;
    }

    public void Next()
    {
        var count = PageCount;
        if (count == 0)
            return;
        if (CurrentPage + 1 < count)
            GoTo(CurrentPage + 1);
        else if (Wrap)
            GoTo(0);
    }

    public void Previous()
    {
        var count = PageCount;
        if (count == 0)
            return;
        if (CurrentPage > 0)
            GoTo(CurrentPage - 1);
        else if (Wrap)
            GoTo(count - 1);
    }

    /// <summary>Shows the page (clamped to the pages there are), sliding unless <paramref name="animate"/> is false.</summary>
    public void GoTo(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0)
            return;
        page = System.Math.Clamp(page, 0, count - 1);
        _autoTimer = 0;
        if (animate && SnapDuration > 0)
        {
            // Starting from the present position rather than from CurrentPage lets an interrupted
            // slide or a released drag carry on without a jump.
            _animFrom = _position;
            _animTo = page;
            _animTime = 0;
        }
        else
        {
            _animTime = -1;
            _position = page;
            PlacePages();
        }
        // Going to the current page still slides, which is how a short swipe returns, but raises
        // no event.
        if (page != CurrentPage)
        {
            CurrentPage = page;
            var h = PageChanged;
            if (h is not null)
            {
                // A throwing handler is reported to the loop, so the Update or drag that led here
                // still completes.
                try
                {
                    h(page);
                }
                catch (Exception ex)
                {
                    Node.Loop?.ReportError("PagedView.PageChanged", ex);
                }
            }
        }
    }

    protected internal override void Update()
    {
        var dt = Loop.Time.DeltaTime;
        if (_animTime >= 0)
        {
            _animTime += dt;
            // SnapDuration is read on every step, so setting it to 0 mid-slide ends the slide at
            // once instead of dividing by zero.
            var t = SnapDuration <= 0 ? 1f : MathF.Min(1f, _animTime / SnapDuration);
            _position = _animFrom + (_animTo - _animFrom) * EaseFunctions.Evaluate(Ease.OutCubic, t);
            if (t >= 1f)
                _animTime = -1;
            PlacePages();
        }
        // The timer goes from the last page to page 0 whatever Wrap says, and stands still with
        // fewer than two pages.
        if (AutoAdvanceInterval > 0 && !IsDragging && PageCount > 1)
        {
            _autoTimer += dt;
            if (_autoTimer >= AutoAdvanceInterval)
            {
                _autoTimer = 0;
                if (CurrentPage + 1 < PageCount)
                    GoTo(CurrentPage + 1);
                else
                    GoTo(0);
            }
        }
    }

    public void ApplyLayout()
    {
        if (Content is null)
            return;
        var count = PageCount;
        // Removed or hidden pages can leave CurrentPage past the end: when 5 pages become 3, page
        // 4 turns into page 2 without a slide.
        if (count > 0 && CurrentPage >= count)
            GoTo(count - 1, animate: false);
        PlacePages();
    }

    private void PlacePages()
    {
        var size = Node.Size;
        var ch = Content.Children;
        var k = 0;
        for (var i = 0; i < ch.Count; i++)
        {
            var p = ch[i];
            if (!p.Active || p.IgnoreLayout)
                continue;
            p.AnchorMin = Vector2.Zero;
            p.AnchorMax = Vector2.Zero;
            p.SizeDelta = size;
            // With width 400 and _position 0.5, page 1 has its left edge at (1 - 0.5) * 400 = 200;
            // size * Pivot then moves from that corner to the pivot.
            p.Position = new Vector2((k - _position) * size.X, 0) + size * p.Pivot;
            k++;
        }
    }

    void IDragHandler.OnBeginDrag(in PointerEvent e)
    {
        IsDragging = true;
        // Cancels a running slide, which would otherwise overwrite the dragged position in Update.
        _animTime = -1;
        _dragStart = _position;
    }

    void IDragHandler.OnDrag(in PointerEvent e)
    {
        var w = Node.Size.X;
        if (w <= 0)
            return;
        var dx = LocalX(e.Position) - LocalX(e.PressPosition);
        // Moving left gives a negative dx and so raises the position; the clamp stops the drag at
        // the first and last page.
        _position = System.Math.Clamp(_dragStart - dx / w, 0, System.Math.Max(0, PageCount - 1));
        PlacePages();
    }

    void IDragHandler.OnEndDrag(in PointerEvent e)
    {
        IsDragging = false;
        var w = Node.Size.X;
        var dx = w <= 0 ? 0 : (LocalX(e.Position) - LocalX(e.PressPosition)) / w;
        // Moves one page at most, however long the drag. At width 400 and fraction 0.2, a move of
        // -100 gives -0.25 and picks the next page, while -40 gives -0.1 and slides back. GoTo
        // clamps the target, so a swipe never wraps.
        var target = CurrentPage;
        if (dx <= -SwipeFraction)
            target = CurrentPage + 1;
        else if (dx >= SwipeFraction)
            target = CurrentPage - 1;
        GoTo(target);
    }

    /// <summary>
    /// Falls back to the canvas x when the point can't be converted to the node's space.
    /// </summary>
    private float LocalX(Vector2 p) => Node.CanvasToLocal(p, out var l) ? l.X : p.X;
}
