using Ludo.Desktop.Host;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using NVector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Automation;

/// <summary>What the script runner needs from the window.</summary>
public interface IScriptHost
{
    /// <summary>The shown control of that name, or null.</summary>
    Node? FindShown(string name);

    /// <summary>Every shown control of that name, in tree order.</summary>
    void FindAllShown(string name, List<Node> into);

    /// <summary>The node a pointer at this canvas point would reach, or null.</summary>
    Node? HitTest(NVector2 canvasPoint);

    /// <summary>Sends a mouse reading at a window point, through the same path as the real mouse.</summary>
    void InjectPointer(NVector2 windowPoint, bool down);

    void InjectText(string text);

    void InjectKey(Key key);

    Letterbox Box { get; }

    /// <summary>Asks for a PNG of the window after the next drawn frame; the callback runs once it is written.</summary>
    void RequestShot(string path, Action<string?> written);

    /// <summary>Resizes the window as a user drag would.</summary>
    void Resize(int w, int h);

    void Quit(int exitCode);

    void Report(string line);
}

/// <summary>
/// Runs an automation script one frame at a time through the real input pipeline. A failing step prints the
/// line that failed and quits with exit code 1; a script without quit leaves the window open when it ends.
/// </summary>
public sealed class ScriptRunner
{
    readonly List<ScriptCommand> _commands;
    readonly IScriptHost _host;
    int _index;
    double _elapsed;
    int _phase;
    bool _waitingShot;
    NVector2 _clickAt;
    readonly List<Node> _named = [];

    public ScriptRunner(List<ScriptCommand> commands, IScriptHost host)
    {
        _commands = commands;
        _host = host;
    }

    public bool Finished => _index >= _commands.Count;
    public bool Failed { get; private set; }

    public static ScriptRunner? Load(string path, IScriptHost host, out string? error)
    {
        error = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read script {path}: {e.Message}";
            return null;
        }
        var cmds = ScriptCommand.Parse(text, out var errors);
        if (errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, errors);
            return null;
        }
        return new ScriptRunner(cmds, host);
    }

    /// <summary>The open <c>until</c> blocks, outermost first: the index of the until line and its time so far.</summary>
    readonly List<(int Until, double Elapsed)> _loops = [];

    /// <summary>Advances the script by one frame of <paramref name="dt"/> game seconds.</summary>
    public void Step(double dt)
    {
        if (!Finished && !Failed && !CheckLoops(dt)) return;
        // a few cheap steps may finish in one frame (comments aside, e.g. type then key)
        for (var guard = 0; guard < 8 && !Finished && !Failed; guard++)
            if (!RunCurrent(dt)) break;
    }

    /// <summary>
    /// Counts the frame against every open <c>until</c> and leaves the outermost one whose control is shown, never
    /// in the middle of a click or a shot. False when one ran out of time (the script failed).
    /// </summary>
    bool CheckLoops(double dt)
    {
        for (var i = 0; i < _loops.Count; i++)
        {
            var (until, elapsed) = _loops[i];
            var c = _commands[until];
            if (_phase == 0 && !_waitingShot && UntilMet(c))
            {
                _loops.RemoveRange(i, _loops.Count - i);
                _index = c.Jump;
                Next();
                return true;
            }
            elapsed += dt;
            if (elapsed >= c.Seconds) return Fail(c, UntilMissed(c));
            _loops[i] = (until, elapsed);
        }
        return true;
    }

    /// <summary>An until block's condition: its control shown, or for untilfile its file written.</summary>
    bool UntilMet(ScriptCommand c) => c.Op == ScriptOp.UntilFile ? File.Exists(c.Arg) : _host.FindShown(c.Arg) != null;

    static string UntilMissed(ScriptCommand c) =>
        c.Op == ScriptOp.UntilFile ? $"no file \"{c.Arg}\" within {c.Seconds:0.##} s" : $"\"{c.Arg}\" was not shown within {c.Seconds:0.##} s";

    /// <summary>Runs the current command; true when it completed and the next may start in this frame.</summary>
    bool RunCurrent(double dt)
    {
        var c = _commands[_index];
        switch (c.Op)
        {
            case ScriptOp.Click:
                {
                    if (_phase == 0)
                    {
                        var target = ClickTarget(c.Arg, out var why);
                        if (target == null) return Fail(c, why!);
                        _clickAt = _host.Box.CanvasToWindow(target.WorldCenter);
                        _host.InjectPointer(_clickAt, true);
                        _phase = 1;
                        return false;
                    }
                    _host.InjectPointer(_clickAt, false);
                    return Next();
                }
            case ScriptOp.Type:
                _host.InjectText(c.Arg);
                return Next();
            case ScriptOp.Key:
                if (!TryKey(c.Arg, out var key)) return Fail(c, $"unknown key \"{c.Arg}\"");
                _host.InjectKey(key);
                return NextAfterFrame();
            case ScriptOp.Wait:
                _elapsed += dt;
                if (_elapsed + 1e-9 < c.Seconds) return false;
                return Next();
            case ScriptOp.WaitFor:
                if (_host.FindShown(c.Arg) != null) return Next();
                _elapsed += dt;
                if (_elapsed >= c.Seconds) return Fail(c, $"\"{c.Arg}\" was not shown within {c.Seconds:0.##} s");
                return false;
            case ScriptOp.WaitGone:
                if (_host.FindShown(c.Arg) == null) return Next();
                _elapsed += dt;
                if (_elapsed >= c.Seconds) return Fail(c, $"\"{c.Arg}\" was still shown after {c.Seconds:0.##} s");
                return false;
            case ScriptOp.Until:
            case ScriptOp.UntilFile:
                if (UntilMet(c))
                {
                    // Shown already: the block is not run at all.
                    _index = c.Jump;
                    return Next();
                }
                _loops.Add((_index, 0));
                return Next();
            case ScriptOp.End:
                // Back to the first line of the block; CheckLoops leaves it once its control shows.
                _index = c.Jump;
                return Next();
            case ScriptOp.WaitFile:
                if (File.Exists(c.Arg)) return Next();
                _elapsed += dt;
                if (_elapsed >= c.Seconds) return Fail(c, $"no file \"{c.Arg}\" within {c.Seconds:0.##} s");
                return false;
            case ScriptOp.TypeFile:
                if (File.Exists(c.Arg))
                {
                    string text;
                    try
                    {
                        text = File.ReadAllText(c.Arg).Trim();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        return Fail(c, $"cannot read \"{c.Arg}\": {e.Message}");
                    }
                    _host.InjectText(text);
                    return Next();
                }
                _elapsed += dt;
                if (_elapsed >= c.Seconds) return Fail(c, $"no file \"{c.Arg}\" within {c.Seconds:0.##} s");
                return false;
            case ScriptOp.Shot:
                if (_waitingShot) return false;
                _waitingShot = true;
                _host.RequestShot(c.Arg, err =>
                {
                    _waitingShot = false;
                    if (err != null) Fail(c, err);
                    else Next();
                });
                return false;
            case ScriptOp.Resize:
                Ludo.Desktop.Host.LudoWindow.TryParseSize(c.Arg, out var w, out var h);
                _host.Resize(w, h);
                return NextAfterFrame();
            case ScriptOp.Quit:
                _index = _commands.Count;
                _host.Quit(0);
                return false;
        }
        return Next();
    }

    /// <summary>
    /// The top-most shown control of that name: the one a pointer at its own centre reaches (an OTP dialog's
    /// button over the screen's button of the same name). Null with the reason when none would get the click.
    /// </summary>
    Node? ClickTarget(string name, out string? why)
    {
        why = null;
        _named.Clear();
        _host.FindAllShown(name, _named);
        if (_named.Count == 0)
        {
            why = $"no control named \"{name}\" is shown";
            return null;
        }
        Node? hitOfLast = null;
        for (var i = _named.Count - 1; i >= 0; i--)
        {
            var hit = _host.HitTest(_named[i].WorldCenter);
            if (_named[i].IsSelfOrAncestorOf(hit)) return _named[i];
            hitOfLast ??= hit;
        }
        why = hitOfLast == null
            ? $"\"{name}\" does not take clicks (nothing at its centre would receive the click)"
            : $"\"{name}\" is covered by \"{Path(hitOfLast)}\"; the click would not reach it";
        return null;
    }

    static string Path(Node n)
    {
        var parent = n.Parent;
        return parent == null || parent.Parent == null ? n.Name : parent.Name + "/" + n.Name;
    }

    bool NextAfterFrame()
    {
        Next();
        return false;
    }

    bool Next()
    {
        _index++;
        _elapsed = 0;
        _phase = 0;
        return true;
    }

    bool Fail(ScriptCommand c, string why)
    {
        Failed = true;
        _host.Report($"script line {c.Line} failed: {c} — {why}");
        _host.Quit(1);
        return false;
    }

    /// <summary>Key names as the engine spells them (Space, Enter, D1…), plus bare digits and Esc.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        if (string.Equals(name, "esc", StringComparison.OrdinalIgnoreCase)) name = "Escape";
        if (string.Equals(name, "return", StringComparison.OrdinalIgnoreCase)) name = "Enter";
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
