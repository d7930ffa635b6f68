/*
 * Runs a small OpenID Connect authorization-code flow inside the server. Map puts the endpoints on
 * the router: a GET of the authorize path draws a form, its POST stores a one-use code and
 * redirects back with it, and the token POST trades that code and the PKCE verifier for a signed
 * ID token. Codes are held in memory and shared by the two POST handlers. One RSA key signs the
 * tokens, and its public half is served as the key set. Codes and key belong to the instance, so a
 * new instance accepts no earlier code and signs with another key.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Server.Identity;

/// <summary>
/// A stand-in for Google's sign-in on a developer's machine: an authorize page with a small account form, a
/// token endpoint (authorization code with PKCE S256) and a key set, served under "/dev-idp" of this server. Its
/// ID tokens are signed with a key made when the server starts and are checked like Google's, so the game's whole
/// installed-app sign-in runs on one machine. Never on unless <see cref="GoogleSignInSettings.DevelopmentProvider"/>.
/// </summary>
public sealed class DevelopmentIdentityProvider : IDisposable
{
    /// <summary>
    /// The endpoint paths and Issuer are built from this value, so changing it moves the routes and
    /// the "iss" of new tokens together.
    /// </summary>
    public const string PathBase = "/dev-idp";
    public const string AuthorizePath = PathBase + "/authorize";
    public const string TokenPath = PathBase + "/token";
    public const string KeysPath = PathBase + "/keys";
    public const string DiscoveryPath = PathBase + "/.well-known/openid-configuration";

    /// <summary>The client id the game uses with this provider (not a secret: installed apps have none).</summary>
    public const string ClientId = "ludo-desktop-development";

    /// <summary>
    /// A code stops working at the very moment it expires: one made at 12:00:00 is refused from
    /// 12:05:00 on.
    /// </summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Used both as the default expiry of an ID token and as the "expires_in" answer (3600
    /// seconds), so the two agree.
    /// </summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    private readonly ServerAddress _address;
    private readonly TimeProvider _time;
    /// <summary>
    /// Owned here and disposed with the provider. _key wraps this same object, so nothing can be
    /// signed after Dispose.
    /// </summary>
    private readonly RSA _rsa = RSA.Create(2048);
    private readonly RsaSecurityKey _key;
    /// <summary>
    /// Codes waiting for their exchange, keyed by the code text. Requests run in parallel, hence
    /// the concurrent dictionary; TryRemove lets just one of two simultaneous exchanges have the
    /// entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, PendingCode> _codes = new(StringComparer.Ordinal);

    /// <summary>
    /// What the authorize request fixed, kept so that the exchange can demand the same client,
    /// redirect address and PKCE proof before it issues a token for the account.
    /// </summary>
    private sealed record PendingCode(string ClientId, string RedirectUri, string Challenge, string? Nonce, string Subject,
        string Email, string Name, DateTimeOffset ExpiresAt);

    public DevelopmentIdentityProvider(ServerAddress address, TimeProvider time)
    {
        _address = address;
        _time = time;
        // The key id goes into the header of each signed token and into the key set, which is how
        // a client matches a token to its key.
        _key = new RsaSecurityKey(_rsa) { KeyId = RandomNumberGenerator.GetHexString(16, lowercase: true) };
    }

    /// <summary>The "iss" of its tokens: this server's address followed by "/dev-idp".</summary>
    public string Issuer => _address.Address + PathBase;

    public string AuthorizationEndpoint => _address.Address + AuthorizePath;

    public string TokenEndpoint => _address.Address + TokenPath;

    /// <summary>
    /// Lets GoogleTokenVerifier check signatures in the same process, without fetching the key set
    /// over HTTP.
    /// </summary>
    public SecurityKey SigningKey => _key;

    /// <summary>The Google-style account id of an e-mail address: the same address is always the same account.</summary>
    public static string SubjectOf(string email)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant()));
        // The result has a fixed length of 21 digits: this leading 1, then two digits for each of
        // the first ten hash bytes.
        var digits = new StringBuilder("1");
        foreach (var b in hash.AsSpan(0, 10))
        {
            // The remainder keeps a byte to two digits and the padding keeps the width: 255
            // becomes "55" and 7 becomes "07".
            digits.Append((b % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
        return digits.ToString();
    }

    /// <summary>A signed ID token as the token endpoint hands out.</summary>
    public string IssueIdToken(string subject, string email, string name, string? nonce, string audience = ClientId, TimeSpan? lifetime = null)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = subject,
            ["email"] = email,
            ["email_verified"] = true,
            ["name"] = name,
        };
        // With a null nonce the claim is left out altogether rather than written as null.
        if (nonce is not null)
        {
            claims["nonce"] = nonce;
        }
        // The handler's own default times are switched off, so the issue, start and expiry times
        // come only from the injected clock, the one GoogleTokenVerifier also checks against.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + (lifetime ?? TokenLifetime),
            Claims = claims,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.RsaSha256),
        });
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(AuthorizePath, ShowForm);
        // Neither the form nor the token request carries an antiforgery token, so both POST routes
        // opt out of that check.
        app.MapPost(AuthorizePath, SubmitFormAsync).DisableAntiforgery();
        app.MapPost(TokenPath, ExchangeAsync).DisableAntiforgery();
        app.MapGet(KeysPath, () =>
        {
            // Exports the modulus and exponent only; the private parameters must not reach this
            // public answer.
            var key = _rsa.ExportParameters(includePrivateParameters: false);
            return Results.Json(new { keys = new[] { new Dictionary<string, string>
            {
                ["kty"] = "RSA", ["use"] = "sig", ["alg"] = SecurityAlgorithms.RsaSha256, ["kid"] = _key.KeyId!,
                ["n"] = Base64UrlEncoder.Encode(key.Modulus), ["e"] = Base64UrlEncoder.Encode(key.Exponent),
            } } });
        });
        // The addresses are read on each request, not when Map runs. Dictionary keys are used so
        // the snake_case names go out exactly as written.
        app.MapGet(DiscoveryPath, () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = Issuer,
            ["authorization_endpoint"] = AuthorizationEndpoint,
            ["token_endpoint"] = TokenEndpoint,
            ["jwks_uri"] = _address.Address + KeysPath,
            ["response_types_supported"] = new[] { "code" },
            ["code_challenge_methods_supported"] = new[] { "S256" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["scopes_supported"] = new[] { "openid", "email", "profile" },
        }));
    }

    /// <summary>Why an authorize request cannot be served, or null. Only loopback redirects are taken: this
    /// provider serves a game on this machine and must not hand codes to a page elsewhere.</summary>
    private static string? Refusal(string? clientId, string? redirectUri, string? responseType, string? challenge, string? method)
    {
        if (clientId != ClientId)
        {
            return "Unknown client.";
        }
        // The port is free, as an installed app listens on whichever it gets: http on localhost
        // passes with any port, while https on localhost or http on another host is refused.
        if (!Uri.TryCreate(redirectUri, UriKind.Absolute, out var redirect) || redirect.Scheme != Uri.UriSchemeHttp || !redirect.IsLoopback)
        {
            return "The redirect address must be a loopback http address.";
        }
        if (responseType != "code")
        {
            return "Only the authorization code flow is offered.";
        }
        // An S256 challenge is 43 characters (32 hash bytes in base64url), so the limit of 128
        // leaves room while bounding what is stored.
        return method != "S256" || string.IsNullOrEmpty(challenge) || challenge.Length > 128 ? "PKCE with S256 is required." : null;
    }

    /// <summary>
    /// Null means the parameter is absent. A repeated parameter comes back joined by commas, so a
    /// doubled client_id fails the comparison in Refusal.
    /// </summary>
    private static string? Query(HttpRequest request, string name) => request.Query.TryGetValue(name, out var v) ? v.ToString() : null;

    private IResult ShowForm(HttpRequest request)
    {
        var (clientId, redirect, responseType, state, nonce, challenge, method) =
            (Query(request, "client_id"), Query(request, "redirect_uri"), Query(request, "response_type"), Query(request, "state"),
                Query(request, "nonce"), Query(request, "code_challenge"), Query(request, "code_challenge_method"));
        // A refusal is shown as a page and not sent to the redirect address, because that address
        // may be the very thing refused.
        if (Refusal(clientId, redirect, responseType, challenge, method) is { } refusal)
        {
            return Page("Sign-in refused", $"<p class=\"error\">{Html(refusal)}</p>", StatusCodes.Status400BadRequest);
        }
        // The request travels through the browser in hidden fields, so nothing is stored until the
        // form is submitted. Encoding keeps a quote in a value from ending the attribute.
        string Hidden(string name, string? value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{Html(value)}\">";
        var form = $"""
            <p>This is the development sign-in of your local Ludo server. Enter any account to sign in with it.</p>
            <form method="post" action="{AuthorizePath}">
              {Hidden("client_id", clientId)}{Hidden("redirect_uri", redirect)}{Hidden("state", state)}{Hidden("nonce", nonce)}{Hidden("code_challenge", challenge)}{Hidden("code_challenge_method", method)}
              <label>E-mail <input type="email" name="email" required maxlength="120" autofocus></label>
              <label>Name <input type="text" name="name" required maxlength="40"></label>
              <button type="submit" name="action" value="allow">Sign in</button>
              <button type="submit" name="action" value="cancel" formnovalidate class="secondary">Cancel</button>
            </form>
            """;
        return Page("Sign in", form);
    }

    private async Task<IResult> SubmitFormAsync(HttpRequest request)
    {
        // Checked first because ReadFormAsync throws when the content type is not a form.
        if (!request.HasFormContentType)
        {
            return Page("Sign-in refused", "<p class=\"error\">Invalid form.</p>", StatusCodes.Status400BadRequest);
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;
        var (clientId, redirect, state, nonce, challenge, method) =
            (Field("client_id"), Field("redirect_uri"), Field("state"), Field("nonce"), Field("code_challenge"), Field("code_challenge_method"));
        // The hidden fields come back from the browser and may have changed, so they are checked
        // again. The form does not carry response_type, hence the literal "code".
        if (Refusal(clientId, redirect, "code", challenge, method) is { } refusal)
        {
            return Page("Sign-in refused", $"<p class=\"error\">{Html(refusal)}</p>", StatusCodes.Status400BadRequest);
        }
        // Must follow Refusal, since it redirects, and precede the account checks, since the
        // Cancel button submits without validation and may leave both fields empty.
        if (Field("action") == "cancel")
        {
            return Results.Redirect(WithQuery(redirect!, ("error", "access_denied"), ("state", state)));
        }
        var email = Field("email")?.Trim() ?? "";
        var name = Field("name")?.Trim() ?? "";
        // Repeats the form's limits on the server, after trimming, so a name of spaces only counts
        // as empty.
        if (email.Length is 0 or > 120 || !email.Contains('@', StringComparison.Ordinal) || name.Length is 0 or > 40)
        {
            return Page("Sign in", "<p class=\"error\">Please enter an e-mail address and a name.</p>", StatusCodes.Status400BadRequest);
        }
        // Abandoned codes are cleared here, when the next one is made; no timer does it.
        Sweep();
        var code = RandomNumberGenerator.GetHexString(32, lowercase: true);
        // The null-forgiving marks hold because Refusal has already turned away a null client id,
        // redirect address or challenge.
        _codes[code] = new PendingCode(clientId!, redirect!, challenge!, nonce, SubjectOf(email), email, name, _time.GetUtcNow() + CodeLifetime);
        return Results.Redirect(WithQuery(redirect!, ("code", code), ("state", state)));
    }

    private async Task<IResult> ExchangeAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return TokenError("invalid_request");
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;
        if (Field("grant_type") != "authorization_code" || Field("code") is not { Length: > 0 } code)
        {
            return TokenError("unsupported_grant_type");
        }
        // A code is good for one exchange, right or wrong, as the standard asks.
        if (!_codes.TryRemove(code, out var pending) || pending.ExpiresAt <= _time.GetUtcNow())
        {
            return TokenError("invalid_grant");
        }
        // A missing verifier becomes empty text and then fails the length check below. The
        // challenge is recomputed from the verifier, as PKCE defines for S256.
        var verifier = Field("code_verifier") ?? "";
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Client id and redirect address must match the stored text exactly, not merely point to
        // the same place. FixedTimeEquals gives false for different lengths, so a stored challenge
        // of another size simply fails.
        if (Field("client_id") != pending.ClientId || Field("redirect_uri") != pending.RedirectUri || verifier.Length is < 43 or > 128
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(challenge), Encoding.ASCII.GetBytes(pending.Challenge)))
        {
            return TokenError("invalid_grant");
        }
        var idToken = IssueIdToken(pending.Subject, pending.Email, pending.Name, pending.Nonce, pending.ClientId);
        // The access token is random text that is not stored; the account's details travel in the
        // ID token.
        return Results.Json(new Dictionary<string, object>
        {
            ["access_token"] = RandomNumberGenerator.GetHexString(32, lowercase: true),
            ["token_type"] = "Bearer",
            ["expires_in"] = (int)TokenLifetime.TotalSeconds,
            ["scope"] = "openid email profile",
            ["id_token"] = idToken,
        }, statusCode: StatusCodes.Status200OK);
    }

    /// <summary>
    /// Uses the same expiry test as the exchange, so it drops only codes that would be refused
    /// anyway. A ConcurrentDictionary allows removal while it is being enumerated.
    /// </summary>
    private void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (code, pending) in _codes)
        {
            if (pending.ExpiresAt <= now)
            {
                _codes.TryRemove(code, out _);
            }
        }
    }

    public void Dispose() => _rsa.Dispose();

    private static IResult TokenError(string error) => Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Values are escaped but names are not, so names must be plain literals. Null values are
    /// dropped, and "&amp;" is used when the address already has a query: code "ab" and state "x y"
    /// append "?code=ab&amp;state=x%20y" to an address without one.
    /// </summary>
    private static string WithQuery(string address, params (string Name, string? Value)[] values)
    {
        var query = string.Join("&", values.Where(v => v.Value is not null).Select(v => v.Name + "=" + Uri.EscapeDataString(v.Value!)));
        return address + (address.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query;
    }

    private static string Html(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must pass request
    /// text through Html first. The doubled dollar sign makes single braces literal, which the
    /// style rules need.
    /// </summary>
    private static IResult Page(string title, string body, int status = StatusCodes.Status200OK) =>
        Results.Content($$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html(title)}} – Ludo development sign-in</title>
            <style>
              body { font-family: system-ui, sans-serif; background: #1d2b64; color: #fff; display: flex; justify-content: center; padding: 3em 1em; }
              main { background: #fff; color: #222; border-radius: 12px; padding: 2em; max-width: 26em; width: 100%; box-shadow: 0 8px 24px #0006; }
              h1 { margin-top: 0; font-size: 1.4em; } label { display: block; margin: 1em 0 .3em; font-weight: 600; }
              input[type=email], input[type=text] { width: 100%; box-sizing: border-box; padding: .6em; font-size: 1em; border: 1px solid #aaa; border-radius: 6px; }
              button { margin-top: 1.4em; padding: .7em 1.4em; font-size: 1em; border: 0; border-radius: 6px; background: #e8a317; color: #222; font-weight: 700; cursor: pointer; }
              button.secondary { background: #ddd; margin-left: .5em; } .error { color: #b00020; font-weight: 600; }
            </style></head>
            <body><main><h1>{{Html(title)}}</h1>{{body}}</main></body></html>
            """, "text/html; charset=utf-8", Encoding.UTF8, status);
}
