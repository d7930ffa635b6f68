using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Appends log lines to one file per day under the data folder's "logs". Small on purpose: the server's
/// log is for a developer reading it, not for shipping elsewhere.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly string _directory;
    private readonly LogLevel _minimum;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly ConcurrentDictionary<string, FileLogger> _loggers = new();
    private StreamWriter? _writer;
    private DateOnly _day;

    public FileLoggerProvider(string directory, LogLevel minimum, TimeProvider time)
    {
        _directory = directory;
        _minimum = minimum;
        _time = time;
    }

    public ILogger CreateLogger(string categoryName) => _loggers.GetOrAdd(categoryName, name => new FileLogger(this, name));

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var now = _time.GetUtcNow();
        var line = $"{now:yyyy-MM-dd HH:mm:ss.fff}Z [{level}] {category}: {message}";
        if (exception is not null)
        {
            line += Environment.NewLine + exception;
        }
        lock (_lock)
        {
            try
            {
                var day = DateOnly.FromDateTime(now.UtcDateTime);
                if (_writer is null || day != _day)
                {
                    _writer?.Dispose();
                    Directory.CreateDirectory(_directory);
                    var stream = new FileStream(Path.Combine(_directory, $"server-{day:yyyyMMdd}.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                    _writer = new StreamWriter(stream) { AutoFlush = true };
                    _day = day;
                }
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk or a locked file must not take the server down; the console log still has the line.
            }
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(logLevel, category, formatter(state, exception), exception);
            }
        }
    }
}
