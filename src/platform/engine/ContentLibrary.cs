namespace Pawnstorm.Engine;

/// <summary>
/// Named resources of one App. The game registers a loader per name; the first load runs it, every later load
/// yields the same object.
/// </summary>
public sealed class ContentLibrary
{
    private readonly App app;
    private readonly Dictionary<string, Func<App, object>> loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    internal ContentLibrary(App app) => this.app = app;

    /// <summary>Registers how the named resource is made. A resource already loaded stays as it is.</summary>
    public void Register(string name, Func<App, object> loader) => loaders[name] = loader;

    /// <summary>Registers an object that is already made.</summary>
    public void Register(string name, object resource) => loaded[name] = resource;

    /// <summary>The named resource, loaded on first use. A name nobody registered is an error that names it.</summary>
    public T Load<T>(string name) where T : class
    {
        if (!loaded.TryGetValue(name, out var resource))
        {
            if (!loaders.TryGetValue(name, out var loader))
                throw new KeyNotFoundException($"No resource is registered under the name \"{name}\".");
            resource = loader(app);
            loaded[name] = resource;
        }
        return resource as T ?? throw new InvalidCastException(
            $"The resource \"{name}\" is a {resource.GetType().Name}, not a {typeof(T).Name}.");
    }
}
