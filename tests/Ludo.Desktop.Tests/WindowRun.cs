using System.Diagnostics;
using System.Globalization;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Runs the real game window as a child process (its own data folder, silent audio) on the X display of the
/// environment, or on a private Xvfb started once for the test run when there is none.
/// </summary>
public static class WindowRun
{
    static readonly Lazy<string> Display = new(FindDisplay);

    /// <summary>
    /// Script lines for a new player's first lobby: the profile editor opens by itself (no state, no display
    /// name) and cannot be closed until a save is accepted, so a state is picked and a display name typed.
    /// </summary>
    public const string CompleteProfile = """
        waitfor BtnSave 20
        waitgone DataLoaderDialog 15
        wait 0.5
        click BtnEditCountry
        waitfor InputFieldSearch 5
        wait 0.5
        click InputFieldSearch
        type Kerala
        wait 0.3
        click ItemCountry
        click BtnConfirm
        wait 0.5
        click InputFieldName
        type Asha Kumari
        click BtnSave
        wait 1.5
        """;

    public sealed record Result(int ExitCode, string Stdout, string Stderr, string DataDir);

    /// <summary>The window offline (no backend): straight into the lobby as the offline guest.</summary>
    public static Result Run(string dataDir, TimeSpan timeout, params string[] args) => Run(dataDir, timeout, null, args);

    /// <param name="started">Called with the window's process id once it runs.</param>
    public static Result Run(string dataDir, TimeSpan timeout, Action<int>? started, params string[] args) =>
        Start(dataDir, timeout, started, null, ["--offline", .. args]);

    /// <summary>
    /// The window with its embedded backend (or the one named by "--server" in the arguments). The backend's
    /// discovery file goes to <paramref name="runtimeDir"/>, so windows of one test find each other and no
    /// other test's.
    /// </summary>
    public static Result Online(string dataDir, string runtimeDir, TimeSpan timeout, params string[] args) =>
        Start(dataDir, timeout, null, runtimeDir, args);

    /// <param name="started">Called with the window's process id once it runs.</param>
    public static Result Online(string dataDir, string runtimeDir, TimeSpan timeout, Action<int>? started, params string[] args) =>
        Start(dataDir, timeout, started, runtimeDir, args);

    /// <summary>As <see cref="Online(string, string, TimeSpan, string[])"/>, with settings for the embedded backend in the environment (LUDO_…).</summary>
    public static Result Online(string dataDir, string runtimeDir, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(dataDir, timeout, null, runtimeDir, args, environment);

    static Result Start(string dataDir, TimeSpan timeout, Action<int>? started, string? runtimeDir, string[] args,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Value;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        if (runtimeDir is not null)
        {
            Directory.CreateDirectory(runtimeDir);
            psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        }
        using var p = Process.Start(psi)!;
        started?.Invoke(p.Id);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window did not finish within {timeout.TotalSeconds} s: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, dataDir);
    }

    /// <summary>Writes a script into a fresh folder and runs it; shots named in the script land in that folder.</summary>
    public static Result Script(string name, string script, params string[] args)
    {
        var dir = TestPaths.Artifacts(name);
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var data = Path.Combine(dir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script.Replace("{dir}", dir, StringComparison.Ordinal));
        return Run(data, TimeSpan.FromSeconds(90), [.. new[] { "--script", path, "--controls" }, .. args]);
    }

    /// <summary>Runs xdotool on the test display; true when it exited cleanly.</summary>
    public static bool Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Value;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(5000);
        return p.HasExited && p.ExitCode == 0;
    }

    static string FindDisplay()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) return env;
        var n = 120 + Environment.ProcessId % 50;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 +extension GLX -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("cannot start Xvfb");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
        for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
        return ":" + n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One line of a controls listing written beside a shot.</summary>
public sealed record ShownControl(string Name, float X, float Y, float Width, float Height, float WindowX, float WindowY)
{
    public static List<ShownControl> Read(string pngPath) =>
        File.ReadAllLines(pngPath + ".controls.tsv")
            .Select(l => l.Split('\t'))
            .Select(p => new ShownControl(p[0], F(p[1]), F(p[2]), F(p[3]), F(p[4]), F(p[5]), F(p[6])))
            .ToList();

    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
