using System.Collections.Frozen;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Ludo.Server.Requests;

/// <summary>All request handlers by name, ignoring letter case. Built once from DI; a repeated name stops the
/// server at start rather than letting one handler silently shadow another.</summary>
public sealed class RequestRegistry
{
    private readonly FrozenDictionary<string, IRequestHandler> _handlers;

    public RequestRegistry(IEnumerable<IRequestHandler> handlers)
    {
        var map = new Dictionary<string, IRequestHandler>(StringComparer.OrdinalIgnoreCase);
        foreach (var handler in handlers)
        {
            if (string.IsNullOrWhiteSpace(handler.Name))
            {
                throw new InvalidOperationException($"{handler.GetType().Name} has no request name.");
            }
            if (!map.TryAdd(handler.Name, handler))
            {
                throw new InvalidOperationException(
                    $"Request \"{handler.Name}\" has two handlers: {map[handler.Name].GetType().Name} and {handler.GetType().Name}.");
            }
        }
        _handlers = map.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
    }

    public IEnumerable<string> Names => _handlers.Keys;

    public bool TryGet(string? name, out IRequestHandler handler)
    {
        handler = null!;
        return !string.IsNullOrEmpty(name) && _handlers.TryGetValue(name, out handler!);
    }
}

public static class RequestServiceCollectionExtensions
{
    /// <summary>Adds a request handler (a singleton) to the registry.</summary>
    public static IServiceCollection AddRequestHandler<T>(this IServiceCollection services)
        where T : class, IRequestHandler
    {
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IRequestHandler, T>());
        return services;
    }
}
