namespace QuietHalls.Platform;

/// <summary>
/// A loaded scene: its root objects, the live components and the per-scene worlds (physics, navigation).
///
/// <see cref="Engine.Frame"/> runs the scene's part of a frame through <see cref="RunStarts"/>,
/// <see cref="PhysicsStep"/>, <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FlushDestroys"/>;
/// within each, components go in execution order, then creation order. Components created during a frame
/// get onBegin at the start of the next one, then their first onFrame.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    readonly List<Component> live = new();          // created components, sorted by (order, sequence)
    // the live components with something to do in each hook, in the same order; rebuilt when live changes
    Component[] stepping = [], framing = [], lateFraming = [];
    bool hooksStale;
    readonly List<Component> pendingLive = new();   // created this frame, merged at the next frame start
    readonly List<Component> pendingBegin = new();
    readonly List<SceneObject> destroyQueue = new();
    long sequenceCounter;
    long objectCounter;
    bool liveNeedsCompaction;
    bool started;

    public string Name { get; }
    public Engine Engine { get; }
    /// <summary>The file the scene was read from, when it came from one.</summary>
    public string SourcePath { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Grows whenever something the UI layout reads may have changed (a UI object's pose, active
    /// flag, children or components, a rectangle's or canvas's settings); the layout is kept until it does.</summary>
    internal int UILayoutVersion { get; private set; }
    internal void UILayoutChanged() => UILayoutVersion++;
    internal SequenceRunner Sequences { get; } = new();

    /// <summary>Per-scene worlds owned by platform layers (physics world, navigation grid...), by type.</summary>
    readonly Dictionary<Type, object> services = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    /// <summary>A per-scene service, made on first use (for example the physics world).</summary>
    public T GetService<T>() where T : class, ISceneService, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            var t = new T();
            services[typeof(T)] = t;
            t.Attach(this);
            s = t;
        }
        return (T)s;
    }

    public T FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    internal IEnumerable<ISceneService> Services => services.Values.OfType<ISceneService>();

    // ----- building -----

    /// <summary>Makes a new object in the scene under a parent (null = root).</summary>
    public SceneObject CreateObject(string name, SceneObject parent = null)
    {
        var o = SceneObject.CreateDetached(name);
        Adopt(o, parent, keepWorld: false);
        return o;
    }

    /// <summary>Puts a detached object tree into the scene under a parent and runs creation for what is active.</summary>
    public void Adopt(SceneObject root, SceneObject parent, bool keepWorld = false)
    {
        if (root.Scene != null) throw new InvalidOperationException($"'{root.Path}' is already in a scene");
        if (parent != null && parent.Scene != this) throw new InvalidOperationException($"parent '{parent.Path}' is not in scene '{Name}'");
        foreach (var o in root.SelfAndDescendants()) { o.Scene = this; o.SceneOrder = ++objectCounter; }
        if (parent == null) RootList.Add(root);
        else parent.AddChildRaw(root);
        // a template instance comes with its components already on
        StructureVersion++;
        if (started) RunCreation(root, immediateCreate: true);
    }

    internal void AddRoot(SceneObject o) { if (!RootList.Contains(o)) { RootList.Add(o); StructureVersion++; } }
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    /// <summary>Called by the loader once every object is in place: all creations, then all starts.</summary>
    internal void Start()
    {
        foreach (var _ in StartSteps()) { }
    }

    /// <summary>
    /// <see cref="Start"/> in steps, for a scene started behind the one shown: each component's creation
    /// and each one's work at load is a step; the starts of all come between them in one. Nothing else of
    /// the scene runs between the steps.
    /// </summary>
    internal IEnumerable<bool> StartSteps()
    {
        if (started) yield break;
        started = true;
        var toCreate = new List<Component>();
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (o.ActiveInHierarchy)
                    foreach (var c in o.components) if (c.LifeState == Component.State.Detached) { c.LifeState = Component.State.Pending; toCreate.Add(c); }
        // stable sort by execution order keeps scene order within one order value
        var ordered = toCreate.Select((c, i) => (c, i)).OrderBy(x => x.c.ExecutionOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
        foreach (var c in ordered)
        {
            if (c.LifeState != Component.State.Pending) continue;
            if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.DestroyRequested) { c.LifeState = Component.State.Detached; continue; }
            Create(c);
            yield return true;
        }
        foreach (var c in toCreate) if (c.LifeState == Component.State.Pending) c.LifeState = Component.State.Detached;
        MergePendingLive();
        RunPendingBegins();
        yield return true;
        // every component that asks for it, switched on or not, does its slow first-use work now, while the scene loads
        var prepare = new List<IPrepareAtLoad>();
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.components)
                    if (c is IPrepareAtLoad p && !o.DestroyRequested) prepare.Add(p);
        foreach (var p in prepare)
        {
            try { p.PrepareAtLoad(this); } catch (Exception e) { Engine.Log.Exception(e, $"preparing {p} at load"); }
            yield return true;
        }
    }

    public bool IsStarted => started;

    void Create(Component c)
    {
        c.LifeState = Component.State.Created;
        c.Sequence = ++sequenceCounter;
        c.WasActive = true;
        pendingLive.Add(c);
        pendingBegin.Add(c);
        try { c.onCreate(); } catch (Exception e) { Engine.Log.Exception(e, $"onCreate of {c}"); }
        if (c.LifeState == Component.State.Created && c.SceneObject.ActiveInHierarchy)
            try { c.onActivated(); } catch (Exception e) { Engine.Log.Exception(e, $"onActivated of {c}"); }
    }

    /// <summary>Creates (or re-activates) every component under root that is now active.</summary>
    void RunCreation(SceneObject root, bool immediateCreate)
    {
        var list = new List<Component>();
        foreach (var o in root.SelfAndDescendants())
            if (o.ActiveInHierarchy) list.AddRange(o.components);
        foreach (var c in list.OrderBy(c => c.ExecutionOrder))
        {
            if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.DestroyRequested) continue;
            if (c.LifeState == Component.State.Detached) Create(c);
            else if (c.IsCreated && !c.WasActive)
            {
                c.WasActive = true;
                try { c.onActivated(); } catch (Exception e) { Engine.Log.Exception(e, $"onActivated of {c}"); }
            }
        }
    }

    /// <summary>
    /// Goes up whenever something may newly take part in the scene: a component added, an object switched on
    /// or off, moved in the tree or brought in from another scene. What finds components by walking the tree
    /// keeps what it found until this moves (and checks that what it kept is still there).
    /// </summary>
    public int StructureVersion { get; private set; }

    // what the camera and render settings lookups kept from their last walk (see StructureVersion)
    internal object CameraLookup, SettingsLookup;

    internal void OnComponentAdded(Component c)
    {
        StructureVersion++;
        if (c.SceneObject.InUILayout) UILayoutChanged();
        if (started && c.SceneObject.ActiveInHierarchy && !c.SceneObject.DestroyRequested) Create(c);
    }

    internal void OnActiveChanged(SceneObject o)
    {
        StructureVersion++;
        if (!started) return;
        if (o.ActiveInHierarchy) RunCreation(o, true);
        else Deactivate(o);
    }

    internal void OnHierarchyChanged(SceneObject o, bool wasActive)
    {
        StructureVersion++;
        if (!started) return;
        bool now = o.ActiveInHierarchy;
        if (now && !wasActive) RunCreation(o, true);
        else if (!now && wasActive) Deactivate(o);
    }

    void Deactivate(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.components)
            {
                if (!c.IsCreated || !c.WasActive) continue;
                c.WasActive = false;
                Sequences.StopAll(c);
                try { c.onDeactivated(); } catch (Exception e) { Engine.Log.Exception(e, $"onDeactivated of {c}"); }
            }
    }

    // ----- destroy -----

    /// <summary>Marks an object (and its subtree) for removal at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o == null || o.DestroyRequested) return;
        o.DestroyRequested = true;
        o.UILayoutMayChange();
        destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c == null || c.LifeState == Component.State.Removed) return;
        pendingComponentRemovals.Add(c);
    }
    readonly List<Component> pendingComponentRemovals = new();

    internal void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || pendingComponentRemovals.Count > 0)
        {
            var comps = pendingComponentRemovals.ToArray();
            pendingComponentRemovals.Clear();
            foreach (var c in comps) RemoveComponent(c);
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                var all = o.SelfAndDescendants().ToList();
                foreach (var d in all) d.DestroyRequested = true;
                foreach (var d in all)
                    foreach (var c in d.components.ToArray()) RemoveComponent(c);
                o.DetachFromParentForDestroy();
                foreach (var d in all) d.Scene = null;
            }
        }
    }

    void RemoveComponent(Component c)
    {
        if (c.LifeState == Component.State.Removed) return;
        bool created = c.IsCreated;
        if (created && c.WasActive)
        {
            c.WasActive = false;
            try { c.onDeactivated(); } catch (Exception e) { Engine.Log.Exception(e, $"onDeactivated of {c}"); }
        }
        Sequences.StopAll(c);
        c.LifeState = Component.State.Removed;
        if (c.SceneObject.InUILayout) UILayoutChanged();
        if (created)
            try { c.onRemoved(); } catch (Exception e) { Engine.Log.Exception(e, $"onRemoved of {c}"); }
        c.SceneObject.components.Remove(c);
        liveNeedsCompaction = true;
    }

    /// <summary>Tears the whole scene down (scene switch): every created component gets onRemoved.</summary>
    internal void Unload(ISet<SceneObject> keep)
    {
        foreach (var r in RootList.ToArray())
            if (keep == null || !keep.Contains(r)) Destroy(r);
        FlushDestroys();
        foreach (var s in services.Values.OfType<ISceneService>()) s.Detach();
    }

    /// <summary>Moves a surviving root (DontDestroy) into another scene with its live components.</summary>
    internal void TransferTo(SceneObject root, Scene target)
    {
        RootList.Remove(root);
        StructureVersion++; target.StructureVersion++;
        var comps = root.SelfAndDescendants().SelectMany(o => o.components).ToHashSet();
        live.RemoveAll(comps.Contains);
        hooksStale = true;
        pendingLive.RemoveAll(comps.Contains);
        pendingBegin.RemoveAll(comps.Contains);
        foreach (var o in root.SelfAndDescendants()) o.Scene = target;
        target.RootList.Add(root);
        foreach (var c in comps)
        {
            if (c.IsCreated) target.pendingLive.Add(c);
            if (c.LifeState == Component.State.Created) target.pendingBegin.Add(c);
        }
        Sequences.MoveOwnersTo(comps, target.Sequences);
    }

    // ----- the frame -----

    void MergePendingLive()
    {
        if (pendingLive.Count == 0 && !liveNeedsCompaction) return;
        hooksStale = true;
        if (liveNeedsCompaction) { live.RemoveAll(c => c.LifeState == Component.State.Removed); liveNeedsCompaction = false; }
        if (pendingLive.Count == 0) return;
        foreach (var c in pendingLive) if (c.LifeState != Component.State.Removed) live.Add(c);
        pendingLive.Clear();
        live.Sort(static (a, b) => a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    void RunPendingBegins()
    {
        while (pendingBegin.Count > 0)
        {
            // the batch is kept from frame to frame: components waiting switched off come back every frame
            var batch = beginBatch;
            batch.Clear();
            batch.AddRange(pendingBegin);
            SortStable(batch);
            pendingBegin.Clear();
            foreach (var c in batch)
            {
                if (c.LifeState != Component.State.Created) continue;
                if (!c.SceneObject.ActiveInHierarchy) { pendingBeginInactive.Add(c); continue; }
                c.LifeState = Component.State.Begun;
                try { c.onBegin(); } catch (Exception e) { Engine.Log.Exception(e, $"onBegin of {c}"); }
            }
        }
        // components deactivated before their start get it when they are next live
        foreach (var c in pendingBeginInactive) pendingBegin.Add(c);
        pendingBeginInactive.Clear();
    }
    readonly List<Component> pendingBeginInactive = new();
    readonly List<Component> beginBatch = new();

    /// <summary>By execution order, then creation; equal keys keep their order (a component carried over
    /// from another scene may share a sequence number). Insertion: the batch is small and mostly sorted.</summary>
    static void SortStable(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], c) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        static int Compare(Component a, Component b)
            => a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.Sequence.CompareTo(b.Sequence);
    }

    internal void RunStarts()
    {
        MergePendingLive();
        RunPendingBegins();
    }

    /// <summary>
    /// Sorts the live components into the hooks they take part in. Most components of a level (meshes,
    /// colliders, lights) have nothing to do in any of them, and walking thousands of them three times
    /// a frame for nothing showed in the frame time.
    /// </summary>
    void RefreshHooks()
    {
        if (!hooksStale) return;
        hooksStale = false;
        var s = new List<Component>(); var f = new List<Component>(); var l = new List<Component>();
        foreach (var c in live)
        {
            var hooks = HooksOf(c);
            if ((hooks & Hooks.Step) != 0) s.Add(c);
            if ((hooks & Hooks.Frame) != 0) f.Add(c);
            if ((hooks & Hooks.Late) != 0) l.Add(c);
        }
        stepping = s.ToArray(); framing = f.ToArray(); lateFraming = l.ToArray();
    }

    /// <summary>Which frame hooks a kind of component fills in (an empty one it inherits needs no call).</summary>
    [Flags]
    enum Hooks { None = 0, Step = 1, Frame = 2, Late = 4 }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> hooksByType = new();

    static Hooks HooksOf(Component c) => hooksByType.GetOrAdd(c.GetType(), static t =>
    {
        static bool Fills(Type t, string name)
            => t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var h = Hooks.None;
        if (Fills(t, nameof(Component.onPhysicsStep))) h |= Hooks.Step;
        if (Fills(t, nameof(Component.onFrame))) h |= Hooks.Frame;
        if (typeof(ILateUpdate).IsAssignableFrom(t)) h |= Hooks.Late;
        return h;
    });

    internal void PhysicsStep()
    {
        RefreshHooks();
        var list = stepping;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.LifeState == Component.State.Begun && c.SceneObject.ActiveInHierarchy)
                try { c.onPhysicsStep(); } catch (Exception e) { Engine.Log.Exception(e, $"onPhysicsStep of {c}"); }
        }
        foreach (var s in services.Values) if (s is ISceneService svc) svc.PhysicsStep(Engine.Time.FixedDeltaTime);
    }

    internal void Update()
    {
        RefreshHooks();
        var list = framing;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.LifeState == Component.State.Begun && c.SceneObject.ActiveInHierarchy)
                try { c.onFrame(); } catch (Exception e) { Engine.Log.Exception(e, $"onFrame of {c}"); }
        }
    }

    internal void LateUpdate(float dt)
    {
        RefreshHooks();
        var list = lateFraming;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c is ILateUpdate lu && c.IsCreated && c.SceneObject.ActiveInHierarchy)
                try { lu.LateFrame(dt); } catch (Exception e) { Engine.Log.Exception(e, $"late update of {c}"); }
        }
        foreach (var s in services.Values) if (s is ISceneService svc) svc.FrameEnd(dt);
    }

    /// <summary>The created components, in hook order (for hosts, renderers and dumps).</summary>
    public IEnumerable<Component> LiveComponents => live.Concat(pendingLive).Where(c => c.IsCreated);

    // ----- search -----

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>Finds an object by its path from the root ("UI/HUD/PauseButton"); null when absent.</summary>
    public SceneObject Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
            if (r.Name == first)
            {
                var found = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (found != null) return found;
            }
        return null;
    }

    /// <summary>First component of the type in scene order; inactive objects only when asked.</summary>
    public T FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < RootList.Count; i++)
        {
            var t = SceneObject.FindInTree<T>(RootList[i], includeInactive, parentActive: true);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Every component of the type in scene order; inactive objects only when asked.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < RootList.Count; i++) SceneObject.CollectInTree(RootList[i], list, includeInactive, parentActive: true);
        return list;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
        => AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>A per-scene world owned by a platform layer (physics, navigation, audio sources...).</summary>
/// <summary>
/// A component whose first use would stall a frame (a grid to bake, a table to build): it is called once
/// when its scene has started, during the load, even if its object is switched off until later.
/// </summary>
public interface IPrepareAtLoad
{
    void PrepareAtLoad(Scene scene);
}

public interface ISceneService
{
    void Attach(Scene scene);
    void PhysicsStep(float dt) { }
    void FrameEnd(float dt) { }
    void Detach() { }
}
