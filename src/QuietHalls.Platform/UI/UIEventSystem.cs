using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace QuietHalls.Platform;

/// <summary>
/// Routes the pointer (mouse, id -1) and every finger of <see cref="TouchInput"/> to the UI, once a frame
/// before the scene runs, and moves a keyboard or pad selection between buttons.
///
/// Per pointer, the hooks come in this order:
///   onPress      to the first object, from the topmost target up, with a component that handles it
///   onDragMove   on every move once the pointer has gone <see cref="DragThreshold"/> pixels from the
///                press point, to the first object from the target up that handles dragging
///   onRelease    to the object that got the press, wherever the pointer is let go
///   (click)      a Button on the pressed object fires when the release is over that same object
///   onDragEnd    to the drag object, if a drag began
/// A target is a shown object whose UIRect is a raycast target and that carries an Image, Panel,
/// Button, Slider or a component with a pointer hook; a Label alone never blocks.
///
/// Keyboard and pad: the registry buttons "NavUp", "NavDown", "NavLeft", "NavRight" move the selection
/// to the nearest button or slider that way, "NavNext" (Tab) and "NavPrevious" (Shift+Tab) to the next or
/// previous in hierarchy order with wrap-around, and "Submit" presses the selected button (with nothing
/// selected it selects the first, so a keyboard player sees where the selection starts). A selected
/// slider takes left and right as steps of its value. "Cancel" (Esc) presses the group's button marked
/// <see cref="Button.cancel"/>. Only the interactable buttons and sliders of the topmost panel take part:
/// one belongs to its outermost ancestor with a Panel (else to its canvas, unless the canvas keeps its
/// loose buttons out), and the group drawn last wins. When the selected control's window closes, the
/// selection moves to the first control of the window now on top.
/// </summary>
public sealed class UIEventSystem : IUIEvents, IUIRouter
{
    public const string SubmitButton = "Submit";
    public const string NavUpButton = "NavUp";
    public const string NavDownButton = "NavDown";
    public const string NavLeftButton = "NavLeft";
    public const string NavRightButton = "NavRight";
    public const string NavNextButton = "NavNext";
    public const string NavPreviousButton = "NavPrevious";
    public const string CancelButton = "Cancel";
    public const int MousePointerId = -1;
    /// <summary>The pointer that <see cref="Click"/> uses, so a script's click never disturbs a real one.</summary>
    public const int ScriptPointerId = -2;

    /// <summary>Screen pixels a pointer moves from its press point before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    sealed class Pointer
    {
        public int Id;
        public Vector2 Position, PressPosition;
        public SceneObject PressObject, DragObject;
        public bool Dragging;
    }

    readonly Engine engine;
    readonly Dictionary<int, Pointer> pointers = new();
    Scene trackedScene;
    Button hovered;
    Component selected;

    UIEventSystem(Engine engine) { this.engine = engine; }

    /// <summary>Makes the engine's event system (once; later calls return the same one) and hooks it to the frame.</summary>
    public static UIEventSystem Install(Engine engine)
    {
        var existing = engine.GetService<UIEventSystem>();
        if (existing != null) return existing;
        var system = new UIEventSystem(engine);
        engine.SetService(system);
        engine.SetService<IUIEvents>(system);
        engine.SetService<IUIRouter>(system);
        return system;
    }

    Vector2 ScreenSize => engine.Touch.ScreenSize;

    /// <summary>The button or slider the keyboard or pad selection is on (null when none).</summary>
    public Component Selected => selected;

    /// <summary>Every shown UI object of the active scene in draw order, laid out for the current window
    /// (the scene's kept layout: read it, do not keep it).</summary>
    public IReadOnlyList<UIElement> Elements() => UILayout.Collect(engine.ActiveScene, ScreenSize);

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public SceneObject Raycast(Vector2 screenPoint)
    {
        var elements = Elements();
        for (int i = elements.Count - 1; i >= 0; i--)
            if (elements[i].Rect.Contains(screenPoint) && IsRaycastTarget(elements[i].Object)) return elements[i].Object;
        return null;
    }

    public bool IsPointerOverUI(int fingerId = -1)
    {
        if (engine.ActiveScene == null) return false;
        Vector2? at = null;
        if (fingerId == MousePointerId) at = engine.Touch.PointerPosition;
        else
        {
            var touches = engine.Touch.Touches;
            for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == fingerId) { at = touches[i].position; break; }
            if (at == null && pointers.TryGetValue(fingerId, out var p)) at = p.Position;
        }
        return at != null && Raycast(at.Value) != null;
    }

    public bool Click(SceneObject target)
    {
        var scene = engine.ActiveScene;
        if (target == null || scene == null || target.Scene != scene || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        if (!UILayout.TryResolve(target, ScreenSize, out var node)) return false;
        var centre = UILayout.ToScreen(target, node).Center;
        if (Raycast(centre) == null) return false;
        pointers.Remove(ScriptPointerId);
        var p = Press(ScriptPointerId, centre);
        var pressed = p.PressObject;
        bool clicked = Release(p, centre);
        if (pressed == null) return false;
        return pressed.GetComponent<Button>() == null || clicked;
    }

    // ----- the frame -----

    /// <summary>The frame's UI routing phase: pointers, fingers and the keyboard or pad selection.</summary>
    public void Route()
    {
        var scene = engine.ActiveScene;
        if (scene != trackedScene)
        {
            // a new scene: the old targets are gone, nothing is delivered to them
            pointers.Clear();
            hovered = null; selected = null;
            trackedScene = scene;
        }
        if (scene == null) return;
        RouteTouches();
        RouteMouse();
        UpdateHover();
        Navigate();
    }

    // kept from frame to frame, so routing a frame allocates nothing
    readonly HashSet<int> seenFingers = new();
    readonly List<Touch> touchesNow = new();
    readonly List<Pointer> pointersNow = new();

    void RouteTouches()
    {
        var seen = seenFingers;
        seen.Clear();
        touchesNow.Clear();
        var touches = engine.Touch.Touches;
        for (int i = 0; i < touches.Count; i++) touchesNow.Add(touches[i]);
        foreach (var t in touchesNow)
        {
            if (t.fingerId < 0) continue;
            seen.Add(t.fingerId);
            pointers.TryGetValue(t.fingerId, out var p);
            bool ending = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (t.phase == TouchPhase.Began && p != null) { Release(p, p.Position); p = null; }
            if (p == null)
            {
                if (t.phase == TouchPhase.Canceled) continue;
                // a finger first seen after its Began (a missed frame) still presses where it is
                p = Press(t.fingerId, t.position);
            }
            else Move(p, t.position);
            if (ending) Release(p, t.position);
        }
        // fingers that vanished without an Ended phase let go where they were last seen
        pointersNow.Clear();
        pointersNow.AddRange(pointers.Values);
        foreach (var p in pointersNow)
            if (p.Id >= 0 && !seen.Contains(p.Id)) Release(p, p.Position);
    }

    void RouteMouse()
    {
        var touch = engine.Touch;
        // "held" reads either flag, so both conventions of the host's pointer flags work
        bool held = touch.PointerPressed || touch.PointerDown;
        pointers.TryGetValue(MousePointerId, out var p);
        if (p == null)
        {
            // hosts that play touch with the mouse report both; the finger wins
            bool fingerDown = touch.TouchCount > 0 || AnyFingerHeld();
            if (held && !fingerDown) Press(MousePointerId, touch.PointerPosition);
            return;
        }
        Move(p, touch.PointerPosition);
        if (!held) Release(p, touch.PointerPosition);
    }

    bool AnyFingerHeld()
    {
        foreach (var id in pointers.Keys) if (id >= 0) return true;
        return false;
    }

    void UpdateHover()
    {
        Button now = null;
        if (engine.Touch.TouchCount == 0)
        {
            var hit = Raycast(engine.Touch.PointerPosition);
            now = FindHandler(hit, PointerHook.Press, PointerHook.Press)?.GetComponent<Button>();
        }
        if (now == hovered) return;
        if (hovered != null) hovered.hovered = false;
        hovered = now;
        if (now != null) now.hovered = true;
    }

    Pointer Press(int id, Vector2 at)
    {
        var hit = Raycast(at);
        var p = new Pointer
        {
            Id = id, Position = at, PressPosition = at,
            PressObject = FindHandler(hit, PointerHook.Press, PointerHook.Press),
            DragObject = FindHandler(hit, PointerHook.DragMove, PointerHook.DragEnd),
        };
        pointers[id] = p;
        Send(p.PressObject, PointerHook.Press, p, Vector2.Zero);
        return p;
    }

    void Move(Pointer p, Vector2 at)
    {
        if (at == p.Position) return;
        var delta = at - p.Position;
        p.Position = at;
        if (!p.Dragging && p.DragObject != null && Vector2.Distance(at, p.PressPosition) >= DragThreshold) p.Dragging = true;
        if (p.Dragging) Send(p.DragObject, PointerHook.DragMove, p, delta);
    }

    /// <summary>Lets a pointer go; returns whether a button click fired.</summary>
    bool Release(Pointer p, Vector2 at)
    {
        pointers.Remove(p.Id);
        var delta = at - p.Position;
        p.Position = at;
        Send(p.PressObject, PointerHook.Release, p, delta);
        bool clicked = false;
        // a drag taken over by another object (a scrolling list, a dragged icon) is not a click
        bool dragStolen = p.Dragging && p.DragObject != p.PressObject;
        var button = p.PressObject?.GetComponent<Button>();
        if (button != null && !dragStolen && FindHandler(Raycast(at), PointerHook.Press, PointerHook.Press) == p.PressObject)
            clicked = button.Press();
        if (p.Dragging) Send(p.DragObject, PointerHook.DragEnd, p, Vector2.Zero);
        return clicked;
    }

    void Send(SceneObject target, PointerHook hook, Pointer p, Vector2 delta)
    {
        if (target == null || target.IsDestroyed) return;
        var e = new PointerEvent { FingerId = p.Id, Position = p.Position, Delta = delta, PressPosition = p.PressPosition, PressCamera = null, Target = target };
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsLive) continue;
            try
            {
                switch (hook)
                {
                    case PointerHook.Press: c.onPress(e); break;
                    case PointerHook.Release: c.onRelease(e); break;
                    case PointerHook.DragMove: c.onDragMove(e); break;
                    case PointerHook.DragEnd: c.onDragEnd(e); break;
                }
            }
            catch (Exception ex) { engine.Log.Exception(ex, $"{hook} of {c}"); }
        }
    }

    // ----- keyboard and pad -----

    static readonly string[] NavButtons = { NavUpButton, NavDownButton, NavLeftButton, NavRightButton, NavNextButton, NavPreviousButton, SubmitButton, CancelButton };

    void Navigate()
    {
        var input = engine.Input;
        bool asked = false;
        foreach (var name in NavButtons) asked |= input.GetButtonDown(name);
        // a frame without navigation input and nothing selected needs no layout
        if (!asked && selected == null) return;
        // a copy of its own: a button pressed below may ask for the targets again
        var group = navGroup;
        group.Clear();
        group.AddRange(TopGroup());
        // the selected window closed (or another opened over it): a keyboard or pad player goes on in
        // whatever is topmost now, so the focus shows there at once
        if (selected != null && !group.Contains(selected)) Select(group.Count > 0 ? group[0] : null);
        Vector2? direction = null;
        if (input.GetButtonDown(NavUpButton)) direction = new Vector2(0, 1);
        else if (input.GetButtonDown(NavDownButton)) direction = new Vector2(0, -1);
        else if (selected is Slider slider)
        {
            // left and right step a selected slider instead of leaving it
            if (input.GetButtonDown(NavLeftButton)) slider.Step(-1);
            else if (input.GetButtonDown(NavRightButton)) slider.Step(1);
        }
        else if (selected is not Button { holdsLeftRight: true })
        {
            if (input.GetButtonDown(NavLeftButton)) direction = new Vector2(-1, 0);
            else if (input.GetButtonDown(NavRightButton)) direction = new Vector2(1, 0);
        }
        int order = input.GetButtonDown(NavNextButton) ? 1 : input.GetButtonDown(NavPreviousButton) ? -1 : 0;
        if ((direction != null || order != 0) && group.Count > 0)
        {
            if (selected == null) Select(order < 0 ? group[^1] : group[0]);
            else if (order != 0) Select(group[(group.IndexOf(selected) + order + group.Count) % group.Count]);
            else Select(Nearest(group, selected, direction.Value) ?? selected);
        }
        if (input.GetButtonDown(SubmitButton))
        {
            // Enter with nothing selected shows where the selection starts instead of pressing blind
            if (selected == null) { if (group.Count > 0) Select(group[0]); }
            else if (selected is Button button) button.Press();
        }
        if (input.GetButtonDown(CancelButton))
            foreach (var c in group)
                if (c is Button { cancel: true } back) { back.Press(); break; }
    }

    /// <summary>Puts the keyboard and pad selection on a button or slider (null clears it).</summary>
    public void Select(Component c)
    {
        SetSelected(selected, false);
        selected = c;
        SetSelected(c, true);
    }

    static void SetSelected(Component c, bool on)
    {
        if (c is Button b) b.selected = on;
        else if (c is Slider s) s.selected = on;
    }

    /// <summary>The interactable buttons of the topmost panel, in hierarchy order.</summary>
    public List<Button> NavigableButtons() => NavigableTargets().OfType<Button>().ToList();

    /// <summary>The interactable buttons and sliders of the topmost panel, in hierarchy order.</summary>
    public List<Component> NavigableTargets() => new(TopGroup());

    // the navigation's working lists, kept from frame to frame: a selected button asks every frame
    readonly Dictionary<SceneObject, int> groupIndex = new();
    readonly Dictionary<SceneObject, List<Component>> groups = new();
    readonly List<List<Component>> spareGroups = new();
    static readonly List<Component> NoGroup = new();
    readonly List<Component> navGroup = new();

    /// <summary>The topmost panel's targets in a list of the event system's own, good until the next call.</summary>
    List<Component> TopGroup()
    {
        var elements = Elements();
        foreach (var list in groups.Values) { list.Clear(); spareGroups.Add(list); }
        groups.Clear();
        groupIndex.Clear();
        SceneObject top = null;
        for (int i = 0; i < elements.Count; i++)
        {
            var el = elements[i];
            Component target = el.Object.GetComponent<Button>() is { IsLive: true, interactable: true } b ? b
                : el.Object.GetComponent<Slider>() is { IsLive: true, interactable: true } s ? s : null;
            if (target == null || el.Rect.IsEmpty) continue;
            var group = el.Canvas.SceneObject;
            for (var o = el.Object; o != null && o != el.Canvas.SceneObject; o = o.Parent)
                if (o.GetComponent<Panel>() != null) group = o;
            if (group == el.Canvas.SceneObject && !el.Canvas.navigateLooseButtons) continue;
            if (!groups.TryGetValue(group, out var list))
            {
                if (spareGroups.Count > 0) { list = spareGroups[^1]; spareGroups.RemoveAt(spareGroups.Count - 1); }
                else list = new List<Component>();
                groups[group] = list;
            }
            list.Add(target);
            if (top == null || IndexOf(group, elements) > IndexOf(top, elements)) top = group;
        }
        return top == null ? NoGroup : groups[top];
    }

    /// <summary>Where a group's object stands in the draw order (looked up once per object).</summary>
    int IndexOf(SceneObject o, IReadOnlyList<UIElement> elements)
    {
        if (groupIndex.TryGetValue(o, out int i)) return i;
        i = -1;
        for (int k = 0; k < elements.Count; k++) if (elements[k].Object == o) { i = k; break; }
        groupIndex[o] = i;
        return i;
    }

    Component Nearest(List<Component> group, Component from, Vector2 direction)
    {
        var origin = from.GetComponent<UIRect>()?.WorldRect.Center ?? Vector2.Zero;
        Component best = null;
        float bestScore = float.MaxValue;
        foreach (var b in group)
        {
            if (b == from) continue;
            var v = (b.GetComponent<UIRect>()?.WorldRect.Center ?? Vector2.Zero) - origin;
            float along = Vector2.Dot(v, direction);
            if (along <= 0.5f) continue;
            // straight ahead beats a closer button off to the side
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    // ----- targets and handlers -----

    internal enum PointerHook { Press, Release, DragMove, DragEnd }

    static readonly ConcurrentDictionary<(Type, PointerHook), bool> overrides = new();

    static bool Handles(Component c, PointerHook hook) => overrides.GetOrAdd((c.GetType(), hook), static key =>
    {
        string name = key.Item2 switch
        {
            PointerHook.Press => nameof(Component.onPress),
            PointerHook.Release => nameof(Component.onRelease),
            PointerHook.DragMove => nameof(Component.onDragMove),
            _ => nameof(Component.onDragEnd),
        };
        var m = key.Item1.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(PointerEvent) });
        return m != null && m.DeclaringType != typeof(Component);
    });

    static bool HandlesAny(Component c) =>
        Handles(c, PointerHook.Press) || Handles(c, PointerHook.Release) || Handles(c, PointerHook.DragMove) || Handles(c, PointerHook.DragEnd);

    internal static bool IsRaycastTarget(SceneObject o)
    {
        var rect = o.GetComponent<UIRect>();
        if (rect == null || !rect.raycastTarget) return false;
        foreach (var c in o.components)
            if (c.IsLive && (c is Image or Panel or Button or Slider || HandlesAny(c))) return true;
        return false;
    }

    /// <summary>The target itself or the nearest ancestor (up to its canvas) with a live component handling
    /// either hook (the same one twice for one).</summary>
    static SceneObject FindHandler(SceneObject hit, PointerHook hook, PointerHook orHook)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.components)
                if (c.IsLive && (Handles(c, hook) || Handles(c, orHook))) return o;
            if (UILayout.IsRootCanvas(o)) break;
        }
        return null;
    }
}
