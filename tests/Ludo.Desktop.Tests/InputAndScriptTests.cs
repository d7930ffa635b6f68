/*
 * Tests the path from raw mouse, keyboard and text input to the engine's controls, and the
 * automation scripts built on that path. TestScreen supplies a real loop with a few controls, and
 * InputMapper turns window samples into engine input for it. FakeScriptHost joins the two for
 * ScriptRunner, so scripted clicks and keys take the same route as a player's. A script is parsed
 * first, then the runner is stepped once before each loop update until the host holds an exit code
 * or the time is up.
 */
using System.Numerics;
using Ludo.Desktop.Automation;
using Ludo.Desktop.Host;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Microsoft.Xna.Framework.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Ludo.Desktop.Tests;

/// <summary>A small screen: a button at the top left, a text field in the middle, on a real engine loop.</summary>
sealed class TestScreen
{
    /// <summary>
    /// A public loop lets tests focus a field, schedule a later change or advance frames
    /// themselves.
    /// </summary>
    public readonly MainLoop Loop = new();
    public readonly Button Button;
    public readonly InputField Field;
    public int Clicks;
    public readonly List<GameAction> Actions = [];

    public TestScreen()
    {
        // The button covers x 40 to 240 and y 60 to 160 on the canvas, so its centre is (140,
        // 110), the point the mouse tests aim at.
        var b = Loop.Canvas.CreateChild("BtnPlay");
        b.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 60), new Vector2(200, 100));
        b.AddComponent<Ludo.Engine.Controls.Image>();
        Button = b.AddComponent<Button>();
        Button.Click += () => Clicks++;
        var f = Loop.Canvas.CreateChild("InputFieldName");
        f.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        Field = f.AddComponent<InputField>();
        // Starts inactive. Tests use it as a control that exists but is not shown, and some switch
        // it on later through the scheduler.
        var hidden = Loop.Canvas.CreateChild("HiddenPanel");
        hidden.SetActive(false);
        Loop.Input.ActionTriggered += Actions.Add;
        // Runs one frame of a sixtieth of a second, so a test starts from a screen that has
        // already been updated.
        Loop.Update(1.0 / 60);
    }
}

/// <summary>
/// Feeds samples straight into InputMapper and checks what the controls and the action list
/// received.
/// </summary>
public class InputMapperTests
{
    [Fact]
    public void Mouse_press_and_release_through_the_letterbox_click_the_button_under_it()
    {
        var s = new TestScreen();
        // wide window: canvas drawn at scale 0.625 with 275 px bars on the left
        var m = new InputMapper(s.Loop.Input) { Box = Letterbox.For(1000, 800) };
        // The centre lands at about (362, 68) in the window: 275 + 140 × 0.625 across and 110 ×
        // 0.625 down.
        var centre = m.Box.CanvasToWindow(new Vector2(140, 110));
        m.Pointer(new PointerSample((int)centre.X, (int)centre.Y, true, 0));
        m.Pointer(new PointerSample((int)centre.X, (int)centre.Y, false, 0));
        Assert.Equal(1, s.Clicks);
        // the same window point without the letterbox offset would miss
        m.Pointer(new PointerSample(140, 110, true, 0));
        // Here x is 140, left of the canvas edge at 275, so both samples fall on the bar and the
        // count stays at 1.
        m.Pointer(new PointerSample(140, 110, false, 0));
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_clicks_once_from_the_queued_edges()
    {
        var s = new TestScreen();
        var m = new InputMapper(s.Loop.Input) { Box = Letterbox.For(1000, 800) };
        var c = m.Box.CanvasToWindow(new Vector2(140, 110));
        for (var tap = 0; tap < 3; tap++)
        {
            // press and release both arrive between two frames: the once-a-frame reading sees the button up
            m.QueueButton(true, (int)c.X, (int)c.Y);
            m.QueueButton(false, (int)c.X, (int)c.Y);
            // The reading agrees with the last queued edge, so it must add neither a second click
            // nor a lost one. Three taps give exactly three clicks.
            m.Pointer(new PointerSample((int)c.X, (int)c.Y, false, 0));
            s.Loop.Update(1.0 / 60);
        }
        Assert.Equal(3, s.Clicks);
        // a queued press that is still held is not released again by the reading that agrees with it
        m.QueueButton(true, (int)c.X, (int)c.Y);
        // Only the later reading with the button up ends this press, which brings the count from 3
        // to 4.
        m.Pointer(new PointerSample((int)c.X, (int)c.Y, true, 0));
        Assert.True(s.Loop.Input.IsPointerDown);
        m.Pointer(new PointerSample((int)c.X, (int)c.Y, false, 0));
        Assert.Equal(4, s.Clicks);
    }

    [Fact]
    public void A_press_on_the_bars_is_ignored_and_a_release_elsewhere_does_not_click()
    {
        var s = new TestScreen();
        var m = new InputMapper(s.Loop.Input) { Box = Letterbox.For(1000, 800) };
        // x 100 lies on the left bar, which is 275 pixels wide, so the press must not reach the
        // engine at all.
        m.Pointer(new PointerSample(100, 100, true, 0));
        Assert.False(s.Loop.Input.IsPointerDown);
        m.Pointer(new PointerSample(100, 100, false, 0));
        var on = m.Box.CanvasToWindow(new Vector2(140, 110));
        // Lies on the canvas but far below the button, so the press starts on the button and ends
        // off it.
        var off = m.Box.CanvasToWindow(new Vector2(600, 1000));
        m.Pointer(new PointerSample((int)on.X, (int)on.Y, true, 0));
        m.Pointer(new PointerSample((int)off.X, (int)off.Y, false, 0));
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void Keys_send_one_down_and_one_up_edge_and_become_game_actions()
    {
        var s = new TestScreen();
        var m = new InputMapper(s.Loop.Input);
        m.Keyboard(new KeyboardState(XKeys.Space));
        m.Keyboard(new KeyboardState(XKeys.Space)); // held: no repeat
        // An empty state releases Space. Edges come from comparing each state with the one before,
        // so the calls must be made in time order.
        m.Keyboard(new KeyboardState());
        m.Keyboard(new KeyboardState(XKeys.D3));
        // D3 is missing from this state, so this one call releases D3 and presses Escape.
        m.Keyboard(new KeyboardState(XKeys.Escape));
        Assert.Equal([GameAction.Roll, GameAction.ChoosePawn3, GameAction.Back], s.Actions);
    }

    [Fact]
    public void Wheel_notches_scroll_the_list_under_the_pointer()
    {
        var s = new TestScreen();
        var node = s.Loop.Canvas.CreateChild("ListScroll");
        node.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 400), new Vector2(720, 300));
        var list = node.AddComponent<ScrollList>();
        list.SetContentHeight(2000);
        s.Loop.Update(1.0 / 60);
        var m = new InputMapper(s.Loop.Input);
        // The list spans y 400 to 700 over a width of 720, so (360, 550) is its middle.
        var over = m.Box.CanvasToWindow(new Vector2(360, 550));
        // Sets the starting wheel value. The wheel reading is a running total, so only the
        // difference to the previous sample scrolls.
        m.Pointer(new PointerSample((int)over.X, (int)over.Y, false, 0));
        m.Pointer(new PointerSample((int)over.X, (int)over.Y, false, -240)); // two notches towards the user
        s.Loop.Update(1.0 / 60);
        Assert.True(list.ScrollOffset > 0, $"offset {list.ScrollOffset}");
        var after = list.ScrollOffset;
        m.Pointer(new PointerSample((int)over.X, (int)over.Y, false, -240)); // no change, no scroll
        Assert.Equal(after, list.ScrollOffset);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_into_the_focused_field()
    {
        var s = new TestScreen();
        s.Loop.Platform.Clipboard.SetText("Meera");
        var m = new InputMapper(s.Loop.Input);
        // The paste goes to whichever field has the focus, so this has to come before the keys.
        s.Loop.Input.Focus(s.Field);
        m.Keyboard(new KeyboardState(XKeys.LeftControl));
        // Control is already down when V arrives, so V's down edge is seen with the modifier held.
        m.Keyboard(new KeyboardState(XKeys.LeftControl, XKeys.V));
        m.Keyboard(new KeyboardState());
        Assert.Equal("Meera", s.Field.Text);
    }

    [Theory]
    [InlineData(XKeys.Space, Key.Space)]
    [InlineData(XKeys.D4, Key.D4)]
    [InlineData(XKeys.NumPad2, Key.D2)]
    [InlineData(XKeys.Back, Key.Backspace)]
    [InlineData(XKeys.Enter, Key.Enter)]
    [InlineData(XKeys.V, Key.V)]
    [InlineData(XKeys.LeftWindows, Key.None)]
    public void Key_table(XKeys xna, Key engine) => Assert.Equal(engine, InputMapper.Map(xna));

    [Fact]
    public void Typed_text_goes_to_the_focused_field_and_control_characters_are_dropped()
    {
        var s = new TestScreen();
        var m = new InputMapper(s.Loop.Input);
        s.Loop.Input.Focus(s.Field);
        // The backspace character must be dropped, not acted on: if it deleted the b, the result
        // would be A1. Deleting is the job of the Back key below, so handling both would remove
        // two characters for one press.
        foreach (var c in "Ab\b1\u007f") m.Text(c);
        Assert.Equal("Ab1", s.Field.Text);
        m.Keyboard(new KeyboardState(XKeys.Back));
        Assert.Equal("Ab", s.Field.Text);
    }
}

/// <summary>A script host over a real loop and the real input mapper, without a window.</summary>
sealed class FakeScriptHost : IScriptHost
{
    readonly TestScreen _screen;
    readonly InputMapper _mapper;
    public readonly List<string> Reports = [];
    public readonly List<string> Shots = [];
    /// <summary>
    /// Null while the script runs; the loops here stop on the first value set.
    /// </summary>
    public int? ExitCode;

    public FakeScriptHost(TestScreen screen)
    {
        _screen = screen;
        // Box can be used here because property initialisers run before the constructor's body.
        // The mapper and the script runner must share one letterbox, or clicks would miss their
        // controls.
        _mapper = new InputMapper(screen.Loop.Input) { Box = Box };
    }

    public Letterbox Box { get; } = Letterbox.For(900, 800);
    public Node? FindShown(string name) => _screen.Loop.Canvas.FindShown(name);
    public void FindAllShown(string name, List<Node> into) => _screen.Loop.Canvas.FindAllShown(name, into);
    public Node? HitTest(Vector2 canvasPoint) => _screen.Loop.Canvas.HitTest(canvasPoint);
    /// <summary>
    /// Takes window pixels, not canvas units, and rounds them because a real mouse sample has whole
    /// coordinates.
    /// </summary>
    public void InjectPointer(Vector2 p, bool down) => _mapper.Pointer(new PointerSample((int)MathF.Round(p.X), (int)MathF.Round(p.Y), down, 0));
    public void InjectText(string text) { foreach (var c in text) _mapper.Text(c); }
    public void InjectKey(Key key) => _mapper.Press(key);
    /// <summary>
    /// Answers at once with null and writes no picture, so tests check only the requested path.
    /// </summary>
    public void RequestShot(string path, Action<string?> written) { Shots.Add(path); written(null); }
    public void Resize(int w, int h) => Sizes.Add((w, h));
    public List<(int W, int H)> Sizes { get; } = [];
    /// <summary>
    /// The first exit code wins, so a later quit cannot hide a failure.
    /// </summary>
    public void Quit(int exitCode) => ExitCode ??= exitCode;
    public void Report(string line) => Reports.Add(line);

    /// <summary>
    /// Steps the runner before the loop, so input injected in a frame is handled by that same
    /// frame's update. Returning without an exit code is not an error here; the caller has to
    /// assert on it.
    /// </summary>
    public void Run(ScriptRunner runner, double seconds)
    {
        for (var t = 0.0; t < seconds && ExitCode == null; t += 1.0 / 60)
        {
            runner.Step(1.0 / 60);
            _screen.Loop.Update(1.0 / 60);
        }
    }
}

/// <summary>
/// Covers the script language in two stages: Parse, which reports unreadable lines, and
/// ScriptRunner, which carries out the commands and reports a failing step.
/// </summary>
public class ScriptTests
{
    [Fact]
    public void Parses_every_command_and_skips_comments()
    {
        var cmds = ScriptCommand.Parse("# start\nclick BtnPlay\n\ntype Hello  world\nkey Space\nwait 0.5\nwaitfor BtnStart\nwaitfor BtnStart 3\nshot out/a.png\nresize 600x700\nquit\n", out var errors);
        Assert.Empty(errors);
        Assert.Equal(
            [ScriptOp.Click, ScriptOp.Type, ScriptOp.Key, ScriptOp.Wait, ScriptOp.WaitFor, ScriptOp.WaitFor, ScriptOp.Shot, ScriptOp.Resize, ScriptOp.Quit],
            cmds.Select(c => c.Op));
        // Both spaces survive, because the text to type is taken as written and not split into
        // words.
        Assert.Equal("Hello  world", cmds[1].Arg);
        Assert.Equal(0.5, cmds[3].Seconds);
        // Without a number, waitfor falls back to the default limit instead of waiting forever.
        Assert.Equal(ScriptCommand.DefaultWaitFor, cmds[4].Seconds);
        Assert.Equal(3, cmds[5].Seconds);
        Assert.Equal(2, cmds[0].Line);
        Assert.Equal("600x700", cmds[7].Arg);
        Assert.Equal(11, cmds[8].Line);
    }

    /// <summary>
    /// Each case must give exactly one error. An end without an until is named on its own line, an
    /// until without an end on the line of the until, and a bad limit on an until does not make its
    /// end an error as well.
    /// </summary>
    [Theory]
    [InlineData("jump BtnPlay", 1)]
    [InlineData("click", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("quit now", 1)]
    [InlineData("resize 20x20", 1)]
    [InlineData("resize big", 1)]
    [InlineData("click A\nwaitfor B x", 2)]
    [InlineData("waitfor A B 3", 1)]
    [InlineData("key D1\nend", 2)]
    [InlineData("until A 5\nkey D1", 1)]
    [InlineData("until A 5\nuntil B\nkey D1\nend", 1)]
    [InlineData("until A soon\nend", 1)]
    [InlineData("waitgone A B C", 1)]
    public void Unreadable_lines_are_named_by_number(string text, int line)
    {
        ScriptCommand.Parse(text, out var errors);
        Assert.Single(errors);
        Assert.StartsWith($"line {line}:", errors[0]);
    }

    [Fact]
    public void Click_type_key_and_shot_go_through_the_real_input_path()
    {
        var s = new TestScreen();
        var host = new FakeScriptHost(s);
        // The first key is sent before any field has the focus and becomes a game action. The
        // click then focuses the field, so Ravi is typed into it and Backspace leaves Rav.
        var cmds = ScriptCommand.Parse("click BtnPlay\nkey D2\nclick InputFieldName\ntype Ravi\nkey Backspace\nshot a.png\nquit", out _);
        host.Run(new ScriptRunner(cmds, host), 2);
        Assert.Equal(1, s.Clicks);
        Assert.Equal("Rav", s.Field.Text);
        Assert.Contains(GameAction.ChoosePawn2, s.Actions);
        Assert.Equal(["a.png"], host.Shots);
        Assert.Equal(0, host.ExitCode);
        Assert.Empty(host.Reports);
    }

    /// <summary>
    /// These scripts fail while running, not while parsing. That includes the unknown key name, and
    /// HiddenPanel, which exists but counts as missing because only shown controls are found.
    /// </summary>
    [Theory]
    [InlineData("click Nowhere", 1, "no control named \"Nowhere\"")]
    [InlineData("wait 0.1\nclick HiddenPanel", 2, "no control named \"HiddenPanel\"")]
    [InlineData("waitfor HiddenPanel 0.5", 1, "within 0.5 s")]
    [InlineData("wait 0.1\nwaitgone BtnPlay 0.5", 2, "\"BtnPlay\" was still shown after 0.5 s")]
    [InlineData("key Hyper", 1, "unknown key")]
    public void A_failing_step_names_its_line_and_exits_with_code_1(string script, int line, string why)
    {
        var s = new TestScreen();
        var host = new FakeScriptHost(s);
        host.Run(new ScriptRunner(ScriptCommand.Parse(script, out _), host), 3);
        Assert.Equal(1, host.ExitCode);
        Assert.Single(host.Reports);
        Assert.StartsWith($"script line {line} failed", host.Reports[0]);
        Assert.Contains(why, host.Reports[0]);
    }

    /// <summary>A modal panel over the whole screen with its own BtnPlay, like a dialog over a screen.</summary>
    static (Node Panel, int[] DialogClicks) AddDialog(TestScreen s, bool withOwnButton)
    {
        var panel = s.Loop.Canvas.CreateChild("ModalDialog");
        panel.Stretch();
        panel.AddComponent<Ludo.Engine.Controls.Image>(); // the blocker takes every press behind the dialog
        // A one-element array lets the caller see clicks counted after this method has returned; a
        // plain int in the tuple would be a copy.
        var clicks = new int[1];
        if (withOwnButton)
        {
            var b = panel.CreateChild("BtnPlay");
            // Placed well away from the screen's own button, so a click aimed at the wrong one
            // cannot reach both.
            b.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 700), new Vector2(200, 100));
            b.AddComponent<Ludo.Engine.Controls.Image>();
            b.AddComponent<Button>().Click += () => clicks[0]++;
        }
        s.Loop.Update(1.0 / 60);
        return (panel, clicks);
    }

    [Fact]
    public void Click_goes_to_the_top_most_control_of_that_name()
    {
        var s = new TestScreen();
        var (_, dialogClicks) = AddDialog(s, withOwnButton: true);
        var host = new FakeScriptHost(s);
        host.Run(new ScriptRunner(ScriptCommand.Parse("click BtnPlay\nquit", out _), host), 1);
        Assert.Equal(0, host.ExitCode);
        Assert.Equal(1, dialogClicks[0]);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void A_click_on_a_control_under_a_modal_dialog_fails_and_says_what_covers_it()
    {
        var s = new TestScreen();
        AddDialog(s, withOwnButton: false);
        var host = new FakeScriptHost(s);
        // The button is still shown, so it is found by name; the step fails because a hit test at
        // the button meets the panel instead.
        host.Run(new ScriptRunner(ScriptCommand.Parse("click BtnPlay\nquit", out _), host), 1);
        Assert.Equal(1, host.ExitCode);
        Assert.Equal(0, s.Clicks);
        var report = Assert.Single(host.Reports);
        Assert.StartsWith("script line 1 failed", report);
        Assert.Contains("covered by \"ModalDialog\"", report);
    }

    [Fact]
    public void Waitgone_goes_on_once_the_control_is_hidden()
    {
        // a loader over a dialog: the script waits for its answer instead of guessing how long it takes
        var s = new TestScreen();
        var panel = s.Loop.Canvas.FindChild("HiddenPanel")!;
        panel.SetActive(true);
        var host = new FakeScriptHost(s);
        var runner = new ScriptRunner(ScriptCommand.Parse("waitgone HiddenPanel 5\nquit", out var errors), host);
        Assert.Empty(errors);
        // Hides the panel after 2 s of loop time, well inside the script's own limit of 5 s.
        s.Loop.Scheduler.Invoke(s, "hide", 2f, () => panel.SetActive(false));
        var frames = 0;
        // The cap of 600 frames is 10 s of game time and keeps a script that never exits from
        // looping forever.
        while (host.ExitCode == null && frames < 600)
        {
            runner.Step(1.0 / 60);
            s.Loop.Update(1.0 / 60);
            frames++;
        }
        Assert.Equal(0, host.ExitCode);
        // Two seconds are about 120 frames. The upper bound would catch a runner that waits out
        // the whole 5 s.
        Assert.InRange(frames / 60.0, 1.9, 2.2);
    }

    [Fact]
    public void Waitfor_succeeds_once_the_control_appears_and_wait_takes_game_time()
    {
        var s = new TestScreen();
        var host = new FakeScriptHost(s);
        var runner = new ScriptRunner(ScriptCommand.Parse("waitfor HiddenPanel 5\nwait 1\nquit", out _), host);
        s.Loop.Scheduler.Invoke(s, "show", 2f, () => s.Loop.Canvas.FindChild("HiddenPanel")!.SetActive(true));
        var frames = 0;
        while (host.ExitCode == null && frames < 600)
        {
            runner.Step(1.0 / 60);
            s.Loop.Update(1.0 / 60);
            frames++;
        }
        Assert.Equal(0, host.ExitCode);
        // The panel appears after 2 s and the script waits 1 s more, so about 180 frames must
        // pass.
        Assert.InRange(frames / 60.0, 2.9, 3.2);
    }

    /// <summary>Runs the script frame by frame; the panel shows after <paramref name="showAt"/> seconds.</summary>
    static (FakeScriptHost Host, TestScreen Screen, int Frames) RunUntilExit(string script, double showAt, int maxFrames = 1200)
    {
        var s = new TestScreen();
        var host = new FakeScriptHost(s);
        var cmds = ScriptCommand.Parse(script, out var errors);
        Assert.Empty(errors);
        var runner = new ScriptRunner(cmds, host);
        s.Loop.Scheduler.Invoke(s, "show", (float)showAt, () => s.Loop.Canvas.FindChild("HiddenPanel")!.SetActive(true));
        var frames = 0;
        while (host.ExitCode == null && frames < maxFrames)
        {
            runner.Step(1.0 / 60);
            s.Loop.Update(1.0 / 60);
            frames++;
        }
        return (host, s, frames);
    }

    [Fact]
    public void Until_repeats_its_block_while_the_control_is_hidden_and_goes_on_the_frame_it_shows()
    {
        // A key every half second for 2 s is 4 or 5 presses; the shot after the block is taken at once, not at
        // the end of a half-second wait.
        var (host, s, frames) = RunUntilExit("until HiddenPanel 10\nkey D1\nwait 0.5\nend\nshot done.png\nquit", showAt: 2);
        Assert.Equal(0, host.ExitCode);
        Assert.InRange(s.Actions.Count(a => a == GameAction.ChoosePawn1), 4, 5);
        Assert.Equal(["done.png"], host.Shots);
        Assert.InRange(frames / 60.0, 2.0, 2.1);
    }

    [Fact]
    public void Until_with_its_control_shown_already_skips_the_block()
    {
        // The panel shows at 0.1 s, before the first wait ends at 0.2 s, so the condition already
        // holds when until is reached.
        var (host, s, _) = RunUntilExit("wait 0.2\nuntil HiddenPanel 10\nkey D1\nwait 0.5\nend\nquit", showAt: 0.1);
        Assert.Equal(0, host.ExitCode);
        Assert.DoesNotContain(GameAction.ChoosePawn1, s.Actions);
    }

    [Fact]
    public void Until_that_runs_out_of_time_fails_on_its_own_line()
    {
        var (host, _, frames) = RunUntilExit("key D2\nuntil HiddenPanel 1\nkey D1\nwait 0.3\nend\nquit", showAt: 30);
        Assert.Equal(1, host.ExitCode);
        var report = Assert.Single(host.Reports);
        Assert.StartsWith("script line 2 failed", report);
        Assert.Contains("within 1 s", report);
        // The block's waits end near 0.9 s and 1.2 s. Stopping before 1.1 s shows that the limit
        // also applies in the middle of a wait.
        Assert.InRange(frames / 60.0, 1.0, 1.1);
    }

    [Fact]
    public void Waitfile_waits_for_another_process_file_and_fails_without_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-waitfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The space in the name checks that only the last word is read as the limit and the
            // rest stays part of the path.
            var path = Path.Combine(dir, "other shot.png");
            var s = new TestScreen();
            var host = new FakeScriptHost(s);
            var runner = new ScriptRunner(ScriptCommand.Parse($"waitfile {path} 5\nquit", out _), host);
            s.Loop.Scheduler.Invoke(s, "write", 1f, () => File.WriteAllText(path, "x"));
            // The file appears after 1 s. Running for only 3 s of the 5 s limit proves that the
            // script goes on as soon as the file exists.
            host.Run(runner, 3);
            Assert.Equal(0, host.ExitCode);

            var missing = RunUntilExit($"waitfile {Path.Combine(dir, "never.png")} 0.5\nquit", showAt: 30);
            Assert.Equal(1, missing.Host.ExitCode);
            Assert.Contains("never.png", Assert.Single(missing.Host.Reports));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Another process hands the script a text (a code it read elsewhere) and says when a phase is over.</summary>
    [Fact]
    public void Typefile_types_what_another_process_wrote_and_untilfile_repeats_its_block_until_a_file_is_written()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-typefile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var code = Path.Combine(dir, "the code.txt");
            var s = new TestScreen();
            // The text goes to the focused field and this script has no click, so the focus is set
            // by hand.
            s.Loop.Input.Focus(s.Field);
            var host = new FakeScriptHost(s);
            var cmds = ScriptCommand.Parse($"typefile {code} 5\nquit", out var errors);
            Assert.Empty(errors);
            Assert.Equal((ScriptOp.TypeFile, code), (cmds[0].Op, cmds[0].Arg));
            // Written with a line end, as a shell's echo does; the field gets the digits only.
            s.Loop.Scheduler.Invoke(s, "code", 0.5f, () => File.WriteAllText(code, "4821\n"));
            host.Run(new ScriptRunner(cmds, host), 3);
            Assert.Equal(0, host.ExitCode);
            Assert.Equal("4821", s.Field.Text);

            var done = Path.Combine(dir, "done");
            // A new host is needed because the old one already holds an exit code, and Run would
            // stop before its first step.
            s = new TestScreen();
            host = new FakeScriptHost(s);
            cmds = ScriptCommand.Parse($"untilfile {done} 10\nkey D1\nwait 0.5\nend\nshot after.png\nquit", out errors);
            Assert.Empty(errors);
            Assert.Equal([ScriptOp.UntilFile, ScriptOp.Key, ScriptOp.Wait, ScriptOp.End, ScriptOp.Shot, ScriptOp.Quit], cmds.Select(c => c.Op));
            // The empty file is enough, since its existence ends the block. At 2.1 s it falls
            // between two presses of the half-second rhythm.
            s.Loop.Scheduler.Invoke(s, "done", 2.1f, () => File.WriteAllText(done, ""));
            host.Run(new ScriptRunner(cmds, host), 5);
            Assert.Equal(0, host.ExitCode);
            // Pressed every half second until the file at 2.1 s.
            Assert.InRange(s.Actions.Count(a => a == GameAction.ChoosePawn1), 4, 5);
            Assert.Equal(["after.png"], host.Shots);

            foreach (var script in new[] { $"typefile {Path.Combine(dir, "never.txt")} 0.5\nquit", $"untilfile {Path.Combine(dir, "never")} 0.5\nkey D1\nend\nquit" })
            {
                var missing = RunUntilExit(script, showAt: 30);
                Assert.Equal(1, missing.Host.ExitCode);
                Assert.Contains("no file", Assert.Single(missing.Host.Reports));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_script_without_quit_ends_and_leaves_the_window_open()
    {
        var s = new TestScreen();
        var host = new FakeScriptHost(s);
        var runner = new ScriptRunner(ScriptCommand.Parse("click BtnPlay", out _), host);
        // Run uses its full second here, because nothing sets an exit code; only Finished tells
        // that the commands are done.
        host.Run(runner, 1);
        Assert.True(runner.Finished);
        Assert.Null(host.ExitCode);
    }

    /// <summary>
    /// Lower-case names, a bare digit and the short form Esc are accepted beside the engine's own
    /// key names.
    /// </summary>
    [Theory]
    [InlineData("Space", Key.Space)]
    [InlineData("enter", Key.Enter)]
    [InlineData("D1", Key.D1)]
    [InlineData("4", Key.D4)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("Tab", Key.Tab)]
    public void Key_names(string name, Key key)
    {
        Assert.True(ScriptRunner.TryKey(name, out var k));
        Assert.Equal(key, k);
    }
}
