using Ludo.Protocol;
using Ludo.Server.Sms;
using Ludo.Server.Tests.Support;
using Microsoft.AspNet.SignalR.Client.Transports;
using GameClient = Ludo.Server.Tests.Accounts.AccountsOverLoopbackTests.GameClient;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// cluster/cluster.sh as an operator runs it: PostgreSQL, two node processes on it and nginx in front, then the
/// official hub client through the front over both transports. Long polling sends every request as its own HTTP
/// call, so a front that did not keep a connection on its node would lose the answers.
/// </summary>
[Collection(Name)]
public sealed class ClusterScriptTests : INeedsPostgres, INeedsNginx, IDisposable
{
    /// <summary>Run alone: two node processes, nginx and sixteen clients load the machine, and the suite has tests that
    /// time slow sockets.</summary>
    public const string Name = "cluster script";

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    // One picker for all of the cluster's ports: each free and none the same as another (the nodes' Orleans ports
    // were once picked apart from the others and could land on a node's, the front's or PostgreSQL's port).
    private readonly ClusterProcess _cluster = new(2);
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));

    private string Front => _cluster.Front;

    public void Dispose() => _cluster.Dispose();

    [StoreFact]
    public async Task Players_sign_in_and_talk_to_their_node_through_the_front_over_websockets_and_long_polling()
    {
        var started = _cluster.Start();
        Assert.True(started.Code == 0, started.Output);

        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => SignInAsync(i))));

        Assert.All(players, p => Assert.Equal(NetworkConstent.Client.OnConnectUser, p.Announced));
        Assert.All(players, p => Assert.True(p.Profile.Status, p.Profile.Message));
        // The front spread the connections over both nodes (each node writes the codes it sent to its own outbox).
        Assert.All(Outboxes(), o => Assert.NotEmpty(o.ReadAll()));
        Assert.Contains("PostgreSQL: up", _cluster.Status());
    }

    private async Task<(string Announced, BaseDataModel Profile)> SignInAsync(int i)
    {
        var mobile = "98450" + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
        using var client = new GameClient(Front, _payload);
        await (i % 2 == 0 ? client.Connection.Start(new WebSocketTransport()) : client.Connection.Start(new LongPollingTransport())).WaitAsync(Wait);
        var sent = await client.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = "Login" });
        Assert.True(sent.Status, sent.Message);
        var text = Outboxes().SelectMany(o => o.ReadAll()).Last(m => m.MobileNumber == mobile).Text;
        var login = await client.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = mobile, Pin = new string(text.TakeWhile(char.IsAsciiDigit).ToArray()), DeviceId = "d" + i });
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        var announced = await client.ConnectUserAsync(profile.UserId, "d" + i);
        return (announced, await client.RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid)));
    }

    private IEnumerable<SmsOutbox> Outboxes() =>
        Enumerable.Range(1, 2).Select(n => new SmsOutbox(Path.Combine(_cluster.Folder, "node" + n, Ludo.Server.Hosting.LudoServerOptions.OutboxFileName)));
}

[CollectionDefinition(ClusterScriptTests.Name, DisableParallelization = true)]
public sealed class ClusterScriptCollection;
