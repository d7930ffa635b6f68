namespace Ludo.Desktop.Art;

/// <summary>
/// Reports a broken or missing asset once: pictures are drawn again on every resize and looked up every frame, so
/// a fault would otherwise repeat without end, or (as before) never be told at all. Like the missing audio device,
/// a fault is one line on the error stream whether or not the debug log is on; the game carries on with its
/// neutral stand-in.
/// </summary>
public static class AssetFaults
{
    static readonly Lock Gate = new();
    static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>Where fault lines go; the error stream unless replaced (tests).</summary>
    public static Action<string> Sink { get; set; } = static line => Console.Error.WriteLine(line);

    /// <summary>Tells <paramref name="message"/> the first time <paramref name="key"/> is reported; false after that.</summary>
    public static bool Report(string key, string message)
    {
        lock (Gate)
        {
            if (!Told.Add(key)) return false;
        }
        try
        {
            Sink("asset: " + message);
        }
        catch (Exception)
        {
            // telling about a fault must not become one
        }
        return true;
    }
}
