using System.Globalization;

namespace Ludo.Protocol;

/// <summary>
/// Paths and form fields of the plain HTTP calls. The authorisation and device report follow the fixed backend
/// address; the others follow the contact record's <c>BaseUrl</c>, which ends with "/" (the upload path keeps
/// its own leading slash). Form fields are listed in the order they are posted.
/// </summary>
public static class HttpEndpoints
{
    public const string Authorize = "/api/authorize";
    public const string UpdateDeviceInfo = "/api/update-device-info";
    public const string UpdateLocation = "api/updateloc";
    public const string UpiVerification = "api/upiverification";
    public const string PanVerification = "api/panverification";
    public const string GetKycData = "api/getkycdata";
    public const string BankVerification = "api/bankverification";
    public const string UploadProfilePic = "/api/UploadProfilePic";

    /// <summary>The reference backend's public-IP lookup: a plain GET answered with the caller's address as bare text.</summary>
    public const string IpEcho = "/api/ip";

    /// <summary>Base address followed by a path, exactly as the client joins them (no slash is added or removed).</summary>
    public static string Join(string? baseAddress, string path) => (baseAddress ?? string.Empty) + path;

    public static KeyValuePair<string, string?>[] AuthorizeForm(int width, int height, string? appVersion, string? appPackage) =>
    [
        new("Width", Int(width)),
        new("Height", Int(height)),
        new("AppVer", appVersion),
        new("AppPackage", appPackage),
    ];

    /// <summary>The device report. "Guid", the live sign-in's identifier, is this port's addition: the server takes
    /// a report only from the signed-in user it names; servers that do not know the field ignore it.</summary>
    public static KeyValuePair<string, string?>[] DeviceInfoForm(string? userId, string? installer, string? deviceModel, string? deviceName, string? os, int width, int height, string? appVersion,
        string? guid = null) =>
    [
        new("UserId", userId),
        new("Installer", installer),
        new("DeviceModel", deviceModel),
        new("DeviceName", deviceName),
        new("Os", os),
        new("Width", Int(width)),
        new("Height", Int(height)),
        new("AppVersion", appVersion),
        .. guid is null ? Array.Empty<KeyValuePair<string, string?>>() : [new("Guid", guid)],
    ];

    public static KeyValuePair<string, string?>[] LocationForm(string? userId, string? guid, string? latitude, string? longitude) =>
    [
        new("UserId", userId),
        new("Guid", guid),
        new("Latitude", latitude),
        new("Longitude", longitude),
    ];

    public static KeyValuePair<string, string?>[] UpiForm(UpiRequest data) =>
    [
        new("userId", data.userId),
        new("guid", data.guid),
        new("name", data.name),
        new("vpa", data.vpa),
    ];

    public static KeyValuePair<string, string?>[] PanForm(KycModel data) =>
    [
        new("UserId", data.UserId),
        new("Guid", data.Guid),
        new("PanName", data.PanName),
        new("PanNo", data.PanNo),
    ];

    public static KeyValuePair<string, string?>[] KycDataForm(string? userId, string? guid) =>
    [
        new("UserId", userId),
        new("Guid", guid),
    ];

    public static KeyValuePair<string, string?>[] BankForm(BvRequest data) =>
    [
        new("userId", data.userId),
        new("guid", data.guid),
        new("name", data.name),
        new("phone", data.phone),
        new("accountNo", data.accountNo),
        new("ifscCode", data.ifscCode),
    ];

    public static KeyValuePair<string, string?>[] UploadForm(UploadMediaModel data, string? guid) =>
    [
        new("ProfilePic", data.ProfilePic),
        new("UserId", data.UserId),
        new("Guid", guid),
    ];

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
