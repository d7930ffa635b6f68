/*
 * Opens tables from stored records and checks what is shown up to the first turn, how unusable
 * records are refused, and how keys and control names behave. Most tests build a TableHarness and
 * run it to a chosen point of the opening: past the short initial wait, through the countdown, or
 * past the first turn. The failure tests run beyond the time of the first turn, then expect one
 * return to the lobby, its toast and no current turn.
 */
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Engine.Input;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Tests.Game;

/// <summary>What the table shows from opening to the first turn, and how it treats bad stored records.</summary>
public class TableSetupTests
{
    /// <summary>
    /// Colours follow the corners in a fixed cycle from the first one, (first + k) % 4. In the
    /// yellow row, which starts at 2, corner 2 gets (2 + 2) % 4 = 0.
    /// </summary>
    [Theory]
    [InlineData(PinColor.red, new[] { 0, 1, 2, 3 }, -90f)]
    [InlineData(PinColor.green, new[] { 1, 2, 3, 0 }, -180f)]
    [InlineData(PinColor.yellow, new[] { 2, 3, 0, 1 }, 90f)]
    [InlineData(PinColor.blue, new[] { 3, 0, 1, 2 }, 0f)]
    public void Board_turns_and_corners_take_the_colour_order_of_the_table(PinColor color, int[] corners, float canvasRotation)
    {
        var h = new TableHarness(OfflineSeats.VsComputerTable(4, color), OfflineSeats.VsComputer(TableHarness.Me, 4));
        // Half a second is past the 0.2 s wait that seats the players, and well before the first
        // turn.
        h.Run(0.5);
        // The canvas is y-down, so the counter-clockwise board angle is a negative canvas rotation.
        Assert.Equal(canvasRotation, h.Table.View.BoardPicture.Rotation);
        for (var k = 0; k < 4; k++)
        {
            // The corner panel, the seat, its pawns and the yard slots each carry the colour, so
            // each is checked against the same entry.
            var home = h.Table.GetHomePanel(k)!;
            Assert.Equal((PinColor)corners[k], home.homeColor);
            var seat = h.Seat(k);
            Assert.Equal(k, seat.HomePosition);
            Assert.Equal((PinColor)corners[k], seat.PlayerColor);
            Assert.Equal(GameSprites.Pawn(corners[k]), seat.Pawns[0].Image.Sprite);
            Assert.Equal(Ludo.Engine.Math.Color.FromHex(BoardColor.Of(corners[k])), home.yardSlots[0].Color);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_seats_the_stored_players_and_counts_down_before_the_first_turn(bool turnTopSeats)
    {
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, 3, "Alexandra", "Bo", null, null);
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(3), seats, turnTopSeats: turnTopSeats);
        // These checks come before any further time is run, so they cover what the table sets on
        // opening, ahead of the wait that seats the players.
        Assert.False(h.Table.View.MenuButton.Node.Active);
        Assert.Equal(1, h.Services.MusicStops);
        Assert.True(h.Table.View.LocalModePanel.Active);
        Assert.False(h.Table.View.SubHeader.Active);
        Assert.Equal("Game Mode: Classic", h.Table.View.LocalModeLabel.Text);

        h.Run(0.25);
        // Seat names are cut to 6 characters, corner names to 10; the empty seat stays hidden.
        Assert.Equal("Alexan...", h.Seat(0).ShownName);
        Assert.Equal("Alexandra", h.Table.GetHomePanel(0)!.NameText);
        Assert.Equal("Bo", h.Seat(1).ShownName);
        Assert.Equal("Player3", h.Table.GetHomePanel(2)!.NameText);
        // The third player has no name and is called Player3. That is 7 characters, one over the
        // seat's limit, so the digit is cut there, while the corner with its limit of 10 keeps it.
        Assert.Equal("Player...", h.Seat(2).ShownName);
        Assert.False(h.Seat(3).IsProfileShown);
        Assert.False(h.Seat(3).Pawns[0].Node.Active);
        Assert.Equal("default/User/2", h.Seat(1).ShownAvatar);
        // At a desktop screen everyone sits on one side: every card and name stays upright. The setting for a
        // touch screen laid flat turns the far side's labels to face the players sitting there.
        var far = turnTopSeats ? 180f : 0f;
        Assert.Equal(far, h.Table.GetHomePanel(1)!.NameFrame.Rotation, 1);
        Assert.Equal(far, h.Table.GetHomePanel(2)!.NameFrame.Rotation, 1);
        // The near side stays upright with either setting.
        Assert.Equal(0f, h.Table.GetHomePanel(0)!.NameFrame.Rotation);
        Assert.Equal(far, h.Seat(1).ProfilePanel.Rotation, 1);
        // Every pawn of every player waits on its yard slot; skip marks are hidden in local games.
        for (var s = 0; s < 3; s++)
        {
            var seat = h.Seat(s);
            Assert.Equal(PlayerState.ACTIVE, seat.state);
            Assert.False(seat.IsSkipPanelShown);
            for (var p = 0; p < 4; p++)
            {
                // Position -1 means that the pawn is in the yard.
                Assert.Equal(-1, seat.Pawns[p].Position);
                Assert.Equal(h.Table.GetHomePanel(seat.HomePosition)!.pawnPositions[p], seat.Pawns[p].Node.Position);
            }
        }
        Assert.Contains(AUDIO.GAME_START_BEEP, h.Services.Played);
        var countdown = h.Table.View.Countdown;
        Assert.Equal(3, countdown.ShownCount);
        h.Run(StartCountdown.CountTime);
        Assert.Equal(2, countdown.ShownCount);
        h.Run(StartCountdown.CountTime);
        Assert.Equal(1, countdown.ShownCount);
        Assert.Null(h.Table.CurrentTurn);

        // The time run so far is 0.25 s plus two counts. Taking that off the full delay and adding
        // 0.05 s lands just after the first turn is given.
        h.Run(TableHarness.InitialDelay - 0.25 - 2 * StartCountdown.CountTime + 0.05);
        Assert.Equal(0, h.TurnSeat!.Position);
        Assert.True(h.Table.View.MenuButton.Node.Active);
        Assert.True(countdown.WordGame.Node.Active); // the words are still on screen when play begins
        h.Run(2.5);
        Assert.False(countdown.Node.Active);
    }

    /// <summary>
    /// GOOD stands for a readable table record, so those rows fail on the players alone: no text,
    /// text cut short, one player, two on the same seat, seats 7 and -1, one user twice, and
    /// players without an id.
    /// </summary>
    public static TheoryData<string?, string?> BadRecords => new()
    {
        { null, "[]" },
        { "{not json", "[]" },
        { "GOOD", null },
        { "GOOD", "[{\"UserId\":\"u1\",\"Pos\":0" },
        { "GOOD", "[{\"UserId\":\"u1\",\"Pos\":0}]" },
        { "GOOD", "[{\"UserId\":\"u1\",\"Pos\":0},{\"UserId\":\"u2\",\"Pos\":0}]" },
        { "GOOD", "[{\"UserId\":\"u1\",\"Pos\":7},{\"UserId\":\"u2\",\"Pos\":-1}]" },
        { "GOOD", "[{\"UserId\":\"u1\",\"Pos\":0},{\"UserId\":\"u1\",\"Pos\":2}]" },
        { "GOOD", "[{\"Pos\":0},{\"Pos\":2}]" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Missing_or_unreadable_stored_records_return_to_the_lobby_with_a_toast(string? tableText, string? playersText)
    {
        // This first opening has no records at all. Its lobby count is cleared below, so that only
        // the reopened scene is measured.
        var h = new TableHarness(null, null);
        h.Services.TableText = tableText == "GOOD" ? HubJson.Serialize(OfflineSeats.PassAndPlayTable(2)) : tableText;
        h.Services.PlayersText = playersText;
        // Reopen the scene with these records.
        h.Services.LobbyLoads = 0;
        h.Loop.Scenes.Load(GameScene.SceneName);
        // Runs a second past the moment of the first turn, so a game that started after all, or a
        // second return to the lobby, would be seen.
        h.Run(TableHarness.InitialDelay + 1);

        Assert.Equal(1, h.Services.LobbyLoads);
        Assert.Equal(LGameController.MissingGameDataText, h.Services.LobbyToast);
        Assert.Null(h.Table.CurrentTurn);
    }

    [Theory]
    [InlineData(GameType.ONLINE)]
    [InlineData(GameType.PRIVATE)]
    public void An_online_table_without_a_game_server_returns_to_the_lobby_saying_so(GameType type)
    {
        var table = OfflineSeats.PassAndPlayTable(2);
        // Only the type is changed. The seats stay valid, so the toast must come from the missing
        // server and not from the records.
        table.gameType = type;
        var h = new TableHarness(table, OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null));
        h.Run(TableHarness.InitialDelay + 1);
        Assert.Equal(1, h.Services.LobbyLoads);
        Assert.Equal(LGameController.NoServerText, h.Services.LobbyToast);
        Assert.Null(h.Table.CurrentTurn);
    }

    [Fact]
    public void A_record_with_a_seat_outside_the_table_is_ignored_and_the_others_play()
    {
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null);
        // Unlike the refused records above, two usable seats remain once position 9 is dropped, so
        // the game can start.
        seats.Add(new LPlayerData { UserId = "stray", Name = "Stray", Pos = 9 });
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), seats);
        h.RunToFirstTurn();
        Assert.Equal(0, h.Services.LobbyLoads);
        // Two players sit opposite each other, at positions 0 and 2.
        Assert.Equal([0, 2], h.Table.GetPlayers().Select(p => p.Position));
        Assert.Null(h.Table.GetPlayer("stray", -1));
        Assert.Equal(2, h.Table.turnPlayerList.Count);
    }

    [Fact]
    public void Keys_roll_the_turn_die_choose_offered_pawns_in_order_and_back_opens_the_menu_not_an_exit()
    {
        var seats = OfflineSeats.PassAndPlay(TableHarness.Me, 2, null, null, null, null);
        var h = new TableHarness(OfflineSeats.PassAndPlayTable(2), seats);
        // A 6 lets pawns leave the yard, so all four are offered and the number keys have a real
        // choice.
        h.Table.ScriptedDice = new Queue<int>([6]);
        h.Loop.Input.KeyDown(Key.Escape);
        Assert.Empty(h.Services.MenusShown); // no menu before play begins
        h.RunToFirstTurn();

        var me = h.TurnSeat!;
        // The same kind of key that picks a pawn further down must do nothing before the die is
        // rolled.
        h.Loop.Input.KeyDown(Key.D1);
        Assert.DoesNotContain(me.Pawns, p => p.IsMoving); // nothing offered yet
        h.Loop.Input.KeyDown(Key.Space);
        h.Loop.Input.KeyUp(Key.Space);
        Assert.True(me.Dice.IsRolling);
        Assert.True(h.RunUntil(() => me.Pawns.All(p => p.IsEnable), 1));
        // Key 3 takes the third pawn, index 2. No frame is stepped before the checks, so the move
        // starts and the other offers end within the key press.
        h.Loop.Input.KeyDown(Key.D3);
        Assert.True(me.Pawns[2].IsMoving);
        Assert.DoesNotContain(me.Pawns, p => p.IsEnable);

        h.Loop.Input.KeyDown(Key.Escape);
        Assert.Equal([GameType.LOCAL], h.Services.MenusShown);
        Assert.Contains(AUDIO.BUTTON_CLICK, h.Services.Played);
        // Escape asked for the menu and did not leave the table.
        Assert.Equal(0, h.Services.LobbyLoads);
        // The button on screen takes the same path as the key, which makes two requests in all.
        Assert.True(h.Loop.Input.Tap(h.Find("BtnMenu")));
        Assert.Equal(2, h.Services.MenusShown.Count);
    }

    [Fact]
    public void Stable_control_names_are_found_for_automation()
    {
        // All four seats are taken, so each die and pawn is shown, as Find requires. On a green
        // table the corner colours do not start at 0, so the names prove to follow seat positions
        // and not colours.
        var h = new TableHarness(OfflineSeats.VsComputerTable(4, PinColor.green), OfflineSeats.VsComputer(TableHarness.Me, 4));
        h.RunToFirstTurn();
        for (var k = 0; k < 4; k++)
        {
            // Same compares references, so another node that happens to bear the name would fail.
            Assert.Same(h.Seat(k).Dice.Node, h.Find("Dice_" + k));
            for (var p = 0; p < 4; p++)
                Assert.Same(h.Seat(k).Pawns[p].Node, h.Find($"Pawn_{k}_{p}"));
        }
        Assert.NotNull(h.Find("BtnMenu"));
        Assert.NotNull(h.Find("TxtLocalGameMode"));
    }
}
