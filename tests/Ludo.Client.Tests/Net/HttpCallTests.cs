/*
 * Checks the HTTP side of `_client.Rpc` without a network: an in-memory handler stands in for the
 * server, records what is posted and returns the answer the test has chosen. The constructor puts
 * that handler into the client and stores the profile and base address that the calls draw on. A
 * test sets `Answer`, makes the call, then runs `Pump` until a condition holds, because results
 * arrive through callbacks or events and not as return values. Only then does it compare the
 * recorded address and field order, the stored preferences and the log lines.
 */
using System.Net;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// The HTTP calls the reference backend does not serve yet, against recorded answers: what is posted (address,
/// fields in order) and what each answer does. The two it serves are covered in the loopback tests.
/// </summary>
public sealed class HttpCallTests : IDisposable
{
    private readonly RecordedHttp _http = new();
    private readonly NetClient _client;

    public HttpCallTests()
    {
        // The hub transport is a fake, so no connection is made to this address. HTTP goes through
        // the `HttpClient` set on the next line, which must be in place before a test makes its
        // first call.
        _client = new NetClient("127.0.0.1:1", new FakeHubTransport());
        _client.Rpc.Http = new HttpClient(_http);
        _client.Rpc.BackendAddress = "http://backend.test";
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "g-secret", PPic = "1.png" });
        // The contact data is stored as serialized text. Its `BaseUrl` ends in a slash and becomes
        // the front of the upload and verification addresses, while the authorisation call uses
        // `BackendAddress` instead.
        _client.Prefs.SetContactUsData(HubJson.Serialize(new ContactModel { BaseUrl = "http://base.test/" }));
    }

    public void Dispose() => _client.Dispose();

    private sealed class RecordedHttp : HttpMessageHandler
    {
        public List<(string Url, List<KeyValuePair<string, string>> Form)> Posts { get; } = new();
        public Func<string, HttpResponseMessage> Answer { get; set; } = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };

        /// <summary>
        /// Turns the form body back into key and value pairs in the order they were sent, which a
        /// dictionary would not promise. Splitting at the first `=` only leaves later ones in the
        /// value, and an empty value such as `name=` still gives a pair. The post is recorded
        /// before `Answer` runs, so a test can count a request whatever the answer is.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1])))
                .ToList();
            lock (Posts) Posts.Add((request.RequestUri!.ToString(), form));
            return Answer(request.RequestUri!.ToString());
        }
    }

    private static HttpResponseMessage Json(object body) =>
        new(HttpStatusCode.OK) { Content = new StringContent(HubJson.Serialize(body)) };

    private static HttpResponseMessage Text(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };

    [Fact]
    public void The_upload_keeps_its_leading_slash_sets_the_picture_name_and_says_so()
    {
        _http.Answer = _ => Json(new RpcResponseModel { Status = true, Data = HubJson.ToElement(new UploadMediaModel { ProfilePic = "u1_77.jpg" }) });
        string? updated = null;
        _client.Rpc.EventDelegateProfilePicUpdated += p => updated = p;

        _client.Rpc.UploadMediaApi(new UploadMediaModel { ProfilePic = "QUJD", UserId = "u1" });
        Assert.True(_client.Pump(() => updated is not null));

        var (url, form) = _http.Posts.Single();
        Assert.Equal("http://base.test//api/UploadProfilePic", url);
        Assert.Equal(["ProfilePic", "UserId", "Guid"], form.Select(f => f.Key));
        // The picture text and the guid are posted unchanged, while the last assertion requires
        // that the guid stays out of the log lines.
        Assert.Equal(("QUJD", "g-secret"), (form[0].Value, form[2].Value));
        Assert.Equal("u1_77.jpg", _client.Prefs.GetUserProfile()!.PPic);
        Assert.Equal("Profile picture updated successfully!", _client.App.CurrentToast);
        Assert.DoesNotContain(_client.Lines, l => l.Contains("g-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value picks the call in the test's switch; the others are the expected address and
    /// field names. Letter case is part of the expectation: two calls post `userId` and the other
    /// two `UserId`.
    /// </summary>
    public static TheoryData<string, string, string[]> Verifications => new()
    {
        { "upi", "http://base.test/api/upiverification", ["userId", "guid", "name", "vpa"] },
        { "pan", "http://base.test/api/panverification", ["UserId", "Guid", "PanName", "PanNo"] },
        { "kyc", "http://base.test/api/getkycdata", ["UserId", "Guid"] },
        { "bank", "http://base.test/api/bankverification", ["userId", "guid", "name", "phone", "accountNo", "ifscCode"] },
    };

    [Theory]
    [MemberData(nameof(Verifications))]
    public void Verification_calls_post_their_fields_in_order_and_hand_the_body_over_whatever_its_status(string which, string url, string[] fields)
    {
        // A `Status` of false is still an answer, so it must reach `ok` with its message intact.
        // The `failed` callback ends the test if it is used.
        _http.Answer = _ => Json(new RpcResponseModel { Status = false, Message = "Rejected" });
        RpcResponseModel? answer = null;
        Action<RpcResponseModel> ok = a => answer = a;
        Action<string> failed = e => Assert.Fail(e);
        switch (which)
        {
            case "upi": _client.Rpc.UpiVerificationApi(ok, failed, new UpiRequest { userId = "u1", guid = "g-secret", name = "N", vpa = "n@bank" }); break;
            case "pan": _client.Rpc.KycApi(ok, failed, new KycModel { UserId = "u1", Guid = "g-secret", PanName = "N", PanNo = "ABCDE1234F" }); break;
            case "kyc": _client.Rpc.KycDataApi(ok, failed); break;
            // Name, phone and IFSC code are not set here, yet their keys are expected in the form.
            // A field must therefore be posted even when the caller has not filled it in.
            case "bank": _client.Rpc.BankAccountVerificationApi(ok, failed, new BvRequest { userId = "u1", guid = "g-secret", accountNo = "1" }); break;
        }
        Assert.True(_client.Pump(() => answer is not null));
        Assert.Equal(("Rejected", false), (answer!.Message, answer.Status));
        var (postedUrl, form) = _http.Posts.Single();
        Assert.Equal(url, postedUrl);
        Assert.Equal(fields, form.Select(f => f.Key));
        Assert.DoesNotContain(_client.Lines, l => l.Contains("g-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transport_error_goes_to_the_failure_callback_and_a_body_that_is_not_json_calls_nothing()
    {
        _http.Answer = _ => new HttpResponseMessage(HttpStatusCode.BadGateway);
        string? failure = null;
        _client.Rpc.UpiVerificationApi(_ => Assert.Fail("answered"), e => failure = e, new UpiRequest());
        Assert.True(_client.Pump(() => failure is not null));
        // `BadGateway` is status 502, and the failure text has to carry that number.
        Assert.Contains("502", failure, StringComparison.Ordinal);

        _http.Answer = _ => Text("<html>oops</html>");
        var calls = 0;
        _client.Rpc.UpiVerificationApi(_ => calls++, _ => calls++, new UpiRequest());
        // Two waits are needed to prove that nothing was called. The second post shows that the
        // request went out, and zero calls in flight shows that its answer has been dealt with;
        // checking `calls` earlier could pass too soon.
        Assert.True(_client.Pump(() => _http.Posts.Count == 2));
        Assert.True(_client.Pump(() => _client.Rpc.HttpCallsInFlight == 0));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_authorisation_answer_without_data_keeps_the_scale_and_a_location_answer_without_data_calls_nothing()
    {
        // A scale of 0.75 is stored first, so an answer without data that overwrote it would show
        // up in the later check.
        _client.Prefs.SetScaleRatio(0.75f);
        _http.Answer = _ => Json(new RpcResponseModel { Status = true });
        (RpcResponseModel Answer, MaintenanceUpdateModel? Record)? result = null;
        _client.Rpc.CheckForMaintenanceAndUpdateApi((a, m) => result = (a, m), e => Assert.Fail(e));
        var located = 0;
        _client.Rpc.UpdateLocationApi("12.9", "77.6", _ => located++);
        Assert.True(_client.Pump(() => result is not null && _http.Posts.Count == 2));
        Assert.True(_client.Pump(() => _client.Rpc.HttpCallsInFlight == 0));

        Assert.Null(result!.Value.Record);
        Assert.Equal(0.75f, _client.Prefs.GetScaleRatio());
        Assert.Equal(0, located);
        // Two calls were started together, so their posts are found by the end of the address and
        // not by position, which keeps the test independent of which arrives first.
        var auth = _http.Posts.Single(p => p.Url.EndsWith("/api/authorize", StringComparison.Ordinal));
        Assert.Equal("http://backend.test/api/authorize", auth.Url);
        Assert.Equal(["Width", "Height", "AppVer", "AppPackage"], auth.Form.Select(f => f.Key));
        var location = _http.Posts.Single(p => p.Url.EndsWith("updateloc", StringComparison.Ordinal));
        Assert.Equal(["UserId", "Guid", "Latitude", "Longitude"], location.Form.Select(f => f.Key));
    }

    [Fact]
    public void An_authorisation_answer_with_data_stores_the_scale_and_raises_it()
    {
        _http.Answer = _ => Json(new RpcResponseModel { Status = true, Data = HubJson.ToElement(new MaintenanceUpdateModel { ScaleRatio = 0.5f, ActiveAppVersion = new UpdateModel { IsFun = true } }) });
        float? raised = null;
        void OnScale(float s) => raised = s;
        _client.Rpc.OnGetScaleRatio += OnScale;
        try
        {
            MaintenanceUpdateModel? record = null;
            _client.Rpc.CheckForMaintenanceAndUpdateApi((_, m) => record = m, e => Assert.Fail(e));
            Assert.True(_client.Pump(() => record is not null));
            // One answer must do three things: store 0.5, raise the event with 0.5 and hand the
            // parsed record to the callback. The value 0.5 is exact in a float, so plain equality
            // works.
            Assert.Equal((0.5f, 0.5f, true), (_client.Prefs.GetScaleRatio(), raised!.Value, record!.ActiveAppVersion!.IsFun));
        }
        finally
        {
            _client.Rpc.OnGetScaleRatio -= OnScale;
        }
    }
}
