using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Engine.Core;

namespace Ludo.Client.Shell;

/// <summary>
/// How a component reaches the application-wide objects its own application made: through the loop it runs on,
/// never a class-wide field, so two clients in one process each see their own.
/// </summary>
public static class ClientServices
{
    /// <summary>The preferences store of this loop's application.</summary>
    public static PreferenceManager Preferences(this MainLoop loop) => loop.Services.Require<PreferenceManager>();

    public static ApplicationManager? AppManager(this MainLoop loop) => loop.Services.Get<ApplicationManager>();

    public static ApplicationDialogManager? DialogManager(this MainLoop loop) => loop.Services.Get<ApplicationDialogManager>();

    public static AudioManager? Audio(this MainLoop loop) => loop.Services.Get<AudioManager>();

    public static ServerManager? ServerManager(this MainLoop loop) => loop.Services.Get<ServerManager>();

    public static RpcController? Rpc(this MainLoop loop) => loop.Services.Get<RpcController>();

    public static LEventController? EventChannel(this MainLoop loop) => loop.Services.Get<LEventController>();

    /// <summary>The click sound of the application the component belongs to (nothing outside a loop).</summary>
    public static void PlayClick(this Ludo.Engine.Nodes.Component component) => component.Node?.Loop?.Audio()?.Click();
}
