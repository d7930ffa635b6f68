/*
 * Takes clients set to Hindi through the private table, ready, playing and matchmaking screens on
 * one backend, gathering labels that still hold Latin words into one sorted set. SignInInHindi
 * makes each client, Loaded waits for a panel's data, and Collect reads only what shows at that
 * moment, so a screen must be reached before its Collect call. The set is asserted empty at the
 * very end, so one run lists the leftovers of all screens together; the asserts on the way only
 * prove that the flow got to the next screen.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Controls;

namespace Ludo.Client.Tests.Game;

/// <summary>The online screens in Hindi against the real backend: the table panels, their dialogs and the
/// waiting table show no English label (names, numbers and codes aside).</summary>
public sealed class OnlineTextsInHindiTests : IAsyncLifetime
{
    private OnlineBackend _backend = null!;
    private readonly List<NetClient> _clients = new();

    public async Task InitializeAsync() => _backend = await OnlineBackend.StartAsync();

    /// <summary>
    /// Clients go first, so their connections close while the server is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// SignIn only hands the profile back, so it is stored here for the screens that read it from
    /// the preferences. The language is switched on the running shell, before any table panel is
    /// opened.
    /// </summary>
    private NetClient SignInInHindi()
    {
        var client = _backend.SignIn(out var profile);
        client.Prefs.SetUserProfile(profile);
        client.Shell.Localization.ChangeLanguage((int)LanguageCode.HINDI, client.Root);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Steps a second first, so that a screen just opened has settled. Two Latin letters in a row
    /// count as English: "Entry: 5" is reported, "10" is not. Entries start with the screen's name,
    /// and as a set the same label found on both players' tables is listed once.
    /// </summary>
    private static void Collect(NetClient c, string where, SortedSet<string> english)
    {
        c.Step(1);
        var labels = new List<Label>();
        c.Loop.Canvas.GetComponentsInChildren(labels);
        foreach (var l in labels)
            // Latin words; the players' names ("Player"), the server's room names and the game mode's enum name on
            // the matchmaking panel are not texts of the game
            if (l.Node!.ActiveInHierarchy && Regex.IsMatch(Latin(l), "[A-Za-z]{2}") && l.Node.Name is not ("TxtMatchName" or "TxtHandId" or "TxtUsername" or "TxtName_0" or "TxtName_1" or "TxtName_2" or "TxtName_3") && !l.Node.Name.StartsWith("TxtCornerName_", StringComparison.Ordinal))
                english.Add($"{where}/{l.Node.Name}: {l.Text}");
    }

    /// <summary>
    /// Cuts only the leading mode name and its space: "QUICK &gt; Entry Amount :10" becomes "&gt;
    /// Entry Amount :10", so untranslated words after the mode are still caught.
    /// </summary>
    private static string Latin(Label l) =>
        l.Node!.Name == "TxtGameConfig" ? Regex.Replace(l.Text, "^(CLASSIC|QUICK|TWOGOTI) ", "") : l.Text;

    /// <summary>
    /// Rows alone are not enough: while the data loader is up it would be scanned along with the
    /// panel and could take the taps that follow.
    /// </summary>
    private static bool Loaded(NetClient c, Func<bool> until) =>
        c.Pump(() => until() && !c.Loop.DialogManager()!.DataLoaderDialog.Node.ActiveInHierarchy);

    [Fact]
    public void The_table_panels_their_dialogs_and_a_waiting_table_read_in_Hindi()
    {
        var english = new SortedSet<string>();
        var creator = SignInInHindi();
        var screens = creator.Loop.Services.Require<LobbyScreens>();

        screens.PrivateTables!();
        var privatePanel = creator.Shell.PrivateTables;
        Assert.True(Loaded(creator, () => privatePanel.itemList.Count > 0), "no private fee list");
        Collect(creator, "private_create", english);
        // No fee row has been tapped yet, so Create answers with a toast and opens no room.
        creator.Loop.Input.Tap(privatePanel.BtnCreate.Node);
        Assert.NotNull(creator.App.CurrentToast);
        // The toast is read from the application and tested with the same pattern as the labels; a
        // Hindi toast adds nothing.
        english.UnionWith(Regex.IsMatch(creator.App.CurrentToast!, "[A-Za-z]{2}") ? ["private_create/toast: " + creator.App.CurrentToast] : []);
        creator.Loop.Input.Tap(privatePanel.ToggleJoinPrivateGame.Node);
        Collect(creator, "private_join", english);
        // Back to the create tab, since the fee row tapped next belongs to it; the step lets the
        // tab settle.
        creator.Loop.Input.Tap(privatePanel.ToggleCreatePrivateGame.Node);
        creator.Step(1);
        Assert.True(creator.Loop.Input.Tap(privatePanel.itemList[0]));
        creator.Loop.Input.Tap(privatePanel.BtnCreate.Node);
        Assert.True(creator.Pump(() => creator.Loop.Services.Get<LGameController>()?.View.PrivateRoom.IsShown == true), "no private room");
        Collect(creator, "private_room", english);
        // For a private table the stored room name is the code that the second player types in.
        var code = creator.Prefs.GetTableInfo()!.RoomName!;

        var joiner = SignInInHindi();
        joiner.Loop.Services.Require<LobbyScreens>().PrivateTables!();
        var join = joiner.Shell.PrivateTables;
        Assert.True(Loaded(joiner, () => join.itemList.Count > 0));
        joiner.Loop.Input.Tap(join.ToggleJoinPrivateGame.Node);
        foreach (var d in code) joiner.Loop.Input.Tap(join.JoinTab.Keys[d.ToString()].Node);
        joiner.Loop.Input.Tap(join.JoinTab.BtnJoin.Node);
        // Join does not enter the room yet: it brings up the game's details, and only confirming
        // them leads to the table.
        Assert.True(joiner.Pump(() => joiner.Dialogs.ConfirmationDialog.IsShown), "no game information for the code");
        Collect(joiner, "game_info", english);
        joiner.Loop.Input.Tap(joiner.Dialogs.ConfirmationDialog.BtnConfirm.Node);
        Assert.True(joiner.Pump(() => joiner.Loop.Services.Get<LGameController>()?.ReadyButtonState != null), "no ready button");
        Collect(joiner, "ready", english);
        // Both ready: the hand starts and the table shows its online controls (auto-roll, even/odd).
        foreach (var c in new[] { creator, joiner })
        {
            var table = c.Loop.Services.Get<LGameController>()!;
            // The state is null while there is no ready button and false while it waits for a
            // press, so this waits for a button that can still be pressed.
            Assert.True(c.Pump(() => table.ReadyButtonState == false), "no ready button");
            table.OnClickReady();
        }
        foreach (var c in new[] { creator, joiner })
        {
            Assert.True(c.Pump(() => c.Loop.Services.Get<LGameController>()!.GameHandId != null), "the hand did not start");
            c.Step(4.5);
            // Without this check a table with its controls hidden would pass, their texts never
            // having been scanned.
            Assert.True(c.Loop.Services.Get<LGameController>()!.View.AutoRollToggle.ActiveInHierarchy, "no online controls at the table");
            Collect(c, "table", english);
        }

        // A third client, because the other two are seated at the private table.
        var online = SignInInHindi();
        online.Loop.Services.Require<LobbyScreens>().OnlineTables!(2);
        var panel = online.Shell.OnlineTables;
        Assert.True(Loaded(online, () => panel.itemList.Count > 0), "no online fee list");
        Collect(online, "online_panel", english);
        Assert.True(online.Loop.Input.Tap(panel.itemList[1]));
        Assert.True(online.Pump(() => online.Loop.Services.Get<LGameController>()?.JoinedRoom != null), "the table did not join a room");
        // Nobody else joins this table, so the panel stays up; waiting for a running countdown
        // brings the timer's text into the scan too.
        Assert.True(online.Pump(() => online.Loop.Services.Get<LGameController>()!.MatchmakingSecondsLeft > 0));
        Collect(online, "matchmaking", english);

        Assert.True(english.Count == 0, "labels still in English:\n" + string.Join("\n", english));
    }
}
