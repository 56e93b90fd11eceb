using System.Reflection;
using QuietHalls.Platform;

namespace QuietHalls.Testing;

/// <summary>
/// Changes one part of a template instance before its scene brings it to life, so a test plays the
/// game's real template with one piece steered or watched: a component is replaced by a subclass
/// carrying the same settings, or removed. Works only on components not created yet (the scene not
/// started, or the object never switched on); a live one is refused, never swapped under the scene.
/// </summary>
public static class TemplateParts
{
    /// <summary>
    /// Puts a new TNew in the place of the object's T, with T's settings (public fields and properties)
    /// copied, and points every reference to the old component in the instance at the new one.
    /// </summary>
    public static TNew Replace<T, TNew>(SceneObject o) where T : Component where TNew : T, new()
    {
        var old = Find<T>(o);
        var now = new TNew();
        for (var t = typeof(T); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) f.SetValue(now, f.GetValue(old));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0)
                    p.SetValue(now, p.GetValue(old));
        }
        Swap(o, old, now);
        Repoint(Root(o), old, now);
        return now;
    }

    /// <summary>Takes the object's T away; references to it in the instance are left null.</summary>
    public static void Remove<T>(SceneObject o) where T : Component
    {
        var old = Find<T>(o);
        Swap(o, old, null);
        Repoint(Root(o), old, null);
    }

    static T Find<T>(SceneObject o) where T : Component
        => o.Components.OfType<T>().FirstOrDefault()
           ?? throw new InvalidOperationException($"'{o.Path}' has no {typeof(T).Name} to change");

    static void Swap(SceneObject o, Component old, Component now)
    {
        if (!o.SwapUncreated(old, now))
            throw new InvalidOperationException($"{old} is live already: change a template's parts before its scene starts");
    }

    static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>Fields of the instance's components (and lists in them) that held the old component now hold the new.</summary>
    static void Repoint(SceneObject root, Component old, Component now)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                {
                    if (f.IsInitOnly) continue;
                    var v = f.GetValue(c);
                    if (ReferenceEquals(v, old) && (now == null || f.FieldType.IsInstanceOfType(now))) f.SetValue(c, now);
                    else if (v is System.Collections.IList list && !list.IsFixedSize)
                        for (int i = 0; i < list.Count; i++)
                            if (ReferenceEquals(list[i], old)) list[i] = now;
                }
    }
}
