/*
 * Puts the matchmaking panel through opening, joins and leaves, the room countdown, the sound
 * switch and the game start, and reads the outcome from its nodes and the recorded sounds. Open
 * reaches the game scene by way of an offline game and then opens the panel with online table
 * data. From there the tests call the panel directly in place of server events and advance the
 * app's clock themselves, so rolls, ticks and delays can be checked at chosen moments. Two-player
 * and four-player tables place joining players by different rules, so the count given to Open
 * decides what a seat index means.
 */
using Ludo.Client.Game;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Game;

/// <summary>
/// The matchmaking panel on a real game scene of the whole app (real stored settings, recorded sound output),
/// driven the way the table drives it.
/// </summary>
public class MatchmakingPanelTests
{
    /// <summary>
    /// The caller owns the returned app and has to dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (TestApp App, MatchmakingPanel Panel) Open(int maxPlayer, GameMode mode = GameMode.CLASSIC, double bet = 10)
    {
        var t = new TestApp();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        // Past the first turn, which hides the panel; later turns wait for a roll.
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 10), "the first turn never came");
        // The avatar names are registered before InitDialog, because a slot may start rolling
        // through them as soon as the panel opens.
        foreach (var name in GameSprites.MatchmakingAvatars) t.Loop.Resources.Register(name);
        foreach (var name in GameSprites.BuiltInAvatars) t.Loop.Resources.Register(name);
        var panel = t.Table!.View.Matchmaking;
        // Forgets the sounds of the menus and the first turn, so that later checks see only what
        // follows the panel's opening.
        t.Audio.PlayedEffects.Clear();
        t.Audio.StoppedEffects.Clear();
        panel.InitDialog(new TableInfoModel { gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = maxPlayer, BetAmount = bet, IsSearchingEnable = true });
        t.Loop.Frames(1);
        return (t, panel);
    }

    /// <summary>
    /// Reads the slots in seat order, including those that are not switched on.
    /// </summary>
    private static string[] Names(MatchmakingPanel p) => p.searchingPlayers.Select(s => s.TxtName.Text).ToArray();

    private static bool[] Active(MatchmakingPanel p) => p.searchingPlayers.Select(s => s.IsActive).ToArray();

    [Theory]
    [InlineData(2, GameMode.CLASSIC, 10, "CLASSIC > Entry Amount :10")]
    [InlineData(4, GameMode.QUICK, 2.5, "QUICK > Entry Amount :2.5")]
    [InlineData(2, GameMode.TWOGOTI, 0, "TWOGOTI > Entry Amount :0")]
    public void Opening_shows_mode_and_fee_and_the_layout_of_the_player_count(int max, GameMode mode, double bet, string config)
    {
        var (t, p) = Open(max, mode, bet);
        using var _ = t;
        Assert.Equal(config, p.TxtGameConfig.Text);
        Assert.True(p.IsActive && p.IsShown);
        Assert.Equal(max == 2, p.TwoPlayerPanel.ActiveInHierarchy);
        Assert.Equal(max == 4, p.FourPlayerPanel.ActiveInHierarchy);
        // The slots are those of the layout in use, so an index in these tests is limited by the
        // player count.
        Assert.Equal(max, p.searchingPlayers.Length);
        // Two players: the opponent's slot searches at once; four: nothing until this device's player is in.
        Assert.Equal(max == 2 ? new[] { false, true } : new[] { false, false, false, false }, Active(p));
        // Holds for slots not yet switched on too: in a four-player game all four carry the
        // searching name from the start.
        Assert.All(Names(p), n => Assert.Equal(SearchingPlayer.SearchingName, n));
        Assert.Contains("SearchingPlayer", t.Audio.PlayedEffects);
    }

    /// <summary>
    /// 3665 s is 1 h 1 min 5 s; the hour is dropped, so it reads the same as 65 s.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(3665, "01:05")] // the minutes component, as the countdown shows it
    public void Timer_text_is_two_digit_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, MatchmakingPanel.TimerText(seconds));

    [Fact]
    public void Room_timer_counts_down_once_a_second_with_a_tick_and_stops_at_zero()
    {
        var (t, p) = Open(2);
        using var _ = t;
        // The timer text stays hidden until a room time is set.
        Assert.False(p.TxtTimer.Node.ActiveInHierarchy);
        p.SetRoomTimer(3);
        Assert.True(p.TxtTimer.Node.ActiveInHierarchy);
        var seen = new List<string> { p.TxtTimer.Text };
        for (var k = 0; k < 5; k++)
        {
            t.Advance(1);
            seen.Add(p.TxtTimer.Text);
        }
        Assert.Equal(new[] { "00:03", "00:02", "00:01", "00:00", "00:00", "00:00" }, seen);
        // Four ticks in all, as many as the values from 3 down to 0, although five seconds have
        // passed.
        Assert.Equal(4, t.Audio.PlayedEffects.Count(e => e == "ClockTick"));
        Assert.False(p.IsTimerRunning);

        // A second timer during a count replaces it.
        p.SetRoomTimer(65);
        t.Advance(1);
        Assert.Equal("01:04", p.TxtTimer.Text);
        p.SetRoomTimer(10);
        Assert.Equal("00:10", p.TxtTimer.Text);
        t.Advance(2);
        // Two seconds off 10 gives 8; had the first count gone on as well, its values near 01:00
        // would show up here.
        Assert.Equal("00:08", p.TxtTimer.Text);

        // A negative start stops the count and shows nothing new.
        p.SetRoomTimer(-1);
        Assert.False(p.IsTimerRunning);
        t.Advance(2);
        // The last text stays as it was; a negative start does not reset it to zero.
        Assert.Equal("00:08", p.TxtTimer.Text);
    }

    /// <summary>
    /// With two players, index 0 is this device's player and any other index means slot 1: here 3
    /// joins and 2 leaves, and both act on the same slot.
    /// </summary>
    [Fact]
    public void Two_player_joins_of_any_opponent_index_fill_slot_one()
    {
        var (t, p) = Open(2);
        using var _ = t;
        p.OnJoinPlayer(0, "1.png", "Asha Kumari Menon");
        p.OnJoinPlayer(3, "2.png", "Ravi");
        // The long name is cut to its first ten characters, "Asha Kumar", and three dots; "Ravi"
        // fits and stays whole.
        Assert.Equal(new[] { "Asha Kumar...", "Ravi" }, Names(p));
        t.Advance(0.5);
        // The picture's file name loses its extension on the way to the sprite name: 2.png becomes
        // default/User/2.
        Assert.Equal("default/User/2", p.searchingPlayers[1].PlayerPicture?.Sprite);
        p.OnLeftPlayer(2);
        Assert.Equal(new[] { "Asha Kumar...", "???" }, Names(p));
    }

    [Fact]
    public void Four_player_joins_switch_on_the_next_seat_and_leave_an_occupied_one_alone()
    {
        var (t, p) = Open(4);
        using var _ = t;
        p.OnJoinPlayer(0, "1.png", "Me");
        // A join fills its own seat and starts the search in the next one, so seat 0 switches on
        // seats 0 and 1.
        Assert.Equal(new[] { true, true, false, false }, Active(p));
        p.OnJoinPlayer(1, "2.png", "Ravi");
        p.OnJoinPlayer(2, "3.png", "Meena");
        p.OnJoinPlayer(3, "4.png", "Arjun");
        // The last join has no next seat to switch on, and must cope with that.
        Assert.Equal(new[] { true, true, true, true }, Active(p));
        Assert.Equal(new[] { "Me", "Ravi", "Meena", "Arjun" }, Names(p));

        // Seat 1 leaves and a new player takes it: seat 2, still taken, is not sent back to searching.
        p.OnLeftPlayer(1);
        Assert.Equal(new[] { "Me", "???", "Meena", "Arjun" }, Names(p));
        p.OnJoinPlayer(1, "3.png", "Kiran");
        Assert.Equal(new[] { "Me", "Kiran", "Meena", "Arjun" }, Names(p));
        // Kiran's join at seat 1 would normally start the search in seat 2, which has to be
        // skipped while Meena sits there.
        Assert.False(p.searchingPlayers[2].IsEnableSearching);
    }

    [Fact]
    public void Searching_slot_rolls_the_avatars_in_turn_and_stops_on_the_joined_picture()
    {
        var (t, p) = Open(2);
        using var _ = t;
        var slot = p.searchingPlayers[1];
        Assert.Equal(SearchingPlayer.AvatarsInTurn, slot.AvtarImages.Count);
        // One avatar passes the frame every 0.3 s, avatars 0 to 10 then 0 again.
        var shown = new List<int>();
        t.Advance(SearchingPlayer.RollStep / 2); // sample between steps
        for (var k = 0; k < 13; k++)
        {
            shown.Add(slot.i);
            t.Advance(SearchingPlayer.RollStep);
        }
        // Thirteen samples go once round the eleven avatars and two further: 0 to 10, then 0 and
        // 1.
        Assert.Equal(Enumerable.Range(0, 13).Select(k => k % 11).ToArray(), shown.ToArray());

        p.OnJoinPlayer(1, "3.png", "Ravi");
        // The roll does not stop dead: the picture glides into place, so its position is checked
        // only after that time and a small margin.
        t.Advance(SearchingPlayer.StopGlide + 0.1);
        var picture = slot.PlayerPicture;
        Assert.NotNull(picture);
        Assert.Equal(slot.Positions[1], picture.Node.Position);
        // Index and positions are taken together and compared a second later, more than three roll
        // steps, to show that nothing still moves.
        var before = (slot.i, slot.images.Select(i => i.Node.Position).ToArray());
        t.Advance(1);
        Assert.Equal(before.i, slot.i);
        Assert.Equal(before.Item2, slot.images.Select(i => i.Node.Position).ToArray());

        // Leaving rolls again from the first avatar; a new join stops it once more.
        p.OnLeftPlayer(1);
        Assert.Equal(("???", 0, true), (slot.TxtName.Text, slot.i, slot.IsEnableSearching));
        t.Advance(SearchingPlayer.RollStep * 2 + 0.05);
        // Two steps and 0.05 s have passed since the roll restarted at 0, so the index is 2.
        Assert.Equal(2, slot.i);
        p.OnJoinPlayer(1, "4", "Meena");
        t.Advance(SearchingPlayer.StopGlide + 0.1);
        // A picture given without an extension leads to the same form of sprite name as one with
        // .png.
        Assert.Equal(("Meena", "default/User/4"), (slot.TxtName.Text, slot.PlayerPicture?.Sprite));
    }

    [Fact]
    public void Sound_switch_stores_the_setting_and_stops_the_searching_sound_at_once()
    {
        var (t, p) = Open(2);
        using var _ = t;
        Assert.True(p.ToggleSound.IsOn);
        t.Tap("ToggleSound");
        Assert.False(t.Prefs.GetAudioStatus());
        Assert.Contains("SearchingPlayer", t.Audio.StoppedEffects);
        t.Audio.PlayedEffects.Clear();
        p.SetRoomTimer(3);
        // With sound on, these two seconds of countdown would have ticked.
        t.Advance(2);
        Assert.Empty(t.Audio.PlayedEffects); // no tick, nothing: every effect is off

        // Switched on again, the searching sound plays; a later opening reads the stored setting.
        t.Tap("ToggleSound");
        Assert.True(t.Prefs.GetAudioStatus());
        Assert.Contains("SearchingPlayer", t.Audio.PlayedEffects);
        p.SetActive(false);
        // Closing the panel has to stop the searching sound, or it would play on behind the table.
        Assert.Equal("SearchingPlayer", t.Audio.StoppedEffects[^1]);
        // Written straight to the settings and not through the switch, so the switch can only be
        // right if InitDialog reads the stored value again.
        t.Prefs.SetAudioStatus(PreferenceManager.ToStatus(false));
        p.InitDialog(p.data!);
        Assert.False(p.ToggleSound.IsOn);
    }

    [Fact]
    public void Game_start_flies_only_the_seats_in_use_to_the_coin_box_then_runs_the_action_and_hides()
    {
        var (t, p) = Open(4);
        using var _ = t;
        p.OnJoinPlayer(0, "1", "Me");
        p.OnJoinPlayer(1, "2", "Ravi");
        // Seats 0 and 1 are taken, seat 2 searches, seat 3 was never switched on.
        var calls = 0;
        // The action only counts its calls, so the test can tell both when it runs and that it
        // runs once.
        p.OnGameStart(() => calls++);
        Assert.Contains("SearchingPlayer", t.Audio.StoppedEffects);
        Assert.Contains("CollectBet", t.Audio.PlayedEffects);
        t.Loop.Frames(1);
        // Seat 2 sends coins although no one has joined it, because it is switched on; only seat 3
        // is left out.
        Assert.Equal(new[] { true, true, true, false }, p.searchingPlayers.Select(s => s.Coins.Any(c => c.Node.Active)).ToArray());
        // Coins leave one after another across the seats.
        Assert.Equal(3 * MatchmakingPanel.CoinsPerSlot * MatchmakingPanel.CoinGap, p.searchingPlayers[2].delay, 3);

        // Just short of two seconds the coins are gone but the action has not run and the panel is
        // still up; 0.2 s later the action has run and the panel is closed.
        t.Advance(1.9);
        Assert.Equal(0, calls);
        Assert.True(p.IsShown);
        Assert.All(p.searchingPlayers.SelectMany(s => s.Coins), c => Assert.False(c.Node.Active));
        t.Advance(0.2);
        Assert.Equal(1, calls);
        Assert.False(p.IsShown || p.IsActive);
    }
}
