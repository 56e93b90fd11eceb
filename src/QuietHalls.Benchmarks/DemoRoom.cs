using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// A code-built stretch of building for the rendering benchmark and the renderer's screenshot tests: a grid
/// of rooms of static boxes, ceiling lamps (some flickering), a spot light carried on the camera, a figure
/// in a doorway and a sheet held before the eye on the overlay layer.
/// </summary>
public static class DemoRoom
{
    public sealed class Options
    {
        /// <summary>Rooms along X and Z; each is 6 m square and 3 m high.</summary>
        public int RoomsX = 2, RoomsZ = 2;
        /// <summary>Floor and ceiling tiles per room side (more tiles = more static meshes).</summary>
        public int TilesPerSide = 3;
        /// <summary>Crates and boxes scattered per room.</summary>
        public int PropsPerRoom = 6;
        public int Lamps = 7;
        public bool HeldSheet = true;
        public bool Figure = true;
        public int Seed = 7;
    }

    public const float RoomSize = 6f, Height = 3f;

    /// <summary>Builds the rooms into a scene; returns the camera (at the first room's middle, looking +Z).</summary>
    public static Camera Build(Scene scene, Options o = null)
    {
        o ??= new Options();
        var assets = scene.Engine.Assets;
        Material M(string name, Colour fallback) => assets.Get<Material>(name) ?? new Material(name) { colour = fallback };
        var floor = M("concrete_floor", new Colour(0.45f, 0.44f, 0.42f));
        var tiles = M("tiles", new Colour(0.6f, 0.62f, 0.6f));
        var wall = M("concrete", new Colour(0.5f, 0.5f, 0.48f));
        var paper = M("wallpaper", new Colour(0.45f, 0.4f, 0.3f));
        var ceiling = M("ceiling", new Colour(0.4f, 0.4f, 0.38f));
        var wood = M("wood", new Colour(0.4f, 0.28f, 0.18f));
        var metal = M("metal", new Colour(0.35f, 0.36f, 0.38f));
        var rust = M("rust", new Colour(0.4f, 0.2f, 0.1f));
        var rng = new Random(o.Seed);
        var root = scene.CreateObject("DemoRoom");
        var tile = MeshGen.Plane(1, 1);

        // boxes are made at their size (not scaled cubes) so textures keep one repeat per 2 m, as the building kit's
        var boxes = new Dictionary<Vector3, Mesh>();
        void Box(string name, Vector3 centre, Vector3 size, Material m, int layer = Layers.Default, float yaw = 0)
        {
            var b = scene.CreateObject(name, root);
            b.LocalPosition = centre; b.LocalEulerAngles = new Vector3(0, yaw, 0);
            b.Layer = layer;
            if (!boxes.TryGetValue(size, out var mesh))
            {
                mesh = MeshGen.Box(size);
                for (int i = 0; i < mesh.UVs.Length; i++) mesh.UVs[i] *= 0.5f;
                boxes[size] = mesh;
            }
            var r = b.AddComponent<MeshRenderer>();
            r.mesh = mesh; r.material = m; r.isStatic = true;
        }

        float s = RoomSize, h = Height;
        int n = Math.Max(1, o.TilesPerSide);
        float ts = s / n;
        for (int rx = 0; rx < o.RoomsX; rx++)
            for (int rz = 0; rz < o.RoomsZ; rz++)
            {
                var c = new Vector3(rx * s, 0, rz * s);
                var fm = (rx + rz) % 2 == 0 ? floor : tiles;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        var p = c + new Vector3(-s / 2 + ts * (i + 0.5f), 0, -s / 2 + ts * (j + 0.5f));
                        var f = scene.CreateObject("Floor", root);
                        f.LocalPosition = p; f.LocalScale = new Vector3(ts, 1, ts);
                        var fr = f.AddComponent<MeshRenderer>(); fr.mesh = tile; fr.material = fm; fr.isStatic = true;
                        var ce = scene.CreateObject("Ceiling", root);
                        ce.LocalPosition = p + new Vector3(0, h, 0); ce.LocalScale = new Vector3(ts, 1, ts); ce.LocalEulerAngles = new Vector3(180, 0, 0);
                        var cr = ce.AddComponent<MeshRenderer>(); cr.mesh = tile; cr.material = ceiling; cr.isStatic = true;
                    }
                var wm = (rx + rz) % 2 == 0 ? paper : wall;
                // walls with a doorway in the middle of each inner side
                for (int side = 0; side < 4; side++)
                {
                    bool alongX = side < 2;
                    float sign = side % 2 == 0 ? 1 : -1;
                    bool outer = alongX ? (sign > 0 ? rz == o.RoomsZ - 1 : rz == 0) : (sign > 0 ? rx == o.RoomsX - 1 : rx == 0);
                    if (!outer && sign < 0) continue; // the neighbour builds the shared wall
                    var wc = c + (alongX ? new Vector3(0, h / 2, sign * s / 2) : new Vector3(sign * s / 2, h / 2, 0));
                    if (outer)
                        Box("Wall", wc, alongX ? new Vector3(s, h, 0.2f) : new Vector3(0.2f, h, s), wm);
                    else
                    {
                        float door = 1.2f, piece = (s - door) / 2;
                        for (int k = -1; k <= 1; k += 2)
                        {
                            var off = k * (door / 2 + piece / 2);
                            Box("Wall", wc + (alongX ? new Vector3(off, 0, 0) : new Vector3(0, 0, off)), alongX ? new Vector3(piece, h, 0.2f) : new Vector3(0.2f, h, piece), wm);
                        }
                        Box("Lintel", wc + new Vector3(0, h / 2 - 0.35f, 0), alongX ? new Vector3(door, 0.7f, 0.2f) : new Vector3(0.2f, 0.7f, door), wall);
                    }
                }
                for (int k = 0; k < o.PropsPerRoom; k++)
                {
                    float sz = 0.3f + (float)rng.NextDouble() * 0.5f;
                    var p = c + new Vector3(((float)rng.NextDouble() - 0.5f) * (s - 1.5f), sz / 2, ((float)rng.NextDouble() - 0.5f) * (s - 1.5f));
                    if (rx == 0 && rz == 0 && MathF.Abs(p.X) < 1.2f && p.Z < 2.2f) p.X += 2.2f; // keep the camera's view open
                    var pm = k % 3 == 0 ? wood : k % 3 == 1 ? metal : rust;
                    Box("Prop", p, new Vector3(sz, sz, sz * 0.8f), pm, Layers.Default, (float)rng.NextDouble() * 90);
                }
            }

        // lamps: a warm one near the start, the rest spread over the rooms, every other one flickering
        var lampMesh = MeshGen.Box(0.5f, 0.04f, 0.2f);
        var lampMat = new Material("lamp_glow") { colour = new Colour(1, 0.95f, 0.8f), emission = new Colour(0.9f, 0.85f, 0.6f), unlit = true };
        for (int i = 0; i < o.Lamps; i++)
        {
            int rx = i % o.RoomsX, rz = (i / o.RoomsX) % o.RoomsZ;
            var p = new Vector3(rx * s + (i == 0 ? 0.8f : ((float)rng.NextDouble() - 0.5f) * 2), h - 0.05f, rz * s + (i == 0 ? 2.0f : ((float)rng.NextDouble() - 0.5f) * 2));
            var lamp = scene.CreateObject($"Lamp{i}", root);
            lamp.LocalPosition = p;
            var l = lamp.AddComponent<Light>();
            l.colour = i % 3 == 2 ? new Colour(0.7f, 0.85f, 1f) : new Colour(1f, 0.82f, 0.55f);
            l.intensity = 1.6f; l.range = 6.5f;
            l.flicker = i % 2 == 1 ? 0.8f : 0f; l.flickerSpeed = 6 + i;
            var r = lamp.AddComponent<MeshRenderer>(); r.mesh = lampMesh; r.material = lampMat;
        }

        if (o.Figure)
        {
            var fig = scene.CreateObject("Figure", root);
            fig.LocalPosition = new Vector3(0, 0, s / 2 + 0.5f);
            fig.LocalEulerAngles = new Vector3(0, 180, 0);
            var r = fig.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Humanoid(2.0f, 1.35f, 1.25f);
            r.material = new Material("figure_skin") { colour = new Colour(0.55f, 0.5f, 0.47f) };
        }

        // the viewer: a camera at eye height with its own torch
        var viewer = scene.CreateObject("Viewer", root);
        viewer.LocalPosition = new Vector3(-0.6f, 1.6f, -s / 2 + 0.8f);
        viewer.LocalEulerAngles = new Vector3(6, 8, 0);
        var cam = viewer.AddComponent<Camera>();
        cam.fieldOfView = 62;
        var torch = viewer.AddComponent<Light>();
        torch.lightType = LightType.Spot; torch.spotAngle = 50; torch.range = 12; torch.intensity = 1.8f;
        torch.colour = new Colour(1f, 0.95f, 0.85f);

        if (o.HeldSheet)
        {
            var held = scene.CreateObject("HeldSheet", viewer);
            held.LocalPosition = new Vector3(0.2f, -0.16f, 0.42f);
            held.LocalEulerAngles = new Vector3(-10, -8, 3);
            // on the overlay layer when the project has one, so it draws over the wall it is held against
            if (scene.Engine.LayerNames.Overlay >= 0) held.Layer = scene.Engine.LayerNames.Overlay;
            var r = held.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Quad(0.21f, 0.28f);
            r.material = new Material("sheet_plain") { colour = new Colour(0.8f, 0.78f, 0.7f) };
        }
        return cam;
    }
}
