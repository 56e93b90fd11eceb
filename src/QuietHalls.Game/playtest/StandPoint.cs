using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Where a person stands to take or use a thing: on floor a walk reaches, about a metre from it, with the
/// thing in plain sight from the eyes and within the pick ray's reach (not behind the desk it lies beside).
/// The playtest bot and the scripted player of the tests both ask here.
/// </summary>
public static class StandPoint
{
    /// <summary>Eye heights above the floor, standing and crouched (the camera's offsets on the player's body).</summary>
    public const float StandingEye = 1.62f, CrouchedEye = 0.72f;

    /// <summary>Rings round the thing tried, nearest to a metre first; the wide set also looks from farther round furniture.</summary>
    public static readonly float[] NearRings = { 1.0f, 1.3f, 0.75f }, WideRings = { 1.0f, 1.3f, 0.75f, 1.6f, 1.9f };

    /// <summary>
    /// The places to stand, nearest by walk first: sixteen points on each ring round the thing's centre, on
    /// the standing grid (else the crouched one, at a crouched eye), from whose eyes a ray of `reach` metres
    /// against `mask` meets the thing first. `walk` gives the metres of walk there (infinite: out of reach).
    /// </summary>
    public static List<Vector3> Candidates(Scene scene, SceneObject target, Vector3 centre, NavGrid standing, NavGrid crouched,
        float reach, int mask, Func<Vector3, float> walk, IReadOnlyList<float> rings)
    {
        var found = new List<(Vector3 at, float walk)>();
        // round the thing on the floor of its own storey (what it lies on counts as that floor's height)
        float storey = crouched.TryGetFloor(centre, out float under) ? under : centre.Y;
        foreach (float r in rings)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var at = new Vector3(centre.X + r * MathF.Sin(a), storey, centre.Z + r * MathF.Cos(a));
                if (crouched.TryGetFloor(at, out float floor)) at.Y = floor;
                bool upright = standing.IsWalkable(at);
                if (!upright && !crouched.IsWalkable(at)) continue;
                var eye = at + new Vector3(0, upright ? StandingEye : CrouchedEye, 0);
                if (!scene.Raycast(eye, Vector3.Normalize(centre - eye), out var hit, reach, mask) || hit.sceneObject != target) continue;
                float metres = walk(at);
                if (!float.IsInfinity(metres)) found.Add((at, metres));
            }
        return found.OrderBy(c => c.walk).Select(c => c.at).ToList();
    }
}
