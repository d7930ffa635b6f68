/*
 * Gives engine tests a main loop that moves just when Step is called, a stretched root node to
 * build under, and a list of raised errors. Errors are collected, not thrown, so a test has to
 * check the list itself.
 */
using Ludo.Engine.Controls;

namespace Ludo.Engine.Tests;

/// <summary>A loop with a node under its canvas, and an error list that fails tests which ignore errors.</summary>
internal sealed class TestLoop
{
    public TestLoop()
    {
        Loop = new MainLoop();
        Loop.ErrorRaised += (ctx, ex) => Errors.Add(ctx + ": " + ex.Message);
        Root = Loop.Canvas.CreateChild("Root");
        Root.Stretch();
    }

    public MainLoop Loop { get; }
    public Node Root { get; }
    public List<string> Errors { get; } = new();

    public Node Child(string name, Vector2 size, Vector2? position = null, Node? parent = null)
    {
        var n = (parent ?? Root).CreateChild(name);
        n.Size = size;
        n.Position = position ?? Vector2.Zero;
        return n;
    }

    public Button Button(string name, Vector2 center, Vector2 size, Node? parent = null)
    {
        var p = parent ?? Root;
        var n = p.CreateChild(name);
        // The half-way pivot makes the given position the button's middle, not its corner.
        n.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), center, size);
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    /// <summary>
    /// Every frame gets the full dt, so Step(0.1, 10) advances one second.
    /// </summary>
    public void Step(double dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Loop.Update(dt);
    }
}
