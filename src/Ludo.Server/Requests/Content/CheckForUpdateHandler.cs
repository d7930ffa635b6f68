using Ludo.Protocol;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Requests.Content;

/// <summary>
/// "checkforupdate": the operator's version record, with the package this backend serves (its address relative
/// to the server, its size and SHA-256) so the client can verify the download before offering it.
/// </summary>
public sealed class CheckForUpdateHandler(IOptionsMonitor<UpdateSettings> settings, UpdatePackage package) : IRequestHandler
{
    public string Name => RPC.CHECK_FOR_UPDATE;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context)
    {
        var s = settings.CurrentValue;
        var model = new UpdateAppModel
        {
            IOSAppLink = s.IOSAppLink,
            AndroidAppLink = s.AndroidAppLink,
            UpdatedAndroidAppVersion = s.UpdatedAndroidAppVersion,
            UpdatedIOSAppVersion = s.UpdatedIOSAppVersion,
            IsForcefulUpdate = s.IsForcefulUpdate,
        };
        if (package.Describe() is { } p)
        {
            model.PackageLink = UpdatePackage.Path.TrimStart('/') + "/" + Uri.EscapeDataString(System.IO.Path.GetFileName(p.File));
            model.PackageSha256 = p.Sha256;
            model.PackageSize = p.Length;
        }
        return Task.FromResult(RequestResult.Ok(model, ""));
    }
}
