using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>Base of every collider: trigger or solid, switchable, following its object's pose.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports volume hooks and is not solid.</summary>
    public bool isTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 center;
    bool enabledFlag = true;

    /// <summary>Switching a collider off removes it from every query and event.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; OnEnabledChanged(); }
    }

    protected virtual void OnEnabledChanged() { }
}
