using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// Compiles the game's code on a background thread while the menu and the first loading screen show. The
/// runtime compiles a method the first time it is called: left to that, the frame in which the intro closes
/// (the player's first step, the enemies' first thoughts, the first look for something to take) compiled
/// hundreds of methods and took 40–70 ms. Compiled here beforehand, that frame only runs them.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling every method of the assemblies on a low-priority thread; the task gives how many were compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
        => Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.Lowest;
            return Prepare(assemblies);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Compiles every method and constructor with a body (open generic ones cannot be; native calls are left alone).</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    // a method the runtime cannot compile ahead (some runtime-provided bodies) is simply compiled when first called
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); compiled++; }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
                }
            }
        }
        return compiled;
    }
}
