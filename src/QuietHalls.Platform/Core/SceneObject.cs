using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, pose, parent, ordered children and components.
/// Coordinates: +X right, +Y up, +Z forward; angles in degrees; a positive Euler X tilts forward down,
/// a positive Euler Y turns forward to the right. Rotations compose as in <see cref="Quaternion"/>:
/// (a * b) applies b first.
/// </summary>
public sealed class SceneObject
{
    string name;
    SceneObject parent;
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    int layer;

    // world pose cache, invalidated down the hierarchy whenever a local pose changes
    bool worldDirty = true;
    Matrix4x4 worldMatrix;
    Vector3 worldPosition;
    Quaternion worldRotation;

    internal bool DestroyRequested;
    internal long SceneOrder;

    /// <summary>Set by the UI layout on every object it lays out and on each canvas and its ancestors: a
    /// change to such an object (pose, active flag, children, components) tells the scene the UI must be
    /// laid out again. Never cleared; an object that left the UI only costs a needless layout.</summary>
    internal bool InUILayout;

    /// <summary>Tells the scene its UI layout is stale when this object or its parent takes part in it.</summary>
    internal void UILayoutMayChange()
    {
        if (InUILayout || (parent != null && parent.InUILayout)) Scene?.UILayoutChanged();
    }

    /// <summary>The scene the object is in; null for a template's object.</summary>
    public Scene Scene { get; internal set; }

    SceneObject(string name) { this.name = name ?? ""; }

    /// <summary>Makes an object that belongs to no scene (templates build their prototypes this way).</summary>
    public static SceneObject CreateDetached(string name) => new(name);

    public string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Drawing and physics layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{Path}' must be 0..31");
            layer = value;
        }
    }

    public SceneObject Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    /// <summary>Slash-separated path from the scene root, e.g. "UI/HUD/PauseButton".</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);
    public bool IsDestroyed => DestroyRequested;

    /// <summary>Switches the object on or off; components under it get onActivated/onDeactivated (and onCreate on the first activation).</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        UILayoutMayChange();
        Scene?.OnActiveChanged(this);
    }

    // ----- hierarchy -----

    /// <summary>Re-parents the object (null = scene root). With keepWorldPose the world pose stays as it was.</summary>
    public void SetParent(SceneObject newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Path}' under its own descendant '{newParent.Path}'");
        if (newParent != null && Scene != null && newParent.Scene != null && newParent.Scene != Scene)
            throw new InvalidOperationException($"cannot parent '{Path}' under '{newParent.Path}' of another scene");
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = ActiveInHierarchy;
        // moved out of a laid-out parent, into one, or itself laid out: its pose changes with its parent
        UILayoutMayChange();
        if (newParent != null && newParent.InUILayout) Scene?.UILayoutChanged();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Scene?.AddRoot(this);
        if (keepWorldPose)
        {
            var pr = parent?.Rotation ?? Quaternion.Identity;
            var ps = parent?.LossyScale ?? Vector3.One;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        Scene?.OnHierarchyChanged(this, wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex => (parent?.children ?? Scene?.RootList)?.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a relative slash path ("Head/Camera"); null when absent.</summary>
    public SceneObject Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return this;
        var cur = this;
        foreach (var part in relativePath.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { cur = cur.parent; if (cur == null) return null; continue; }
            SceneObject next = null;
            foreach (var c in cur.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>This object and every descendant, depth first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var d in children[i].SelfAndDescendants()) yield return d;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = parent; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ----- components -----

    /// <summary>Adds a component; in a running scene an active object creates it at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true);
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Puts replacement (null: nothing) in the place of a component that has not been created yet, as the
    /// test harness does on a template instance before its scene starts; false when old is not on this
    /// object or has already been created (a live component is never swapped under the scene).
    /// </summary>
    internal bool SwapUncreated(Component old, Component replacement)
    {
        int i = components.IndexOf(old);
        if (i < 0 || old.LifeState != Component.State.Detached) return false;
        if (replacement == null) components.RemoveAt(i);
        else
        {
            replacement.SceneObject = this;
            components[i] = replacement;
        }
        old.SceneObject = null;
        return true;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
        Scene?.OnComponentAdded(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.LifeState != Component.State.Removed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && c.LifeState != Component.State.Removed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && c.LifeState != Component.State.Removed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its ancestors, nearest first.</summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent) { var t = o.GetComponent<T>(); if (t != null) return t; }
        return null;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInTree<T>(this, includeInactive, parentActive: parent == null || parent.ActiveInHierarchy);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(this, list, includeInactive, parentActive: parent == null || parent.ActiveInHierarchy);
        return list;
    }

    // The searches below walk the tree without iterators, so a search allocates nothing but its answer
    // (they run many times a frame), and skip a switched-off branch whole: nothing under it is active.

    /// <summary>First component of the type in the tree under o, depth first; parentActive: o's parent is active in the hierarchy.</summary>
    internal static T FindInTree<T>(SceneObject o, bool includeInactive, bool parentActive) where T : class
    {
        bool active = parentActive && o.activeSelf;
        if (!includeInactive && !active) return null;
        var t = o.GetComponent<T>();
        if (t != null) return t;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++)
        {
            t = FindInTree<T>(kids[i], includeInactive, active);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Adds every component of the type in the tree under o, depth first.</summary>
    internal static void CollectInTree<T>(SceneObject o, List<T> into, bool includeInactive, bool parentActive) where T : class
    {
        bool active = parentActive && o.activeSelf;
        if (!includeInactive && !active) return;
        foreach (var c in o.components) if (c is T t && c.LifeState != Component.State.Removed) into.Add(t);
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) CollectInTree(kids[i], into, includeInactive, active);
    }

    // ----- pose -----

    // a pose set to what it already is (an animation holding still) is no change to the UI's layout; a
    // laid-out object's ancestors are all marked, so the object whose pose is set is the one that tells
    public Vector3 LocalPosition { get => localPosition; set { PoseSet(value != localPosition); localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { var q = Quaternion.Normalize(value); PoseSet(q != localRotation); localRotation = q; MarkDirty(); }
    }
    public Vector3 LocalScale { get => localScale; set { PoseSet(value != localScale); localScale = value; MarkDirty(); } }

    void PoseSet(bool changed)
    {
        if (changed && InUILayout) Scene?.UILayoutChanged();
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            var local = parent == null ? value : parent.InverseTransformPoint(value);
            PoseSet(local != localPosition);
            localPosition = local;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(parent == null ? value : Quaternion.Inverse(parent.Rotation) * value);
            PoseSet(q != localRotation);
            localRotation = q;
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return worldMatrix; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Rotates about an axis by degrees; the axis is in local space (relativeToSelf) or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    void MarkDirty()
    {
        if (worldDirty) { foreach (var c in children) c.MarkDirty(); return; }
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
        PoseVersion++;
    }

    /// <summary>Grows whenever the world pose may have changed; colliders use it to resync.</summary>
    public int PoseVersion { get; private set; }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldPosition = localPosition;
        }
        else
        {
            worldMatrix = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldPosition = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
        }
        worldDirty = false;
        PoseVersion++;
    }

    // ----- lifecycle helpers -----

    /// <summary>Destroys the object at the end of the frame (immediately when not in a scene).</summary>
    public void Destroy()
    {
        if (Scene == null) { DestroyRequested = true; parent?.children.Remove(this); parent = null; return; }
        Scene.Destroy(this);
    }

    internal void DetachFromParentForDestroy()
    {
        UILayoutMayChange();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = null;
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
        child.UILayoutMayChange();
    }

    public override string ToString() => $"SceneObject '{Path}'";
}
