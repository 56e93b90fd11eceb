using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// Moves its object along navigation paths, facing the way it walks. A destination is taken only while
/// enabled; a disabled agent does not move its object and keeps no destination. An unreachable
/// destination makes it walk to the nearest reachable point.
/// </summary>
public class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 360f;
    public float stoppingDistance = 0.2f;
    public float radius = 0.35f;
    public float height = 2f;
    bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; OnEnabledChanged(); }
    }
    protected virtual void OnEnabledChanged() { }

    /// <summary>Current velocity, m/s.</summary>
    public virtual Vector3 velocity => Vector3.Zero;
    public virtual bool hasPath => false;
    /// <summary>Distance left along the path.</summary>
    public virtual float remainingDistance => 0f;
    public virtual Vector3 destination => Vector3.Zero;
    /// <summary>Sets the destination; ignored (false) while disabled.</summary>
    public virtual bool SetDestination(Vector3 target) => false;
    public virtual void ResetPath() { }
    /// <summary>Puts the agent at a point without walking there.</summary>
    public virtual void Warp(Vector3 position) { SceneObject.Position = position; }
}
