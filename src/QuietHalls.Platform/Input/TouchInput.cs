using System.Numerics;

namespace QuietHalls.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are pixels from the bottom-left corner, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Touches, the pointer position and the look axes "Mouse X" and "Mouse Y". The look axes are rates:
/// the motion gathered since the last physics step divided by that step's time, so a look step that
/// multiplies by its time turns by exactly the motion, at any frame rate.
/// </summary>
public sealed class TouchInput
{
    readonly List<Touch> touches = new();
    Vector2 pendingLook;
    Vector2 lookRate;

    /// <summary>Pointer (mouse) position in pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    /// <summary>Screen size in pixels (set by the host).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Host: the touches of this frame.</summary>
    public void SetTouches(IEnumerable<Touch> list) { touches.Clear(); touches.AddRange(list); }

    /// <summary>Host: adds look motion (mouse delta in axis units, x right, y up).</summary>
    public void AddLook(Vector2 motion) => pendingLook += motion;

    /// <summary>"Mouse X" or "Mouse Y": the look rate of the current physics step; 0 for other names.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => lookRate.X,
        "Mouse Y" => lookRate.Y,
        _ => 0f,
    };

    internal void BeginLookStep(float dt)
    {
        lookRate = dt > 0 ? pendingLook / dt : Vector2.Zero;
        pendingLook = Vector2.Zero;
    }

}
