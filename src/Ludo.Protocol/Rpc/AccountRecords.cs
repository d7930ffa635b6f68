namespace Ludo.Protocol;

public class OtpReqModel
{
    public string? MobNo;
    public string? UName;
    public string? PIN;
    public string? ReferralCode;
    public string? OTPType;
}

public class OtpResModel
{
    public string? Otp;
    public string? MobileNo;
}

/// <summary>The sign-in request; also the saved sign-in credential.</summary>
public class LoginReqModel
{
    public string? MobNo;
    public string? LoginId;
    public string? Pin;
    public string? DeviceId;
    public string? DeviceToken;
}

public class RegisterReqModel
{
    public string? MobNo;
    public string? Email;
    public string? LoginId;
    public string? UName;
    public string? PIN;
    public string? Otp;
    public string? DeviceId;
    public string? DeviceToken;
    public string? ReferralCode;
    public REGISTER_TYPE RegisterType;

    /// <summary>Google sign-in only: the provider's signed ID token, which the server checks instead of trusting
    /// <see cref="LoginId"/>. Left out of the JSON when absent, so other registrations keep their form.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? IdToken;

    /// <summary>Google sign-in only: the one-time value the game put into the sign-in request; the token must
    /// carry it, and the server takes each one once.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? Nonce;
}

public class RetrievePinReqModel
{
    public string? MobNo;
}

public class RetrievePinResModel
{
    public string? Pin;
}

public class ChangePinReqModel
{
    public string? UserId;
    public string? CurrentPin;
    public string? NewPin;
}

public class ChangePinResModel
{
    public string? Pin;
    public string? MobNo;
    public string? UserId;
}

public class EditProfileReqModel
{
    public string? UserId;
    public string? Guid;
    public string? UName;
    public string? Name;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
}

public class EditProfileResModel
{
    public string? UserId;
    public string? UName;
    public string? Name;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
    public bool IsProfileLock;
}

public class StateModel
{
    public string? Id;
    public string? Name;
    public string? ShortName;
    public string? FlagName;
}
