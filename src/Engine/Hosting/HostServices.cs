using System.Collections.Concurrent;

namespace Tarnvale.Engine.Hosting;

/// <summary>
/// The services one engine host owns, keyed by their type: the layers above the engine keep their
/// service slots here instead of in class-wide fields, so they live and die with the host and two
/// hosts (two tests running side by side) never see each other's. Safe from any thread.
/// </summary>
public sealed class HostServices
{
    private readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        return (T)services.GetOrAdd(typeof(T), _ => create());
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;
}
