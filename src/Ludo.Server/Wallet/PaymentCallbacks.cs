using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// The payment gateway's callback, signed: HMAC-SHA256 over the payment id, the amount charged (rupees with two
/// decimals) and the status, with the secret the gateway and this server share (<c>Wallet:PaymentCallbackSecret</c>,
/// or one derived from the server secret for the built-in payment page). Only a callback whose signature, amount
/// and status agree moves a payment; a repeated one finds the payment decided and credits nothing.
/// </summary>
public sealed class PaymentCallbacks(Cashier cashier, PaymentSignature signature)
{
    public const string Paid = "paid";
    public const string Cancelled = "cancelled";

    public string Sign(string paymentId, string amount, string status) => signature.Sign(paymentId, amount, status);

    /// <summary>What the gateway's stand-in sends when the player presses "Pay" or "Cancel" on its page.</summary>
    public async Task<CallbackOutcome> SignAndDeliverAsync(string? paymentId, string status, CancellationToken cancellation = default)
    {
        if (await cashier.FindPaymentAsync(paymentId, cancellation).ConfigureAwait(false) is not { } payment)
        {
            return new CallbackOutcome(CallbackRefusal.UnknownPayment, new PaymentOutcome(PaymentState.Unknown, null));
        }
        var amount = CoinAmount.Text(payment.PriceMinor);
        return await ReceiveAsync(payment.Id, amount, status, Sign(payment.Id, amount, status), cancellation).ConfigureAwait(false);
    }

    /// <summary>A callback as it arrives: checked, then applied once.</summary>
    public async Task<CallbackOutcome> ReceiveAsync(string? paymentId, string? amount, string? status, string? signed, CancellationToken cancellation = default)
    {
        if (string.IsNullOrEmpty(paymentId) || paymentId.Length > 64 || amount is null || amount.Length > 32
            || status is not (Paid or Cancelled) || signed is not { Length: 64 })
        {
            return new CallbackOutcome(CallbackRefusal.Malformed, new PaymentOutcome(PaymentState.Unknown, null));
        }
        var expected = Encoding.ASCII.GetBytes(Sign(paymentId, amount, status));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signed.ToLowerInvariant())))
        {
            return new CallbackOutcome(CallbackRefusal.BadSignature, new PaymentOutcome(PaymentState.Unknown, null));
        }
        if (await cashier.FindPaymentAsync(paymentId, cancellation).ConfigureAwait(false) is not { } payment)
        {
            return new CallbackOutcome(CallbackRefusal.UnknownPayment, new PaymentOutcome(PaymentState.Unknown, null));
        }
        // Signed, but for another sum than this payment asks: the gateway charged something else.
        if (amount != CoinAmount.Text(payment.PriceMinor))
        {
            return new CallbackOutcome(CallbackRefusal.WrongAmount, new PaymentOutcome(PaymentState.Unknown, payment));
        }
        var outcome = await cashier.CompletePaymentAsync(paymentId, status == Paid, cancellation).ConfigureAwait(false);
        return new CallbackOutcome(outcome.State == PaymentState.Unknown ? CallbackRefusal.UnknownPayment : CallbackRefusal.None, outcome);
    }
}

/// <summary>The callback signature: lower-case hex HMAC-SHA256 of "payment|amount|status" with the shared secret.</summary>
public sealed class PaymentSignature(DeviceIds secrets, IOptions<CashierOptions> options)
{
    private readonly byte[] _key = options.Value.PaymentCallbackSecret is { Length: > 0 } configured
        ? Encoding.UTF8.GetBytes(configured)
        : secrets.DeriveKey("payment callbacks");

    public string Sign(string paymentId, string amount, string status) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(paymentId + "|" + amount + "|" + status)));
}

public enum CallbackRefusal { None, Malformed, BadSignature, UnknownPayment, WrongAmount }

public sealed record CallbackOutcome(CallbackRefusal Refusal, PaymentOutcome Payment);
