namespace QuietHalls.Platform;

/// <summary>
/// Named assets shared by the scenes of a run: templates, meshes, materials, sounds, sprites, clip sets.
/// Content loaders register them; scene data refers to them by name.
/// </summary>
public sealed class AssetLibrary
{
    readonly Engine engine;
    readonly Dictionary<(Type, string), IAsset> assets = new();
    readonly List<Func<Type, string, IAsset>> factories = new();
    internal AssetLibrary(Engine e) { engine = e; }

    public void Add(IAsset asset) => assets[(KeyType(asset.GetType()), asset.Name)] = asset;

    /// <summary>Adds a maker that can produce assets on demand (recipes read from content).</summary>
    public void AddFactory(Func<Type, string, IAsset> factory) => factories.Add(factory);

    public T Get<T>(string name) where T : class, IAsset => (T)Get(typeof(T), name);

    public IAsset Get(Type type, string name)
    {
        if (name == null) return null;
        if (assets.TryGetValue((KeyType(type), name), out var a)) return a;
        foreach (var f in factories)
        {
            var made = f(type, name);
            if (made != null) { assets[(KeyType(type), name)] = made; return made; }
        }
        return null;
    }

    public bool Has(Type type, string name) => Get(type, name) != null;

    public IEnumerable<T> All<T>() where T : class, IAsset => assets.Values.OfType<T>();

    static Type KeyType(Type t) => t;
}
