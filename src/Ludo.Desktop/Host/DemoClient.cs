/*
 * Builds a fixed table picture directly on the loop's canvas, using the engine's own nodes, images
 * and labels. Start does everything in one pass: background and board first, then for each of four
 * corners its pawns and its seat, and last the title. Movement comes from endlessly looping tweens
 * set up there, so no per-frame code is needed here. The quit callback and the options passed to
 * Start are not used.
 */
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;
using Ludo.Rules;

namespace Ludo.Desktop.Host;

/// <summary>
/// The host's own table scene: the board with four busy seats (turning rings, pulsing pawns, rolling dice).
/// It backs the frame benchmark and lets the host be checked without the client. With <see cref="BoardOnly"/>
/// it shows just the board picture, the benchmark's baseline.
/// </summary>
public sealed class DemoClient : IClientHost
{
    /// <summary>
    /// Indexed by corner and pasted into the pawn sprite name, so the order decides which colour
    /// each corner gets.
    /// </summary>
    static readonly string[] Colors = ["blue", "red", "green", "yellow"];

    public bool BoardOnly { get; init; }

    public void Start(MainLoop loop, DesktopOptions options, Action quit)
    {
        var root = loop.Canvas;
        var bg = Image.Create(root, "Background", "UI/background", new Vector2(720, 1280));
        bg.Node.Stretch();
        var board = Image.Create(root, "Board", "GamePlay/board", new Vector2(700, 700));
        board.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 700));
        // Leaves before any tween is created, so the baseline picture has no movement of its own.
        if (BoardOnly) return;

        // Pixels per layout unit: GridSize cells of CellSize units span the 700-pixel board.
        // Resizing the board image means changing this 700 too, or the pawns drift off their
        // cells.
        var unit = 700f / BoardLayout.GridSize / BoardLayout.CellSize;
        // Layout Y grows upwards while canvas Y grows downwards, hence the minus.
        Vector2 ToBoard(BoardPoint p) => new(p.X * unit, -p.Y * unit);
        for (var corner = 0; corner < 4; corner++)
        {
            for (var i = 0; i < 4; i++)
            {
                // Pawns 0 and 1 stand on cells, 2 and 3 in the yard; corner 3, for example, uses
                // cells 6 and 15.
                var pos = i < 2 ? ToBoard(BoardLayout.GetCell(corner, i * 9 + corner * 2).Center) : ToBoard(BoardLayout.GetYardSlot(corner, i));
                var pawn = Image.Create(board.Node, $"Pawn{corner}{i}", "GamePlay/pawn_" + Colors[corner], new Vector2(40, 54));
                pawn.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.85f), pos, new Vector2(40, 54));
                if (i == 0)
                    pawn.Node.DoScale(1.08f, 0.3f).SetLoops(-1, LoopType.Yoyo);
            }
            // Corners run clockwise from bottom left: 0 bottom left, 1 top left, 2 top right, 3
            // bottom right.
            var left = corner is 0 or 1;
            var top = corner is 1 or 2;
            var seat = root.CreateChild("Seat" + corner);
            seat.Place(new Vector2(left ? 0 : 1, top ? 0 : 1), new Vector2(left ? 0 : 1, top ? 0 : 1),
                new Vector2(left ? 24 : -24, top ? 150 : -150), new Vector2(300, 120));
            var panel = seat.AddComponent<Image>();
            panel.Sprite = "GamePlay/seat_panel";
            var avatar = Image.Create(seat, "Avatar", "default/User/" + (corner + 1), new Vector2(96, 96));
            avatar.Node.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(96, 96));
            var ring = Image.Create(seat, "TimerRing", "GamePlay/timer_ring", new Vector2(112, 112));
            ring.Node.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(112, 112));
            ring.Fill = FillMethod.Radial360;
            ring.FillAmount = 0;
            // Rounds last 6 to 9 by corner, so the rings don't stay in step.
            ring.DoFillAmount(1, 6 + corner).SetLoops(-1, LoopType.Restart);
            var name = Label.Create(seat, "Name", "Player " + (corner + 1), new Vector2(150, 40), 30);
            name.Bold = true;
            name.Color = Color.FromHex("#2B1B4A");
            name.Node.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, -18), new Vector2(150, 40));
            var coins = Label.Create(seat, "Coins", "1.2K", new Vector2(150, 34), 24);
            coins.Color = Color.FromHex("#7A5C00");
            coins.Node.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, 22), new Vector2(150, 34));
            var dice = Image.Create(seat, "Dice", "GamePlay/DiceRoll/0", new Vector2(84, 84));
            dice.Node.Place(new Vector2(left ? 1 : 0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(left ? 60 : -60, 0), new Vector2(84, 84));
            // A full turn at constant speed ends where it began, so the restart doesn't show.
            dice.Node.DoRotate(360, 1.2f + corner * 0.1f).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        }
        var title = Label.Create(root, "Title", "Ludo", new Vector2(600, 90), 72);
        title.Bold = true;
        title.OutlineWidth = 4;
        title.OutlineColor = Color.FromHex("#4A148C");
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 90));
    }

    public void Stop()
    {
    }
}
