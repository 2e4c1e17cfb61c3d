/*
 * Keys services by the type argument passed to Set, not the runtime class, so a service set under
 * an interface is found only through that interface.
 */
namespace Kivo.Engine.Runtime;

/// <summary>Host-provided services looked up by type (renderer hooks, HTTP client, head pose, ...).</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// A second Set for the same type replaces the first; null throws and leaves the entry
    /// unchanged.
    /// </summary>
    public void Set<T>(T service)
        where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>()
        where T : class => TryGet(out T? service) ? service! : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public bool TryGet<T>(out T? service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s))
        {
            // The cast holds because Set stores only a T under this key.
            service = (T)s;
            return true;
        }
        service = null;
        return false;
    }

    public T? Find<T>()
        where T : class => TryGet(out T? s) ? s : null;

    public bool Remove<T>()
        where T : class => services.Remove(typeof(T));
}
