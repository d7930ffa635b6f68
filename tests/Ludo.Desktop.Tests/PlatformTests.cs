/*
 * Checks the desktop implementations of the platform services and the start-up validation of a
 * remote backend. The services take delegates for their outside effects, such as a probe, a
 * process starter or a log sink, and the tests pass lambdas that record into lists or throw, then
 * assert on what was recorded. Where something has to persist, a test builds a second object over
 * the same temporary directory and deletes that directory in a finally block. No test depends on
 * another one having run.
 */
using System.Diagnostics;
using Ludo.Desktop.Host;
using Ludo.Desktop.Platform;
using Ludo.Engine.Testing;

namespace Ludo.Desktop.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("localhost", true)]
    [InlineData("localhost:5080", true)]
    [InlineData("127.0.0.1:5080", true)]
    [InlineData("127.3.4.5", true)]
    [InlineData("[::1]:8080", true)]
    [InlineData("::1", true)]
    [InlineData("example.org:80", false)]
    [InlineData("10.0.0.5:5000", false)]
    public void A_server_on_this_machine_is_always_reachable(string? server, bool local)
    {
        // The probe says no to every call, so a reachable result can come only from the rule for
        // local addresses. The hour-long interval far outlasts the test, which leaves the explicit
        // Refresh() to decide the outcome.
        using var r = new DesktopReachability(server, probe: () => false, interval: TimeSpan.FromHours(1));
        r.Refresh();
        Assert.Equal(local, r.ServerIsLocal);
        Assert.Equal(local, r.IsInternetReachable);
    }

    [Fact]
    public void Reachability_follows_the_probe_and_a_throwing_probe_means_offline()
    {
        var up = true;
        var fail = false;
        // The lambda captures the two locals, not their values, so changing them between refreshes
        // changes what the next probe answers.
        using var r = new DesktopReachability("example.org", () => fail ? throw new InvalidOperationException() : up, TimeSpan.FromHours(1));
        r.Refresh();
        Assert.True(r.IsInternetReachable);
        up = false;
        r.Refresh();
        Assert.False(r.IsInternetReachable);
        up = true;
        fail = true;
        // With fail set, the probe throws before it gets to read up. Refresh() has to absorb that
        // exception and report offline rather than pass it on.
        r.Refresh();
        Assert.False(r.IsInternetReachable);
    }

    [Fact]
    public void Device_id_is_created_once_and_a_damaged_file_is_replaced()
    {
        // The directory is only named here. The first DesktopDeviceInfo has to create it, because
        // the later WriteAllText and Delete need it to exist.
        var dir = Path.Combine(Path.GetTempPath(), "ludo-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new DesktopDeviceInfo(dir);
            var b = new DesktopDeviceInfo(dir);
            Assert.Equal(a.DeviceId, b.DeviceId);
            // The content is replaced, not removed, so the next instance meets a file it can read
            // but not accept. It must make a new id and also write it back, which the further
            // instance with the same id proves.
            File.WriteAllText(Path.Combine(dir, DesktopDeviceInfo.IdFile), "not an id");
            var c = new DesktopDeviceInfo(dir);
            Assert.NotEqual(a.DeviceId, c.DeviceId);
            Assert.Equal(c.DeviceId, new DesktopDeviceInfo(dir).DeviceId);
            Assert.Equal("Handheld", c.DeviceType);
            Assert.False(string.IsNullOrEmpty(c.OperatingSystem));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("https://example.org/pay?x=1", true)]
    [InlineData("http://127.0.0.1:5080/ledger", true)]
    [InlineData("upi://pay?pa=a@b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_style_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        // The starter records the ProcessStartInfo and reports success, so no process is launched.
        // A refused address must leave this list empty and add exactly one log line.
        var opener = new DesktopUrlOpener(log.Add, psi => { started.Add(psi); return true; });
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (opened)
        {
            // the address is one argument, never parsed by a shell
            Assert.False(started[0].UseShellExecute && !OperatingSystem.IsWindows());
            // The comparison uses the normalised AbsoluteUri, not the text that was passed in, so
            // an address that Uri rewrites has to be handed over in its rewritten form.
            Assert.Contains(new Uri(url).AbsoluteUri, started[0].ArgumentList);
        }
        else Assert.Single(log);
    }

    [Fact]
    public void A_missing_browser_is_a_logged_false_not_a_crash()
    {
        var log = new List<string>();
        // Process.Start throws a Win32Exception when the program cannot be found; the fake starter
        // does the same, and Open must turn it into false plus one log line.
        var opener = new DesktopUrlOpener(log.Add, _ => throw new System.ComponentModel.Win32Exception("no xdg-open"));
        Assert.False(opener.Open("https://example.org"));
        Assert.Single(log);
    }

    [Fact]
    public void Share_puts_the_text_on_the_clipboard_and_reports_it()
    {
        var clip = new FakeClipboard();
        var toasts = new List<string>();
        var share = new DesktopShareSheet(clip, toasts.Add);
        // The null first argument leaves no blank line behind: the parts that are present are
        // joined by a newline.
        share.Share(null, "Join my table", "Code 123456");
        Assert.Equal("Join my table\nCode 123456", clip.GetText());
        Assert.Equal(["Copied to clipboard"], toasts);
        // A blank text and a null give nothing to share, so the toast count must stay at the one
        // from the first call.
        share.Share(null, " ", null);
        Assert.Single(toasts);
    }

    [Fact]
    public void Web_view_opens_pages_in_the_browser_when_shown()
    {
        var opened = new List<string>();
        var view = new DesktopWebView(new DesktopUrlOpener(null, psi => { opened.Add(psi.ArgumentList.Last()); return true; }));
        var changes = new List<string>();
        view.UrlChanged += changes.Add;
        view.Load("https://example.org/a");
        // Load on a hidden view only remembers the address, and Show opens it. While the view is
        // visible a Load opens at once, and after Hide it opens nothing, so a and b are recorded
        // but c is not; UrlChanged follows the same rule.
        Assert.Empty(opened);
        view.Show();
        view.Load("https://example.org/b");
        view.Hide();
        view.Load("https://example.org/c");
        Assert.Equal(["https://example.org/a", "https://example.org/b"], opened);
        Assert.Equal(opened, changes);
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void Clipboard_without_the_system_keeps_text_in_the_process()
    {
        var c = new DesktopClipboard { UseSystem = false };
        Assert.Null(c.GetText());
        c.SetText("123456");
        Assert.Equal("123456", c.GetText());
    }

    [Fact]
    public void The_vibrator_is_an_honest_no_op()
    {
        // (the picture picker waits for a dropped file: ProfilePictureTests)
        var log = new List<string>();
        var v = new DesktopVibrator(log.Add);
        v.Vibrate();
        Assert.Equal(1, v.Pulses);
        Assert.Single(log);
    }
}

public class DeviceChecksAndBackendChoiceTests
{
    [Theory]
    [InlineData(null, null, null, true, false, true)]
    [InlineData("false", null, null, false, false, true)]
    [InlineData("yes please", "true", "false", true, true, false)]
    [InlineData(" FALSE ", "TRUE", null, false, true, true)]
    public void The_desktop_answers_the_device_checks_from_settings_with_a_supported_device_by_default(
        string? supported, string? rooted, string? sandboxed, bool handheld, bool isRooted, bool isSandboxed)
    {
        var settings = new Ludo.Engine.Testing.InMemorySettingsStore();
        if (supported != null) settings.SetString(Ludo.Desktop.Platform.DesktopDeviceChecks.SupportedKey, supported);
        if (rooted != null) settings.SetString(Ludo.Desktop.Platform.DesktopDeviceChecks.RootedKey, rooted);
        if (sandboxed != null) settings.SetString(Ludo.Desktop.Platform.DesktopDeviceChecks.SandboxedKey, sandboxed);
        var checks = new Ludo.Desktop.Platform.DesktopDeviceChecks(settings);
        // Unset keys give handheld, not rooted and sandboxed. Text that is no boolean, such as
        // "yes please", falls back to the same default, while " FALSE " is read despite its spaces
        // and capitals. The location permission is expected to be true in every row.
        Assert.Equal((handheld, isRooted, isSandboxed, true), (checks.IsHandheld, checks.IsRooted, checks.IsSandboxed, checks.HasFineLocationPermission));
    }

    [Fact]
    public void A_remote_backend_needs_its_key_once_and_then_finds_it_beside_its_address()
    {
        var data = Directory.CreateTempSubdirectory("ludo-host-").FullName;
        try
        {
            var first = new ClientHost(DesktopOptions.TryParse(["--data", data, "--server", "10.0.0.2:81"], out _)!);
            // The server is remote and neither the command line nor the store holds a key yet, so
            // validation fails and the error names the missing option.
            Assert.False(first.Validate(out var error));
            Assert.Contains("--key", error);

            first.Protected.Set(ClientHost.ServerAddressKey, "10.0.0.2:81");
            first.Protected.Set(ClientHost.PayloadKeyKey, "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a");
            // Save has to come before the next ClientHost is built, because that one reads the
            // store afresh from the same data directory.
            first.Protected.Save();
            var again = new ClientHost(DesktopOptions.TryParse(["--data", data, "--server", "10.0.0.2:81"], out _)!);
            Assert.True(again.Validate(out _));
            // The data directory still holds a key, but it was stored beside another address. A
            // key must not be reused for a different server, so validation fails again.
            var other = new ClientHost(DesktopOptions.TryParse(["--data", data, "--server", "10.0.0.3:81"], out _)!);
            Assert.False(other.Validate(out _));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
