/*
 * Signs a player in with Google through the system browser and hands the result back as serialized
 * User JSON. Settings are read when a login or logout starts, and a local development provider can
 * take Google's place when no client id is configured. A login starts a loopback listener, opens
 * the browser with a redirect to that port, waits for a request with the matching state, then
 * trades its code for tokens and checks the ID token's claims. The access token from a successful
 * exchange stays in memory, where logout takes it for revocation. A lock guards the record of the
 * current login, so that a newer one can cancel the older.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Client.Account;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>Where the desktop's Google sign-in goes: Google's public OAuth endpoints unless settings say otherwise.</summary>
public sealed class GoogleOAuthSettings
{
    public const string ClientIdKey = "google_client_id";
    public const string ClientSecretKey = "google_client_secret";
    public const string AuthorizationEndpointKey = "google_authorization_endpoint";
    public const string TokenEndpointKey = "google_token_endpoint";
    public const string RevocationEndpointKey = "google_revocation_endpoint";
    public const string ScopesKey = "google_scopes";

    public const string GoogleAuthorizationEndpoint = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string GoogleTokenEndpoint = "https://oauth2.googleapis.com/token";
    public const string GoogleRevocationEndpoint = "https://oauth2.googleapis.com/revoke";
    public const string DefaultScopes = "openid email profile";

    /// <summary>The OAuth client id of the game (a "desktop app" client). Empty: Google sign-in is not set up.</summary>
    public string ClientId { get; init; } = "";

    /// <summary>The installed-app client's "secret", which Google hands out but which cannot be kept secret in a
    /// shipped program; PKCE is what protects the exchange. Sent only when set.</summary>
    public string? ClientSecret { get; init; }

    public string AuthorizationEndpoint { get; init; } = GoogleAuthorizationEndpoint;
    public string TokenEndpoint { get; init; } = GoogleTokenEndpoint;
    public string? RevocationEndpoint { get; init; } = GoogleRevocationEndpoint;
    public string Scopes { get; init; } = DefaultScopes;

    /// <summary>How long the browser may take before the sign-in counts as abandoned.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The settings store's values over Google's defaults.</summary>
    public static GoogleOAuthSettings From(ISettingsStore settings)
    {
        // An absent or empty value gives null and so leaves the default in place. A value of only
        // spaces passes the length test and is trimmed to an empty string; for the revocation
        // endpoint that makes LogoutAsync skip the call.
        string? Read(string key) => settings.HasKey(key) && settings.GetString(key) is { Length: > 0 } v ? v.Trim() : null;
        return new GoogleOAuthSettings
        {
            ClientId = Read(ClientIdKey) ?? "",
            ClientSecret = Read(ClientSecretKey),
            AuthorizationEndpoint = Read(AuthorizationEndpointKey) ?? GoogleAuthorizationEndpoint,
            TokenEndpoint = Read(TokenEndpointKey) ?? GoogleTokenEndpoint,
            RevocationEndpoint = Read(RevocationEndpointKey) ?? GoogleRevocationEndpoint,
            Scopes = Read(ScopesKey) ?? DefaultScopes,
        };
    }

    /// <summary>What the game signs in with: the settings when they name a client id; else the development
    /// identity provider of the embedded backend when it serves one; else the settings (not set up).</summary>
    public static GoogleOAuthSettings Choose(ISettingsStore settings, Ludo.Server.Hosting.EmbeddedBackend? embedded)
    {
        // Only the client id decides. When it is empty and the development provider is chosen,
        // endpoints and scopes from the settings are dropped with the rest of the configured
        // object.
        var configured = From(settings);
        return configured.ClientId.Length == 0 && embedded is { DevelopmentSignIn: true }
            ? ForDevelopmentProvider(embedded.Address)
            : configured;
    }

    /// <summary>The development identity provider of a local backend ("/dev-idp" under its address).</summary>
    public static GoogleOAuthSettings ForDevelopmentProvider(string backendAddress) => new()
    {
        ClientId = Ludo.Server.Identity.DevelopmentIdentityProvider.ClientId,
        AuthorizationEndpoint = backendAddress.TrimEnd('/') + Ludo.Server.Identity.DevelopmentIdentityProvider.AuthorizePath,
        TokenEndpoint = backendAddress.TrimEnd('/') + Ludo.Server.Identity.DevelopmentIdentityProvider.TokenPath,
        RevocationEndpoint = null,
    };
}

/// <summary>
/// Google sign-in as OAuth 2.0 for installed applications: the system browser opens the provider's page, the
/// answer comes back to a one-time listener on a loopback port, and the code is exchanged with PKCE (S256). The
/// state guards the answer, the nonce ties the ID token to this sign-in; the backend checks the token itself.
/// One sign-in at a time: a new one ends the one still waiting.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignInPlugin, IDisposable
{
    /// <summary>
    /// Called anew by each login and logout, so the values are not fixed when this object is built.
    /// </summary>
    private readonly Func<GoogleOAuthSettings> _settings;
    private readonly Func<string, bool> _openBrowser;
    private readonly HttpClient _http;
    private readonly Action<string> _log;
    private readonly Lock _gate = new();
    /// <summary>
    /// The cancellation source of the newest login, or null when none is running. Read and written
    /// only under _gate.
    /// </summary>
    private CancellationTokenSource? _current;
    /// <summary>
    /// Set once an exchange has passed its claim checks, and emptied by LogoutAsync. It is held in
    /// memory only.
    /// </summary>
    private string? _accessToken;

    public DesktopGoogleSignIn(Func<GoogleOAuthSettings> settings, Func<string, bool> openBrowser, Action<string>? log = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _openBrowser = openBrowser;
        _log = log ?? (_ => { });
        // A handler passed in still belongs to the caller, so disposing the client must leave it
        // open.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Limits each token or revocation request. The wait for the browser is not an HTTP call of
        // this client and is bounded by settings.Timeout instead.
        _http.Timeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// Cancellation, timeouts and network errors come back as JSON with status false rather than as
    /// exceptions, so callers must look at the status.
    /// </summary>
    public async Task<string> LoginAsync(CancellationToken cancellation = default)
    {
        var settings = _settings();
        if (string.IsNullOrWhiteSpace(settings.ClientId))
        {
            return Failure("Google sign-in is not set up on this computer.");
        }
        CancellationTokenSource mine;
        lock (_gate)
        {
            // The older login sees its token cancelled and returns a failure. Its finally block
            // takes this same lock before disposing its source, so the source cancelled here has
            // not been disposed yet.
            _current?.Cancel();
            mine = _current = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        }
        mine.CancelAfter(settings.Timeout);
        // Port 0 lets the system pick a free port, so a fixed port cannot clash with another
        // program.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start();
            // The port is known only after Start, and the listener must be accepting before the
            // browser opens. The exchange must later send exactly this redirect string again.
            var redirect = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            var state = Random(32);
            var nonce = Random(32);
            // PKCE allows a verifier of 43 to 128 characters. Only its hash goes through the
            // browser; the verifier itself is sent with the code in ExchangeAsync.
            var verifier = Random(64);
            var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
            // An endpoint that already has a query is extended with "&" instead of a second "?".
            // The select_account prompt asks for an account choice even when the browser is
            // already signed in.
            var url = settings.AuthorizationEndpoint + (settings.AuthorizationEndpoint.Contains('?') ? "&" : "?") + Query(
                ("response_type", "code"), ("client_id", settings.ClientId), ("redirect_uri", redirect), ("scope", settings.Scopes),
                ("state", state), ("nonce", nonce), ("code_challenge", challenge), ("code_challenge_method", "S256"), ("prompt", "select_account"));
            if (!_openBrowser(url))
            {
                return Failure("The browser could not be opened for Google sign-in.");
            }
            // The linked token covers all three ways to stop waiting: the caller's cancellation,
            // the timeout and a newer login.
            var (code, error) = await WaitForAnswerAsync(listener, state, mine.Token).ConfigureAwait(false);
            if (code is null)
            {
                // The provider's own error code, such as access_denied, is passed on unchanged.
                return Failure(error ?? "cancelled");
            }
            return await ExchangeAsync(settings, code, redirect, verifier, nonce, mine.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Only the caller's token yields "cancelled". A timeout, a replacement or an
            // HttpClient timeout during the exchange also arrives as this exception and gets the
            // other text.
            return Failure(cancellation.IsCancellationRequested ? "cancelled" : "Google sign-in took too long or was replaced.");
        }
        catch (Exception e) when (e is SocketException or IOException or HttpRequestException or JsonException)
        {
            _log($"GoogleSignIn::failed::{e.GetType().Name}");
            return Failure("Google sign-in failed. Please try again.");
        }
        finally
        {
            lock (_gate)
            {
                // A newer login may already have put its own source here; clearing that would
                // leave it beyond the reach of a later login or Dispose.
                if (_current == mine)
                {
                    _current = null;
                }
            }
            mine.Dispose();
        }
    }

    public async Task<string> LogoutAsync(CancellationToken cancellation = default)
    {
        // Taking and clearing the token in one atomic step means two logouts at once cannot both
        // send it. It is gone from here even if revocation fails.
        var token = Interlocked.Exchange(ref _accessToken, null);
        var revocation = _settings().RevocationEndpoint;
        if (token is not null && !string.IsNullOrWhiteSpace(revocation))
        {
            try
            {
                using var answer = await _http.PostAsync(revocation, new FormUrlEncodedContent([new("token", token)]), cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Signing out of the game does not wait on the network; the grant expires by itself.
            }
        }
        return JsonSerializer.Serialize(new User { status = true, event_name = "LogoutCallback" }, User.Json);
    }

    /// <summary>Takes requests on the loopback port until one carries our state; others (a favicon, a forged
    /// answer) get a plain refusal and change nothing.</summary>
    private async Task<(string? Code, string? Error)> WaitForAnswerAsync(TcpListener listener, string state, CancellationToken cancellation)
    {
        while (true)
        {
            // Connections are handled one by one, and each is closed at the end of its turn, also
            // on continue.
            using var client = await listener.AcceptTcpClientAsync(cancellation).ConfigureAwait(false);
            await using var stream = client.GetStream();
            var target = await ReadRequestTargetAsync(stream, cancellation).ConfigureAwait(false);
            var query = target is null ? null : ParseQuery(target);
            // A request for /favicon.ico has no query, so ParseQuery gives null and the loop goes
            // on listening. A missing state compares as null and is refused in the same way.
            if (query is null || query.GetValueOrDefault("state") != state)
            {
                await RespondAsync(stream, 400, "This sign-in answer is not for this game window.", cancellation).ConfigureAwait(false);
                continue;
            }
            // An empty code does not count as success and falls through to the error branch.
            if (query.GetValueOrDefault("code") is { Length: > 0 } code)
            {
                await RespondAsync(stream, 200, "You are signed in. You can close this tab and return to Ludo.", cancellation).ConfigureAwait(false);
                return (code, null);
            }
            var error = query.GetValueOrDefault("error") ?? "no answer";
            await RespondAsync(stream, 200, "Sign-in was not completed. You can close this tab and return to Ludo.", cancellation).ConfigureAwait(false);
            return (null, error);
        }
    }

    private async Task<string> ExchangeAsync(GoogleOAuthSettings settings, string code, string redirect, string verifier, string nonce, CancellationToken cancellation)
    {
        // The provider compares redirect_uri with the one from the authorization request and
        // hashes code_verifier to match the earlier challenge, so both must be the values made in
        // LoginAsync.
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"), new("code", code), new("redirect_uri", redirect),
            new("client_id", settings.ClientId), new("code_verifier", verifier),
        };
        if (!string.IsNullOrEmpty(settings.ClientSecret))
        {
            form.Add(new("client_secret", settings.ClientSecret));
        }
        using var answer = await _http.PostAsync(settings.TokenEndpoint, new FormUrlEncodedContent(form), cancellation).ConfigureAwait(false);
        var body = await answer.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode)
        {
            _log($"GoogleSignIn::token refused::{(int)answer.StatusCode}");
            return Failure("Google sign-in was refused. Please try again.");
        }
        using var tokens = JsonDocument.Parse(body);
        if (!tokens.RootElement.TryGetProperty("id_token", out var idTokenElement) || idTokenElement.GetString() is not { Length: > 0 } idToken)
        {
            return Failure("Google sign-in gave no account.");
        }
        var claims = Claims(idToken);
        // The nonce must be the one made for this login, the audience must include our client id,
        // and a subject must be present, since it becomes the user's id. A missing claim reads as
        // null and fails like a wrong one.
        if (claims is null || Text(claims.Value, "nonce") != nonce || !HasAudience(claims.Value, settings.ClientId) || Text(claims.Value, "sub") is not { Length: > 0 } subject)
        {
            return Failure("Google sign-in gave an answer for another request.");
        }
        // Stored only after the checks, so a rejected answer leaves the earlier token alone. An
        // answer without an access token sets null, and logout then has nothing to revoke.
        _accessToken = tokens.RootElement.TryGetProperty("access_token", out var access) ? access.GetString() : null;
        // OAuth lets the server leave out scope when it granted exactly what was asked, so the
        // requested scopes stand in.
        var scopes = tokens.RootElement.TryGetProperty("scope", out var scope) ? scope.GetString() : settings.Scopes;
        var c = claims.Value;
        // The name falls back to the email address. The expiry is copied as raw JSON text, so a
        // number 3600 becomes the string "3600".
        return JsonSerializer.Serialize(new User
        {
            id = subject,
            status = true,
            event_name = "LoginCallback",
            email = Text(c, "email"),
            displayName = Text(c, "name") ?? Text(c, "email"),
            givenName = Text(c, "given_name"),
            familyName = Text(c, "family_name"),
            photoUrl = Text(c, "picture"),
            expirationTime = c.TryGetProperty("exp", out var exp) ? exp.GetRawText() : null,
            grantedScopes = scopes?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(),
            idToken = idToken,
            nonce = nonce,
        }, User.Json);
    }

    /// <summary>The token's claims, read without checking the signature: only to catch a wrong answer early.
    /// The backend is the one that checks the signature.</summary>
    private static JsonElement? Claims(string idToken)
    {
        // A signed token has the form header.payload.signature; the claims are in the middle part.
        var parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }
        try
        {
            var padded = parts[1].Replace('-', '+').Replace('_', '/');
            // Base64url drops the padding that FromBase64String requires. A length of 42 gets two
            // "=" signs; a length of 40 gets none, because the outer remainder turns 4 into 0.
            padded += new string('=', (4 - padded.Length % 4) % 4);
            using var document = JsonDocument.Parse(Convert.FromBase64String(padded));
            // The clone outlives the document, which is disposed on return.
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The aud claim may be a single string or an array of them; a missing claim or another kind
    /// gives false.
    /// </summary>
    private static bool HasAudience(JsonElement claims, string clientId) =>
        claims.TryGetProperty("aud", out var aud) && (aud.ValueKind == JsonValueKind.String ? aud.GetString() == clientId
            : aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(a => a.GetString() == clientId));

    /// <summary>
    /// A claim of another kind counts as absent, because GetString would throw on a number or
    /// object.
    /// </summary>
    private static string? Text(JsonElement claims, string name) =>
        claims.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The request target of the first line ("GET /?code=… HTTP/1.1"), or null for anything else.</summary>
    private static async Task<string?> ReadRequestTargetAsync(Stream stream, CancellationToken cancellation)
    {
        var buffer = new byte[8192];
        var length = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // A browser may open a connection and send nothing. As connections are served in turn,
        // this limit keeps an idle one from holding up the real answer.
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
                // One read may bring only part of the head, and the blank line that ends it can be
                // split between two reads, so everything received so far is searched.
                if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // Only the ten-second limit ends up here, and the caller goes on listening.
            // Cancellation of the login itself is let through by the filter.
            return null;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        // "GET /?code=a&state=b HTTP/1.1" splits into three parts and yields "/?code=a&state=b".
        // An empty or cut-off line has fewer parts and yields null.
        return line.Length == 3 && line[0] == "GET" && line[1].StartsWith('/') ? line[1] : null;
    }

    private static Dictionary<string, string>? ParseQuery(string target)
    {
        var mark = target.IndexOf('?');
        if (mark < 0)
        {
            return null;
        }
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in target[(mark + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            // Plus signs become spaces before unescaping, so that an encoded plus survives:
            // "a%2Bb+c" gives "a+b c".
            var name = Uri.UnescapeDataString((equals < 0 ? pair : pair[..equals]).Replace('+', ' '));
            // Only the first "=" separates, so "code=a=b" has the value "a=b". A name without "="
            // gets an empty value.
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            // The first of several equal names wins: "state=1&state=2" keeps "1".
            query.TryAdd(name, value);
        }
        return query;
    }

    private static async Task RespondAsync(Stream stream, int status, string message, CancellationToken cancellation)
    {
        var body = $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Ludo</title></head>" +
            $"<body style=\"font-family:system-ui,sans-serif;text-align:center;padding:3em\"><h1>Ludo</h1><p>{WebUtility.HtmlEncode(message)}</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts encoded bytes, not characters, so it is taken from the UTF-8
        // array. "Connection: close" fits the one request served per connection.
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Bad Request")}\r\nContent-Type: text/html; charset=utf-8\r\n" +
            $"Content-Length: {bytes.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellation).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancellation).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the answer it carried is what counts.
        }
    }

    /// <summary>
    /// Uses the same event name as a successful login, so the receiver has to tell them apart by
    /// status.
    /// </summary>
    private static string Failure(string error) =>
        JsonSerializer.Serialize(new User { status = false, event_name = "LoginCallback", error = error }, User.Json);

    /// <summary>
    /// Only the values are escaped; names must already be fit for a URL.
    /// </summary>
    private static string Query(params (string Name, string Value)[] values) =>
        string.Join("&", values.Select(v => v.Name + "=" + Uri.EscapeDataString(v.Value)));

    /// <summary>
    /// Draws from the cryptographic generator. The 66 characters are those PKCE permits in a
    /// verifier, and none needs escaping in a URL.
    /// </summary>
    private static string Random(int length) => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~", length);

    /// <summary>
    /// The 32-byte SHA-256 hash encodes to 44 characters with one "=", leaving the 43 that the
    /// challenge needs.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// A login still waiting is cancelled and returns its failure; its own finally block disposes
    /// the source, so that is not done here.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _current?.Cancel();
        }
        _http.Dispose();
    }
}
