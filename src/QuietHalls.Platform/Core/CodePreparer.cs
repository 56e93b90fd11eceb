using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// Compiles code before it first runs. .NET compiles each method on its first call, and a level's first
/// frames call hundreds for the first time (its first physics step; the enemies and the player's walking
/// when the intro closes), and building and starting a level calls hundreds more: tens of milliseconds in
/// a frame of play, and most of the frames that build and start the level. While the first asynchronous
/// load reads behind the loading screen, every plain (not generic) method of the engine's assembly and of
/// those scene files may name components of is compiled, a type at a time. Compiled code stays for the
/// process, so each assembly is done once.
/// </summary>
internal sealed class CodePreparer
{
    static readonly HashSet<Assembly> prepared = new();
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    readonly Queue<Type> types = new();
    readonly int total;

    public CodePreparer(IEnumerable<Assembly> assemblies)
    {
        lock (prepared)
            foreach (var a in assemblies)
                if (prepared.Add(a))
                    foreach (var t in TypesOf(a)) types.Enqueue(t);
        total = types.Count;
    }

    public bool Finished => types.Count == 0;
    public float Fraction => total == 0 ? 1f : 1f - types.Count / (float)total;

    /// <summary>Compiles types for about the given time, at least one.</summary>
    public void Step(double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        do Prepare(types.Dequeue());
        while (types.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
    }

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        Type[] all;
        try { all = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t != null).ToArray(); }
        return all.Where(t => !t.ContainsGenericParameters);
    }

    static void Prepare(Type t)
    {
        IEnumerable<MethodBase> methods;
        try { methods = t.GetMethods(Declared).Concat<MethodBase>(t.GetConstructors(Declared)).ToList(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            // a method the runtime will not compile ahead (a missing dependency) is compiled when called, as ever
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }
}
