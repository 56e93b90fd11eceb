using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The route container: its ordered children are the way points enemies patrol.</summary>
public class WayPoints : Component
{
    /// <summary>Radius of the debug sphere drawn at each way point.</summary>
    public float m_sphereDrawRadius = 0.3f;
    public Colour32 m_color = new(255, 255, 0, 255);

    public override void onDrawDebug(DebugDraw draw)
    {
        var colour = m_color.ToColour();
        foreach (var point in SceneObject.Children)
            draw.DrawSphere(point.Position, m_sphereDrawRadius, colour);
    }
}

/// <summary>A colour of four 8-bit channels.</summary>
public struct Colour32
{
    public byte r, g, b, a;
    public Colour32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Colour ToColour() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
