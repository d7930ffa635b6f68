using Ludo.Client.Game;
using Ludo.Client.Services.Storage;
using Ludo.Client.Shell;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Platform;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Host;

/// <summary>Runs the real client: builds the desktop platform services and the client's composition root.</summary>
public sealed class ClientHost : IClientHost
{
    public const string ServerKey = "desktop_server";
    public const string TurnTopSeatsKey = "desktop_turn_top_seats";

    readonly DesktopOptions _options;
    DesktopAudioOutput? _audio;
    DesktopReachability? _reachability;

    public ClientHost(DesktopOptions options)
    {
        _options = options;
        Settings = new FileSettingsStore(options.DataDir, Console.Error.WriteLine);
        Protected = new FileProtectedStore(options.DataDir, Console.Error.WriteLine);
    }

    public FileSettingsStore Settings { get; }
    public FileProtectedStore Protected { get; }
    public LudoApp? App { get; private set; }

    public void Start(MainLoop loop, DesktopOptions options, Action quit)
    {
        if (options.Server != null) Settings.SetString(ServerKey, options.Server);
        var server = Settings.GetString(ServerKey);
        var clipboard = new DesktopClipboard();
        var urls = new DesktopUrlOpener(Log.Info);
        _audio = new DesktopAudioOutput();
        _reachability = new DesktopReachability(server);
        var platform = new PlatformServices
        {
            Settings = Settings,
            ProtectedStore = Protected,
            Audio = _audio,
            Reachability = _reachability,
            Device = new DesktopDeviceInfo(options.DataDir),
            UrlOpener = urls,
            Clipboard = clipboard,
            Vibrator = new DesktopVibrator(Log.Debug),
            WebView = new DesktopWebView(urls),
            ImagePicker = new DesktopImagePicker(Log.Info),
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
        App = new LudoApp(platform, options.DataDir, quit, loop, gameOptions);
        App.UpdateCheck.Active = true;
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
        _previewServer?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
