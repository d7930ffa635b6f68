using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ludo.RoomLoad;

/// <summary>
/// One process of the scale run's load generator: a bounded share of the players. It signs players in, seats them
/// four by four with players of the same node (tables of one group, one after another), runs their lobby
/// requests and times their events. Several of these share the load so that no one process's collector pauses
/// (each delays every event that process times) grow with the number of players.
/// Driven over standard input and output, one line each way: "add N" -> "added CONNECTED FAILED SEATED N0/N1/.. RETRIED";
/// "reset" -> "ok"; "take" -> "taken FAILURES PLAYING PAUSE_MS STALLED|EVENT_MS,..|REQUEST_MS,.."; "hold N" -> "held OPEN FAILED"
/// (connections that only stay open); "ping" -> "pinged ANSWERED FAILED P99_MS" (one round trip on each held
/// connection); "quit".
/// </summary>
internal sealed class LoadWorker : IAsyncDisposable
{
    private static readonly string[] RequestKinds = ["balance", "fees"];

    private readonly string[] _urls;
    private readonly Ludo.Protocol.HubPayload _payload;
    private readonly OutboxCodes _codes;
    private readonly double _think;
    private readonly double _requestEvery;
    private readonly int _firstIndex;
    private readonly string _prefix;
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20) });
    private readonly Stats _stats = new();
    private readonly List<RoomClient> _clients = [];
    private readonly Queue<RoomClient>[] _waiting;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _requestLoops = [];
    private int _next;
    private int _seated;
    private int _tables;
    private int _connectFailures;
    private int _errorsAtReset;
    private int _requestFailuresAtReset;
    private int _connectFailuresAtReset;
    private TimeSpan _pauseAtReset;

    private LoadWorker(string[] urls, string key, string[] outboxes, double think, double requestEvery, int firstIndex, string prefix)
    {
        _urls = urls;
        _payload = new Ludo.Protocol.HubPayload(new Ludo.Protocol.Encrypt(key));
        _codes = new OutboxCodes(outboxes);
        _think = think;
        _requestEvery = requestEvery;
        _firstIndex = firstIndex;
        _prefix = prefix;
        _waiting = outboxes.Select(_ => new Queue<RoomClient>()).ToArray();
    }

    /// <summary>The worker command: settings from the command line, the key from LUDO_KEY.</summary>
    public static async Task<int> RunAsync(IReadOnlyDictionary<string, string> options)
    {
        string Get(string name) => options.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException("--" + name + " is missing");
        var key = Environment.GetEnvironmentVariable("LUDO_KEY") ?? throw new ArgumentException("LUDO_KEY is not set");
        await using var worker = new LoadWorker(
            Get("urls").Split(','), key, Get("outboxes").Split(','),
            double.Parse(Get("think"), CultureInfo.InvariantCulture), double.Parse(Get("request-every"), CultureInfo.InvariantCulture),
            int.Parse(Get("first-index"), CultureInfo.InvariantCulture), Get("prefix"));
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ', 2);
            string reply;
            switch (parts[0])
            {
                case "add":
                    reply = await worker.AddAsync(int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                case "reset":
                    worker.Reset();
                    reply = "ok";
                    break;
                case "take":
                    reply = worker.Take();
                    break;
                case "hold":
                    reply = await worker.HoldAsync(int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                case "ping":
                    reply = await worker.PingAsync();
                    break;
                case "quit":
                    return 0;
                default:
                    reply = "error unknown command " + parts[0];
                    break;
            }
            await Console.Out.WriteLineAsync(reply);
            await Console.Out.FlushAsync();
        }
        return 0;
    }

    private async Task<string> AddAsync(int count)
    {
        var failed = 0;
        var retried = 0;
        // Players arrive a few at a time per process: a burst of hundreds of sign-ins at once is not what a step
        // measures, and it ran a node's database pool dry.
        using (var gate = new SemaphoreSlim(16))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                var n = _firstIndex + Interlocked.Increment(ref _next);
                await gate.WaitAsync();
                try
                {
                    // A refused sign-in is tried again on a new connection after a pause, as a player would;
                    // the third refusal counts as a failure.
                    for (var attempt = 1; ; attempt++)
                    {
                        var client = new RoomClient(_urls[(n + attempt) % _urls.Length], _http, _payload, "", "bench-device-" + n.ToString(CultureInfo.InvariantCulture), "QUICK", _think, _stats);
                        try
                        {
                            await client.OpenAsync().WaitAsync(TimeSpan.FromSeconds(30));
                            var node = await client.SignInAsync(Mobile(n), _codes);
                            lock (_clients)
                            {
                                _clients.Add(client);
                                _waiting[node].Enqueue(client);
                            }
                            break;
                        }
                        catch (Exception e)
                        {
                            client.Abandon();
                            if (attempt < 3)
                            {
                                Interlocked.Increment(ref retried);
                                await Task.Delay(TimeSpan.FromSeconds(attempt));
                                continue;
                            }
                            Interlocked.Increment(ref failed);
                            if (Interlocked.Increment(ref _connectFailures) <= 5)
                                Console.Error.WriteLine("connect or sign-in: " + e.Message);
                            break;
                        }
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        for (var node = 0; node < _waiting.Length; node++)
        {
            while (_waiting[node].Count >= 4)
            {
                var group = _prefix + "-" + (_tables++).ToString(CultureInfo.InvariantCulture);
                for (var s = 0; s < 4; s++)
                {
                    var c = _waiting[node].Dequeue();
                    await c.JoinGroupAsync(group);
                    _requestLoops.Add(RequestsAsync(c));
                    _seated++;
                }
            }
        }
        var byNode = string.Join('/', _waiting.Select((_, i) => _clients.Count(c => c.Node == i).ToString(CultureInfo.InvariantCulture)));
        return string.Create(CultureInfo.InvariantCulture, $"added {_clients.Count} {failed} {_seated} {byNode} {retried}");
    }

    private readonly List<RoomClient> _held = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<RoomClient, long> _inflight = new();

    /// <summary>Opens hub connections that only stay open (no sign-in, no table): the connection count a cluster
    /// can hold, apart from play.</summary>
    private async Task<string> HoldAsync(int count)
    {
        var failed = 0;
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            var n = _firstIndex + Interlocked.Increment(ref _next);
            await gate.WaitAsync();
            var client = new RoomClient(_urls[n % _urls.Length], _http, _payload, "", "", "QUICK", _think, _stats);
            try
            {
                await client.OpenAsync().WaitAsync(TimeSpan.FromSeconds(30));
                lock (_held)
                    _held.Add(client);
            }
            catch (Exception e)
            {
                client.Abandon();
                if (Interlocked.Increment(ref failed) <= 5)
                    Console.Error.WriteLine("hold: " + e.Message);
            }
            finally
            {
                gate.Release();
            }
        }));
        return string.Create(CultureInfo.InvariantCulture, $"held {_held.Count} {failed}");
    }

    /// <summary>Shows that every held connection still works: one round trip through the hub on each (a refused
    /// announcement, which needs no database: the state list, which does, ran the database's pool dry when every
    /// connection asked at once).</summary>
    private async Task<string> PingAsync()
    {
        var failed = 0;
        var times = new System.Collections.Concurrent.ConcurrentBag<double>();
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(_held.Select(async c =>
        {
            await gate.WaitAsync();
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                await c.ProbeAsync();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                if (Interlocked.Increment(ref failed) <= 5)
                    Console.Error.WriteLine("ping: " + e.Message);
            }
            finally
            {
                gate.Release();
            }
        }));
        var sorted = times.Order().ToArray();
        var p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"pinged {sorted.Length} {failed} {p99:F2}");
    }

    private void Reset()
    {
        _stats.Reset();
        _errorsAtReset = _stats.Errors;
        _requestFailuresAtReset = _stats.RequestFailures;
        _connectFailuresAtReset = _connectFailures;
        _pauseAtReset = GC.GetTotalPauseDuration();
    }

    private string Take()
    {
        var (rolls, moves, requests) = _stats.Take();
        var failures = _stats.Errors - _errorsAtReset + _stats.RequestFailures - _requestFailuresAtReset + _connectFailures - _connectFailuresAtReset;
        var playing = _clients.Count(c => c.IsPlaying);
        // A request unanswered for 5 s is a stalled player: a node that stops answering sends no events either,
        // so its players would otherwise just drop out of the latencies.
        var stalled = _inflight.Values.Count(t => Stopwatch.GetElapsedTime(t) > TimeSpan.FromSeconds(5));
        failures += stalled;
        var pause = (GC.GetTotalPauseDuration() - _pauseAtReset).TotalMilliseconds;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"taken {failures} {playing} {pause:F0} {stalled}|");
        text.AppendJoin(',', rolls.Concat(moves).Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));
        text.Append('|');
        text.AppendJoin(',', requests.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));
        return text.ToString();
    }

    /// <summary>A seated player's lobby traffic: a balance or fee-list request every period, starting at a random
    /// point of the first one so that the requests spread evenly.</summary>
    private async Task RequestsAsync(RoomClient client)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(_requestEvery * Random.Shared.NextDouble()), _stop.Token);
            for (var i = 0; !_stop.IsCancellationRequested; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                _inflight[client] = t0;
                try
                {
                    await client.RequestKindAsync(RequestKinds[i % RequestKinds.Length]);
                    _stats.Request(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException)
                {
                    if (!_stop.IsCancellationRequested && Interlocked.Increment(ref _stats.RequestFailures) <= 5)
                        Console.Error.WriteLine(client.UserId + ": " + e.Message);
                }
                finally
                {
                    _inflight.TryRemove(client, out _);
                }
                await Task.Delay(TimeSpan.FromSeconds(_requestEvery), _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Mobile numbers of the load, one per player; far from any real range.</summary>
    private static string Mobile(int n) => "7" + (100_000_000 + n).ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        foreach (var c in _clients.Concat(_held))
            c.Abandon();
        await _codes.DisposeAsync();
        _http.Dispose();
        _stop.Dispose();
    }
}
