using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

/// <summary>"getcontactusdata": links and switches from the settings; <c>BaseUrl</c> is this server's HTTP address.</summary>
public sealed class GetContactUsDataHandler(ContactRecord contact) : IRequestHandler
{
    public string Name => RPC.GET_CONTACT_US_DATA;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(contact.Build()));
}

/// <summary>"currentgame": the room where the caller still holds a place, so the game can take the seat again; an
/// empty answer when there is none.</summary>
public sealed class CurrentGameHandler(IRoomDirectory rooms) : IRequestHandler
{
    public string Name => RPC.CURRENT_GAME;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (await rooms.FindRoomOfAsync(context.UserId!).ConfigureAwait(false) is not { } room)
        {
            return RequestResult.Ok(null, "");
        }
        var table = EngineJson.TryDeserialize<TableInfoModel>(room.TableInfo, out var parsed) ? parsed : null;
        return RequestResult.Ok(new CurrentGameDataModel
        {
            RoomName = room.RoomName,
            LobbyId = room.LobbyId,
            RoomId = room.RoomId,
            IsSearchingEnable = table?.IsSearchingEnable ?? false,
            MaxPlayer = table?.MaxPlayer is > 0 and var seats ? seats : room.MaxPlayers,
            Bet = table?.BetAmount ?? 0,
        }, "");
    }
}

/// <summary>"getonlineplayers": players holding a place in a room right now, by game mode (running totals kept
/// by the rooms, so an anonymous caller cannot make the server walk every room).</summary>
public sealed class GetOnlinePlayersHandler(IRoomDirectory rooms) : IRequestHandler
{
    public string Name => RPC.GET_ONLINE_PLAYERS;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(new OnlinePlayers
        {
            Classic = rooms.OnlinePlayers(GameMode.CLASSIC).ToString(CultureInfo.InvariantCulture),
            OneGoti = rooms.OnlinePlayers(GameMode.QUICK).ToString(CultureInfo.InvariantCulture),
        }));
}

/// <summary>"updatefcmtoken": the push token of the caller's signed-in device.</summary>
public sealed class UpdateFcmTokenHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.UPDATE_FCM_TOKEN;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetMap(out var map) || map is null)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        if (await accounts.CallerAsync(unit, context).ConfigureAwait(false) is not { } account)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }
        // The bound sign-in names the device; a device id in the payload is only the client's say-so.
        await accounts.Store.SaveDeviceTokenAsync(unit, account.Id, context.DeviceId ?? "", LoginUserHandler.Limit(map.GetValueOrDefault(RpcMaps.DeviceToken))).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return RequestResult.Ok();
    }
}
