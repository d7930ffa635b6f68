using Ludo.Client.Account;
using Ludo.Client.Game;
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Engine.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Client.Shell;

/// <summary>
/// The client's composition root. The host gives it the platform services and the data folder, then drives
/// <see cref="Loop"/> once per frame. Everything application-wide (preferences store, application and dialog
/// managers, sound player, interface scaler, server manager, request client, event channel) is made once here,
/// lives through every scene change and is registered on this application's own loop, so two applications in
/// one process never share one.
/// </summary>
public sealed class LudoApp
{
    private GameDialogs? _gameDialogs;

    /// <param name="platform">The host's services; <see cref="PlatformServices.Settings"/> and
    /// <see cref="PlatformServices.ProtectedStore"/> hold everything kept between runs.</param>
    /// <param name="dataFolder">Where the host keeps settings and data (the share picture is written under it).</param>
    /// <param name="quit">Ends the application (the exit confirmation's Confirm).</param>
    /// <param name="loop">The loop to run on; a new one by default.</param>
    /// <param name="gameOptions">Knobs of the game table (seeded dice in tests and automation).</param>
    /// <param name="connection">Where the game server is and how to reach it; none means offline only.</param>
    public LudoApp(PlatformServices platform, string dataFolder, Action? quit = null, MainLoop? loop = null,
        GameSceneOptions? gameOptions = null, ClientConnection? connection = null)
    {
        Loop = loop ?? new MainLoop();
        Platform = platform;
        DataFolder = dataFolder;
        Quit = quit ?? (() => { });
        GameOptions = gameOptions;
        Connection = connection ?? new ClientConnection();

        CopyPlatform(platform, Loop.Platform);
        Preferences = new PreferenceManager(platform.Settings, platform.ProtectedStore);
        Loop.Services.Set(Preferences);
        Loop.Services.Set(this);

        Audio = new AudioManager(platform.Audio, Preferences);
        Loop.Services.Set(Audio);
        Localization = LocalizationManager.FromResources(platform.Settings);
        Localization.MakeShared();
        Loop.Services.Set(Localization);
        Images = new Services.Images.RemoteImageCache(Loop, platform.Pictures, Path.Combine(dataFolder, "ImageDownloader"));
        Images.MakeShared();
        Loop.Services.Set(Images);

        Overlay = Ui.Fill(Loop.Canvas, "ApplicationOverlay");
        Loop.Scenes.DontDestroyOnLoad(Overlay);
        App = ApplicationManager.Create(Overlay, platform, Path.Combine(dataFolder, "cache"));
        Dialogs = ApplicationDialogManager.Create(Overlay);
        Dialogs.ExitGameDialog.Quit = () => Quit();
        Dialogs.LoaderDialog.IsSplash = () => Loop.Scenes.ActiveSceneName == Constant.SCENE_SPLASH;
        Scale = new UIScaleManager((int)Loop.Canvas.ReferenceResolution.X, (int)Loop.Canvas.ReferenceResolution.Y, App);
        Loop.Services.Set(Scale);
        Share = new ShareFlow(App, Preferences, Path.Combine(dataFolder, "cache"));
        Loop.Services.Set(Share);

        Server = new ServerManager { serverAddress = Connection.ServerAddress, Payload = Connection.Payload() };
        if (Connection.TransportFactory is { } factory) Server.TransportFactory = factory;
        Overlay.AddComponent(Server);
        Rpc = Overlay.AddComponent(new RpcController
        {
            Server = Server,
            BackendAddress = Connection.BackendAddress,
            Http = Connection.Http,
        });
        Events = Overlay.AddComponent(new LEventController { Server = Server });
        Device = new DeviceManager(Loop, Loop.Platform, Connection.IpLookupUrl, Connection.Http);
        Device.IpAddressKnown += ip => Server.PublicIpAddress = ip;
        Loop.Services.Set(Device);
        Google = new GoogleLogin(new GoogleLogin.UnavailablePlugin(), Loop.Post);
        Loop.Services.Set(Google);
        SmsBanner = SmsBanner.Create(Overlay);

        // The lobby's way to the screens other parts provide; each part fills its entry when it is built in.
        LobbyScreens = new LobbyScreens();
        Loop.Services.Set(LobbyScreens);
        MobileVerification = MobileVerificationDialogController.Create(Overlay);
        LobbyScreens.MobileVerification = done => MobileVerification.InitDialog(done);
        Wallet = Client.Wallet.WalletScreens.Create(Overlay);
        Wallet.OpenFrom(LobbyScreens);
        OnlineTables = OnlineGameSettingsController.Create(Overlay);
        OnlineTables.OpenShop = () => OpenShopOver(OnlineTables.Node);
        OnlineTables.Closed = () => Rpc.GetOnlinePlayers();
        LobbyScreens.OnlineTables = OnlineTables.InitDialog;
        PrivateTables = PrivateGameSettingsController.Create(Overlay);
        PrivateTables.OpenShop = () => OpenShopOver(PrivateTables.Node);
        LobbyScreens.PrivateTables = PrivateTables.InitDialog;

        UpdatePrompt = Services.Update.ApplicationUpdateDialogController.Create(Overlay);
        UpdateDownloader = Services.Update.DialogAutoUpdateController.Create(Overlay);
        UpdatePrompt.Downloader = UpdateDownloader;
        UpdatePrompt.PackageFolder = () => DataFolder;
        UpdatePrompt.ServerAddress = () => Server.ServerAddress;
        UpdateCheck = Overlay.AddComponent(new Services.Update.UpdateCheck { Server = Server, Rpc = Rpc, Prompt = UpdatePrompt });
        Content = ContentDialogs.Create(Overlay);
        LobbyScreens.Notice = Content.Notice.InitDialog;
        LobbyScreens.Banner = Content.Banner.OnInit;
        LobbyScreens.HideBanner = Content.Banner.Hide;
        LobbyScreens.Leaderboard = Content.Leaderboard.InitDialog;

        GameServices = new ShellGameServices(this);
        Loop.Scenes.Register(Constant.SCENE_SPLASH, SplashController.Build);
        Loop.Scenes.Register(Constant.SCENE_LOGIN, LoginDialogController.Build);
        Loop.Scenes.Register(Constant.SCENE_LOBBY, LobbyController.Build);
        Loop.Scenes.Register(Constant.SCENE_GAME, BuildGameScene);
        Loop.Scenes.SceneClosing += OnSceneClosing;
    }

    public MainLoop Loop { get; }

    /// <summary>The shop lives in the wallet layer, built under the table panels: the panel steps behind that
    /// layer so the shop opens in front of it, and the panel is still there when the shop closes.</summary>
    private void OpenShopOver(Node panel)
    {
        if (Wallet.Shop.Node.Parent is { } layer && panel.Parent == layer.Parent && panel.GetSiblingIndex() > layer.GetSiblingIndex())
            panel.SetSiblingIndex(layer.GetSiblingIndex());
        LobbyScreens.Shop?.Invoke();
    }

    /// <summary>The online table panel (mode, players, colour and entry fee) the lobby opens.</summary>
    public OnlineGameSettingsController OnlineTables { get; }

    /// <summary>The private table panel (create a table for a fee, or join one by its code).</summary>
    public PrivateGameSettingsController PrivateTables { get; }
    public PlatformServices Platform { get; }
    public string DataFolder { get; }
    public Action Quit { get; }
    public GameSceneOptions? GameOptions { get; }
    public Node Overlay { get; }
    public ApplicationManager App { get; }
    public ApplicationDialogManager Dialogs { get; }
    public AudioManager Audio { get; }
    public LocalizationManager Localization { get; }

    /// <summary>Pictures from addresses, cached on disk under the data folder.</summary>
    public Services.Images.RemoteImageCache Images { get; }
    public UIScaleManager Scale { get; }
    public ShareFlow Share { get; }
    public PreferenceManager Preferences { get; }
    public ClientConnection Connection { get; }
    public ServerManager Server { get; }
    public RpcController Rpc { get; }
    public LEventController Events { get; }
    public DeviceManager Device { get; }
    public SmsBanner SmsBanner { get; }

    /// <summary>The Google sign-in the screens use; <see cref="UseGoogleSignIn"/> gives it the platform's plug-in.</summary>
    public GoogleLogin Google { get; private set; }

    /// <summary>Answers Google sign-in through <paramref name="plugin"/> (the desktop's OAuth layer).</summary>
    public void UseGoogleSignIn(IGoogleSignInPlugin plugin)
    {
        Google = new GoogleLogin(plugin, Loop.Post);
        Loop.Services.Set(Google);
        Rpc.GoogleSignOut = () => Google.logout(_ => { });
    }

    /// <summary>A text the backend on this machine sent to <paramref name="mobile"/>; call on the loop.</summary>
    public void OnTextSent(string mobile, string text) => SmsBanner.OnTextSent(mobile, text);

    /// <summary>The window came back to the front (focus regained or restored from minimised).</summary>
    public void OnForeground() => App.OnResume();

    /// <summary>The shop, payment, withdrawal, history and KYC dialogs.</summary>
    public Client.Wallet.WalletScreens Wallet { get; }
    public IGameServices GameServices { get; }
    public LobbyScreens LobbyScreens { get; }

    /// <summary>The lobby's mobile verification dialog (before the shop, a withdrawal and the welcome bonus).</summary>
    public MobileVerificationDialogController MobileVerification { get; }

    /// <summary>The update prompt and the package downloader it opens.</summary>
    public Services.Update.ApplicationUpdateDialogController UpdatePrompt { get; }
    public Services.Update.DialogAutoUpdateController UpdateDownloader { get; }

    /// <summary>Asks for the version record once the hub connects (switched on by the host).</summary>
    public Services.Update.UpdateCheck UpdateCheck { get; }

    /// <summary>Notice, banner and leaderboard dialogs.</summary>
    public ContentDialogs Content { get; }

    /// <summary>The panels of the open game scene, or null outside it.</summary>
    public GameDialogs? GameDialogs => _gameDialogs is { Win.IsDestroyed: false } ? _gameDialogs : null;

    /// <summary>Opens the first scene. The host then calls <c>Loop.Update</c> every frame.</summary>
    public void Start()
    {
        Device.Start();
        Loop.Scenes.Load(Constant.SCENE_SPLASH);
    }

    private void BuildGameScene(Node root)
    {
        var table = GameScene.Build(root, GameServices, GameOptions);
        var dialogs = GameDialogs.Create(root);
        dialogs.Menu.LeaveGame = table.ExitGame;
        table.IsCovered = () => dialogs.IsAnyOpen || Dialogs.IsAnyOpen || table.View.ChatDialog.IsShown || table.View.PlayerHud.IsShown;
        // The in-game chat switch: the chat button shows the new setting at once.
        dialogs.Settings.ToggleChat.ValueChanged += _ => table.ValidateChatOption();
        table.CloseTopPanel = () => BackKey.HandleBack(Loop.Canvas);
        _gameDialogs = dialogs;
        Events.Table = table;
        Events.RefreshProfile();
    }

    private void OnSceneClosing(string scene)
    {
        if (scene == Constant.SCENE_GAME) Events.Table = null;
    }

    private static void CopyPlatform(PlatformServices from, PlatformServices to)
    {
        if (ReferenceEquals(from, to)) return;
        to.Settings = from.Settings;
        to.ProtectedStore = from.ProtectedStore;
        to.Audio = from.Audio;
        to.Reachability = from.Reachability;
        to.Device = from.Device;
        to.DeviceChecks = from.DeviceChecks;
        to.UrlOpener = from.UrlOpener;
        to.ShareSheet = from.ShareSheet;
        to.Vibrator = from.Vibrator;
        to.Clipboard = from.Clipboard;
        to.WebView = from.WebView;
        to.ImagePicker = from.ImagePicker;
        to.Pictures = from.Pictures;
    }
}

/// <summary>What the game table asks of the application, answered by the shell's managers.</summary>
internal sealed class ShellGameServices(LudoApp app) : IGameServices
{
    public Ludo.Protocol.UserProfileModel? GetUserProfile() => app.Preferences.GetUserProfile();

    public Ludo.Protocol.TableInfoModel? GetTableInfo() => app.Preferences.GetTableInfo();

    public List<Ludo.Protocol.LPlayerData>? GetPlayersGameData() => app.Preferences.GetPlayersGameData();

    public void Play(AUDIO audio) => app.Audio.Play(audio);

    public void Stop(AUDIO audio) => app.Audio.Stop(audio);

    public void StopBackgroundMusic() => app.Audio.StopBackgroundSound();

    public void LoadLobby(string? toastMessage = null)
    {
        if (!string.IsNullOrEmpty(toastMessage)) app.App.ShowToast(toastMessage);
        app.App.LoadScene(Constant.SCENE_LOBBY);
    }

    public void ShowResult(List<Ludo.Protocol.LWinningDataModel> list, Action onBackToLobby, bool isLocalGame)
        => app.GameDialogs?.Win.InitDialog(list, onBackToLobby, isLocalGame);

    public void ShowMenu(Ludo.Protocol.GameType gameType) => app.GameDialogs?.Menu.Show(gameType);

    public void ShowToast(string message)
    {
        if (app.GameDialogs is { } d) d.Message.ShowToast(message);
        else app.App.ShowToast(message);
    }

    public void HideWaitingMessage() => app.GameDialogs?.Message.HideGameWaitingToast();

    public void HideLoader() => app.Dialogs.HideLoader();

    public void RequestGarbageCollection() => GC.Collect();

    public void Vibrate()
    {
        if (app.Preferences.GetVibrationStatus()) app.Platform.Vibrator.Vibrate();
    }

    public void ShowDiceProof(string verdict, Action? saveLog) => app.GameDialogs?.Win.ShowDiceProof(verdict, saveLog);

    public string? RollLogFolder => Path.Combine(app.DataFolder, "dice");
}
