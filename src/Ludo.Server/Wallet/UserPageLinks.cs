using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// Links to a player's ledger and TDS history pages. The pages open in the system browser, which holds no
/// sign-in, so the link itself is the permission: the user id and an expiry time signed with a key derived from
/// the node secret (every node of a cluster holds the same one). A link without a valid signature, for another
/// page or user, or past its time is refused.
/// </summary>
public sealed class UserPageLinks(DeviceIds secrets, ServerAddress address, TimeProvider time, IOptions<CashierOptions> options)
{
    public const string LedgerPage = "user/ledger";
    public const string TdsHistoryPage = "user/TdsHistory";

    private readonly byte[] _key = secrets.DeriveKey("user page links");

    public TimeSpan Lifetime => TimeSpan.FromMinutes(options.Value.PageLinkLifetimeMinutes);

    public string Ledger(long userId) => Link(LedgerPage, userId);

    public string TdsHistory(long userId) => Link(TdsHistoryPage, userId);

    private string Link(string page, long userId)
    {
        var expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        var user = userId.ToString(CultureInfo.InvariantCulture);
        var stamp = expires.ToString(CultureInfo.InvariantCulture);
        return address.BaseUrl + page + "/?userid=" + user + "&expires=" + stamp + "&sig=" + Signature(page, user, stamp);
    }

    private string Signature(string page, string user, string expires) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(page + "\n" + user + "\n" + expires)));

    /// <summary>The user a link of <paramref name="page"/> was made for, or null when it is not a valid, live link.</summary>
    public long? Verify(string page, IQueryCollection query)
    {
        var user = query["userid"].ToString();
        var expires = query["expires"].ToString();
        var signature = query["sig"].ToString();
        if (!long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var userId) || userId <= 0
            || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var until) || signature.Length != 64)
        {
            return null;
        }
        var expected = Encoding.ASCII.GetBytes(Signature(page, user, expires));
        var given = Encoding.ASCII.GetBytes(signature.ToLowerInvariant());
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return null;
        }
        return time.GetUtcNow().ToUnixTimeSeconds() < until ? userId : null;
    }
}
