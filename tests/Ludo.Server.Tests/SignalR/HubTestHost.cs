/*
 * Provides the server side for the SignalR tests: a Kestrel host with the real transport and a
 * dispatcher that answers calls and records what happened. StartAsync builds and starts the app
 * and reads back its address; tests then reach the dispatcher, the push interface and the
 * connection manager through the app's services. The transport calls the dispatcher as connections
 * come, call and go, and the dispatcher completes a task per connection id that tests await. Those
 * calls can overlap across connections, so its shared state sits in concurrent collections and an
 * interlocked counter.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Server.SignalR;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>The real transport on Kestrel at 127.0.0.1 on a free port, with <see cref="TestDispatcher"/>.</summary>
internal sealed class HubTestHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private HubTestHost(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    public TestDispatcher Dispatcher => _app.Services.GetRequiredService<TestDispatcher>();
    public IHubClients Clients => _app.Services.GetRequiredService<IHubClients>();
    internal ConnectionManager Manager => _app.Services.GetRequiredService<ConnectionManager>();

    /// <summary>
    /// Returns once the host is listening. A null configure keeps the default options, and a null
    /// time leaves the clock to the transport's own registration.
    /// </summary>
    public static async Task<HubTestHost> StartAsync(Action<ClassicSignalROptions>? configure = null,
        TimeProvider? time = null)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so hosts can run side by side.
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        // Registered under TimeProvider, the parameter's declared type, even when a
        // FakeTimeProvider is passed in.
        if (time is not null)
            builder.Services.AddSingleton(time);
        builder.Services.AddClassicSignalR(configure);
        builder.Services.AddSingleton<TestDispatcher>();
        // Forwards to the registration above instead of making a second instance; otherwise tests
        // would read a dispatcher that the transport never calls.
        builder.Services.AddSingleton<IHubDispatcher>(sp => sp.GetRequiredService<TestDispatcher>());
        var app = builder.Build();
        app.MapClassicSignalR();
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // A failed start, for example on bad options, returns no host that a caller could
            // dispose, so the app is released here and the exception goes on to the test.
            await app.DisposeAsync();
            throw;
        }
        // The chosen port is known after the start, not before. Trimming the slash lets callers
        // append "/signalr" or "//signalr" exactly.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new HubTestHost(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open connections up to 5 s to end gracefully before the stop is cut short.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>Echoes, computes, pushes back through <see cref="IHubClients"/> and records lifecycle calls.</summary>
internal sealed class TestDispatcher(IHubClients clients) : IHubDispatcher
{
    /// <summary>
    /// Calls now running for each connection id; an entry falls back to 0 and is not removed.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _running = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<bool>> _disconnected = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _connected = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _reconnected = new();

    /// <summary>
    /// A field and not a property, because it is passed by ref to InterlockedMax.
    /// </summary>
    public int MaxConcurrentPerConnection;
    public HubCaller? LastConnected { get; private set; }
    public ConcurrentQueue<(string Hub, string Method)> Calls { get; } = new();

    public async Task<object?> InvokeAsync(HubCaller caller, string hub, string method, IReadOnlyList<JsonElement> args)
    {
        // AddOrUpdate returns the new count: 1 for a call running alone, 2 if another call of the
        // same connection is still inside.
        var running = _running.AddOrUpdate(caller.ConnectionId, 1, (_, n) => n + 1);
        InterlockedMax(ref MaxConcurrentPerConnection, running);
        try
        {
            Calls.Enqueue((hub, method));
            switch (method.ToUpperInvariant())
            {
                case "ECHO":
                    return args[0];
                case "ADD":
                    return args[0].GetInt32() + args[1].GetInt32();
                case "PUSH":
                    // All pushes are handed over before the call returns; a count of 3 with "m"
                    // gives m0, m1 and m2.
                    for (var i = 0; i < args[0].GetInt32(); i++)
                        clients.Send(caller.ConnectionId, hub, "Message", $"{args[1].GetString()}{i}");
                    return null;
                case "SLOW":
                    // The pause keeps the call open long enough for an overlapping one to raise
                    // the running count.
                    await Task.Delay(5);
                    return args[0];
                case "FAIL":
                    throw new InvalidOperationException("internal detail: db password");
                case "REFUSE":
                    throw new HubException("Not allowed here.");
                default:
                    throw new HubException($"Unknown method {method}.");
            }
        }
        finally
        {
            // In the finally block, so calls that throw are counted down too.
            _running.AddOrUpdate(caller.ConnectionId, 0, (_, n) => n - 1);
        }
    }

    public Task OnConnectedAsync(HubCaller caller)
    {
        LastConnected = caller;
        // Completed before the welcome is sent, so a test that awaited Connected may still have to
        // wait for the message.
        Tcs(_connected, caller.ConnectionId).TrySetResult();
        // A welcome pushed during start must still reach the client.
        clients.Send(caller.ConnectionId, "Event", "Message", "welcome");
        return Task.CompletedTask;
    }

    public Task OnReconnectedAsync(HubCaller caller)
    {
        Tcs(_reconnected, caller.ConnectionId).TrySetResult();
        return Task.CompletedTask;
    }

    public Task OnDisconnectedAsync(HubCaller caller, bool stopCalled)
    {
        // TrySetResult returns false if the task is already complete, which turns a second
        // disconnect for the same id into an error.
        if (!Tcs(_disconnected, caller.ConnectionId).TrySetResult(stopCalled))
            throw new InvalidOperationException("OnDisconnected ran twice for " + caller.ConnectionId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// These may be awaited before or after the event, since the entry is created by whichever side
    /// comes first.
    /// </summary>
    public Task Connected(string id) => Tcs(_connected, id).Task;
    public Task Reconnected(string id) => Tcs(_reconnected, id).Task;
    public Task<bool> Disconnected(string id) => Tcs(_disconnected, id).Task;
    /// <summary>
    /// Looks without creating an entry, and an entry made by a mere waiter is not yet completed, so
    /// it still reads as not disconnected.
    /// </summary>
    public bool HasDisconnected(string id) => _disconnected.TryGetValue(id, out var t) && t.Task.IsCompleted;

    /// <summary>
    /// Asynchronous continuations keep an awaiting test from running on the transport's thread
    /// inside TrySetResult.
    /// </summary>
    private static TaskCompletionSource Tcs(ConcurrentDictionary<string, TaskCompletionSource> map, string id) =>
        map.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private static TaskCompletionSource<bool> Tcs(ConcurrentDictionary<string, TaskCompletionSource<bool>> map, string id) =>
        map.GetOrAdd(id, _ => new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// Raises target to value without a lock. With target 1 and value 2, the exchange returns 1 and
    /// the loop ends; if another thread stored 3 meanwhile, it returns 3, the loop reads again, and
    /// 2 is no longer greater, so 3 stays.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
