/*
 * Runs the classic SignalR client library against a host on loopback and real time, over web
 * sockets, long polling and the client's own choice of transport. A small wrapper owns the
 * connection and proxy and queues incoming pushes, while the host's dispatcher records what the
 * server saw, so a test can compare both ends. A test starts the client, waits for the server's
 * callback or for a number of messages, and then asserts. The dispatcher pushes one "welcome" on
 * connect, which is why message counts are one higher than the pushes a test asks for.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Collections.Concurrent;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Ludo.Server.SignalR;

/// <summary>The official classic .NET client (the one the game uses) against the transport on loopback.</summary>
[Collection(TimedSocketsCollection.Name)]
public sealed class HubClientTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>A client connection with one "Event" proxy collecting "Message" pushes.</summary>
    private sealed class Client : IDisposable
    {
        /// <summary>
        /// With useDefaultUrl false the client keeps the given path instead of adding its own. The
        /// handler is attached here, before any start, so the welcome pushed during start is not
        /// missed.
        /// </summary>
        public Client(string url, string hubName = "Event")
        {
            Connection = new HubConnection(url, useDefaultUrl: false);
            Proxy = Connection.CreateHubProxy(hubName);
            Proxy.On<string>("Message", m =>
            {
                // The message is queued before the pulse, so a woken waiter already sees it in the
                // count.
                Messages.Enqueue(m);
                lock (Messages)
                    Monitor.PulseAll(Messages);
            });
            Connection.Reconnected += () => ReconnectedCount++;
        }

        public HubConnection Connection { get; }
        public IHubProxy Proxy { get; }
        public ConcurrentQueue<string> Messages { get; } = new();
        public int ReconnectedCount;

        /// <summary>
        /// Any name other than the two listed, such as "auto", leaves the choice of transport to
        /// the client.
        /// </summary>
        public Task StartAsync(string transport) => transport switch
        {
            "webSockets" => Connection.Start(new WebSocketTransport()),
            "longPolling" => Connection.Start(new LongPollingTransport()),
            _ => Connection.Start(),
        };

        /// <summary>
        /// Returns at once if enough messages are already there. Monitor.Wait gives up the lock so
        /// that the handler can pulse, and its 200 ms slices let the deadline be checked even if
        /// nothing arrives. More than count also passes, so exact content is left to the caller.
        /// </summary>
        public void WaitForMessages(int count)
        {
            var deadline = DateTime.UtcNow + Wait;
            lock (Messages)
                while (Messages.Count < count && DateTime.UtcNow < deadline)
                    Monitor.Wait(Messages, TimeSpan.FromMilliseconds(200));
            Assert.True(Messages.Count >= count, $"expected {count} messages, got {Messages.Count}");
        }

        public void Dispose() => Connection.Dispose();
    }

    /// <summary>
    /// The host's base address has no trailing slash, so "//signalr" really sends a doubled slash,
    /// and both forms must work.
    /// </summary>
    public static TheoryData<string, string> TransportsAndPaths => new()
    {
        { "webSockets", "/signalr" },
        { "webSockets", "//signalr" },
        { "longPolling", "/signalr" },
        { "longPolling", "//signalr" },
        { "auto", "/signalr" },
        { "auto", "//signalr" },
    };

    [Theory]
    [MemberData(nameof(TransportsAndPaths))]
    public async Task Client_connects_invokes_receives_and_stops(string transport, string path)
    {
        await using var host = await HubTestHost.StartAsync();
        using var client = new Client(host.BaseUrl + path);

        await client.StartAsync(transport).WaitAsync(Wait);
        var id = client.Connection.ConnectionId;
        // With "auto" the client is expected to settle on web sockets.
        Assert.Equal(transport == "longPolling" ? "longPolling" : "webSockets", client.Connection.Transport.Name);
        await host.Dispatcher.Connected(id).WaitAsync(Wait);
        Assert.True(host.Clients.IsConnected(id));
        Assert.Equal(new HubCaller(id, System.Net.IPAddress.Loopback), host.Dispatcher.LastConnected);

        // The text mixes a non-ASCII letter with characters that have a meaning in JSON, URLs and
        // form bodies; a missing escape on either side would change it.
        Assert.Equal("héllo \"+&= world", await client.Proxy.Invoke<string>("Echo", "héllo \"+&= world").WaitAsync(Wait));
        Assert.Equal(5, await client.Proxy.Invoke<int>("Add", 2, 3).WaitAsync(Wait));
        await client.Proxy.Invoke("Push", 3, "m").WaitAsync(Wait);
        // Four is the welcome plus the three pushes m0 to m2.
        client.WaitForMessages(4);
        Assert.Equal(["welcome", "m0", "m1", "m2"], client.Messages.ToArray());

        // Stop posts /abort; the server must end the transport at once or Stop() waits out its 30 s timeout.
        await Task.Run(() => client.Connection.Stop()).WaitAsync(TimeSpan.FromSeconds(10));
        // True is the stopCalled flag: the server saw a deliberate stop, not a timeout.
        Assert.True(await host.Dispatcher.Disconnected(id).WaitAsync(Wait));
        Assert.False(host.Clients.IsConnected(id));
    }

    [Theory]
    [InlineData("webSockets")]
    [InlineData("longPolling")]
    public async Task Dropped_transport_reconnects_and_delivers_messages_queued_meanwhile(string transport)
    {
        await using var host = await HubTestHost.StartAsync();
        using var client = new Client(host.BaseUrl + "//signalr");
        // Subscribed before the drop, so the event cannot slip past; TrySetResult tolerates a
        // second one.
        var reconnecting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connection.Reconnecting += () => reconnecting.TrySetResult();
        await client.StartAsync(transport).WaitAsync(Wait);
        var id = client.Connection.ConnectionId;
        client.WaitForMessages(1);

        // Long polling has a live request only while a poll is outstanding.
        Assert.True(SpinWait.SpinUntil(() => host.Manager.DropTransport(id), Wait));
        // Sent without waiting for the client to come back, so messages that fall into the gap
        // must be buffered by the server and delivered after the reconnect.
        for (var i = 0; i < 10; i++)
            host.Clients.Send(id, "Event", "Message", $"queued{i}");

        await reconnecting.Task.WaitAsync(Wait);
        await host.Dispatcher.Reconnected(id).WaitAsync(Wait);
        client.WaitForMessages(11);
        // Comparing the whole list catches a lost, repeated or reordered message, not just a short
        // count.
        Assert.Equal(["welcome", .. Enumerable.Range(0, 10).Select(i => $"queued{i}")], client.Messages.ToArray());
        Assert.Equal(id, client.Connection.ConnectionId);
        Assert.Equal("after", await client.Proxy.Invoke<string>("Echo", "after").WaitAsync(Wait));
        Assert.False(host.Dispatcher.HasDisconnected(id));
    }

    [Fact]
    public async Task Hub_and_method_names_match_in_any_case()
    {
        await using var host = await HubTestHost.StartAsync();
        using var client = new Client(host.BaseUrl + "/signalr", hubName: "EVENT");
        await client.StartAsync("webSockets").WaitAsync(Wait);

        Assert.Equal("x", await client.Proxy.Invoke<string>("eCHo", "x").WaitAsync(Wait));
        // Pushes name the hub "Event"; the client still finds its "EVENT" proxy.
        client.WaitForMessages(1);
        // The server reports the hub as "Event" although the client asked for "EVENT", while the
        // method name arrives exactly as typed.
        Assert.Contains(("Event", "eCHo"), host.Dispatcher.Calls);
    }

    [Theory]
    [InlineData("webSockets")]
    [InlineData("longPolling")]
    public async Task Errors_reach_the_caller_without_internal_details(string transport)
    {
        await using var host = await HubTestHost.StartAsync();
        using var client = new Client(host.BaseUrl + "//signalr");
        await client.StartAsync(transport).WaitAsync(Wait);

        // The dispatcher throws this with an internal text; the caller must see the generic
        // sentence in its place. The message of a HubException, tested next, is passed on
        // unchanged.
        var generic = await Assert.ThrowsAsync<InvalidOperationException>(() => client.Proxy.Invoke("Fail").WaitAsync(Wait));
        Assert.Equal("There was an error invoking Hub method 'Event.Fail'.", generic.Message);
        var refused = await Assert.ThrowsAsync<Microsoft.AspNet.SignalR.Client.HubException>(
            () => client.Proxy.Invoke("Refuse").WaitAsync(Wait));
        Assert.Equal("Not allowed here.", refused.Message);
        // The connection survives both.
        Assert.Equal(5, await client.Proxy.Invoke<int>("Add", 1, 4).WaitAsync(Wait));
    }

    [Theory]
    [InlineData("webSockets")]
    [InlineData("longPolling")]
    public async Task Calls_of_one_connection_run_one_at_a_time_and_pushes_keep_their_order(string transport)
    {
        await using var host = await HubTestHost.StartAsync();
        using var client = new Client(host.BaseUrl + "/signalr");
        await client.StartAsync(transport).WaitAsync(Wait);

        // Long polling posts each call separately, so these reach the server concurrently.
        var calls = Enumerable.Range(0, 20).Select(i => client.Proxy.Invoke<int>("Slow", i)).ToArray();
        // WhenAll returns results in the order of the calls, whichever ended first, and "Slow"
        // echoes its argument, so each answer is matched to its own call. The peak count below is
        // what proves that they did not overlap.
        Assert.Equal(Enumerable.Range(0, 20), await Task.WhenAll(calls).WaitAsync(Wait));
        Assert.Equal(1, host.Dispatcher.MaxConcurrentPerConnection);

        await client.Proxy.Invoke("Push", 300, "p").WaitAsync(Wait);
        client.WaitForMessages(301);
        // Skip(1) leaves out the welcome; the other 300 must arrive as p0 to p299 in order.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"p{i}"), client.Messages.Skip(1));
    }

    [Fact]
    public async Task Keep_alives_hold_an_idle_socket_open_past_the_clients_keep_alive_timeout()
    {
        // The client reports a slow connection after 0.67 s without traffic and reconnects after 1 s; keep-alives
        // within every 0.5 s must prevent both.
        await using var host = await HubTestHost.StartAsync(o =>
        {
            o.KeepAliveSeconds = 0.5;
            o.DisconnectTimeoutSeconds = 3;
        });
        using var client = new Client(host.BaseUrl + "//signalr");
        var slow = 0;
        var reconnecting = 0;
        // Counted with Interlocked because the client raises these events on its own threads.
        client.Connection.ConnectionSlow += () => Interlocked.Increment(ref slow);
        client.Connection.Reconnecting += () => Interlocked.Increment(ref reconnecting);
        await client.StartAsync("webSockets").WaitAsync(Wait);

        // Real time, more than twice the 1 s after which the client would reconnect, so missing
        // keep-alives would show in both counters.
        await Task.Delay(TimeSpan.FromSeconds(2.5));

        Assert.Equal((0, 0), (slow, reconnecting));
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
    }
}
