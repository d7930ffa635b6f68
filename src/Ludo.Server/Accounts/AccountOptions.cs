namespace Ludo.Server.Accounts;

/// <summary>
/// Settings of accounts, bound from the "Accounts" section of the configuration. Durations carry their unit in the
/// name.
/// </summary>
public sealed class AccountOptions
{
    public const string Section = "Accounts";

    /// <summary>Digits of a sign-in or registration one-time password.</summary>
    public int OtpDigits { get; set; } = 4;

    /// <summary>Digits of a mobile-verification one-time password. The game only accepts five or more there.</summary>
    public int VerificationOtpDigits { get; set; } = 6;

    public int OtpLifetimeSeconds { get; set; } = 300;

    /// <summary>Wrong entries after which a one-time password is dead.</summary>
    public int OtpMaxTries { get; set; } = 5;

    /// <summary>Text messages per mobile number within <see cref="SendWindowSeconds"/>.</summary>
    public int MaxSendsPerWindow { get; set; } = 3;

    public int SendWindowSeconds { get; set; } = 600;

    /// <summary>Text messages the whole server sends within <see cref="SendWindowSeconds"/>: a budget that
    /// requests for many numbers cannot spend beyond.</summary>
    public int MaxSendsPerWindowTotal { get; set; } = 1000;

    /// <summary>Requests that check or make a secret (sign-in, registration, codes, PIN reset and change) one
    /// connection may make per minute.</summary>
    public int MaxSecretRequestsPerConnectionPerMinute { get; set; } = 20;

    /// <summary>Such requests the whole server takes per second; each costs a slow hash, so this bounds the
    /// cores a flood can take.</summary>
    public int MaxSecretRequestsPerSecond { get; set; } = 60;

    /// <summary>How long a PIN reset code texted by "retrievepin" can be used.</summary>
    public int ResetCodeLifetimeSeconds { get; set; } = 900;

    /// <summary>Wrong sign-in secrets per account within <see cref="SendWindowSeconds"/> before sign-in is held
    /// off: a remembered one-time password has only 10,000 values.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    /// <summary>Coins a new account starts with (its first ledger entry, as bonus coins, when above 0); at most two
    /// decimals.</summary>
    public decimal WelcomeCoins { get; set; }

    public const int DefaultHashIterations = 100_000;

    /// <summary>PBKDF2 iterations of new PIN, code and remembered-secret hashes. Stored hashes carry their own
    /// count, so changing this never breaks them. Lower only in tests.</summary>
    public int HashIterations { get; set; } = DefaultHashIterations;

    public const int MinHashIterations = 1_000;

    public const int MaxHashIterations = 10_000_000;

    /// <summary>Digits of the reset code sent by "retrievepin"; it becomes the PIN when it is used.</summary>
    public int ResetPinDigits { get; set; } = 6;

    public int MinPinLength { get; set; } = 4;

    public int MaxPinLength { get; set; } = 12;

    public int MaxUserNameLength { get; set; } = 20;

    /// <summary>Mobile numbers of store review accounts: their profiles play fun games only.</summary>
    public List<string> ReviewMobileNumbers { get; set; } = [];

    /// <summary>Why the settings cannot work, or null.</summary>
    public string? Problem() =>
        OtpDigits is < 4 or > 9 || VerificationOtpDigits is < 4 or > 9 || ResetPinDigits < MinPinLength || ResetPinDigits > MaxPinLength
            ? "Accounts: OtpDigits and VerificationOtpDigits must be 4 to 9, ResetPinDigits within the PIN lengths."
            : OtpLifetimeSeconds < 30 || ResetCodeLifetimeSeconds < 30 || OtpMaxTries < 1 || MaxSendsPerWindow < 1 || SendWindowSeconds < 1 || MaxFailedSignIns < 1
                || MaxSendsPerWindowTotal < 1 || MaxSecretRequestsPerConnectionPerMinute < 1 || MaxSecretRequestsPerSecond < 1
                ? "Accounts: OtpLifetimeSeconds and ResetCodeLifetimeSeconds must be at least 30; OtpMaxTries, MaxSendsPerWindow, MaxSendsPerWindowTotal, SendWindowSeconds, MaxFailedSignIns and the MaxSecretRequests limits at least 1."
                : MinPinLength < 4 || MaxPinLength < MinPinLength || MaxUserNameLength < 1 || WelcomeCoins < 0 || decimal.Round(WelcomeCoins, 2) != WelcomeCoins
                    ? "Accounts: MinPinLength must be at least 4 and not above MaxPinLength; MaxUserNameLength at least 1; WelcomeCoins not negative, with at most two decimals."
                    : HashIterations is < MinHashIterations or > MaxHashIterations
                        ? "Accounts: HashIterations must be 1,000 to 10,000,000 (default 100,000)."
                        : null;
}
