namespace QuietHalls.Platform;

/// <summary>Draws a mesh with a material at its object's pose; can be switched off.</summary>
public class MeshRenderer : Component
{
    public Mesh mesh { get => meshShown; set { if (ReferenceEquals(meshShown, value)) return; meshShown = value; Switched(); } }
    public Material material;
    public bool enabled { get => on; set { if (on == value) return; on = value; Switched(); } }
    Mesh meshShown;
    bool on = true;
    // the render world is told, so a merged piece need not look at each of its members every frame
    void Switched() { if (IsCreated) Scene?.GetService<RenderWorld>()?.Switched(this); }
    /// <summary>Static renderers are merged by texture and glow at load, their colours carried in the merged vertices (they never move, switch or change material).</summary>
    public bool isStatic;
    public bool castShadows;

    // the scene's render world keeps the live renderers, so a frame never walks the whole scene
    public override void onActivated() => Scene?.GetService<RenderWorld>().Track(this);
    public override void onDeactivated() => Scene?.GetService<RenderWorld>().Untrack(this);
    public override void onRemoved() => Scene?.GetService<RenderWorld>().Untrack(this);
}

public enum LightType { Point, Spot }

/// <summary>A point or spot light with range, colour, intensity and optional flicker.</summary>
public class Light : Component
{
    public LightType lightType = LightType.Point;
    public bool enabled = true;
    public Colour colour = Colour.White;
    public float intensity = 1f;
    public float range = 8f;
    /// <summary>Spot cone full angle, degrees.</summary>
    public float spotAngle = 60f;
    /// <summary>
    /// How much of the spot's half angle its edge takes to fade in, 0..1: 0.3 is a torch with a crisp
    /// rim, 0.7 one whose beam thins out gradually from near its middle.
    /// </summary>
    public float spotSoftness = 0.3f;
    /// <summary>0 = steady; 1 = strong flicker.</summary>
    public float flicker;
    public float flickerSpeed = 8f;

    // how far the light was last found to reach, and the brightness and range it was found for
    internal float reachPeak = float.NaN, reachRange = float.NaN, reach;

    public override void onActivated() => Scene?.GetService<RenderWorld>().Track(this);
    public override void onDeactivated() => Scene?.GetService<RenderWorld>().Untrack(this);
    public override void onRemoved() => Scene?.GetService<RenderWorld>().Untrack(this);
}
