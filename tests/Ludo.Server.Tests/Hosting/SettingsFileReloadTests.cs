/*
 * Checks that editing appsettings.json under a running server changes its notice and headline
 * answers without a restart. The test writes the file, starts a real server on configuration read
 * from that folder, rewrites the file and polls until the new notice appears. Requests go straight
 * to the registered handlers, so no client connection is involved.
 */
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hosting;

/// <summary>The operator edits the settings file while the server runs: the content answers follow without a restart.</summary>
public sealed class SettingsFileReloadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ludo-settings-").FullName;

    public void Dispose()
    {
        // A failed delete must not fail a test that has passed, so IOException is swallowed; other
        // exceptions still surface.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The notice is pasted into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private void Write(string notice) => File.WriteAllText(Path.Combine(_root, "appsettings.json"),
        $$"""{ "Content": { "Notice": "{{notice}}", "Headlines": { "LOBBY": [ "{{notice}} headline" ] } } }""");

    private static async Task<T> Ask<T>(RunningServer server, string method, Dictionary<string, string?>? map = null)
    {
        var registry = server.Services.GetRequiredService<RequestRegistry>();
        Assert.True(registry.TryGet(method, out var handler));
        var context = new RequestContext
        {
            ConnectionId = "operator-test",
            Method = method,
            Data = map is null ? null : System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Serialize(map)).RootElement,
        };
        var answer = await handler.HandleAsync(context);
        return (T)answer.Data!;
    }

    [Fact]
    public async Task A_changed_notice_and_headlines_in_the_settings_file_are_answered_at_once()
    {
        Write("Before");
        var configuration = LudoServer.ReadConfiguration([], _root);
        await using var server = await LudoServer.StartAsync(new LudoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Data = Path.Combine(_root, "data"),
            Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a",
        }, configuration: configuration);
        Assert.Equal("Before", (await Ask<NoticeModel>(server, RPC.GET_NOTICE)).Msg);

        // The reload follows the file change in the background, so the loop retries every 100 ms
        // for up to 15 seconds. The assertion after it turns a timeout into an ordinary failure.
        Write("After");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((await Ask<NoticeModel>(server, RPC.GET_NOTICE)).Msg != "After" && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Equal("After", (await Ask<NoticeModel>(server, RPC.GET_NOTICE)).Msg);
        var lines = await Ask<List<HeadlinesDataModel>>(server, RPC.GET_HEADLINES, new() { ["HType"] = "LOBBY" });
        Assert.Equal(["After headline"], lines.Select(l => l.Headlines));
    }
}
