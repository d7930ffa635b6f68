using System.Globalization;
using Ludo.Client.Shell.Dialogs;
using Ludo.Engine.Input;
using Ludo.Engine.Logging;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>
/// Application-wide helper that lives through every scene change: scene loading, the offline-mode switch,
/// the toast, the back key, device helpers and built-in picture names.
/// </summary>
public sealed class ApplicationManager : Component
{
    private ToastLayer _toasts = null!;
    private PlatformServices _platform = null!;

    /// <summary>The live manager of a host with one client; the client's own code resolves it through its loop.</summary>
    public static ApplicationManager? Instance { get; private set; }

    /// <summary>True while a local game (or a guest without network) runs without the server.</summary>
    public bool IsOfflineMode { get; private set; }

    /// <summary>Raised by <see cref="SetOfflineMode"/> so the connection layer can follow (true closes it).</summary>
    public event Action<bool>? OfflineModeChanged;

    /// <summary>Raised when the application returns to the foreground outside offline mode.</summary>
    public event Action? OnApplicationForground;

    /// <summary>Raised on scene changes after the splash with the server's scale factor, once one is known.</summary>
    public event Action<float>? OnSceneChanged;

    /// <summary>The next notice reply may open the notice dialog.</summary>
    public bool IsShowNotice { get; set; } = true;

    /// <summary>Fun mode for everyone, from the version check.</summary>
    public bool IsGameTypeFunGlobal { get; set; }

    /// <summary>Fun mode for this account, from every profile answer.</summary>
    public bool IsGameTypeUserSpecific { get; set; }

    /// <summary>The server's interface scale factor; 0 until known.</summary>
    public float scaleFactor;

    /// <param name="tempFolder">The application's temporary cache folder (chat files, picture cache).</param>
    public static ApplicationManager Create(Node root, PlatformServices platform, string? tempFolder = null)
    {
        var m = root.AddComponent<ApplicationManager>();
        m._platform = platform;
        m._toasts = new ToastLayer(root);
        m.TempFolder = tempFolder ?? Path.Combine(Path.GetTempPath(), "ludo");
        m.CachePath = Path.Combine(m.TempFolder, "Resources", "Cache") + Path.DirectorySeparatorChar;
        m.PrepareFolders();
        Instance = m;
        return m;
    }

    /// <summary>The temporary cache folder of this application.</summary>
    public string TempFolder { get; private set; } = "";

    /// <summary>Where downloaded pictures are kept (the temporary folder + "/Resources/Cache/").</summary>
    public string CachePath { get; private set; } = "";

    /// <summary>Chat of lobby tables is not kept from one run to the next; the picture cache folder exists.</summary>
    private void PrepareFolders()
    {
        try
        {
            Directory.CreateDirectory(CachePath);
            foreach (var file in GetChatFiles())
            {
                if (Path.GetFileName(file).ToLowerInvariant().Contains("lobby", StringComparison.Ordinal)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Warning("ApplicationManager:::cache folders::" + e.GetType().Name);
        }
    }

    // ---- chat files ----

    private string ChatFolder => Path.Combine(TempFolder, "ChatData");

    /// <summary>The chat file of a table (folder and empty file made when missing).</summary>
    public string GetChatDirectoryPath(string TableName)
    {
        var path = Path.Combine(ChatFolder, SafeFileName(TableName) + ".txt");
        Directory.CreateDirectory(ChatFolder);
        if (!File.Exists(path)) File.WriteAllText(path, "");
        return path;
    }

    public void InitChatDirecotry(string fileName) => GetChatDirectoryPath(fileName);

    /// <summary>The chat files kept; none when the folder is missing.</summary>
    public string[] GetChatFiles() => Directory.Exists(ChatFolder) ? Directory.GetFiles(ChatFolder) : [];

    /// <summary>Deletes every chat file whose name is not in <paramref name="avalFiles"/>.</summary>
    public void ClearClubChatData(IReadOnlyCollection<string> avalFiles)
    {
        foreach (var file in GetChatFiles())
        {
            if (!avalFiles.Contains(Path.GetFileName(file))) File.Delete(file);
        }
    }

    // A table name comes from the server: it names a file here, so it must not leave the chat folder.
    private static string SafeFileName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var clean = new string(name.Select(c => invalid.Contains(c) || c == '.' ? '_' : c).ToArray());
        return clean.Length == 0 ? "_" : clean;
    }

    public ToastLayer Toasts => _toasts;

    public string? ActiveSceneName => Loop.Scenes.ActiveSceneName;

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
        Loop.Input.ActionTriggered += OnAction;
        Loop.Scenes.SceneOpened += OnSceneOpened;
    }

    protected override void OnDisable()
    {
        Loop.Input.ActionTriggered -= OnAction;
        Loop.Scenes.SceneOpened -= OnSceneOpened;
    }

    private void OnSceneOpened(string scene)
    {
        if (scene == Constant.SCENE_SPLASH) return;
        if (scaleFactor == 0) scaleFactor = Loop.Preferences().GetScaleRatio();
        if (scaleFactor != 0) OnSceneChanged?.Invoke(scaleFactor);
    }

    /// <summary>The authorisation answer stored a scale ratio: take it and pass it on.</summary>
    public void OnScaleRatioReceived()
    {
        scaleFactor = Loop.Preferences().GetScaleRatio();
        if (scaleFactor != 0) OnSceneChanged?.Invoke(scaleFactor);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
    }

    // The device back key closes the top-most dialog first; outside the game scene (whose table has its own
    // back handling) it then asks whether to leave the application. Enter answers the top-most dialog.
    private void OnAction(GameAction action)
    {
        if (action == GameAction.Confirm)
        {
            BackKey.HandleEnter(Loop.Canvas);
            return;
        }
        if (action != GameAction.Back) return;
        if (Loop.Scenes.ActiveSceneName == Constant.SCENE_GAME) return;
        if (BackKey.HandleBack(Loop.Canvas)) return;
        Loop.DialogManager()?.ShowExitGameDialog();
    }

    // ---- scenes and modes ----

    public void LoadScene(string sceneName) => Loop.Scenes.Load(sceneName);

    public void SetOfflineMode(bool value)
    {
        IsOfflineMode = value;
        OfflineModeChanged?.Invoke(value);
    }

    /// <summary>Clears the flag only; the connection keeps its own.</summary>
    public void SetOnlineMode() => IsOfflineMode = false;

    /// <summary>Called by the host when the window regains focus after a pause.</summary>
    public void OnResume()
    {
        Log.Info("ApplicationManager:::OnResume::offline " + IsOfflineMode);
        if (!IsOfflineMode) OnApplicationForground?.Invoke();
    }

    // ---- toast ----

    public void ShowToast(string message, bool isAutoHide = true) => _toasts.Show(message, isAutoHide);

    /// <summary>Takes the toast of that message off the screen, if it shows.</summary>
    public void DismissToast(string message) => _toasts.Dismiss(message);

    /// <summary>The toast on screen, or null.</summary>
    public string? CurrentToast => _toasts.Current;

    // ---- device ----

    public bool GetInternetStatus() => _platform.Reachability.IsInternetReachable;

    public string GetDeviceId() => _platform.Device.DeviceId;

    public string GetDeviceType() => _platform.Device.DeviceType;

    public string GetAppVersion(bool isBetaRealease = false) => this.Text("Version") + " " + _platform.Device.AppVersion;

    /// <summary>One pulse, only when vibration is switched on.</summary>
    public void Vibrate() => Loop.Audio()?.Vibrate(_platform.Vibrator.Vibrate);

    public void OpenUrl(string? url)
    {
        if (!string.IsNullOrWhiteSpace(url)) _platform.UrlOpener.Open(url);
    }

    public const string LinkNotSet = "This link is not set up on this server yet.";
    public const string LinkNotOpened = "The link could not be opened.";

    /// <summary>
    /// A link the player pressed a button for (social pages, legal texts, contact): an operator may leave one
    /// unset, and a desktop may have no browser, so either says so instead of the button doing nothing.
    /// </summary>
    public void OpenLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) ShowToast(LinkNotSet);
        else if (!_platform.UrlOpener.Open(url)) ShowToast(LinkNotOpened);
    }

    public PlatformServices Platform => _platform;

    public static DateTime UtcToLocalTimeZone(string dateString)
        => DateTime.SpecifyKind(DateTime.Parse(dateString, CultureInfo.InvariantCulture), DateTimeKind.Utc).ToLocalTime();

    /// <summary>Seconds from now until that UTC time (negative when it lies in the past).</summary>
    public static double TotalSecondsFromParticularDate(string StartTime) => (UtcToLocalTimeZone(StartTime) - DateTime.Now).TotalSeconds;

    /// <summary>
    /// The rupee sign of the "en-IN" culture. The thread's own culture is left alone: changing it would change how
    /// every later number and date is read and written on this thread.
    /// </summary>
    public static string GetRupeeSymbol()
    {
        try
        {
            return CultureInfo.GetCultureInfo("en-IN").NumberFormat.CurrencySymbol;
        }
        catch (CultureNotFoundException)
        {
            // A runtime without culture data (globalization-invariant) still shows the sign.
            return "\u20B9";
        }
    }

    /// <summary>Opens the maker's page from the stored contact record.</summary>
    public void LikeApp() => OpenLink(Loop.Preferences().GetContactUsData().Facebook);

    /// <summary>Opens the sign-in scene.</summary>
    public void Logout() => LoadScene(Constant.SCENE_LOGIN);

    // ---- colours and pictures ----

    public static Color GetColor(PinColor color) =>
        (uint)color < Ludo.Client.Game.BoardColor.Count ? Ludo.Client.Game.BoardColor.ColorOf((int)color) : Color.White;

    public static string GetToggleIcon(bool on) => on ? ShellSprites.CheckboxOn : ShellSprites.CheckboxOff;

    public static string GetRadioIcon(bool on) => on ? ShellSprites.RadioOn : ShellSprites.RadioOff;

    public static string? GetPawnSprite(PinColor color) => color switch
    {
        PinColor.red => ShellSprites.PawnRed,
        PinColor.green => ShellSprites.PawnGreen,
        PinColor.yellow => ShellSprites.PawnYellow,
        PinColor.blue => ShellSprites.PawnBlue,
        _ => null,
    };

    public static string GetNetworkIcon() => ShellSprites.NetworkIcon;

    public static string GetOopsIcon() => ShellSprites.OopsIcon;

    public static string GetServerDisconnectIcon() => ShellSprites.DisconnectIcon;

    public static string GetArrowIcon() => ShellSprites.IconArrow;

    public static string GetStarIcon() => ShellSprites.IconStar;

    public static string GetHandIcon(bool isLeft) => isLeft ? ShellSprites.HandLeft : ShellSprites.HandRight;

    /// <summary>"Flags/default_country" for no name; "Flags/" + the name before its first "."; an address as it is.</summary>
    public static string GetCountryFlag(string? name)
    {
        if (string.IsNullOrEmpty(name)) return ShellSprites.DefaultFlag;
        if (name.StartsWith("http", StringComparison.Ordinal)) return name;
        int dot = name.IndexOf('.');
        return "Flags/" + (dot >= 0 ? name[..dot] : name);
    }

    public static string GetWinnerRank(int rank) => "GamePlay/Rank/" + rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The picture of a profile or seat: a value of at most 6 characters names a built-in avatar ("1.png" →
    /// "default/User/1"); a built-in path or a longer value (an address) is returned as it is.
    /// </summary>
    /// <summary>A built-in picture by name or a picture from an address into the control.</summary>
    public void GetImageFromURL(string? defaultImagePath, Ludo.Engine.Controls.Image image) => Services.Images.PictureLoader.GetImageFromURL(defaultImagePath, image);

    /// <summary>As above, calling <paramref name="OnDownload"/> when the attempt ends.</summary>
    public void GetImageFromURL(string? defaultImagePath, Ludo.Engine.Controls.Image image, Action OnDownload) =>
        Services.Images.PictureLoader.GetImageFromURL(defaultImagePath, image, OnDownload);

    public static string GetAvatarSprite(string? picture)
    {
        if (string.IsNullOrEmpty(picture)) return ShellSprites.Avatar1;
        if (picture.Length > 6) return picture;
        int dot = picture.IndexOf('.');
        return "default/User/" + (dot >= 0 ? picture[..dot] : picture);
    }
}
