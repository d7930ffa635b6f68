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

    public static bool IsOn(LogLevel level) => Enabled && level >= MinLevel;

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
            _sink.Write(level, message ?? string.Empty);
        }
        catch
        {
            // A broken sink must not take the game down with it.
        }
    }
}
