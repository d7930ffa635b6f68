namespace Ludo.Server.Wallet;

/// <summary>
/// The outside service that verifies what a player submits before payouts: the PAN of a KYC, a UPI address, a bank
/// account. It is told of each submission once it is stored as pending. An answer now is applied at once; null leaves
/// the submission pending until the service answers later through <see cref="Cashier.DecideKycAsync"/> or
/// <see cref="Cashier.DecidePayoutAsync"/>, as the operator command does. Keyed services named by
/// <c>Wallet:Verifier</c>; the built-in one is <see cref="OperatorReviews"/>.
/// </summary>
public interface IVerificationService
{
    Task<ReviewDecision?> SubmittedAsync(VerificationRequest request, CancellationToken cancellation = default);
}

/// <summary>
/// The outside service that pays withdrawals out. It is handed each withdrawal once its coins have left the ledger.
/// An answer now is applied at once (approved: paid out; rejected: the coins go back); null leaves it pending until
/// the service answers later through <see cref="Cashier.DecideWithdrawalAsync"/>, as the operator command does.
/// Keyed services named by <c>Wallet:Payouts</c>; the built-in one is <see cref="OperatorReviews"/>.
/// </summary>
public interface IPayoutService
{
    Task<ReviewDecision?> RequestedAsync(PayoutOrder order, CancellationToken cancellation = default);

    /// <summary>The player cancels a pending withdrawal: false when the service can no longer stop the payout, and
    /// the cancel is refused.</summary>
    Task<bool> TryStopAsync(long withdrawalId, CancellationToken cancellation = default);
}

public sealed record ReviewDecision(bool Approved, string Remark = "");

public enum VerificationKind { Kyc, Upi, Bank }

/// <summary>A submission to verify. <paramref name="Id"/> is what the decision names: the user id for a KYC, the
/// payout account's id for a UPI address or bank account. <paramref name="Number"/> is the PAN, the UPI address or
/// the account number; <paramref name="Ifsc"/> is set for a bank account only.</summary>
public sealed record VerificationRequest(VerificationKind Kind, long Id, long UserId, string Name, string Number, string? Ifsc = null);

/// <summary>A withdrawal to pay: <paramref name="PayoutMinor"/> paise (after fee and tax) to the approved account,
/// <paramref name="Type"/> "UPI" (to <paramref name="Destination"/>, the address) or "BANK" (the account number at
/// <paramref name="Ifsc"/>).</summary>
public sealed record PayoutOrder(long WithdrawalId, long UserId, string Type, long PayoutMinor, string Holder, string Destination, string? Ifsc);

/// <summary>
/// The stand-in for the verification and payout services (<c>Operator</c>): it answers nothing itself, so every
/// submission and withdrawal waits as pending for the operator's <c>list pending</c> and <c>approve|reject</c>.
/// </summary>
public sealed class OperatorReviews : IVerificationService, IPayoutService
{
    public const string Name = "Operator";

    public Task<ReviewDecision?> SubmittedAsync(VerificationRequest request, CancellationToken cancellation = default) => Task.FromResult<ReviewDecision?>(null);

    public Task<ReviewDecision?> RequestedAsync(PayoutOrder order, CancellationToken cancellation = default) => Task.FromResult<ReviewDecision?>(null);

    // Nothing has left this server until the operator approves.
    public Task<bool> TryStopAsync(long withdrawalId, CancellationToken cancellation = default) => Task.FromResult(true);
}
