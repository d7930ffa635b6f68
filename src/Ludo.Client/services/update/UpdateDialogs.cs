using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Services.Update;

/// <summary>
/// The update prompt: the new version, Update, and a close button unless the update is forced. Update opens
/// the in-app downloader when the server offers a package with its checksum, otherwise the platform's link in
/// the system browser.
/// </summary>
public sealed class ApplicationUpdateDialogController : Component
{
    public const string Title = "Update Available";
    public const string Message = "A new version of the game is ready: {0}";

    private UpdateAppModel? _model;
    private Action? _onCancel;

    public Node Panel { get; private set; } = null!;
    public Label TxtMessage { get; private set; } = null!;
    public Button BtnUpdate { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;

    /// <summary>The downloader the Update button opens.</summary>
    public DialogAutoUpdateController? Downloader { get; set; }

    /// <summary>Folder and server address the downloader needs (set by the application).</summary>
    public Func<string>? PackageFolder { get; set; }
    public Func<string?>? ServerAddress { get; set; }

    public static ApplicationUpdateDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "ApplicationUpdateDialog");
        Ui.Dim(n);
        var c = n.AddComponent<ApplicationUpdateDialogController>();
        var card = Ui.Card(n, "Panel", new Vector2(600, 520), Title, out _);
        c.Panel = card;
        Ui.Sprite(card, "ImgIcon", ShellSprites.IconInfo, new Vector2(0, -120), new Vector2(96, 96));
        c.TxtMessage = Ui.Label(card, "TxtMessage", "", new Vector2(0, 20), new Vector2(520, 120), 32, Ui.Text);
        c.TxtMessage.Wrap = true;
        c.BtnUpdate = Ui.Button(card, "BtnUpdate", "Update", new Vector2(0, 170), new Vector2(300, 88), Ui.Green, Ui.GreenDark, null);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(270, -230), 72, null);
        Ui.OnClick(c.BtnClose, c.OnClose);
        Ui.OnClick(c.BtnUpdate, c.OnUpdate);
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>Shows the prompt in front of the other dialogs; <paramref name="OnCancelUpdate"/> runs when the user closes it.</summary>
    public void InitDialog(UpdateAppModel updateModel, Action? OnCancelUpdate)
    {
        _model = updateModel;
        _onCancel = OnCancelUpdate;
        var version = updateModel.UpdatedAndroidAppVersion.ToString("0.0##", CultureInfo.InvariantCulture);
        TxtMessage.Text = string.Format(CultureInfo.InvariantCulture, this.Text(Message), version);
        BtnClose.Node.SetActive(!updateModel.IsForcefulUpdate);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, AnimationStyle.Pop);
    }

    public void HideDialog() => Node.SetActive(false);

    private void OnClose()
    {
        if (_model?.IsForcefulUpdate == true) return;
        HideDialog();
        _onCancel?.Invoke();
    }

    private void OnUpdate()
    {
        if (_model is not { } m) return;
        if (!string.IsNullOrEmpty(m.PackageLink) && !string.IsNullOrEmpty(m.PackageSha256) && Downloader != null
            && DialogAutoUpdateController.Resolve(m.PackageLink, ServerAddress?.Invoke()) is { } url)
        {
            Downloader.InitDialog(m, url, PackageFolder?.Invoke() ?? Path.GetTempPath());
            return;
        }
        // no package to check: the platform's store or download page in the browser, as the phone game does
        var link = m.AndroidAppLink;
        if (!string.IsNullOrEmpty(link)) Node.Loop?.Platform.UrlOpener.Open(link);
    }
}

/// <summary>
/// The in-app downloader: current version, a progress bar with "Complete: N %", and the outcome. The package
/// is checked against its SHA-256 before it is offered; only then does "Open Folder" appear, which shows the
/// folder holding it (the game never starts the file itself). Close cancels a running download.
/// </summary>
public sealed class DialogAutoUpdateController : Component
{
    public const string Updating = "Updating your app!";
    public const string Verified = "Download complete and checked. Open the folder to install the new version.";
    public const string FailedText = "The download failed: {0}";
    public const string ProgressFormat = "Complete: {0} %";
    public const string CurrentVersion = "Current Version: ";

    private UpdateDownload? _download;
    private string _url = "";
    private string _folder = "";
    private UpdateAppModel? _model;
    private UpdateDownloadState _shown = (UpdateDownloadState)(-1);

    public Node Panel { get; private set; } = null!;
    public Label TxtVersion { get; private set; } = null!;
    public Label TxtDescription { get; private set; } = null!;
    public Label TxtProgress { get; private set; } = null!;
    public Image Progress { get; private set; } = null!;
    public Button BtnUpdateNow { get; private set; } = null!;
    public Button BtnOpen { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;

    /// <summary>The HTTP client used for the package (a test may give its own).</summary>
    public HttpClient Http { get; set; } = SharedHttp.Value;

    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public UpdateDownload? Download => _download;

    public static DialogAutoUpdateController Create(Node parent)
    {
        var n = Ui.Fill(parent, "DialogAutoUpdate");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<DialogAutoUpdateController>();
        // the backdrop takes taps so nothing behind reacts, and does nothing itself
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        var card = Ui.Card(n, "Panel", new Vector2(620, 640), "Download", out _);
        c.Panel = card;
        c.TxtVersion = Ui.Label(card, "TxtVersion", "", new Vector2(0, -190), new Vector2(540, 50), 30, Ui.TextDim);
        c.TxtDescription = Ui.Label(card, "TxtDescription", "", new Vector2(0, -100), new Vector2(540, 110), 32, Ui.Text);
        c.TxtDescription.Wrap = true;
        Ui.Rect(card, "ProgressTrack", new Vector2(0, 10), new Vector2(500, 40), Ui.PanelInner, 20);
        c.Progress = Ui.Rect(card, "Progress", new Vector2(0, 10), new Vector2(492, 32), Ui.Gold, 16);
        c.Progress.Fill = FillMethod.Horizontal;
        c.Progress.FillAmount = 0;
        c.TxtProgress = Ui.Label(card, "TxtProgress", "", new Vector2(0, 70), new Vector2(500, 50), 30, Ui.Text, bold: true);
        c.BtnUpdateNow = Ui.Button(card, "BtnUpdateNow", "Try Again", new Vector2(0, 200), new Vector2(300, 88), Ui.Green, Ui.GreenDark, null);
        c.BtnOpen = Ui.Button(card, "BtnOpen", "Open Folder", new Vector2(0, 200), new Vector2(320, 88), Ui.BlueButton, Ui.BlueDark, null);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(280, -290), 72, null);
        Ui.OnClick(c.BtnUpdateNow, c.StartDownload);
        Ui.OnClick(c.BtnClose, c.HideDialog);
        Ui.OnClick(c.BtnOpen, c.OpenFolder);
        n.SetActive(false);
        return c;
    }

    /// <summary>The package address made absolute against the server's address; null when it cannot be.</summary>
    public static string? Resolve(string link, string? server)
    {
        if (Uri.TryCreate(link, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") return abs.AbsoluteUri;
        if (string.IsNullOrWhiteSpace(server)) return null;
        var s = server.Contains("://", StringComparison.Ordinal) ? server : "http://" + server;
        return Uri.TryCreate(new Uri(s.TrimEnd('/') + "/"), link.TrimStart('/'), out var rel) ? rel.AbsoluteUri : null;
    }

    /// <summary>Shows the downloader for the version record and starts the download at once.</summary>
    public void InitDialog(UpdateAppModel data, string packageUrl, string folder)
    {
        _model = data;
        _url = packageUrl;
        _folder = folder;
        TxtVersion.Text = this.Text(CurrentVersion) + Node.Loop?.Platform.Device.AppVersion;
        Loop.DialogManager()?.HideLoader();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, AnimationStyle.Pop);
        StartDownload();
    }

    /// <summary>Hides the dialog and stops a running download (its partial file is deleted).</summary>
    public void HideDialog()
    {
        _download?.Cancel();
        Node.SetActive(false);
    }

    private void StartDownload()
    {
        if (_model is null || _download?.State == UpdateDownloadState.Downloading) return;
        var name = UpdateDownload.SafeName(_url.Split('?')[0].Split('/')[^1]);
        _download = new UpdateDownload(_url, _model.PackageSha256, _model.PackageSize, Path.Combine(_folder, "data"), name);
        var d = _download;
        _ = Task.Run(() => d.RunAsync(Http));
        _shown = (UpdateDownloadState)(-1);
        Show(d);
    }

    protected override void Update()
    {
        if (_download is { } d && Node.ActiveInHierarchy) Show(d);
    }

    /// <summary>Percent as shown: the fraction × 100 rounded to the nearest whole number, halves to even.</summary>
    public static int Percent(double fraction) => (int)Math.Round(fraction * 100, MidpointRounding.ToEven);

    private void Show(UpdateDownload d)
    {
        var f = d.State == UpdateDownloadState.Verified ? 1 : d.Fraction;
        Progress.FillAmount = (float)f;
        TxtProgress.Text = string.Format(CultureInfo.InvariantCulture, this.Text(ProgressFormat), Percent(f));
        if (d.State == _shown) return;
        _shown = d.State;
        TxtDescription.Text = d.State switch
        {
            UpdateDownloadState.Verified => this.Text(Verified),
            UpdateDownloadState.Failed => string.Format(CultureInfo.InvariantCulture, this.Text(FailedText), d.Error),
            _ => this.Text(Updating),
        };
        BtnUpdateNow.Node.SetActive(d.State is UpdateDownloadState.Failed or UpdateDownloadState.Cancelled);
        BtnUpdateNow.Interactable = d.State != UpdateDownloadState.Downloading;
        BtnOpen.Node.SetActive(d.State == UpdateDownloadState.Verified);
    }

    private void OpenFolder()
    {
        // only a package that passed its check is shown, and only its folder is opened
        if (_download is not { State: UpdateDownloadState.Verified } d || !File.Exists(d.FilePath)) return;
        Node.Loop?.Platform.UrlOpener.Open(new Uri(d.Folder + Path.DirectorySeparatorChar).AbsoluteUri);
    }
}
