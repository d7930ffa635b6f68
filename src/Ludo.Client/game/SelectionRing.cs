using Ludo.Engine.Nodes;

namespace Ludo.Client.Game;

/// <summary>The ring under an offered pawn; turns by <see cref="speed"/> degrees on every fixed tick while shown.</summary>
public sealed class SelectionRing : Component
{
    public float speed = -45f;

    public bool IsShown => Node.Active;

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    protected override void FixedUpdate() => Node.Rotation += speed;
}
