/*
 * Drives headless clients through start-up against a loopback backend and checks which scene,
 * dialog or toast each start ends at. Start creates the backend on its first call in a test and a
 * client on each call; DisposeAsync releases both. The tests alternate Until, which pumps a client
 * until a condition holds, with Tap and Type, which act on the canvas as a player would. Because
 * the backend is created once, server options count only in a test's first Start. Passing an
 * earlier client as sameDevice lets the next one start from the same stored settings and secrets.
 */
using Ludo.Client.Account;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;
using Ludo.Protocol;
using Ludo.Server.Hosting;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// The whole start-up of a client against the reference backend on loopback: the splash's authorisation,
/// maintenance and version answers, the automatic sign-in, and the sign-in screen with its OTP dialog.
/// </summary>
public sealed class StartupAndSignInTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so tests share one counter and do not reuse a number. The start is at most 89,999,
    /// which leaves 10,000 increments before the suffix would grow to six digits.
    /// </summary>
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    /// <summary>
    /// Null until the first Start, which is why DisposeAsync checks it.
    /// </summary>
    private LoopbackServer _server = null!;
    /// <summary>
    /// A test that disposes a client itself also removes it from here, so that it is not disposed
    /// twice.
    /// </summary>
    private readonly List<NetClient> _clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Clients go before the backend, so none of them is still running against a server that has
    /// stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Five fixed digits and five counted ones make a ten-digit number: a counter at 12345 gives
    /// 9876012346.
    /// </summary>
    private static string NewMobile() => "98760" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The backend starts even when an address is given, but that client then talks to the given
    /// address instead. beforeStart is for changes to the app that must be in place before its
    /// start-up runs.
    /// </summary>
    private NetClient Start(Action<LudoServerOptions>? configure = null, NetClient? sameDevice = null, string? address = null,
        Action<LudoApp>? beforeStart = null)
    {
        if (_server is null)
        {
            _server = new LoopbackServer(configure);
            // Start is synchronous, so it blocks here; Task.Run keeps the server's continuations
            // off the blocked test thread's context.
            Task.Run(_server.StartAsync).GetAwaiter().GetResult();
        }
        var client = new NetClient(address ?? _server.Address, start: true, stores: sameDevice, beforeStart: beforeStart);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Fails with the name of the covering node if the tap would not reach its target. The closing
    /// Update(0) lets the client handle the tap without any time passing, so callers can check the
    /// result at once.
    /// </summary>
    private static void Tap(NetClient c, Node node)
    {
        Assert.True(node.ActiveInHierarchy, node.Name + " is not shown");
        // A tap that something covers (a loader while a request is out) would go to that instead.
        var hit = c.Loop.Canvas.HitTest(node.WorldCenter);
        // The hit may be a label or icon inside the target, so its parents are climbed until the
        // target or the root is passed.
        var reached = hit;
        while (reached is not null && reached != node) reached = reached.Parent;
        Assert.True(reached is not null, $"the tap on {node.Name} would land on {hit?.Name ?? "nothing"} of {hit?.Parent?.Name}");
        Assert.True(c.Loop.Input.Tap(node), "the tap on " + node.Name + " did not land");
        c.Loop.Update(0);
    }

    /// <summary>
    /// TextInput names no field, so the tap that selects the field has to come first.
    /// </summary>
    private static void Type(NetClient c, Ludo.Engine.Controls.InputField field, string text)
    {
        Tap(c, field.Node);
        c.Loop.Input.TextInput(text);
        c.Loop.Update(0);
    }

    /// <summary>
    /// Tests the component that the search returns and throws when there is none or its node is
    /// inactive, so a dialog that exists but is hidden does not count.
    /// </summary>
    private static T Shown<T>(NetClient c) where T : Component =>
        c.Loop.Canvas.GetComponentInChildren<T>() is { Node.ActiveInHierarchy: true } found ? found : throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not shown");

    /// <summary>
    /// A timeout gives false and does not throw, so the caller has to assert the result.
    /// </summary>
    private static bool Until(NetClient c, Func<bool> condition, double seconds = 10) => c.Pump(condition, seconds);

    /// <summary>
    /// One device's whole cycle: the first sign-in by code, a restart that needs no input, and a
    /// sign-out that clears what the restart relied on.
    /// </summary>
    [Fact]
    public void A_fresh_client_signs_in_with_the_texted_code_and_the_next_start_signs_in_by_itself_until_sign_out()
    {
        var first = Start();
        Assert.True(Until(first, () => first.Scene == Constant.SCENE_LOGIN), "the sign-in scene did not open");
        var screen = Shown<LoginDialogController>(first);
        var mobile = NewMobile();
        Type(first, screen.InputFieldMobileNo, mobile);
        Tap(first, screen.BtnLogin.Node);

        var otp = screen.OtpDialog;
        // Checked before any pumping: the dialog opens with the tap itself and does not wait for
        // the server's reply.
        Assert.True(otp.IsShown);
        // The code is texted before the reply reaches the client; the reply takes the loader away.
        Assert.True(Until(first, () => _server.LastCodeOrNull(mobile) is not null && !first.Dialogs.LoaderDialog.IsShown), "no code was texted");
        Assert.Equal("Resend 60s", otp.TxtResendOtp.Text);
        Assert.False(otp.BtnResendOtp.Interactable);

        // The embedded backend's text shows as the incoming-message banner; a click fills the code in.
        var text = _server.LastText(mobile);
        // The test hands the text to the shell itself, and the empty update after it lets the
        // banner show.
        first.Shell.OnTextSent(mobile, text);
        first.Loop.Update(0);
        Assert.True(first.Shell.SmsBanner.IsShown);
        Assert.Equal(SmsBanner.From, first.Shell.SmsBanner.TxtFrom.Text);
        Tap(first, first.Shell.SmsBanner.BtnSmsBanner.Node);
        Assert.Equal(_server.LastCode(mobile), otp.InputFieldOtp.Text);
        Assert.False(first.Shell.SmsBanner.IsShown);

        Tap(first, otp.BtnLogin.Node);
        Assert.True(Until(first, () => first.Scene == Constant.SCENE_LOBBY), "the lobby did not open");
        var lobby = first.Loop.Services.Get<Ludo.Client.Lobby.LobbyController>()!;
        var profile = first.Prefs.GetUserProfile()!;
        Assert.Equal(UserType.Registered, profile.userType);
        Assert.Equal(mobile, first.Prefs.GetLoginCred()!.MobNo);
        Assert.True(Until(first, () => lobby.TxtUsername.Text.Length > 0));
        // A new profile has no state: the editor opens by itself and is completed before anything else.
        first.CompleteProfile();
        Assert.Equal(profile.UName!.ToShortner(TextHelper.ListNameLength), lobby.TxtUsername.Text);
        // The online counts: asked 1 s after entry, the answer shown.
        first.Step(OnlinePoll + 0.1);
        Assert.True(Until(first, () => first.Lines.Any(l => l.Contains(":::GET_ONLINE_PLAYERS:::", StringComparison.Ordinal))), "the counts were not asked for");
        Assert.Matches(@"^Players: \d+$", lobby.TxtClassicOnlinePlayers.Text);
        // This backend has no notice: the bell says so.
        Assert.True(Until(first, () => !first.Dialogs.LoaderDialog.IsShown && !first.Dialogs.DataLoaderDialog.IsShown), "the loader stayed");
        // The wait above matters because a loader still on screen would take this tap, and Tap
        // would fail.
        Tap(first, lobby.Node.FindDescendant("BtnNotice")!);
        Assert.True(Until(first, () => first.App.CurrentToast == Ludo.Client.Lobby.LobbyController.NoNotice), "the empty notice said nothing");
        // The first client is closed before the second starts, yet its object is still passed on
        // as the source of the stored data.
        first.Dispose();
        _clients.Remove(first);

        // The same device again: straight to the lobby.
        var second = Start(sameDevice: first);
        Assert.True(Until(second, () => second.Scene == Constant.SCENE_LOBBY), "the automatic sign-in did not open the lobby");
        // The same user id shows that the stored account was signed in, not a new one created.
        Assert.Equal(profile.UserId, second.Prefs.GetUserProfile()!.UserId);

        // Sign-out from the lobby's settings: back to the sign-in screen with nothing left in the protected store.
        var secondLobby = second.Loop.Services.Get<Ludo.Client.Lobby.LobbyController>()!;
        Assert.True(Until(second, () => !second.Dialogs.LoaderDialog.IsShown && !second.Dialogs.DataLoaderDialog.IsShown), "the loader stayed");
        Tap(second, secondLobby.Node.FindDescendant("BtnSettings")!);
        Tap(second, secondLobby.SettingsDialog.BtnLogout.Node);
        Assert.True(Until(second, () => second.Scene == Constant.SCENE_LOGIN), "sign-out did not open the sign-in scene");
        // With neither credential nor profile left, a later start has nothing to sign in with by
        // itself.
        Assert.Null(second.Secrets.Get(PreferenceManager.PK_USER_CRED));
        Assert.Null(second.Secrets.Get(PreferenceManager.PK_USER_PROFILE));
    }

    private const double OnlinePoll = Ludo.Client.Lobby.LobbyController.OnlinePollFirst;

    /// <summary>
    /// Forced maintenance holds the client only when the server names the client's own version,
    /// 1.0: with 0.9 the OK still leads on, with 1.0 it does not.
    /// </summary>
    public static TheoryData<bool, string, bool> Maintenance => new()
    {
        // forced, the server's version, whether OK leads on to the sign-in screen
        { false, "1.0", true },
        { true, "0.9", true },
        { true, "1.0", false },
    };

    [Theory]
    [MemberData(nameof(Maintenance))]
    public void Maintenance_shows_its_message_and_ok_goes_on_unless_forced_for_this_version(bool forced, string serverVersion, bool goesOn)
    {
        var c = Start(o =>
        {
            o.Maintenance.Enabled = true;
            o.Maintenance.IsForefull = forced;
            o.Maintenance.Msg = "Back at six";
            o.App.UpdatedAndroidAppVersion = serverVersion;
        });
        var info = c.Dialogs.InfoDialog;
        Assert.True(Until(c, () => info.IsShown), "no maintenance dialog");
        Assert.Equal((SplashController.MaintenanceTitle, "Back at six"), (info.TxtTitle.Text, info.TxtMessage.Text));
        // Counts afresh on each call, from the client's log, so it can serve both as an assertion
        // and as a wait condition.
        int Asked() => c.Lines.Count(l => l.Contains("Request API", StringComparison.Ordinal) && l.Contains(HttpEndpoints.Authorize, StringComparison.Ordinal));
        Assert.Equal(1, Asked());
        Tap(c, info.BtnAction.Node);
        if (goesOn)
        {
            Assert.True(Until(c, () => c.Scene == Constant.SCENE_LOGIN), "OK did not lead on");
            // Still one: going on uses the answer already received and does not authorise again.
            Assert.Equal(1, Asked());
            return;
        }
        // Forced for this version: asked again (and again shown), and the splash stays.
        Assert.True(Until(c, () => Asked() == 2 && c.Rpc.HttpCallsInFlight == 0), "the check was not asked again");
        // A logged request is not yet an answered one, so the wait above also needs no HTTP call
        // in flight before the dialog is judged.
        Assert.True(info.IsShown);
        Assert.Equal(Constant.SCENE_SPLASH, c.Scene);
    }

    /// <summary>
    /// The client is at 1.0, so an equal version goes on to sign-in and 1.1 stops at the update
    /// dialog.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("1.1", true)]
    public void A_newer_version_on_the_server_asks_for_the_update_and_update_opens_the_store_and_quits(string serverVersion, bool update)
    {
        var c = Start(o =>
        {
            o.App.UpdatedAndroidAppVersion = serverVersion;
            o.App.AndroidAppLink = "https://store.example/ludo";
        });
        if (!update)
        {
            Assert.True(Until(c, () => c.Scene == Constant.SCENE_LOGIN), "the same version did not go on");
            return;
        }
        var info = c.Dialogs.InfoDialog;
        Assert.True(Until(c, () => info.IsShown), "no update dialog");
        Assert.Equal((SplashController.UpdateTitle, SplashController.UpdateMessage, SplashController.UpdateButton),
            (info.TxtTitle.Text, info.TxtMessage.Text, info.TxtAction.Text));
        Tap(c, info.BtnAction.Node);
        Assert.Equal(["https://store.example/ludo"], ((FakeUrlOpener)c.Loop.Platform.UrlOpener).Opened);
        // The quit is counted and the client stays readable, so the scene can still be checked
        // after it.
        Assert.Equal(1, c.QuitCount);
        Assert.Equal(Constant.SCENE_SPLASH, c.Scene);
    }

    [Fact]
    public void A_request_sent_while_the_connection_opens_does_not_take_the_sign_in_s_place()
    {
        // The update check asks the server as soon as the connection is wanted, while it is still opening.
        var c = Start(beforeStart: app => app.UpdateCheck.Active = true);
        Assert.True(Until(c, () => c.Scene == Constant.SCENE_LOGIN), "the start-up stopped before the sign-in screen");
        // Shows that the early request was really sent; without this the test could pass with no
        // overlap at all.
        Assert.Contains(c.Lines, l => l.Contains("CHECK_FOR_UPDATE", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_credential_the_server_refuses_shows_its_message_and_opens_the_sign_in_screen()
    {
        var first = Start();
        // The number is new to this backend, so no account there matches the stored credential and
        // the automatic sign-in is refused.
        first.Prefs.SaveLoginCred(new LoginReqModel { MobNo = NewMobile(), Pin = "0000" });
        var second = Start(sameDevice: first);
        Assert.True(Until(second, () => second.Scene == Constant.SCENE_LOGIN), "the sign-in scene did not open");
        Assert.False(string.IsNullOrEmpty(second.App.CurrentToast));
        // The refused credential is dropped, so the next start does not try it again.
        Assert.Null(second.Prefs.GetLoginCred());
    }

    [Fact]
    public void An_unreachable_backend_offers_the_offline_guest_and_yes_opens_the_lobby_offline()
    {
        // Nothing is expected to listen on port 1 of loopback, so the connection fails although
        // the test's own backend is running.
        var c = Start(address: "127.0.0.1:1");
        var confirm = c.Dialogs.ConfirmationDialog;
        Assert.True(Until(c, () => confirm.IsShown), "no offer");
        Assert.Equal((LoginDialogController.NoInternetTitle, LoginDialogController.NoInternetMessage), (confirm.TxtTitle.Text, confirm.TxtMessage.Text));
        Tap(c, confirm.BtnConfirm.Node);
        Assert.True(Until(c, () => c.Scene == Constant.SCENE_LOBBY));
        Assert.True(c.App.IsOfflineMode);
        Assert.Equal(UserType.Guest, c.Prefs.GetUserProfile()!.userType);
    }
}
