using System.Text;
using System.Text.Json;

namespace Ludo.Server.Sms;

/// <summary>
/// Follows a developer outbox file written by another process and reports each text appended after the watcher
/// was made. Polls, because file-change notifications are not delivered on every file system (network homes,
/// containers); a text shows within one poll.
/// </summary>
public sealed class OutboxWatcher : IAsyncDisposable
{
    private readonly string _path;
    private readonly Action<SmsMessage> _onText;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private long _offset;
    private Task? _loop;

    public OutboxWatcher(string path, Action<SmsMessage> onText, TimeSpan? interval = null)
    {
        _path = path;
        _onText = onText;
        _interval = interval ?? TimeSpan.FromMilliseconds(200);
        _offset = Length();
    }

    /// <summary>Starts polling (once; later calls do nothing).</summary>
    public void Start()
    {
        lock (_stop)
        {
            _loop ??= Task.Run(RunAsync);
        }
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                ReadNew();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Reports the whole lines appended since the last read; a line still being written waits.</summary>
    internal void ReadNew()
    {
        byte[] fresh;
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length < _offset)
            {
                _offset = 0; // the file was replaced or emptied: read it from the start
            }
            if (stream.Length == _offset)
            {
                return;
            }
            stream.Position = _offset;
            fresh = new byte[stream.Length - _offset];
            stream.ReadExactly(fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // not there yet, or busy: try on the next tick
        }
        var end = Array.LastIndexOf(fresh, (byte)'\n');
        if (end < 0)
        {
            return;
        }
        _offset += end + 1;
        foreach (var line in Encoding.UTF8.GetString(fresh, 0, end).Split('\n'))
        {
            SmsMessage? message;
            try
            {
                message = line.Length == 0 ? null : JsonSerializer.Deserialize<SmsMessage>(line);
            }
            catch (JsonException)
            {
                continue; // a line this version cannot read is skipped, not the rest
            }
            if (message is { MobileNumber: not null, Text: not null })
            {
                try
                {
                    _onText(message);
                }
                catch (Exception)
                {
                    // The listener's fault; the next texts still arrive.
                }
            }
        }
    }

    private long Length()
    {
        try
        {
            return new FileInfo(_path).Exists ? new FileInfo(_path).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null)
        {
            await _loop.ConfigureAwait(false);
        }
        _stop.Dispose();
    }
}
