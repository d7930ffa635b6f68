using System.Globalization;

namespace Ludo.Desktop.Automation;

public enum ScriptOp { Click, Type, Key, Wait, WaitFor, WaitGone, Shot, Resize, Quit }

/// <summary>One line of an automation script, with its line number for error messages.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Arg, double Seconds)
{
    public const double DefaultWaitFor = 10;

    /// <summary>Parses a whole script; comments (#) and blank lines are skipped. Errors name the line.</summary>
    public static List<ScriptCommand> Parse(string text, out List<string> errors)
    {
        var list = new List<ScriptCommand>();
        errors = [];
        var lines = text.Replace("\r\n", "\n").Split('\n');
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
                case "waitfor" or "waitgone" when rest.Length > 0:
                    var op = verb == "waitfor" ? ScriptOp.WaitFor : ScriptOp.WaitGone;
                    var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 1) list.Add(new(n, op, parts[0], DefaultWaitFor));
                    else if (parts.Length == 2 && TrySeconds(parts[1], out var t)) list.Add(new(n, op, parts[0], t));
                    else errors.Add($"line {n}: {verb} wants NAME [SECONDS]: {raw}");
                    break;
                case "shot" when rest.Length > 0: list.Add(new(n, ScriptOp.Shot, rest, 0)); break;
                case "resize" when Ludo.Desktop.Host.LudoWindow.TryParseSize(rest, out _, out _): list.Add(new(n, ScriptOp.Resize, rest, 0)); break;
                case "quit" when rest.Length == 0: list.Add(new(n, ScriptOp.Quit, "", 0)); break;
                default: errors.Add($"line {n}: cannot read \"{raw}\""); break;
            }
        }
        return list;
    }

    static bool TrySeconds(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v < 3600;

    public override string ToString() => Op switch
    {
        ScriptOp.Wait => $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.WaitFor => $"waitfor {Arg} {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.WaitGone => $"waitgone {Arg} {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.Quit => "quit",
        _ => $"{Op.ToString().ToLowerInvariant()} {Arg}",
    };
}
