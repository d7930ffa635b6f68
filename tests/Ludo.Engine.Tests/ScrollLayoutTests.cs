/*
 * Checks scrolling lists, reusable cells, paged views and layout groups by feeding pointer input
 * to a TestLoop and reading positions back. Input changes a scroll offset at once, while layout,
 * gliding and page animation need loop steps. ListWithRows builds the common list and steps once
 * so that its content has a size before input arrives. LayoutPassTests then covers the ways a
 * layout group can enter or move within the tree.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Input;

namespace Ludo.Engine.Tests;

public class ScrollLayoutTests
{
    private readonly TestLoop _t = new();
    private InputSystem Input => _t.Loop.Input;

    /// <summary>A 400 × 500 list at (160, 100)-(560, 600) holding rows of 100 px in a fitting vertical layout.</summary>
    private ScrollList ListWithRows(int rows)
    {
        var n = _t.Root.CreateChild("History");
        n.Place(Vector2.Zero, Vector2.Zero, new Vector2(160, 100), new Vector2(400, 500));
        var list = n.AddComponent<ScrollList>();
        var layout = list.Content.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ControlChildWidth = true;
        for (var i = 0; i < rows; i++)
        {
            var row = list.Content.CreateChild("Row" + i);
            row.Size = new Vector2(10, 100);
            row.AddComponent<Button>();
        }
        // The layout pass must size the content first, since the scroll range depends on it: 12
        // rows give 1200 - 500 = 700 px of travel, and 3 rows give none. It also widens the 10 px
        // rows, so that points at x = 300 land on them.
        _t.Step(0.01);
        return list;
    }

    /// <summary>
    /// One notch is 60 px and negative notches scroll down, so -3 gives 180. The other rows check
    /// the clamps: -100 would give 6000 but stops at 700, 5 stops at the top, and three rows fit
    /// without scrolling.
    /// </summary>
    [Theory]
    [InlineData(12, -3f, 180f)]
    [InlineData(12, -100f, 700f)]
    [InlineData(12, 5f, 0f)]
    [InlineData(3, -5f, 0f)]
    public void Wheel_scrolls_within_the_content(int rows, float notches, float expected)
    {
        var list = ListWithRows(rows);
        Input.Wheel(notches, new Vector2(300, 300));
        Assert.Equal(expected, list.ScrollOffset);
        // The content moves up by the amount the offset grows, hence the opposite sign.
        Assert.Equal(-expected, list.Content.Position.Y);
    }

    [Fact]
    public void Drag_scrolls_clamped_and_does_not_click_the_row_under_the_finger()
    {
        var list = ListWithRows(12);
        var clicks = 0;
        // At offset 0, row 2 covers y = 300 to 400 on the canvas, so both the drag and the later
        // tap start on it.
        list.Content.GetChild(2).GetComponent<Button>()!.Click += () => clicks++;
        Input.Drag(new Vector2(300, 350), new Vector2(300, 150));
        Assert.Equal(200f, list.ScrollOffset);
        Assert.Equal(0, clicks);
        // The finger moves down 1050 px with just 200 px to give back, so the offset stops at 0.
        Input.Drag(new Vector2(300, 150), new Vector2(300, 1200));
        Assert.Equal(0f, list.ScrollOffset);
        // A small wobble is still a tap.
        Input.PointerDown(new Vector2(300, 350));
        // Moving 3 px across and 2 px down stays below the drag threshold, so the release counts
        // as a click.
        Input.PointerMove(new Vector2(303, 352));
        Input.PointerUp(new Vector2(303, 352));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_flick_glides_on_slowing_down_and_stops_at_the_end_of_the_content()
    {
        var list = ListWithRows(12);
        Input.PointerDown(new Vector2(300, 500));
        for (var i = 1; i <= 6; i++)
        {
            // Moving 20 px per frame at 60 frames per second is about 1200 px/s. Stepping between
            // moves matters, because speed needs elapsed time as well as distance.
            Input.PointerMove(new Vector2(300, 500 - 20 * i));
            _t.Step(1.0 / 60);
        }
        Input.PointerUp(new Vector2(300, 380));
        var released = list.ScrollOffset;
        Assert.Equal(120f, released);
        Assert.True(list.Velocity > 500f, $"velocity {list.Velocity}");
        _t.Step(1.0 / 60);
        var d1 = list.ScrollOffset - released;
        _t.Step(1.0 / 60, 30);
        var before = list.ScrollOffset;
        _t.Step(1.0 / 60);
        var dLate = list.ScrollOffset - before;
        // The list still glides after half a second, but covers less ground per frame than it did
        // right after release.
        Assert.True(d1 > 0 && dLate > 0 && dLate < d1, $"{d1} then {dLate}");
        // Ten more seconds are ample for the glide to die out, and the speed must reach exactly 0,
        // not just a small value.
        _t.Step(1.0 / 60, 600);
        Assert.Equal(0f, list.Velocity);
        Assert.InRange(list.ScrollOffset, 120f, 700f);

        // A hard flick runs into the bottom and stops there.
        list.ScrollOffset = 600;
        Input.PointerDown(new Vector2(300, 500));
        for (var i = 1; i <= 3; i++)
        {
            Input.PointerMove(new Vector2(300, 500 - 30 * i));
            _t.Step(1.0 / 60);
        }
        Input.PointerUp(new Vector2(300, 410));
        _t.Step(1.0 / 60, 120);
        Assert.Equal(700f, list.ScrollOffset);
        Assert.Equal(0f, list.Velocity);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_neither_hit_nor_offset_wrongly()
    {
        var list = ListWithRows(12);
        list.ScrollOffset = 250;
        // Viewport top at y = 100 shows content y = 250: row 2 spans 200..300.
        Assert.Equal("Row2", _t.Loop.Canvas.HitTest(new Vector2(300, 120))?.Name);
        // This point is 480 px below the viewport top, so it maps to content y = 730, inside row
        // 7's 700..800.
        Assert.Equal("Row7", _t.Loop.Canvas.HitTest(new Vector2(300, 580))?.Name);
        // Just below the viewport row 8 would be drawn but is clipped away.
        Assert.Null(_t.Loop.Canvas.HitTest(new Vector2(300, 620)));
        // Removing rows re-clamps on the next layout pass.
        for (var i = 11; i >= 4; i--)
            list.Content.GetChild(i).Destroy();
        // Four rows are 400 px high and fit in the 500 px viewport, so the largest offset falls to
        // 0 and the old 250 is pulled back. The loop above removes from the end, so the remaining
        // indices stay valid.
        _t.Step(0.01);
        Assert.Equal(0f, list.ScrollOffset);
    }

    [Fact]
    public void Reusable_cells_bind_only_when_a_cell_changes_item()
    {
        var n = _t.Root.CreateChild("Leaderboard");
        n.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 300));
        var list = n.AddComponent<ScrollList>();
        var binds = new List<int>();
        var created = 0;
        // The arguments are the item count, the cell height, a factory for new cells and a binder
        // that fills a cell for an item. The factory returns detached nodes, and the list puts
        // them in place.
        list.SetCells(1000, 100, () =>
        {
            created++;
            var cell = new Node("Cell");
            Label.Create(cell, "TxtRank", "", new Vector2(100, 40));
            return cell;
        }, (cell, i) =>
        {
            binds.Add(i);
            cell.FindChild("TxtRank")!.GetComponent<Label>()!.Text = (i + 1).ToString();
        });
        _t.Step(0.01);
        // A 300 px viewport can touch four 100 px rows when scrolled between them, so four cells
        // serve all 1000 items. The largest offset is 1000 × 100 - 300 = 99,700.
        Assert.Equal(4, created);
        Assert.Equal(new[] { 0, 1, 2, 3 }, binds);
        Assert.Equal(99_700f, list.MaxOffset);
        binds.Clear();
        _t.Step(0.01, 5);
        Assert.Empty(binds);
        // The view now shows 150..450, which is items 1 to 4. Item 0's cell is reused for item 4,
        // so there is one bind, and it happens without a loop step.
        list.ScrollOffset = 150;
        Assert.Equal(new[] { 4 }, binds);
        Assert.Equal("2", list.CellFor(1)!.FindChild("TxtRank")!.GetComponent<Label>()!.Text);
        Assert.Null(list.CellFor(0));
        list.ScrollToBottom();
        Assert.Equal("1000", list.CellFor(999)!.FindChild("TxtRank")!.GetComponent<Label>()!.Text);
        Assert.Equal(4, created);
        // Two items need 200 px, so the offset returns to 0 and the spare cells become inactive.
        list.ItemCount = 2;
        Assert.Equal(0f, list.ScrollOffset);
        Assert.Equal(2, list.Cells.Count(c => c.Active));
    }

    [Fact]
    public void Paged_view_swipes_and_steps_between_pages()
    {
        var n = _t.Root.CreateChild("Banners");
        n.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(720, 300));
        var view = n.AddComponent<PagedView>();
        for (var i = 0; i < 3; i++)
            view.AddPage(new Node("Page" + i));
        var pages = new List<int>();
        view.PageChanged += pages.Add;
        // A swipe of 300 px across a 720 px page is far enough to turn it; the 50 px swipe further
        // down is not.
        Input.Drag(new Vector2(600, 150), new Vector2(300, 150));
        // The turn is animated, so 0.4 s are stepped before the resting position is read.
        _t.Step(0.1, 4);
        Assert.Equal(1, view.CurrentPage);
        Assert.Equal(1f, view.ScrollPosition, 4);
        Assert.Equal(0f, view.Content.GetChild(1).WorldBounds.Left, 2);
        // A short swipe snaps back.
        Input.Drag(new Vector2(400, 150), new Vector2(350, 150));
        _t.Step(0.1, 4);
        Assert.Equal(1, view.CurrentPage);
        // The first Next goes from page 1 to the last page. The second has nowhere to go while
        // Wrap is off, and raises no event.
        view.Next();
        view.Next();
        Assert.Equal(2, view.CurrentPage);
        view.Wrap = true;
        view.Next();
        // Index 99 is clamped to the last page even with Wrap on; wrapping it around three pages
        // would have given 0.
        view.GoTo(99, animate: false);
        Assert.Equal(new[] { 1, 2, 0, 2 }, pages);
    }

    [Fact]
    public void Paged_view_turns_by_itself_and_wraps_but_not_while_held()
    {
        var n = _t.Root.CreateChild("Banners");
        n.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(720, 300));
        var view = n.AddComponent<PagedView>();
        view.AutoAdvanceInterval = 3f;
        view.AddPage(new Node("P0"));
        view.AddPage(new Node("P1"));
        _t.Step(0.5, 5);
        // The clock stands at 2.5 s here, and the next half second completes the 3 s interval.
        Assert.Equal(0, view.CurrentPage);
        _t.Step(0.5);
        Assert.Equal(1, view.CurrentPage);
        Input.PointerDown(new Vector2(300, 150));
        Input.PointerMove(new Vector2(320, 150));
        // Four seconds pass with the pointer down, longer than the interval, and the page must not
        // turn.
        _t.Step(0.5, 8);
        Assert.Equal(1, view.CurrentPage);
        Input.PointerUp(new Vector2(320, 150));
        // Three seconds after release the view turns exactly once, from the last page to 0. A
        // second turn would have ended on page 1 again.
        _t.Step(0.5, 6);
        Assert.Equal(0, view.CurrentPage);
    }

    [Fact]
    public void Layout_groups_place_children_with_padding_spacing_and_alignment()
    {
        var box = _t.Root.CreateChild("Box");
        box.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        var h = box.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new Padding(10, 10, 10, 10);
        h.Spacing = 5;
        h.ChildAlignment = LayoutAlignment.MiddleCenter;
        var a = box.CreateChild("A");
        a.Size = new Vector2(50, 20);
        var skipped = box.CreateChild("Off");
        // An inactive child takes neither width nor spacing; otherwise B would start further
        // right.
        skipped.SetActive(false);
        var b = box.CreateChild("B");
        b.Size = new Vector2(70, 40);
        _t.Step(0.01);
        // Row of 50 + 5 + 70 = 125 centred in 300: starts at 87.5.
        Assert.Equal(new Vector2(187.5f, 190f), a.WorldBounds.Min);
        // B starts at 187.5 + 50 + 5 = 242.5. Each child is centred by its own height: (200 - 40)
        // / 2 = 80 below the box top for B, and 90 for A.
        Assert.Equal(new Vector2(242.5f, 180f), b.WorldBounds.Min);

        var grid = _t.Root.CreateChild("Grid");
        grid.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(350, 10));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.FitContent = true;
        for (var i = 0; i < 7; i++)
            grid.CreateChild("Cell" + i);
        _t.Step(0.01);
        // Three cells and two gaps take 320 px of the 350, while a fourth would need 430. Seven
        // cells then fill three rows, so the fitted height is 3 × 50 + 2 × 10 = 170.
        Assert.Equal(3, g.Columns);
        Assert.Equal(170f, grid.Size.Y);
        // Cell 4 is in row 1, column 1, so it sits at one cell plus one gap each way: (110, 60).
        Assert.Equal(new Vector2(110, 60), grid.FindChild("Cell4")!.WorldBounds.Min);
        Assert.Equal(new Vector2(0, 120), grid.FindChild("Cell6")!.WorldBounds.Min);
    }
}

/// <summary>The layout pass skips subtrees without layout controllers; wherever a group comes from, it is laid out.</summary>
public class LayoutPassTests
{
    private readonly TestLoop _t = new();

    /// <summary>
    /// These texts are also the case labels of the switch below, so both must be changed together.
    /// An unmatched text would leave the box detached.
    /// </summary>
    public static TheoryData<string> Ways => new()
    {
        "group added deep in an attached tree",
        "subtree with a group attached later",
        "subtree with a group moved under another parent",
        "group on a node whose sibling lost its group",
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_layout_group_in_the_tree_lays_out_its_children(string way)
    {
        var a = _t.Root.CreateChild("A");
        var b = _t.Root.CreateChild("B");
        var box = new Node("Box") { Size = new Vector2(100, 300) };
        var rows = new Node[3];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = box.CreateChild("Row" + i);
            rows[i].Size = new Vector2(100, 50);
        }
        switch (way)
        {
            case "group added deep in an attached tree":
                a.CreateChild("Mid").AddChild(box);
                // This step lets a layout pass see the tree while it has no group, so the later
                // AddComponent has to make the pass visit this branch again.
                _t.Step(0.01);
                box.AddComponent<VerticalLayoutGroup>();
                break;
            case "subtree with a group attached later":
                box.AddComponent<VerticalLayoutGroup>();
                _t.Step(0.01);
                a.AddChild(box);
                break;
            case "subtree with a group moved under another parent":
                box.AddComponent<VerticalLayoutGroup>();
                a.AddChild(box);
                _t.Step(0.01);
                // Displacing a row after it was laid out under A means that just a new pass under
                // B can put it back.
                rows[1].Position = new Vector2(0, 999);
                b.AddChild(box);
                break;
            case "group on a node whose sibling lost its group":
                var other = a.CreateChild("Other");
                other.AddComponent<VerticalLayoutGroup>();
                box.AddComponent<VerticalLayoutGroup>();
                a.AddChild(box);
                // Removing one group must not make the pass skip A, which still holds the box's
                // group.
                other.Destroy();
                break;
        }
        // With row 2 out of place in all four cases, a layout left over from an earlier step
        // cannot satisfy the checks.
        rows[2].Position = new Vector2(0, 999);

        _t.Step(0.01);

        Assert.Equal(3, rows.Select(r => r.Position.Y).Distinct().Count());
        Assert.DoesNotContain(rows, r => r.Position.Y == 999);
    }
}
