using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Game;

/// <summary>The table's scene-level nodes, built by <see cref="GameScene"/>.</summary>
public sealed class GameView
{
    public Node Root { get; internal set; } = null!;
    public MainLoop Loop { get; internal set; } = null!;
    public Node Board { get; internal set; } = null!;
    public Node BoardPicture { get; internal set; } = null!;
    public Node PawnLayer { get; internal set; } = null!;
    public Button MenuButton { get; internal set; } = null!;
    public Node SubHeader { get; internal set; } = null!;
    public Node LocalModePanel { get; internal set; } = null!;
    public Label WinLabel { get; internal set; } = null!;
    public Label ModeLabel { get; internal set; } = null!;
    public Label LocalModeLabel { get; internal set; } = null!;
    public Node ChatButton { get; internal set; } = null!;
    public Node EvenOddPanel { get; internal set; } = null!;
    public Node AutoRollToggle { get; internal set; } = null!;
    public Node SyncSpinner { get; internal set; } = null!;
    public Node MatchmakingPanel { get; internal set; } = null!;
    public Node PrivateRoomPanel { get; internal set; } = null!;
    public StartCountdown Countdown { get; internal set; } = null!;
    public Label HandIdLabel { get; internal set; } = null!;
    public Button ReadyButton { get; internal set; } = null!;
    public Label ReadyCaption { get; internal set; } = null!;
    public Toggle AutoRoll { get; internal set; } = null!;
    public MatchmakingPanel Matchmaking { get; internal set; } = null!;
    public PrivateRoomPanel PrivateRoom { get; internal set; } = null!;
    public EvenOddPanel EvenOdd { get; internal set; } = null!;
    public Image WinBurst { get; internal set; } = null!;

    public WaitForSeconds Wait(float seconds) => new(seconds);

    /// <summary>The win-box burst: a star that grows and fades on the cell.</summary>
    public void PlayWinBurst(Cell cell)
    {
        var node = WinBurst.Node;
        node.DoKill();
        node.Position = cell.Center;
        node.SetActive(true);
        node.Scale = new System.Numerics.Vector2(0.3f);
        node.Opacity = 1f;
        node.DoScale(1.4f, 0.6f).SetEase(Ease.OutQuad);
        node.DoFade(0f, 0.6f).SetEase(Ease.Linear).OnComplete(() => node.SetActive(false));
    }
}
