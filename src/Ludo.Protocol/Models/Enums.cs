namespace Ludo.Protocol;

public enum GameType
{
    ONLINE = 0,
    COMPUTER = 1,
    LOCAL = 2,
    PRIVATE = 3,
}

public enum GameMode
{
    CLASSIC = 0,
    QUICK = 1,
    TWOGOTI = 2,
}

public enum PinColor
{
    red = 0,
    green = 1,
    yellow = 2,
    blue = 3,
}

public enum PlayerState
{
    ACTIVE = 0,
    INACTIVE = 1,
    WIN = 2,
}

public enum UserType
{
    Guest = 0,
    Registered = 1,
}

public enum REQUEST_TYPE
{
    GET_OTP = 0,
    VERIFY_MOBILE = 1,
}

/// <summary>Leaderboard periods, sent by name as the request field "Time".</summary>
public enum LEADERBOARD_PERIOD
{
    CurrentMonth = 0,
    LastMonth = 1,
    All = 2,
    Month = 3,
    Daily = 4,
}

public enum H_TYPE
{
    NONE = 0,
    LOBBY = 1,
    SHOP = 2,
    WITHDRAW = 3,
}

public enum GameWinType
{
    TWO_PLAYER = 0,
    FOUR_PLAYER = 1,
    PRIVATE = 2,
}

public enum REGISTER_TYPE
{
    GOOGLE = 0,
    FACEBOOK = 1,
}

public enum AccountApprovalStatus
{
    NONE = 0,
    PENDING = 1,
    REJECTED = 2,
    APPROVED = 3,
}

/// <summary>Kind of one-time password; <c>OtpReqModel.OTPType</c> holds the name.</summary>
public enum OtpType
{
    Reg = 0,
    Login = 1,
}

/// <summary>Payout kind; <c>WithdrawAmountReqModel.Type</c> holds the name.</summary>
public enum WD_TYPE
{
    PAYTM = 0,
    UPI = 1,
    BANK = 2,
}

/// <summary>Review state of a KYC submission; <c>KycModel.KycStatus</c> holds the name (any letter case) or is empty.</summary>
public enum KycStatus
{
    APPROVED = 0,
    PENDING = 1,
    REJECTED = 2,
}
