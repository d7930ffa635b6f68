/*
 * Holds references to the nodes, controls and controllers of the game table, and plays the
 * celebration when a pawn gets home. The properties start as null and have internal setters, so
 * scene building has to assign them before anything reads them. The pawn overload of PlayWinBurst
 * runs the cell overload for the star, then adds sparks and sometimes a message through Effects.
 */
using Ludo.Engine.Controls;
using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;
using Ludo.Rules;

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
    public Button BtnChat { get; internal set; } = null!;
    public ChatDialogController ChatDialog { get; internal set; } = null!;
    public PlayerHudDialogController PlayerHud { get; internal set; } = null!;

    /// <summary>Chat bubbles and flying emoji, above the board and the seats.</summary>
    public Node ChatLayer { get; internal set; } = null!;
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
    /// <summary>
    /// The node of this image must also carry a WinBurst component, because PlayWinBurst fetches
    /// that component from it and plays it.
    /// </summary>
    public Image WinBurst { get; internal set; } = null!;

    /// <summary>Bursts, sparks and table messages of the moments of play.</summary>
    public TableEffects Effects { get; internal set; } = null!;

    public WaitForSeconds Wait(float seconds) => new(seconds);

    public const string PawnHomeText = "Pawn home!";

    /// <summary>A pawn reached home: the win-box burst, and sparks in its colour from its triangle.</summary>
    public void PlayWinBurst(Cell cell, Pawn pawn)
    {
        // The star is centred on the cell, whichever side the pawn came in from; only the sparks
        // below use the side.
        PlayWinBurst(cell);
        var place = pawn.Node.Position;
        // The range check keeps HomePosition a valid corner index of 0 to 3. If it fails, or the
        // cell has no win-box sides, the sparks start from the pawn's own position.
        if (cell.WinBoxSides is { } sides && pawn.Player.HomePosition is >= 0 and < 4)
            place = cell.Center + sides[pawn.Player.HomePosition] * (BoardGeometry.CellPixels * Cell.WinBoxDepth);
        var color = Color.FromHex(BoardColor.Of((int)pawn.Player.PlayerColor));
        Effects.Sparks(place, color, TableEffects.SparksPerBurst, 220f);
        // The message is skipped once all the player's pawns have IsWin set. The arriving pawn
        // counts too, so its flag must be set before this call, or the last pawn would still show
        // the message.
        if (!Array.TrueForAll(pawn.Player.Pawns, p => p.IsWin))
            Effects.Message(PawnHomeText, cell.Center + new Vector2(0, -BoardGeometry.CellPixels * 2.3f), Color.Lerp(color, Color.White, 0.45f));
    }

    /// <summary>The win-box burst: a star that grows and fades on the cell.</summary>
    public void PlayWinBurst(Cell cell) => WinBurst.Node.GetComponent<WinBurst>()!.Play(cell.Center);
}
