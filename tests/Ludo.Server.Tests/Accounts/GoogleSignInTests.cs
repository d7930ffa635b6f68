/*
 * Checks sign-in with a Google ID token through the register request, from a valid token to a
 * range of faulty ones, and the device secret that a successful sign-in returns for later logins.
 * Most tests take tokens from the server's development provider: Token issues one, Registration
 * puts it into a request with its nonce, and RegisterAsync sends that on a new connection. The
 * nonce has to be the same in token and request. The last test instead signs its own tokens and
 * serves the matching public key from a small local web server, as a real issuer would.
 */
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Identity;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Google sign-in proved by the ID token, and the device secret it hands out for the next start.</summary>
public sealed class GoogleSignInTests : IDisposable
{
    private const string Email = "asha@example.com";
    /// <summary>
    /// Starts a server with the development provider switched on. xUnit builds the class anew for
    /// each test and theory case, so every case begins without accounts.
    /// </summary>
    private readonly AccountHarness _accounts = new(accounts: o => o.WelcomeCoins = 10, server: o => o.GoogleSignIn.DevelopmentProvider = true);

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Taken from the running server, so its tokens are signed with the key that server accepts; a
    /// provider created separately has another key, as the "foreign key" case shows.
    /// </summary>
    private DevelopmentIdentityProvider Provider => _accounts.Server.Services.GetRequiredService<DevelopmentIdentityProvider>();

    /// <summary>
    /// Gives 32 random hex characters, long enough to be accepted, unlike the three-letter nonce in
    /// the cases below.
    /// </summary>
    private static string NewNonce() => RandomNumberGenerator.GetHexString(32);

    /// <summary>
    /// Token and nonce may be null, to build requests without proof. Without a loginId the subject
    /// belonging to Email is used, which is also what Token puts in by default, so the two agree
    /// unless a test changes one.
    /// </summary>
    private RegisterReqModel Registration(string? token, string? nonce, string? loginId = null, string device = AccountHarness.Device) => new()
    {
        // As the sign-in screen fills it: the account id also in PIN, which the server does not take as proof.
        UName = "Asha", LoginId = loginId ?? DevelopmentIdentityProvider.SubjectOf(Email), MobNo = "", Email = Email,
        PIN = loginId ?? DevelopmentIdentityProvider.SubjectOf(Email), DeviceId = device, DeviceToken = "push-1", IdToken = token, Nonce = nonce,
    };

    /// <summary>
    /// A new connection for each request, so no outcome depends on an earlier sign-in on the same
    /// connection.
    /// </summary>
    private Task<BaseDataModel> RegisterAsync(RegisterReqModel request) => _accounts.RpcAsync(_accounts.Connect(), RPC.REGISTER_USER, request);

    /// <summary>
    /// The defaults give a valid token; a test overrides the subject or the audience to make
    /// exactly one claim wrong.
    /// </summary>
    private string Token(string nonce, string? subject = null, string audience = DevelopmentIdentityProvider.ClientId) =>
        Provider.IssueIdToken(subject ?? DevelopmentIdentityProvider.SubjectOf(Email), Email, "Asha R", nonce, audience);

    [Fact]
    public async Task A_verified_token_signs_in_a_new_account_once_and_the_same_account_after()
    {
        var nonce = NewNonce();
        var first = await RegisterAsync(Registration(Token(nonce), nonce));

        Assert.True(first.Status, first.Message);
        var profile = first.GetData<UserProfileModel>()!;
        var subject = DevelopmentIdentityProvider.SubjectOf(Email);
        // The name is "Asha" from the request, not "Asha R" from the token. The empty number that
        // was sent comes back as null.
        Assert.Equal((subject, Email, "Asha", 10.0, null), (profile.LoginId, profile.Email, profile.UName, profile.Coins, profile.MobNo));
        Assert.Equal(GoogleSignIn.DeviceSecretLength, profile.Pin!.Length);
        // The request carried the subject as PIN, and the answer must hold a newly made secret in
        // its place.
        Assert.NotEqual(subject, profile.Pin);
        // The secret may appear in neither table as plain text, so the server has to recognise it
        // by something derived from it.
        Assert.DoesNotContain(profile.Pin, _accounts.TextCells("users", "remembered_sign_ins"));
        Assert.Equal("welcome", _accounts.Scalar("SELECT o.kind FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id WHERE e.user_id = $id;",
            ("$id", long.Parse(profile.UserId!))));

        // A second sign-in needs a new nonce and token, since a token that was used once is
        // refused, as the "replayed" case shows.
        var nonce2 = NewNonce();
        var again = (await RegisterAsync(Registration(Token(nonce2), nonce2))).GetData<UserProfileModel>()!;
        Assert.Equal(profile.UserId, again.UserId);
        // Each sign-in issues a new secret for the device, and the user count below stays at 1.
        Assert.NotEqual(profile.Pin, again.Pin);
        Assert.Equal(1L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));

        // The saved pair (account id, the latest secret) signs this device in; the older secret and other devices do not.
        var login = await _accounts.RpcAsync(_accounts.Connect(), RPC.LOGIN_USER, new LoginReqModel { LoginId = subject, Pin = again.Pin, DeviceId = AccountHarness.Device });
        Assert.Equal((true, profile.UserId), (login.Status, login.GetData<UserProfileModel>()!.UserId));
        // Three pairs that must fail: the replaced secret on the right device, the current secret
        // on another device, and the public account id used as a secret.
        foreach (var (secret, device) in new[] { (profile.Pin, AccountHarness.Device), (again.Pin, "other-device"), (subject, AccountHarness.Device) })
        {
            var refused = await _accounts.RpcAsync(_accounts.Connect(), RPC.LOGIN_USER, new LoginReqModel { LoginId = subject, Pin = secret, DeviceId = device });
            Assert.Equal((false, AccountMessages.GoogleSignInAgain), (refused.Status, refused.Message));
        }
    }

    /// <summary>
    /// Pairs each kind of faulty proof with its expected message. A missing token or nonce, and a
    /// nonce that is too short, count as no proof at all; everything else is a proof that failed
    /// verification. A new kind needs an arm in the switch below, or it is sent as a valid request.
    /// </summary>
    public static TheoryData<string, string> BadProofs => new()
    {
        { "no token", AccountMessages.GoogleProofMissing },
        { "no nonce", AccountMessages.GoogleProofMissing },
        { "short nonce", AccountMessages.GoogleProofMissing },
        { "another nonce", AccountMessages.GoogleNotVerified },
        { "token of another account", AccountMessages.GoogleNotVerified },
        { "another audience", AccountMessages.GoogleNotVerified },
        { "expired", AccountMessages.GoogleNotVerified },
        { "altered payload", AccountMessages.GoogleNotVerified },
        { "foreign key", AccountMessages.GoogleNotVerified },
        { "unsigned", AccountMessages.GoogleNotVerified },
        { "not a token", AccountMessages.GoogleNotVerified },
        { "replayed", AccountMessages.GoogleNotVerified },
    };

    [Theory]
    [MemberData(nameof(BadProofs))]
    public async Task Google_sign_in_without_a_sound_token_is_refused_and_makes_no_account(string kind, string message)
    {
        var nonce = NewNonce();
        // A valid token, made before the clock moves. Most cases spoil one thing about it or about
        // the request around it.
        var token = Token(nonce);
        // Each arm leaves the rest valid, so the refusal has one cause. The short nonce, for
        // instance, is the same in token and request, and the other account's token fails because
        // its subject 1999 differs from the LoginId sent. "expired" and "replayed" take the
        // default arm, because their fault is added afterwards.
        RegisterReqModel request = kind switch
        {
            "no token" => Registration(null, nonce),
            "no nonce" => Registration(token, null),
            "short nonce" => Registration(Token("abc"), "abc"),
            "another nonce" => Registration(token, NewNonce()),
            "token of another account" => Registration(Token(nonce, subject: "1999"), nonce),
            "another audience" => Registration(Token(nonce, audience: "someone-else"), nonce),
            "altered payload" => Registration(Alter(token), nonce),
            "foreign key" => Registration(new DevelopmentIdentityProvider(_accounts.Server.Services.GetRequiredService<ServerAddress>(), TimeProvider.System)
                .IssueIdToken(DevelopmentIdentityProvider.SubjectOf(Email), Email, "A", nonce), nonce),
            "unsigned" => Registration(new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
            {
                Issuer = Provider.Issuer, Audience = DevelopmentIdentityProvider.ClientId, Expires = DateTime.UtcNow.AddHours(1),
                Claims = new Dictionary<string, object> { ["sub"] = DevelopmentIdentityProvider.SubjectOf(Email), ["nonce"] = nonce },
            }), nonce),
            "not a token" => Registration("hello", nonce),
            _ => Registration(token, nonce),
        };
        if (kind == "expired")
        {
            // Goes one second past the lifetime plus the tolerated clock skew; stopping at the
            // lifetime alone would leave the token within the tolerance.
            _accounts.Clock.Advance(DevelopmentIdentityProvider.TokenLifetime + GoogleTokenVerifier.ClockSkew + TimeSpan.FromSeconds(1));
        }
        if (kind == "replayed")
        {
            // The first use has to succeed, which creates an account. Its rows are then removed,
            // so that the final count of zero shows the second use made none.
            Assert.True((await RegisterAsync(request)).Status);
            // The ledger refuses deletions; this test wipes the account on purpose.
            _accounts.Scalar(ServerHarness.OnPostgres ? "DROP TRIGGER wallet_entries_kept ON wallet_entries;" : "DROP TRIGGER wallet_entries_kept;");
            // Entries go before the operations they refer to, and users last, after the rows that
            // belong to them.
            _accounts.Scalar("DELETE FROM wallet_entries;");
            _accounts.Scalar("DELETE FROM wallet_balances;");
            _accounts.Scalar("DELETE FROM wallet_operations;");
            _accounts.Scalar("DELETE FROM remembered_sign_ins;");
            _accounts.Scalar("DELETE FROM devices;");
            _accounts.Scalar("DELETE FROM users;");
        }

        var answer = await RegisterAsync(request);

        Assert.Equal((false, message), (answer.Status, answer.Message));
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
        // The token's full text must not appear in any log line, even when it is refused.
        Assert.DoesNotContain(_accounts.Logs.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes the name inside the payload and keeps the old signature, which then no longer fits.
    /// This depends on Token writing "Asha R"; with another name there the replacement would find
    /// nothing and the token would stay valid.
    /// </summary>
    private static string Alter(string token)
    {
        var parts = token.Split('.');
        var payload = Base64UrlEncoder.Decode(parts[1]).Replace("Asha R", "Mallory", StringComparison.Ordinal);
        return parts[0] + "." + Base64UrlEncoder.Encode(payload) + "." + parts[2];
    }

    [Fact]
    public async Task Without_client_ids_or_the_development_provider_google_sign_in_is_unavailable()
    {
        // Uses a harness without any Google settings, because the one in the field has the
        // development provider on. The token can be nonsense, as the answer must be "unavailable"
        // whatever it holds.
        using var plain = new AccountHarness();
        var answer = await plain.RpcAsync(plain.Connect(), RPC.REGISTER_USER, Registration("a.b.c", NewNonce()));
        Assert.Equal((false, AccountMessages.GoogleUnavailable), (answer.Status, answer.Message));
        Assert.Equal(0L, plain.Scalar("SELECT COUNT(*) FROM users;"));
    }

    [Fact]
    public async Task Tokens_of_the_configured_issuer_are_checked_against_the_keys_it_publishes()
    {
        using var rsa = RSA.Create(2048);
        var key = new RsaSecurityKey(rsa) { KeyId = "google-key-1" };
        // Passing false exports the public half only, which is all a key endpoint publishes.
        var published = rsa.ExportParameters(false);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var keys = builder.Build();
        // Counts requests for the key set. The handler runs on the web server's threads, hence the
        // interlocked increment.
        var fetches = 0;
        keys.MapGet("/certs", () =>
        {
            Interlocked.Increment(ref fetches);
            // The key in JWK form, with modulus and exponent in Base64Url. Its kid has to equal
            // the key id in the token's header, by which the verifier finds it.
            return Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = key.KeyId, n = Base64UrlEncoder.Encode(published.Modulus), e = Base64UrlEncoder.Encode(published.Exponent) } } });
        });
        await keys.StartAsync();

        // Created after the key server has started, because only then does Urls hold the real
        // port. The client id must match the audience of the tokens issued below.
        using var google = new AccountHarness(server: o =>
        {
            o.GoogleSignIn.ClientIds = ["123-game.apps.example"];
            o.GoogleSignIn.KeysUrl = keys.Urls.First() + "/certs";
        });
        // Times come from the harness's clock, by which the server judges expiry; the handler's
        // own defaults are switched off because they would use the system time. The optional
        // arguments change just the issuer or the signing key.
        string Issue(string nonce, string issuer = "https://accounts.google.com", SecurityKey? signer = null) => new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer, Audience = "123-game.apps.example", IssuedAt = google.Clock.GetUtcNow().UtcDateTime, Expires = google.Clock.GetUtcNow().UtcDateTime.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = "1098765", ["email"] = "g@example.com", ["email_verified"] = true, ["nonce"] = nonce },
            SigningCredentials = new SigningCredentials(signer ?? key, SecurityAlgorithms.RsaSha256),
        });
        // Sends 1098765 as the account id, the same as the subject in the tokens, so a mismatch
        // there can't be the reason for a refusal.
        Task<BaseDataModel> Register(string token, string nonce) => google.RpcAsync(google.Connect(), RPC.REGISTER_USER, Registration(token, nonce, "1098765"));

        var nonce = NewNonce();
        var answer = await Register(Issue(nonce), nonce);
        Assert.True(answer.Status, answer.Message);
        // The address comes from the token; the request itself carried a different one.
        Assert.Equal("g@example.com", answer.GetData<UserProfileModel>()!.Email);

        var other = NewNonce();
        // Signed with the published key, so only the issuer can be the reason for the refusal.
        Assert.Equal(AccountMessages.GoogleNotVerified, (await Register(Issue(other, issuer: "https://accounts.example.net"), other)).Message);
        using var stranger = RSA.Create(2048);
        var third = NewNonce();
        // The stranger's key bears the published key id, so the lookup finds a key and it is the
        // signature that fails.
        Assert.Equal(AccountMessages.GoogleNotVerified, (await Register(Issue(third, signer: new RsaSecurityKey(stranger) { KeyId = "google-key-1" }), third)).Message);
        // The development provider is off here: its tokens are not taken even with a matching subject.
        var fourth = NewNonce();
        // The provider can still be resolved and can still issue tokens while it is switched off;
        // what must not happen is that the server accepts them.
        var development = google.Server.Services.GetRequiredService<DevelopmentIdentityProvider>().IssueIdToken("1098765", "g@example.com", "G", fourth);
        Assert.Equal(AccountMessages.GoogleNotVerified, (await Register(development, fourth)).Message);
        // Four registrations, one download: the keys are kept between requests, and a refused
        // token must not cause them to be fetched again.
        Assert.Equal(1, fetches);
    }
}
