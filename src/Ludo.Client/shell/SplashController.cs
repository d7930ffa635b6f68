using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>
/// The first scene. Writes the first-run defaults, then goes on to the lobby with the stored profile, or with
/// the offline guest profile when none is stored (there is no sign-in in this build).
/// </summary>
public sealed class SplashController : Component
{
    public const float ShowFor = 0.8f;

    public static void Build(Node root)
    {
        // the loader over the splash draws the logo, spinner and "Loading" (on the splash it has no dim), so the
        // scene itself is only the background and the version line
        Ui.Rect(root, "Background", Vector2.Zero, new Vector2(720, 1280), Ui.Panel).Node.Stretch();
        Ui.Label(root, "TxtAppVersion", root.Loop?.AppManager()?.GetAppVersion() ?? "", new Vector2(0, 560), new Vector2(600, 44), 30, Ui.TextDim);
        root.AddComponent<SplashController>();
    }

    protected override void OnEnable() => Loop.Preferences().InitDefaultSetting();

    protected override void Start()
    {
        Loop.DialogManager()?.ShowLoader("Loading");
        Invoke("OpenLobby", ShowFor, OpenLobby);
    }

    private void OpenLobby()
    {
        if (Loop.Preferences().GetUserProfile() is null)
        {
            Loop.Preferences().SetUserProfile(GuestProfile.Create());
            Loop.AppManager()?.SetOfflineMode(true);
        }
        Loop.DialogManager()?.HideLoader();
        Loop.AppManager()?.LoadScene(Constant.SCENE_LOBBY);
    }
}

/// <summary>The offline guest: a fresh profile with the guest defaults.</summary>
public static class GuestProfile
{
    public static UserProfileModel Create() => new()
    {
        UName = "Guest",
        UserId = "1",
        Name = "",
        CountryId = "0",
        StateId = "0",
        Earnings = "0",
        GWon = "0",
        TwoPWin = "0",
        FourPWin = "0",
        PvtTblWin = "0",
        WinR = "0%",
        userType = UserType.Guest,
    };
}

/// <summary>
/// Stand-in for the sign-in scene: says plainly that signing in is not available in this build and offers the
/// guest lobby.
/// </summary>
public sealed class LoginPlaceholderController : Component
{
    public const string Notice = "Signing in is not available in this build yet. Offline games work as a guest.";

    public static void Build(Node root)
    {
        Ui.Rect(root, "Background", Vector2.Zero, new Vector2(720, 1280), Ui.Panel).Node.Stretch();
        Ui.Sprite(root, "ImgAppLogo", ShellSprites.AppLogo, new Vector2(0, -300), new Vector2(420, 300));
        var card = Ui.Card(root, "LoginPanel", new Vector2(620, 420), "Sign In", out _);
        card.Position = new Vector2(0, 160);
        Ui.Label(card, "TxtNotice", Notice, new Vector2(0, -20), new Vector2(540, 160), 30).Wrap = true;
        var c = root.AddComponent<LoginPlaceholderController>();
        Ui.Button(card, "BtnPlayAsGuest", "Play as Guest", new Vector2(0, 130), new Vector2(360, 88), Ui.Green, Ui.GreenDark, () =>
        {
            var prefs = c.Loop.Preferences();
            if (prefs.GetUserProfile() is null) prefs.SetUserProfile(GuestProfile.Create());
            c.Loop.AppManager()?.SetOfflineMode(true);
            c.Loop.AppManager()?.LoadScene(Constant.SCENE_LOBBY);
        });
    }
}
