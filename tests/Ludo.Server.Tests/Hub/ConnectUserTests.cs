/*
 * Checks how a hub connection becomes bound to a user: either by the harness signing it in, or by
 * a ConnectUser message naming the user and device of a live sign-in. The tests drive
 * TestConnection objects and then compare the replies those received with what the server's
 * sessions hold for the connection's id. A sign-in and a connection have separate lifetimes, so
 * the order of connecting, dropping and announcing decides whether a message is accepted.
 */
using Ludo.Protocol;
using Ludo.Server.Sessions;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hub;

public sealed class ConnectUserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// sign-in carries over from one case to the next.
    /// </summary>
    private readonly ServerHarness _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The sign-in is u1's on the first argument's device. Row 1 announces exactly that pair and is
    /// accepted; rows 2 and 3 change the device or the user, and rows 4 and 5 leave one of them
    /// null.
    /// </summary>
    [Theory]
    [InlineData("device-1", "u1", "device-1", true)]
    [InlineData("device-1", "u1", "device-2", false)]
    [InlineData("device-1", "u2", "device-1", false)]
    [InlineData("device-1", null, "device-1", false)]
    [InlineData("device-1", "u1", null, false)]
    [InlineData("", "u1", "", false)]
    [InlineData("", "u1", null, false)]
    public async Task Connect_user_binds_only_to_the_user_and_device_of_the_live_sign_in(string signedInDevice, string? userId, string? deviceId, bool accepted)
    {
        // The drop matters: while the signed-in connection is live, even the right user and device
        // are refused on another connection, and row 1 would fail.
        await _server.Connect("u1", signedInDevice).DropAsync();
        var fresh = _server.Connect();
        await fresh.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = userId, DeviceId = deviceId, IpAddress = "1.2.3.4" });

        Assert.Equal([accepted ? NetworkConstent.Client.OnConnectUser : NetworkConstent.Client.OnConnectUserFailed], fresh.Methods);
        Assert.Equal(accepted ? "u1" : null, _server.Sessions.Find(fresh.Id)?.UserId);
    }

    [Fact]
    public async Task Connect_user_reply_is_an_encrypted_empty_record()
    {
        var signedIn = _server.Connect("u1");
        await signedIn.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = "u1", DeviceId = "device-1" });
        // Both Single calls also require exactly one reply with one argument. The comparison is
        // between encrypted texts, so it holds only while ToEncrypt gives the same output for the
        // same input.
        Assert.Equal(_server.Payload.Cipher.ToEncrypt("{}"), signedIn.Calls.Single().Args.Single());
    }

    [Fact]
    public async Task A_second_sign_in_logs_the_older_connection_out_and_unbinds_it()
    {
        var older = _server.Connect("u1", "phone");
        var newer = _server.Connect("u1", "tablet");

        // The push goes to the connection that loses its sign-in; the newer one receives nothing.
        var push = older.Last<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((RequestType.RPC, RPC.N_LOGOUT, true, SessionService.LoggedOutElsewhere), (push.Type, push.Method, push.Status, push.Message));
        Assert.Empty(newer.Methods);
        Assert.Null(_server.Sessions.Find(older.Id));
        Assert.NotEqual(older.SignIn!.Guid, newer.SignIn!.Guid);

        // The old device can no longer announce itself: the live sign-in is the tablet's.
        await older.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = "u1", DeviceId = "phone" });
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, older.Methods.Last());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_newer_sign_in_made_on_another_node_signs_out_the_one_held_here_unless_it_is_that_one(bool heldIsOlder)
    {
        var phone = _server.Connect("u1", "phone");
        // The sign-in made elsewhere is built by hand and not handed to Sessions, so this server
        // holds only the phone's. In the false case the newer sign-in is the held one itself, and
        // the marks are equal.
        var newer = heldIsOlder ? new SignIn("u1", "tablet", "elsewhere", _server.Time.GetUtcNow()) : phone.SignIn!;

        // The predicate picks the sign-ins to end. With different marks the phone's is ended and
        // the count is 1; with equal marks nothing ends and the count is 0.
        var ended = _server.Sessions.EndReplaced("u1", s => s.Mark != newer.Mark);

        Assert.Equal(heldIsOlder ? 1 : 0, ended);
        Assert.Equal(!heldIsOlder, _server.Sessions.IsLiveGuid("u1", phone.SignIn!.Guid));
        Assert.Equal(heldIsOlder ? null : "u1", _server.Sessions.Find(phone.Id)?.UserId);
        if (heldIsOlder)
        {
            var push = phone.Last<BaseDataModel>(NetworkConstent.Client.EventResponse);
            Assert.Equal((RPC.N_LOGOUT, SessionService.LoggedOutElsewhere), (push.Method, push.Message));
        }
        else
        {
            Assert.Empty(phone.Methods);
        }
        // The kept row is the newer sign-in's (the other node wrote it): ending the old one here leaves it.
        var store = _server.Services.GetRequiredService<ISessionStore>();
        // Flushing first applies any deletion still queued, so the row found below is one that
        // ending the old sign-in really left alone.
        await store.FlushAsync();
        Assert.NotNull(await store.FindAsync("u1"));
    }

    [Fact]
    public async Task A_sign_in_outlives_its_connection_so_the_reconnected_client_can_announce_itself()
    {
        var first = _server.Connect("u1");
        await first.DropAsync();
        Assert.Null(_server.Sessions.Find(first.Id));

        var second = _server.Connect();
        await second.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = "u1", DeviceId = "device-1" });
        Assert.Equal([NetworkConstent.Client.OnConnectUser], second.Methods);
        // The same Guid shows that the second connection resumed the first sign-in and did not get
        // a new one.
        Assert.Equal(first.SignIn!.Guid, _server.Sessions.Find(second.Id)!.SignIn.Guid);
    }

    [Fact]
    public async Task A_connection_bound_to_one_user_cannot_announce_another()
    {
        _server.Connect("u2", "device-9");
        var connection = _server.Connect("u1");
        await connection.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = "u2", DeviceId = "device-9" });
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, connection.Methods.Last());
        // The refusal must also leave the connection's existing binding to u1 in place.
        Assert.Equal("u1", _server.Sessions.Find(connection.Id)!.UserId);
    }

    [Fact]
    public async Task A_replayed_announcement_cannot_bind_while_the_signed_in_connection_is_live()
    {
        var victim = _server.Connect("u1");
        var attacker = _server.Connect();
        // The attacker has the victim's sealed announcement: same user, same device.
        var replay = new Actor { UserId = "u1", DeviceId = "device-1" };
        await attacker.SendAsync(NetworkConstent.ConnectUser, replay);

        Assert.Equal([NetworkConstent.Client.OnConnectUserFailed], attacker.Methods);
        Assert.Null(_server.Sessions.Find(attacker.Id));
        // The victim announcing itself on its own connection is fine.
        await victim.SendAsync(NetworkConstent.ConnectUser, replay);
        Assert.Equal([NetworkConstent.Client.OnConnectUser], victim.Methods);

        // Once the victim's transport is gone, the client back on a new connection takes the sign-in over; the old
        // connection keeps no rights.
        _server.Clients.Disconnect(victim.Id);
        var back = _server.Connect();
        await back.SendAsync(NetworkConstent.ConnectUser, replay);
        Assert.Equal("u1", _server.Sessions.Find(back.Id)?.UserId);
        // The takeover moves the binding: the old connection's id no longer resolves to a session.
        Assert.Null(_server.Sessions.Find(victim.Id));
    }

    [Fact]
    public void Pushes_reach_the_live_connection_of_the_user_and_nobody_else()
    {
        var phone = _server.Connect("u1");
        _server.Clients.Disconnect(phone.Id);
        var again = _server.Connect();
        // Binding directly through Sessions bypasses the hub, so this connection gets no
        // ConnectUser reply.
        Assert.True(_server.Sessions.TryConnectUser(again.Id, "u1", "device-1", out _));
        var other = _server.Connect("u2");

        var push = (IPushService)_server.Services.GetService(typeof(IPushService))!;
        Assert.Equal(1, push.PushToUser("u1", RPC.BANNER_LIST, true, null, new[] { new { Id = "1" } }));

        var envelope = again.Last<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((RequestType.RPC, RPC.BANNER_LIST, "[{\"Id\":\"1\"}]"), (envelope.Type, envelope.Method, envelope.DataText()));
        Assert.Empty(phone.Methods);
        Assert.Empty(other.Methods);
    }

    [Fact]
    public async Task Sign_out_ends_the_sign_in_and_requests_for_the_user_are_refused_afterwards()
    {
        var connection = _server.Connect("u1");
        // Unlike a dropped connection, this ends the sign-in itself, so the right user and device
        // no longer help, even on the same connection.
        _server.Sessions.EndSignIn("u1");
        Assert.Null(_server.Sessions.Find(connection.Id));
        Assert.False(_server.Sessions.IsLiveGuid("u1", connection.SignIn!.Guid));
        await connection.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = "u1", DeviceId = "device-1" });
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, connection.Methods.Last());
    }
}
