using System.Globalization;
using Ludo.Client.Net;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Services.Update;

/// <summary>
/// Asks the backend for the version record once per run, the first time the hub connects, and shows the
/// update prompt when the backend has a newer version than the one running.
/// </summary>
public sealed class UpdateCheck : Component
{
    private bool _asked;

    public ServerManager? Server { get; init; }
    public RpcController? Rpc { get; init; }
    public ApplicationUpdateDialogController? Prompt { get; init; }

    /// <summary>Off until the host turns it on (a headless client in a test asks for nothing it did not send).</summary>
    public bool Active { get; set; }

    protected override void OnEnable()
    {
        if (Server != null) Server.ConnectionStateChanged += OnState;
    }

    protected override void OnDisable()
    {
        if (Server != null) Server.ConnectionStateChanged -= OnState;
    }

    private void OnState(IHubTransport transport, HubConnectionState from, HubConnectionState to)
    {
        if (!Active || to != HubConnectionState.Connected || _asked || Rpc == null) return;
        _asked = true;
        var installed = Node?.Loop?.Platform.Device.AppVersion ?? "";
        Rpc.CheckForUpdate(new Dictionary<string, string?> { ["AppVer"] = installed, ["Platform"] = "Desktop" }, model =>
        {
            if (IsNewer(model.UpdatedAndroidAppVersion, installed)) Prompt?.InitDialog(model, null);
        });
    }

    /// <summary>True when the offered version is above the installed one (versions compared part by part).</summary>
    public static bool IsNewer(float offered, string installed)
    {
        if (offered <= 0) return false;
        if (!Version.TryParse(offered.ToString("0.0##", CultureInfo.InvariantCulture), out var o)) return false;
        if (!Version.TryParse(installed.Split('-', '+')[0], out var i)) return true;
        static Version Norm(Version v) => new(v.Major, Math.Max(0, v.Minor), Math.Max(0, v.Build));
        return Norm(o) > Norm(i);
    }
}
