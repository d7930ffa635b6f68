/*
 * Tests the two setup panels for offline games, pass-and-play and versus computer, by tapping
 * through the lobby. `OpenPanel` brings the wanted panel up; a test then picks a count, names or a
 * colour and presses start. What start hands to the game is read back from the preferences as
 * table info and a seat list, which `Seats` flattens to a string for comparison. Other tests check
 * what the panels show, the toggle sounds and what is kept or reset on reopening.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

public class SetupPanelTests
{
    /// <summary>
    /// Both panels are reached through the offline games button, and each step settles before the
    /// next tap. The caller disposes the returned app.
    /// </summary>
    private static TestApp OpenPanel(string button)
    {
        var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap(button);
        t.Settle();
        return t;
    }

    /// <summary>
    /// One entry per seat in list order, joined by "|", so a wrong order, a missing seat or a wrong
    /// field all fail the same comparison.
    /// </summary>
    private static string Seats(List<LPlayerData> seats)
        => string.Join("|", seats.Select(s => $"{s.UserId}/{s.Name}/{s.Pos}/{s.PicUrl}/{(s.IsBot ? "bot" : "human")}"));

    [Theory]
    [InlineData(null, "", "", "", "", "1/Player1/0/default/User/1/human|12/Player2/2/default/User/2/human")]
    [InlineData("ToggleThreePlayers", "Asha", "Gita", "Ravi", "", "1/Asha/0/default/User/1/human|12/Gita/1/default/User/2/human|13/Ravi/2/default/User/3/human")]
    [InlineData("ToggleFourPlayers", "   ", "", "Ravi", "Dev", "1/Player1/0/default/User/1/human|12/Player2/1/default/User/2/human|13/Ravi/2/default/User/3/human|14/Dev/3/default/User/4/human")]
    public void Pass_and_play_start_stores_table_and_seats_and_opens_the_game(string? countToggle,
        string red, string green, string yellow, string blue, string expectedSeats)
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        if (countToggle is not null) t.Tap(countToggle);
        // Empty names are skipped rather than typed, so no text goes to a field whose row is
        // hidden: the three-player case leaves blue empty.
        foreach (var (field, text) in new[] { ("InputFieldRedPlayerName", red), ("InputFieldGreenPlayerName", green),
                     ("InputFieldYellowPlayerName", yellow), ("InputFieldBluePlayerName", blue) })
            if (text.Length > 0) t.Type(field, text);

        t.Tap("BtnStart");

        var table = t.Prefs.GetTableInfo()!;
        // The player count is taken from the expected text: two seats joined by one "|" give 2.
        int expectedPlayers = expectedSeats.Split('|').Length;
        Assert.Equal((GameType.LOCAL, GameMode.CLASSIC, PinColor.red, expectedPlayers, 0.0),
            (table.gameType, table.gameMode, table.pinColor, table.MaxPlayer, table.BetAmount));
        Assert.Equal(Seats(t.Prefs.GetPlayersGameData()!), expectedSeats);
        Assert.True(t.App.App.IsOfflineMode);
        // The preferences are checked first because start stores them at once; the game scene is
        // only expected after these two frames.
        t.Loop.Frames(2);
        Assert.Equal(Constant.SCENE_GAME, t.Scene);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ToggleThreePlayers")]
    [InlineData("ToggleFourPlayers")]
    [InlineData("ToggleFourPlayers ToggleTwoPlayers")]
    [InlineData("ToggleThreePlayers ToggleTwoPlayers")]
    public void Empty_name_fields_show_the_name_the_game_gives(string toggles)
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        // Some cases go up to three or four players and back to two. With four players yellow is
        // "Player3" and with two it is "Player2", so a placeholder left from the larger count is
        // caught.
        foreach (var toggle in toggles.Split(' ', StringSplitOptions.RemoveEmptyEntries)) t.Tap(toggle);
        // Pairs each visible field's placeholder with its seat position, for example red with 0
        // and yellow with 2 for two players. It is read before start, while the panel is still
        // shown.
        var shown = new[] { ("InputFieldRedPlayerName", 0), ("InputFieldGreenPlayerName", 1),
                ("InputFieldYellowPlayerName", 2), ("InputFieldBluePlayerName", 3) }
            .Where(f => t.IsShown(f.Item1))
            .Select(f => (f.Item2, t.Loop.Shown(f.Item1)!.GetComponent<Ludo.Engine.Controls.InputField>()!.Placeholder))
            .ToList();

        t.Tap("BtnStart");

        var seats = t.Prefs.GetPlayersGameData()!;
        Assert.Equal(seats.Count, shown.Count);
        // `Single` also fails when no seat, or more than one, has the field's position.
        Assert.All(shown, f => Assert.Equal(seats.Single(s => s.Pos == f.Item1).Name, f.Placeholder));
    }

    [Theory]
    [InlineData(2, new[] { "RedRow", "YellowRow" }, new[] { "GreenRow", "BlueRow" })]
    [InlineData(3, new[] { "RedRow", "GreenRow", "YellowRow" }, new[] { "BlueRow" })]
    [InlineData(4, new[] { "RedRow", "GreenRow", "YellowRow", "BlueRow" }, new string[0])]
    public void Player_count_shows_the_name_rows(int count, string[] shown, string[] hidden)
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        string toggle = count switch { 2 => "ToggleTwoPlayers", 3 => "ToggleThreePlayers", _ => "ToggleFourPlayers" };
        // Two players is what a freshly opened panel shows, so that case checks the starting state
        // without a tap.
        if (count != 2) t.Tap(toggle);
        Assert.All(shown, r => Assert.True(t.IsShown(r), r));
        Assert.All(hidden, r => Assert.False(t.IsShown(r), r));
        Assert.Equal(count, t.Lobby!.PassAndPlayPanel.MaxPlayer);
    }

    [Fact]
    public void Three_player_toggle_is_silent_two_and_four_click_on_every_change()
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        // Drops the sounds made while the panel was opened, so only those of the next tap are
        // counted.
        t.Audio.PlayedEffects.Clear();
        t.Tap("ToggleThreePlayers");     // two goes off (click), three on (silent)
        Assert.Single(t.Audio.PlayedEffects);
        t.Audio.PlayedEffects.Clear();
        t.Tap("ToggleFourPlayers");      // three off (silent), four on (click)
        Assert.Single(t.Audio.PlayedEffects);
    }

    [Fact]
    public void Closing_and_reopening_shows_empty_names_and_two_players()
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        t.Tap("ToggleFourPlayers");
        // Blue is typed while four players are chosen, because its row is hidden at two.
        t.Type("InputFieldBluePlayerName", "Dev");
        t.Type("InputFieldRedPlayerName", "Asha");
        t.Tap("BtnBack");
        t.Settle();
        Assert.False(t.IsShown("PlayOfflineSettings"));

        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        var panel = t.Lobby!.PassAndPlayPanel;
        // The texts are read from the panel's own fields, since the blue row is hidden after
        // reopening and a search among shown nodes wouldn't find it.
        Assert.Equal("", panel.InputFieldRedPlayerName.Text);
        Assert.Equal("", panel.InputFieldBluePlayerName.Text);
        Assert.True(panel.ToggleTwoPlayers.IsOn);
        Assert.False(panel.ToggleFourPlayers.IsOn);
        Assert.False(t.IsShown("BlueRow"));
    }

    [Fact]
    public void Name_field_keeps_at_most_twelve_characters()
    {
        using var t = OpenPanel("BtnPlayOfflineGame");
        // The typed name has 17 characters; the first 12, hyphen included, are kept and the rest
        // is dropped.
        t.Type("InputFieldRedPlayerName", "Alexandrina-Maria");
        t.Tap("BtnStart");
        Assert.Equal("Alexandrina-", t.Prefs.GetPlayersGameData()![0].Name);
    }

    [Theory]
    [InlineData(null, null, 2, PinColor.red, "1/You/0/default/User/1/human|12/Computer/2/default/User/comp_1/bot")]
    [InlineData("ToggleFourPlayers", "ToggleBlue", 4, PinColor.blue,
        "1/You/0/default/User/1/human|12/Computer 1/1/default/User/comp_1/bot|13/Computer 2/2/default/User/comp_2/bot|14/Computer 3/3/default/User/comp_3/bot")]
    [InlineData(null, "ToggleGreen", 2, PinColor.green, "1/You/0/default/User/1/human|12/Computer/2/default/User/comp_1/bot")]
    public void Vs_computer_start_stores_table_and_seats(string? countToggle, string? colourToggle, int players, PinColor colour, string expectedSeats)
    {
        // The colour changes only the table's `pinColor`: with green the seats are the same as
        // with the default red, and the human stays at position 0.
        using var t = OpenPanel("BtnPlayVsComputerGame");
        if (countToggle is not null) t.Tap(countToggle);
        if (colourToggle is not null) t.Tap(colourToggle);
        t.Tap("BtnStart");

        var table = t.Prefs.GetTableInfo()!;
        Assert.Equal((GameType.COMPUTER, GameMode.CLASSIC, colour, players), (table.gameType, table.gameMode, table.pinColor, table.MaxPlayer));
        Assert.Equal(expectedSeats, Seats(t.Prefs.GetPlayersGameData()!));
        Assert.All(t.Prefs.GetPlayersGameData()!, s => Assert.Equal(PlayerState.INACTIVE, s.state));
        Assert.True(t.App.App.IsOfflineMode);
    }

    [Fact]
    public void Vs_computer_reopening_resets_players_and_plays_the_colour_it_shows()
    {
        using var t = OpenPanel("BtnPlayVsComputerGame");
        t.Tap("ToggleFourPlayers");
        t.Tap("ToggleYellow");
        t.Tap("BtnBack");
        t.Settle();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();

        var panel = t.Lobby!.VsComputerPanel;
        // Reopening treats the two choices differently: the count goes from four back to two,
        // while the yellow picked earlier stays.
        Assert.True(panel.ToggleTwoPlayers.IsOn);
        Assert.True(panel.ToggleYellow.IsOn);
        // The colour shown is the colour played, not a silent reset to red.
        Assert.Equal(PinColor.yellow, panel.Table.pinColor);
        // Start must store the same pair that the reopened panel shows, not just display it.
        t.Tap("BtnStart");
        Assert.Equal((PinColor.yellow, 2), (t.Prefs.GetTableInfo()!.pinColor, t.Prefs.GetTableInfo()!.MaxPlayer));
    }
}
