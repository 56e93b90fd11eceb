using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool IsEmpty => Width <= 0 || Height <= 0;
    /// <summary>Inside or on the edge (a rectangle of zero area contains nothing).</summary>
    public bool Contains(Vector2 p) => !IsEmpty && p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>One shown UI object of a frame: its rectangle on screen and the scale from reference pixels.</summary>
public sealed class UIElement
{
    public SceneObject Object { get; init; }
    public ScreenRect Rect { get; init; }
    /// <summary>Screen pixels per reference pixel at this object (canvas scale times object scales).</summary>
    public float Scale { get; init; }
    public Canvas Canvas { get; init; }
}

/// <summary>
/// Lays UI trees out. A root canvas (a Canvas with no Canvas above it) covers the window; below it every
/// object with a <see cref="UIRect"/> is placed by its anchors inside its parent's rectangle, and an
/// object without one covers its parent's rectangle, moved by its own pose. Objects outside any canvas
/// are not UI. Draw order is canvases by sortOrder, then each tree depth first in child order; the last
/// drawn is the topmost. A Canvas below another one is laid out as a child but draws as a layer of its own
/// among all canvases by its sortOrder (after the canvases of the same order that come before it), so a
/// panel that must be on top says so itself instead of relying on its place in the scene file.
/// </summary>
public static class UILayout
{
    /// <summary>A rectangle in the object's own local units, relative to its origin (the pivot).</summary>
    internal readonly record struct Node(Vector2 Min, Vector2 Size);

    internal static bool IsRootCanvas(SceneObject o)
    {
        if (o.GetComponent<Canvas>() == null) return false;
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return false;
        return true;
    }

    /// <summary>Lays out the object and its ancestors; false when it is not under a canvas.</summary>
    internal static bool TryResolve(SceneObject o, Vector2 screen, out Node node)
    {
        node = default;
        if (o == null) return false;
        if (IsRootCanvas(o)) { node = o.GetComponent<Canvas>().Place(screen); return true; }
        if (o.Parent == null || !TryResolve(o.Parent, screen, out var parent)) return false;
        node = Place(o, parent);
        return true;
    }

    static Node Place(SceneObject o, Node parent)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect != null) return rect.Place(parent);
        // a plain object shares its parent's rectangle, seen from its own origin and scale
        var lp = o.LocalPosition; var ls = o.LocalScale;
        var scale = new Vector2(ls.X == 0 ? 1 : ls.X, ls.Y == 0 ? 1 : ls.Y);
        return new Node((parent.Min - new Vector2(lp.X, lp.Y)) / scale, parent.Size / scale);
    }

    /// <summary>The node's rectangle on screen (bounds of its transformed corners).</summary>
    internal static ScreenRect ToScreen(SceneObject o, Node node)
    {
        var a = o.TransformPoint(new Vector3(node.Min, 0));
        var b = o.TransformPoint(new Vector3(node.Min + node.Size, 0));
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x0, y0, MathF.Max(a.X, b.X) - x0, MathF.Max(a.Y, b.Y) - y0);
    }

    /// <summary>The active root canvases of the scene in draw order (sortOrder, then scene order).</summary>
    public static List<Canvas> Canvases(Scene scene)
    {
        if (scene == null) return new List<Canvas>();
        var registry = scene.GetService<CanvasRegistry>();
        return registry.InSceneOrder()
            .Where(c => c.IsLive && c.Scene == scene && IsRootCanvas(c.SceneObject))
            .OrderBy(c => c.sortOrder)   // stable: scene order within one sortOrder
            .ToList();
    }

    /// <summary>Lays out every shown UI object of the scene and lists them in draw order.</summary>
    public static List<UIElement> Collect(Scene scene, Vector2 screen)
    {
        var layers = new List<(int order, List<UIElement> items)>();
        foreach (var canvas in Canvases(scene))
        {
            var root = canvas.SceneObject;
            var items = new List<UIElement>();
            layers.Add((canvas.sortOrder, items));
            Visit(root, canvas.Place(screen), canvas, items, layers);
        }
        // stable: within one sortOrder, layers keep the order they were met in
        var list = new List<UIElement>();
        foreach (var (_, items) in layers.OrderBy(l => l.order)) list.AddRange(items);
        return list;
    }

    static void Visit(SceneObject o, Node node, Canvas canvas, List<UIElement> list, List<(int, List<UIElement>)> layers)
    {
        var s = o.LossyScale;
        list.Add(new UIElement { Object = o, Rect = ToScreen(o, node), Scale = MathF.Abs(s.Y), Canvas = canvas });
        foreach (var child in o.Children.ToArray())
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.IsLive)
            {
                var items = new List<UIElement>();
                layers.Add((nested.sortOrder, items));
                Visit(child, Place(child, node), nested, items, layers);
            }
            else Visit(child, Place(child, node), canvas, list, layers);
        }
    }
}

/// <summary>The created canvases of a scene. It is made on first use, after any objects carried over
/// from the previous scene have arrived, and picks up the canvases already created among them.</summary>
internal sealed class CanvasRegistry : ISceneService
{
    readonly List<Canvas> canvases = new();

    public void Attach(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.GetComponents<Canvas>())
                if (c.IsCreated) Add(c);
    }

    public void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    public void Remove(Canvas c) => canvases.Remove(c);
    public void Detach() => canvases.Clear();

    /// <summary>The canvases in the scene's depth-first order (creation order may differ from it).</summary>
    public IEnumerable<Canvas> InSceneOrder()
    {
        canvases.RemoveAll(c => c.SceneObject == null || c.SceneObject.IsDestroyed);
        var keyed = canvases.Select(c => (c, key: HierarchyKey(c.SceneObject))).ToList();
        keyed.Sort((a, b) => CompareKeys(a.key, b.key));
        return keyed.Select(k => k.c).ToArray();
    }

    // sibling indices from the root down: comparing them orders objects depth first
    static List<int> HierarchyKey(SceneObject o)
    {
        var key = new List<int>();
        for (var p = o; p != null; p = p.Parent) key.Add(p.SiblingIndex);
        key.Reverse();
        return key;
    }

    static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}
