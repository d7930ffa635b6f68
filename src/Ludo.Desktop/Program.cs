/*
 * Turns the arguments into options, readies the data folder, then runs the window over a real or
 * demo client; a failed check prints to stderr and exits with 2.
 */
using Ludo.Desktop.Host;
using Ludo.Engine.Logging;

StartupClock.Mark("main");
var options = DesktopOptions.TryParse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
Log.Enabled = options.Log;
try
{
    // An existing folder is fine here; only one that cannot be created stops the start.
    Directory.CreateDirectory(options.DataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot use the data folder {options.DataDir}: {e.Message}");
    return 2;
}
// Null in demo mode, which skips validation and hands the window null settings.
ClientHost? real = options.Demo ? null : new ClientHost(options);
if (real != null && !real.Validate(out var invalid))
{
    Console.Error.WriteLine(invalid);
    return 2;
}
IClientHost client = real ?? (IClientHost)new DemoClient { BoardOnly = options.DemoBoardOnly };
StartupClock.Mark("host");
using var window = new LudoWindow(options, client, real?.Settings);
StartupClock.Mark("window-object");
window.Run();
return window.ExitCode;
