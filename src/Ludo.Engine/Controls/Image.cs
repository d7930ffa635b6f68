using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Controls;

/// <summary>
/// A sprite by resource path, tinted by <see cref="Graphic.Color"/>; with no sprite it is a solid rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Resource path ("GamePlay/pawn_red"), or null for a solid rectangle.</summary>
    public string? Sprite { get; set; }

    public bool PreserveAspect { get; set; }
    public FillMethod Fill { get; set; }

    /// <summary>0..1 of the fill; only used when <see cref="Fill"/> is not None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Linear fill from the right (horizontal) or from the top (vertical).</summary>
    public bool FillFromEnd { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Sizes the node to the sprite's pixel size if the catalogue knows it.</summary>
    public bool SetNativeSize()
    {
        if (Sprite is null || Node?.Loop is not { } loop || !loop.Resources.TryGetSize(Sprite, out var size))
            return false;
        Node.Size = size;
        return true;
    }

    protected internal override void Draw(IRenderer renderer, in DrawState state)
    {
        var color = state.Apply(Color);
        if (color.A <= 0f)
            return;
        if (Fill != FillMethod.None && _fillAmount <= 0f)
            return;
        renderer.DrawImage(new ImageDraw
        {
            Node = state.Node,
            Transform = state.Transform,
            LocalRect = state.LocalRect,
            Sprite = Sprite,
            Color = color,
            PreserveAspect = PreserveAspect,
            Fill = Fill,
            FillAmount = _fillAmount,
            FillClockwise = FillClockwise,
            FillFromEnd = FillFromEnd,
            CornerRadius = CornerRadius,
        });
    }

    /// <summary>Shortcut to create a node with an image.</summary>
    public static Image Create(Nodes.Node parent, string name, string? sprite, Vector2 size)
    {
        var n = parent.CreateChild(name);
        n.Size = size;
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }
}
