namespace Ludo.Client.Wallet;

/// <summary>Pictures of the money and account screens, by resource name.</summary>
public static class WalletSprites
{
    public const string StatusNew = "Withdraw/status-new";
    public const string StatusPending = "Withdraw/status-pending";
    public const string StatusRetry = "Withdraw/status-retry";
    public const string KycVerified = "KycStatus/icon_verified";
    public const string KycPending = "KycStatus/icon_pending";
    public const string KycRejected = "KycStatus/icon_rejected";
    public const string PanCard = "KycStatus/pan_card";
    public const string IconUpi = "Withdraw/icon_upi";
    public const string IconBank = "Withdraw/icon_bank";
    public const string IconGift = "Wallet/icon_gift";
    public const string IconHistory = "Wallet/icon_history";

    public static readonly string[] All =
    [
        StatusNew, StatusPending, StatusRetry, KycVerified, KycPending, KycRejected, PanCard, IconUpi, IconBank, IconGift, IconHistory,
    ];
}
