/*
 * Keeps the cashier's reply texts as compile-time constants, so the same wording can be reused
 * wherever a request is refused or accepted. Most are complete sentences, while three carry a {0}
 * that the caller must fill before the text is sent. Because they are constants, another assembly
 * that uses one copies its value and must be rebuilt to pick up a changed text.
 */
namespace Ludo.Server.Wallet;

/// <summary>What the money requests answer, word for word.</summary>
public static class CashierMessages
{
    public const string NotFound = "User not found.";
    public const string SignInFirst = "Please sign in first.";
    public const string InvalidForm = "Invalid form data.";
    public const string UnknownPlan = "Please select a plan";
    public const string KycFirst = "Please complete your KYC first.";
    public const string InvalidAmount = "Please enter a valid amount.";
    /// <summary>
    /// The {0} is a composite format slot: string.Format with 100 gives "Min. withdrawal amount is
    /// 100". Sent unformatted, the braces would reach the player.
    /// </summary>
    public const string MinWithdrawal = "Min. withdrawal amount is {0}";
    public const string MaxWithdrawal = "Max. withdrawal amount is {0}";
    public const string InsufficientWithdrawable = "Insufficient Withdrawable Balance!";
    public const string InsufficientBalance = "Insufficient Balance!";
    public const string UnknownType = "Please choose UPI or bank account.";
    /// <summary>
    /// The slot takes the kind of account, so "UPI" gives "Your UPI account is not approved yet."
    /// </summary>
    public const string NoApprovedAccount = "Your {0} account is not approved yet.";
    public const string WithdrawalSent = "Withdrawal request sent successfully!";
    public const string InvalidRequestId = "Invalid request id.";
    /// <summary>
    /// Tells a clash apart from a plain retry: the same id sent again for the same request finds
    /// the first one, since an id is unique per player.
    /// </summary>
    public const string RequestIdReused = "This request id was already used for another request.";
    public const string NoSuchWithdrawal = "No such withdrawal request.";
    public const string NotPending = "This request has already been processed.";
    public const string WithdrawalCancelled = "Withdrawal request cancelled.";
    public const string UnknownGift = "This gift is no longer available.";
    public const string GiftClaimed = "Your gift claim has been received!";
    public const string NoOtpNeeded = "Withdrawals need no one-time password.";
    public const string BonusNotLive = "The welcome bonus is not available now.";
    public const string BonusClaimed = "Welcome bonus already claimed.";
    public const string VerifyMobileFirst = "Please verify your mobile number first.";
    public const string BonusCredited = "Welcome bonus credited!";
    public const string InvalidPan = "Invalid PAN No.!";
    public const string InvalidName = "Please enter the name as on your PAN card.";
    public const string KycSubmitted = "Your KYC details have been submitted for verification.";
    public const string KycUnderReview = "Your KYC is under review.";
    public const string KycApproved = "Your KYC is verified.";
    public const string InvalidUpi = "Invalid UPI No!";
    public const string InvalidIfsc = "Invalid Ifsc code!";
    public const string InvalidAccountNumber = "Invalid account number!";
    public const string PayoutSubmitted = "Your account has been submitted for verification.";
    public const string PayoutUnderReview = "Your account is already under review.";
    public const string PictureUpdated = "Profile picture updated successfully!";
    /// <summary>
    /// PaymentCallbacks answers this with status 502 when the gateway throws, and also when it
    /// returns neither an address nor a problem of its own. The payment stays pending in both
    /// cases.
    /// </summary>
    public const string PaymentUnavailable = "The payment service cannot be reached now. Please try again later.";
    public const string PictureRefused = "Please choose a PNG or JPEG picture of at most 2 MB.";
}
