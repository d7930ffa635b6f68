/*
 * Tests DeviceManager's address lookup with an HTTP handler that answers from memory, so no socket
 * is opened. Make wires the manager to a main loop, a fake reachability flag and the handler. The
 * lookup's result comes back through the loop, so the test has to run frames before it reads the
 * address.
 */
using System.Net;
using Ludo.Client.Services;
using Ludo.Engine.Core;
using Ludo.Engine.Platform;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Services;

/// <summary>The public-address lookup: once per run, only with network, its answer kept as it is.</summary>
public class DeviceManagerTests
{
    private sealed class Echo(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The send may run on another thread than the test, hence the interlocked count.
            Interlocked.Increment(ref Calls);
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    private static (DeviceManager Device, MainLoop Loop, Echo Echo) Make(bool network, HttpStatusCode status = HttpStatusCode.OK, string body = "203.0.113.7")
    {
        var loop = new MainLoop();
        var platform = new PlatformServices { Reachability = new FakeReachability { IsInternetReachable = network } };
        var echo = new Echo(status, body);
        return (new DeviceManager(loop, platform, "http://127.0.0.1:9/api/ip", new HttpClient(echo)), loop, echo);
    }

    [Theory]
    [InlineData(true, HttpStatusCode.OK, 1, "203.0.113.7")]
    [InlineData(true, HttpStatusCode.BadGateway, 1, "")]
    [InlineData(false, HttpStatusCode.OK, 0, "")]
    public void The_lookup_runs_once_with_network_and_keeps_the_body_or_stays_empty(bool network, HttpStatusCode status, int calls, string address)
    {
        var (device, loop, echo) = Make(network, status);
        string? raised = null;
        device.IpAddressKnown += ip => raised = ip;
        device.Start();
        // The second Start must not send again: the expected count stays 1 with network and 0
        // without.
        device.Start();
        Assert.True(loop.RunUntil(() => device.LookupDone && echo.Calls == calls, 5));
        // Posted answers land on the loop's next frames.
        for (var i = 0; i < 50 && device.IpAddress != address; i++)
        {
            // Waits up to 100 ms for a post and then runs a frame, at most 50 times, so a missing
            // answer fails the assertion below instead of hanging.
            loop.WaitForPost(TimeSpan.FromMilliseconds(100));
            loop.Update(0);
        }
        Assert.Equal(address, device.IpAddress);
        Assert.Equal(calls, echo.Calls);
        // The event is raised for a real address only; after a 502 or without network it stays
        // silent and raised is still null.
        Assert.Equal(address.Length == 0 ? null : address, raised);
    }
}
