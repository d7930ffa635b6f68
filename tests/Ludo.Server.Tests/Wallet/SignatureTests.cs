/*
 * Checks two kinds of signed value: page links that carry a user id and an expiry, and the
 * signature on a payment callback. The link test makes URLs and passes their query back to Verify,
 * moving a fake clock shared by every UserPageLinks it builds. The callback test computes an HMAC
 * independently and compares it with Sign, then compares signers that have no configured secret.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The signed page links on their own clock (good until they expire, and only on the node secret they were
/// made with) and the payment callback's signature as a gateway computes it.</summary>
public sealed class SignatureTests
{
    /// <summary>
    /// Time moves only through Advance, and xUnit builds a new instance per test, so one test's
    /// advances don't reach another.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Instances differ only in the node secret, the given byte repeated 32 times, so a refusal by
    /// Links(8) comes from the secret alone.
    /// </summary>
    private UserPageLinks Links(byte secret) => new(new DeviceIds(Enumerable.Repeat(secret, 32).ToArray()),
        new ServerAddress(new ServiceCollection().BuildServiceProvider(), Options.Create(new LudoServerOptions { Urls = "http://127.0.0.1:5080" })),
        _time, Options.Create(new CashierOptions { PageLinkLifetimeMinutes = 30 }));

    private static QueryCollection Query(string url) => new(QueryHelpers.ParseQuery(new Uri(url).Query));

    [Fact]
    public void A_link_opens_its_page_for_its_user_until_it_expires_and_not_on_another_node_secret()
    {
        var links = Links(7);
        var url = links.Ledger(100042);
        Assert.StartsWith("http://127.0.0.1:5080/user/ledger/?userid=100042&expires=", url);
        Assert.Equal(100042, links.Verify(UserPageLinks.LedgerPage, Query(url)));
        // A link is bound to its page: the same query is refused for another one.
        Assert.Null(links.Verify(UserPageLinks.TdsHistoryPage, Query(url)));
        Assert.Null(Links(8).Verify(UserPageLinks.LedgerPage, Query(url)));

        _time.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(100042, links.Verify(UserPageLinks.LedgerPage, Query(url)));
        // 29 + 1 minutes reaches the 30-minute lifetime exactly, and the link is already refused
        // at that instant.
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(links.Verify(UserPageLinks.LedgerPage, Query(url)));
        // A fresh one works again.
        Assert.Equal(100042, links.Verify(UserPageLinks.TdsHistoryPage, Query(links.TdsHistory(100042))));
    }

    [Fact]
    public void The_callback_signature_is_the_documented_hmac_with_the_configured_secret_else_one_from_the_server_secret()
    {
        const string secret = "gateway-shared-secret-2026";
        var configured = new PaymentSignature(new DeviceIds(new byte[32]), Options.Create(new CashierOptions { PaymentCallbackSecret = secret }));
        // The signed text is the three arguments in order, joined by "|", and the result is
        // lowercase hex. The amount is signed as text, so "100.0" would give another signature.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(secret), System.Text.Encoding.UTF8.GetBytes("pay_ab12|100.00|paid")));
        Assert.Equal(expected, configured.Sign("pay_ab12", "100.00", "paid"));

        var derived = new PaymentSignature(new DeviceIds(new byte[32]), Options.Create(new CashierOptions()));
        var otherNode = new PaymentSignature(new DeviceIds(Enumerable.Repeat((byte)1, 32).ToArray()), Options.Create(new CashierOptions()));
        // With no callback secret configured, the key depends on the node's DeviceIds, so two
        // nodes sign the same payment differently.
        Assert.NotEqual(expected, derived.Sign("pay_ab12", "100.00", "paid"));
        Assert.NotEqual(derived.Sign("pay_ab12", "100.00", "paid"), otherNode.Sign("pay_ab12", "100.00", "paid"));
        Assert.Equal("Wallet: PaymentCallbackSecret must be empty (derived from the server secret) or at least 16 characters.",
            new CashierOptions { PaymentCallbackSecret = "short" }.Problem());
    }
}
