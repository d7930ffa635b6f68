/*
 * Holds the data of the plain HTTP calls as public fields without validation. UploadMediaModel,
 * UpiRequest and BvRequest are copied field by field into form pairs by HttpEndpoints, so a field
 * added to one of them is not posted until its form method lists it too.
 */
namespace Ludo.Protocol;

/// <summary>Data of the start-up authorisation answer.</summary>
public class MaintenanceUpdateModel
{
    public MaintenanceModel? MaintenanceModel;
    public UpdateModel? ActiveAppVersion;
    public float ScaleRatio;
}

public class MaintenanceModel
{
    public bool IsForefull;
    public string? Msg;
    public float AndroidVersion;
    public float IosVersion;
    public DateTime StartDate;
    public DateTime EndDate;
}

/// <summary>The version record.</summary>
public class UpdateModel
{
    public string? IOSAppLink;
    public string? AndroidAppLink;
    public string? UpdatedAndroidAppVersion;
    public string? UpdatedIOSAppVersion;
    public string? BlockVersion;
    public bool IsForcefulUpdate;
    public string? IOSAppStoreLink;
    public string? AndroidAppStoreLink;
    public bool IsFun;
}

public class UpdateLocationModel
{
    public bool IsStateLocked;
    public int Code;
    public string? Msg;
    public bool Status;
}

/// <summary>Picture upload: ProfilePic is the JPEG as Base64 going out and the stored picture name coming back.</summary>
public class UploadMediaModel
{
    public string? ProfilePic;
    /// <summary>
    /// UploadForm does not post this field; it sends only ProfilePic, UserId and a guid passed
    /// separately.
    /// </summary>
    public string? ProfilePicUrl;
    public string? UserId;
}

/// <summary>
/// UpiForm sets the posted names and order (userId, guid, name, vpa), so reordering these fields
/// changes nothing in the form.
/// </summary>
public class UpiRequest
{
    public string? vpa;
    public string? name;
    public string? userId;
    public string? guid;
}

public class BvRequest
{
    public string? userId;
    public string? guid;
    public string? name;
    public string? phone;
    public string? accountNo;
    public string? ifscCode;
}
