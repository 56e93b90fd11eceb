/*
 * Builds a small UI world for tests and feeds it input by hand. The constructor sets the screen
 * size and creates one canvas; a test then adds rectangles and components, calls Start, and drives
 * the input helpers. Each helper writes the engine's input state first and then steps the world
 * once, so the step sees the new input. The recorder components turn pointer hooks into strings
 * that tests can compare in order.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

/// <summary>A test world with a canvas, helpers to add rectangles and to drive the mouse and fingers.</summary>
public sealed class UIFixture : IDisposable
{
    public TestWorld World { get; } = new("UI");
    public Engine Engine => World.Engine;
    public Scene Scene => World.Scene;
    public SceneObject Canvas { get; }
    public UIEventSystem Events { get; }

    public UIFixture(int width = 1280, int height = 720)
    {
        Engine.Touch.ScreenSize = new Vector2(width, height);
        Events = UIEventSystem.Install(Engine);
        Canvas = Scene.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>A rectangle with fixed anchors at the parent's bottom-left, so anchoredPosition is the pivot's offset from that corner.</summary>
    public SceneObject Rect(string name, Vector2 position, Vector2 size, SceneObject parent = null, Vector2? pivot = null)
    {
        var o = Scene.CreateObject(name, parent ?? Canvas);
        var r = o.AddComponent<UIRect>();
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the
        // rectangle's whole size.
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    public T With<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    public void Start() => World.Start();

    /// <summary>
    /// PointerPressed stays true until MouseUp, so a MouseMove in between is a move with the button
    /// held. Tap takes two steps, one for each edge.
    /// </summary>
    public void MouseDown(Vector2 at) { Engine.Touch.PointerPosition = at; Engine.Touch.PointerPressed = true; World.Step(); }
    public void MouseMove(Vector2 at) { Engine.Touch.PointerPosition = at; World.Step(); }
    public void MouseUp(Vector2 at) { Engine.Touch.PointerPosition = at; Engine.Touch.PointerPressed = false; World.Step(); }
    public void Tap(Vector2 at) { MouseDown(at); MouseUp(at); }

    public void Finger(int id, TouchPhase phase, Vector2 at) => Fingers((id, phase, at));
    /// <summary>
    /// Fingers that must be down in the same frame go into one call, because two Finger calls are
    /// two steps.
    /// </summary>
    public void Fingers(params (int id, TouchPhase phase, Vector2 at)[] touches)
    {
        Engine.Touch.SetTouches(touches.Select(t => new Touch { fingerId = t.id, phase = t.phase, position = t.at }));
        World.Step();
    }
    public void NoFingers() { Engine.Touch.SetTouches(Array.Empty<Touch>()); World.Step(); }

    public void PressButton(string name) { Engine.Input.Tap(name); World.Step(); }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every pointer hook it receives into a shared log as "object:hook".</summary>
public class PointerRecorder : Component
{
    public List<string> Log = new();
    public List<PointerEvent> Events = new();
    /// <summary>
    /// Both lists grow together, so Log[i] names the hook that received Events[i]. To see the order
    /// across several objects, give their recorders one and the same Log list.
    /// </summary>
    void Note(string hook, PointerEvent e) { Log.Add($"{SceneObject.Name}:{hook}"); Events.Add(e); }
    public override void onPress(PointerEvent e) => Note("press", e);
    public override void onRelease(PointerEvent e) => Note("release", e);
    public override void onDragMove(PointerEvent e) => Note("drag", e);
    public override void onDragEnd(PointerEvent e) => Note("dragEnd", e);
}

/// <summary>Handles only drags, like an inventory icon.</summary>
public class DragOnly : Component
{
    public List<string> Log = new();
    public override void onDragMove(PointerEvent e) => Log.Add($"{SceneObject.Name}:drag");
    public override void onDragEnd(PointerEvent e) => Log.Add($"{SceneObject.Name}:dragEnd");
}
