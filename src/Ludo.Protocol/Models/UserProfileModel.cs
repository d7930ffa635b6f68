namespace Ludo.Protocol;

/// <summary>The signed-in user's profile.</summary>
public class UserProfileModel
{
    public bool IsFun;
    public string? Guid;
    public string? LoginId;
    public string? Pin;
    public string? PPic;
    public string? UName;
    public string? UserId;
    public string? Name;
    public string? MobNo;
    public string? Email;
    public string? ReferredBy;
    public bool IsProfileLock;
    public string? CountryId;
    public string? StateId;
    public string? Earnings;
    public double Coins;
    public string? GWon;
    public string? WinR;
    public string? TwoPWin;
    public string? FourPWin;
    public string? PvtTblWin;
    public bool IsKYC;
    public UserType userType;
    public string? RefferCode;
    public bool IsActive;
    public bool IsClaimedBonus;

    /// <summary>
    /// A copy with the PIN and the sign-in identifier blanked: for anything that leaves the account's own
    /// requests (room player properties, which other seats may see) and for logs.
    /// </summary>
    public UserProfileModel CopyWithoutSecrets()
    {
        var copy = (UserProfileModel)MemberwiseClone();
        copy.Pin = null;
        copy.Guid = null;
        return copy;
    }
}
