using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>An RGBA colour with components 0..1.</summary>
public struct Colour : IEquatable<Colour>
{
    public float r, g, b, a;
    public Colour(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Red = new(1, 0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public Vector4 ToVector4() => new(r, g, b, a);
    public static Colour Lerp(Colour x, Colour y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public bool Equals(Colour o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Colour c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Colour x, Colour y) => x.Equals(y);
    public static bool operator !=(Colour x, Colour y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>A solid contact between two bodies, reported to both sides.</summary>
public readonly record struct Contact(Collider Other, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal)
{
    /// <summary>Length of the relative velocity, m/s.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();
}

/// <summary>A pointer (mouse or finger) event routed by the UI event system.</summary>
public sealed class PointerEvent
{
    public int FingerId;
    /// <summary>Screen position in pixels, origin at the bottom-left corner (y up).</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The camera of the press; null for a UI drawn in screen space.</summary>
    public Camera PressCamera;
    public SceneObject Target;
}

/// <summary>Marker for shared assets (meshes, materials, sounds, sprites, clips, templates): copied by reference.</summary>
public interface IAsset
{
    string Name { get; }
}
