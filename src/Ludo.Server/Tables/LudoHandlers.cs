/*
 * Answers the lobby's requests about tables: the fees on offer, and the creation, look-up and join
 * check of private tables known by a code. Each handler parses its request, checks it against the
 * configured fee rows, the stored tables or the caller's balance, and returns a result or a
 * failure message. The handlers hold no state of their own. No coins move here: balances are only
 * read, and the room collects the fees when a hand starts. Amounts are compared in minor units and
 * turned back into coins for the reply.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tables;

/// <summary>"getonlinegamebetlist": the fee rows of a lobby key ("ONLINE_CLASSIC_2", "PRIVATE_QUICK_3") with the
/// players waiting at each fee.</summary>
public sealed class GetOnlineGameBetListHandler(IOptions<LudoOptions> options, IRoomDirectory rooms) : IRequestHandler
{
    public string Name => RPC.GET_ONLINE_GAME_BETLIST;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<OnlineGameBetReqModel>(out var request) || !TryParseKey(request.Lobby, out var type, out var mode, out var players))
        {
            return RequestResult.Fail("Invalid table request.");
        }
        var o = options.Value;
        // A well-formed key that matches no fee row, such as one for 7 players, is not refused:
        // the reply is then an empty list.
        var fees = o.Fees.Where(f => f.Type == type && f.Mode == mode && f.Players == players).ToList();
        // The counts come back keyed by lobby name, so this call and the rows below must both
        // build the name with LobbyName. A lobby missing from the answer shows 0 waiting players.
        var waiting = await rooms.WaitingAsync(fees.Select(f => LobbyName(type, mode, players, f.Bet)).ToList()).ConfigureAwait(false);
        var rows = fees
            .Select(f =>
            {
                var key = LobbyName(type, mode, players, f.Bet);
                // WinAmt is the first prize when every seat pays. With the default settings a fee
                // of 10 for 2 players makes a pool of 2000 minor units; the house takes 200, rank
                // 1 gets 1800, and the row shows 18.
                return new OnlineGameBetResModel
                {
                    BetId = key,
                    BetAmt = f.Bet,
                    WinAmt = Minor.ToCoins(o.PayoutOf(Minor.From(f.Bet), players).PrizeOf(1)),
                    OnlinePlayer = waiting.GetValueOrDefault(key).ToString(CultureInfo.InvariantCulture),
                };
            })
            .ToList();
        return RequestResult.Ok(rows);
    }

    /// <summary>The lobby a table of that fee is played in, as the client names it.</summary>
    public static string LobbyName(GameType type, GameMode mode, int players, double bet) =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{mode}_{players}_{Minor.KeyText(bet)}");

    /// <summary>"TYPE_MODE_PLAYERS".</summary>
    public static bool TryParseKey(string? key, out GameType type, out GameMode mode, out int players)
    {
        type = default;
        mode = default;
        players = 0;
        // A null key gives null parts and fails the length test below. So does a full lobby name
        // such as "ONLINE_CLASSIC_2_10", which splits into four parts.
        var parts = key?.Trim().Split('_');
        // Enum.TryParse also accepts numbers and comma-separated lists, so a part must start with
        // a letter and the parsed value must be a defined one. The player count takes digits only,
        // without sign or spaces, and its range is not checked here. After a false result the out
        // values may be partly filled.
        return parts is { Length: 3 }
            && parts[0].Length > 0 && char.IsAsciiLetter(parts[0][0]) && Enum.TryParse(parts[0], out type) && Enum.IsDefined(type)
            && parts[1].Length > 0 && char.IsAsciiLetter(parts[1][0]) && Enum.TryParse(parts[1], out mode) && Enum.IsDefined(mode)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out players);
    }
}

/// <summary>"createpvttable": a private table code for a fee the server offers, if the creator can pay it.</summary>
public sealed class CreatePvtTableHandler(IOptions<LudoOptions> options, IPrivateTables tables, ILudoBank bank) : IRequestHandler
{
    public string Name => RPC.CREATE_PVT_TABLE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<CreatePvtTblReqModel>(out var request) || request.Players is < 2 or > 4)
        {
            return RequestResult.Fail("Invalid table request.");
        }
        var bet = request.BetAmount;
        // Comparing in minor units keeps tiny differences between doubles from hiding a matching
        // row. The mode plays no part in the match, and a fee of 0 is refused even if a free
        // private row is configured.
        if (!options.Value.Fees.Any(f => f.Type == GameType.PRIVATE && f.Players == request.Players && Minor.From(f.Bet) == Minor.From(bet)) || bet <= 0)
        {
            return RequestResult.Fail("Please select your bet amount!");
        }
        // An unknown player has a null balance and gets the same answer as one with too few coins.
        // This is a check only: nothing is reserved, so the charge at the start of the hand can
        // still fail.
        if (await bank.BalanceAsync(context.UserId!, context.Cancellation).ConfigureAwait(false) is not { } coins || coins < Minor.From(bet))
        {
            return RequestResult.Fail(LudoRoom.InsufficientCoinsMessage);
        }
        var table = await tables.CreateAsync(context.UserId!, bet, request.Players, context.Cancellation).ConfigureAwait(false);
        return RequestResult.Ok(new CreatePvtTblResModel { TblId = table.Code });
    }
}

/// <summary>"getpvttable": what a code's table is, for the joiner's confirmation.</summary>
public sealed class GetPvtTableHandler(IOptions<LudoOptions> options, IPrivateTables tables, IRoomDirectory rooms) : IRequestHandler
{
    public const string UnknownCode = "Invalid room code!";

    public string Name => RPC.PRIVATE_TABLE_GET;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetMap(out var map) || !map.TryGetValue("TblId", out var code)
            || await tables.FindAsync(code, context.Cancellation).ConfigureAwait(false) is not { } table)
        {
            return RequestResult.Fail(UnknownCode);
        }
        // A code counts only while its room can be found; a stored table without a room gets the
        // same message as an unknown code.
        var room = await rooms.FindRoomAsync(PrivateTables.Lobby, table.Code).ConfigureAwait(false);
        if (room is null)
        {
            return RequestResult.Fail(UnknownCode);
        }
        // The mode is read from the room's table info, and CLASSIC is shown when that text cannot
        // be read.
        var mode = EngineJson.TryDeserialize<TableInfoModel>(room.TableInfo, out var info) ? info.gameMode : GameMode.CLASSIC;
        var win = options.Value.PayoutOf(Minor.From(table.Bet), table.Players).PrizeOf(1);
        return RequestResult.Ok(new PvtTblInfoModel
        {
            UserId = table.CreatorId,
            BetAmount = Minor.KeyText(table.Bet),
            Players = table.Players.ToString(CultureInfo.InvariantCulture),
            TblId = table.Code,
            Game = "Ludo",
            GameMode = mode.ToString(),
            WinAmt = Minor.KeyText(Minor.ToCoins(win)),
        });
    }
}

/// <summary>"joinpvttable": whether the caller may join a code's table (it exists and they can pay its fee).
/// Joining itself is the room join on the hub.</summary>
public sealed class JoinPvtTableHandler(IPrivateTables tables, ILudoBank bank) : IRequestHandler
{
    public string Name => RPC.JOIN_PVT_TABLE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<JoinPvtTblReqModel>(out var request)
            || await tables.FindAsync(request.TblId, context.Cancellation).ConfigureAwait(false) is not { } table)
        {
            return RequestResult.Fail(GetPvtTableHandler.UnknownCode);
        }
        if (await bank.BalanceAsync(context.UserId!, context.Cancellation).ConfigureAwait(false) is not { } coins || coins < Minor.From(table.Bet))
        {
            return RequestResult.Fail(LudoRoom.InsufficientCoinsMessage);
        }
        // Success changes nothing: no seat is held and no coins are taken.
        return RequestResult.Ok(new JoinPvtTblResModel());
    }
}
