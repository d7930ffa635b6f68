/*
 * Moves dialog panels in and out by tweening their scale, X position and opacity. OpenAnimate and
 * CloseAnimate first kill the panel's running tweens, so a reversal midway does not leave two
 * motions competing. A panel without a loop has no tween manager; it jumps to its resting pose, or
 * closes at once.
 */
using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Shell;

public enum AnimationStyle
{
    Pop = 0,
    LeftSlide = 1,
    RightSlide = 2,
}

/// <summary>The three open and close animations every dialog uses. Tweens are keyed to the panel node.</summary>
public static class AnimationController
{
    /// <summary>Length of one open or close animation, in seconds.</summary>
    public static float Speed { get; set; } = 0.35f;

    public static void OpenAnimate(Node panel, AnimationStyle style, Action? onOpen = null)
    {
        // A pop close leaves the panel partly faded, so opacity is restored before it is shown
        // again.
        panel.Opacity = 1f;
        TweenManager? tweens = panel.Loop?.Tweens;
        tweens?.Kill(panel);
        float width = ScreenWidth(panel);
        switch (style)
        {
            case AnimationStyle.RightSlide:
            case AnimationStyle.LeftSlide:
                // An earlier pop may have left the scale at 0.5, and a slide only moves X.
                panel.SetScale(1f);
                float from = style == AnimationStyle.RightSlide ? width : -width;
                panel.Position = new Vector2(from, panel.Position.Y);
                // Runs once the starting pose is set, before any motion, not when the opening
                // ends.
                onOpen?.Invoke();
                if (tweens is null) { panel.Position = new Vector2(0, panel.Position.Y); return; }
                tweens.To(from, 0f, Speed, x => panel.Position = new Vector2(x, panel.Position.Y))
                    .SetEase(Ease.OutBack).SetTarget(panel);
                break;
            case AnimationStyle.Pop:
                panel.Position = new Vector2(0, panel.Position.Y);
                panel.SetScale(0.5f);
                onOpen?.Invoke();
                if (tweens is null) { panel.SetScale(1f); return; }
                tweens.To(0.5f, 1f, Speed, panel.SetScale).SetEase(Ease.OutBack).SetTarget(panel);
                break;
        }
    }

    /// <summary>Closes with the style; <paramref name="onClose"/> runs when the motion ends (callers hide the panel there).</summary>
    public static void CloseAnimate(Node panel, AnimationStyle style, Action? onClose = null)
    {
        TweenManager? tweens = panel.Loop?.Tweens;
        if (tweens is null)
        {
            // An undefined style skips the callback here too, matching the switch below, where no
            // case would run it.
            if (Enum.IsDefined(style)) onClose?.Invoke();
            return;
        }
        tweens.Kill(panel);
        float width = ScreenWidth(panel);
        switch (style)
        {
            case AnimationStyle.Pop:
                // Starts from the current scale, so closing during an opening does not jump.
                float start = panel.Scale.X;
                tweens.To(start, 1.05f, Speed / 2, panel.SetScale).SetEase(Ease.InBack).SetTarget(panel)
                    .OnComplete(() =>
                    {
                        // At the default speed the fade lasts about 0.23 s but the shrink 0.175 s,
                        // so onClose runs with opacity near 0.4, not 0.2.
                        tweens.To(panel.Opacity, 0.2f, Speed / 1.5f, o => panel.Opacity = o).SetEase(Ease.Linear).SetTarget(panel);
                        tweens.To(1.05f, 0.5f, Speed / 2, panel.SetScale).SetTarget(panel).OnComplete(onClose);
                    });
                break;
            case AnimationStyle.LeftSlide:
            case AnimationStyle.RightSlide:
                // A panel leaves by the side it entered from: with width 720, LeftSlide ends at
                // -720.
                float to = style == AnimationStyle.LeftSlide ? -width : width;
                tweens.To(panel.Position.X, to, Speed, x => panel.Position = new Vector2(x, panel.Position.Y))
                    .SetEase(Ease.InBack).SetTarget(panel).OnComplete(onClose);
                break;
        }
    }

    /// <summary>A panel popping itself when shown: 0.9 → 1 with an out-back ease.</summary>
    public static void PopDialog(Node dialog)
    {
        TweenManager? tweens = dialog.Loop?.Tweens;
        dialog.SetScale(0.9f);
        if (tweens is null) { dialog.SetScale(1f); return; }
        tweens.Kill(dialog);
        tweens.To(0.9f, 1f, Speed, dialog.SetScale).SetEase(Ease.OutBack).SetTarget(dialog);
    }

    /// <summary>
    /// In canvas reference units, with 720 used when the node has no canvas.
    /// </summary>
    private static float ScreenWidth(Node node) => node.Canvas?.ReferenceResolution.X ?? 720f;
}
