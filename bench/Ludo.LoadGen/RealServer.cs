namespace Ludo.LoadGen;

using Ludo.Server.Hosting;

/// <summary>The real backend (rooms, sessions, requests, SQLite) exactly as its Program starts it, in this
/// separate process so that its memory can be read.</summary>
internal static class RealServer
{
    public static async Task RunAsync(int port, string dataDirectory)
    {
        // The configuration goes along too: the driver sets the load test's own limits through LUDO_ variables.
        var configuration = LudoServer.ReadConfiguration(["--urls", $"http://127.0.0.1:{port}", "--data", dataDirectory]);
        var options = LudoServer.ReadOptions(configuration);
        await using var server = await LudoServer.StartAsync(options, configuration: configuration);
        Console.WriteLine("READY");
        await server.WaitForShutdownAsync();
    }
}
