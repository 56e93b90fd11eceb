using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>One call of an <see cref="EventHook"/>: an operation on a component of a target object.</summary>
public sealed class EventCall
{
    public SceneObject Target;
    /// <summary>Component type name on the target; empty calls an operation of the object itself (SetActive).</summary>
    public string ComponentType = "";
    public string Operation = "";
    /// <summary>"none", "bool", "int", "float" or "string".</summary>
    public string ArgumentKind = "none";
    public bool BoolArgument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";

    public object Argument => ArgumentKind switch
    {
        "bool" => BoolArgument,
        "int" => IntArgument,
        "float" => FloatArgument,
        "string" => StringArgument,
        _ => null,
    };

    public override string ToString() => $"{Target?.Path}:{ComponentType}.{Operation}({Argument})";
}

/// <summary>
/// A list of calls bound in scene data to public operations that take no argument or one bool, int,
/// float or string argument. Firing it makes the calls in order; code may add listeners too.
/// </summary>
public sealed class EventHook
{
    public List<EventCall> Calls = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public int CallCount => Calls.Count + listeners.Count;

    /// <summary>Makes every call in order; a call whose target is gone is skipped with a log line.</summary>
    public void Invoke(Log log = null)
    {
        foreach (var call in Calls.ToArray())
        {
            var error = TryInvoke(call);
            if (error != null) (log ?? call.Target?.Scene?.Engine?.Log)?.Error("Event call " + call + ": " + error);
        }
        foreach (var l in listeners.ToArray()) l();
    }

    /// <summary>Checks that a call can be made: returns null when it binds, else what is wrong.</summary>
    public static string Check(EventCall call, Func<string, Type> resolveType)
    {
        if (call.Target == null) return "target object is missing";
        if (string.IsNullOrEmpty(call.ComponentType))
            return call.Operation == "SetActive" && call.ArgumentKind == "bool" ? null : $"object operation '{call.Operation}' is unknown (only SetActive(bool))";
        var t = resolveType(call.ComponentType);
        if (t == null) return $"unknown component type '{call.ComponentType}'";
        if (call.Target.GetComponent(t) == null) return $"'{call.Target.Path}' has no {call.ComponentType}";
        return FindMethod(t, call) == null ? $"{call.ComponentType} has no public operation {call.Operation}({ArgTypeName(call.ArgumentKind)})" : null;
    }

    static string ArgTypeName(string kind) => kind == "none" ? "" : kind;

    static Type ArgType(string kind) => kind switch
    {
        "bool" => typeof(bool),
        "int" => typeof(int),
        "float" => typeof(float),
        "string" => typeof(string),
        _ => null,
    };

    internal static MethodInfo FindMethod(Type t, EventCall call)
    {
        var at = ArgType(call.ArgumentKind);
        var types = at == null ? Type.EmptyTypes : new[] { at };
        return t.GetMethod(call.Operation, BindingFlags.Public | BindingFlags.Instance, types);
    }

    static string TryInvoke(EventCall call)
    {
        if (call.Target == null || call.Target.IsDestroyed) return "target is gone";
        if (string.IsNullOrEmpty(call.ComponentType))
        {
            if (call.Operation == "SetActive") { call.Target.SetActive(call.BoolArgument); return null; }
            return "unknown object operation";
        }
        Component comp = null;
        foreach (var c in call.Target.Components)
            if (c.GetType().Name == call.ComponentType || c.GetType().FullName == call.ComponentType) { comp = c; break; }
        if (comp == null)
            foreach (var c in call.Target.Components)
                for (var bt = c.GetType().BaseType; bt != null && comp == null; bt = bt.BaseType)
                    if (bt.Name == call.ComponentType) comp = c;
        if (comp == null) return $"no {call.ComponentType} on '{call.Target.Path}'";
        var m = FindMethod(comp.GetType(), call);
        if (m == null) return $"no operation {call.Operation}";
        var args = call.ArgumentKind == "none" ? Array.Empty<object>() : new[] { call.Argument };
        try { m.Invoke(comp, args); }
        catch (TargetInvocationException e) { comp.Engine?.Log.Exception(e.InnerException ?? e, "event call " + call); }
        return null;
    }
}
