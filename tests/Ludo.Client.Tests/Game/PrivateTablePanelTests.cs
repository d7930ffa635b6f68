/*
 * Drives the private table panel through taps and pumped frames, with each test owning its own
 * backend and any number of signed-in clients. A test opens the panel through LobbyScreens, waits
 * in ListFor until the fee rows are there, then taps rows, toggles and keys and reads toasts,
 * dialogs and stored records. The first test needs two clients on one backend, because the code
 * made by the creator is what the joiner types. The other two stay with one client and check the
 * balance rule and the keypad.
 */
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Client.Tests.Game;

/// <summary>The private table panel against the real backend: a table created for a fee, found and joined by its code.</summary>
public sealed class PrivateTablePanelTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit also makes a new
    /// instance of the class per test, so rooms and codes are not carried from one test to the
    /// next.
    /// </summary>
    private OnlineBackend _backend = null!;
    private readonly List<NetClient> _clients = new();

    public async Task InitializeAsync() => _backend = await OnlineBackend.StartAsync();

    /// <summary>
    /// Clients go first, so that none is still talking to the backend when it shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Stores the profile the backend handed out in the client's prefs, where the balance test
    /// later reads and changes it, and records the client for disposal. Sign in through here, or
    /// the client outlives the test.
    /// </summary>
    private NetClient SignIn()
    {
        var client = _backend.SignIn(out var profile);
        client.Prefs.SetUserProfile(profile);
        _clients.Add(client);
        return client;
    }

    private static PrivateGameSettingsController Panel(NetClient c) => c.Shell.PrivateTables;

    /// <summary>
    /// Pumps until three things hold together: the panel asked for this lobby, it has rows, and the
    /// loading dialog is gone. After a toggle, rows of the previous lobby could satisfy the count
    /// alone, so keep all three.
    /// </summary>
    private static bool ListFor(NetClient c, string lobby) =>
        c.Pump(() => Panel(c).RequestedLobby == lobby && Panel(c).itemList.Count > 0 && !c.Loop.DialogManager()!.DataLoaderDialog.Node.ActiveInHierarchy);

    /// <summary>
    /// Single throws when the fee has no row or has two, so each lookup also checks that the row is
    /// unique.
    /// </summary>
    private static Ludo.Engine.Nodes.Node Row(NetClient c, double bet) => Panel(c).itemList.Single(r => r.Name == PrivateGameSettingsController.ItemName(bet));

    /// <summary>
    /// Null until a table controller is registered with the client's services, which is why callers
    /// that wait for the table use a null-conditional access.
    /// </summary>
    private static LGameController? Table(NetClient c) => c.Loop.Services.Get<LGameController>();

    [Fact]
    public void A_table_created_for_a_fee_is_found_by_its_code_and_joined_into_the_same_room()
    {
        var creator = SignIn();
        creator.Loop.Services.Require<LobbyScreens>().PrivateTables!();
        Assert.True(ListFor(creator, "PRIVATE_CLASSIC_2"), "no private fee list");
        creator.Step(1);
        // A row's name carries its fee after the first underscore. Parsing with the invariant
        // culture keeps the test independent of the machine's decimal sign, and comparing
        // sequences checks the order of the rows too.
        Assert.Equal(new[] { 10.0, 25, 50, 100 }, Panel(creator).itemList.Select(r => double.Parse(r.Name.Split('_')[1], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("Entry: 10", Row(creator, 10).Find("TxtBetAmount")!.GetComponent<Ludo.Engine.Controls.Label>()!.Text);

        // Creating before any fee is chosen is refused with a plain message.
        creator.Loop.Input.Tap(Panel(creator).BtnCreate.Node);
        Assert.Equal(PrivateGameSettingsController.SelectBetText, creator.App.CurrentToast);

        // A fee chosen for two stays chosen when the count changes: the table is created for three with it.
        Assert.True(creator.Loop.Input.Tap(Row(creator, 25)));
        creator.Loop.Input.Tap(Panel(creator).ToggleOneGoti.Node);
        Assert.True(ListFor(creator, "PRIVATE_QUICK_2"));
        creator.Loop.Input.Tap(Panel(creator).ToggleThreePlayers.Node);
        Assert.True(ListFor(creator, "PRIVATE_QUICK_3"));
        // No row is switched on in the new list, yet the table below is created with 25. The
        // chosen fee is therefore remembered apart from the rows' toggles.
        Assert.DoesNotContain(Panel(creator).itemList, r => r.GetComponent<Ludo.Engine.Controls.Toggle>()!.IsOn);
        creator.Loop.Input.Tap(Panel(creator).BtnCreate.Node);
        Assert.True(creator.Pump(() => Table(creator)?.JoinedRoom != null), "the creator's room was not created");
        var created = creator.Prefs.GetTableInfo()!;
        Assert.Equal(("PRIVATE", GameType.PRIVATE, GameMode.QUICK, 3, 25.0, false),
            (created.LobbyName, created.gameType, created.gameMode, created.MaxPlayer, created.BetAmount, created.IsSearchingEnable));
        var code = created.RoomName!;
        // The code must be digits only, since the joiner enters it on a keypad by looking up one
        // key per character.
        Assert.Matches("^[0-9]+$", code);
        Assert.True(creator.Pump(() => Table(creator)!.View.PrivateRoom.IsShown), "no room information for the creator");

        // The creator stays signed in, so its room still exists when the second client asks for
        // the code.
        var joiner = SignIn();
        joiner.Loop.Services.Require<LobbyScreens>().PrivateTables!();
        Assert.True(ListFor(joiner, "PRIVATE_CLASSIC_2"));
        joiner.Step(1);
        joiner.Loop.Input.Tap(Panel(joiner).ToggleJoinPrivateGame.Node);
        var join = Panel(joiner).JoinTab;
        Assert.True(join.IsShown);
        Assert.False(Panel(joiner).CreateTab.ActiveInHierarchy);

        // An empty code and a code the server does not know: a message each, and the tab stays open.
        joiner.Loop.Input.Tap(join.BtnJoin.Node);
        // Read straight after the tap with no frames pumped, so the client answers an empty code
        // by itself. The unknown code below needs Pump because its answer comes from the server.
        Assert.Equal(JoinPrivateTableDialogController.EnterCodeText, joiner.App.CurrentToast);
        foreach (var d in "999") joiner.Loop.Input.Tap(join.Keys[d.ToString()].Node);
        joiner.Loop.Input.Tap(join.BtnJoin.Node);
        Assert.True(joiner.Pump(() => joiner.App.CurrentToast == GetPvtTableHandler.UnknownCode), "no message for an unknown code");
        Assert.True(join.IsShown);

        // The refused 999 is still in the field. Without Clear the real code would be typed after
        // it.
        joiner.Loop.Input.Tap(join.Keys["Clear"].Node);
        foreach (var d in code) joiner.Loop.Input.Tap(join.Keys[d.ToString()].Node);
        Assert.Equal(code, join.InputFieldPrivateTableCode.Text);
        joiner.Loop.Input.Tap(join.BtnJoin.Node);
        var confirm = joiner.Dialogs.ConfirmationDialog;
        Assert.True(joiner.Pump(() => confirm.IsShown), "no confirmation for a known code");
        Assert.Equal($"Do you want to join game?\nRoom Name: {code}\nGame Mode: QUICK\nMax Player: 3\nBet Amount: 25", confirm.TxtMessage.Text);
        joiner.Loop.Input.Tap(confirm.BtnConfirm.Node);
        Assert.True(joiner.Pump(() => Table(joiner)?.JoinedRoom != null), "the joiner did not join the room");
        var joined = joiner.Prefs.GetTableInfo()!;
        Assert.Equal(("PRIVATE", code, true), (joined.LobbyName, joined.RoomName, joined.IsJoinRoom));
        // Each client's own controller reports the room it joined, so equal ids show that both sit
        // in one room and not in two with the same settings.
        Assert.Equal(Table(creator)!.JoinedRoom!.RoomId, Table(joiner)!.JoinedRoom!.RoomId);
    }

    [Fact]
    public void A_fee_above_the_balance_opens_the_shop_on_create_and_on_join()
    {
        var client = SignIn();
        var shop = 0;
        // Counts the requests in place of opening a shop, so the client stays on the panel.
        Panel(client).OpenShop = () => shop++;
        var profile = client.Prefs.GetUserProfile()!;
        // A balance of 20 lies between the fees 10 and 25, so the row for 25 is listed but cannot
        // be paid.
        profile.Coins = 20;
        client.Prefs.SetUserProfile(profile);
        client.Loop.Services.Require<LobbyScreens>().PrivateTables!();
        Assert.True(ListFor(client, "PRIVATE_CLASSIC_2"));
        client.Step(1);
        client.Loop.Input.Tap(Row(client, 25));
        client.Loop.Input.Tap(Panel(client).BtnCreate.Node);
        Assert.Equal((1, OnlineGameSettingsController.InsufficientCoinText), (shop, client.App.CurrentToast));
        Assert.True(Panel(client).IsShown);

        // Hands the panel a table description directly, with no code typed and no server lookup.
        // The empty mode must appear as an empty value in the text, and the fee of 50 is again
        // above the balance of 20.
        Panel(client).JoinTab.OnInfo(new PvtTblInfoModel { TblId = "123456", GameMode = "", Players = "2", BetAmount = "50" });
        Assert.EndsWith("\nGame Mode: \nMax Player: 2\nBet Amount: 50", client.Dialogs.ConfirmationDialog.TxtMessage.Text);
        client.Loop.Input.Tap(client.Dialogs.ConfirmationDialog.BtnConfirm.Node);
        // The second request comes only after Confirm: the dialog is shown even for a fee that
        // cannot be paid.
        Assert.Equal(2, shop);
        Assert.NotEqual(Constant.SCENE_GAME, client.Scene);
        // Neither attempt may leave a room name behind. The check accepts a missing record as well
        // as a record without a room.
        Assert.Null(client.Prefs.GetTableInfo()?.RoomName);
    }
    [Fact]
    public void The_join_keypad_keeps_ten_digits_and_backspace_and_clear_edit_the_code()
    {
        var c = SignIn();
        c.Loop.Services.Require<LobbyScreens>().PrivateTables!();
        Assert.True(ListFor(c, "PRIVATE_CLASSIC_2"));
        c.Step(1);
        // Fails at once, naming the node, when the tap hits nothing, then lets 0.05 s pass so that
        // the next tap meets an updated screen.
        void Tap(Ludo.Engine.Nodes.Node node)
        {
            Assert.True(c.Loop.Input.Tap(node), node.Name + " is not shown");
            c.Step(0.05);
        }
        var join = Panel(c).JoinTab;
        void Key(string key) => Tap(join.Keys[key].Node);
        Tap(Panel(c).ToggleJoinPrivateGame.Node);
        Assert.True(join.IsShown);
        // Backspace on an empty code must leave it empty and not fail.
        Key("Bck");
        Assert.Equal("", join.RoomCode);
        // Eleven digits are typed and the last one, a 1, is dropped, which leaves 1234567890.
        foreach (var d in "12345678901") Key(d.ToString());
        Assert.Equal(("1234567890", "1234567890"), (join.RoomCode, join.InputFieldPrivateTableCode.Text));
        Key("Bck");
        Assert.Equal("123456789", join.InputFieldPrivateTableCode.Text);
        Key("Clear");
        Assert.Equal(("", ""), (join.RoomCode, join.InputFieldPrivateTableCode.Text));

        // Back on Create and into Join again: the code is gone and each key types once.
        Key("7");
        Tap(Panel(c).ToggleCreatePrivateGame.Node);
        Assert.False(join.IsShown);
        Assert.True(Panel(c).CreateTab.ActiveInHierarchy);
        Tap(Panel(c).ToggleJoinPrivateGame.Node);
        Assert.Equal("", join.InputFieldPrivateTableCode.Text);
        // A key handler attached a second time on reopening the tab would make this 77.
        Key("7");
        Assert.Equal("7", join.RoomCode);
    }
}
