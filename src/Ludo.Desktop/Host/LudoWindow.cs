using Ludo.Desktop.Art;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Automation;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Core;
using Ludo.Engine.Input;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Host;

/// <summary>
/// The MonoGame window. It only turns frame time and device state into the engine's clock and input, and
/// draws the node tree; everything else lives in the client and the engine.
/// </summary>
public sealed partial class LudoWindow : Game, IScriptHost
{
    public const string WindowSizeKey = "desktop_window_size";

    readonly GraphicsDeviceManager _graphics;
    readonly DesktopOptions _options;
    readonly IClientHost _client;
    readonly List<(string Path, Action<string?> Done)> _shots = [];
    readonly ISettingsStore? _settings;
    MainLoop _loop = null!;
    InputMapper _mapper = null!;
    SpriteBatchRenderer _renderer = null!;
    TextureCache _textures = null!;
    FontBank _fonts = null!;
    readonly Task<ArtBook> _art;
    readonly Task<FontBank> _fontsLoading;
    ScriptRunner? _script;
    Letterbox _box;
    int _frames;
    bool _quitting;
    double _resizeSettle = -1;
    NVector2? _injectedPointer;
    bool _injectedDown;
    bool _wasInBackground;

    public LudoWindow(DesktopOptions options, IClientHost client, ISettingsStore? settings = null)
    {
        // Reading the fonts and building the art book need no graphics device: they run on worker threads while
        // the window and its device start, which is the slowest part of a start under software GL.
        _art = Task.Run(() => ArtCatalog.Build());
        _ = Task.Run(AssetFiles.WarmUp);
        _fontsLoading = Task.Run(() => new FontBank());
        _options = options;
        _client = client;
        _settings = settings;
        var (w, h) = InitialSize(options, settings, ScreenSize());
        _knownW = w;
        _knownH = h;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = options.BenchFrames == 0 && options.Speed <= 1,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // timing and fast automation run unthrottled on a fixed game step
        IsFixedTimeStep = options.BenchFrames == 0 && options.Speed <= 1;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Ludo";
    }

    /// <summary>Exit code for the process (1 when a script step failed).</summary>
    public int ExitCode { get; private set; }

    public MainLoop Loop => _loop;
    public Letterbox Box => _box;
    public int FrameCount => _frames;

    /// <summary>The smallest window size worth remembering: below it the table is too small to play.</summary>
    public const int MinRememberedWidth = 270, MinRememberedHeight = 480;

    /// <summary>
    /// Window size: --size, else the remembered one when it is usable and fits the screen, else 450 × 800 (made
    /// smaller, at 9:16, on a screen that cannot hold it).
    /// </summary>
    public static (int W, int H) InitialSize(DesktopOptions o, ISettingsStore? settings, (int W, int H)? screen = null)
    {
        if (o.Width is { } w && o.Height is { } h) return (w, h);
        var stored = settings?.GetString(WindowSizeKey);
        if (stored != null && TryParseSize(stored, out var sw, out var sh) && IsRememberable(sw, sh, screen)) return (sw, sh);
        if (screen is { } s && (s.W < 450 || s.H < 800))
        {
            var k = Math.Min(s.W / 450f, s.H / 800f);
            return (Math.Max(90, (int)(450 * k)), Math.Max(160, (int)(800 * k)));
        }
        return (450, 800);
    }

    /// <summary>A size is remembered only when it is usable and no larger than the screen (when that is known).</summary>
    public static bool IsRememberable(int w, int h, (int W, int H)? screen) =>
        w >= MinRememberedWidth && h >= MinRememberedHeight && (screen is not { } s || (w <= s.W && h <= s.H));

    static (int W, int H)? ScreenSize()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return mode.Width > 0 && mode.Height > 0 ? (mode.Width, mode.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or DllNotFoundException)
        {
            return null;
        }
    }

    public static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h)
               && w is >= 90 and <= 8192 && h is >= 160 and <= 8192;
    }

    protected override void Initialize()
    {
        StartupClock.Mark("graphics-device");
        Window.ClientSizeChanged += (_, _) => OnResized();
        Window.TextInput += (_, e) => _mapper?.Text(e.Character);
        Window.FileDrop += (_, e) => _client.FilesDropped(e.Files);
        // Focus lost then regained (or restored from minimised): the phone's return to the foreground.
        Deactivated += (_, _) => _wasInBackground = true;
        Activated += (_, _) =>
        {
            if (!_wasInBackground) return;
            _wasInBackground = false;
            _loop?.Post(_client.Foreground);
        };
        Sdl.WatchLeftButton((down, x, y) =>
        {
            // automation drives the pointer itself; a real mouse over the window must not interleave with it
            if (_injectedPointer == null) _mapper?.QueueButton(down, x, y);
        });
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _loop = new MainLoop { MaxDeltaTime = 0.1 };
        _loop.Scenes.SceneOpened += name =>
        {
            StartupClock.Mark("scene " + name);
            _prefetch = true;
        };
        var book = _art.GetAwaiter().GetResult();
        StartupClock.Mark("art-catalog");
        var pictures = new Platform.DesktopPictureStore();
        book.Dynamic = pictures.Find;
        _loop.Platform.Pictures = pictures;
        foreach (var name in book.Names)
        {
            var piece = book.Get(name);
            _loop.Resources.Register(name, new NVector2(piece.Width, piece.Height));
        }
        _textures = new TextureCache(GraphicsDevice, book);
        _fonts = _fontsLoading.GetAwaiter().GetResult();
        StartupClock.Mark("fonts");
        _loop.Canvas.TextMeasurer = _fonts;
        _renderer = new SpriteBatchRenderer(GraphicsDevice, _textures, _fonts);
        StartupClock.Mark("renderer");
        _mapper = new InputMapper(_loop.Input);
        UpdateBox();
        // software GL picks up the window's real size only at a buffer swap: swap one cleared picture before the
        // first frame, or that frame is drawn into the old, smaller buffer and its top comes out black
        GraphicsDevice.Clear(ClearColor);
        GraphicsDevice.Present();
        StartupClock.Mark("first-present");
        _client.Start(_loop, _options, () => Quit(0));
        StartupClock.Mark("client-started");
        if (_options.Script == null && _options.BenchFrames > 0 && !_options.Demo)
            _script = new ScriptRunner(ScriptCommand.Parse(BenchTableScript, out _), this);
        if (_options.Script != null)
        {
            _script = ScriptRunner.Load(_options.Script, this, out var error);
            if (_script == null)
            {
                Report(error ?? "cannot load the script");
                Quit(1);
            }
        }
    }

    void UpdateBox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_mapper != null) _mapper.Box = _box;
    }

    int _knownW, _knownH;

    void OnResized()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _knownW = b.Width;
        _knownH = b.Height;
        if (_graphics.PreferredBackBufferWidth != b.Width || _graphics.PreferredBackBufferHeight != b.Height)
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        UpdateBox();
        _resizeSettle = 1.0;
    }

    /// <summary>Resizes the window from code (tests, the automation), as a user drag would.</summary>
    public void Resize(int w, int h)
    {
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
        UpdateBox();
        _resizeSettle = 0.01;
    }

    bool _baselineFrame;
    bool _prefetch = true;
    static readonly Color ClearColor = new(18, 10, 34);

    protected override void Update(GameTime gameTime)
    {
        _baselineFrame = BenchBeginFrame();
        if (_baselineFrame) return;
        // a resize that came before our handler was attached (e.g. a window manager placing the new window)
        // raises no event later, so the size is also compared every frame
        var bounds = Window.ClientBounds;
        if (bounds.Width != _knownW || bounds.Height != _knownH) OnResized();
        var dt = gameTime.ElapsedGameTime.TotalSeconds;
        if (_options.BenchFrames > 0 || _options.Speed > 1) dt = 1.0 / 60;
        else dt *= _options.Speed;
        if (IsActive || _script != null || _injectedPointer != null)
        {
            if (_injectedPointer is { } p)
                _mapper.Pointer(new PointerSample((int)MathF.Round(p.X), (int)MathF.Round(p.Y), _injectedDown, Mouse.GetState().ScrollWheelValue));
            else if (IsActive)
            {
                // queued button edges are replayed first inside Pointer
                var m = Mouse.GetState();
                _mapper.Pointer(new PointerSample(m.X, m.Y, m.LeftButton == ButtonState.Pressed, m.ScrollWheelValue));
            }
            if (IsActive) _mapper.Keyboard(Keyboard.GetState());
        }
        else _mapper.DropQueued();
        // fast automation runs several whole 1/60 s steps per drawn frame, so the game sees normal steps
        var steps = _options.Speed > 1 ? (int)Math.Round(_options.Speed) : 1;
        var updateStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < steps && !_quitting; i++)
        {
            // the script counts the time the game sees: a slow frame is clamped for both, so a wait covers the
            // animation it waits for however busy the machine is
            _script?.Step(Math.Min(dt, _loop.MaxDeltaTime));
            _loop.Update(dt);
        }
        if (_options.StartupReport) StartupClock.Spent("update", updateStarted);
        if (_resizeSettle > 0 && (_resizeSettle -= dt) <= 0) RememberSize();
        base.Update(gameTime);
    }

    void RememberSize()
    {
        if (_settings == null || _options.Width != null) return;
        var pp = GraphicsDevice.PresentationParameters;
        // a window squeezed to a sliver (or stretched past the screen) is not the size to start with next time
        if (!IsRememberable(pp.BackBufferWidth, pp.BackBufferHeight, ScreenSize())) return;
        _settings.SetString(WindowSizeKey, $"{pp.BackBufferWidth}x{pp.BackBufferHeight}");
    }

    protected override void Draw(GameTime gameTime)
    {
        // the first frame can still carry the device's default viewport (800 x 480), which left the top of the
        // first picture black; the viewport is always the whole back buffer
        var bb = GraphicsDevice.PresentationParameters;
        var vp = GraphicsDevice.Viewport;
        if (vp.X != 0 || vp.Y != 0 || vp.Width != bb.BackBufferWidth || vp.Height != bb.BackBufferHeight)
            GraphicsDevice.Viewport = new Viewport(0, 0, bb.BackBufferWidth, bb.BackBufferHeight);
        _renderer.Time = gameTime.TotalGameTime.TotalSeconds;
        if (_prefetch && !_baselineFrame)
        {
            _prefetch = false;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            _renderer.Prefetch(_loop.Canvas, _box);
            if (_options.StartupReport) StartupClock.Spent("prefetch", started);
        }
        var drawStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        // the baseline is drawn straight: it must not profit from the scene's layer cache
        _renderer.Begin(_box, ClearColor, cache: !_baselineFrame);
        if (_baselineFrame) DrawBaseline();
        else _loop.Canvas.Render(_renderer);
        _renderer.End();
        BenchEndFrame();
        if (_options.StartupReport) StartupClock.Spent("draw", drawStarted);
        if (!_baselineFrame) _lastDrawCalls = GraphicsDevice.Metrics.DrawCount;
        _frames++;
        if (_frames == 1) StartupClock.Mark("first-frame");
        if (_shots.Count > 0 && _options.CheckLayers) CheckLayers();
        if (_shots.Count > 0) WriteShots();
        if (_options.StartupReport) ReportStartup();
        if (_options.Capture != null && _frames == _options.Frames)
        {
            var err = Capture(_options.Capture);
            if (err != null) Report(err);
            Quit(err == null ? 0 : 1);
        }
        base.Draw(gameTime);
    }

    string? _layerError;

    /// <summary>
    /// The cold-start measure: the first drawn frame of a lobby that takes input (no loader or dialog over it),
    /// in milliseconds since the process started, then the window closes.
    /// </summary>
    void ReportStartup()
    {
        if (_loop.Scenes.ActiveSceneName != Ludo.Client.Shell.Constant.SCENE_LOBBY) return;
        if (Ludo.Client.Shell.ClientServices.DialogManager(_loop) is { IsAnyOpen: true }) return;
        var ms = StartupClock.Mark("lobby-frame");
        Console.Out.Write(StartupClock.Report());
        Console.Out.WriteLine("startup_ms=" + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Quit(0);
    }

    void WriteShots()
    {
        for (var i = 0; i < _shots.Count; i++)
        {
            var (path, done) = _shots[i];
            done(_layerError ?? Capture(path));
        }
        _shots.Clear();
        _layerError = null;
    }

    /// <summary>Draws the frame again straight and compares it with the cached one; a difference fails the shot.</summary>
    void CheckLayers()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var cached = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        var straight = new Color[cached.Length];
        GraphicsDevice.GetBackBufferData(cached);
        var layered = _renderer.LayeredDraws;
        var total = _renderer.FrameDraws;
        _renderer.Begin(_box, ClearColor, cache: false);
        _loop.Canvas.Render(_renderer);
        _renderer.End();
        GraphicsDevice.GetBackBufferData(straight);
        var differ = 0;
        var worst = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var i = 0; i < cached.Length; i++)
        {
            if (cached[i] == straight[i]) continue;
            var (a, b) = (cached[i], straight[i]);
            worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A))));
            differ++;
            var (x, y) = (i % pp.BackBufferWidth, i / pp.BackBufferWidth);
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        if (differ > 0)
        {
            // both pictures beside the shot, for a person to compare
            Screenshot.WritePng(_shots[0].Path + ".cached.png", cached, pp.BackBufferWidth, pp.BackBufferHeight);
            Console.WriteLine($"layers differ in x {x0}..{x1}, y {y0}..{y1}");
        }
        Console.WriteLine($"layers checked: {differ} pixels differ by up to {worst}, {layered}/{total} draws from the cached picture");
        // the off-screen target filters a few edge texels one step apart (1/255), which no eye can see; a seam,
        // a stale sprite or a shift differs by far more
        _layerError = worst <= 1 ? null : $"the layer cache changed {differ} pixels (by up to {worst})";
    }

    /// <summary>Writes the back buffer as a PNG; returns an error text or null.</summary>
    public string? Capture(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            var w = pp.BackBufferWidth;
            var h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            Screenshot.WritePng(path, pixels, w, h);
            if (_options.DumpControls) Screenshot.WriteControls(path + ".controls.tsv", _loop.Canvas, _box);
            if (_options.Log) Console.WriteLine($"wrote {path} ({w}x{h})");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            return $"cannot write {path}: {e.Message}";
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_resizeSettle > 0) RememberSize();
        Sdl.StopWatching();
        try
        {
            _client.Stop();
        }
        catch (Exception e)
        {
            Log.Error("LudoWindow::stop", e);
        }
        base.OnExiting(sender, args);
    }

    // ---- IScriptHost ----

    public Node? FindShown(string name) => _loop.Canvas.FindShown(name);

    public void FindAllShown(string name, List<Node> into) => _loop.Canvas.FindAllShown(name, into);

    public Node? HitTest(NVector2 canvasPoint) => _loop.Canvas.HitTest(canvasPoint);

    public void InjectPointer(NVector2 windowPoint, bool down)
    {
        _injectedPointer = windowPoint;
        _injectedDown = down;
        _mapper.Pointer(new PointerSample((int)MathF.Round(windowPoint.X), (int)MathF.Round(windowPoint.Y), down, Mouse.GetState().ScrollWheelValue));
        if (!down) _injectedPointer = null;
    }

    public void InjectText(string text)
    {
        foreach (var c in text) _mapper.Text(c);
    }

    public void InjectKey(Key key) => _mapper.Press(key);

    public void RequestShot(string path, Action<string?> written) => _shots.Add((path, written));

    public void Quit(int exitCode)
    {
        if (_quitting) return;
        _quitting = true;
        ExitCode = exitCode;
        Exit();
    }

    public void Report(string line) => Console.Error.WriteLine(line);
}
