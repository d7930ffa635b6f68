using System.Globalization;
using System.Numerics;
using Ludo.Client.Net;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>
/// The first scene: the authorisation request (maintenance and minimum version), the hub connection, the
/// contact record and the automatic sign-in, then the sign-in scene or the lobby (or the game scene when a game
/// is in progress). A client with no game server configured plays offline only: it goes to the lobby as the
/// offline guest.
/// </summary>
public sealed class SplashController : Component
{
    public const string MaintenanceTitle = "Maintenance";
    public const string UpdateTitle = "Alert";
    public const string UpdateMessage = "A newer version of your app is available. Please Update!";
    public const string UpdateButton = "Update";
    public const string FailedToConnect = "Failed to Connect to server";
    public const string Loading = "Loading";

    /// <summary>How often the authorisation is asked again while the backend does not answer.</summary>
    public const float RetryInterval = 5f;

    private const string RetryTimer = "RetryAuthorize";
    private const string OfflineTimer = "OpenLobby";
    private ServerManager? _server;
    private bool _offeredOffline;
    private bool _signingIn;

    public Label TxtAppVersion { get; private set; } = null!;

    public static void Build(Node root)
    {
        // the loader over the splash draws the logo, spinner and "Loading" (on the splash it has no dim), so the
        // scene itself is only the background and the version line
        Ui.Rect(root, "Background", Vector2.Zero, new Vector2(720, 1280), Ui.Panel).Node.Stretch();
        var version = Ui.Label(root, "TxtAppVersion", "", new Vector2(0, 560), new Vector2(600, 44), 30, Ui.TextDim);
        root.AddComponent<SplashController>().TxtAppVersion = version;
    }

    private PreferenceManager Prefs => Loop.Preferences();

    private ApplicationManager? App => Loop.AppManager();

    private ApplicationDialogManager? Dialogs => Loop.DialogManager();

    protected override void OnEnable()
    {
        Prefs.InitDefaultSetting();
        _server = Loop.ServerManager();
        if (_server is null) return;
        _server.ReconnectedToServer += CheckForMaintenance;
        _server.InternetStateChange += OnInternetStateChange;
        _server.ConnectionStateChanged += OnConnectionState;
    }

    protected override void OnDisable()
    {
        CancelInvoke(RetryTimer);
        if (_server is null) return;
        _server.ReconnectedToServer -= CheckForMaintenance;
        _server.InternetStateChange -= OnInternetStateChange;
        _server.ConnectionStateChanged -= OnConnectionState;
        _server = null;
    }

    protected override void Start()
    {
        TxtAppVersion.Text = App?.GetAppVersion() ?? "";
        Dialogs?.ShowLoader(Loading);
        if (_server is null || string.IsNullOrEmpty(_server.ServerAddress))
        {
            // Nothing to wait for: the lobby opens on the next frame instead of a loader held over no work.
            Invoke(OfflineTimer, 0f, EnterAsOfflineGuest);
            return;
        }
        if (App?.GetInternetStatus() ?? false)
        {
            // The hub connection opens while the checks run: it takes the longest of the start-up steps, and the
            // flow waits for it only when it needs it (a client that may not run never uses it).
            _server.Connect(null, null);
            CheckForMaintenance();
        }
        else OfferOffline();
    }

    private void OnInternetStateChange(InternetState state)
    {
        if (state == InternetState.Disconnect) Dialogs?.ShowLoader(ServerManager.Connecting);
        else CheckForMaintenance();
    }

    // ---- maintenance and version ----

    /// <summary>Asks the backend whether it is in maintenance and which version it wants.</summary>
    public void CheckForMaintenance()
    {
        if (_signingIn) return;
        var rpc = Loop.Rpc();
        if (rpc is null) return;
        CancelInvoke(RetryTimer);
        rpc.CheckForMaintenanceAndUpdateApi((_, record) =>
        {
            if (record is not null) OnAuthorized(record);
        }, _ => OnAuthorizeFailed());
    }

    // The backend did not answer: say so once with the offline offer, and keep asking in the background.
    private void OnAuthorizeFailed()
    {
        OfferOffline();
        Invoke(RetryTimer, RetryInterval, CheckForMaintenance);
    }

    private void OnAuthorized(MaintenanceUpdateModel record)
    {
        var app = App;
        if (app is not null) app.IsGameTypeFunGlobal = record.ActiveAppVersion?.IsFun ?? false;
        if (record.MaintenanceModel is { } maintenance)
        {
            Dialogs?.ShowInfoDialog(MaintenanceTitle, maintenance.Msg ?? "", "OK", () => OnMaintenanceOk(record, maintenance));
            return;
        }
        CheckVersion(record.ActiveAppVersion);
    }

    private void OnMaintenanceOk(MaintenanceUpdateModel record, MaintenanceModel maintenance)
    {
        // Affected: this version is at or below the server's.
        if (!TryCompare(record.ActiveAppVersion?.UpdatedAndroidAppVersion, out var appAgainstServer)) return;
        if (appAgainstServer <= 0 && maintenance.IsForefull)
        {
            CheckForMaintenance();
            return;
        }
        ConnectThenSignIn();
    }

    private void CheckVersion(UpdateModel? version)
    {
        // The server's version at or below this one: this version may run.
        if (!TryCompare(version?.UpdatedAndroidAppVersion, out var appAgainstServer)) return;
        if (appAgainstServer >= 0)
        {
            ConnectThenSignIn();
            return;
        }
        Dialogs?.HideConfirmationDialog();
        Dialogs?.ShowInfoDialog(UpdateTitle, UpdateMessage, UpdateButton, () =>
        {
            App?.OpenUrl(version?.AndroidAppLink);
            Loop.Services.Get<LudoApp>()?.Quit();
        });
    }

    /// <summary>
    /// Compares this application's version with the server's as decimal numbers: the sign of (app − server),
    /// so 0 or more means the app is at or above the server's version. False when either is not a number (the
    /// flow stops there).
    /// </summary>
    private bool TryCompare(string? serverVersion, out int sign)
    {
        sign = 0;
        var mine = Loop.Platform.Device.AppVersion;
        if (!float.TryParse(serverVersion, NumberStyles.Float, CultureInfo.InvariantCulture, out var server)
            || !float.TryParse(mine, NumberStyles.Float, CultureInfo.InvariantCulture, out var app))
        {
            Log.Warning("SplashController:::version not a number::app " + mine + "::server " + serverVersion);
            return false;
        }
        sign = app.CompareTo(server);
        return true;
    }

    // ---- connection and sign-in ----

    private void ConnectThenSignIn()
    {
        var server = _server;
        if (server is null) return;
        if (server.ConnectionState == HubConnectionState.Connected)
        {
            SignIn();
            return;
        }
        // The connection keeps one pending callback, and any request made meanwhile takes that place: the
        // sign-in follows the connection's own state instead.
        _signInWhenConnected = true;
        server.Connect(null, _ => App?.ShowToast(FailedToConnect));
    }

    private bool _signInWhenConnected;

    private void OnConnectionState(IHubTransport connection, HubConnectionState from, HubConnectionState to)
    {
        if (to != HubConnectionState.Connected || !_signInWhenConnected) return;
        _signInWhenConnected = false;
        SignIn();
    }

    /// <summary>The automatic sign-in with the saved credentials, or the sign-in scene without them.</summary>
    private void SignIn()
    {
        if (_signingIn) return;
        var rpc = Loop.Rpc();
        if (rpc is null) return;
        var cred = Prefs.GetLoginCred();
        Dialogs?.ShowLoader(Loading);
        rpc.GetContactUsData();
        if (cred is null)
        {
            App?.LoadScene(Constant.SCENE_LOGIN);
            return;
        }
        _signingIn = true;
        App?.SetOnlineMode();
        rpc.LoginUser(cred, _ => App?.LoadScene(Constant.SCENE_LOBBY), () =>
        {
            _signingIn = false;
            Loop.Services.Get<Account.GoogleLogin>()?.logout(_ => { });
            App?.LoadScene(Constant.SCENE_LOGIN);
        });
    }

    // ---- without a backend ----

    /// <summary>The offline offer: the sign-in screen's "No Internet" confirmation.</summary>
    private void OfferOffline()
    {
        if (_offeredOffline) return;
        _offeredOffline = true;
        Dialogs?.ShowConfirmationDialog(Account.LoginDialogController.NoInternetTitle, Account.LoginDialogController.NoInternetMessage,
            "Yes", "No", EnterAsOfflineGuest, null);
    }

    private void EnterAsOfflineGuest()
    {
        Account.LoginDialogController.EnterOfflineGuest(Loop);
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
