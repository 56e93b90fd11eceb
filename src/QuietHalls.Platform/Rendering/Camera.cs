namespace QuietHalls.Platform;

/// <summary>
/// A camera. The active camera is the enabled one with the highest priority whose object is active
/// in the hierarchy.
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
    public int cullingMask = -1;
}
