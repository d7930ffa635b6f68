/*
 * Checks the message buffer's numbering and trimming, and the validation of the transport's
 * options. The ring tests store each message's own number as its text, so ids and contents can be
 * compared directly; the options tests start a real host with one bad setting and expect the start
 * to fail.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Text;
using Ludo.Server.SignalR;
using Microsoft.Extensions.Options;

public sealed class BufferAndOptionsTests
{
    private static byte[] M(int n) => Encoding.ASCII.GetBytes(n.ToString());

    /// <summary>
    /// Walks Count ids upward from FirstId, which relies on the kept ids having no gaps.
    /// </summary>
    private static string Texts(MessageRing ring) =>
        string.Join(",", Enumerable.Range(0, ring.Count).Select(i => Encoding.ASCII.GetString(ring.Get(ring.FirstId + i))));

    [Fact]
    public void Ring_keeps_ids_stable_and_drops_the_oldest_when_full()
    {
        var ring = new MessageRing(capacity: 3);
        for (var i = 1; i <= 3; i++)
            Assert.True(ring.Add(M(i), timestamp: i));
        // False tells that the oldest entry was dropped to make room. Five adds into three places
        // leave ids 3, 4 and 5.
        Assert.False(ring.Add(M(4), timestamp: 4));
        Assert.False(ring.Add(M(5), timestamp: 5));

        Assert.Equal((5L, 3L), (ring.LastId, ring.FirstId));
        Assert.Equal("3,4,5", Texts(ring));
    }

    [Fact]
    public void Ring_forgets_confirmed_and_expired_messages()
    {
        var ring = new MessageRing(capacity: 100);
        for (var i = 1; i <= 10; i++)
            ring.Add(M(i), timestamp: i * 10);

        ring.RemoveThrough(4);
        Assert.Equal("5,6,7,8,9,10", Texts(ring));
        // Timestamps are ten times the id, so 5 to 7 (50 to 70) go while 8, at exactly 80, stays.
        ring.RemoveOlderThan(80);
        Assert.Equal("8,9,10", Texts(ring));
        ring.RemoveThrough(10);
        // An empty ring has FirstId one past LastId, here 11 and 10.
        Assert.Equal((0, 11L, 10L), (ring.Count, ring.FirstId, ring.LastId));
        // Numbering continues after the buffer emptied.
        ring.Add(M(11), 200);
        Assert.Equal((11L, "11"), (ring.FirstId, Texts(ring)));
    }

    /// <summary>
    /// Pairs a single bad setting with the name the error must mention. Hub names differing just in
    /// case count as duplicates.
    /// </summary>
    public static TheoryData<Action<ClassicSignalROptions>, string> BadOptions => new()
    {
        { o => o.DisconnectTimeoutSeconds = 0, "DisconnectTimeoutSeconds" },
        { o => o.KeepAliveSeconds = 20, "KeepAliveSeconds" },
        { o => o.KeepAliveSeconds = -1, "KeepAliveSeconds" },
        { o => o.LongPollTimeoutSeconds = 0, "LongPollTimeoutSeconds" },
        { o => o.TransportConnectTimeoutSeconds = 0, "TransportConnectTimeoutSeconds" },
        { o => o.MaxIncomingMessageBytes = 10, "MaxIncomingMessageBytes" },
        { o => o.MessageBufferSize = 0, "MessageBufferSize" },
        { o => o.Hubs = ["Event", "EVENT"], "Hubs" },
        { o => o.Path = "signalr/", "Path" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Bad_options_stop_the_host_at_start(Action<ClassicSignalROptions> configure, string named)
    {
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => HubTestHost.StartAsync(configure));
        Assert.Contains(named, e.Message);
    }
}
