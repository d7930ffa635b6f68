using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Tweens;

/// <summary>
/// Fluent tweens on nodes and controls: <c>node.DoMove(to, 0.35f).SetEase(Ease.OutQuad).OnComplete(cb)</c>.
/// The node must be under a loop's canvas. The target of a node tween is the node; of an image or label tween,
/// the control.
/// </summary>
public static class TweenExtensions
{
    private static TweenManager Manager(Node node) =>
        node.Loop?.Tweens ?? throw new InvalidOperationException($"'{node.Name}' is not under a canvas of a main loop.");

    private static PropertyTween Add(Node node, TweenProperty p, Vector4 to, float duration) =>
        Manager(node).Add(new PropertyTween(node, p, to, duration));

    public static PropertyTween DoMove(this Node node, Vector2 to, float duration) =>
        Add(node, TweenProperty.Position, new Vector4(to, 0, 0), duration);

    public static PropertyTween DoMoveX(this Node node, float x, float duration) =>
        Add(node, TweenProperty.PositionX, new Vector4(x, 0, 0, 0), duration);

    public static PropertyTween DoMoveY(this Node node, float y, float duration) =>
        Add(node, TweenProperty.PositionY, new Vector4(0, y, 0, 0), duration);

    public static PropertyTween DoScale(this Node node, float to, float duration) =>
        Add(node, TweenProperty.Scale, new Vector4(to, to, 0, 0), duration);

    public static PropertyTween DoScale(this Node node, Vector2 to, float duration) =>
        Add(node, TweenProperty.Scale, new Vector4(to, 0, 0), duration);

    /// <summary>Degrees, clockwise; goes the whole way (360 turns once), not the shortest way.</summary>
    public static PropertyTween DoRotate(this Node node, float degrees, float duration) =>
        Add(node, TweenProperty.Rotation, new Vector4(degrees), duration);

    /// <summary>Node opacity (affects the whole subtree).</summary>
    public static PropertyTween DoFade(this Node node, float opacity, float duration) =>
        Add(node, TweenProperty.Opacity, new Vector4(opacity), duration);

    public static PropertyTween DoSize(this Node node, Vector2 size, float duration) =>
        Add(node, TweenProperty.Size, new Vector4(size, 0, 0), duration);

    public static PropertyTween DoFillAmount(this Image image, float to, float duration) =>
        Manager(image.Node).Add(new PropertyTween(image, TweenProperty.FillAmount, new Vector4(to), duration));

    public static PropertyTween DoColor(this Graphic graphic, Color to, float duration) =>
        Manager(graphic.Node).Add(graphic is Image img
            ? new PropertyTween(img, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), duration)
            : new PropertyTween((IColored)graphic, TweenProperty.Color, new Vector4(to.R, to.G, to.B, to.A), duration));

    /// <summary>Alpha of the control's colour only.</summary>
    public static PropertyTween DoFade(this Graphic graphic, float alpha, float duration) =>
        Manager(graphic.Node).Add(graphic is Image img
            ? new PropertyTween(img, TweenProperty.ColorAlpha, new Vector4(0, 0, 0, alpha), duration)
            : new PropertyTween((IColored)graphic, TweenProperty.ColorAlpha, new Vector4(0, 0, 0, alpha), duration));

    /// <summary>Random kicks of the scale that die away; see <see cref="ShakeTween"/>.</summary>
    public static ShakeTween DoShakeScale(this Node node, float duration, float strength = 0.1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int seed = 1) =>
        Manager(node).Add(new ShakeTween(node, true, false, duration, new Vector2(strength, strength), vibrato,
            randomness, fadeOut, seed));

    public static ShakeTween DoShakePosition(this Node node, float duration, float strength = 10f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int seed = 1) =>
        Manager(node).Add(new ShakeTween(node, false, false, duration, new Vector2(strength, strength), vibrato,
            randomness, fadeOut, seed));

    /// <summary>A springy push of the scale by <paramref name="punch"/> and back.</summary>
    public static ShakeTween DoPunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10) =>
        Manager(node).Add(new ShakeTween(node, true, true, duration, punch, vibrato, 0, true, 1));

    public static ShakeTween DoPunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10) =>
        Manager(node).Add(new ShakeTween(node, false, true, duration, punch, vibrato, 0, true, 1));

    /// <summary>Kills the node's tweens (not those of its controls); with complete, they jump to their end first.</summary>
    public static int DoKill(this Node node, bool complete = false) => node.Loop?.Tweens.Kill(node, complete) ?? 0;

    public static int DoKill(this Component component, bool complete = false) =>
        component.Node?.Loop?.Tweens.Kill(component, complete) ?? 0;

    public static bool IsTweening(this Node node) => node.Loop?.Tweens.IsTweening(node) ?? false;
}
