/*
 * Runs the layout and animation components on a bare main loop, with time moved only by stepping
 * frames, 60 to the second. Each test puts a component on a canvas node, runs a number of frames,
 * then reads the node's size, scale, opacity or active flag. A component acts during a frame, so a
 * check made before any frame has run would see the old values.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Shell;

public class UiEffectsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no nodes carry over between tests.
    /// </summary>
    private readonly MainLoop _loop = new();

    private Node Child(Node parent, float height, bool active = true)
    {
        var n = parent.CreateChild("Item");
        n.Size = new Vector2(100, height);
        n.SetActive(active);
        return n;
    }

    [Fact]
    public void Vertical_list_grows_to_its_shown_children_plus_room_and_follows_changes()
    {
        var list = _loop.Canvas.CreateChild("List");
        list.Size = new Vector2(300, 10);
        Child(list, 120);
        var second = Child(list, 80);
        Child(list, 500, active: false);
        list.AddComponent<VerticalLayoutHeightController>();

        _loop.Frames(2);
        // 120 + 80 for the shown children plus 100 of room gives 300; the inactive 500 is left out
        // and the width is kept. Hiding the second child then gives 120 + 100 = 220.
        Assert.Equal(new Vector2(300, 300), list.Size);

        second.SetActive(false);
        _loop.Frames(2);
        Assert.Equal(220, list.Height);
    }

    /// <summary>
    /// Rows round up: 4 children in 3 columns need 2 rows, so 200, and 7 in 2 columns need 4, so
    /// 400. The children's own height of 10 plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 100)]
    [InlineData(3, 3, 100)]
    [InlineData(4, 3, 200)]
    [InlineData(7, 2, 400)]
    public void Grid_height_is_rows_times_cell_height(int children, int columns, float height)
    {
        var grid = _loop.Canvas.CreateChild("Grid");
        grid.Size = new Vector2(300, 1);
        for (int i = 0; i < children; i++) Child(grid, 10);
        var g = grid.AddComponent<GridHeightController>();
        g.Columns = columns;
        g.CellHeight = 100;
        _loop.Frames(1);
        Assert.Equal(height, grid.Height);
    }

    [Fact]
    public void Button_shrinks_while_pressed_and_returns_on_release()
    {
        var b = Ui.Button(_loop.Canvas, "BtnTest", "Go", Vector2.Zero, new Vector2(200, 80), Ui.Green, Ui.GreenDark, () => { });
        _loop.Frames(1);
        _loop.Input.PointerDown(b.Node.WorldCenter);
        _loop.Frames(6);
        Assert.Equal(ButtonPopController.PressedScale, b.Node.Scale.X, 3);
        _loop.Input.PointerUp(b.Node.WorldCenter);
        _loop.Frames(6);
        Assert.Equal(1f, b.Node.Scale.X, 3);
    }

    [Fact]
    public void Shake_starts_five_seconds_after_showing()
    {
        var n = _loop.Canvas.CreateChild("Shaky");
        var shake = n.AddComponent<ButtonAnimation>();
        // 240 frames end at 4 seconds, before the shake; the 90 below reach 5.5, so both still and
        // moving frames are collected.
        _loop.Frames(60 * 4);
        Assert.False(shake.IsShaking);
        Assert.Equal(1f, n.Scale.X);
        var seen = new HashSet<float>();
        for (int i = 0; i < 90; i++) { _loop.Frames(1); seen.Add(n.Scale.X); }
        Assert.True(shake.IsShaking);
        Assert.True(seen.Count > 3);
        Assert.All(seen, s => Assert.InRange(s, 0.9f, 1.1f));
    }

    [Fact]
    public void Splash_dot_shrinks_fades_and_hides()
    {
        var dot = _loop.Canvas.CreateChild("Dot");
        dot.AddComponent<SplahsDot>();
        _loop.Frames(1);
        Assert.True(dot.Active);
        // With the frame above this makes 96 frames, or 1.6 seconds, by which time the dot must
        // have switched itself off.
        _loop.Frames(95);
        Assert.False(dot.Active);
        Assert.Equal(0f, dot.Opacity, 3);
    }
}
