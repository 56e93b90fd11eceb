using System.Collections;
using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>Runs a component type's hooks before (negative) or after (positive) the default order 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, as the scene runs it (see <see cref="Scene"/> for the frame order):
///   onCreate      once, when the object is first active in the hierarchy (during a scene load:
///                 every creation of the load runs before any start; sorted by execution order)
///   onActivated   right after onCreate, and on every later change to active-in-hierarchy
///   onBegin       once, before the component's first frame
///   onPhysicsStep each fixed step (0.02 s of scaled time) while active
///   onFrame       each frame while active
///   onDeactivated on every change to inactive-in-hierarchy (its timed sequences stop)
///   onRemoved     once, when the object is destroyed (at the end of the frame), if it was created
/// </summary>
public abstract class Component
{
    internal enum State { Detached, Pending, Created, Begun, Removed }

    internal State LifeState = State.Detached;
    internal long Sequence;
    internal bool WasActive;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; }

    /// <summary>The scene the component lives in (null for components of a template).</summary>
    public Scene Scene => SceneObject?.Scene;

    /// <summary>The engine running the scene: time, input, prefs, log, scenes, audio.</summary>
    public Engine Engine => SceneObject?.Scene?.Engine;

    /// <summary>True once onCreate has run and until the object is destroyed.</summary>
    public bool IsCreated => LifeState is State.Created or State.Begun;

    /// <summary>True when the component takes part in frame and physics hooks.</summary>
    public bool IsLive => IsCreated && SceneObject.ActiveInHierarchy;

    public virtual void onCreate() { }
    public virtual void onBegin() { }
    public virtual void onFrame() { }
    public virtual void onPhysicsStep() { }
    public virtual void onActivated() { }
    public virtual void onDeactivated() { }
    public virtual void onRemoved() { }
    /// <summary>Draws debug shapes for the debug view; no-op unless a component overrides it.</summary>
    public virtual void onDrawDebug(DebugDraw draw) { }

    // physics hooks: called on the components of a trigger's object (or its body's object)
    public virtual void onVolumeEnter(Collider other) { }
    public virtual void onVolumeStay(Collider other) { }
    public virtual void onVolumeExit(Collider other) { }
    public virtual void onContact(Contact contact) { }

    // UI pointer hooks: called on the components of the topmost UI target
    public virtual void onPress(PointerEvent e) { }
    public virtual void onRelease(PointerEvent e) { }
    public virtual void onDragMove(PointerEvent e) { }
    public virtual void onDragEnd(PointerEvent e) { }

    // ----- timed sequences -----

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public TimedSequence StartSequence(IEnumerator routine)
    {
        if (Scene == null) throw new InvalidOperationException($"{GetType().Name} on '{SceneObject?.Path}' is not in a scene; sequences need a running scene");
        if (!SceneObject.ActiveInHierarchy)
        {
            Engine.Log.Error($"Cannot start a sequence on inactive object '{SceneObject.Path}' ({GetType().Name})");
            return TimedSequence.Finished(this);
        }
        return Scene.Sequences.Start(this, routine);
    }

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences() => Scene?.Sequences.StopAll(this);

    /// <summary>Stops one sequence (no-op when already finished).</summary>
    public void StopSequence(TimedSequence sequence) => sequence?.Stop();

    // ----- shortcuts -----
    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public GameTime Time => Engine.Time;

    internal int ExecutionOrder => ExecutionOrders.For(GetType());

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Path}'";
}

internal static class ExecutionOrders
{
    static readonly Dictionary<Type, int> Cache = new();
    public static int For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var o))
            {
                o = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
                Cache[t] = o;
            }
            return o;
        }
    }
}

/// <summary>Platform components that advance after the frame's sequences (animation, audio, agents).</summary>
internal interface ILateUpdate
{
    void LateFrame(float dt);
}
