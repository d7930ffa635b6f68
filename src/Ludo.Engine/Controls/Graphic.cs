using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Controls;

/// <summary>Something with a colour that tweens can change.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>A visible control: has a colour and may catch pointer hits.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits (and so blocks what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    protected internal override bool IsPointerTarget => RaycastTarget;
}
