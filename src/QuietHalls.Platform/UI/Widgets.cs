using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A UI rectangle: anchors (min, max, 0..1 of the parent), pivot (0..1), anchored position and size
/// in reference pixels of the canvas (1280×720, scaled to the window). Screen points are pixels from
/// the bottom-left corner, y up.
///
/// The rectangle and its scene object's pose are one thing seen twice: the object's local position is
/// the pivot's place in the parent's rectangle, so the world position of any UI object is its pivot in
/// screen pixels. Layout keeps the two in step: when a script moved the object (position, local
/// position, a re-parent) since the last layout, <see cref="anchoredPosition"/> follows the object;
/// otherwise the object follows <see cref="anchoredPosition"/> and the parent's current size.
/// </summary>
public class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Blocks pointer events to what lies below (images and buttons do by default).</summary>
    public bool raycastTarget = true;

    // what layout last wrote, to tell a script's move of the object from our own
    bool synced;
    Vector2 syncedAnchored;
    Vector3 syncedLocal;

    /// <summary>The rectangle's size in reference pixels (anchors stretched over the parent plus sizeDelta).</summary>
    public virtual Vector2 Size => UILayout.TryResolve(SceneObject, ScreenSize, out var node) ? node.Size : sizeDelta;

    /// <summary>The rectangle in screen pixels; empty when the object is not under a canvas.</summary>
    public ScreenRect WorldRect => UILayout.TryResolve(SceneObject, ScreenSize, out var node) ? UILayout.ToScreen(SceneObject, node) : default;

    /// <summary>Converts a screen point to a point relative to the pivot, in the rectangle's own units; false
    /// when it cannot (not under a canvas, squashed to zero scale). Every canvas draws in screen space, so
    /// the camera of the press is not needed and may be null.</summary>
    public virtual bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera pressCamera, out Vector2 local)
    {
        local = default;
        if (SceneObject == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        if (!UILayout.TryResolve(SceneObject, ScreenSize, out _)) return false;
        if (!Matrix4x4.Invert(SceneObject.LocalToWorld, out var inverse)) return false;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    Vector2 ScreenSize => Engine?.Touch.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>Lays the rectangle out inside its parent's and keeps the object's pose in step.</summary>
    internal UILayout.Node Place(UILayout.Node parent)
    {
        var aMin = parent.Min + anchorMin * parent.Size;
        var aMax = parent.Min + anchorMax * parent.Size;
        var size = Vector2.Max(aMax - aMin + sizeDelta, Vector2.Zero);
        // anchoredPosition is measured from the anchors' point picked by the pivot
        var reference = aMin + (aMax - aMin) * pivot;
        var o = SceneObject;
        var local = o.LocalPosition;
        if (synced && anchoredPosition == syncedAnchored && local != syncedLocal)
            anchoredPosition = new Vector2(local.X, local.Y) - reference;
        else
        {
            var want = reference + anchoredPosition;
            if (local.X != want.X || local.Y != want.Y) o.LocalPosition = new Vector3(want, local.Z);
        }
        synced = true;
        syncedAnchored = anchoredPosition;
        syncedLocal = o.LocalPosition;
        return new UILayout.Node(-pivot * size, size);
    }
}

public enum CanvasScaleMode
{
    /// <summary>Reference pixels grow with the window (blend of width and height, see matchWidthOrHeight).</summary>
    ScaleWithScreenSize,
    /// <summary>One reference pixel is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree, drawn over the world in screen space. Its rectangle is the whole window;
/// children are laid out in reference pixels that the canvas scales to the window. With
/// <see cref="matchWidthOrHeight"/> 0.5 the scale is the geometric mean of width/1280 and height/720:
/// a window of the reference shape scales exactly, a wider or taller one shares the difference.
/// Canvases draw by <see cref="sortOrder"/> (higher on top), then in scene order. A canvas under another
/// one is laid out inside its parent's rectangle like any child but draws as its own layer by its
/// sortOrder: the way a panel (pause, intro, game over) states where it stands among the others.
/// </summary>
public class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public int sortOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>0 scales by width alone, 1 by height alone, between blends them on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Whether the keyboard and pad selection visits the buttons of this canvas that sit in no
    /// panel. A play screen whose loose buttons are touch controls turns it off, so walking with the
    /// arrow keys does not also wander over the on-screen controls; its panels still take part.</summary>
    public bool navigateLooseButtons = true;

    // canvases list themselves with their scene, so finding the UI does not walk a whole level
    public override void onCreate() => Scene?.GetService<CanvasRegistry>().Add(this);
    public override void onRemoved() => Scene?.FindService<CanvasRegistry>()?.Remove(this);

    /// <summary>Screen pixels per reference pixel for a window of this size.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return 1f;
        if (screen.X <= 0 || screen.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float log = (1 - m) * MathF.Log(screen.X / referenceResolution.X) + m * MathF.Log(screen.Y / referenceResolution.Y);
        return MathF.Exp(log);
    }

    /// <summary>Puts the canvas object over the window and returns its rectangle in reference pixels.</summary>
    internal UILayout.Node Place(Vector2 screen)
    {
        float s = ScaleFactor(screen);
        var o = SceneObject;
        var centre = new Vector3(screen / 2, 0);
        if (o.Rotation != Quaternion.Identity) o.Rotation = Quaternion.Identity;
        var ps = o.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, 1);
        if (o.LocalScale != scale) o.LocalScale = scale;
        if (Vector3.DistanceSquared(o.Position, centre) > 1e-6f) o.Position = centre;
        var size = screen / s;
        return new UILayout.Node(-size / 2, size);
    }
}

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in the rectangle: size in reference pixels, wrapped at the rectangle's width when asked.</summary>
public class Label : Component
{
    public string text = "";
    public float fontSize = 24f;
    public Colour colour = Colour.White;
    public TextAlign alignment = TextAlign.Left;
    public bool wrap = true;
    public VerticalAlign verticalAlignment = VerticalAlign.Top;
    /// <summary>A font shipped in content/fonts, by file name without ".ttf" ("DejaVuSans", "DejaVuSansMono").</summary>
    public string font = UIFonts.Sans;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>The whole text a typewriter is typing into this label, if any. While the shown text is the
    /// start of it, lines break and align as they will for the whole, so typed words never jump lines.</summary>
    public string layoutText;
}

public enum FillMethod { None, Horizontal }

/// <summary>A sprite (or a plain colour when it has none) stretched over the rectangle, tinted by colour.</summary>
public class Image : Component
{
    public Sprite sprite;
    public Colour colour = Colour.White;
    public FillMethod fillMethod = FillMethod.None;
    float fill = 1f;
    /// <summary>0..1 share of the image drawn (horizontal fill).</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The share of the rectangle drawn and the matching region of the sprite (0..1, v down from
    /// the top). Horizontal fill keeps the left share, cutting the sprite rather than squeezing it.</summary>
    public (ScreenRect area, ScreenRect uv) FillRegion(ScreenRect rect)
    {
        if (fillMethod != FillMethod.Horizontal) return (rect, new ScreenRect(0, 0, 1, 1));
        return (new ScreenRect(rect.X, rect.Y, rect.Width * fill, rect.Height), new ScreenRect(0, 0, fill, 1));
    }
}

/// <summary>A plain coloured rectangle (a panel's background), with an optional border.</summary>
public class Panel : Component
{
    public Colour colour = new(0.05f, 0.05f, 0.06f, 0.85f);
    public Colour borderColour = new(0.35f, 0.32f, 0.3f, 1f);
    /// <summary>Border width in reference pixels; 0 draws none.</summary>
    public float borderWidth;
}

/// <summary>
/// A horizontal slider from minValue (left) to maxValue (right). A press sets the value at the press
/// point and dragging follows the pointer. The value is kept raw and read clamped, so scene data may set
/// value before the range without losing it.
/// </summary>
public class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    float current;
    public bool wholeNumbers;
    public EventHook onValueChanged = new();
    public bool interactable = true;
    public Colour backgroundColour = new(0.12f, 0.12f, 0.13f, 1f);
    public Colour fillColour = new(0.55f, 0.08f, 0.06f, 1f);
    public Colour handleColour = new(0.85f, 0.82f, 0.78f, 1f);
    /// <summary>Handle width in reference pixels.</summary>
    public float handleWidth = 16f;
    /// <summary>Share of the range one press of left or right moves the value while the slider is selected
    /// by keyboard or pad (a whole-number slider moves at least 1).</summary>
    public float keyStep = 0.05f;

    internal bool selected;    // keyboard or pad selection
    public bool IsSelected => selected;
    public override void onDeactivated() => selected = false;

    /// <summary>One keyboard or pad step up (direction &gt; 0) or down the range.</summary>
    public void Step(int direction)
    {
        if (!interactable || direction == 0) return;
        float step = MathF.Abs(maxValue - minValue) * MathF.Max(0f, keyStep);
        if (wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        value = Math.Clamp(value + MathF.Sign(direction) * step, lo, hi);
    }

    public float value
    {
        get => Constrain(current);
        set
        {
            float before = this.value;
            current = float.IsNaN(value) ? minValue : value;
            if (this.value != before && IsCreated) onValueChanged.Invoke(Engine?.Log);
        }
    }

    /// <summary>0..1 position of the value in the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
    }

    float Constrain(float v)
    {
        // a range given upside down in scene data still clamps instead of throwing
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value from a screen point over the slider's rectangle.</summary>
    public void SetFromScreenPoint(Vector2 screenPoint)
    {
        var rect = GetComponent<UIRect>();
        if (rect == null || !rect.ScreenPointToLocalPoint(screenPoint, null, out var local)) return;
        var size = rect.Size;
        if (size.X <= 0) return;
        float t = Math.Clamp((local.X + rect.pivot.X * size.X) / size.X, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }

    public override void onPress(PointerEvent e) { if (interactable) SetFromScreenPoint(e.Position); }
    public override void onDragMove(PointerEvent e) { if (interactable) SetFromScreenPoint(e.Position); }
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A button: fires onClick when a pointer pressed on it is released over it (or Submit while it is
/// selected by keyboard or pad), only while interactable. Its look is the colour of its state; it tints
/// an Image or Panel on the same object, or is drawn as a plain rectangle. Its text is a Label child.
/// </summary>
public class Button : Component
{
    public bool interactable = true;
    /// <summary>The way back out of its window: Esc or pad B ("Cancel") presses it while its window is the topmost.</summary>
    public bool cancel;
    public EventHook onClick = new();
    public Colour normalColour = new(1, 1, 1, 1);
    public Colour hoverColour = new(0.85f, 0.85f, 0.85f, 1);
    public Colour pressedColour = new(0.6f, 0.6f, 0.6f, 1);
    public Colour disabledColour = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>Left and right belong to the button while it is selected (a settings row changes its value
    /// with them), so they do not move the selection.</summary>
    public bool holdsLeftRight;

    internal int pressCount;   // pointers held down on the button
    internal bool hovered;     // the mouse is over it
    internal bool selected;    // keyboard or pad selection

    public ButtonState CurrentState =>
        !interactable ? ButtonState.Disabled
        : pressCount > 0 ? ButtonState.Pressed
        : hovered || selected ? ButtonState.Hover
        : ButtonState.Normal;

    public bool IsSelected => selected;

    public Colour CurrentColour => CurrentState switch
    {
        ButtonState.Disabled => disabledColour,
        ButtonState.Pressed => pressedColour,
        ButtonState.Hover => hoverColour,
        _ => normalColour,
    };

    /// <summary>Fires onClick when interactable; returns whether it fired.</summary>
    public bool Press()
    {
        if (!interactable || !IsLive) return false;
        onClick.Invoke(Engine?.Log);
        return true;
    }

    public override void onPress(PointerEvent e) => pressCount++;
    public override void onRelease(PointerEvent e) => pressCount = Math.Max(0, pressCount - 1);
    public override void onDeactivated() { pressCount = 0; hovered = false; selected = false; }
}

/// <summary>Routes pointer events to the topmost UI target and answers "pointer over UI".</summary>
public interface IUIEvents
{
    /// <summary>True when the pointer with this finger id (-1 = mouse) is over a UI element that blocks.</summary>
    bool IsPointerOverUI(int fingerId = -1);
    /// <summary>Presses and releases the pointer on the centre of the target's rectangle (scripts and tests);
    /// false when the object is not shown or nothing under that point takes the click.</summary>
    bool Click(SceneObject target);
}
