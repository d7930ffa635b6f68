/*
 * Turns the text of an automation script into a flat list of commands, and a command back into
 * text. Parse reads line by line and gathers errors instead of throwing, so one pass reports every
 * line it rejects and the list holds only the lines that could be read. Blocks stay flat: an until
 * and its end point at each other by list index through Jump, so inserting, removing or reordering
 * entries afterwards breaks those links.
 */
using System.Globalization;

namespace Ludo.Desktop.Automation;

public enum ScriptOp { Click, Type, Key, Wait, WaitFor, Shot, Resize, Quit, Until, End, WaitFile, WaitGone, TypeFile, UntilFile }

/// <summary>One line of an automation script, with its line number for error messages. An <c>until</c> line
/// holds the index of its <c>end</c> in <see cref="Jump"/>, an <c>end</c> the index of its <c>until</c>.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Arg, double Seconds)
{
    /// <summary>
    /// Stays -1 on commands that are not part of a block, and on an until whose end was not found,
    /// so check the errors before using it as an index.
    /// </summary>
    public int Jump { get; internal set; } = -1;

    public const double DefaultWaitFor = 10;

    /// <summary>Parses a whole script; comments (#) and blank lines are skipped. Errors name the line.</summary>
    public static List<ScriptCommand> Parse(string text, out List<string> errors)
    {
        var list = new List<ScriptCommand>();
        var problems = new List<string>();
        errors = problems;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // Holds list indexes of the until lines still waiting for an end, innermost on top; -1
        // marks one that was rejected.
        var open = new Stack<int>();
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var sp = raw.IndexOf(' ');
            var verb = (sp < 0 ? raw : raw[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : raw[(sp + 1)..].Trim();
            var n = i + 1;
            switch (verb)
            {
                case "click" when rest.Length > 0: list.Add(new(n, ScriptOp.Click, rest, 0)); break;
                // type keeps inner spaces exactly as written after the first space
                case "type" when sp >= 0: list.Add(new(n, ScriptOp.Type, lines[i].TrimStart()[(sp + 1)..].TrimEnd('\r'), 0)); break;
                case "key" when rest.Length > 0: list.Add(new(n, ScriptOp.Key, rest, 0)); break;
                case "wait" when TrySeconds(rest, out var s): list.Add(new(n, ScriptOp.Wait, "", s)); break;
                case "waitfor" or "waitgone" or "until" or "waitfile" or "typefile" or "untilfile" when rest.Length > 0:
                    var op = verb switch
                    {
                        "waitfor" => ScriptOp.WaitFor, "waitgone" => ScriptOp.WaitGone, "until" => ScriptOp.Until,
                        "typefile" => ScriptOp.TypeFile, "untilfile" => ScriptOp.UntilFile, _ => ScriptOp.WaitFile,
                    };
                    var isFile = op is ScriptOp.WaitFile or ScriptOp.TypeFile or ScriptOp.UntilFile;
                    // A path may hold spaces: the seconds are the last word when it reads as a number.
                    var cut = rest.LastIndexOf(' ');
                    // "waitfile my file.txt 5" splits into "my file.txt" and "5"; a single word
                    // leaves the seconds null and the default of 10 in force.
                    var (arg, secondsText) = cut < 0 ? (rest, null) : (rest[..cut].TrimEnd(), rest[(cut + 1)..]);
                    var seconds = DefaultWaitFor;
                    if (secondsText != null && !TrySeconds(secondsText, out seconds))
                    {
                        // In "waitfile my file.txt" the last word is no number, so the whole rest
                        // is the path. The failed parse has overwritten seconds, hence the default
                        // is set again.
                        if (isFile) (arg, seconds) = (rest, DefaultWaitFor);
                        else
                        {
                            BadLine(verb, n, raw);
                            break;
                        }
                    }
                    // Names are single words: "waitfor a b 5" leaves "a b" here and is rejected.
                    if (!isFile && arg.Contains(' '))
                    {
                        BadLine(verb, n, raw);
                        break;
                    }
                    // Pushed before the add, while list.Count is still the index this command will
                    // get.
                    if (op is ScriptOp.Until or ScriptOp.UntilFile) open.Push(list.Count);
                    list.Add(new(n, op, arg, seconds));
                    break;
                case "end" when rest.Length == 0:
                    if (open.Count == 0)
                    {
                        errors.Add($"line {n}: end without until");
                        break;
                    }
                    var start = open.Pop();
                    // The end of an until that could not be read: that line has its error already.
                    if (start < 0) break;
                    // With until at 0 and one command at 1, end lands at 2: list[0].Jump becomes 2
                    // and the end's Jump 0.
                    list[start].Jump = list.Count;
                    list.Add(new(n, ScriptOp.End, "", 0) { Jump = start });
                    break;
                case "shot" when rest.Length > 0: list.Add(new(n, ScriptOp.Shot, rest, 0)); break;
                // The size is only checked here; Arg keeps it as text.
                case "resize" when Ludo.Desktop.Host.LudoWindow.TryParseSize(rest, out _, out _): list.Add(new(n, ScriptOp.Resize, rest, 0)); break;
                case "quit" when rest.Length == 0: list.Add(new(n, ScriptOp.Quit, "", 0)); break;
                default: errors.Add($"line {n}: cannot read \"{raw}\""); break;
            }
        }
        foreach (var start in open)
            if (start >= 0) errors.Add($"line {list[start].Line}: until without end");
        return list;

        // Uses problems because a local function cannot capture an out parameter. The -1 lets the
        // matching end pair with the rejected until, not with an outer one.
        void BadLine(string verb, int n, string raw)
        {
            problems.Add($"line {n}: {verb} wants NAME [SECONDS]: {raw}");
            if (verb is "until" or "untilfile") open.Push(-1);
        }
    }

    /// <summary>
    /// Accepts 0 up to but not including 3600, with a dot as decimal sign in any locale; NaN fails
    /// the comparisons.
    /// </summary>
    static bool TrySeconds(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v < 3600;

    /// <summary>
    /// Writes the seconds even when the script left them out: "waitfor x" becomes "waitfor x 10".
    /// </summary>
    public override string ToString() => Op switch
    {
        ScriptOp.Wait => $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.WaitFor or ScriptOp.WaitGone or ScriptOp.Until or ScriptOp.WaitFile or ScriptOp.TypeFile or ScriptOp.UntilFile => $"{Op.ToString().ToLowerInvariant()} {Arg} {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.End => "end",
        ScriptOp.Quit => "quit",
        _ => $"{Op.ToString().ToLowerInvariant()} {Arg}",
    };
}
