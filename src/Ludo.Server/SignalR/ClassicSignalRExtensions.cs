namespace Ludo.Server.SignalR;

using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

public static class ClassicSignalRExtensions
{
    /// <summary>Registers the classic hub transport. The application registers its <see cref="IHubDispatcher"/>
    /// and may take <see cref="IHubClients"/> to reach clients.</summary>
    public static IServiceCollection AddClassicSignalR(this IServiceCollection services,
        Action<ClassicSignalROptions>? configure = null)
    {
        var options = services.AddOptions<ClassicSignalROptions>();
        if (configure is not null)
            options.Configure(configure);
        options.ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IValidateOptions<ClassicSignalROptions>, ClassicSignalROptionsValidator>());
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => new ConnectionTokenProtector());
        services.TryAddSingleton<ConnectionManager>();
        services.TryAddSingleton<IHubClients>(sp => sp.GetRequiredService<ConnectionManager>());
        services.TryAddSingleton<InvocationProcessor>();
        services.TryAddSingleton<ClassicSignalRHandler>();
        services.AddHostedService<HeartbeatService>();
        return services;
    }

    /// <summary>Serves the endpoint at the configured path and at the same path behind a doubled slash. Routing
    /// does not match "//signalr", so this is middleware that answers its own paths and passes the rest on.
    /// </summary>
    public static IApplicationBuilder MapClassicSignalR(this IApplicationBuilder app)
    {
        app.UseWebSockets();
        var handler = app.ApplicationServices.GetRequiredService<ClassicSignalRHandler>();
        app.Use(async (context, next) =>
        {
            if (handler.TryMatch(context.Request.Path, out var command))
                await handler.HandleAsync(context, command).ConfigureAwait(false);
            else
                await next(context).ConfigureAwait(false);
        });
        return app;
    }
}

internal sealed class HeartbeatService(ConnectionManager manager, IHostApplicationLifetime lifetime) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        manager.Start();
        lifetime.ApplicationStopping.Register(manager.Shutdown);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        manager.Dispose();
        return Task.CompletedTask;
    }
}
