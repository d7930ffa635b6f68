using Ludo.Server.Hosting;
using Ludo.Server.Sessions;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.RoomLoad;

/// <summary>The real backend as its Program starts it (payload key from LUDO_KEY), with a live sign-in for each
/// load user so that clients announce themselves with "ConnectUser" as a returning game does.</summary>
internal static class LoadServer
{
    public static string UserId(int n) => "load-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string DeviceId(int n) => "load-device-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <param name="buffer">Messages each connection keeps for replay after a reconnect; 0 = the server's default.</param>
    public static async Task RunAsync(int port, string dataDirectory, int users, int buffer)
    {
        var options = LudoServer.ReadOptions(["--urls", $"http://127.0.0.1:{port}", "--data", dataDirectory]);
        await using var server = await LudoServer.StartAsync(options, services =>
        {
            if (buffer > 0)
            {
                services.Configure<Ludo.Server.SignalR.ClassicSignalROptions>(o => o.MessageBufferSize = buffer);
            }
        });
        var sessions = server.Services.GetRequiredService<ISessionService>();
        for (var n = 0; n < users; n++)
        {
            sessions.StartSignIn("preload", UserId(n), DeviceId(n));
        }
        sessions.Unbind("preload");
        Console.WriteLine("READY");
        // The driver reads these: how long the server's collector paused it, and how often.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                await Task.Delay(1000);
                var ephemeral = GC.GetGCMemoryInfo(GCKind.Ephemeral);
                var lastPause = ephemeral.PauseDurations.Length > 0 ? ephemeral.PauseDurations[0].TotalMilliseconds : 0;
                Console.WriteLine(System.FormattableString.Invariant(
                    $"STAT pause_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F0} gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} allocated_mb={GC.GetTotalAllocatedBytes() / 1048576} last_ephemeral_pause_ms={lastPause:F1} last_promoted_mb={ephemeral.PromotedBytes / 1048576.0:F1} heap_mb={ephemeral.HeapSizeBytes / 1048576} threads={System.Threading.ThreadPool.ThreadCount}"));
            }
        });
        await server.WaitForShutdownAsync();
    }
}
