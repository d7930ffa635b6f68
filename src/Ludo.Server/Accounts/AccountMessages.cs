/*
 * Holds the sentences that account requests are answered with, in one place so that the same
 * outcome reads the same wherever it occurs. The texts are constants except for the PIN length
 * rule, which is built on each call because its limits come from the settings.
 */
namespace Ludo.Server.Accounts;

/// <summary>Texts of account answers, shown to the player as they are.</summary>
public static class AccountMessages
{
    public const string InvalidMobile = "Please enter a valid mobile number.";
    public const string InvalidRequest = "Invalid request. Please try again.";
    public const string OtpSent = "OTP sent successfully!";
    /// <summary>
    /// Speaks of the player's own requests, while SendBudgetSpent speaks of what the server can
    /// send, so the two refusals can be told apart.
    /// </summary>
    public const string TooManySends = "Too many OTP requests. Please try again in a few minutes.";
    public const string UnknownOtpType = "Unknown OTP type.";
    /// <summary>
    /// Names both kinds of secret, so the answer does not tell which one was checked.
    /// </summary>
    public const string WrongSecret = "Invalid OTP or PIN. Please try again.";
    public const string WrongOtp = "Invalid OTP!";
    public const string OtpExpired = "The OTP has expired. Please request a new one.";
    public const string OtpTooManyTries = "Too many wrong attempts. Please request a new OTP.";
    public const string HeldOff = "Too many failed attempts. Please try again later.";
    public const string Inactive = "This account has been deactivated. Please contact support.";
    public const string AlreadyRegistered = "This mobile number is already registered. Please sign in.";
    public const string UserNameRequired = "Please enter a user name.";
    public const string UserNameTooLong = "The user name is too long.";
    public const string ReferralAccepted = "Referral code applied.";
    public const string InvalidReferral = "Invalid referral code!";
    public const string GoogleUnavailable = "Google sign-in is not available on this server. Please sign in with your mobile number.";
    public const string GoogleProofMissing = "Google sign-in could not be confirmed. Please update the game and try again.";
    public const string GoogleNotVerified = "Google sign-in could not be verified. Please try again.";
    public const string GoogleSignInAgain = "Please sign in with Google again.";
    public const string SignedIn = "Signed in successfully.";
    public const string Registered = "Registered successfully.";
    /// <summary>
    /// Worded with "if" so that the answer does not reveal whether the number has an account. It
    /// also tells the player to enter the code in place of the PIN, since the reset code becomes
    /// the PIN when it is used.
    /// </summary>
    public const string PinSent = "If this mobile number is registered, a PIN reset code has been sent to it by SMS. Sign in with it as your PIN.";
    public const string SendBudgetSpent = "We cannot send more SMS right now. Please try again in a few minutes.";
    /// <summary>
    /// AccountService.Admit answers with this. The limiter reports just yes or no, so the text is
    /// the same whichever limit was reached.
    /// </summary>
    public const string Busy = "Too many requests. Please wait a moment and try again.";
    public const string WrongCurrentPin = "Your current PIN is incorrect.";
    public const string PinChanged = "Your PIN has been changed.";
    public const string MobileTaken = "This mobile number belongs to another account.";
    public const string MobileVerified = "Mobile No. Verified Successfully";
    public const string VerificationOtpSent = "We have sent an OTP on your registered mobile no!";
    public const string MobileLocked = "The mobile number can no longer be changed.";
    public const string ReferredByLocked = "The referral code can no longer be changed.";
    public const string OwnReferral = "You cannot use your own referral code.";
    public const string InvalidState = "Please select your state!";
    public const string StateLocked = "The state can no longer be changed.";
    public const string NameTooLong = "The name is too long.";
    public const string InvalidPicture = "Invalid profile picture.";
    public const string ProfileUpdated = "Profile updated successfully.";
    public const string NotFound = "Account not found. Please sign in again.";

    /// <summary>
    /// Reads the same two settings as AccountService.IsValidPin, so the text follows the check when
    /// they change. With the defaults it says 4 to 12 characters, and both ends are accepted.
    /// </summary>
    public static string InvalidPin(AccountOptions options) =>
        $"The PIN must be {options.MinPinLength} to {options.MaxPinLength} characters.";
}
