/*
 * Checks how `OfflineSeats` turns a player count and typed names into seats and table settings,
 * without starting an app. Seats are flattened into one string per table, so ids, names, positions
 * and pictures are compared together and in order.
 */
using Ludo.Client.Lobby;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

public class OfflineSeatsTests
{
    // players, red, green, yellow, blue → "UserId/Name/Pos/Avatar" per seat
    [Theory]
    [InlineData(2, "", "", "", "", "1/Player1/0/1|12/Player2/2/2")]
    [InlineData(2, "Asha", "ignored", "Ravi", "ignored", "1/Asha/0/1|12/Ravi/2/2")]
    [InlineData(3, "", "Gita", "", "ignored", "1/Player1/0/1|12/Gita/1/2|13/Player3/2/3")]
    [InlineData(4, "a", "b", "c", "d", "1/a/0/1|12/b/1/2|13/c/2/3|14/d/3/4")]
    [InlineData(4, "   ", "\t", "", "", "1/Player1/0/1|12/Player2/1/2|13/Player3/2/3|14/Player4/3/4")]
    [InlineData(2, "  Asha ", "", " ", "", "1/  Asha /0/1|12/Player2/2/2")] // typed names kept unchanged
    public void Pass_and_play_seats(int players, string red, string green, string yellow, string blue, string expected)
    {
        // Two players sit opposite each other at positions 0 and 2, so the red and yellow names
        // are used and green and blue are ignored. Ids and default names follow the seat's order,
        // not its position: the second of two players is "12" and "Player2" at position 2.
        var seats = OfflineSeats.PassAndPlay("1", players, red, green, yellow, blue);

        // The slice cuts off the 13 characters of the picture prefix by length alone; the
        // `StartsWith` check below proves that they were the right ones.
        Assert.Equal(expected, string.Join("|", seats.Select(s => $"{s.UserId}/{s.Name}/{s.Pos}/{s.PicUrl!["default/User/".Length..]}")));
        Assert.All(seats, s =>
        {
            Assert.False(s.IsBot);
            Assert.StartsWith("default/User/", s.PicUrl);
            Assert.Equal(PlayerState.INACTIVE, s.state);
            Assert.Equal(new[] { -1, -1, -1, -1 }, s.PawnData.Select(p => p.Position));
        });
    }

    [Theory]
    [InlineData(2, "7/You/0/1/False|72/Computer/2/comp_1/True")]
    [InlineData(4, "7/You/0/1/False|72/Computer 1/1/comp_1/True|73/Computer 2/2/comp_2/True|74/Computer 3/3/comp_3/True")]
    public void Vs_computer_seats(int players, string expected)
    {
        // A single bot is plain "Computer"; with three bots the names are numbered from 1, while
        // the pictures are numbered in both cases.
        var seats = OfflineSeats.VsComputer("7", players);
        Assert.Equal(expected, string.Join("|", seats.Select(s => $"{s.UserId}/{s.Name}/{s.Pos}/{s.PicUrl!["default/User/".Length..]}/{s.IsBot}")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Impossible_player_counts_are_refused(int players)
    {
        // 1 and 5 lie just outside the accepted range of 2 to 4, and both builders must throw for
        // them.
        Assert.Throws<ArgumentOutOfRangeException>(() => OfflineSeats.PassAndPlay("1", players, "", "", "", ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => OfflineSeats.VsComputer("1", players));
    }

    [Fact]
    public void Tables_keep_constructor_defaults_for_the_rest()
    {
        var local = OfflineSeats.PassAndPlayTable(3);
        Assert.Equal((GameType.LOCAL, GameMode.CLASSIC, PinColor.red, 3, 0.0), (local.gameType, local.gameMode, local.pinColor, local.MaxPlayer, local.BetAmount));
        var comp = OfflineSeats.VsComputerTable(2, PinColor.blue);
        Assert.Equal((GameType.COMPUTER, GameMode.CLASSIC, PinColor.blue, 2), (comp.gameType, comp.gameMode, comp.pinColor, comp.MaxPlayer));
        Assert.Equal((120, 360, "LudoPlugin"), (comp.PlayerTTL, comp.RoomTTL, comp.Plugin));
    }
}
