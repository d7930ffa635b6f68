using Microsoft.AspNetCore.Http;

namespace Ludo.Server.Wallet;

/// <summary>
/// The payment gateway: where the player's browser goes to pay a pending payment, and what the gateway's callback
/// says about it. Implementations are keyed services named by <c>Wallet:PaymentGateway</c>; the built-in one is
/// <see cref="PaymentPageGateway"/>. A gateway only reports; crediting the coins once per payment id, and checking the
/// amount against the payment, is the wallet's (<see cref="PaymentCallbacks"/>).
/// </summary>
public interface IPaymentGateway
{
    /// <summary>Starts the gateway's side of a payment that is already stored as pending.</summary>
    Task<GatewayStart> StartAsync(PaymentOrder order, CancellationToken cancellation = default);

    /// <summary>Reads and checks a callback as it arrived at <c>/pay/callback</c>; anything not provably from the
    /// gateway is a refusal.</summary>
    Task<GatewayCallback> VerifyAsync(HttpRequest callback, CancellationToken cancellation = default);
}

/// <summary>A pending payment as the gateway is asked to charge it: <paramref name="AmountMinor"/> is rupees in
/// paise.</summary>
public sealed record PaymentOrder(string PaymentId, long UserId, string PlanId, string PlanName, long AmountMinor);

/// <summary>The address the player's browser is sent to, or why the gateway could not start the payment.</summary>
public sealed record GatewayStart(string? Url, string? Problem = null);

/// <summary>What a verified callback says: which payment, the amount charged (paise) and whether it was paid; or
/// why the callback was refused.</summary>
public sealed record GatewayCallback(CallbackRefusal Refusal, string PaymentId, long AmountMinor, bool Paid)
{
    public static GatewayCallback Refused(CallbackRefusal refusal) => new(refusal, "", 0, false);
}

public enum CallbackRefusal { None, Malformed, BadSignature, UnknownPayment, WrongAmount }

public sealed record CallbackOutcome(CallbackRefusal Refusal, PaymentOutcome Payment);
