/*
 * Checks the node tree: layout from anchors, pivots and offsets, world transforms, hit testing,
 * drawing order, and the life cycle of components. The canvas is 720 × 1280 with y pointing down,
 * so its centre is (360, 640), and nodes made with _t.Child sit at the centre of their parent
 * unless given an offset. Geometry is read straight after it is set, without a Step, while Start
 * and Update need one. Hittable supplies nodes that can be hit and drawn, and LifeProbe writes
 * each life cycle call to a log shared by the probes of a test.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;

namespace Ludo.Engine.Tests;

public class NodeTests
{
    private readonly TestLoop _t = new();

    /// <summary>
    /// Compares to 3 decimal places, since rotation and scale leave small float errors.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Fixed_size_node_sits_at_its_anchor_point_offset_by_position()
    {
        // Anchored at the parent's top-right corner, pivot at own top-right, 20 px in from the edges.
        var n = _t.Root.CreateChild("Coins");
        // The arguments are anchor, pivot, position and size. The anchor is at (720, 0), so the
        // pivot lands at (700, 20), and the node reaches 200 to the left and 60 down from there.
        n.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 60));
        Near(new Vector2(500, 20), n.WorldBounds.Min);
        Near(new Vector2(700, 80), n.WorldBounds.Max);
        Near(new Vector2(600, 50), n.WorldCenter);
    }

    [Fact]
    public void Stretched_node_follows_its_parent_with_margins()
    {
        var panel = _t.Child("Panel", new Vector2(400, 300));
        // The margins are left, top, right and bottom, so the size is 400 - 10 - 30 = 360 by 300 -
        // 20 - 40 = 240.
        var inner = panel.CreateChild("Inner").Stretch(10, 20, 30, 40);
        Near(new Vector2(360, 240), inner.Size);
        // Panel centred on the canvas: its rect is (160, 490)-(560, 790).
        Near(new Vector2(170, 510), inner.WorldBounds.Min);
        // The panel grows from its centre and now spans x from 110 to 610. The inner node keeps
        // its margins: its left edge moves to 120 and its width becomes 460.
        panel.Size = new Vector2(500, 300);
        Near(new Vector2(460, 240), inner.Size);
        Near(new Vector2(120, 510), inner.WorldBounds.Min);
    }

    [Fact]
    public void Offsets_describe_the_corners_against_the_anchors()
    {
        var panel = _t.Child("Panel", new Vector2(400, 300));
        var bar = panel.CreateChild("Bar");
        // Both anchors have y = 1, so the bar stretches across the panel's width but hangs on its
        // bottom edge. Its height comes from the offsets alone: 0 - (-50) = 50.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.OffsetMin = new Vector2(10, -50);
        bar.OffsetMax = new Vector2(-10, 0);
        // A 50 px strip along the panel's bottom, 10 px in from each side.
        Near(new Vector2(380, 50), bar.Size);
        // The panel's bottom-left corner is (160, 790), and the offset (10, -50) from it gives
        // (170, 740).
        Near(new Vector2(170, 740), bar.WorldBounds.Min);
        Near(new Vector2(10, -50), bar.OffsetMin);
        var same = panel.CreateChild("Same").Stretch(10, 20, 30, 40);
        Near(new Vector2(10, 20), same.OffsetMin);
        // OffsetMax is measured from the bottom-right anchor, so inward margins of 30 and 40 come
        // out negative.
        Near(new Vector2(-30, -40), same.OffsetMax);
    }

    [Fact]
    public void Reparenting_can_keep_the_node_where_it_is_on_the_canvas()
    {
        var cellA = _t.Child("CellA", new Vector2(50, 50), new Vector2(-200, 100));
        var cellB = _t.Child("CellB", new Vector2(80, 80), new Vector2(150, -300));
        // With a turned and scaled target, the new local position has to go through the inverse of
        // cellB's transform. Merely subtracting the parents' positions would not keep the pawn in
        // place.
        cellB.Rotation = 30;
        cellB.SetScale(2);
        var pawn = _t.Child("Pawn", new Vector2(20, 20), new Vector2(5, 5), cellA);
        var before = pawn.WorldPosition;
        pawn.SetParent(cellB, keepWorldPosition: true);
        Assert.Same(cellB, pawn.Parent);
        Near(before, pawn.WorldPosition);
        // Without keeping, the local position is kept instead.
        var local = pawn.Position;
        // The same local numbers now count from cellA's centre, without cellB's turn and scale, so
        // the pawn moves on the canvas.
        pawn.SetParent(cellA, keepWorldPosition: false);
        Near(local, pawn.Position);
        Assert.NotEqual(before, pawn.WorldPosition);
    }

    [Fact]
    public void World_transform_composes_scale_rotation_and_pivot_down_the_tree()
    {
        var board = _t.Child("Board", new Vector2(200, 200));
        board.Rotation = 90;
        board.Scale = new Vector2(2, 2);
        var cell = board.CreateChild("Cell");
        cell.Size = new Vector2(10, 10);
        cell.Position = new Vector2(50, 0);
        // 50 px right in board space, scaled ×2 and turned 90° clockwise (y down) → 100 px below the centre.
        Near(new Vector2(360, 740), cell.WorldCenter);
        // The way back undoes rotation and scale too, and lands on the origin of the cell's own
        // space, which is its centre here.
        Assert.True(cell.CanvasToLocal(new Vector2(360, 740), out var local));
        Near(Vector2.Zero, local);
    }

    [Theory]
    [InlineData(360f, 640f, "Bar")]
    [InlineData(360f, 560f, "Bar")]
    [InlineData(300f, 640f, "Back")]
    [InlineData(100f, 100f, "Corner")]
    [InlineData(139f, 139f, "Corner")]
    [InlineData(141f, 139f, null)]
    [InlineData(600f, 1200f, "Scaled")]
    [InlineData(690f, 1200f, null)]
    public void Hit_test_respects_rotation_scale_and_pivot(float x, float y, string? expected)
    {
        // Spans (260, 540) to (460, 740). The point (300, 640) is inside it but outside the bar,
        // so it reaches Back. The bar covers x from 350 to 370 and wins there because it was added
        // later.
        Hittable(_t.Child("Back", new Vector2(200, 200)));
        // A 20 × 200 bar in front of the centre of the 200 × 200 back.
        Hittable(_t.Child("Bar", new Vector2(20, 200)));
        // Pivot at the top-left corner at (100,100) of the canvas, 40 × 40.
        var corner = Hittable(_t.Root.CreateChild("Corner"));
        // Covers 100 to 140 both ways. The point on its top-left corner counts as inside, 139 is
        // still in and 141 is out.
        corner.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(40, 40));
        // 50 × 50 scaled ×3 around its centre at (600, 1200): spans 525..675.
        var scaled = Hittable(_t.Root.CreateChild("Scaled"));
        scaled.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(600, 1200), new Vector2(50, 50));
        scaled.SetScale(3);
        var hit = _t.Loop.Canvas.HitTest(new Vector2(x, y));
        // A miss returns null, which the rows with a null name expect.
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void Rotated_node_is_hit_where_it_is_drawn_not_where_it_was()
    {
        var bar = Hittable(_t.Child("Bar", new Vector2(20, 200)));
        Assert.Equal("Bar", _t.Loop.Canvas.HitTest(new Vector2(360, 560))?.Name);
        Assert.Null(_t.Loop.Canvas.HitTest(new Vector2(280, 640)));
        // The bar covered x 350 to 370 and y 540 to 740. Turned about its centre it covers x 260
        // to 460 and y 630 to 650, so the two test points swap results.
        bar.Rotation = 90;
        Assert.Null(_t.Loop.Canvas.HitTest(new Vector2(360, 560)));
        Assert.Equal("Bar", _t.Loop.Canvas.HitTest(new Vector2(280, 640))?.Name);
    }

    [Fact]
    public void Inactive_subtrees_hit_test_off_and_clipping_are_honoured()
    {
        var dialog = Hittable(_t.Child("Dialog", new Vector2(300, 300)));
        var ok = Hittable(_t.Child("BtnOk", new Vector2(50, 50), parent: dialog));
        var p = new Vector2(360, 640);
        Assert.Equal("BtnOk", _t.Loop.Canvas.HitTest(p)?.Name);
        // With the button inactive, the hit falls through to the dialog behind it.
        ok.SetActive(false);
        Assert.Equal("Dialog", _t.Loop.Canvas.HitTest(p)?.Name);
        ok.SetActive(true);
        // Switches off hits for the whole subtree: BtnOk is active and under the point, but isn't
        // hit either.
        dialog.HitTestEnabled = false;
        Assert.Null(_t.Loop.Canvas.HitTest(p));
        dialog.HitTestEnabled = true;

        // A child hanging out of a clipping parent is not hit outside the parent.
        var outside = Hittable(_t.Child("Outside", new Vector2(50, 50), new Vector2(200, 0), dialog));
        // Its centre is at 360 + 200 = 560, while the dialog ends at x = 510. Without clipping, a
        // child can be hit beyond its parent's edges.
        Assert.Equal("Outside", _t.Loop.Canvas.HitTest(new Vector2(560, 640))?.Name);
        dialog.ClipChildren = true;
        Assert.Null(_t.Loop.Canvas.HitTest(new Vector2(560, 640)));
        dialog.SetActive(false);
        Assert.Null(_t.Loop.Canvas.HitTest(p));
        // The node itself was never deactivated. ActiveInHierarchy also takes its ancestors into
        // account.
        Assert.False(outside.ActiveInHierarchy);
    }

    [Fact]
    public void Sort_key_and_sibling_index_set_draw_and_hit_order()
    {
        var a = Hittable(_t.Child("A", new Vector2(100, 100)));
        var b = Hittable(_t.Child("B", new Vector2(100, 100)));
        var c = Hittable(_t.Child("C", new Vector2(100, 100)));
        var p = new Vector2(360, 640);
        var r = new RecordingRenderer();
        string Order()
        {
            // The renderer keeps collecting calls across renders, so it has to be cleared for each
            // order that is read.
            r.Clear();
            _t.Loop.Canvas.Render(r);
            return string.Join(",", r.Images.Select(i => i.Node.Name));
        }
        // Later siblings are drawn on top, and the hit test takes the topmost node, so the last
        // name in the order is the one hit.
        Assert.Equal("A,B,C", Order());
        Assert.Equal("C", _t.Loop.Canvas.HitTest(p)?.Name);
        a.SetAsLastSibling();
        Assert.Equal("B,C,A", Order());
        Assert.Equal("A", _t.Loop.Canvas.HitTest(p)?.Name);
        // The sort key outranks the sibling order: B is still the first child but is drawn last. A
        // and C, with equal keys, keep their sibling order.
        b.SortKey = 5;
        Assert.Equal("C,A,B", Order());
        Assert.Equal("B", _t.Loop.Canvas.HitTest(p)?.Name);
        // The children are B, C, A at this point. Moving C to index 2 makes them B, A, C, and B's
        // sort key still puts it last, so A, C, B is drawn.
        c.SetSiblingIndex(2);
        Assert.Equal(new[] { "A", "B", "C" }.Length, _t.Root.ChildCount);
        Assert.Equal("A,C,B", Order());
    }

    [Fact]
    public void Render_multiplies_opacity_down_the_tree_and_skips_inactive_nodes()
    {
        var panel = _t.Child("Panel", new Vector2(100, 100));
        // Math is the engine's own namespace here, not System.Math.
        panel.AddComponent<Image>().Color = new Math.Color(1, 0, 0, 1);
        panel.Opacity = 0.5f;
        var icon = _t.Child("Icon", new Vector2(10, 10), parent: panel);
        icon.AddComponent<Image>().Color = new Math.Color(1, 1, 1, 0.5f);
        var hidden = _t.Child("Hidden", new Vector2(10, 10), parent: panel);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var label = Label.Create(panel, "Title", "<color=#00ff00>Win</color> 100", new Vector2(100, 20));
        panel.ClipChildren = true;
        var r = new RecordingRenderer();
        _t.Loop.Canvas.Render(r);
        // The panel's own image is drawn before the clip starts, so the clip applies to its
        // children only. The hidden node leaves no call at all.
        Assert.Equal(new[] { "image:Panel", "clip", "image:Icon", "text:Title", "unclip" }, r.Calls);
        Assert.Equal(0.5f, r.Images[0].Color.A, 4);
        // The icon's own alpha of 0.5 times the panel's opacity of 0.5.
        Assert.Equal(0.25f, r.Images[1].Color.A, 4);
        Assert.Equal("Win 100", r.Texts[0].Text);
        // The colour tag is taken out of the text and becomes a span over the 3 characters of
        // "Win".
        Assert.Equal(new Rendering.ColorSpan(0, 3, Math.Color.Green), Assert.Single(r.Texts[0].Spans));
        Assert.Equal(label.Node, r.Texts[0].Node);
    }

    [Fact]
    public void Life_cycle_follows_activity_and_destruction_in_order()
    {
        var log = new List<string>();
        var parent = _t.Root.CreateChild("Parent");
        var child = parent.CreateChild("Child");
        parent.AddComponent(new LifeProbe("p", log));
        child.AddComponent(new LifeProbe("c", log));
        // Under the canvas, Awake and OnEnable run during AddComponent itself. Start waits for the
        // next Step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, log);
        log.Clear();
        _t.Step(0.01);
        // Start runs just before a component's own first Update, not in a separate pass: the
        // parent has already updated when the child starts.
        Assert.Equal(new[] { "p.Start", "p.Update", "c.Start", "c.Update" }, log);
        log.Clear();
        parent.SetActive(false);
        // This Step must add nothing to the log, as an inactive tree gets no Update. Turning it on
        // again repeats OnEnable but neither Awake nor Start.
        _t.Step(0.01);
        parent.SetActive(true);
        _t.Step(0.01);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.Update", "c.Update" }, log);
        log.Clear();
        parent.Destroy();
        // The whole tree is disabled before anything in it is destroyed, with parents ahead of
        // children in both passes.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, log);
        Assert.True(child.IsDestroyed);
        Assert.Null(parent.Parent);
        Assert.Equal(0, _t.Loop.LiveComponentCount);
    }

    [Fact]
    public void Detached_trees_are_not_live_until_attached_under_the_canvas()
    {
        var log = new List<string>();
        var n = new Node("Loose");
        n.AddComponent(new LifeProbe("x", log));
        _t.Step(0.01);
        // Awake doesn't need the canvas, but OnEnable, Start and Update wait until the node is
        // attached beneath it.
        Assert.Equal(new[] { "x.Awake" }, log);
        _t.Root.AddChild(n);
        _t.Step(0.01);
        n.RemoveFromParent();
        // Removing the node only disables its component. There is no OnDestroy, so the tree can
        // still be used.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.OnDisable" }, log);
        // The canvas can't become a child of another node.
        Assert.Throws<InvalidOperationException>(() => n.AddChild(_t.Loop.Canvas));
        var inner = n.CreateChild("Inner");
        // Inner is already a child of n, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => inner.AddChild(n));
    }

    [Fact]
    public void Destroying_during_update_skips_the_destroyed_and_keeps_the_rest()
    {
        var log = new List<string>();
        var a = _t.Root.CreateChild("A");
        var b = _t.Root.CreateChild("B");
        var c = _t.Root.CreateChild("C");
        // The callback runs before B's turn in the same frame. B must then be skipped without C
        // losing its turn.
        a.AddComponent(new LifeProbe("a", log) { OnUpdate = () => b.Destroy() });
        b.AddComponent(new LifeProbe("b", log));
        c.AddComponent(new LifeProbe("c", log));
        _t.Step(0.01);
        Assert.DoesNotContain("b.Update", log);
        Assert.Contains("c.Update", log);
        log.Clear();
        // A's callback calls Destroy on B a second time here. The log shows that this repeats
        // neither OnDisable nor OnDestroy.
        _t.Step(0.01);
        Assert.Equal(new[] { "a.Update", "c.Update" }, log);
    }

    [Fact]
    public void FindShown_returns_the_first_node_shown_with_that_name()
    {
        var lobby = _t.Root.CreateChild("Lobby");
        var dialog = _t.Root.CreateChild("Dialog");
        var hiddenBtn = lobby.CreateChild("BtnPlay");
        var shownBtn = dialog.CreateChild("BtnPlay");
        lobby.SetActive(false);
        // The lobby's button comes first in the tree, but it has an inactive parent and is passed
        // over. Once the lobby is active again, that button is found first.
        Assert.Same(shownBtn, _t.Loop.Canvas.FindShown("BtnPlay"));
        lobby.SetActive(true);
        Assert.Same(hiddenBtn, _t.Loop.Canvas.FindShown("BtnPlay"));
        Assert.Null(_t.Loop.Canvas.FindShown("Missing"));
        // Find follows a path of child names separated by slashes, starting below the node it is
        // called on, and gives null if a step has no match.
        Assert.Same(shownBtn, _t.Root.Find("Dialog/BtnPlay"));
        Assert.Null(_t.Root.Find("Dialog/Nope"));
    }

    /// <summary>
    /// Adds an Image, so that the node can be hit and shows up in the renderer's image list, and
    /// returns the same node for chaining.
    /// </summary>
    private static Node Hittable(Node n)
    {
        n.AddComponent<Image>();
        return n;
    }

    internal sealed class LifeProbe : Component
    {
        private readonly string _id;
        private readonly List<string> _log;

        public LifeProbe(string id, List<string> log)
        {
            _id = id;
            _log = log;
        }

        /// <summary>
        /// Runs after the Update entry is written, so anything the callback causes is logged behind
        /// it.
        /// </summary>
        public Action? OnUpdate { get; init; }

        protected internal override void Awake() => _log.Add(_id + ".Awake");
        protected internal override void OnEnable() => _log.Add(_id + ".OnEnable");
        protected internal override void Start() => _log.Add(_id + ".Start");

        protected internal override void Update()
        {
            _log.Add(_id + ".Update");
            OnUpdate?.Invoke();
        }

        protected internal override void OnDisable() => _log.Add(_id + ".OnDisable");
        protected internal override void OnDestroy() => _log.Add(_id + ".OnDestroy");
    }
}
