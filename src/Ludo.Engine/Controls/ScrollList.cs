using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Controls;

/// <summary>
/// Vertical scrolling view. Its node is the viewport (clipped); <see cref="Content"/> is a child anchored to the
/// top edge across the full width. Either put children in the content (with a <see cref="VerticalLayoutGroup"/>
/// that fits content, or any fixed height) or call <see cref="SetCells"/> for a long list drawn with a few
/// reusable cells. The offset is clamped to the content: 0 shows the top.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler, ILayoutController
{
    private readonly List<Node> _cells = new();
    private readonly List<int> _cellIndex = new();
    private Func<Node>? _createCell;
    private Action<Node, int>? _bindCell;
    private float _offset;
    private float _dragStartOffset;
    private int _itemCount;
    private float _velocity;
    private float _lastFrameOffset;

    public Node Content { get; private set; } = null!;

    /// <summary>Canvas pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Raised with the new offset when it changes.</summary>
    public event Action<float>? Scrolled;

    public bool IsDragging { get; private set; }

    /// <summary>Keeps gliding after a drag is let go, slowing by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in pixels per second (positive moves towards the bottom of the content).</summary>
    public float Velocity => _velocity;

    // Reusable-cell mode.
    public bool UsesCells => _createCell is not null;
    public float CellHeight { get; private set; }
    public float CellSpacing { get; private set; }
    public Padding CellPadding { get; set; }

    public int ItemCount
    {
        get => _itemCount;
        set
        {
            _itemCount = System.Math.Max(0, value);
            for (var i = 0; i < _cellIndex.Count; i++)
                _cellIndex[i] = -1;
            ApplyLayout();
        }
    }

    protected internal override void Awake()
    {
        Node.ClipChildren = true;
        Content = Node.FindChild("Content") ?? Node.CreateChild("Content");
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        Content.SizeDelta = new Vector2(0, Content.SizeDelta.Y);
        Content.Position = Vector2.Zero;
    }

    protected internal override bool IsPointerTarget => true;

    public float ViewportHeight => Node.Size.Y;

    public float ContentHeight => UsesCells
        ? CellPadding.Top + CellPadding.Bottom + _itemCount * CellHeight + System.Math.Max(0, _itemCount - 1) * CellSpacing
        : Content.Size.Y;

    /// <summary>Sets the height of <see cref="Content"/> (its width always follows the list).</summary>
    public void SetContentHeight(float height)
    {
        Content.SizeDelta = new Vector2(0, MathF.Max(0, height));
        ScrollOffset = _offset;
    }

    public float MaxOffset => MathF.Max(0, ContentHeight - ViewportHeight);

    /// <summary>Pixels scrolled from the top, kept within 0..<see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            var v = float.IsNaN(value) ? 0 : System.Math.Clamp(value, 0, MaxOffset);
            if (v == _offset)
            {
                Content.Position = new Vector2(Content.Position.X, -_offset);
                return;
            }
            _offset = v;
            Content.Position = new Vector2(Content.Position.X, -_offset);
            if (UsesCells)
                PlaceCells();
            var h = Scrolled;
            if (h is not null)
            {
                try
                {
                    h(_offset);
                }
                catch (Exception ex)
                {
                    Node.Loop?.ReportError("ScrollList.Scrolled", ex);
                }
            }
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when nothing scrolls).</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1f : 1f - _offset / MaxOffset;
        set => ScrollOffset = (1f - System.Math.Clamp(value, 0f, 1f)) * MaxOffset;
    }

    public void ScrollToTop() => ScrollOffset = 0;

    public void ScrollToBottom() => ScrollOffset = MaxOffset;

    /// <summary>
    /// Shows <paramref name="count"/> items with as few cells as fit the viewport. <paramref name="createCell"/>
    /// builds one cell (its height is <paramref name="cellHeight"/>, width follows the list);
    /// <paramref name="bindCell"/> fills a cell for an item index and runs only when a cell changes item.
    /// </summary>
    public void SetCells(int count, float cellHeight, Func<Node> createCell, Action<Node, int> bindCell, float spacing = 0)
    {
        ArgumentNullException.ThrowIfNull(createCell);
        ArgumentNullException.ThrowIfNull(bindCell);
        if (cellHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(cellHeight), "Cells need a height.");
        for (var i = 0; i < _cells.Count; i++)
            _cells[i].Destroy();
        _cells.Clear();
        _cellIndex.Clear();
        _createCell = createCell;
        _bindCell = bindCell;
        CellHeight = cellHeight;
        CellSpacing = spacing;
        _itemCount = System.Math.Max(0, count);
        _offset = 0;
        ApplyLayout();
    }

    /// <summary>Binds every visible cell again (the data behind them changed).</summary>
    public void RefreshCells()
    {
        for (var i = 0; i < _cellIndex.Count; i++)
            _cellIndex[i] = -1;
        PlaceCells();
    }

    /// <summary>Cells currently built (reused while scrolling).</summary>
    public IReadOnlyList<Node> Cells => _cells;

    /// <summary>The cell showing the item, or null if it is not in view.</summary>
    public Node? CellFor(int itemIndex)
    {
        for (var i = 0; i < _cells.Count; i++)
            if (_cellIndex[i] == itemIndex && _cells[i].Active)
                return _cells[i];
        return null;
    }

    public void ApplyLayout()
    {
        if (Content is null)
            return;
        if (UsesCells)
            Content.SizeDelta = new Vector2(Content.SizeDelta.X, ContentHeight);
        // Re-clamp: the content may have shrunk.
        ScrollOffset = _offset;
        if (UsesCells)
            PlaceCells();
    }

    private void PlaceCells()
    {
        if (_createCell is null || _bindCell is null)
            return;
        var stride = CellHeight + CellSpacing;
        var needed = System.Math.Min(_itemCount, (int)MathF.Ceiling(ViewportHeight / stride) + 1);
        if (_cells.Count < needed)
        {
            // Growing the pool reshuffles which cell shows which item.
            while (_cells.Count < needed)
            {
                var cell = _createCell();
                Content.AddChild(cell);
                _cells.Add(cell);
                _cellIndex.Add(-1);
            }
            for (var i = 0; i < _cellIndex.Count; i++)
                _cellIndex[i] = -1;
        }
        var pool = _cells.Count;
        if (pool == 0)
            return;
        var first = (int)MathF.Floor((_offset - CellPadding.Top) / stride);
        if (first < 0)
            first = 0;
        var width = Node.Size.X - CellPadding.Left - CellPadding.Right;
        for (var k = 0; k < pool; k++)
        {
            var idx = first + k;
            var slot = idx % pool;
            var cell = _cells[slot];
            if (idx >= _itemCount)
            {
                cell.SetActive(false);
                continue;
            }
            cell.AnchorMin = Vector2.Zero;
            cell.AnchorMax = Vector2.Zero;
            cell.SizeDelta = new Vector2(width, CellHeight);
            cell.Position = new Vector2(CellPadding.Left, CellPadding.Top + idx * stride) + cell.SizeDelta * cell.Pivot;
            if (!cell.Active)
                cell.SetActive(true);
            if (_cellIndex[slot] != idx)
            {
                _cellIndex[slot] = idx;
                try
                {
                    _bindCell(cell, idx);
                }
                catch (Exception ex)
                {
                    Node.Loop?.ReportError("ScrollList cell", ex);
                }
            }
        }
    }

    protected internal override void Update()
    {
        var dt = Loop.Time.UnscaledDeltaTime;
        if (dt <= 0)
            return;
        if (IsDragging)
        {
            // Smoothed speed of the finger over the last frames.
            var v = (_offset - _lastFrameOffset) / dt;
            _velocity += (v - _velocity) * MathF.Min(1f, dt * 10f);
            _lastFrameOffset = _offset;
            return;
        }
        if (_velocity == 0f)
            return;
        if (!Inertia || MathF.Abs(_velocity) < 1f)
        {
            _velocity = 0f;
            return;
        }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        var before = _offset;
        ScrollOffset = _offset + _velocity * dt;
        if (_offset == before)
            _velocity = 0f;
        _lastFrameOffset = _offset;
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => _velocity = 0f;

    private float LocalY(Vector2 canvasPoint) => Node.CanvasToLocal(canvasPoint, out var l) ? l.Y : canvasPoint.Y;

    void IDragHandler.OnBeginDrag(in PointerEvent e)
    {
        IsDragging = true;
        _dragStartOffset = _offset;
        _lastFrameOffset = _offset;
        _velocity = 0f;
    }

    void IDragHandler.OnDrag(in PointerEvent e) =>
        ScrollOffset = _dragStartOffset - (LocalY(e.Position) - LocalY(e.PressPosition));

    void IDragHandler.OnEndDrag(in PointerEvent e) => IsDragging = false;

    void IScrollHandler.OnScroll(float notches)
    {
        _velocity = 0f;
        ScrollOffset = _offset - notches * WheelStep;
    }
}
