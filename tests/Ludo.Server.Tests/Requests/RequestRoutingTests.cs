/*
 * Drives request routing through a ServerHarness: private handlers are registered with
 * AddRequestHandler, a TestConnection sends an RPC envelope, and the answer is read back from the
 * EventResponse messages recorded on that connection. The registered handlers stand for four
 * outcomes: an echoed payload, the caller's identity, an exception and no reply. xUnit builds a
 * new instance of the class for each test case, so connections and answers do not carry over from
 * one case to the next.
 */
using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Requests;

public sealed class RequestRoutingTests : IDisposable
{
    /// <summary>
    /// ShoutingEcho is left out here because its name differs from EchoHandler's only in case,
    /// which RequestRegistry rejects when it is built.
    /// </summary>
    private readonly ServerHarness _server = new(services: s => s
        .AddRequestHandler<EchoHandler>()
        .AddRequestHandler<WhoAmIHandler>()
        .AddRequestHandler<FaultyHandler>()
        .AddRequestHandler<SilentHandler>());

    public void Dispose() => _server.Dispose();

    private sealed class EchoHandler : IRequestHandler
    {
        public string Name => "echo";
        public RequestAccess Access => RequestAccess.Anonymous;

        /// <summary>
        /// A payload that cannot be read as a map gives a failed result, so a successful "echoed"
        /// also proves that the dictionary survived the trip through the envelope.
        /// </summary>
        public Task<RequestResult> HandleAsync(RequestContext context) =>
            Task.FromResult(context.TryGetMap(out var map) ? RequestResult.Ok(map, "echoed") : RequestResult.Fail("no map"));
    }

    /// <summary>Answers with what the router told it about the caller.</summary>
    private sealed class WhoAmIHandler : IRequestHandler
    {
        public string Name => "whoami";
        /// <summary>
        /// User access brings in the sign-in checks: a connection without a user reaches the
        /// Anonymous echo handler but is refused here with SignInFirst.
        /// </summary>
        public RequestAccess Access => RequestAccess.User;

        /// <summary>
        /// The values are read from the context and not from the payload, so the answer shows whom
        /// the router took the caller to be. The order of the entries matters, because the test
        /// compares the serialized text.
        /// </summary>
        public Task<RequestResult> HandleAsync(RequestContext context) =>
            Task.FromResult(RequestResult.Ok(new Dictionary<string, string?>
            {
                ["UserId"] = context.UserId,
                ["DeviceId"] = context.DeviceId,
                ["RoomId"] = context.Room.RoomId,
            }));
    }

    private sealed class FaultyHandler : IRequestHandler
    {
        public string Name => "faulty";
        public RequestAccess Access => RequestAccess.Anonymous;
        /// <summary>
        /// Throws before a task is returned, so the router meets a synchronous exception and not a
        /// faulted task. The text is there to be searched for in the answer.
        /// </summary>
        public Task<RequestResult> HandleAsync(RequestContext context) => throw new InvalidOperationException("secret detail");
    }

    private sealed class SilentHandler : IRequestHandler
    {
        public string Name => "updatefcmtoken";
        public RequestAccess Access => RequestAccess.Anonymous;
        public Task<RequestResult> HandleAsync(RequestContext context) => Task.FromResult(RequestResult.NoReply);
    }

    /// <summary>
    /// The action code and room ids go into the envelope so that a test can check they come back in
    /// the answer.
    /// </summary>
    private static Task RequestAsync(TestConnection who, string method, object? data, int actionCode = 0, RoomInfo? room = null) =>
        who.SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, room, method, data, actionCode));

    [Theory]
    [InlineData("echo")]
    [InlineData("Echo")]
    [InlineData("ECHO")]
    public async Task Requests_are_matched_ignoring_case_and_answered_naming_the_request(string method)
    {
        var who = _server.Connect();
        await RequestAsync(who, method, new Dictionary<string, string> { ["MobNo"] = "9876543210" }, actionCode: 7,
            room: new RoomInfo { LobbyId = "L", RoomId = "R" });

        // Single fails on a second answer as well as on none. Method is expected as "echo" even
        // when "ECHO" was sent: the answer carries the handler's own name, not the caller's
        // spelling.
        var answer = who.Received<BaseDataModel>(NetworkConstent.Client.EventResponse).Single();
        Assert.Equal((RequestType.RPC, "echo", true, "echoed", 7, "L", "R"),
            (answer.Type, answer.Method, answer.Status, answer.Message, answer.ActionCode, answer.LobbyId, answer.RoomId));
        Assert.Equal("{\"MobNo\":\"9876543210\"}", answer.DataText());
    }

    [Fact]
    public async Task Unknown_request_names_and_silent_handlers_send_nothing()
    {
        var who = _server.Connect();
        await RequestAsync(who, "nosuchrequest", null);
        await RequestAsync(who, "", null);
        await RequestAsync(who, "updatefcmtoken", new Dictionary<string, string> { ["DeviceToken"] = "t" });
        // Covers all three requests at once, and messages of every kind, not just EventResponse.
        Assert.Empty(who.Methods);
    }

    /// <summary>
    /// A missing Guid is accepted, but one that is present must match the live sign-in, so even an
    /// explicit null is refused as stale. "$live" is a marker that the test replaces.
    /// </summary>
    public static TheoryData<string?, object?, bool, string?> Identity => new()
    {
        // signed in as, payload, status, message
        { null, new Dictionary<string, string?> { ["UserId"] = "u1" }, false, RequestRouter.SignInFirst },
        { "u1", new Dictionary<string, string?> { ["UserId"] = "u2" }, false, RequestRouter.OtherUser },
        { "u1", new Dictionary<string, string?> { ["UserId"] = "u1", ["Guid"] = "not-the-guid" }, false, RequestRouter.StaleSignIn },
        { "u1", new Dictionary<string, string?> { ["UserId"] = "u1", ["Guid"] = null }, false, RequestRouter.StaleSignIn },
        { "u1", new Dictionary<string, string?> { ["UserId"] = "u1", ["Guid"] = "$live" }, true, null },
        { "u1", new Dictionary<string, string?>(), true, null },
        { "u1", null, true, null },
    };

    [Theory]
    [MemberData(nameof(Identity))]
    public async Task User_requests_take_identity_from_the_connection_and_refuse_other_users_or_stale_sign_ins(
        string? signedInAs, object? payload, bool status, string? message)
    {
        var who = _server.Connect(signedInAs);
        // The sign-in's Guid is known only once the connection exists, so static test data cannot
        // hold it and it is filled in here.
        if (payload is Dictionary<string, string?> map && map.TryGetValue("Guid", out var guid) && guid == "$live")
        {
            map["Guid"] = who.SignIn!.Guid;
        }
        await RequestAsync(who, "whoami", payload, room: new RoomInfo { RoomId = "R1" });

        var answer = who.Last<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((status, message), (answer.Status, answer.Message));
        if (status)
        {
            // In the rows with an empty or null payload, "u1" can only have come from the
            // connection.
            Assert.Equal("{\"UserId\":\"u1\",\"DeviceId\":\"device-1\",\"RoomId\":\"R1\"}", answer.DataText());
        }
    }

    [Fact]
    public async Task A_failing_handler_answers_a_plain_failure_and_the_next_request_is_served()
    {
        var who = _server.Connect();
        await RequestAsync(who, "faulty", null);
        await RequestAsync(who, "echo", new Dictionary<string, string> { ["a"] = "b" });

        var answers = who.Received<BaseDataModel>(NetworkConstent.Client.EventResponse);
        // Both answers arrive on one connection in the order sent, so the exception neither ended
        // the connection nor blocked the request after it.
        Assert.Equal([(false, RequestRouter.Failed), (true, "echoed")], answers.Select(a => (a.Status, a.Message)));
        Assert.DoesNotContain("secret", answers[0].Message);
    }

    [Fact]
    public void Two_handlers_for_one_name_in_any_case_stop_the_server_at_start()
    {
        // The registry is built directly so that its constructor's exception reaches the test. The
        // message has to quote the second spelling, "ECHO".
        var error = Assert.Throws<InvalidOperationException>(() => new RequestRegistry([new EchoHandler(), new ShoutingEcho()]));
        Assert.Contains("\"ECHO\"", error.Message);
    }

    private sealed class ShoutingEcho : IRequestHandler
    {
        public string Name => "ECHO";
        public RequestAccess Access => RequestAccess.Anonymous;
        public Task<RequestResult> HandleAsync(RequestContext context) => Task.FromResult(RequestResult.Ok());
    }

    [Fact]
    public void Registered_handlers_are_found_through_di()
    {
        var registry = _server.Services.GetRequiredService<RequestRegistry>();
        Assert.True(registry.TryGet("WhoAmI", out var handler));
        Assert.IsType<WhoAmIHandler>(handler);
        // A null name is reported as not found and does not throw.
        Assert.False(registry.TryGet(null, out _));
    }
}
