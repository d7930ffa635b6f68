/*
 * Runs a real server on a loopback port and drives the client's update path against it: the
 * version check, the download with its size and hash checks, and the dialogs that lead a player
 * through both. InitializeAsync writes random package bytes to a temporary folder and starts the
 * server with settings naming that file; DisposeAsync stops the server, then deletes the folder.
 * Tests that need an offer get it from CheckForUpdate, then either run an UpdateDownload directly
 * or hand the offer to the prompt inside a TestApp. The remaining theories check helpers for file
 * names, percentages and versions.
 */
using System.Security.Cryptography;
using Ludo.Client.Net;
using Ludo.Client.Tests.Net;
using Ludo.Client.Services.Update;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// The update package end to end: the real backend on a loopback port serves a package file named in its
/// settings and announces its SHA-256 in the "checkforupdate" answer; the client downloads it, checks it, and
/// offers only a package that passed.
/// </summary>
public sealed class UpdateTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's package, server
    /// data or downloads.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-update-").FullName;
    /// <summary>
    /// Random bytes mean the expected hash has to be computed from this array. The length must stay
    /// above the 1000 bytes announced in the "size" case below.
    /// </summary>
    private readonly byte[] _package = RandomNumberGenerator.GetBytes(300_000);
    private RunningServer _server = null!;

    private string PackageFile => Path.Combine(_dir, "LudoSetup-2.1.zip");

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(PackageFile, _package);
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Update:UpdatedAndroidAppVersion"] = "2.1",
            ["Update:AndroidAppLink"] = "https://example.com/ludo",
            ["Update:PackageFile"] = PackageFile,
        }).Build();
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and tests read it from _server.Address.
        _server = await LudoServer.StartAsync(new LudoServerOptions { Key = NetClient.Key, Data = Path.Combine(_dir, "server"), Urls = "http://127.0.0.1:0" },
            configuration: config);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, because it works on files inside the folder that is deleted last.
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind instead of failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private async Task<UpdateAppModel> CheckForUpdate()
    {
        // The handler is taken from the running server's registry and called in process, so the
        // check needs no hub connection; only the package itself travels over HTTP.
        Assert.True(_server.Services.GetRequiredService<RequestRegistry>().TryGet(RPC.CHECK_FOR_UPDATE, out var handler));
        var result = await handler.HandleAsync(new RequestContext { ConnectionId = "c1", Method = RPC.CHECK_FOR_UPDATE });
        Assert.True(result.Status);
        return Assert.IsType<UpdateAppModel>(result.Data);
    }

    private string Url(UpdateAppModel m) => DialogAutoUpdateController.Resolve(m.PackageLink!, _server.Address)!;

    [Fact]
    public async Task The_package_downloads_and_passes_its_check_and_a_replaced_package_gets_a_new_hash()
    {
        var m = await CheckForUpdate();
        // The comparison is case-sensitive, so the server has to announce the hash in lower-case
        // hex.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_package)), m.PackageSha256);
        Assert.Equal(_package.Length, m.PackageSize);
        Assert.Equal(2.1f, m.UpdatedAndroidAppVersion);

        using var http = new HttpClient();
        // Nothing has created this folder yet; the download has to do it.
        var folder = Path.Combine(_dir, "client", "data");
        var d = new UpdateDownload(Url(m), m.PackageSha256, m.PackageSize, folder, "LudoSetup-2.1.zip");
        await d.RunAsync(http);
        Assert.Equal(UpdateDownloadState.Verified, d.State);
        Assert.Equal(_package, File.ReadAllBytes(d.FilePath));
        Assert.Equal(1.0, d.Fraction);

        // the operator drops in a new package: the next answer names its hash, no restart
        var newer = RandomNumberGenerator.GetBytes(200_000);
        File.WriteAllBytes(PackageFile, newer);
        var m2 = await CheckForUpdate();
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(newer)), m2.PackageSha256);

        // a client holding the old answer downloads the new bytes: they fail the check and nothing is kept
        File.Delete(d.FilePath);
        // With 0 as the announced size, the 200,000 new bytes get as far as the hash comparison,
        // and the error names the checksum instead of a size that differs from the old 300,000.
        var stale = new UpdateDownload(Url(m), m.PackageSha256, 0, folder, "LudoSetup-2.1.zip");
        await stale.RunAsync(http);
        Assert.Equal(UpdateDownloadState.Failed, stale.State);
        Assert.Contains("checksum", stale.Error);
        // The verified file was deleted above, so an empty folder shows that the failed run left
        // neither a finished nor a partial file.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(null, "did not say")]                 // no hash: nothing is offered, however the bytes look
    [InlineData("size", "larger than announced")]     // more bytes than announced
    [InlineData("link", "HTTP 404")]
    public async Task A_package_that_cannot_be_checked_is_never_kept(string? fault, string reason)
    {
        var m = await CheckForUpdate();
        // Each case spoils one input and keeps the other two good, so the error text shows which
        // check stopped the download. In the "size" case 1000 bytes are announced for a package of
        // 300,000.
        var url = fault == "link" ? Url(m).Replace("download/update", "download/nothing", StringComparison.Ordinal) : Url(m);
        var folder = Path.Combine(_dir, "client", "data");
        var d = new UpdateDownload(url, fault == null ? null : m.PackageSha256, fault == "size" ? 1000 : m.PackageSize, folder, "x.zip");
        using var http = new HttpClient();
        await d.RunAsync(http);
        Assert.Equal(UpdateDownloadState.Failed, d.State);
        Assert.Contains(reason, d.Error);
        // A download may fail before it makes the folder, so a missing folder counts as empty.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
    }

    /// <summary>
    /// Percent escapes count as the characters they stand for: "%2e%2e%2fevil.sh" reads as
    /// "../evil.sh" and keeps only "evil.sh". A name with no usable last part, such as ".." or an
    /// empty one, gets a fixed name.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "passwd")]
    [InlineData("..", "Marvato.apk")]
    [InlineData("%2e%2e%2fevil.sh", "evil.sh")]
    [InlineData("", "Marvato.apk")]
    public void A_file_name_from_the_server_stays_inside_the_folder(string name, string expected) =>
        Assert.Equal(expected, UpdateDownload.SafeName(name));

    /// <summary>
    /// 0.125 is 12.5 percent and goes down to 12, while 0.375 is 37.5 and goes up to 38. Rounding
    /// halves away from zero would give 13 for the first and 1 for 0.005.
    /// </summary>
    [Theory]
    [InlineData(0.125, 12)]
    [InlineData(0.375, 38)]
    [InlineData(0.5, 50)]
    [InlineData(0.005, 0)]
    [InlineData(0.015, 2)]
    public void Progress_rounds_halves_to_even(double fraction, int percent) =>
        Assert.Equal(percent, DialogAutoUpdateController.Percent(fraction));

    /// <summary>
    /// The offer is a float and the installed version is text with two or three parts: 2.1 beats
    /// 2.0.5 but only equals 2.1.0, and equal versions do not prompt.
    /// </summary>
    [Theory]
    [InlineData(2.1f, "2.0.5", true)]
    [InlineData(2.1f, "2.1.0", false)]
    [InlineData(1.9f, "2.0", false)]
    [InlineData(0f, "1.0", false)]
    public void Only_a_newer_version_prompts(float offered, string installed, bool prompt) =>
        Assert.Equal(prompt, UpdateCheck.IsNewer(offered, installed));

    [Fact]
    public async Task The_prompt_opens_the_downloader_which_offers_the_folder_only_after_the_check()
    {
        var m = await CheckForUpdate();
        using var t = new TestApp();
        t.App.UpdatePrompt.ServerAddress = () => _server.Address;
        t.App.UpdatePrompt.InitDialog(m, null);
        t.Settle();
        Assert.True(t.IsShown("BtnClose") && t.Loop.Shown("ApplicationUpdateDialog")!.FindDescendant("BtnClose")!.ActiveInHierarchy);
        t.Tap("BtnUpdate");
        Assert.True(t.IsShown("DialogAutoUpdate"));
        var dl = t.App.UpdateDownloader;
        // The condition also holds while Download is null, so this wait relies on the tap having
        // already started the download.
        Assert.True(PumpReal(t, () => dl.Download?.State is not UpdateDownloadState.Downloading), "the download did not end");
        // The state can change between two frames; these extra frames let the dialog show the
        // result.
        t.Advance(0.1);
        Assert.Equal(UpdateDownloadState.Verified, dl.Download!.State);
        Assert.Equal("Complete: 100 %", dl.TxtProgress.Text);
        Assert.Equal(1f, dl.Progress.FillAmount);
        Assert.True(t.IsShown("BtnOpen"));
        Assert.False(t.IsShown("BtnUpdateNow"));
        Assert.Equal(_package, File.ReadAllBytes(Path.Combine(t.DataFolder, "data", "LudoSetup-2.1.zip")));
        t.Settle();
        t.Tap("BtnOpen");
        var opened = Assert.Single(((FakeUrlOpener)t.Platform.UrlOpener).Opened);
        // The folder is opened, not the package, and the trailing separator makes the address end
        // in a slash.
        Assert.Equal(new Uri(Path.Combine(t.DataFolder, "data") + Path.DirectorySeparatorChar).AbsoluteUri, opened);
    }

    [Fact]
    public async Task A_forced_update_has_no_close_and_a_damaged_download_offers_only_a_retry()
    {
        var m = await CheckForUpdate();
        m.IsForcefulUpdate = true;
        // The served bytes stay intact; changing the hash in the offer makes the check fail as
        // damaged bytes would.
        m.PackageSha256 = new string('0', 64);
        using var t = new TestApp();
        t.App.UpdatePrompt.ServerAddress = () => _server.Address;
        t.App.UpdatePrompt.InitDialog(m, null);
        t.Settle();
        Assert.False(t.Loop.Shown("ApplicationUpdateDialog")!.FindDescendant("BtnClose")!.ActiveInHierarchy);
        t.Tap("BtnUpdate");
        var dl = t.App.UpdateDownloader;
        Assert.True(PumpReal(t, () => dl.Download?.State is not UpdateDownloadState.Downloading), "the download did not end");
        t.Advance(0.1);
        Assert.Equal(UpdateDownloadState.Failed, dl.Download!.State);
        Assert.False(t.IsShown("BtnOpen"));
        Assert.True(t.IsShown("BtnUpdateNow"));
        Assert.StartsWith("The download failed: ", dl.TxtDescription.Text);
        Assert.False(Directory.Exists(Path.Combine(t.DataFolder, "data")) && Directory.GetFiles(Path.Combine(t.DataFolder, "data")).Length > 0);
    }

    /// <summary>
    /// Runs frames until the condition holds, or returns false after about 20 seconds of real time.
    /// The condition is tested first, so one that already holds costs no frame.
    /// </summary>
    private static bool PumpReal(TestApp t, Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 20) return false;
            t.Advance(1.0 / 60);
            // Virtual frames take almost no real time; the pause gives the HTTP transfer a chance
            // to progress.
            Thread.Sleep(2);
        }
        return true;
    }
}
