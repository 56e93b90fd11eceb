using System.Numerics;

namespace QuietHalls.Platform;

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
    Vector2 reference = new(1280, 720);
    int order;
    CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    float match = 0.5f;

    // each setter tells the scene when the value changes, so the UI is laid out again then
    public Vector2 referenceResolution { get => reference; set { if (reference != value) { reference = value; Changed(); } } }
    public int sortOrder { get => order; set { if (order != value) { order = value; Changed(); } } }
    public CanvasScaleMode scaleMode { get => mode; set { if (mode != value) { mode = value; Changed(); } } }
    /// <summary>0 scales by width alone, 1 by height alone, between blends them on a log scale.</summary>
    public float matchWidthOrHeight { get => match; set { if (!match.Equals(value)) { match = value; Changed(); } } }
    /// <summary>Whether the keyboard and pad selection visits the buttons of this canvas that sit in no
    /// panel. A play screen whose loose buttons are touch controls turns it off, so walking with the
    /// arrow keys does not also wander over the on-screen controls; its panels still take part.</summary>
    public bool navigateLooseButtons = true;

    void Changed() => Scene?.UILayoutChanged();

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
