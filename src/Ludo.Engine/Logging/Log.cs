namespace Ludo.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>Where log lines go. Implementations may throw; the facility swallows it.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning)
            Console.Error.WriteLine(message);
        else
            Console.WriteLine(message);
    }
}

/// <summary>
/// Process-wide debug log. Off at start; the host switches it on. Never throws, whatever the sink does.
/// </summary>
public static class Log
{
    private static volatile ILogSink _sink = new ConsoleLogSink();

    public static bool Enabled { get; set; }
    public static LogLevel MinLevel { get; set; } = LogLevel.Debug;

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? new ConsoleLogSink();
    }

    private static readonly AsyncLocal<ILogSink?> CapturedSink = new();

    /// <summary>
    /// Sends everything logged from this flow of execution (this thread and the tasks it starts) to
    /// <paramref name="sink"/>, logging on, until disposed; other flows keep the process-wide log. Lets tests
    /// that read the log run beside each other.
    /// </summary>
    public static IDisposable Capture(ILogSink sink)
    {
        var previous = CapturedSink.Value;
        CapturedSink.Value = sink;
        return new Restore(previous);
    }

    private sealed class Restore(ILogSink? previous) : IDisposable
    {
        public void Dispose() => CapturedSink.Value = previous;
    }

    public static bool IsOn(LogLevel level) => level >= MinLevel && (Enabled || CapturedSink.Value is not null);

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception ex) => Write(LogLevel.Error, message + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        if (!IsOn(level))
            return;
        try
        {
            (CapturedSink.Value ?? _sink).Write(level, message ?? string.Empty);
        }
        catch
        {
            // A broken sink must not take the game down with it.
        }
    }
}
