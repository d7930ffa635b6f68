using System.Diagnostics;
using System.Globalization;

// Cold start of the real game window to an interactive lobby, measured by the window itself (process start
// to the first drawn frame of a lobby under no loader or dialog): with the embedded backend and an automatic
// sign-in, against the offline start (no backend) in the same run as the baseline.
// Usage: dotnet run -c Release --project bench/Ludo.ColdStart -- [path/to/Ludo.Desktop.dll] [runs]
// Needs a display (DISPLAY); build the window first: dotnet build -c Release src/Ludo.Desktop

var root = FindRoot();
var dll = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(root, "src", "Ludo.Desktop", "bin", "Release", "net10.0", "Ludo.Desktop.dll");
var runs = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 7;
if (!File.Exists(dll))
{
    Console.Error.WriteLine($"no window at {dll}: dotnet build -c Release src/Ludo.Desktop");
    return 2;
}

var work = Directory.CreateTempSubdirectory("ludo-coldstart-").FullName;
try
{
    var data = Path.Combine(work, "data");
    var runtime = Path.Combine(work, "run");
    Directory.CreateDirectory(runtime);
    // One sign-in first (with the new player's profile completed, or the editor would open on every start), so
    // every measured start signs in by itself to a lobby with no dialog. On a busy machine the text can arrive
    // before the answer that takes the loader away, so the script waits for the loader to go before it clicks.
    var script = Path.Combine(work, "signin.txt");
    File.WriteAllText(script, """
        waitfor BtnLogin 60
        click InputFieldMobileNo
        type 9876512345
        click BtnLogin
        waitfor BtnSmsBanner 20
        click BtnSmsBanner
        waitgone LoaderDialog 20
        click InputFieldOtp
        key Enter
        waitfor TxtCoins 20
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
        quit
        """);
    var setup = Window(dll, runtime, ["--data", data, "--script", script]);
    if (setup.Exit != 0)
    {
        Console.Error.WriteLine("the sign-in run failed: " + setup.Stderr);
        return 1;
    }

    var embedded = new List<(double Ms, string Phases)>();
    var offline = new List<(double Ms, string Phases)>();
    var loadBefore = LoadAverage();
    var offlineData = Path.Combine(work, "offline");
    Window(dll, runtime, ["--data", offlineData, "--offline", "--startup-report"]); // first run writes its settings
    for (var i = 0; i < runs; i++)
    {
        embedded.Add(Startup(Window(dll, runtime, ["--data", data, "--startup-report"])));
        offline.Add(Startup(Window(dll, runtime, ["--data", offlineData, "--offline", "--startup-report"])));
    }
    static (double Ms, string Phases) Median(List<(double Ms, string Phases)> v) => v.OrderBy(x => x.Ms).ElementAt(v.Count / 2);
    static string Runs(List<(double Ms, string Phases)> v) => string.Join(" ", v.Select(x => x.Ms.ToString("F0", CultureInfo.InvariantCulture)));
    var e = Median(embedded);
    var o = Median(offline);
    Console.WriteLine($"cold start to an interactive lobby, median of {runs} (process start to first interactive frame):");
    Console.WriteLine($"  embedded backend + automatic sign-in: {e.Ms,7:F0} ms   (target 1500 ms)   runs: {Runs(embedded)}");
    Console.WriteLine($"  offline, no backend (baseline):       {o.Ms,7:F0} ms   (target 1000 ms)   runs: {Runs(offline)}");
    Console.WriteLine($"  ratio embedded / offline:             {e.Ms / o.Ms,7:F2}");
    Console.WriteLine($"  load average before / after: {loadBefore} / {LoadAverage()} on {Environment.ProcessorCount} cores");
    // where the median runs spent their time (ms since process start, +ms since the previous moment)
    Console.WriteLine("phases of the median embedded run:");
    Console.Write(e.Phases);
    Console.WriteLine("phases of the median offline run:");
    Console.Write(o.Phases);
    return 0;
}
finally
{
    try
    {
        Directory.Delete(work, true);
    }
    catch (IOException)
    {
    }
}

static (double Ms, string Phases) Startup((int Exit, string Stdout, string Stderr) run)
{
    var lines = run.Stdout.Split('\n');
    var line = lines.FirstOrDefault(l => l.StartsWith("startup_ms=", StringComparison.Ordinal))
        ?? throw new InvalidOperationException("the window reported no start-up time: " + run.Stderr);
    var phases = string.Concat(lines.Where(l => l.StartsWith("startup_phase ", StringComparison.Ordinal) || l.StartsWith("startup_total ", StringComparison.Ordinal))
        .Select(l => "    " + l[(l.IndexOf(' ') + 1)..].TrimEnd() + "\n"));
    return (double.Parse(line["startup_ms=".Length..].Trim(), CultureInfo.InvariantCulture), phases);
}

static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}

static (int Exit, string Stdout, string Stderr) Window(string dll, string runtime, string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    psi.Environment["ALSOFT_DRIVERS"] = "null";
    // A private discovery folder: the measured window starts its own backend instead of finding another's.
    psi.Environment["XDG_RUNTIME_DIR"] = runtime;
    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
    {
        p.Kill(entireProcessTree: true);
        throw new TimeoutException("the window did not finish: " + stderr.Result);
    }
    p.WaitForExit();
    return (p.ExitCode, stdout.Result, stderr.Result);
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
