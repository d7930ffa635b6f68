namespace Ludo.Server.Tests.SignalR;

using System.Collections.Concurrent;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Ludo.Server.SignalR;

/// <summary>The official classic .NET client (the one the game uses) against the transport on loopback.</summary>
public sealed class HubClientTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>A client connection with one "Event" proxy collecting "Message" pushes.</summary>
    private sealed class Client : IDisposable
    {
        public Client(string url, string hubName = "Event")
        {
            Connection = new HubConnection(url, useDefaultUrl: false);
            Proxy = Connection.CreateHubProxy(hubName);
            Proxy.On<string>("Message", m =>
            {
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

        public Task StartAsync(string transport) => transport switch
        {
            "webSockets" => Connection.Start(new WebSocketTransport()),
            "longPolling" => Connection.Start(new LongPollingTransport()),
            _ => Connection.Start(),
        };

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
        Assert.Equal(transport == "longPolling" ? "longPolling" : "webSockets", client.Connection.Transport.Name);
        await host.Dispatcher.Connected(id).WaitAsync(Wait);
        Assert.True(host.Clients.IsConnected(id));

        Assert.Equal("héllo \"+&= world", await client.Proxy.Invoke<string>("Echo", "héllo \"+&= world").WaitAsync(Wait));
        Assert.Equal(5, await client.Proxy.Invoke<int>("Add", 2, 3).WaitAsync(Wait));
        await client.Proxy.Invoke("Push", 3, "m").WaitAsync(Wait);
        client.WaitForMessages(4);
        Assert.Equal(["welcome", "m0", "m1", "m2"], client.Messages.ToArray());

        // Stop posts /abort; the server must end the transport at once or Stop() waits out its 30 s timeout.
        await Task.Run(() => client.Connection.Stop()).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(await host.Dispatcher.Disconnected(id).WaitAsync(Wait));
        Assert.False(host.Clients.IsConnected(id));
    }
}
