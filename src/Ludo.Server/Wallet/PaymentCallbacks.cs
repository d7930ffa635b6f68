using Ludo.Server.Sessions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet's side of online payments, whichever gateway is configured: a pending payment is stored before the
/// gateway is asked to charge it, and a callback the gateway has verified moves it only when it names a known
/// payment and that payment's amount. Paid credits the plan's coins once per payment id (a repeated callback finds
/// the payment decided and credits nothing) and pushes the new balance.
/// </summary>
public sealed class PaymentCallbacks(Cashier cashier, IPaymentGateway gateway, IPushService push, ILogger<PaymentCallbacks> log)
{
    /// <summary>A pending payment of the plan and the gateway's address for it; or the problem, with the page's
    /// HTTP status.</summary>
    public async Task<(string? Url, string? Problem, int Status)> StartAsync(long userId, string? planId, CancellationToken cancellation = default)
    {
        var (payment, problem) = await cashier.StartPaymentAsync(userId, planId, "page", cancellation).ConfigureAwait(false);
        if (payment is null)
        {
            return (null, problem, StatusCodes.Status404NotFound);
        }
        GatewayStart start;
        try
        {
            start = await gateway.StartAsync(new PaymentOrder(payment.Id, payment.UserId, payment.PlanId, payment.PlanName, payment.PriceMinor), cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The payment stays pending: a late callback for it still credits it once.
            log.LogError(e, "Cashier:::Gateway::{Payment}::start failed", payment.Id);
            start = new GatewayStart(null, CashierMessages.PaymentUnavailable);
        }
        return start.Url is { Length: > 0 } url
            ? (url, null, StatusCodes.Status302Found)
            : (null, start.Problem ?? CashierMessages.PaymentUnavailable, StatusCodes.Status502BadGateway);
    }

    /// <summary>A callback as it arrives: verified by the gateway, then applied once.</summary>
    public async Task<CallbackOutcome> ReceiveAsync(HttpRequest callback, CancellationToken cancellation = default) =>
        await AcceptAsync(await gateway.VerifyAsync(callback, cancellation).ConfigureAwait(false), cancellation).ConfigureAwait(false);

    /// <summary>A callback the gateway has verified.</summary>
    public async Task<CallbackOutcome> AcceptAsync(GatewayCallback callback, CancellationToken cancellation = default)
    {
        if (callback.Refusal != CallbackRefusal.None)
        {
            return new CallbackOutcome(callback.Refusal, new PaymentOutcome(PaymentState.Unknown, null));
        }
        if (await cashier.FindPaymentAsync(callback.PaymentId, cancellation).ConfigureAwait(false) is not { } payment)
        {
            return new CallbackOutcome(CallbackRefusal.UnknownPayment, new PaymentOutcome(PaymentState.Unknown, null));
        }
        // Verified, but for another sum than this payment asks: the gateway charged something else.
        if (callback.AmountMinor != payment.PriceMinor)
        {
            return new CallbackOutcome(CallbackRefusal.WrongAmount, new PaymentOutcome(PaymentState.Unknown, payment));
        }
        var outcome = await cashier.CompletePaymentAsync(payment.Id, callback.Paid, cancellation).ConfigureAwait(false);
        if (outcome.State == PaymentState.Paid)
        {
            await CashierPush.BalanceAsync(cashier, push, payment.UserId, isMobileVerified: true).ConfigureAwait(false);
        }
        return new CallbackOutcome(outcome.State == PaymentState.Unknown ? CallbackRefusal.UnknownPayment : CallbackRefusal.None, outcome);
    }
}
