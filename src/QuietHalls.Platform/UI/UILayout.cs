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
public readonly record struct UIElement(SceneObject Object, ScreenRect Rect, float Scale, Canvas Canvas);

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

    /// <summary>The active root canvases of the scene in draw order (sortOrder, then scene order). The list
    /// is the scene's own, kept until the UI changes: read it, do not keep it.</summary>
    public static IReadOnlyList<Canvas> Canvases(Scene scene)
        => scene == null ? Array.Empty<Canvas>() : scene.GetService<CanvasRegistry>().RootCanvases();

    /// <summary>
    /// Every shown UI object of the scene, laid out for a window of this size, in draw order. The layout
    /// is kept and handed out again until something it reads changes (see <see cref="Scene.UILayoutVersion"/>)
    /// or the window changes size, so a frame that changed nothing lays nothing out. The list is the
    /// scene's own: read it, do not keep it.
    /// </summary>
    public static IReadOnlyList<UIElement> Collect(Scene scene, Vector2 screen)
        => scene == null ? Array.Empty<UIElement>() : scene.GetService<CanvasRegistry>().Layout(screen);

    /// <summary>How many times the scene's UI has been laid out (each a walk of every shown UI object).</summary>
    public static int LayoutCount(Scene scene) => scene?.FindService<CanvasRegistry>()?.Layouts ?? 0;

    /// <summary>Lays the tree under o out into items; nested live canvases start layers of their own.</summary>
    internal static void Visit(SceneObject o, Node node, Canvas canvas, List<UIElement> items, CanvasRegistry layers)
    {
        o.InUILayout = true;
        var s = o.LossyScale;
        items.Add(new UIElement(o, ToScreen(o, node), MathF.Abs(s.Y), canvas));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.IsLive) Visit(child, Place(child, node), nested, layers.NewLayer(nested.sortOrder), layers);
            else Visit(child, Place(child, node), canvas, items, layers);
        }
    }
}

/// <summary>
/// The created canvases of a scene and the scene's UI layout, kept while nothing it reads changes. It is
/// made on first use, after any objects carried over from the previous scene have arrived, and picks up
/// the canvases already created among them. Every list it fills is reused, so a layout allocates nothing
/// once the lists have grown to the UI's size.
/// </summary>
internal sealed class CanvasRegistry : ISceneService
{
    sealed class Layer
    {
        public int Order, Met;
        public readonly List<UIElement> Items = new();
    }

    readonly List<Canvas> canvases = new();
    Scene scene;

    readonly List<Canvas> roots = new();
    bool rootsValid;
    int rootsVersion;

    readonly List<UIElement> elements = new();
    readonly List<Layer> layers = new();
    readonly List<Layer> drawOrder = new();
    int layerCount;
    bool laidOut;
    int laidOutVersion;
    Vector2 laidOutScreen;

    /// <summary>How many times the UI has been laid out.</summary>
    public int Layouts { get; private set; }

    public void Attach(Scene scene)
    {
        this.scene = scene;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.GetComponents<Canvas>())
                if (c.IsCreated) Add(c);
    }

    public void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        MarkWithAncestors(c.SceneObject);
        scene?.UILayoutChanged();
    }

    public void Remove(Canvas c)
    {
        if (canvases.Remove(c)) scene?.UILayoutChanged();
    }

    public void Detach() { canvases.Clear(); roots.Clear(); elements.Clear(); rootsValid = laidOut = false; }

    // a canvas's ancestors move, scale and switch it off too
    static void MarkWithAncestors(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) p.InUILayout = true;
    }

    /// <summary>The live root canvases of the scene, by sortOrder, then in the scene's depth-first order.</summary>
    public List<Canvas> RootCanvases()
    {
        if (rootsValid && rootsVersion == scene.UILayoutVersion) return roots;
        canvases.RemoveAll(static c => c.SceneObject == null || c.SceneObject.IsDestroyed);
        roots.Clear();
        foreach (var c in canvases)
        {
            MarkWithAncestors(c.SceneObject);
            if (c.IsLive && c.Scene == scene && UILayout.IsRootCanvas(c.SceneObject)) roots.Add(c);
        }
        // stable sorts, both: creation order stands where the scene order does not tell two apart
        InsertionSort(roots, static (a, b) => CompareInScene(a.SceneObject, b.SceneObject));
        InsertionSort(roots, static (a, b) => a.sortOrder.CompareTo(b.sortOrder));
        rootsValid = true;
        rootsVersion = scene.UILayoutVersion;
        return roots;
    }

    public List<UIElement> Layout(Vector2 screen)
    {
        if (laidOut && laidOutVersion == scene.UILayoutVersion && laidOutScreen == screen) return elements;
        Layouts++;
        layerCount = 0;
        foreach (var canvas in RootCanvases())
            UILayout.Visit(canvas.SceneObject, canvas.Place(screen), canvas, NewLayer(canvas.sortOrder), this);
        // stable: within one sortOrder, layers keep the order they were met in
        drawOrder.Clear();
        for (int i = 0; i < layerCount; i++) drawOrder.Add(layers[i]);
        InsertionSort(drawOrder, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Met.CompareTo(b.Met));
        elements.Clear();
        foreach (var layer in drawOrder) elements.AddRange(layer.Items);
        // what the layout moved itself is no change: the version is read after it
        laidOut = true;
        laidOutVersion = rootsVersion = scene.UILayoutVersion;
        laidOutScreen = screen;
        return elements;
    }

    /// <summary>An empty layer of draw items for a canvas of this sortOrder, reused from earlier layouts.</summary>
    internal List<UIElement> NewLayer(int order)
    {
        if (layerCount == layers.Count) layers.Add(new Layer());
        var layer = layers[layerCount];
        layer.Order = order;
        layer.Met = layerCount++;
        layer.Items.Clear();
        return layer.Items;
    }

    static void InsertionSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Which of two objects comes first depth first through the scene (an ancestor before its descendants).</summary>
    static int CompareInScene(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        // an ancestor comes before what is under it
        while (da > db) { a = a.Parent; da--; if (a == b) return 1; }
        while (db > da) { b = b.Parent; db--; if (b == a) return -1; }
        while (a.Parent != b.Parent) { a = a.Parent; b = b.Parent; }
        return a.SiblingIndex.CompareTo(b.SiblingIndex);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
