/*
 * Drives a real host with a raw client and, where timing matters, a fake clock that moves when a
 * test advances it. Network traffic still takes real time, so each timed test first waits until
 * the server has reached the wanted state, then steps the clock and checks both sides of a limit.
 * Moving the clock too early would start or end a timeout at the wrong moment. Two tests run on
 * the real clock: the cursor sent in a form body and the shutdown of the host.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

/// <summary>Keep-alives, long-poll hold time and the disconnect timeout, on a stepped clock.</summary>
[Collection(TimedSocketsCollection.Name)]
public sealed class HeartbeatTests
{
    /// <summary>
    /// Real time, not the stepped clock: an upper bound for network work, so that a broken case
    /// fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The timed tests count on these figures: a heartbeat tick every second (half of 2), a
    /// disconnect after 12 s without a transport, and a poll held for 20 s.
    /// </summary>
    private static Task<HubTestHost> StartAsync(FakeTimeProvider time) => HubTestHost.StartAsync(o =>
    {
        o.KeepAliveSeconds = 2;
        o.DisconnectTimeoutSeconds = 12;
        o.LongPollTimeoutSeconds = 20;
    }, time);

    /// <summary>
    /// The socket case allows 5 s more than the 12 s timeout, so the checks fall at 16 s and 18 s;
    /// the polling case is checked at 11 s and 13 s.
    /// </summary>
    [Theory]
    [InlineData("webSockets", 12 + 5)]
    [InlineData("longPolling", 12)]
    public async Task A_client_that_vanishes_is_dropped_after_the_disconnect_timeout(string transport, int limitSeconds)
    {
        var time = new FakeTimeProvider();
        await using var host = await StartAsync(time);
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        if (transport == "webSockets")
        {
            var ws = await raw.ConnectWebSocketAsync();
            await RawClient.ReceiveAsync(ws);
            await raw.StartAsync(transport);
            // Abort cuts the socket without a close handshake, as a vanished client would. The
            // server notices on its own in real time, so the next line waits for that before the
            // clock moves.
            ws.Abort();
            Assert.True(SpinWait.SpinUntil(() => !host.Manager.HasLiveTransport(raw.ConnectionId), Wait));
        }
        else
        {
            // Connects and starts, then never polls.
            (await raw.Http.PostAsync(raw.Url("connect", transport), new StringContent(""))).EnsureSuccessStatusCode();
            await raw.StartAsync(transport);
        }
        await host.Dispatcher.Connected(raw.ConnectionId).WaitAsync(Wait);

        // One second short of the limit the client must still count as connected; the 2 s step
        // after it crosses the limit.
        time.Advance(TimeSpan.FromSeconds(limitSeconds - 1));
        Assert.True(host.Clients.IsConnected(raw.ConnectionId));
        Assert.False(host.Dispatcher.HasDisconnected(raw.ConnectionId));

        time.Advance(TimeSpan.FromSeconds(2));
        // The result is the stopCalled flag: false, because the timeout ended the connection and
        // not a stop by the client.
        Assert.False(await host.Dispatcher.Disconnected(raw.ConnectionId).WaitAsync(Wait));
        Assert.False(host.Clients.IsConnected(raw.ConnectionId));
        // Pushes to it are ignored and its token no longer reconnects.
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "late");
        var again = await raw.Http.PostAsync(raw.Url("reconnect", "longPolling"), new StringContent(""));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, again.StatusCode);
    }

    [Fact]
    public async Task A_live_socket_gets_keep_alives_and_is_never_timed_out()
    {
        var time = new FakeTimeProvider();
        await using var host = await StartAsync(time);
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        using var ws = await raw.ConnectWebSocketAsync();
        // This opening frame and the welcome must be read off first, or the loop below would take
        // them for keep-alives.
        Assert.StartsWith("{\"C\":", (await RawClient.ReceiveAsync(ws)).Text);
        await raw.StartAsync("webSockets");
        Assert.Contains("welcome", (await RawClient.ReceiveAsync(ws)).Text);

        // Quiet for a heartbeat tick (half the 2 s interval): a keep-alive, tick after tick.
        for (var i = 0; i < 30; i++)
        {
            // Thirty steps make 30 s, well past the 12 s disconnect timeout. Reading one frame per
            // step keeps the test level with the server.
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("{}", (await RawClient.ReceiveAsync(ws)).Text);
        }
        // Traffic in between makes the next keep-alive unnecessary.
        time.Advance(TimeSpan.FromSeconds(0.5));
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "busy");
        Assert.Contains("busy", (await RawClient.ReceiveAsync(ws)).Text);
        // This reaches the tick at 31 s, just 0.5 s after "busy". A keep-alive sent at that tick
        // would be read before "after" and fail the check.
        time.Advance(TimeSpan.FromSeconds(0.5));
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "after");
        Assert.Contains("after", (await RawClient.ReceiveAsync(ws)).Text);
        Assert.True(host.Clients.IsConnected(raw.ConnectionId));
        Assert.Equal(WebSocketState.Open, ws.State);
    }

    [Fact]
    public async Task A_long_poll_is_held_until_a_message_or_its_timeout()
    {
        var time = new FakeTimeProvider();
        await using var host = await StartAsync(time);
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        var init = await Body(await raw.Http.PostAsync(raw.Url("connect", "longPolling"), new StringContent("")));
        Assert.Equal(1, init.GetProperty("S").GetInt32());
        await raw.StartAsync("longPolling");
        // The welcome is pushed while the connection starts, so the first poll with the opening
        // cursor should return it.
        var welcome = await Poll(raw, init.GetProperty("C").GetString()!);
        Assert.Equal("welcome", welcome.GetProperty("M")[0].GetProperty("A")[0].GetString());
        var cursor = welcome.GetProperty("C").GetString()!;

        // Nothing to send: held, then answered empty (same cursor) once the hold time is up.
        var held = raw.Http.PostAsync(raw.Url("poll", "longPolling", messageId: cursor), new StringContent(""));
        // The poll must be parked on the server before time moves, since its 20 s hold counts from
        // there.
        Assert.True(SpinWait.SpinUntil(() => host.Manager.HasLiveTransport(raw.ConnectionId), Wait));
        // At 18 s the poll is still held; 3 s more makes 21 and passes the 20 s limit.
        time.Advance(TimeSpan.FromSeconds(18));
        Assert.False(held.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(3));
        var empty = await Body(await held.WaitAsync(Wait));
        // An unchanged cursor means that nothing was delivered, so the next poll continues from
        // the same place.
        Assert.Equal(cursor, empty.GetProperty("C").GetString());
        Assert.Equal(0, empty.GetProperty("M").GetArrayLength());

        // A push answers a held poll at once.
        held = raw.Http.PostAsync(raw.Url("poll", "longPolling", messageId: cursor), new StringContent(""));
        Assert.True(SpinWait.SpinUntil(() => host.Manager.HasLiveTransport(raw.ConnectionId), Wait));
        // The clock stands still here, so the push is what completes the poll.
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "news", 42);
        var news = await Body(await held.WaitAsync(Wait));
        Assert.Equal("[{\"H\":\"Event\",\"M\":\"Message\",\"A\":[\"news\",42]}]", news.GetProperty("M").GetRawText());
        Assert.NotEqual(cursor, news.GetProperty("C").GetString());
    }

    [Fact]
    public async Task A_poll_may_carry_its_cursor_in_a_form_body_as_the_javascript_client_does()
    {
        await using var host = await HubTestHost.StartAsync();
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        var init = await Body(await raw.Http.PostAsync(raw.Url("connect", "longPolling"), new StringContent("")));
        await raw.StartAsync("longPolling");
        var welcome = await Poll(raw, init.GetProperty("C").GetString()!);
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "second");

        // The URL carries no messageId this time. Getting "second" without a repeated welcome
        // shows that the cursor was read from the body.
        var form = new FormUrlEncodedContent([new("messageId", welcome.GetProperty("C").GetString()!)]);
        var next = await Body(await raw.Http.PostAsync(raw.Url("poll", "longPolling"), form));

        Assert.Equal("[{\"H\":\"Event\",\"M\":\"Message\",\"A\":[\"second\"]}]", next.GetProperty("M").GetRawText());
    }

    private static async Task<JsonElement> Poll(RawClient raw, string cursor) =>
        await Body(await raw.Http.PostAsync(raw.Url("poll", "longPolling", messageId: cursor), new StringContent("")));

    private static async Task<JsonElement> Body(HttpResponseMessage response)
    {
        response.EnsureSuccessStatusCode();
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // or disposing the document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task Stopping_the_host_closes_sockets_and_answers_held_polls()
    {
        // Not bound with await using, because the test disposes the host itself and has to act
        // while that is still in progress.
        var host = await HubTestHost.StartAsync();
        using var socketClient = new RawClient(host.BaseUrl);
        await socketClient.NegotiateAsync();
        using var ws = await socketClient.ConnectWebSocketAsync();
        await RawClient.ReceiveAsync(ws);
        using var pollClient = new RawClient(host.BaseUrl);
        await pollClient.NegotiateAsync();
        var init = await Body(await pollClient.Http.PostAsync(pollClient.Url("connect", "longPolling"), new StringContent("")));
        // This client never calls start, so no welcome is waiting and the poll has nothing to
        // return until the host stops.
        var held = pollClient.Http.PostAsync(pollClient.Url("poll", "longPolling", messageId: init.GetProperty("C").GetString()),
            new StringContent(""));
        Assert.True(SpinWait.SpinUntil(() => host.Manager.HasLiveTransport(pollClient.ConnectionId), Wait));

        // Kept as a running task: the client still has to read the close frame and answer it with
        // its own close, which is its half of the shutdown.
        var stopping = host.DisposeAsync().AsTask();

        Assert.Equal(WebSocketMessageType.Close, (await RawClient.ReceiveAsync(ws)).Type);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ws.CloseStatus);
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Assert.Equal(0, (await Body(await held.WaitAsync(Wait))).GetProperty("M").GetArrayLength());
        await stopping.WaitAsync(Wait);
    }
}
