using Ludo.Engine.Core;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Testing;

/// <summary>Helpers for driving a loop on a virtual clock in tests.</summary>
public static class LoopDriver
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public static void Frames(this MainLoop loop, int frames, double delta = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
            loop.Update(delta);
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/> of
    /// virtual time.
    /// </summary>
    public static bool RunUntil(this MainLoop loop, Func<bool> condition, double maxSeconds = 30, double delta = 1.0 / 60)
    {
        var t = 0.0;
        while (!condition())
        {
            if (t >= maxSeconds)
                return false;
            loop.Update(delta);
            t += delta;
        }
        return true;
    }

    /// <summary>Taps the first shown node of that name (at its centre) through the real input path.</summary>
    public static bool TapShown(this MainLoop loop, string name)
    {
        var n = loop.Canvas.FindShown(name);
        return n is not null && loop.Input.Tap(n);
    }

    /// <summary>First shown node of that name under the canvas, or null.</summary>
    public static Node? Shown(this MainLoop loop, string name) => loop.Canvas.FindShown(name);
}
