using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game;

/// <summary>
/// The trail dot of a cell: shown in the mover's colour when a pawn passes or lands, then it fades away by itself,
/// as the marker's artwork would, so the board does not fill up with dots.
/// </summary>
public sealed class TrailDot : Component
{
    public const float HoldTime = 0.6f;
    public const float FadeTime = 0.8f;

    internal Image Image { get; set; } = null!;

    private float _elapsed;

    public bool IsShown => Node.Active;

    public Color Color => Image.Color;

    public void Show(Color color)
    {
        Image.Color = color;
        _elapsed = 0f;
        Node.Opacity = 1f;
        Node.SetActive(true);
    }

    protected override void Update()
    {
        _elapsed += Loop.Time.DeltaTime;
        if (_elapsed < HoldTime)
            return;
        var t = (_elapsed - HoldTime) / FadeTime;
        if (t >= 1f)
        {
            Node.SetActive(false);
            return;
        }
        Node.Opacity = 1f - t;
    }
}
