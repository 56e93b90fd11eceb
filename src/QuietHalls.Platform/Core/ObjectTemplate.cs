using System.Collections;
using System.Numerics;
using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>
/// A stored object tree that can be instantiated into a scene. Instantiation copies every object and
/// component: references inside the tree point at the copies, references outside stay, shared assets
/// (<see cref="IAsset"/>) are shared, plain records and lists are copied.
/// </summary>
public sealed class ObjectTemplate : IAsset
{
    public string Name { get; }
    /// <summary>The prototype tree (in no scene; its components never run).</summary>
    public SceneObject Prototype { get; }

    public ObjectTemplate(string name, SceneObject prototype)
    {
        if (prototype.Scene != null) throw new ArgumentException("a template's prototype must not be in a scene");
        Name = name;
        Prototype = prototype;
    }


    /// <summary>Instantiates under a parent (null = scene root) keeping the prototype's local pose.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject parent = null)
    {
        var copy = Clone(Prototype);
        copy.SetActive(Prototype.ActiveSelf);
        scene.Adopt(copy, parent);
        return copy;
    }

    /// <summary>Instantiates at a world position and rotation under a parent (null = root).</summary>
    public SceneObject Instantiate(Scene scene, Vector3 position, Quaternion rotation, SceneObject parent = null)
    {
        var copy = Clone(Prototype);
        bool active = Prototype.ActiveSelf;
        copy.SetActive(false);
        scene.Adopt(copy, parent);
        copy.Position = position;
        copy.Rotation = rotation;
        if (active) copy.SetActive(true);
        return copy;
    }

    /// <summary>Deep copy of an object tree as a detached tree.</summary>
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObjects(source, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        return root;
    }

    static SceneObject CloneObjects(SceneObject src, Dictionary<object, object> map)
    {
        var o = SceneObject.CreateDetached(src.Name);
        map[src] = o;
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.LocalPosition = src.LocalPosition;
        o.LocalRotation = src.LocalRotation;
        o.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) o.SetActive(false);
        foreach (var c in src.Components)
        {
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            map[c] = nc;
            o.AttachComponent(nc);
        }
        foreach (var ch in src.Children)
        {
            var nch = CloneObjects(ch, map);
            o.AddChildRaw(nch);
        }
        return o;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        for (var t = src.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
                f.SetValue(dst, CopyValue(f.GetValue(src), map));
            }
        if (src is ICloneHook hook) hook.AfterClone(dst);
    }

    internal static object CopyValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject so: return map.TryGetValue(so, out var m) ? m : so;
            case Component c: return map.TryGetValue(c, out var mc) ? mc : c;
            case IAsset: return v;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IList list && t.IsGenericType)
        {
            var nl = (IList)Activator.CreateInstance(t)!;
            map[v] = nl;
            if (typeof(Delegate).IsAssignableFrom(t.GetGenericArguments()[0])) return nl; // code listeners stay with the original
            foreach (var e in list) nl.Add(CopyValue(e, map));
            return nl;
        }
        if (t.IsValueType && !HasReferenceFields(t)) return v;
        if (v is IEnumerable && t.IsGenericType && t.Namespace == "System.Collections.Generic")
        {
            // dictionaries, sets, queues: each copy gets its own (an animator's parameters must not be
            // shared by every instance made from one template); their entries are values and names
            var own = Activator.CreateInstance(t, v)!;
            map[v] = own;
            return own;
        }
        if (t.Namespace != null && t.Namespace.StartsWith("System") && !t.IsValueType) return v;
        // plain record: copy its fields
        object copy = t.IsValueType ? v : Activator.CreateInstance(t, nonPublic: true);
        if (!t.IsValueType) map[v] = copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }

    static bool HasReferenceFields(Type t)
        => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || (f.FieldType != t && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferenceFields(f.FieldType)));
}

/// <summary>A component that must fix up private state after being copied from a template.</summary>
public interface ICloneHook
{
    void AfterClone(Component copy);
}
