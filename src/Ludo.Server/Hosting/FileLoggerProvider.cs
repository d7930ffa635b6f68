using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Limits of the server's log, so that outside input can neither fill the disk nor forge lines.</summary>
public sealed class LogSettings
{
    /// <summary>A log file rolls over to the next one at this size.</summary>
    public long MaxFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Log files kept; the oldest go. The log never takes more than MaxFiles × MaxFileBytes.</summary>
    public int MaxFiles { get; set; } = 10;

    /// <summary>Longest logged value (a name, an id, a reason); longer ones are cut and say by how much.</summary>
    public int MaxValueChars { get; set; } = 200;

    /// <summary>Lines of one message template written per window; the rest are counted and summed up in one line.</summary>
    public int RepeatBurst { get; set; } = 20;

    public double RepeatWindowSeconds { get; set; } = 10;

    public string? Problem() =>
        MaxFileBytes < 64 * 1024 || MaxFiles < 1 || MaxValueChars < 16 || RepeatBurst < 1 || !(RepeatWindowSeconds > 0)
            ? "Log: MaxFileBytes must be at least 65536, MaxFiles and RepeatBurst at least 1, MaxValueChars at least 16, RepeatWindowSeconds above 0."
            : null;
}

/// <summary>Appends log lines to size-capped files under the data folder's "logs" (one set per day, rolled by
/// size, the oldest removed), optionally mirrored to a console. Every logged value is cut to a short length with its
/// control characters escaped, so a value can never start a line of its own; a message repeated faster than its
/// burst allows is counted instead of written. Small on purpose: the server's log is for a developer reading it.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private const string OriginalFormat = "{OriginalFormat}";
    private readonly string _directory;
    private readonly LogLevel _minimum;
    private readonly TimeProvider _time;
    private readonly LogSettings _settings;
    private readonly TextWriter? _mirror;
    private readonly Lock _lock = new();
    private readonly ConcurrentDictionary<string, FileLogger> _loggers = new();
    private readonly Dictionary<string, Repeat> _repeats = new(StringComparer.Ordinal);
    private long _windowStart = long.MinValue;
    private StreamWriter? _writer;
    private DateOnly _day;
    private int _part;

    public FileLoggerProvider(string directory, LogLevel minimum, TimeProvider time, LogSettings? settings = null, TextWriter? mirror = null)
    {
        _directory = directory;
        _minimum = minimum;
        _time = time;
        _settings = settings ?? new LogSettings();
        _mirror = mirror;
    }

    public ILogger CreateLogger(string categoryName) => _loggers.GetOrAdd(categoryName, name => new FileLogger(this, name));

    public void Dispose()
    {
        lock (_lock)
        {
            FlushSuppressed(_time.GetUtcNow());
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>A value as it may appear in a line: cut to the limit, control and line-break characters escaped.</summary>
    public static string Clean(string? value, int maxChars)
    {
        if (value is null)
        {
            return "(null)";
        }
        var cut = value.Length > maxChars;
        var span = cut ? value.AsSpan(0, maxChars) : value.AsSpan();
        if (cut && char.IsHighSurrogate(span[^1]))
        {
            span = span[..^1];
        }
        StringBuilder? builder = null;
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (!NeedsEscape(c))
            {
                builder?.Append(c);
                continue;
            }
            builder ??= new StringBuilder(span.Length + 16).Append(span[..i]);
            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        var text = builder?.ToString() ?? span.ToString();
        return cut ? $"{text}…(+{value.Length - maxChars} chars)" : text;
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private void Write<TState>(LogLevel level, string category, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var (template, message) = Format(state, exception, formatter);
        var now = _time.GetUtcNow();
        var line = $"{now:yyyy-MM-dd HH:mm:ss.fff}Z [{level}] {category}: {message}";
        if (exception is not null)
        {
            // Indented, so no line of an exception's text can pass for a line of the log.
            var text = exception.ToString();
            if (text.Length > 8192)
            {
                text = text[..8192] + "…";
            }
            line += Environment.NewLine + "    " + text.ReplaceLineEndings(Environment.NewLine + "    ");
        }
        lock (_lock)
        {
            if (!Admit(category + "|" + template, now))
            {
                return;
            }
            WriteLine(line, now);
        }
    }

    /// <summary>Counts the line against its template's burst; false when it is to be counted, not written.</summary>
    private bool Admit(string key, DateTimeOffset now)
    {
        var window = (long)(now.ToUnixTimeMilliseconds() / (_settings.RepeatWindowSeconds * 1000));
        if (window != _windowStart)
        {
            FlushSuppressed(now);
            _windowStart = window;
        }
        if (!_repeats.TryGetValue(key, out var repeat))
        {
            if (_repeats.Count > 10_000)
            {
                FlushSuppressed(now);
            }
            _repeats[key] = repeat = new Repeat();
        }
        repeat.Count++;
        if (repeat.Count <= _settings.RepeatBurst)
        {
            return true;
        }
        repeat.Suppressed++;
        return false;
    }

    private void FlushSuppressed(DateTimeOffset now)
    {
        foreach (var (key, repeat) in _repeats)
        {
            if (repeat.Suppressed > 0)
            {
                var category = key[..key.IndexOf('|', StringComparison.Ordinal)];
                WriteLine($"{now:yyyy-MM-dd HH:mm:ss.fff}Z [Warning] {category}: {repeat.Suppressed} more lines like " +
                    $"\"{Clean(key[(category.Length + 1)..], _settings.MaxValueChars)}\" were left out in {_settings.RepeatWindowSeconds} s.", now);
            }
        }
        _repeats.Clear();
    }

    private void WriteLine(string line, DateTimeOffset now)
    {
        try
        {
            _mirror?.WriteLine(line);
        }
        catch (IOException)
        {
        }
        try
        {
            var day = DateOnly.FromDateTime(now.UtcDateTime);
            if (_writer is not null && (day != _day || _writer.BaseStream.Length >= _settings.MaxFileBytes))
            {
                _writer.Dispose();
                _writer = null;
                _part = day != _day ? 0 : _part + 1;
            }
            if (_writer is null)
            {
                Directory.CreateDirectory(_directory);
                if (day != _day)
                {
                    _day = day;
                    _part = NextPart(day);
                }
                var stream = DataFolder.OpenAppend(PathOf(day, _part));
                _writer = new StreamWriter(stream) { AutoFlush = true };
                RemoveOldFiles();
            }
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk, a locked file or no file handle left must not take the server down.
            _writer?.Dispose();
            _writer = null;
        }
    }

    private string PathOf(DateOnly day, int part) =>
        Path.Combine(_directory, part == 0 ? $"server-{day:yyyyMMdd}.log" : $"server-{day:yyyyMMdd}.{part}.log");

    /// <summary>A restarted server appends to the day's last file that still has room.</summary>
    private int NextPart(DateOnly day)
    {
        var part = 0;
        while (File.Exists(PathOf(day, part + 1)))
        {
            part++;
        }
        return File.Exists(PathOf(day, part)) && new FileInfo(PathOf(day, part)).Length >= _settings.MaxFileBytes ? part + 1 : part;
    }

    private void RemoveOldFiles()
    {
        var files = new DirectoryInfo(_directory).GetFiles("server-*.log").OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name).ToList();
        foreach (var old in files.Skip(_settings.MaxFiles))
        {
            old.Delete();
        }
    }

    private (string Template, string Message) Format<TState>(TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var max = _settings.MaxValueChars;
        if (state is IReadOnlyList<KeyValuePair<string, object?>> values && values.Count > 0
            && values[^1] is { Key: OriginalFormat, Value: string template })
        {
            return (template, Render(template, values, max));
        }
        var plain = formatter(state, exception);
        return (plain.Length > 64 ? plain[..64] : plain, Clean(plain, max * 4));
    }

    /// <summary>The message template with each placeholder replaced by its cleaned value.</summary>
    private static string Render(string template, IReadOnlyList<KeyValuePair<string, object?>> values, int max)
    {
        var builder = new StringBuilder(template.Length + 32);
        var index = 0;
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if (c == '{' && i + 1 < template.Length && template[i + 1] == '{')
            {
                builder.Append('{');
                i++;
            }
            else if (c == '}' && i + 1 < template.Length && template[i + 1] == '}')
            {
                builder.Append('}');
                i++;
            }
            else if (c == '{' && template.IndexOf('}', i) is var end and > 0)
            {
                var hole = template.AsSpan(i + 1, end - i - 1);
                var colon = hole.IndexOf(':');
                var format = colon >= 0 ? hole[(colon + 1)..].ToString() : null;
                var value = index < values.Count - 1 ? values[index].Value : null;
                index++;
                builder.Append(Clean(Text(value, format), max));
                i = end;
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    private static string? Text(object? value, string? format) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(format, CultureInfo.InvariantCulture),
        System.Collections.IEnumerable list => string.Join(", ", list.Cast<object?>()),
        _ => value.ToString(),
    };

    private sealed class Repeat
    {
        public int Count;
        public int Suppressed;
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(logLevel, category, state, exception, formatter);
            }
        }
    }
}
