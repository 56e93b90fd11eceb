using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The player's own body, dressed on the shared humanoid rig (<see cref="HumanoidRig"/>) so the "player"
/// graph's idle, walk, run and crouch clips move it: an ordinary person of 1.75 m in a worn field jacket,
/// dark trousers and boots, short hands, a round head with dark hair. It is what the security cameras and
/// the enemy's eyes see where the player stands.
/// </summary>
public static class PlayerFigure
{
    public const float DefaultHeight = 1.75f;

    // an olive jacket the torch finds, trousers and boots that the dark keeps
    static readonly Lazy<Material> Jacket = new(() => new Material("player_jacket") { colour = new Colour(0.26f, 0.27f, 0.2f) });
    static readonly Lazy<Material> Trousers = new(() => new Material("player_trousers") { colour = new Colour(0.11f, 0.12f, 0.15f) });
    static readonly Lazy<Material> Boots = new(() => new Material("player_boots") { colour = new Colour(0.09f, 0.07f, 0.05f) });
    static readonly Lazy<Material> Skin = new(() => new Material("player_skin") { colour = new Colour(0.62f, 0.48f, 0.4f) });
    static readonly Lazy<Material> Hair = new(() => new Material("player_hair") { colour = new Colour(0.07f, 0.055f, 0.045f) });

    /// <summary>Completes the rig under root and dresses it; the feet are on root's origin, facing +Z.
    /// Every renderer of the figure is put on the <see cref="GameLayer.PlayerModel"/> layer.</summary>
    public static IReadOnlyList<MeshRenderer> Build(Scene scene, SceneObject root, float height = DefaultHeight)
    {
        HumanoidRig.Complete(scene, root, height > 0 && float.IsFinite(height) ? height : DefaultHeight);
        var boxes = new List<MeshRenderer>();
        void Box(string joint, Vector3 centre, Vector3 size, Material m, string name = "Mesh")
            => boxes.Add(HumanoidRig.Box(scene, root.Find(joint), centre, size, m, name));

        // belt-high hips, a straight trunk and square shoulders under the jacket
        Box("Body/Hips", new Vector3(0, 0, 0), new Vector3(0.34f, 0.22f, 0.2f), Trousers.Value);
        Box("Body/Spine", new Vector3(0, 0.14f, 0), new Vector3(0.34f, 0.3f, 0.2f), Jacket.Value);
        Box("Body/Spine", new Vector3(0, 0.38f, 0), new Vector3(0.46f, 0.2f, 0.22f), Jacket.Value);

        // a neck, a rounder head than the enemy's, hair on top and at the back
        Box("Body/Head", new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), Skin.Value);
        Box("Body/Head", new Vector3(0, 0.21f, 0.01f), new Vector3(0.19f, 0.24f, 0.22f), Skin.Value, "Skull");
        Box("Body/Head", new Vector3(0, 0.33f, -0.005f), new Vector3(0.2f, 0.04f, 0.23f), Hair.Value, "Hair");
        Box("Body/Head", new Vector3(0, 0.24f, -0.1f), new Vector3(0.2f, 0.2f, 0.04f), Hair.Value, "HairBack");

        foreach (var side in new[] { "L", "R" })
        {
            // sleeves to the wrist and a short hand: the fingertips stop at mid-thigh
            Box("Body/Arm" + side, new Vector3(0, -0.17f, 0), new Vector3(0.11f, 0.36f, 0.11f), Jacket.Value);
            Box("Body/Arm" + side, new Vector3(0, -0.44f, 0), new Vector3(0.095f, 0.32f, 0.095f), Jacket.Value);
            Box($"Body/Arm{side}/Hand{side}", new Vector3(0, -0.08f, 0), new Vector3(0.08f, 0.16f, 0.04f), Skin.Value, "Hand");

            Box("Body/Leg" + side, new Vector3(0, -0.25f, 0), new Vector3(0.15f, 0.5f, 0.16f), Trousers.Value);
            Box("Body/Leg" + side, new Vector3(0, -0.66f, 0), new Vector3(0.13f, 0.38f, 0.14f), Trousers.Value);
            Box("Body/Leg" + side, new Vector3(0, -0.9f, 0.04f), new Vector3(0.12f, 0.1f, 0.27f), Boots.Value, "Boot");
        }
        foreach (var r in boxes) r.SceneObject.Layer = GameLayer.PlayerModel;
        return boxes;
    }
}
