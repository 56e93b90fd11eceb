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
    Vector2 min = new(0.5f, 0.5f), max = new(0.5f, 0.5f), pivotPoint = new(0.5f, 0.5f), anchored, size = new(100, 100);

    // each setter tells the scene when the value changes, so the UI is laid out again then and only then
    public Vector2 anchorMin { get => min; set => Set(ref min, value); }
    public Vector2 anchorMax { get => max; set => Set(ref max, value); }
    public Vector2 pivot { get => pivotPoint; set => Set(ref pivotPoint, value); }
    public Vector2 anchoredPosition { get => anchored; set => Set(ref anchored, value); }
    public Vector2 sizeDelta { get => size; set => Set(ref size, value); }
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

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        SceneObject?.Scene?.UILayoutChanged();
    }

    Vector2 ScreenSize => Engine?.Touch.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>Lays the rectangle out inside its parent's and keeps the object's pose in step.</summary>
    internal UILayout.Node Place(UILayout.Node parent)
    {
        var aMin = parent.Min + min * parent.Size;
        var aMax = parent.Min + max * parent.Size;
        var placed = Vector2.Max(aMax - aMin + size, Vector2.Zero);
        // anchoredPosition is measured from the anchors' point picked by the pivot
        var reference = aMin + (aMax - aMin) * pivotPoint;
        var o = SceneObject;
        var local = o.LocalPosition;
        if (synced && anchored == syncedAnchored && local != syncedLocal)
            anchored = new Vector2(local.X, local.Y) - reference;
        else
        {
            var want = reference + anchored;
            if (local.X != want.X || local.Y != want.Y) o.LocalPosition = new Vector3(want, local.Z);
        }
        synced = true;
        syncedAnchored = anchored;
        syncedLocal = o.LocalPosition;
        return new UILayout.Node(-pivotPoint * placed, placed);
    }
}
