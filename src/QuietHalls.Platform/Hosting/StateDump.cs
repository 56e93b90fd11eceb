using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietHalls.Platform;

/// <summary>
/// The state of a run as JSON, for tests and bug reports:
/// <code>
/// { "scene": "Sample", "frame": 120, "time": 2.0, "realTime": 2.0, "timeScale": 1,
///   "objects": { "Room/Lamp": { "SceneObject": {...}, "Light": { "intensity": 1.2, ... } } },
///   "missing": [ "paths asked for that are not in the scene" ],
///   "prefs": { "XP": { "int": 250 } } }
/// </code>
/// Each component lists its public fields and readable properties: numbers, strings, bools, enums (by
/// name), vectors and colours (as arrays), lists of those, plain records (as objects), and references
/// (objects and components by object path, assets by name). Two objects with one path get "#2", "#3"
/// after it; two components of one type on an object likewise.
/// </summary>
public static class StateDump
{
    const int MaxDepth = 4;

    /// <summary>The dump of the active scene: every object, or only those at the given paths.</summary>
    public static JsonObject Build(Engine engine, IReadOnlyCollection<string> onlyPaths = null)
    {
        var scene = engine.ActiveScene;
        var root = new JsonObject
        {
            ["scene"] = scene?.Name,
            ["frame"] = engine.Time.FrameCount,
            ["time"] = engine.Time.Time,
            ["realTime"] = engine.Time.RealTime,
            ["timeScale"] = engine.Time.TimeScale,
        };
        var objects = new JsonObject();
        root["objects"] = objects;
        IEnumerable<SceneObject> chosen = scene?.AllObjects() ?? Enumerable.Empty<SceneObject>();
        if (onlyPaths is { Count: > 0 })
        {
            var list = new List<SceneObject>();
            var missing = new JsonArray();
            foreach (var p in onlyPaths)
            {
                var o = scene?.Find(p);
                if (o == null) missing.Add(p);
                else if (!list.Contains(o)) list.Add(o);
            }
            chosen = list;
            root["missing"] = missing;
        }
        foreach (var o in chosen) objects[UniqueKey(objects, o.Path)] = DumpObject(o);
        root["prefs"] = engine.Prefs.ToJson();
        return root;
    }

    /// <summary>Writes the dump to a file (indented); false with a logged error when it cannot be written.</summary>
    public static bool Write(Engine engine, string path, IReadOnlyCollection<string> onlyPaths = null)
    {
        var json = Build(engine, onlyPaths);
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"Cannot write the state dump to {path}: {e.Message}");
            return false;
        }
    }

    static string UniqueKey(JsonObject into, string key)
    {
        if (!into.ContainsKey(key)) return key;
        for (int n = 2; ; n++) if (!into.ContainsKey($"{key}#{n}")) return $"{key}#{n}";
    }

    static JsonObject DumpObject(SceneObject o)
    {
        var entry = new JsonObject
        {
            ["SceneObject"] = new JsonObject
            {
                ["name"] = o.Name,
                ["tag"] = o.Tag,
                ["layer"] = o.Layer,
                ["activeSelf"] = o.ActiveSelf,
                ["activeInHierarchy"] = o.ActiveInHierarchy,
                ["position"] = Vec(o.Position.X, o.Position.Y, o.Position.Z),
                ["eulerAngles"] = Vec(o.EulerAngles.X, o.EulerAngles.Y, o.EulerAngles.Z),
                ["localScale"] = Vec(o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z),
            },
        };
        foreach (var c in o.Components)
            entry[UniqueKey(entry, c.GetType().Name)] = DumpMembers(c, typeof(Component), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return entry;
    }

    /// <summary>Public fields and readable properties declared below <paramref name="stopAt"/>.</summary>
    static JsonObject DumpMembers(object value, Type stopAt, int depth, HashSet<object> seen)
    {
        var obj = new JsonObject();
        seen.Add(value);
        foreach (var m in Members(value.GetType(), stopAt))
        {
            object v;
            try { v = m is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)m).GetValue(value); }
            catch (Exception) { continue; } // a property that cannot be read right now is left out
            if (TryValue(v, depth, seen, out var node)) obj[m.Name] = node;
        }
        seen.Remove(value);
        return obj;
    }

    static readonly Dictionary<(Type, Type), MemberInfo[]> MemberCache = new();

    static MemberInfo[] Members(Type t, Type stopAt)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue((t, stopAt), out var cached)) return cached;
            var list = new List<MemberInfo>();
            // base class members first, the way a person reads the class
            var chain = new List<Type>();
            for (var x = t; x != null && x != stopAt && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
            foreach (var x in chain)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                list.AddRange(x.GetFields(flags));
                list.AddRange(x.GetProperties(flags).Where(p => p.CanRead && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0));
            }
            var arr = list.ToArray();
            MemberCache[(t, stopAt)] = arr;
            return arr;
        }
    }

    static JsonArray Vec(params float[] xs) => new(xs.Select(x => (JsonNode)Num(x)).ToArray());

    static JsonNode Num(double x) => double.IsFinite(x) ? JsonValue.Create(x) : JsonValue.Create(x.ToString(CultureInfo.InvariantCulture));
    static JsonNode Num(float x) => float.IsFinite(x) ? JsonValue.Create(x) : JsonValue.Create(x.ToString(CultureInfo.InvariantCulture));

    /// <summary>The JSON of one value; false for values a dump leaves out (delegates, pointers, handles).</summary>
    static bool TryValue(object v, int depth, HashSet<object> seen, out JsonNode node)
    {
        node = null;
        switch (v)
        {
            case null: return true;
            case string s: node = s; return true;
            case bool b: node = b; return true;
            case float f: node = Num(f); return true;
            case double d: node = Num(d); return true;
            case decimal m: node = m; return true;
            case Enum e: node = e.ToString(); return true;
            case int i: node = i; return true;
            case LayerMask lm: node = lm.Bits; return true;
            case long l: node = l; return true;
            case ulong ul: node = ul; return true;
            case sbyte or byte or short or ushort or uint or char:
                node = JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return true;
            case Vector2 v2: node = Vec(v2.X, v2.Y); return true;
            case Vector3 v3: node = Vec(v3.X, v3.Y, v3.Z); return true;
            case Vector4 v4: node = Vec(v4.X, v4.Y, v4.Z, v4.W); return true;
            case Quaternion q: node = Vec(q.X, q.Y, q.Z, q.W); return true;
            case Colour c: node = Vec(c.r, c.g, c.b, c.a); return true;
            case SceneObject o: node = o.Path; return true;
            case Component c: node = c.SceneObject?.Path; return true;
            case IAsset a: node = a.Name; return true;
            case EventHook h: node = new JsonArray(h.Calls.Select(call => (JsonNode)call.ToString()).ToArray()); return true;
            case Delegate or IntPtr or UIntPtr or Type or MemberInfo or Engine or Scene or Log or PrefsStore: return false;
        }
        if (depth >= MaxDepth || seen.Contains(v)) { node = $"({v.GetType().Name})"; return true; }
        if (v is IDictionary dict)
        {
            var o = new JsonObject();
            seen.Add(v);
            foreach (DictionaryEntry de in dict)
                if (TryValue(de.Value, depth + 1, seen, out var n)) o[UniqueKey(o, Convert.ToString(de.Key, CultureInfo.InvariantCulture) ?? "")] = n;
            seen.Remove(v);
            node = o;
            return true;
        }
        if (v is IEnumerable list)
        {
            var arr = new JsonArray();
            seen.Add(v);
            foreach (var item in list)
                arr.Add(TryValue(item, depth + 1, seen, out var n) ? n : null);
            seen.Remove(v);
            node = arr;
            return true;
        }
        var t = v.GetType();
        // plain records of the game (and small platform records): their public members
        if (t.Assembly == typeof(object).Assembly) { node = v.ToString(); return true; }
        node = DumpMembers(v, typeof(object), depth + 1, seen);
        return true;
    }
}
