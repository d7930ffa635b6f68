namespace Ludo.Engine.Core;

/// <summary>
/// The application-wide objects one application made for its loop, found by type. Each loop has its own, so
/// two applications in one process never see each other's managers; components resolve through their
/// <see cref="MainLoop"/> instead of a class-wide field.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers (or replaces) the object answering for <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Forgets the object answering for <typeparamref name="T"/> if it is <paramref name="service"/>.</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, service)) _services.Remove(typeof(T));
    }

    /// <summary>The registered object, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered object; throws when the application did not register one.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was registered on this loop.");
}
