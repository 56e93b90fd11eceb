/*
 * Pins down the rotation and parenting conventions of scene objects and MathUtil with small known
 * cases. Angles are in degrees, and results are compared within a tolerance because trips through
 * quaternions and parent space lose float precision. Detached objects are enough for the pure
 * rotation cases, while reparenting is tried on objects of a test world's scene.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class PoseTests
{
    static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Assert.True(Vector3.Distance(a, b) < eps, $"{a} != {b}");

    [Fact]
    public void YawRightAndPitchDownFollowTheGameConvention()
    {
        var o = SceneObject.CreateDetached("o");
        o.EulerAngles = new Vector3(0, 90, 0);
        Near(o.Forward, Vector3.UnitX);
        o.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(o.Forward.Y < 0);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 45, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.True(MathUtil.Angle(q, MathUtil.FromEuler(e)) < 0.05f, $"{e}");
        // Comparing angle by angle also fixes the range of the result: 300 must come back as 300,
        // not as the equal rotation -60.
        Near(e, new Vector3(x, y, z), 0.05f);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        using var w = new TestWorld();
        var a = w.Scene.CreateObject("A");
        a.Position = new Vector3(1, 2, 3); a.EulerAngles = new Vector3(0, 45, 0);
        var b = w.Scene.CreateObject("B");
        b.Position = new Vector3(5, 0, 0);
        b.SetParent(a);
        Near(b.Position, new Vector3(5, 0, 0));
        Near(a.TransformPoint(b.LocalPosition), new Vector3(5, 0, 0));
        b.SetParent(null, keepWorldPose: false);
        // With no parent, local and world space are the same, so the two positions must agree.
        Near(b.Position, b.LocalPosition);
    }

    [Fact]
    public void SlerpTurnsAboutTheWorldOrigin()
    {
        var p = new Vector3(2, 0, 0); var q = new Vector3(0, 0, 4);
        var m = MathUtil.Slerp(p, q, 0.5f);
        // The length goes halfway from 2 to 4 and the direction halfway through 90°; a straight
        // blend would give (1, 0, 2), about 2.24 long.
        Assert.Equal(3f, m.Length(), 3);
        Assert.Equal(45f, MathUtil.Angle(m, p), 2);
    }
}
