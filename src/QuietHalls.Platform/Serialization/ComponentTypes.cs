using System.Collections.Concurrent;
using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>
/// The component types scene files may name: by simple class name ("LampFlicker"), or by full
/// name when two registered assemblies share a simple name. Each engine has its own
/// (<see cref="Engine.ComponentTypes"/>), holding the platform's own assembly from the start; the game's
/// layers register the game's on the engine they set up, so a test's components never reach another engine.
/// </summary>
public sealed class ComponentTypes
{
    readonly object gate = new();
    readonly List<Assembly> assemblies = new() { typeof(Component).Assembly };
    Dictionary<string, List<Type>> bySimpleName;
    Dictionary<string, Type> byFullName;

    /// <summary>Adds an assembly whose component types scene files may name (no-op when already there).</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            bySimpleName = null;
            byFullName = null;
        }
    }

    public IReadOnlyList<Assembly> Assemblies { get { lock (gate) return assemblies.ToArray(); } }

    /// <summary>
    /// The component type of a name, or null with the reason in error. Abstract types are found only
    /// with allowAbstract (a reference may name a base type such as Collider; an object cannot hold one).
    /// </summary>
    public Type Find(string name, out string error, bool allowAbstract = false)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "component type name is empty"; return null; }
        lock (gate)
        {
            if (bySimpleName == null) Index();
            Type found = null;
            if (byFullName.TryGetValue(name, out var exact)) found = exact;
            else if (bySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count > 1)
                {
                    error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))} (write the full name)";
                    return null;
                }
                found = list[0];
            }
            if (found == null)
            {
                var near = ContentYaml.Nearest(name, bySimpleName.Keys);
                error = $"unknown component type '{name}'" + (near != null ? $" (did you mean '{near}'?)" : "");
                return null;
            }
            if (found.IsAbstract && !allowAbstract)
            {
                error = $"component type '{found.Name}' is abstract and cannot be placed on an object";
                return null;
            }
            return found;
        }
    }

    /// <summary>The type of a name, or null when it is unknown or ambiguous (abstract bases included).</summary>
    public Type Find(string name) => Find(name, out _, allowAbstract: true);

    void Index()
    {
        bySimpleName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in assemblies)
            foreach (var t in ComponentsOf(a))
            {
                if (t.FullName != null) byFullName[t.FullName] = t;
                if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
    }

    /// <summary>The component types an assembly defines: a fact about the assembly, so every engine shares it.</summary>
    static readonly ConcurrentDictionary<Assembly, Type[]> componentsOf = new();

    static Type[] ComponentsOf(Assembly assembly) => componentsOf.GetOrAdd(assembly, a =>
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition && t != typeof(Component)).ToArray();
    });
}
