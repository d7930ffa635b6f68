using Ludo.Protocol;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Lobby;

/// <summary>"giftlist": the gifts the caller can claim. No gifts are handed out by this backend yet, so the list is
/// empty; answering keeps the game's data loader from waiting for a reply that never comes.</summary>
public sealed class GiftListHandler : IRequestHandler
{
    public string Name => RPC.GIFT_LIST;
    public RequestAccess Access => RequestAccess.User;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(new List<GiftModel>()));
}

public static class LobbyInfoServices
{
    public static IServiceCollection AddLobbyInfo(this IServiceCollection services) =>
        services.AddRequestHandler<GiftListHandler>();
}
