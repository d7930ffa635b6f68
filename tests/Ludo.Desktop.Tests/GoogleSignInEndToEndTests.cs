/*
 * Runs the browser sign-in end to end against a backend started for each test in its own temporary
 * folder. SignInAsync hands the desktop plugin a ScriptedBrowser, which submits the development
 * page and follows the redirect back, while the method itself plays the game's main loop until the
 * login has answered. Hub then sends sealed requests to the same backend and waits for each
 * answer. A second class checks the OAuth settings and the answer given when no client id is set,
 * without a backend.
 */
using System.Net;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Ludo.Client.Account;
using Ludo.Desktop.Platform;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Identity;
using Ludo.Server.Storage;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The desktop's Google sign-in against the embedded backend's development identity provider, all over HTTP on
/// loopback: the "browser" loads the authorize page, fills its account form and follows the redirect to the
/// game's loopback listener; the game registers over the hub with the token, and signs in again with the saved
/// pair.
/// </summary>
public sealed partial class GoogleSignInEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each wait on the sign-in, the browser and the hub, so a lost answer ends in a timeout
    /// exception and not a hanging test run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives every test its own database
    /// and discovery folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-desktop-tests", "google-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend _backend = null!;

    /// <summary>
    /// The discovery directory lies under this instance's own root, so a backend started by another
    /// test is not found there and this process hosts its own. The registration test relies on that
    /// when it reads Services.
    /// </summary>
    public async Task InitializeAsync() =>
        _backend = await EmbeddedBackend.StartOrFindAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(_root, "window"),
            DiscoveryDirectory = Path.Combine(_root, "run"),
            Configuration = new ConfigurationBuilder().Build(),
        });

    public async Task DisposeAsync()
    {
        // The backend has to stop before the folder is deleted, because it keeps its database
        // inside it.
        await _backend.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Plays the system browser: what a person does on the development sign-in page.</summary>
    private sealed partial class ScriptedBrowser(string email, string name, string action = "allow", bool forgeFirst = false)
    {
        public List<string> Opened { get; } = [];
        /// <summary>
        /// Holds the browser's whole visit, including any failed assertion in it; awaiting it is
        /// what brings such a failure into the test.
        /// </summary>
        public Task Done { get; private set; } = Task.CompletedTask;
        /// <summary>
        /// Stays null unless forgeFirst is set.
        /// </summary>
        public HttpStatusCode? ForgedAnswer { get; private set; }
        public string? LastPage { get; private set; }

        /// <summary>
        /// Returns at once and visits the page on another thread, as a real browser would, so the
        /// caller is free to receive the redirect that the visit ends in.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            Done = Task.Run(() => RunAsync(url));
            return true;
        }

        private async Task RunAsync(string url)
        {
            // Redirects are not followed automatically, so the Location header can be checked and
            // a forged request sent before the real one.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var page = await http.GetStringAsync(url);
            // The hidden inputs carry the request's own values through the form. They are
            // HTML-encoded in the page and must be decoded before posting, or a value with an
            // ampersand would come back changed. ToDictionary throws if a name occurs twice.
            var fields = Hidden().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
            fields["email"] = email;
            fields["name"] = name;
            fields["action"] = action;
            // Resolving against the page's address lets the form's action be either relative or
            // absolute.
            var target = new Uri(new Uri(url), FormAction().Match(page).Groups[1].Value);
            using var posted = await http.PostAsync(target, new FormUrlEncodedContent(fields));
            Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
            var back = posted.Headers.Location!;
            Assert.True(back.IsLoopback);
            // The forged request goes first on purpose: the listener has to refuse it and still
            // accept the genuine redirect that follows.
            if (forgeFirst)
            {
                using var forged = await http.GetAsync(Regex.Replace(back.AbsoluteUri, "state=[^&]+", "state=forged"));
                ForgedAnswer = forged.StatusCode;
            }
            using var answer = await http.GetAsync(back);
            LastPage = await answer.Content.ReadAsStringAsync();
        }

        /// <summary>
        /// Matches the attributes in exactly this order and spacing, so a change to the page's
        /// markup leaves fields out of the post.
        /// </summary>
        [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
        private static partial Regex Hidden();

        [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\"")]
        private static partial Regex FormAction();
    }

    /// <summary>
    /// Returns the account the login delivered, or null when it ended without one, together with
    /// the browser so its record can be checked.
    /// </summary>
    private async Task<(User? User, ScriptedBrowser Browser)> SignInAsync(ScriptedBrowser browser)
    {
        using var plugin = new DesktopGoogleSignIn(() => GoogleOAuthSettings.ForDevelopmentProvider(_backend.Address), browser.Open);
        // Stands in for the game's main loop: the login may post from any thread, but the actions
        // run one at a time here, including the one that sets signedIn.
        var loop = Channel.CreateUnbounded<Action>();
        var google = new GoogleLogin(plugin, a => loop.Writer.TryWrite(a));
        User? signedIn = null;
        google.login(user => signedIn = user);
        // The main loop: run what the sign-in posts until its receiver has answered.
        while (google.PendingReceivers > 0)
        {
            (await loop.Reader.ReadAsync().AsTask().WaitAsync(Wait))();
        }
        // The login can answer before the browser has read its last page, so LastPage is only
        // dependable after this wait.
        await browser.Done.WaitAsync(Wait);
        return (signedIn, browser);
    }

    /// <summary>
    /// A minimal game client over SignalR. Answers are matched to requests only by arrival order,
    /// so send one request at a time on each instance.
    /// </summary>
    private sealed class Hub : IDisposable
    {
        private readonly HubPayload _payload;
        private readonly Channel<BaseDataModel> _answers = Channel.CreateUnbounded<BaseDataModel>();
        private readonly HubConnection _connection;
        private readonly IHubProxy _proxy;

        public Hub(EmbeddedBackend backend)
        {
            // The key comes from the running backend, so both sides can open what the other
            // sealed.
            _payload = new HubPayload(new Encrypt(backend.Key));
            _connection = new HubConnection(backend.Address + "/signalr", useDefaultUrl: false);
            // SignalR refuses to create a proxy on a started connection, so the proxy and its
            // handler are set up here and the connection starts with the first request.
            _proxy = _connection.CreateHubProxy(NetworkConstent.HubName);
            _proxy.On<string>(NetworkConstent.Client.EventResponse, text => _answers.Writer.TryWrite(_payload.Open<BaseDataModel>(text)));
        }

        public async Task<BaseDataModel> RequestAsync(string method, object data)
        {
            if (_connection.State != ConnectionState.Connected) await _connection.Start().WaitAsync(Wait);
            await _proxy.Invoke(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data))).WaitAsync(Wait);
            return await _answers.Reader.ReadAsync().AsTask().WaitAsync(Wait);
        }

        public void Dispose() => _connection.Dispose();
    }

    [Fact]
    public async Task A_player_signs_in_with_the_browser_registers_with_the_token_and_signs_in_again_with_the_saved_pair()
    {
        // With forgeFirst the listener sees a wrong state before the right one, and the sign-in
        // must still succeed.
        var (user, browser) = await SignInAsync(new ScriptedBrowser("asha@example.com", "Asha Rao", forgeFirst: true));

        Assert.NotNull(user);
        Assert.Equal((DevelopmentIdentityProvider.SubjectOf("asha@example.com"), "asha@example.com", "Asha Rao", true),
            (user.id, user.email, user.displayName, user.status));
        Assert.NotNull(user.idToken);
        Assert.Equal(HttpStatusCode.BadRequest, browser.ForgedAnswer);
        Assert.Contains("You are signed in", browser.LastPage);
        var opened = new Uri(Assert.Single(browser.Opened));
        // The address shows only the hashed challenge. The verifier itself must stay out of it,
        // since it is what proves at the token endpoint that the same program is asking.
        Assert.Contains("code_challenge_method=S256", opened.Query);
        Assert.Contains("nonce=" + Uri.EscapeDataString(user.nonce!), opened.Query);
        Assert.DoesNotContain("code_verifier", opened.Query);

        using var hub = new Hub(_backend);
        // The reply's Pin, not the Google token, is what the later sign-in presents.
        var registered = await hub.RequestAsync(RPC.REGISTER_USER, GoogleLogin.RegistrationOf(user, "desk-1", null));
        Assert.True(registered.Status, registered.Message);
        var profile = registered.GetData<UserProfileModel>()!;
        Assert.Equal((user.id, "Asha Rao"), (profile.LoginId, profile.UName));

        // What the sign-in screen saves: the account id and the reply's secret. The next start signs in with them.
        using var nextStart = new Hub(_backend);
        var again = await nextStart.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.Pin, DeviceId = "desk-1" });
        Assert.Equal((true, profile.UserId), (again.Status, again.GetData<UserProfileModel>()!.UserId));

        // The account id alone, or the same token a second time, signs nobody in.
        using var intruder = new Hub(_backend);
        // Uses the public account id as the secret as well, which must not be enough.
        Assert.False((await intruder.RequestAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = user.id, Pin = user.id, DeviceId = "desk-1" })).Status);
        // The token was spent by the first registration, so a repeat is refused even with a
        // different device id.
        Assert.False((await intruder.RequestAsync(RPC.REGISTER_USER, GoogleLogin.RegistrationOf(user, "desk-2", null))).Status);

        using var connection = _backend.Services!.GetRequiredService<Database>().Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users WHERE login_id = $id;";
        count.Parameters.AddWithValue("$id", user.id);
        // SQLite returns COUNT(*) as a 64-bit integer, so the boxed value is cast to long. One row
        // shows that the refused repeat added no second account.
        Assert.Equal(1L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public async Task A_cancelled_browser_sign_in_answers_without_an_account_and_calls_nothing()
    {
        // Cancelling still redirects to the listener, which RunAsync asserts, so the login ends
        // through the normal path with no user and the browser gets a closing page.
        var (user, browser) = await SignInAsync(new ScriptedBrowser("asha@example.com", "Asha", action: "cancel"));
        Assert.Null(user);
        Assert.Contains("not completed", browser.LastPage);
    }

    [Fact]
    public async Task The_token_endpoint_wants_the_right_verifier_once_and_the_page_takes_only_loopback_redirects()
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(_backend.Address) };
        // These 66 characters are the full set PKCE allows in a verifier, within its limits of 43
        // to 128.
        const string verifier = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-._~";
        // The S256 challenge is the SHA-256 hash of the verifier's ASCII bytes in unpadded
        // base64url.
        var challenge = Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));
        // Posts the consent form directly and reads the code from the redirect's query. The
        // redirect is not followed, so nothing needs to listen on port 9.
        async Task<string> CodeAsync()
        {
            using var posted = await http.PostAsync(DevelopmentIdentityProvider.AuthorizePath, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["client_id"] = DevelopmentIdentityProvider.ClientId, ["redirect_uri"] = "http://127.0.0.1:9/", ["state"] = "s", ["nonce"] = "n",
                ["code_challenge"] = challenge, ["code_challenge_method"] = "S256", ["email"] = "b@example.com", ["name"] = "B", ["action"] = "allow",
            }));
            return Regex.Match(posted.Headers.Location!.Query, "code=([0-9a-f]+)").Groups[1].Value;
        }
        Task<HttpResponseMessage> Exchange(string code, string withVerifier) => http.PostAsync(DevelopmentIdentityProvider.TokenPath, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = "http://127.0.0.1:9/",
            ["client_id"] = DevelopmentIdentityProvider.ClientId, ["code_verifier"] = withVerifier,
        }));

        var code = await CodeAsync();
        // Changes only the last character, so the length stays valid and the mismatch alone causes
        // the refusal.
        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(code, verifier[..^1] + "X")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(code, verifier)).StatusCode); // spent by the wrong try
        // The first code is gone after one wrong try, so the success case needs a new one; its
        // second use is then refused too.
        var fresh = await CodeAsync();
        Assert.Equal(HttpStatusCode.OK, (await Exchange(fresh, verifier)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(fresh, verifier)).StatusCode);

        var elsewhere = await http.GetAsync(DevelopmentIdentityProvider.AuthorizePath + "?response_type=code&client_id=" + DevelopmentIdentityProvider.ClientId +
            "&redirect_uri=" + Uri.EscapeDataString("https://attacker.example/cb") + "&code_challenge=x&code_challenge_method=S256");
        Assert.Equal(HttpStatusCode.BadRequest, elsewhere.StatusCode);
        // The state begins with a quote and a closing bracket, which would end the input's value
        // attribute if the page wrote it unencoded.
        var reflected = await http.GetStringAsync(DevelopmentIdentityProvider.AuthorizePath + "?response_type=code&client_id=" + DevelopmentIdentityProvider.ClientId +
            "&redirect_uri=" + Uri.EscapeDataString("http://127.0.0.1:9/") + "&code_challenge=x&code_challenge_method=S256&state=" + Uri.EscapeDataString("\"><script>x</script>"));
        Assert.DoesNotContain("<script>x", reflected);
        Assert.Contains("&quot;&gt;&lt;script&gt;", reflected);
        var keys = await http.GetStringAsync(DevelopmentIdentityProvider.KeysPath);
        Assert.Contains("\"kty\":\"RSA\"", keys);
        // In a JSON Web Key, d is the private exponent; the published keys may hold only the
        // public half.
        Assert.DoesNotContain("\"d\":", keys);
    }
}

/// <summary>
/// Checks how settings fall back to defaults, and that a missing client id ends the sign-in before
/// a browser is opened.
/// </summary>
public sealed class GoogleOAuthSettingsTests
{
    [Fact]
    public void Settings_name_the_client_and_endpoints_over_googles_public_defaults()
    {
        var store = new Ludo.Engine.Testing.InMemorySettingsStore();
        var defaults = GoogleOAuthSettings.From(store);
        Assert.Equal(("", GoogleOAuthSettings.GoogleAuthorizationEndpoint, GoogleOAuthSettings.GoogleTokenEndpoint, "openid email profile"),
            (defaults.ClientId, defaults.AuthorizationEndpoint, defaults.TokenEndpoint, defaults.Scopes));

        // The spaces around the id must be trimmed. The authorization endpoint is left unset,
        // which shows that overriding one endpoint leaves the other at its default.
        store.SetString(GoogleOAuthSettings.ClientIdKey, " 123-game.apps.example ");
        store.SetString(GoogleOAuthSettings.TokenEndpointKey, "https://id.example.org/token");
        var configured = GoogleOAuthSettings.From(store);
        Assert.Equal(("123-game.apps.example", "https://id.example.org/token", GoogleOAuthSettings.GoogleAuthorizationEndpoint),
            (configured.ClientId, configured.TokenEndpoint, configured.AuthorizationEndpoint));
    }

    [Fact]
    public async Task Without_a_client_id_sign_in_answers_at_once_without_an_account_and_opens_no_browser()
    {
        var opened = 0;
        using var plugin = new DesktopGoogleSignIn(() => new GoogleOAuthSettings(), _ => { opened++; return true; });
        // The plugin answers with JSON even when it gives up, so the test reads it with the same
        // options as the User model.
        var answer = System.Text.Json.JsonSerializer.Deserialize<User>(await plugin.LoginAsync(), User.Json)!;
        Assert.Equal((null, false, 0), (answer.id, answer.status, opened));
    }
}
