/*
 * Takes a player from a payment link to a decided payment without leaving this server. StartAsync
 * builds the link, CheckoutAsync shows a pending payment with its two buttons, and CompleteAsync
 * turns the pressed button into a signed callback that goes through Check and then to
 * PaymentCallbacks. VerifyAsync feeds a posted form to the same Check, so both routes meet the
 * same rules. Signing and checking share the one key held by PaymentSignature, and both must use
 * exactly the same text for id, amount and status.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// The payment gateway's stand-in (<c>Wallet:PaymentGateway</c> "Page"): a checkout page on this server with the
/// plan, the amount, "Pay" and "Cancel". Pressing one (<c>/pay/complete</c>) is the gateway's own page at work: it
/// signs the callback a real gateway would post to <c>/pay/callback</c> and hands it to the same check. Its pages
/// exist only while it is the configured gateway, since "Pay" here charges nothing.
/// </summary>
public sealed class PaymentPageGateway(ServerAddress address, PaymentSignature signature) : IPaymentGateway
{
    public const string Name = "Page";
    /// <summary>
    /// This word and the next serve as button values, as the status Check accepts and as part of
    /// the signed text, so changing one also changes the signatures.
    /// </summary>
    public const string Paid = "paid";
    public const string Cancelled = "cancelled";
    public const string CheckoutPath = PaymentHttp.Path + "/checkout";

    /// <summary>
    /// The path loses its leading slash because it is joined straight onto BaseUrl; escaping keeps
    /// the id a single route segment.
    /// </summary>
    public Task<GatewayStart> StartAsync(PaymentOrder order, CancellationToken cancellation = default) =>
        Task.FromResult(new GatewayStart(address.BaseUrl + CheckoutPath.TrimStart('/') + "/" + Uri.EscapeDataString(order.PaymentId)));

    /// <summary>Form fields <c>payment</c>, <c>amount</c> (rupees, two decimals), <c>status</c> and
    /// <c>signature</c>.</summary>
    public async Task<GatewayCallback> VerifyAsync(HttpRequest callback, CancellationToken cancellation = default) =>
        await CashierHttp.ReadFormAsync(callback).ConfigureAwait(false) is { } form
            ? Check(form["payment"].ToString(), form["amount"].ToString(), form["status"].ToString(), form["signature"].ToString())
            : GatewayCallback.Refused(CallbackRefusal.Malformed);

    public GatewayCallback Check(string? paymentId, string? amount, string? status, string? signed)
    {
        // Shape comes before any hashing. The signature must have 64 characters because
        // HMAC-SHA256 gives 32 bytes, two hex digits each; the status pattern also turns away
        // null.
        if (string.IsNullOrEmpty(paymentId) || paymentId.Length > 64 || amount is null || amount.Length > 32
            || status is not (Paid or Cancelled) || signed is not { Length: 64 })
        {
            return GatewayCallback.Refused(CallbackRefusal.Malformed);
        }
        // Signed over the amount as received, not as parsed, so the text is authenticated before
        // anything interprets it.
        var expected = Encoding.ASCII.GetBytes(signature.Sign(paymentId, amount, status));
        // Lower-casing lets upper-case hex match too, and the comparison's time does not reveal
        // how many leading characters were right.
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signed.ToLowerInvariant())))
        {
            return GatewayCallback.Refused(CallbackRefusal.BadSignature);
        }
        // Only the form the gateway writes: digits, a point and two decimals.
        if (!decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rupees)
            || rupees > 1_000_000_000m || decimal.Round(rupees, 2) != rupees || CoinAmount.Text(CoinAmount.ToMinor(rupees)) != amount)
        {
            // The order of these tests matters: the cap keeps the conversion to minor units within
            // a long, and the rounding test keeps ToMinor from throwing on a third decimal.
            // Writing the value back then catches other spellings: "10.5" becomes 1050 and returns
            // as "10.50", so it is refused, as is "010.50".
            return GatewayCallback.Refused(CallbackRefusal.Malformed);
        }
        // A cancellation is a valid callback as well: it carries no refusal, only false for paid.
        return new GatewayCallback(CallbackRefusal.None, paymentId, CoinAmount.ToMinor(rupees), status == Paid);
    }

    public static IEndpointRouteBuilder MapPages(IEndpointRouteBuilder app)
    {
        app.MapGet(CheckoutPath + "/{payment}", CheckoutAsync);
        // The checkout form's action spells out this same path, so the two must change together.
        app.MapPost(PaymentHttp.Path + "/complete", CompleteAsync).DisableAntiforgery();
        return app;
    }

    internal static async Task<IResult> CheckoutAsync(string payment, HttpRequest request, Cashier cashier)
    {
        if (await cashier.FindPaymentAsync(payment, request.HttpContext.RequestAborted).ConfigureAwait(false) is not { } p)
        {
            return CashierHttp.Page("Payment", "<p>No such payment.</p>", 404);
        }
        if (p.Status != "pending")
        {
            // Any status other than "pending" or "paid" is shown as cancelled.
            return Decided(new PaymentOutcome(p.Status == "paid" ? PaymentState.AlreadyPaid : PaymentState.AlreadyCancelled, p));
        }
        // Plan name and id are HTML-encoded because they are stored text placed in markup. The
        // browser sends only the pressed button's value as "result".
        var body = $"""
            <p class="dim">Plan</p><p class="big">{WebUtility.HtmlEncode(p.PlanName)}</p>
            <p>{CoinAmount.Text(p.CoinsMinor)} coins for &#8377;{CoinAmount.Text(p.PriceMinor)}</p>
            <form method="post" action="{PaymentHttp.Path}/complete">
            <input type="hidden" name="payment" value="{WebUtility.HtmlEncode(p.Id)}">
            <button class="pay" name="result" value="{Paid}">Pay</button><button class="cancel" name="result" value="{Cancelled}">Cancel</button>
            </form><p class="dim">Payment id {WebUtility.HtmlEncode(p.Id)}</p>
            """;
        return CashierHttp.Page("Payment", body);
    }

    /// <summary>"Pay" or "Cancel": the callback signed as the gateway signs it, through the wallet's one path.</summary>
    internal static async Task<IResult> CompleteAsync(HttpRequest request, PaymentPageGateway gateway, PaymentCallbacks payments, Cashier cashier)
    {
        var form = await CashierHttp.ReadFormAsync(request).ConfigureAwait(false);
        var result = form?["result"].ToString();
        // A missing "result" field reads as an empty string and is refused here too.
        if (form is null || result is not (Paid or Cancelled))
        {
            return CashierHttp.Page("Payment", "<p>" + CashierMessages.InvalidForm + "</p>", 400);
        }
        var cancellation = request.HttpContext.RequestAborted;
        if (await cashier.FindPaymentAsync(form["payment"].ToString(), cancellation).ConfigureAwait(false) is not { } payment)
        {
            return Decided(new PaymentOutcome(PaymentState.Unknown, null));
        }
        // The price comes from the stored payment, never from the form, so the browser cannot
        // choose it; 49900 gives "499.00", the spelling Check demands.
        var amount = CoinAmount.Text(payment.PriceMinor);
        var callback = gateway.Check(payment.Id, amount, result, gateway.Sign(payment.Id, amount, result));
        return Decided((await payments.AcceptAsync(callback, cancellation).ConfigureAwait(false)).Payment);
    }

    public string Sign(string paymentId, string amount, string status) => signature.Sign(paymentId, amount, status);

    /// <summary>
    /// Payment is null for an unknown payment, which lands in the last arm; only the paid arm reads
    /// it, so a paid outcome must carry its payment.
    /// </summary>
    private static IResult Decided(PaymentOutcome outcome) => outcome.State switch
    {
        PaymentState.Paid or PaymentState.AlreadyPaid => CashierHttp.Page("Payment received",
            $"<p class=\"big\">{CoinAmount.Text(outcome.Payment!.CoinsMinor)} coins</p><p>are in your wallet. You can close this page and return to the game.</p>"),
        PaymentState.Cancelled or PaymentState.AlreadyCancelled => CashierHttp.Page("Payment cancelled", "<p>Nothing was charged. You can close this page.</p>"),
        _ => CashierHttp.Page("Payment", "<p>No such payment.</p>", 404),
    };
}

/// <summary>The stand-in's callback signature: lower-case hex HMAC-SHA256 of "payment|amount|status" with
/// <c>Wallet:PaymentCallbackSecret</c>, or a secret derived from the server secret when that is empty.</summary>
public sealed class PaymentSignature(DeviceIds secrets, IOptions<CashierOptions> options)
{
    /// <summary>
    /// Null and empty secrets both select the derived key. It is read once, at construction, and a
    /// different key makes earlier signatures fail.
    /// </summary>
    private readonly byte[] _key = options.Value.PaymentCallbackSecret is { Length: > 0 } configured
        ? Encoding.UTF8.GetBytes(configured)
        : secrets.DeriveKey("payment callbacks");

    /// <summary>
    /// The amount is signed as text: "p1|499.00|paid" and "p1|499|paid" give different signatures.
    /// </summary>
    public string Sign(string paymentId, string amount, string status) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(paymentId + "|" + amount + "|" + status)));
}
