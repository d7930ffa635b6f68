using Ludo.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Ludo.Server.Identity;

/// <summary>A verified Google account.</summary>
public sealed record GoogleAccount(string Subject, string? Email, bool EmailVerified, string? Name);

/// <summary>
/// Checks the ID token of a Google sign-in: signed with one of the issuer's keys (RS256), issued by an accepted
/// issuer for one of this game's client ids, not expired, carrying the nonce the game sent. Tokens of the
/// development provider are checked the same way against its own key, and only while it is on.
/// </summary>
public sealed class GoogleTokenVerifier(
    IOptions<LudoServerOptions> options,
    TimeProvider time,
    IServiceProvider services,
    ILogger<GoogleTokenVerifier> log) : IDisposable
{
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan KeysLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan KeysRefreshGap = TimeSpan.FromMinutes(1);

    private readonly JsonWebTokenHandler _handler = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly SemaphoreSlim _keysGate = new(1, 1);
    private IReadOnlyList<SecurityKey> _keys = [];
    private DateTimeOffset _keysUntil = DateTimeOffset.MinValue;
    private DateTimeOffset _keysFetched = DateTimeOffset.MinValue;

    private GoogleSignInSettings Settings => options.Value.GoogleSignIn;

    private DevelopmentIdentityProvider? Development =>
        Settings.DevelopmentProvider == true ? services.GetService<DevelopmentIdentityProvider>() : null;

    /// <summary>True when some token could pass: client ids are configured or the development provider is on.</summary>
    public bool IsAvailable => Settings.ClientIds.Any(id => !string.IsNullOrWhiteSpace(id)) || Development is not null;

    /// <summary>The account, or null with the reason (for the server log only) when the token does not hold.</summary>
    public async Task<(GoogleAccount? Account, string? Reason)> VerifyAsync(string? idToken, string? nonce, CancellationToken cancellation = default)
    {
        if (string.IsNullOrWhiteSpace(idToken) || idToken.Length > 16 * 1024 || !_handler.CanReadToken(idToken))
        {
            return (null, "not a token");
        }
        JsonWebToken unverified;
        try
        {
            unverified = new JsonWebToken(idToken);
        }
        catch (Exception e) when (e is ArgumentException or SecurityTokenMalformedException)
        {
            return (null, "malformed");
        }
        var development = Development;
        var fromDevelopment = development is not null && unverified.Issuer == development.Issuer;
        TokenValidationParameters parameters;
        if (fromDevelopment)
        {
            parameters = Parameters([development!.Issuer], [DevelopmentIdentityProvider.ClientId], [development.SigningKey]);
        }
        else
        {
            var audiences = Settings.ClientIds.Where(id => !string.IsNullOrWhiteSpace(id)).ToList();
            if (audiences.Count == 0)
            {
                return (null, "no client id configured");
            }
            var keys = await KeysAsync(unverified.Kid, cancellation).ConfigureAwait(false);
            parameters = Parameters(Settings.Issuers, audiences, keys);
        }
        var result = await _handler.ValidateTokenAsync(idToken, parameters).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token)
        {
            return (null, result.Exception?.GetType().Name ?? "invalid");
        }
        // The nonce ties the token to this game's sign-in request: a token lifted from elsewhere has another one.
        if (string.IsNullOrEmpty(nonce) || !token.TryGetPayloadValue<string>("nonce", out var carried) || carried != nonce)
        {
            return (null, "nonce");
        }
        if (string.IsNullOrEmpty(token.Subject))
        {
            return (null, "no subject");
        }
        token.TryGetPayloadValue<string>("email", out var email);
        var verified = token.TryGetPayloadValue<bool>("email_verified", out var flag) && flag;
        token.TryGetPayloadValue<string>("name", out var name);
        return (new GoogleAccount(token.Subject, email, verified, name), null);
    }

    private TokenValidationParameters Parameters(IEnumerable<string> issuers, IEnumerable<string> audiences, IEnumerable<SecurityKey> keys) => new()
    {
        ValidIssuers = issuers.ToList(),
        ValidAudiences = audiences.ToList(),
        IssuerSigningKeys = keys.ToList(),
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateIssuerSigningKey = true,
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ClockSkew = ClockSkew,
        // On the server's clock, so the check and the clock everything else runs on agree.
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            return expires is { } until && now < until + ClockSkew && (notBefore is not { } from || now >= from - ClockSkew);
        },
    };

    /// <summary>The issuer's keys, fetched again when they are old or a token names a key not among them (the
    /// issuer rotates keys), but not more than once a minute.</summary>
    private async Task<IReadOnlyList<SecurityKey>> KeysAsync(string? kid, CancellationToken cancellation)
    {
        var now = time.GetUtcNow();
        bool Fresh() => now < _keysUntil && (kid is null || _keys.Any(k => k.KeyId == kid));
        if (Fresh() || now - _keysFetched < KeysRefreshGap && _keys.Count > 0)
        {
            return _keys;
        }
        await _keysGate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            if (Fresh() || now - _keysFetched < KeysRefreshGap)
            {
                return _keys;
            }
            _keysFetched = now;
            using var answer = await _http.GetAsync(Settings.KeysUrl, cancellation).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            var set = new JsonWebKeySet(await answer.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false));
            _keys = set.GetSigningKeys().ToList();
            _keysUntil = now + (answer.Headers.CacheControl?.MaxAge is { } age && age > TimeSpan.Zero ? age : KeysLifetime);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ArgumentException or UriFormatException)
        {
            log.LogWarning("GoogleTokenVerifier:::Keys::could not be fetched::{Reason}", e.GetType().Name);
        }
        finally
        {
            _keysGate.Release();
        }
        return _keys;
    }

    public void Dispose()
    {
        _http.Dispose();
        _keysGate.Dispose();
    }
}
