using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Lobby;

/// <summary>"notice": the operator's lobby notice (the "Notice" setting). Without one the answer fails with no
/// message, which the game shows as nothing.</summary>
public sealed class NoticeHandler(IOptions<LudoServerOptions> options) : IRequestHandler
{
    public string Name => RPC.GET_NOTICE;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context)
    {
        var text = options.Value.Notice;
        return Task.FromResult(string.IsNullOrWhiteSpace(text)
            ? new RequestResult(false, null, null)
            : RequestResult.Ok(new NoticeModel { Msg = text }));
    }
}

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
        services.AddRequestHandler<NoticeHandler>().AddRequestHandler<GiftListHandler>();
}
