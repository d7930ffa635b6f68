namespace Ludo.Server.Tests.SignalR;

using System.Net.WebSockets;
using System.Text;
using Ludo.Server.SignalR;

/// <summary>Message buffers bounded by bytes, per connection and together, and clients that never read.</summary>
[Collection(TimedSocketsCollection.Name)]
public sealed class SlowReaderTests
{
    private static byte[] Message(int bytes, char fill = 'x') => Encoding.ASCII.GetBytes(new string(fill, bytes));

    [Fact]
    public void The_ring_counts_the_bytes_it_keeps()
    {
        var ring = new MessageRing(capacity: 3);
        ring.Add(Message(10), 1);
        ring.Add(Message(20), 2);
        ring.Add(Message(30), 3);
        ring.Add(Message(40), 4);
        Assert.Equal(90, ring.Bytes);
        ring.RemoveFirst();
        ring.RemoveThrough(3);
        Assert.Equal(40, ring.Bytes);
        ring.Clear();
        Assert.Equal((0, 0L), (ring.Count, ring.Bytes));
    }

    [Fact]
    public void A_connection_keeps_sent_messages_first_to_go_and_marks_itself_behind_when_unsent_ones_go()
    {
        var budget = new BufferBudget(perConnection: 1000, total: 100_000, connections: () => 1);
        var c = new ClassicConnection(new HubCaller("c", null), ["Event"], bufferSize: 1000, now: 0, budget);
        for (var i = 0; i < 3; i++)
            Assert.True(c.Append(Message(300), i));
        // The client takes everything: those three may go to make room without it missing anything.
        long position = 0;
        Assert.NotNull(c.TakeFrame(ref position, 100, init: false, force: false, "h", out _));
        Assert.True(c.Append(Message(300), 10));
        Assert.Null(c.FullSince);

        // Three more: the sent ones make room; then an unsent one has to go.
        Assert.Equal([true, true, false], new[] { 11, 12, 13 }.Select(t => c.Append(Message(300), t)));
        Assert.Equal(13L, c.FullSince);
        Assert.InRange(c.BufferedBytes, 300, 1000);
        Assert.Equal(c.BufferedBytes, budget.Used);

        // Catching up clears it; going away gives every byte back.
        Assert.NotNull(c.TakeFrame(ref position, 100, init: false, force: false, "h", out var gap));
        Assert.True(gap);
        Assert.Null(c.FullSince);
        c.MarkGone();
        Assert.Equal(0, budget.Used);
    }

    [Fact]
    public void Past_the_total_each_connection_keeps_its_fair_share()
    {
        var connections = new List<ClassicConnection>();
        var budget = new BufferBudget(perConnection: 64 * 1024, total: 128 * 1024, connections: () => connections.Count);
        for (var i = 0; i < 8; i++)
            connections.Add(new ClassicConnection(new HubCaller("c" + i, null), ["Event"], 10_000, 0, budget));
        for (var round = 0; round < 200; round++)
            foreach (var c in connections)
                c.Append(Message(1000), round);

        // Eight connections that never read hold no more than the total and a share's slack.
        Assert.InRange(budget.Used, 100 * 1024, 128 * 1024 + 16 * 1024);
        Assert.All(connections, c => Assert.NotNull(c.FullSince));
    }

    [Fact]
    public async Task A_socket_that_never_reads_is_ended_and_its_buffer_freed_while_others_carry_on()
    {
        await using var host = await HubTestHost.StartAsync(o =>
            (o.KeepAliveSeconds, o.MaxBufferBytesPerConnection, o.SlowReaderSeconds) = (1, 64 * 1024, 1));
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        var silent = await raw.ConnectWebSocketAsync();
        await raw.StartAsync("webSockets");
        using var bystander = new RawClient(host.BaseUrl);
        await bystander.NegotiateAsync();
        using var reader = await bystander.ConnectWebSocketAsync();
        await RawClient.ReceiveAsync(reader);

        // A hub call starts the flood, then the application keeps pushing until the server gives up on the
        // socket: how much of a fixed burst reaches the kernel's socket buffers (megabytes on loopback) depends on
        // how the writer is scheduled, and a burst those buffers absorb looks like a client that keeps up.
        var push = "{\"I\":\"1\",\"H\":\"Event\",\"M\":\"Push\",\"A\":[2000,\"" + new string('p', 1000) + "\"]}";
        await silent.SendAsync(Encoding.UTF8.GetBytes(push), WebSocketMessageType.Text, true, CancellationToken.None);

        long peak = 0;
        var gone = host.Dispatcher.Disconnected(raw.ConnectionId);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        var payload = new string('q', 1000);
        while (!gone.IsCompleted)
        {
            for (var i = 0; i < 100; i++)
                host.Clients.Send(raw.ConnectionId, "Event", "Message", payload);
            peak = Math.Max(peak, host.Manager.Buffers.Used);
            // a bounded wait: a reader that is never ended fails here with what the server holds, not as a hung run
            Assert.True(DateTime.UtcNow < deadline,
                $"the silent socket was not ended: full since {host.Manager.Find(raw.ConnectionId)?.FullSince}, " +
                $"buffered {BufferOf(host, raw.ConnectionId)} B, live transport {host.Manager.HasLiveTransport(raw.ConnectionId)}, " +
                $"calls {string.Join(",", host.Dispatcher.Calls.Select(c => c.Method))}");
            await Task.WhenAny(gone, Task.Delay(10));
        }
        Assert.False(await gone);
        Assert.InRange(peak, 1, 64 * 1024 + 2048);
        Assert.Equal(0, host.Manager.Buffers.Used - BufferOf(host, bystander.ConnectionId));

        var echo = Encoding.UTF8.GetBytes("{\"I\":\"2\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[\"ok\"]}");
        await reader.SendAsync(echo, WebSocketMessageType.Text, true, CancellationToken.None);
        string text;
        do
        {
            // Keep-alives may come first.
            text = (await RawClient.ReceiveAsync(reader)).Text;
        }
        while (text == "{}");
        Assert.Equal("{\"I\":\"2\",\"R\":\"ok\"}", text);
        silent.Dispose();
    }

    private static long BufferOf(HubTestHost host, string connectionId) => host.Manager.Find(connectionId)?.BufferedBytes ?? 0;
}
