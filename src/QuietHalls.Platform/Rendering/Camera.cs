using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A camera. The active camera is the enabled one with the highest priority whose object is active
/// in the hierarchy; it looks along its object's forward (+Z) with its up (+Y).
/// </summary>
public class Camera : Component
{
    public bool enabled = true;
    public int priority;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 100f;
    /// <summary>Layers drawn by this camera.</summary>
    public LayerMask cullingMask = Layers.Everything;
    /// <summary>Security-camera look: scan lines and a faint green-blue cast over the view.</summary>
    public bool scanLines;
    /// <summary>A creature's own sight: a brighter grade tinted to raw red, with a coarse grain of its own.</summary>
    public bool creatureVision;
    /// <summary>Light the camera sees by on its own, added to the scene's ambient while it looks (0: none),
    /// so eyes made for the dark show the halls where no lamp burns.</summary>
    public float nightSight;
    /// <summary>What the view clears to before the world draws (the darkness behind the fog).</summary>
    public Colour background = new(0.005f, 0.005f, 0.008f, 1f);

    /// <summary>Whether the camera draws a layer.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The ray from this camera through a screen point (pixels from the bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (w, h) = CameraSystem.ScreenSize(Engine);
        return CameraSystem.ScreenPointToRay(this, screenPoint, w, h);
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The size of the window the world draws into; the window host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width = 1280, Height = 720;
}

/// <summary>Which camera is looking, and the matrices and rays that follow from it.</summary>
public static class CameraSystem
{
    /// <summary>The enabled camera of highest priority whose object is active in the hierarchy (first in scene order on ties); null when none.</summary>
    public static Camera ActiveCamera(Scene scene)
    {
        if (scene == null) return null;
        // asked several times a frame: the scene's cameras are found by a walk of the tree only when its
        // structure changed, and the few found are checked each time (switching a camera on or off, or its
        // priority, takes effect at once)
        if (scene.CameraLookup is not CameraList found || found.Version != scene.StructureVersion)
        {
            found = scene.CameraLookup as CameraList ?? new CameraList();
            found.Cameras.Clear();
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Gather(roots[i], found.Cameras);
            found.Version = scene.StructureVersion;
            scene.CameraLookup = found;
        }
        Camera best = null;
        var cams = found.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            var o = c.SceneObject;
            if (c.LifeState != Component.State.Removed && c.enabled && !o.IsDestroyed && o.ActiveInHierarchy && (best == null || c.priority > best.priority))
                best = c;
        }
        return best;
    }

    sealed class CameraList
    {
        public int Version;
        public readonly List<Camera> Cameras = new();
    }

    /// <summary>The cameras under an object that is switched on, in scene order, skipping switched-off branches.</summary>
    static void Gather(SceneObject o, List<Camera> into)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int j = 0; j < comps.Count; j++)
            if (comps[j] is Camera c && c.LifeState != Component.State.Removed && !o.IsDestroyed) into.Add(c);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Gather(kids[i], into);
    }

    /// <summary>The active camera of the engine's current scene.</summary>
    public static Camera Main(Engine engine) => ActiveCamera(engine?.ActiveScene);

    /// <summary>Position of the main camera (the origin when there is none).</summary>
    public static Vector3 MainPosition(Engine engine) => Main(engine)?.SceneObject.Position ?? Vector3.Zero;

    /// <summary>Forward direction of the main camera (+Z when there is none).</summary>
    public static Vector3 MainForward(Engine engine) => Main(engine)?.SceneObject.Forward ?? Vector3.UnitZ;

    /// <summary>The ray from the main camera through a screen point; null when no camera is active.</summary>
    public static Ray? ScreenPointToRay(Engine engine, Vector2 screenPoint)
        => Main(engine)?.ScreenPointToRay(screenPoint);

    public static (int width, int height) ScreenSize(Engine engine)
    {
        var s = engine?.GetService<ScreenInfo>();
        return s == null ? (1280, 720) : (Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    /// <summary>World to camera space (left-handed: +X right, +Y up, +Z ahead), row-vector convention.</summary>
    public static Matrix4x4 View(Camera camera)
    {
        var o = camera.SceneObject;
        var world = Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// Camera space to OpenGL clip space. OpenGL's eye space is right-handed and looks down −Z, so this
    /// mirrors Z on the way in: depth d ahead of the camera lands at NDC −1 (near) .. +1 (far). The
    /// mirror turns our clockwise fronts into GL's clockwise "back" faces, which is why the renderer culls GL fronts.
    /// </summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float n = MathF.Max(1e-4f, camera.nearClip), f = MathF.Max(n * 1.001f, camera.farClip);
        float fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        float y = 1f / MathF.Tan(fov / 2), x = y / MathF.Max(1e-6f, aspect);
        // row-vector form: clip = (vx, vy, vz, 1) * P, with w = vz (the distance ahead)
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>The ray through a screen point (pixels, bottom-left origin) for a screen of the given size.</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPoint, int width, int height)
        => ScreenPointToRay(camera.SceneObject, camera.fieldOfView, camera.nearClip, screenPoint, width, height);

    /// <summary>The same ray for a view given by a pose and a vertical field of view (degrees); it starts on the near plane.</summary>
    public static Ray ScreenPointToRay(SceneObject pose, float fieldOfView, float nearClip, Vector2 screenPoint, int width, int height)
    {
        float aspect = (float)width / Math.Max(1, height);
        float fov = Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        float t = MathF.Tan(fov / 2);
        float nx = screenPoint.X / Math.Max(1, width) * 2 - 1, ny = screenPoint.Y / Math.Max(1, height) * 2 - 1;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        var origin = pose.Position + Vector3.Transform(local, pose.Rotation) * nearClip / local.Z;
        return new Ray(origin, Vector3.Transform(local, pose.Rotation));
    }

    /// <summary>Where a world point lands on screen (pixels, bottom-left origin) and its depth ahead of the camera.</summary>
    public static (Vector2 screen, float depth) WorldToScreenPoint(Camera camera, Vector3 world, int width, int height)
    {
        var v = Vector3.Transform(world, View(camera));
        var clip = Vector4.Transform(new Vector4(v, 1), Projection(camera, (float)width / Math.Max(1, height)));
        if (MathF.Abs(clip.W) < 1e-8f) return (new Vector2(float.NaN), v.Z);
        return (new Vector2((clip.X / clip.W + 1) / 2 * width, (clip.Y / clip.W + 1) / 2 * height), v.Z);
    }
}
