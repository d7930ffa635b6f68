/*
 * Holds the names under which the application registers and loads its scenes, plus one shared
 * message about a missing connection.
 */
namespace Ludo.Client.Shell;

/// <summary>Scene names, shared texts and application-wide switches.</summary>
public static class Constant
{
    public const string SCENE_SPLASH = "_Splash";
    public const string SCENE_LOGIN = "_Login";
    public const string SCENE_LOBBY = "_Lobby";
    public const string SCENE_GAME = "_Game";

    public const string NoInternet = "Please check internet connection!";
}
