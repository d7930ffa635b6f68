using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Controls;
using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// Chat and emoji between two real clients at one online table: each is the whole application headless, sending
/// through its own dialogs and showing what the backend relays on its own table.
/// </summary>
public sealed class OnlineChatTests : IAsyncLifetime
{
    private OnlineBackend _backend = null!;
    private readonly List<NetClient> _clients = new();

    // The first turn comes on its own timer a moment after the start, as in play (there 3 s): the menu shows with it.
    public async Task InitializeAsync() => _backend = await OnlineBackend.StartAsync(o => { o.TableActionTimeSeconds = 60; o.FirstTurnDelaySeconds = 1; });

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _backend.DisposeAsync();
    }

    private sealed record Seat(NetClient Client, UserProfileModel Profile)
    {
        public LGameController Table => Client.Loop.Services.Get<LGameController>()!;
        public GameView View => Table.View;
        public LPlayerController SeatOf(Seat other) => Table.GetPlayers().Single(p => p.UserId == other.Profile.UserId);
        public void Tap(Ludo.Engine.Nodes.Node node) => Assert.True(Client.Loop.Input.Tap(node), node.Name + " took no tap");
    }

    private Seat SitDown()
    {
        var client = _backend.SignIn(out var profile);
        _clients.Add(client);
        client.Prefs.SetUserProfile(profile);
        client.Prefs.InitDefaultSetting(); // as the first start does: chat on
        var table = new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = GameMode.QUICK, MaxPlayer = 2, BetAmount = 10, IsSearchingEnable = true,
            LobbyName = OnlineTables.LobbyName(GameType.ONLINE, GameMode.QUICK, 2, 10),
            RoomName = OnlineTables.RoomName(GameType.ONLINE, GameMode.QUICK, 10),
        };
        client.Prefs.SetTableInfo(HubJson.Serialize(table));
        client.Loop.Scenes.Load(Constant.SCENE_GAME);
        var seat = new Seat(client, profile);
        Assert.True(client.Pump(() => seat.Client.Loop.Services.Get<LGameController>()?.JoinedRoom != null), "the table did not join a room");
        return seat;
    }

    /// <summary>Frames for both tables (no one plays: the turn time is long) until the condition holds.</summary>
    private static bool Run(Seat[] seats, Func<bool> until, double wallSeconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            foreach (var s in seats) s.Client.Loop.Update(1.0 / 60);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Until both tables are in play: the hand started, the matchmaking panel closed and the first turn
    /// arrived (the menu button shows with it; it can come after the start's other events, on the server's timer).</summary>
    private static void PlayBegins(Seat[] seats) =>
        Assert.True(Run(seats, () => seats.All(s => s.Client.Loop.Services.Get<LGameController>() is { GameHandId: not null } t && !t.View.Matchmaking.IsShown
                && t.View.MenuButton.Node.ActiveInHierarchy), 30),
            "play never began: " + string.Join(" | ", seats.Select(s => s.Client.Scene + " " + string.Join(";", s.Client.Lines.TakeLast(5)))));

    private static string? BubbleText(Seat viewer, Seat sender) => viewer.Table.BubbleAt(viewer.SeatOf(sender))?.TxtMessage.Text;

    private static int BubbleCount(Seat viewer) => viewer.View.ChatLayer.Children.Count(c => c.GetComponent<ChatPanelItem>() is not null);

    [Fact]
    public void A_message_and_an_emoji_from_one_seat_show_at_that_seat_on_the_other_table()
    {
        var a = SitDown();
        var b = SitDown();
        Seat[] seats = [a, b];
        PlayBegins(seats);
        Assert.All(seats, s => Assert.True(s.View.ChatButton.ActiveInHierarchy, $"no chat button {s.View.ChatButton.Active} {s.Table.GetMePlayer()?.state} {s.Table.GetMePlayer()?.IsPlaying} {s.Table.IsLocalGame}"));

        // A typed line through the chat dialog appears in a bubble at A's seat on B's table.
        a.Tap(a.View.ChatButton);
        Assert.True(a.View.ChatDialog.IsShown);
        a.Tap(a.View.ChatDialog.InputChat.Node);
        a.Client.Loop.Input.TextInput("gl hf");
        a.Tap(a.View.ChatDialog.BtnSend.Node);
        Assert.False(a.View.ChatDialog.IsShown);
        Assert.True(Run(seats, () => BubbleText(b, a) == "gl hf"), "the typed line did not reach the other table");
        // Beside the sender's card, on the screen.
        var bubble = b.Table.BubbleAt(b.SeatOf(a))!.Node;
        Assert.True(Run(seats, () => bubble.Scale.X >= 1f), "the bubble did not open");
        Assert.True(System.Numerics.Vector2.Distance(bubble.WorldCenter, b.SeatOf(a).ProfilePanel.WorldCenter) is > 60 and < 200, $"bubble at {bubble.WorldCenter}, card at {b.SeatOf(a).ProfilePanel.WorldCenter}, layer {b.View.ChatLayer.WorldBounds}");
        var screen = b.Client.Loop.Canvas.WorldBounds;
        Assert.True(screen.Contains(bubble.WorldBounds.Min) && screen.Contains(bubble.WorldBounds.Max), "the bubble is off the screen");

        // A quick message within the bubble's time replaces the first bubble rather than stacking a second.
        a.Tap(a.View.ChatButton);
        a.Tap(a.View.ChatDialog.QuickButtons[1].Node);
        Assert.True(Run(seats, () => BubbleText(b, a) == ChatDialogController.QuickMessages[1]), "the quick message did not arrive");
        Assert.Equal(1, BubbleCount(b));
        // The bubble goes after its time on the clock of the one reading it.
        Assert.True(Run(seats, () => BubbleCount(b) == 0, ChatPanelItem.ShowSeconds + 10), "the bubble stayed");

        // An emoji from A's player panel for B: a figure of that emoji plays on B's table, then is removed.
        a.Tap(a.SeatOf(b).ProfileButton.Node);
        var hud = a.View.PlayerHud;
        Assert.True(hud.IsShown);
        Assert.Equal(b.Profile.UName + " (" + b.Profile.UserId + ")", hud.TxtName.Text);
        a.Tap(hud.EmojiItems[(int)Emoji.Kiss].Node.Parent!);
        Assert.False(hud.IsShown);
        Assert.True(Run(seats, () => b.Table.EmojiShown.Any(e => e.emojiType == Emoji.Kiss)), "the emoji did not reach the other table");
        var figure = b.Table.EmojiShown.Single();
        // It sets out from A's card (it has at most one frame's flight behind it).
        Assert.InRange(System.Numerics.Vector2.Distance(figure.Node.WorldCenter, b.SeatOf(a).ProfilePanel.WorldCenter), 0, 120);
        Assert.Equal(EmojiItem.SpriteOf(Emoji.Kiss), figure.Icon.Sprite);
        Assert.True(Run(seats, () => figure.IsDestroyed), "the emoji figure stayed");

        // With chat switched off on B, A's line is not shown there; the emoji sent after it marks that it arrived.
        b.Client.Prefs.SetChatStatus(EnableStatus.DISABLE);
        a.Tap(a.View.ChatButton);
        a.Tap(a.View.ChatDialog.QuickButtons[0].Node);
        a.Tap(a.SeatOf(b).ProfileButton.Node);
        a.Tap(hud.EmojiItems[(int)Emoji.Tea].Node.Parent!);
        Assert.True(Run(seats, () => b.Table.EmojiShown.Any(e => e.emojiType == Emoji.Tea)), "the marker emoji did not arrive");
        Assert.Null(BubbleText(b, a));

        // B's chat button asks first; Yes switches chat on and the button shows it.
        b.Tap(b.View.ChatButton);
        var ask = b.Client.Dialogs.ConfirmationDialog;
        Assert.True(ask.IsShown);
        Assert.False(b.View.ChatDialog.IsShown);
        b.Tap(ask.BtnConfirm.Node);
        Assert.True(b.Client.Prefs.GetChatStatus());
        Assert.True(Run(seats, () => b.View.ChatButton.Opacity > 0.99f), "the chat button did not brighten");
    }

    [Fact]
    public void An_emoji_costs_coins_the_player_does_not_have_shows_the_toast_and_the_emoji_dialog_off_keeps_chat_on()
    {
        var a = SitDown();
        var b = SitDown();
        Seat[] seats = [a, b];
        PlayBegins(seats);

        var poor = a.Client.Prefs.GetUserProfile()!;
        poor.Coins = 0;
        a.Client.Prefs.SetUserProfile(poor);
        a.Tap(a.SeatOf(b).ProfileButton.Node);
        a.Tap(a.View.PlayerHud.EmojiItems[(int)Emoji.Like].Node.Parent!);
        Assert.Equal(LGameController.NoEmojiCoinsText, a.Client.Shell.GameDialogs!.Message.CurrentToast);
        Assert.DoesNotContain(a.Client.Lines, l => l.Contains("Send Emoji From", StringComparison.Ordinal));

        // Off closes the chat dialog and leaves the setting as it was.
        a.Tap(a.View.ChatButton);
        // Off is the shade around the card: a tap beside it.
        a.Client.Loop.Input.Tap(a.View.ChatDialog.BtnOff.Node.WorldBounds.Min + new System.Numerics.Vector2(20, 20));
        Assert.False(a.View.ChatDialog.IsShown);
        Assert.True(a.Client.Prefs.GetChatStatus());

        // Nothing reached B: a later line from B arrives at A with no emoji figure on either table.
        b.Tap(b.View.ChatButton);
        b.Tap(b.View.ChatDialog.QuickButtons[5].Node);
        Assert.True(Run(seats, () => BubbleText(a, b) == ChatDialogController.QuickMessages[5]), "B's line did not arrive");
        Assert.All(seats, s => Assert.Empty(s.Table.EmojiShown));

        // An emoji for a seat number where no one sits leaves nothing on the table.
        b.Table.SendEmoji(HubJson.Serialize(new EmojiDataModel { FromUserId = a.Profile.UserId, ToUserPosition = 3, emojiType = Emoji.Smile }));
        Assert.DoesNotContain(b.View.ChatLayer.Children, c => c.GetComponent<EmojiItem>() is not null);

        // The in-game settings' chat switch turns chat off, and the chat button dims at once.
        var dialogs = a.Client.Shell.GameDialogs!;
        a.Tap(a.View.MenuButton.Node);
        a.Tap(dialogs.Menu.BtnSettings.Node);
        a.Tap(dialogs.Settings.ToggleChat.Node);
        Assert.False(a.Client.Prefs.GetChatStatus());
        Assert.True(Run(seats, () => a.View.ChatButton.Opacity < 0.41f), "the chat button did not dim");
    }
}
