using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The humanoid rig every figure is built on (content/animators/README.md), so the humanoid clips move
/// any of them: the joints are empty pivots and the boxes that show a figure hang from them (limbs) or
/// stand on them (spine, head), so clips swing joints by local rotation. The rig is laid out for a
/// 1.9 m figure; a taller or shorter one scales Body, never the bones.
/// </summary>
public static class HumanoidRig
{
    /// <summary>Top of the head in rig units (the rig's feet are at 0).</summary>
    public const float RigHeight = 1.9f;

    /// <summary>Rest local positions of the rig's joints (rig metres), parents before children.</summary>
    public static readonly IReadOnlyList<(string path, Vector3 rest)> Joints = new[]
    {
        ("Body", Vector3.Zero),
        ("Body/Hips", new Vector3(0, 0.95f, 0)),
        ("Body/Spine", new Vector3(0, 1.0f, 0)),
        ("Body/Head", new Vector3(0, 1.55f, 0)),
        ("Body/ArmL", new Vector3(-0.22f, 1.45f, 0)),
        ("Body/ArmR", new Vector3(0.22f, 1.45f, 0)),
        ("Body/ArmR/HandR", new Vector3(0, -0.6f, 0)),
        ("Body/ArmL/HandL", new Vector3(0, -0.6f, 0)),
        ("Body/LegL", new Vector3(-0.1f, 0.95f, 0)),
        ("Body/LegR", new Vector3(0.1f, 0.95f, 0)),
    };

    static readonly Lazy<Mesh> Cube = new(() => MeshGen.Cube("humanoid_cube"));

    /// <summary>
    /// Completes the rig under root: joints already there are kept (one left at its local origin is put at
    /// its rest place), missing ones are made. Body is scaled so the head's top stands at height metres
    /// (the rig's own height when height is not a positive number); the feet are on root's origin, facing +Z.
    /// A figure of other proportions gives its own rest places for the same joints, and its rig's height.
    /// </summary>
    public static SceneObject Complete(Scene scene, SceneObject root, float height,
        IReadOnlyList<(string path, Vector3 rest)> joints = null, float rigHeight = RigHeight)
    {
        foreach (var (path, rest) in joints ?? Joints)
        {
            var joint = FindOrMake(scene, root, path);
            if (joint.LocalPosition == Vector3.Zero) joint.LocalPosition = rest;
        }
        var body = root.Find("Body");
        body.LocalScale = new Vector3(height > 0 && float.IsFinite(height) ? height / rigHeight : 1f);
        return body;
    }

    /// <summary>A box of the figure on a joint: centre and size in the joint's rig metres.</summary>
    public static MeshRenderer Box(Scene scene, SceneObject joint, Vector3 centre, Vector3 size, Material material, string name = "Mesh")
    {
        var o = scene.CreateObject(name, joint);
        o.LocalPosition = centre;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Cube.Value;
        r.material = material;
        return r;
    }

    static SceneObject FindOrMake(Scene scene, SceneObject root, string path)
    {
        int slash = path.LastIndexOf('/');
        var parent = slash < 0 ? root : root.Find(path[..slash]);
        string name = path[(slash + 1)..];
        return parent.Find(name) ?? scene.CreateObject(name, parent);
    }
}
