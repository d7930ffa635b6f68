using Ludo.Server.Hosting;
using Ludo.Server.Hub;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Requests.Content;

/// <summary>
/// The operator's content: the notice, headlines, banners, leaderboard rules and banners, the version record
/// with the update package (from the settings the operator edits, read again when they change), and the
/// leaderboards computed from the database.
/// </summary>
public sealed class ContentModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<UpdateSettings>().Bind(configuration.GetSection(UpdateSettings.Section));
        services.AddOptions<ContentSettings>().Bind(configuration.GetSection(ContentSettings.Section));
        services.AddSingleton<UpdatePackage>();
        services.AddSingleton<Leaderboards>();
        services.AddSingleton<BannerPush>();
        services.AddSingleton<IUserConnectedHook>(sp => sp.GetRequiredService<BannerPush>());
        services.AddRequestHandler<CheckForUpdateHandler>()
            .AddRequestHandler<NoticeHandler>()
            .AddRequestHandler<HeadlinesHandler>()
            .AddRequestHandler<BannerListHandler>()
            .AddRequestHandler<LeaderboardRulesHandler>()
            .AddRequestHandler<LeaderboardListHandler>()
            .AddRequestHandler<WinLeaderboardHandler>();
        services.AddSingleton<IStartupFilter, PackageEndpoint>();
    }

    /// <summary>Serves the package file (only that file, whatever name the address ends in) at its path.</summary>
    private sealed class PackageEndpoint : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Map(UpdatePackage.Path, branch => branch.Run(async http =>
            {
                var package = http.RequestServices.GetRequiredService<UpdatePackage>().Describe();
                if (package is not { } p || !HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method))
                {
                    http.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                http.Response.ContentType = "application/octet-stream";
                http.Response.ContentLength = p.Length;
                http.Response.Headers["X-Content-SHA256"] = p.Sha256;
                if (HttpMethods.IsHead(http.Request.Method)) return;
                await http.Response.SendFileAsync(p.File, http.RequestAborted);
            }));
            next(app);
        };
    }
}
