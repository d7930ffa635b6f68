using Ludo.Protocol;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Requests.Content;

/// <summary>"notice": the operator's notice for the lobby.</summary>
public sealed class NoticeHandler(IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public string Name => RPC.GET_NOTICE;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(new NoticeModel { Msg = settings.CurrentValue.Notice ?? "" }, ""));
}

/// <summary>"leaderboardrules": how the leaderboards are counted, as the operator words it.</summary>
public sealed class LeaderboardRulesHandler(IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public string Name => RPC.LEADER_BOARD_RULES;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(new NoticeModel { Msg = settings.CurrentValue.LeaderboardRules ?? "" }, ""));
}

/// <summary>"getheadlines": the news ticker's headlines for one screen ("HType"); none for an unknown screen.</summary>
public sealed class HeadlinesHandler(IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public const string UnknownScreen = "Unknown headline type.";

    public string Name => RPC.GET_HEADLINES;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetMap(out var map) || !Enum.TryParse<H_TYPE>(map.GetValueOrDefault("HType")?.Trim(), ignoreCase: false, out var type)
            || !Enum.IsDefined(type))
        {
            return Task.FromResult(RequestResult.Fail(UnknownScreen));
        }
        var lines = settings.CurrentValue.Headlines.GetValueOrDefault(type.ToString()) ?? [];
        return Task.FromResult(RequestResult.Ok(lines.Where(l => !string.IsNullOrWhiteSpace(l))
            .Select(l => new HeadlinesDataModel { Headlines = l }).ToList(), ""));
    }
}

/// <summary>
/// "banner_list": the lobby banners. The game stores whatever list arrives under this name; a client may also
/// ask for it.
/// </summary>
public sealed class BannerListHandler(IOptionsMonitor<ContentSettings> settings) : IRequestHandler
{
    public string Name => RPC.BANNER_LIST;
    public RequestAccess Access => RequestAccess.Anonymous;

    public Task<RequestResult> HandleAsync(RequestContext context) =>
        Task.FromResult(RequestResult.Ok(Banners(settings.CurrentValue), ""));

    public static List<BannerDataModel> Banners(ContentSettings s) =>
        s.Banners.Where(b => !string.IsNullOrWhiteSpace(b.Img))
            .Select((b, i) => new BannerDataModel { Id = string.IsNullOrEmpty(b.Id) ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : b.Id, Url = b.Url ?? "", Img = b.Img })
            .ToList();
}
