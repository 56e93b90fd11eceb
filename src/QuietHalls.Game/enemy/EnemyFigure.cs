using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The enemy's body, dressed on the shared humanoid rig (<see cref="HumanoidRig"/>), so the humanoid clips
/// and the "enemy" graph move it. The enemy is made tall by scaling Body, never the bones: about 2.3 m,
/// thin, with arms whose pale long fingers hang to the knees, a narrow pale head and two faint eyes (the <see cref="EnemyShape.Tall"/> figure); or bent double, broad-backed and
/// short-legged, its knuckles near the floor, a wide skull that is mostly mouth (the
/// <see cref="EnemyShape.Hunched"/> figure, whose joints rest elsewhere on the same rig).
/// </summary>
public static class EnemyFigure
{
    /// <summary>The joints other code needs by name.</summary>
    public sealed record Parts(SceneObject Body, SceneObject Head, SceneObject RightHand, SceneObject LeftHand);

    public const float DefaultHeight = 2.3f;

    // dark, matte rags that swallow most of the torch light, a shade above the dark walls so the lamp
    // pools cut its shape out; a pale skull and hands that the torch finds from ten metres
    static readonly Lazy<Material> Cloth = new(() => new Material("enemy_cloth") { colour = new Colour(0.075f, 0.068f, 0.072f) });
    static readonly Lazy<Material> Skin = new(() => new Material("enemy_skin") { colour = new Colour(0.62f, 0.6f, 0.56f) });
    static readonly Lazy<Material> Hands = new(() => new Material("enemy_hands") { colour = new Colour(0.82f, 0.8f, 0.75f) });
    // two points of eyeshine: in a dark hall they are the first thing and the last thing seen of it,
    // small and dim beside a lamp, never a light of their own
    static readonly Lazy<Material> Eyes = new(() => new Material("enemy_eyes") { colour = new Colour(0.85f, 0.8f, 0.62f), emission = new Colour(0.75f, 0.62f, 0.4f) });

    /// <summary>
    /// Completes the rig under root and dresses it: joints the scene already has are kept (a joint left at
    /// its local origin is put at its rest place), missing ones are made. Body is scaled so the head's
    /// top stands at height metres; the feet are on root's origin, the figure faces root's +Z.
    /// </summary>
    public static Parts Build(Scene scene, SceneObject root, float height = DefaultHeight, EnemyShape shape = EnemyShape.Tall)
    {
        if (shape == EnemyShape.Hunched) return BuildHunched(scene, root, height);
        var body = HumanoidRig.Complete(scene, root, height > 0 && float.IsFinite(height) ? height : DefaultHeight);

        // hips and a spine that narrows at the waist and widens into bony shoulders
        Box(scene, root.Find("Body/Hips"), new Vector3(0, 0, 0), new Vector3(0.28f, 0.2f, 0.16f), Cloth.Value);
        var spine = root.Find("Body/Spine");
        Box(scene, spine, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.24f, 0.14f), Cloth.Value);
        Box(scene, spine, new Vector3(0, 0.37f, 0), new Vector3(0.38f, 0.26f, 0.17f), Cloth.Value);

        // a thin neck and a long narrow skull
        var head = root.Find("Body/Head");
        Box(scene, head, new Vector3(0, 0.05f, 0), new Vector3(0.07f, 0.12f, 0.07f), Skin.Value);
        Box(scene, head, new Vector3(0, 0.23f, 0.01f), new Vector3(0.16f, 0.26f, 0.2f), Skin.Value);
        Box(scene, head, new Vector3(-0.042f, 0.25f, 0.111f), new Vector3(0.034f, 0.018f, 0.01f), Eyes.Value, "EyeL");
        Box(scene, head, new Vector3(0.042f, 0.25f, 0.111f), new Vector3(0.034f, 0.018f, 0.01f), Eyes.Value, "EyeR");

        foreach (var side in new[] { "L", "R" })
        {
            var arm = root.Find("Body/Arm" + side);
            Box(scene, arm, new Vector3(0, -0.17f, 0), new Vector3(0.075f, 0.34f, 0.075f), Cloth.Value);
            Box(scene, arm, new Vector3(0, -0.45f, 0), new Vector3(0.055f, 0.3f, 0.055f), Skin.Value);
            Hand(scene, root.Find($"Body/Arm{side}/Hand{side}"));

            var leg = root.Find("Body/Leg" + side);
            Box(scene, leg, new Vector3(0, -0.25f, 0), new Vector3(0.11f, 0.5f, 0.11f), Cloth.Value);
            Box(scene, leg, new Vector3(0, -0.69f, 0), new Vector3(0.08f, 0.4f, 0.08f), Skin.Value);
            Box(scene, leg, new Vector3(0, -0.92f, 0.05f), new Vector3(0.09f, 0.06f, 0.24f), Skin.Value, "Foot");
        }
        return new Parts(body, head, root.Find("Body/ArmR/HandR"), root.Find("Body/ArmL/HandL"));
    }

    /// <summary>Rest joints of the hunched figure: the head thrust forward at chest height, the shoulders wide
    /// and low, the arms long enough to swing at the knees, the hips low on short legs.</summary>
    public static readonly IReadOnlyList<(string path, Vector3 rest)> HunchedJoints = new[]
    {
        ("Body", Vector3.Zero),
        ("Body/Hips", new Vector3(0, 0.72f, 0)),
        ("Body/Spine", new Vector3(0, 0.76f, 0)),
        ("Body/Head", new Vector3(0, 1.3f, 0.36f)),
        ("Body/ArmL", new Vector3(-0.34f, 1.24f, 0.22f)),
        ("Body/ArmR", new Vector3(0.34f, 1.24f, 0.22f)),
        ("Body/ArmR/HandR", new Vector3(0, -0.78f, 0)),
        ("Body/ArmL/HandL", new Vector3(0, -0.78f, 0)),
        ("Body/LegL", new Vector3(-0.14f, 0.72f, 0)),
        ("Body/LegR", new Vector3(0.14f, 0.72f, 0)),
    };

    /// <summary>Top of the hunched figure's back in rig units (its head hangs below it).</summary>
    public const float HunchedRigHeight = 1.5f;

    // a grey, hairless hide, and a mouth that catches the torch
    static readonly Lazy<Material> Hide = new(() => new Material("enemy_hide") { colour = new Colour(0.23f, 0.22f, 0.21f) });
    static readonly Lazy<Material> Gums = new(() => new Material("enemy_gums") { colour = new Colour(0.2f, 0.03f, 0.03f) });
    static readonly Lazy<Material> Teeth = new(() => new Material("enemy_teeth") { colour = new Colour(0.85f, 0.82f, 0.7f), emission = new Colour(0.08f, 0.07f, 0.05f) });

    static Parts BuildHunched(Scene scene, SceneObject root, float height)
    {
        var body = HumanoidRig.Complete(scene, root, height, HunchedJoints, HunchedRigHeight);

        Box(scene, root.Find("Body/Hips"), Vector3.Zero, new Vector3(0.34f, 0.22f, 0.22f), Cloth.Value);
        // the back bends forward from the hips: the boxes lean on a bent pivot, so the clips still swing the spine
        var spine = root.Find("Body/Spine");
        var bend = scene.CreateObject("Bend", spine);
        bend.LocalRotation = MathUtil.FromEuler(52, 0, 0);
        Box(scene, bend, new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.32f, 0.22f), Hide.Value);
        Box(scene, bend, new Vector3(0, 0.44f, -0.02f), new Vector3(0.56f, 0.3f, 0.3f), Hide.Value);
        Box(scene, bend, new Vector3(0, 0.5f, -0.14f), new Vector3(0.1f, 0.24f, 0.08f), Cloth.Value, "Ridge");

        // a low wide skull, no eyes to speak of, and a mouth from ear to ear
        var head = root.Find("Body/Head");
        Box(scene, head, new Vector3(0, 0.02f, -0.06f), new Vector3(0.14f, 0.1f, 0.14f), Hide.Value, "Neck");
        Box(scene, head, new Vector3(0, 0.1f, 0.04f), new Vector3(0.3f, 0.18f, 0.24f), Skin.Value);
        Box(scene, head, new Vector3(0, 0.04f, 0.161f), new Vector3(0.26f, 0.06f, 0.01f), Gums.Value, "Mouth");
        for (int i = 0; i < 7; i++)
            Box(scene, head, new Vector3(-0.105f + i * 0.035f, 0.055f, 0.167f), new Vector3(0.016f, 0.03f, 0.006f), Teeth.Value, "Tooth" + i);
        Box(scene, head, new Vector3(-0.07f, 0.15f, 0.161f), new Vector3(0.014f, 0.01f, 0.006f), Eyes.Value, "EyeL");
        Box(scene, head, new Vector3(0.07f, 0.15f, 0.161f), new Vector3(0.014f, 0.01f, 0.006f), Eyes.Value, "EyeR");

        foreach (var side in new[] { "L", "R" })
        {
            var arm = root.Find("Body/Arm" + side);
            Box(scene, arm, new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.4f, 0.11f), Hide.Value);
            Box(scene, arm, new Vector3(0, -0.58f, 0), new Vector3(0.08f, 0.38f, 0.08f), Skin.Value);
            var hand = root.Find($"Body/Arm{side}/Hand{side}");
            Box(scene, hand, new Vector3(0, -0.05f, 0.02f), new Vector3(0.1f, 0.1f, 0.12f), Hands.Value, "Palm");
            for (int i = 0; i < 3; i++)
                Box(scene, hand, new Vector3(-0.03f + i * 0.03f, -0.12f, 0.06f), new Vector3(0.018f, 0.1f, 0.02f), Hands.Value, "Claw" + i);

            var leg = root.Find("Body/Leg" + side);
            Box(scene, leg, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.4f, 0.14f), Hide.Value);
            Box(scene, leg, new Vector3(0, -0.52f, 0), new Vector3(0.09f, 0.3f, 0.09f), Skin.Value);
            Box(scene, leg, new Vector3(0, -0.69f, 0.07f), new Vector3(0.11f, 0.05f, 0.26f), Skin.Value, "Foot");
        }
        return new Parts(body, head, root.Find("Body/ArmR/HandR"), root.Find("Body/ArmL/HandL"));
    }

    /// <summary>A narrow palm and long fingers, 0.34 m from wrist to fingertip.</summary>
    static void Hand(Scene scene, SceneObject wrist)
    {
        Box(scene, wrist, new Vector3(0, -0.06f, 0), new Vector3(0.075f, 0.12f, 0.03f), Hands.Value, "Palm");
        for (int i = 0; i < 4; i++)
            Box(scene, wrist, new Vector3(-0.027f + i * 0.018f, -0.23f + 0.015f * MathF.Abs(i - 1.5f), 0), new Vector3(0.012f, 0.22f, 0.014f), Hands.Value, "Finger" + i);
    }

    static void Box(Scene scene, SceneObject joint, Vector3 centre, Vector3 size, Material material, string name = "Mesh")
        => HumanoidRig.Box(scene, joint, centre, size, material, name);
}
