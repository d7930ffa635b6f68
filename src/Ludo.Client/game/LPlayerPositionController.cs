using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game;

public enum NumbersAlign
{
    RIGHT = 0,
    LEFT = 1,
}

public enum ChatPanel
{
    RIGHT = 0,
    LEFT = 1,
}

/// <summary>Screen places of one corner's seat displays (canvas pixels in the seat layer).</summary>
public sealed class LPlayerPositionController : Component
{
    public int PositionIndex;
    public Vector2 ProfilePlace;
    public Vector2 DicePanelPlace;
    public Vector2 DicePlace;
    public Vector2 SkipTurnPlace;
    public Vector2 DiceNumberPlace;
    public Vector2 ReadyPlace;
    public Vector2 HandPlace;
    public Vector2 HandSwingTarget;
    public NumbersAlign NumbersAlign;
    public ChatPanel ChatPanel;
}
