namespace Ludo.Protocol;

public class LoginReqModel
{
    public string? MobNo;
    public string? LoginId;
    public string? Pin;
    public string? DeviceId;
    public string? DeviceToken;
}
