using Ludo.Client.Game;
using Ludo.Client.Services.Storage;
using Ludo.Client.Shell;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Platform;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using Ludo.Protocol;
using Ludo.Server.Hosting;

namespace Ludo.Desktop.Host;

/// <summary>
/// Runs the real client: builds the desktop platform services, finds its backend and builds the client's
/// composition root. Without <c>--server</c> the backend is the embedded one: started in this process on a
/// loopback port with its data under the data folder, or found running for another window of this user.
/// The server address and its payload key are kept together in the protected store.
/// </summary>
public sealed class ClientHost : IClientHost
{
    public const string ServerAddressKey = "server_address";
    public const string PayloadKeyKey = "server_payload_key";
    public const string IpLookupKey = "ip_lookup_url";
    const string OldPlainServerKey = "desktop_server";
    public const string TurnTopSeatsKey = "desktop_turn_top_seats";

    readonly DesktopOptions _options;
    readonly Task<EmbeddedBackend>? _embedded;
    DesktopAudioOutput? _audio;
    DesktopReachability? _reachability;
    DesktopGoogleSignIn? _google;
    EmbeddedBackend? _backend;

    public ClientHost(DesktopOptions options)
    {
        _options = options;
        Settings = new FileSettingsStore(options.DataDir, Console.Error.WriteLine);
        Protected = new FileProtectedStore(options.DataDir, Console.Error.WriteLine);
        // Started at once so the backend comes up while the window and its graphics start.
        if (options.Server is null && !options.Offline)
            _embedded = Task.Run(async () =>
            {
                StartupClock.Mark("backend-begin");
                var backend = await EmbeddedBackend.StartOrFindAsync(new EmbeddedBackendOptions { DataDirectory = options.DataDir }).ConfigureAwait(false);
                StartupClock.Mark("backend-ready");
                return backend;
            });
    }

    public FileSettingsStore Settings { get; }
    public FileProtectedStore Protected { get; }
    public LudoApp? App { get; private set; }

    /// <summary>The embedded backend once found or started; null with <c>--server</c> or when it could not start.</summary>
    public EmbeddedBackend? Backend => _backend;

    /// <summary>
    /// Checks what the window cannot fix later: a remote backend needs its payload key, given with <c>--key</c> or
    /// stored with that same address before.
    /// </summary>
    public bool Validate(out string? error)
    {
        error = null;
        if (_options.Server is null || _options.Key is not null) return true;
        if (Protected.Get(ServerAddressKey) == _options.Server && Protected.Get(PayloadKeyKey) is { Length: Encrypt.KeyLength }) return true;
        error = $"--server {_options.Server} needs --key KEY (the server's {Encrypt.KeyLength}-character payload key) the first time";
        return false;
    }

    public void Start(MainLoop loop, DesktopOptions options, Action quit)
    {
        _loop = loop;
        var connection = Connect(loop);
        var clipboard = new DesktopClipboard();
        var urls = new DesktopUrlOpener(Log.Info);
        _audio = new DesktopAudioOutput();
        _reachability = new DesktopReachability(_backend is null ? connection.ServerAddress : null);
        var platform = new PlatformServices
        {
            Settings = Settings,
            ProtectedStore = Protected,
            Audio = _audio,
            Reachability = _reachability,
            Device = new DesktopDeviceInfo(options.DataDir),
            DeviceChecks = new DesktopDeviceChecks(Settings),
            UrlOpener = urls,
            Clipboard = clipboard,
            Vibrator = new DesktopVibrator(Log.Debug),
            WebView = new DesktopWebView(urls),
            ImagePicker = _picker = new DesktopImagePicker(m => loop.Post(() => App?.App.ShowToast(m)), Log.Info, new SystemFileDialog(), loop.Post),
            PictureEncoder = new DesktopPictureEncoder(Log.Info),
            Pictures = loop.Platform.Pictures,
        };
        platform.ShareSheet = new DesktopShareSheet(clipboard, m => loop.Post(() => App?.GameServices.ShowToast(m)));
        // The frame benchmark times a table that keeps moving: the computer plays the user's seat as well.
        var benchTable = options.BenchFrames > 0 && options.Script == null && !options.Demo;
        if (options.BenchFrames > 0) _audio.Prepare();
        var gameOptions = new GameSceneOptions
        {
            Seed = options.Seed,
            // a touch screen laid flat between players can have the far seats turned to face them
            TurnTopSeats = Settings.GetString(TurnTopSeatsKey) == "1",
            ComputerPlaysEverySeat = benchTable,
        };
        StartupClock.Mark("platform-services");
        App = new LudoApp(platform, options.DataDir, quit, loop, gameOptions, connection);
        StartupClock.Mark("app-built");
        if (options.StartupReport) App.Server.ConnectionStateChanged += (_, _, to) => StartupClock.Mark("hub " + to);
        App.UpdateCheck.Active = true;
        var backend = _backend;
        _google = new DesktopGoogleSignIn(() => GoogleOAuthSettings.Choose(Settings, backend), urls.Open, Log.Info);
        App.UseGoogleSignIn(_google);
        if (backend is not null)
            backend.TextSent += m => loop.Post(() => App?.OnTextSent(m.MobileNumber, m.Text));
        App.Start();
        if (options.Preview == "result") PreviewResult(loop);
        if (options.Preview == "update") _ = PreviewUpdateAsync(loop, options);
    }

    Ludo.Server.Hosting.RunningServer? _previewServer;

    /// <summary>
    /// Shows the update prompt as a newer backend would: a backend started here with the settings of the
    /// environment (LUDO_Update__PackageFile, LUDO_Update__UpdatedAndroidAppVersion) answers "checkforupdate"
    /// and serves the package, so the whole download and check can be looked at.
    /// </summary>
    async Task PreviewUpdateAsync(MainLoop loop, DesktopOptions options)
    {
        var config = Ludo.Server.Hosting.LudoServer.ReadConfiguration([]);
        var server = await Ludo.Server.Hosting.LudoServer.StartAsync(new Ludo.Server.Hosting.LudoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Data = Path.Combine(options.DataDir, "preview-server"),
            Key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
        }, configuration: config).ConfigureAwait(false);
        _previewServer = server;
        var registry = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Ludo.Server.Requests.RequestRegistry>(server.Services);
        registry.TryGet(Ludo.Protocol.RPC.CHECK_FOR_UPDATE, out var handler);
        var answer = await handler.HandleAsync(new Ludo.Server.Requests.RequestContext { ConnectionId = "preview", Method = Ludo.Protocol.RPC.CHECK_FOR_UPDATE }).ConfigureAwait(false);
        loop.Post(() =>
        {
            if (answer.Data is not Ludo.Protocol.UpdateAppModel model || App == null) return;
            App.UpdatePrompt.ServerAddress = () => server.Address;
            App.UpdatePrompt.InitDialog(model, null);
        });
    }

    /// <summary>The window came back to the front.</summary>
    public void Foreground() => App?.OnForeground();

    private DesktopImagePicker? _picker;
    private MainLoop? _loop;

    /// <summary>A dropped picture answers a pending picture request (the profile editor's upload).</summary>
    public void FilesDropped(string[] paths)
    {
        if (paths.Length == 0 || _picker is not { } picker) return;
        var path = paths[0];
        _loop?.Post(() => picker.Dropped(path));
    }

    /// <summary>Where this window's backend is: the one given on the command line, or the embedded one.</summary>
    ClientConnection Connect(MainLoop loop)
    {
        Settings.DeleteKey(OldPlainServerKey);
        var lookup = Settings.GetString(IpLookupKey) is { Length: > 0 } configured ? configured : null;
        if (_options.Offline) return new ClientConnection();
        if (_options.Server is { } server)
        {
            var key = _options.Key ?? Protected.Get(PayloadKeyKey)!;
            Remember(server, key);
            return new ClientConnection
            {
                ServerAddress = server,
                PayloadKey = key,
                BackendAddress = "http://" + server,
                IpLookupUrl = lookup ?? "http://" + server + HttpEndpoints.IpEcho,
            };
        }
        try
        {
            StartupClock.Mark("backend-wait");
            _backend = _embedded!.GetAwaiter().GetResult();
            StartupClock.Mark("backend-waited");
        }
        catch (Exception e)
        {
            // The window still opens: offline games work, and the start-up check says the server is unreachable.
            Console.Error.WriteLine("the embedded backend could not start: " + e.Message);
            return new ClientConnection { ServerAddress = "127.0.0.1:1", PayloadKey = Protected.Get(PayloadKeyKey), BackendAddress = "http://127.0.0.1:1" };
        }
        Remember(_backend.HostPort, _backend.Key);
        _backend.AddressChanged += address => Console.Error.WriteLine("the embedded backend moved to " + address + "; restart the window to follow it");
        return new ClientConnection
        {
            ServerAddress = _backend.HostPort,
            PayloadKey = _backend.Key,
            BackendAddress = _backend.Address,
            IpLookupUrl = lookup ?? _backend.IpLookupUrl,
        };
    }

    void Remember(string server, string key)
    {
        Protected.Set(ServerAddressKey, server);
        Protected.Set(PayloadKeyKey, key);
    }

    /// <summary>
    /// Shows the real result dialog over a freshly opened table, ranking the seated players in seat order, so
    /// the dialog can be looked at without playing a whole game.
    /// </summary>
    void PreviewResult(MainLoop loop)
    {
        loop.Scenes.SceneOpened += name =>
        {
            if (name != GameScene.SceneName) return;
            loop.Scheduler.Invoke(this, "PreviewResult", 1.5f, () =>
            {
                var players = App!.GameServices.GetPlayersGameData() ?? [];
                var rows = players.Select((p, i) => new Ludo.Protocol.LWinningDataModel
                {
                    UserId = p.UserId, Name = p.Name, Rank = i + 1, Pos = p.Pos, WinAmt = 0, PicUrl = p.PicUrl,
                }).ToList();
                App!.GameServices.ShowResult(rows, () => App!.GameServices.LoadLobby(), true);
            });
        };
    }

    public void Stop()
    {
        // every change is already written through; this makes the last state certain on the way out
        Settings.Save();
        Protected.Save();
        _audio?.Dispose();
        _reachability?.Dispose();
        _google?.Dispose();
        _backend?.Dispose();
        _previewServer?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
