namespace Ludo.Desktop.Host;

/// <summary>Command-line options of the game window.</summary>
public sealed class DesktopOptions
{
    public string DataDir { get; set; } = DefaultDataDir();
    public string? Server { get; set; }

    /// <summary>The payload key of the <see cref="Server"/> backend (32 characters); kept in the protected store.</summary>
    public string? Key { get; set; }

    /// <summary>No backend at all: offline games only, straight into the lobby as the offline guest.</summary>
    public bool Offline { get; set; }

    /// <summary>Prints the time from process start to the first frame of an interactive lobby, then quits.</summary>
    public bool StartupReport { get; set; }
    public bool Log { get; set; }
    public string? Script { get; set; }
    public string? Capture { get; set; }
    public int Frames { get; set; } = 60;
    public int? Width { get; set; }
    public int? Height { get; set; }
    public int BenchFrames { get; set; }
    public bool Demo { get; set; }

    /// <summary>Shots also write a list of the shown controls and where they are (for window tests).</summary>
    public bool DumpControls { get; set; }

    /// <summary>Each shot frame is drawn a second time without the layer cache and the two pictures compared.</summary>
    public bool CheckLayers { get; set; }

    /// <summary>Game time per real time (automation: play a whole game quickly); 1 is normal.</summary>
    public double Speed { get; set; } = 1;

    /// <summary>"result": once a game table opens, show its result dialog with the seated players (art review).</summary>
    public string? Preview { get; set; }
    public ulong? Seed { get; set; }
    public bool DemoBoardOnly { get; set; }

    public const string Usage =
        "usage: Ludo.Desktop [--data DIR] [--server [https://]HOST[:PORT] [--key KEY] | --offline] [--log] [--script FILE] " +
        "[--capture FILE --frames N] [--size WxH] [--seed N] [--bench-frames N]";

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Ludo");
    }

    /// <summary>Parses the arguments; a bad argument gives an error text and no options.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--data": o.DataDir = Path.GetFullPath(Next()); break;
                    case "--server":
                        var s = Next();
                        if (!IsServer(s)) throw new FormatException($"--server wants HOST[:PORT] or https://HOST[:PORT], not \"{s}\"");
                        o.Server = s;
                        break;
                    case "--key":
                        var key = Next();
                        if (key.Length != Ludo.Protocol.Encrypt.KeyLength || !System.Text.Ascii.IsValid(key))
                            throw new FormatException($"--key wants the server's {Ludo.Protocol.Encrypt.KeyLength}-character payload key");
                        o.Key = key;
                        break;
                    case "--offline": o.Offline = true; break;
                    case "--startup-report": o.StartupReport = true; break;
                    case "--log": o.Log = true; break;
                    case "--script": o.Script = Next(); break;
                    case "--capture": o.Capture = Next(); break;
                    case "--frames": o.Frames = PositiveInt(a, Next()); break;
                    case "--bench-frames": o.BenchFrames = PositiveInt(a, Next()); break;
                    case "--demo": o.Demo = true; break;
                    case "--controls": o.DumpControls = true; break;
                    case "--check-layers": o.CheckLayers = true; break;
                    case "--speed":
                        var sp = Next();
                        o.Speed = double.TryParse(sp, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var k) && k is >= 0.1 and <= 60
                            ? k : throw new FormatException($"--speed wants a factor from 0.1 to 60, not \"{sp}\"");
                        break;
                    case "--preview":
                        o.Preview = Next();
                        if (o.Preview is not ("result" or "update")) throw new FormatException($"--preview knows only \"result\" and \"update\", not \"{o.Preview}\"");
                        break;
                    case "--seed": o.Seed = ulong.TryParse(Next(), out var seed) ? seed : throw new FormatException("--seed wants a whole number"); break;
                    case "--demo-board": o.Demo = true; o.DemoBoardOnly = true; break;
                    case "--size":
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                            || w < 90 || h < 160 || w > 8192 || h > 8192)
                            throw new FormatException($"--size wants WxH (at least 90x160), not \"{v}\"");
                        o.Width = w;
                        o.Height = h;
                        break;
                    default: throw new FormatException($"unknown option \"{a}\"");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Offline && o.Server != null)
        {
            error = "--offline and --server exclude each other";
            return null;
        }
        return o;
    }

    static int PositiveInt(string name, string v) =>
        int.TryParse(v, out var n) && n > 0 ? n : throw new FormatException($"{name} wants a positive number, not \"{v}\"");

    /// <summary>HOST[:PORT], or the same after "https://" (or "http://") for a server behind TLS.</summary>
    static bool IsServer(string s)
    {
        foreach (var scheme in new[] { "https://", "http://" })
        {
            if (s.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return IsHostPort(s[scheme.Length..].TrimEnd('/'));
        }
        return IsHostPort(s);
    }

    static bool IsHostPort(string s)
    {
        if (string.IsNullOrWhiteSpace(s) || s.Contains('/') || s.Contains(' ')) return false;
        var colon = s.LastIndexOf(':');
        if (colon < 0) return true;
        if (colon == 0) return false;
        return int.TryParse(s[(colon + 1)..], out var port) && port is > 0 and < 65536;
    }
}
