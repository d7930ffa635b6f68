using System.Globalization;

namespace Ludo.Protocol;

/// <summary>
/// The text maps sent as the payload of the requests that carry no record. Members appear in the order
/// listed; values are texts (integers in decimal, enumerations by name). The server reads them back
/// with <see cref="HubJson.TryReadTextMap(System.Text.Json.JsonElement?, out Dictionary{string, string?}?)"/>.
/// </summary>
public static class RpcMaps
{
    public const string UserId = "UserId";
    /// <summary>
    /// Inside this class the simple name Guid means this text constant, not the System.Guid type.
    /// </summary>
    public const string Guid = "Guid";
    public const string VerificationReqType = "VerificationReqType";
    public const string MobileNo = "MobileNo";
    public const string Otp = "Otp";
    public const string ReferralCode = "ReferralCode";
    public const string Id = "Id";
    /// <summary>
    /// Differs from Id only in letter case; WithdrawGift uses this spelling and WithdrawCancel the
    /// other, so the two are not interchangeable for a reader that compares case.
    /// </summary>
    public const string GiftId = "ID";
    public const string PlanId = "PlanId";
    public const string TblId = "TblId";
    public const string Time = "Time";
    public const string WinType = "WinType";
    public const string HType = "HType";
    public const string AppVer = "AppVer";
    public const string Platform = "Platform";
    public const string DeviceId = "DeviceId";
    public const string DeviceToken = "DeviceToken";

    /// <summary>Beyond the original maps: the client's id of one withdrawal or gift claim, kept for its retries, so
    /// the server books it once. A peer that sends none is served as before.</summary>
    public const string RequestId = "RequestId";

    /// <summary>"getprofile", "getusercoinbalanceguid", "claimwelcomebonus": the user and the sign-in id.</summary>
    public static OrderedDictionary<string, string?> UserAndGuid(string? userId, string? guid) => new()
    {
        [UserId] = userId,
        [Guid] = guid,
    };

    /// <summary>"getwithdrawotp", "withdrawallist", "getkycdata", "shopplanlistnew", "currentgame": the user only.</summary>
    public static OrderedDictionary<string, string?> User(string? userId) => new() { [UserId] = userId };

    /// <summary>"giftlist" and "notice" send an empty map.</summary>
    public static OrderedDictionary<string, string?> Empty() => new();

    /// <summary>
    /// The request type travels by member name, GET_OTP or VERIFY_MOBILE, so renaming a
    /// REQUEST_TYPE member changes the payload. Otp is present even when null.
    /// </summary>
    public static OrderedDictionary<string, string?> MobileVerification(string? userId, string? guid, REQUEST_TYPE requestType, string? mobileNo, string? otp) => new()
    {
        [UserId] = userId,
        [Guid] = guid,
        [VerificationReqType] = requestType.ToString(),
        [MobileNo] = mobileNo,
        [Otp] = otp,
    };

    public static OrderedDictionary<string, string?> ValidateReferral(string? referralCode) => new() { [ReferralCode] = referralCode };

    /// <summary>
    /// The invariant culture keeps the text independent of the device's regional settings: 42
    /// becomes "42", and a minus sign would stay a plain one.
    /// </summary>
    public static OrderedDictionary<string, string?> WithdrawCancel(string? userId, int id) => new()
    {
        [UserId] = userId,
        [Id] = id.ToString(CultureInfo.InvariantCulture),
    };

    public static OrderedDictionary<string, string?> WithdrawGift(string? userId, string? giftId, string? requestId = null)
    {
        var map = new OrderedDictionary<string, string?> { [UserId] = userId, [GiftId] = giftId };
        if (requestId is not null) map[RequestId] = requestId;
        return map;
    }

    public static OrderedDictionary<string, string?> UpiTransInfo(string? userId, string? planId) => new()
    {
        [UserId] = userId,
        [PlanId] = planId,
    };

    /// <summary>
    /// Yields the same two members as JoinPvtTblReqModel, with the table code stored under TblId.
    /// </summary>
    public static OrderedDictionary<string, string?> PrivateTable(string? userId, string? tableCode) => new()
    {
        [UserId] = userId,
        [TblId] = tableCode,
    };

    /// <summary>"getleaderboardlist" and "getwinleaderboardlist".</summary>
    public static OrderedDictionary<string, string?> Leaderboard(string? userId, string? time) => new()
    {
        [UserId] = userId,
        [Time] = time,
    };

    public static OrderedDictionary<string, string?> GameWinDetails(string? userId, GameWinType winType) => new()
    {
        [UserId] = userId,
        [WinType] = winType.ToString(),
    };

    /// <summary>
    /// The NONE type is sent as the text "NONE"; the member is not dropped.
    /// </summary>
    public static OrderedDictionary<string, string?> Headlines(string? userId, H_TYPE type) => new()
    {
        [UserId] = userId,
        [HType] = type.ToString(),
    };

    public static OrderedDictionary<string, string?> ContactUsData(string? appVersion, string? platform) => new()
    {
        [AppVer] = appVersion,
        [Platform] = platform,
    };

    /// <summary>
    /// Insertion order fixes the member order: user, device id, then token.
    /// </summary>
    public static OrderedDictionary<string, string?> UpdateFcmToken(string? userId, string? deviceId, string? deviceToken) => new()
    {
        [UserId] = userId,
        [DeviceId] = deviceId,
        [DeviceToken] = deviceToken,
    };
}
