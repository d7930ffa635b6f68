using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ludo.RoomLoad;

/// <summary>
/// Follows the developer SMS outboxes of several nodes (one file each, appended as texts are sent) and hands each
/// waiting client the code sent to its number, with the node that sent it: a code asked for over a hub connection
/// is sent by the node holding that connection, so this is also how a client learns where it landed.
/// </summary>
internal sealed partial class OutboxCodes : IAsyncDisposable
{
    private readonly string[] _paths;
    private readonly long[] _offsets;
    private readonly StringBuilder[] _partial;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<(int Node, string Code)>> _waiting = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public OutboxCodes(IReadOnlyList<string> paths)
    {
        _paths = [.. paths];
        _offsets = new long[_paths.Length];
        _partial = _paths.Select(_ => new StringBuilder()).ToArray();
        for (var i = 0; i < _paths.Length; i++)
            _offsets[i] = File.Exists(_paths[i]) ? new FileInfo(_paths[i]).Length : 0;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Call before asking for the code, so that a quick text is not missed.</summary>
    public Task<(int Node, string Code)> Expect(string mobile)
    {
        var waiter = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting[Tail(mobile)] = waiter;
        return waiter.Task;
    }

    // The server may write a number in its own canonical form; its last ten digits are the client's.
    private static string Tail(string number) => number.Length > 10 ? number[^10..] : number;

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            for (var i = 0; i < _paths.Length; i++)
                ReadNew(i);
            try
            {
                await Task.Delay(20, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void ReadNew(int node)
    {
        if (!File.Exists(_paths[node]))
            return;
        using var stream = new FileStream(_paths[node], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= _offsets[node])
            return;
        stream.Seek(_offsets[node], SeekOrigin.Begin);
        var bytes = new byte[stream.Length - _offsets[node]];
        stream.ReadExactly(bytes);
        _offsets[node] += bytes.Length;
        var text = _partial[node].Append(Encoding.UTF8.GetString(bytes)).ToString();
        var end = text.LastIndexOf('\n');
        // A line still being written stays for the next read.
        _partial[node].Clear().Append(text[(end + 1)..]);
        if (end < 0)
            return;
        foreach (var line in text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Take(node, line);
    }

    private void Take(int node, string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var number = doc.RootElement.GetProperty("MobileNumber").GetString() ?? "";
            var text = doc.RootElement.GetProperty("Text").GetString() ?? "";
            if (Digits().Match(text) is { Success: true } code && _waiting.TryRemove(Tail(number), out var waiter))
                waiter.TrySetResult((node, code.Value));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
        }
    }

    [GeneratedRegex("[0-9]{4,}")]
    private static partial Regex Digits();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }
}
