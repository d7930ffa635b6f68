using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Requests.Content;

/// <summary>
/// The operator's content: the version record with the update package, served from the settings the
/// operator edits (read again when they change).
/// </summary>
public sealed class ContentModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<UpdateSettings>().Bind(configuration.GetSection(UpdateSettings.Section));
        services.AddSingleton<UpdatePackage>();
        services.AddRequestHandler<CheckForUpdateHandler>();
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
