/*
 * Checks that steady frames of the engine allocate no managed memory. Both tests build their
 * objects on a TestLoop, run warm-up frames so that one-time costs are already paid, then compare
 * GC.GetAllocatedBytesForCurrentThread before and after a long run of 1/60 s updates. That counter
 * covers the calling thread only, so the updates must run on the test's own thread. The closing
 * asserts prove the measured frames did real work and logged no errors.
 */
using System.Collections;
using Ludo.Engine.Controls;
using Ludo.Engine.Rendering;
using Ludo.Engine.Testing;

namespace Ludo.Engine.Tests;

public class AllocationTests
{
    [Fact]
    public void A_busy_frame_with_every_seat_animating_allocates_nothing()
    {
        var t = new TestLoop();
        var board = t.Child("Board", new Vector2(700, 700));
        board.AddComponent<Image>().Sprite = "GamePlay/board";
        // One wait object is built here and yielded again on each pass of Pulse; creating it
        // inside the loop would itself allocate and spoil the count.
        var cached = new WaitForSeconds(0.1f);
        for (var seat = 0; seat < 4; seat++)
        {
            var corner = t.Child("Seat" + seat, new Vector2(150, 150), new Vector2(seat * 40, 0), board);
            corner.AddComponent<Image>().Fill = FillMethod.Radial360;
            var timer = corner.GetComponent<Image>()!;
            timer.DoFillAmount(0f, 10f).SetLoops(-1);
            Label.Create(corner, "TxtName", "<color=#ff0000>Player</color> " + seat, new Vector2(150, 30)).MinFontSize = 10;
            for (var p = 0; p < 4; p++)
            {
                var pawn = t.Child("Pawn" + p, new Vector2(40, 40), parent: corner);
                pawn.AddComponent<Image>().Sprite = "GamePlay/pawn_red";
                // Endless loops keep these tweens running through the whole measurement, so the
                // test covers their turnarounds too.
                pawn.DoMove(new Vector2(30, 30), 0.3f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
                pawn.DoScale(1.2f, 0.25f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                pawn.SortKey = p;
            }
            var dice = t.Child("Dice", new Vector2(60, 60), parent: corner);
            dice.AddComponent<Image>();
            var spin = t.Loop.Tweens.Sequence();
            spin.Append(dice.DoRotate(360, 0.5f).SetEase(Ease.Linear)).Join(dice.DoFade(0.5f, 0.5f)).AppendInterval(0.1f);
            spin.SetLoops(-1, LoopType.Restart);
        }
        var listNode = t.Child("Chat", new Vector2(300, 200));
        var list = listNode.AddComponent<ScrollList>();
        list.SetCells(100, 40, () => new Node("Msg"), (_, _) => { });
        var ticker = t.Root.CreateChild("Ticker").AddComponent<SchedulerTests.Probe>();
        var ticks = 0;
        ticker.InvokeRepeating("Timer", 0f, 0.05f, () => ticks++);
        IEnumerator Pulse()
        {
            while (true)
            {
                yield return null;
                yield return cached;
            }
        }
        ticker.StartCoroutine(Pulse());
        var fx = t.Child("WinFx", new Vector2(10, 10), parent: board).AddComponent<ParticleEmitter>();
        fx.EmissionRate = 60;
        fx.MaxParticles = 80;
        fx.Play();
        var renderer = new NullRenderer();
        for (var i = 0; i < 30; i++)
        {
            t.Loop.Update(1.0 / 60);
            t.Loop.Canvas.Render(renderer);
        }

        // A finger dragging the chat list and the mouse moving over the board are part of a steady frame too.
        var input = t.Loop.Input;
        // The press and the first move come before the baseline, so whatever starting a drag costs
        // stays out of the count.
        input.PointerDown(listNode.WorldCenter);
        input.PointerMove(listNode.WorldCenter + new Vector2(0, -30));
        t.Loop.Update(1.0 / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            // The offset runs from -30 to -69 and jumps back, so the pointer moves in every
            // measured frame.
            input.PointerMove(listNode.WorldCenter + new Vector2(0, -30 - (i % 40)));
            t.Loop.Update(1.0 / 60);
            t.Loop.Canvas.Render(renderer);
        }
        // The difference is taken before the release and the asserts, which may allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        input.PointerUp(listNode.WorldCenter);

        Assert.Equal(0, allocated);
        Assert.True(renderer.Draws > 0);
        // 331 frames at 1/60 s are about 5.5 s, or roughly 110 ticks at 0.05 s, so 90 leaves
        // slack.
        Assert.True(ticks > 90);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Named_one_shot_calls_rescheduled_every_turn_allocate_nothing_once_warm()
    {
        var t = new TestLoop();
        var owner = t.Root.CreateChild("Table").AddComponent<SchedulerTests.Probe>();
        var turns = 0;
        // Declared before it is assigned because the lambda passes itself to Invoke; the same
        // delegate is then reused each turn.
        Action next = null!;
        // A turn schedules the next one by name, the way the table chains its turns.
        next = () =>
        {
            turns++;
            owner.Invoke("GetPlayerTurn", 0.1f, next);
            // A static lambda captures nothing, so the compiler can keep one delegate instead of
            // making one per turn.
            owner.Invoke("SortAllPawnOnBoard", 0.05f, static () => { });
        };
        owner.Invoke("GetPlayerTurn", 0.1f, next);
        for (var i = 0; i < 60; i++)
            t.Loop.Update(1.0 / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            t.Loop.Update(1.0 / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // All 660 frames count, warm-up included; even at seven frames a turn that gives 94 turns.
        Assert.True(turns > 90);
        Assert.Empty(t.Errors);
    }
}
