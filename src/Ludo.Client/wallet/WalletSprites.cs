/*
 * Gives the wallet and account screens constant names for their pictures, and gathers them in
 * arrays for code that needs the whole set.
 */
namespace Ludo.Client.Wallet;

/// <summary>Pictures of the money and account screens, by resource name.</summary>
public static class WalletSprites
{
    /// <summary>
    /// The withdrawal dialog shows this beside an account's add button, unless the account is
    /// pending or rejected; those have the next two pictures.
    /// </summary>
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

    /// <summary>The default profile pictures the editor offers ("1.png" … as the profile names them).</summary>
    public const string DefaultPicture1 = "Default/User/1";
    public const string DefaultPicture2 = "Default/User/2";
    public const string DefaultPicture3 = "Default/User/3";
    public const string DefaultPicture4 = "Default/User/4";
    public const string DefaultPicture5 = "Default/User/5";
    public const string DefaultPicture6 = "Default/User/6";
    public const string DefaultPicture7 = "Default/User/7";
    public const string DefaultPicture8 = "Default/User/8";

    /// <summary>
    /// Order matters: index 0 holds picture 1, index 7 holds picture 8.
    /// </summary>
    public static readonly string[] DefaultPictures =
        [DefaultPicture1, DefaultPicture2, DefaultPicture3, DefaultPicture4, DefaultPicture5, DefaultPicture6, DefaultPicture7, DefaultPicture8];

    /// <summary>
    /// Must stay below DefaultPictures: static fields are initialised in the order written, and
    /// spreading an array that is still null would throw. It holds 11 names plus the 8 profile
    /// pictures, 19 in all.
    /// </summary>
    public static readonly string[] All =
    [
        StatusNew, StatusPending, StatusRetry, KycVerified, KycPending, KycRejected, PanCard, IconUpi, IconBank, IconGift, IconHistory,
        .. DefaultPictures,
    ];
}
