/*
 * Breaks boxes and spheres down into line segments, kept in call order in one list until Clear
 * empties it.
 */
using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>Collects lines for the debug view; the window host draws them over the world.</summary>
public sealed class DebugDraw
{
    public readonly record struct Line(Vector3 From, Vector3 To, Colour Colour);
    readonly List<Line> lines = new();
    /// <summary>
    /// A live view of the list: later draws and Clear show through a reference taken earlier.
    /// </summary>
    public IReadOnlyList<Line> Lines => lines;
    public void DrawLine(Vector3 from, Vector3 to, Colour c) => lines.Add(new Line(from, to, c));
    public void DrawBox(Vector3 centre, Vector3 size, Quaternion rot, Colour c)
    {
        var h = size / 2;
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of i pick the signs of x, y and z, so corner 5 (binary 101) is +x, -y,
        // +z before rotation.
        for (int i = 0; i < 8; i++)
            p[i] = centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rot);
        // Corner pairs, one per edge; the two indices differ in a single bit, as 1 and 3 do along
        // y.
        int[] e = { 0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7 };
        for (int i = 0; i < e.Length; i += 2) DrawLine(p[e[i]], p[e[i + 1]], c);
    }
    public void DrawSphere(Vector3 centre, float r, Colour c)
    {
        // Chords per ring; three rings at right angles make 48 lines.
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            DrawLine(centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r, centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r, c);
            DrawLine(centre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * r, centre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * r, c);
            DrawLine(centre + new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * r, centre + new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * r, c);
        }
    }
    public void Clear() => lines.Clear();
}
