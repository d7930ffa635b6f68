/*
 * Drives a real NetClient over a fake hub transport, with the shell's update check switched on
 * before anything connects. Sent decodes what the client invoked on the hub, and Answer seals a
 * reply and feeds it back through the same transport. Connecting, disconnecting and receiving are
 * each followed by Loop.Update(0), so their effects are in place before the next step or
 * assertion.
 */
using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>The version check the host switches on: asked once when the hub first connects, prompting only for a newer version.</summary>
public sealed class UpdateCheckTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;

    public UpdateCheckTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        _client.Shell.UpdateCheck.Active = true;
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Reads the whole invocation history on each call, so the last assertion counts requests over
    /// both connections.
    /// </summary>
    private List<BaseDataModel> Sent() => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument))
        .ToList();

    private void Answer(UpdateAppModel model)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, RPC.CHECK_FOR_UPDATE, true, "", model)));
        _client.Loop.Update(0);
    }

    [Theory]
    [InlineData(99f, true)]
    [InlineData(0.5f, false)]
    public void The_first_connection_asks_once_and_only_a_newer_version_opens_the_prompt(float offered, bool prompt)
    {
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        var asked = Assert.Single(Sent(), s => s.Method == RPC.CHECK_FOR_UPDATE);
        Assert.True(HubJson.TryReadTextMap(asked.Data, out var map));
        Assert.Equal("Desktop", map["Platform"]);
        // The two rows bracket the client's own version: 99 counts as newer and opens the prompt,
        // 0.5 does not.
        Answer(new UpdateAppModel { UpdatedAndroidAppVersion = offered, PackageLink = "download/update/x.zip", PackageSha256 = new string('a', 64) });
        Assert.Equal(prompt, _client.Shell.UpdatePrompt.IsShown);

        // a reconnection does not ask again
        _client.Server.Disconnect(null);
        _client.Loop.Update(0);
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        Assert.Single(Sent(), s => s.Method == RPC.CHECK_FOR_UPDATE);
    }
}
