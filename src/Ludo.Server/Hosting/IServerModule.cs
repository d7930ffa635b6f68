using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Hosting;

/// <summary>
/// A feature folder's registration (accounts, the Ludo plug-in, …): its request handlers, migrations, plug-ins and
/// options. Every public non-abstract implementation with a parameterless constructor in this assembly is found and
/// run at start, so a feature plugs in without editing the host.
/// </summary>
public interface IServerModule
{
    /// <param name="configuration">The server's settings (appsettings.json, LUDO_ environment, command line); empty
    /// when the host passed options only, so modules must have sound defaults.</param>
    void ConfigureServices(IServiceCollection services, IConfiguration configuration);
}

public static class ServerModules
{
    /// <summary>Runs the modules found in <paramref name="assemblies"/>, in order of their full type names.</summary>
    public static IServiceCollection AddServerModules(this IServiceCollection services, IConfiguration configuration, params Assembly[] assemblies)
    {
        var modules = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && typeof(IServerModule).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in modules)
        {
            ((IServerModule)Activator.CreateInstance(type)!).ConfigureServices(services, configuration);
        }
        return services;
    }
}
