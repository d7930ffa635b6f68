using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Game;

/// <summary>
/// The burst over the win box when a pawn arrives: grows from 0.3 to 1.4 (out-quad) while fading out in 0.6 s, then
/// hides. Stepped here rather than by tweens made for every arrival, so play allocates nothing.
/// </summary>
public sealed class WinBurst : Component
{
    public const float Time = 0.6f;
    public const float FromScale = 0.3f;
    public const float ToScale = 1.4f;

    private float _elapsed;

    public bool IsPlaying => Node.Active;

    public void Play(Vector2 at)
    {
        Node.Position = at;
        _elapsed = 0f;
        Node.Scale = new Vector2(FromScale);
        Node.Opacity = 1f;
        Node.SetActive(true);
    }

    protected override void Update()
    {
        _elapsed += Loop.Time.DeltaTime;
        var t = _elapsed / Time;
        if (t >= 1f)
        {
            Node.Scale = new Vector2(ToScale);
            Node.Opacity = 0f;
            Node.SetActive(false);
            return;
        }
        Node.Scale = new Vector2(FromScale + (ToScale - FromScale) * EaseFunctions.Evaluate(Ease.OutQuad, t));
        Node.Opacity = 1f - t;
    }
}
