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

    public static LocalizationManager? Localization(this MainLoop loop) => loop.Services.Get<LocalizationManager>();

    /// <summary>An English text of the code in this application's language (unchanged when it has no entry).</summary>
    public static string Text(this MainLoop? loop, string english) =>
        loop?.Services.Get<LocalizationManager>()?.Translate(english) ?? english;

    /// <summary>The same from a component: its own application's language.</summary>
    public static string Text(this Ludo.Engine.Nodes.Component component, string english) => component.Node?.Loop.Text(english) ?? english;

    /// <summary>
    /// A picture with words baked in, in this application's language: the host registers a variant named
    /// NAME@LANGUAGEID where it has one; otherwise the picture itself.
    /// </summary>
    public static string LocalizedSprite(this MainLoop? loop, string name)
    {
        var id = loop?.Services.Get<LocalizationManager>()?.currentLanguageID ?? 0;
        if (id == 0 || loop == null) return name;
        var variant = name + "@" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return loop.Resources.Exists(variant) ? variant : name;
    }

    /// <summary>The click sound of the application the component belongs to (nothing outside a loop).</summary>
    public static void PlayClick(this Ludo.Engine.Nodes.Component component) => component.Node?.Loop?.Audio()?.Click();
}
