using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>One mesh to draw with a material at a world matrix.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 Model, int Layer, float Depth)
{
    /// <summary>Which of the frame's lights (bit i = <see cref="FrameList.Lights"/>[i]) can reach this mesh.</summary>
    public int LightMask { get; init; }
}

/// <summary>What one camera sees this frame, in drawing order within each list.</summary>
public sealed class FrameList
{
    /// <summary>Opaque world surfaces, nearest first.</summary>
    public readonly List<DrawItem> Opaque = new();
    /// <summary>Blended world surfaces, farthest first.</summary>
    public readonly List<DrawItem> Transparent = new();
    /// <summary>The overlay layer (the project's overlayLayer): drawn after the world with no depth against it, farthest first.</summary>
    public readonly List<DrawItem> Overlay = new();
    public readonly List<Light> Lights = new();
    /// <summary>Draws left out: outside the view, or (of those) behind walls an <see cref="ISightOccluder"/> knows.</summary>
    public int CulledCount, HiddenCount;
    public void Clear() { Opaque.Clear(); Transparent.Clear(); Overlay.Clear(); Lights.Clear(); CulledCount = 0; HiddenCount = 0; }
}

/// <summary>
/// Something that knows what its walls hide from an eye, such as a building's floor plan: the renderer leaves
/// out what it hides, so the rooms behind a corridor's walls cost no draws and no depth tests.
/// </summary>
public interface ISightOccluder
{
    /// <summary>Told once a frame, before any <see cref="Hides"/>, where the eye stands and what its view takes in
    /// (a row-vector view-projection, the camera's own).</summary>
    void Look(Vector3 eye, Matrix4x4 viewProjection);
    /// <summary>Whether no part of the world box can be seen from the eye of the last <see cref="Look"/>; false whenever it cannot tell.</summary>
    bool Hides(Vector3 lo, Vector3 hi);
    /// <summary>Which part of the world a box stands in wholly (a room): static pieces of different parts are
    /// not merged, so each part's can be left out on its own. 0 when it cannot say, or the box spans parts.</summary>
    int RegionOf(Vector3 lo, Vector3 hi) => 0;
    /// <summary>Works out, for <see cref="Lights"/>, where a light standing at this point can shine in straight
    /// lines out to its reach (told for each fixed light the frame picks; little work when it has not moved).</summary>
    void Shine(object light, Vector3 at, float reach) { }
    /// <summary>Whether the light last told to <see cref="Shine"/> can reach some part of the box past the walls;
    /// true whenever it cannot tell, so a light is only ever kept from what it surely cannot reach.</summary>
    bool Lights(object light, Vector3 lo, Vector3 hi) => true;
    /// <summary>Moves whenever what it hides or lights may have changed (a door shut or opened): the lights
    /// each draw got are then worked out again.</summary>
    int Changes => 0;
}

/// <summary>A group of static renderers of one material and layer merged into one world-space mesh.</summary>
public sealed class StaticBatch
{
    public Material Material;
    public int Layer;
    public Mesh Mesh;
    /// <summary>World-space bounding sphere, for culling and front-to-back order.</summary>
    public Vector3 Centre;
    public float Radius;
    /// <summary>World-space box, for choosing the lights that reach the batch.</summary>
    public Vector3 BoundsMin, BoundsMax;
    public readonly List<MeshRenderer> Members = new();
    /// <summary>Each member's world-space box, in member order: a light reaches the batch only if it reaches one of them.</summary>
    public readonly List<(Vector3 min, Vector3 max)> MemberBounds = new();
    // the lights found to reach it when it was last collected, and which collection that was
    internal int LightMask, MaskStamp = -1;
}

/// <summary>
/// The scene's drawable state: static renderers merged by material at the first frame after the scene
/// started (they never move), the rest drawn one by one. A switched-off renderer (disabled, inactive
/// or destroyed) does not draw; a merged one that is switched off later has its batch rebuilt without it.
/// </summary>
public sealed class RenderWorld : ISceneService
{
    /// <summary>The most lights the shader takes; the nearest and strongest to the camera win.</summary>
    public const int MaxLights = 16;
    /// <summary>Vertices per merged mesh: GPU index buffers here are 16-bit.</summary>
    public const int MaxBatchVertices = 65000;
    /// <summary>
    /// Static renderers merge per material within squares of this many metres: few draws, yet each
    /// merged piece can still be culled and drawn front to back (the software rasteriser here pays per
    /// shaded pixel, so hidden rooms behind the walls must not be shaded first).
    /// </summary>
    public const float BatchCellSize = 12f;

    Scene scene;
    readonly List<StaticBatch> batches = new();
    readonly HashSet<MeshRenderer> merged = new();
    readonly Dictionary<Mesh, (Vector3 centre, float radius)> boundsCache = new();
    bool built;
    // live (active in hierarchy) renderers and lights, in the order they came alive
    readonly TrackedSet<MeshRenderer> renderers = new();
    readonly TrackedSet<Light> lights = new();

    /// <summary>The switched-on renderers, batched or not (what the scene may draw).</summary>
    internal IReadOnlyList<MeshRenderer> LiveRenderers => renderers.Items;

    // the live renderers drawn one by one (not merged), so a frame walks only those
    readonly TrackedSet<MeshRenderer> loose = new();
    // a merged renderer went off or changed since the batches were last checked
    bool memberLeft;

    internal void Track(MeshRenderer r)
    {
        renderers.Add(r);
        if (!merged.Contains(r)) loose.Add(r);
    }

    /// <summary>A renderer was switched on or off, or given another mesh: a merged one's piece is looked at again.</summary>
    internal void Switched(MeshRenderer r)
    {
        if (merged.Contains(r)) memberLeft = true;
    }

    internal void Untrack(MeshRenderer r)
    {
        renderers.Remove(r);
        loose.Remove(r);
        if (merged.Contains(r)) memberLeft = true;
    }
    internal void Track(Light l) => lights.Add(l);
    internal void Untrack(Light l) => lights.Remove(l);

    readonly List<ISightOccluder> occluders = new();
    /// <summary>Adds something whose walls hide draws from the eye (once; a second add is ignored).</summary>
    public void AddOccluder(ISightOccluder o) { if (o != null && !occluders.Contains(o)) occluders.Add(o); }
    public void RemoveOccluder(ISightOccluder o) => occluders.Remove(o);

    bool Hidden(Vector3 lo, Vector3 hi)
    {
        foreach (var o in occluders) if (o.Hides(lo, hi)) return true;
        return false;
    }

    /// <summary>A merged piece is hidden when each of its members is.</summary>
    bool Hidden(StaticBatch b)
    {
        if (occluders.Count == 0) return false;
        foreach (var (lo, hi) in b.MemberBounds) if (!Hidden(lo, hi)) return false;
        return true;
    }

    /// <summary>An insertion-ordered set with O(1) add and remove (removal swaps in the last item).</summary>
    sealed class TrackedSet<T> where T : class
    {
        readonly List<T> items = new();
        readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
        public List<T> Items => items;
        public bool Contains(T t) => index.ContainsKey(t);
        public void Add(T t) { if (!index.ContainsKey(t)) { index[t] = items.Count; items.Add(t); } }
        public void Remove(T t)
        {
            if (!index.Remove(t, out int i)) return;
            var last = items[^1];
            items.RemoveAt(items.Count - 1);
            if (i < items.Count) { items[i] = last; index[last] = i; }
        }
    }

    /// <summary>Raised when a batch mesh is dropped, so the GPU copy can go too.</summary>
    public event Action<Mesh> MeshReleased;

    public IReadOnlyList<StaticBatch> Batches => batches;
    public bool IsBatched => built;

    public void Attach(Scene s) { scene = s; }

    public void Detach()
    {
        foreach (var b in batches) MeshReleased?.Invoke(b.Mesh);
        batches.Clear(); merged.Clear(); built = false;
        foreach (var r in renderers.Items) loose.Add(r);
    }

    static bool Drawable(MeshRenderer r)
        => r.enabled && r.mesh != null && r.IsCreated && r.SceneObject.ActiveInHierarchy && !r.SceneObject.IsDestroyed;

    /// <summary>Merges the static renderers once the scene has started; later calls only drop switched-off members.</summary>
    public void Prepare()
    {
        if (scene == null || !scene.IsStarted) return;
        if (!built) { BuildBatches(); return; }
        if (!memberLeft) return;
        memberLeft = false;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            bool stale = false;
            foreach (var r in b.Members) if (!Drawable(r)) { stale = true; break; }
            if (!stale) continue;
            // a merged renderer went off: rebuild this batch from the members still on; the one that
            // went off leaves the merge for good and draws on its own if it comes back
            var keep = b.Members.Where(Drawable).ToList();
            foreach (var r in b.Members)
            {
                if (Drawable(r)) continue;
                merged.Remove(r);
                if (renderers.Contains(r)) loose.Add(r);
            }
            MeshReleased?.Invoke(b.Mesh);
            var rebuilt = Merge(b.Material, b.Layer, keep);
            batches.RemoveAt(i);
            batches.InsertRange(i, rebuilt);
            i += rebuilt.Count - 1;
        }
    }

    void BuildBatches()
    {
        built = true;
        var groups = new Dictionary<(Look, int, int, int, int, string), List<MeshRenderer>>();
        var order = new List<(Look, int, int, int, int, string)>();
        // lamps as they stand now: members lit by the same lamps merge together, so a batch's lights are
        // close to what each of its pixels needs (the per-frame choice below stays exact if lamps move)
        var lamps = new List<LightReach>();
        foreach (var l in lights.Items)
            if (l.lightType == LightType.Point && l.enabled && l.range > 0 && l.intensity > 0 && l.SceneObject.ActiveInHierarchy) lamps.Add(new LightReach(l));
        var lampKey = new System.Text.StringBuilder();
        foreach (var r in renderers.Items)
        {
            if (!r.isStatic || !Drawable(r)) continue;
            var (bc, _) = BoundsOf(r.mesh);
            var at = Vector3.Transform(bc, r.SceneObject.LocalToWorld);
            var (lo, hi) = WorldBox(r);
            lampKey.Clear();
            for (int i = 0; i < lamps.Count; i++) if (lamps[i].Touches(lo, hi)) lampKey.Append(i).Append(',');
            int region = 0;
            foreach (var o in occluders) if ((region = o.RegionOf(lo, hi)) != 0) break;
            var key = (Look.Of(r.material ?? DefaultMaterial), r.SceneObject.Layer, (int)MathF.Floor(at.X / BatchCellSize), (int)MathF.Floor(at.Z / BatchCellSize), region, lampKey.ToString());
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add(r);
        }
        foreach (var key in order) batches.AddRange(Merge(MaterialFor(key.Item1, groups[key]), key.Item2, groups[key]));
    }

    /// <summary>
    /// What a merged piece must share: the texture, glow, blending and whether it is lit. Colour and
    /// tiling are carried by each member's vertices instead (the lit shader multiplies the vertex colour in,
    /// and scales the UVs by the tiling), so the house's many tints of paper, metal and wood draw together.
    /// </summary>
    readonly record struct Look(Texture Texture, Colour Emission, float Alpha, bool Unlit)
    {
        public static Look Of(Material m) => new(m.texture, m.emission, m.alpha, m.unlit);
    }

    /// <summary>
    /// The material a merged piece draws with: its members' look, no tiling, and for its colour each channel's
    /// brightest among them (members are tinted down from it in their vertices, which hold 0 to 1 only).
    /// </summary>
    static Material MaterialFor(Look look, List<MeshRenderer> members)
    {
        var first = members[0].material ?? DefaultMaterial;
        var c = new Colour(0, 0, 0, 0);
        bool same = true;
        foreach (var r in members)
        {
            var m = r.material ?? DefaultMaterial;
            if (!ReferenceEquals(m, first)) same = false;
            c = new Colour(MathF.Max(c.r, m.colour.r), MathF.Max(c.g, m.colour.g), MathF.Max(c.b, m.colour.b), MathF.Max(c.a, m.colour.a));
        }
        // one material throughout draws as itself
        if (same && first.tiling == Vector2.One) return first;
        return new Material($"merged_{first.Name}")
        {
            colour = c, texture = look.Texture, emission = look.Emission, alpha = look.Alpha, unlit = look.Unlit, surface = first.surface,
        };
    }

    /// <summary>How a member's colour and tiling go into its vertices under the merged piece's material.</summary>
    static (Colour tint, Vector2 uvScale) Carried(Material member, Material merged)
    {
        static float Ratio(float part, float whole) => whole > 0 ? Math.Clamp(part / whole, 0, 1) : 0;
        var m = member.colour; var w = merged.colour;
        var tint = new Colour(Ratio(m.r, w.r), Ratio(m.g, w.g), Ratio(m.b, w.b), Ratio(m.a, w.a));
        return (tint, member.tiling / merged.tiling);
    }

    List<StaticBatch> Merge(Material material, int layer, List<MeshRenderer> members)
    {
        var result = new List<StaticBatch>();
        StaticBatch current = null;
        MeshAssembler asm = null;
        void Close()
        {
            if (current == null) return;
            current.Mesh = asm.Build();
            var (lo, hi) = MeshGen.Bounds(current.Mesh);
            current.Centre = (lo + hi) / 2; current.Radius = (hi - lo).Length() / 2;
            current.BoundsMin = lo; current.BoundsMax = hi;
            result.Add(current);
            current = null;
        }
        foreach (var r in members)
        {
            if (r.mesh.Vertices.Length > MaxBatchVertices) continue; // drawn on its own (split by the GPU upload)
            if (current != null && asm.VertexCount + r.mesh.Vertices.Length > MaxBatchVertices) Close();
            if (current == null)
            {
                current = new StaticBatch { Material = material, Layer = layer };
                asm = new MeshAssembler($"static_{material.Name}_{layer}_{batches.Count + result.Count}");
            }
            var (tint, uvScale) = Carried(r.material ?? DefaultMaterial, material);
            asm.Append(r.mesh, r.SceneObject.LocalToWorld, tint == Colour.White ? null : tint, uvScale);
            current.Members.Add(r);
            current.MemberBounds.Add(WorldBox(r));
            merged.Add(r);
            loose.Remove(r);
        }
        Close();
        return result;
    }

    public static readonly Material DefaultMaterial = new("default") { colour = new Colour(0.6f, 0.6f, 0.6f) };

    /// <summary>Whether a renderer is drawn as part of a merged piece (its own mesh never goes to the GPU).</summary>
    public bool IsMerged(MeshRenderer r) => merged.Contains(r);

    /// <summary>
    /// The counts of point and spot lights the scene's draws can be given, as far as they can be told
    /// before play, and whether the draw is blended: for each merged piece and each renderer where it
    /// stands now (switched on or not), the lamps that reach it, with any of the lights carried by an eye
    /// on top (the torch a viewer carries and its spill, a security camera's illuminator: those go wherever the
    /// view goes; the player's and one other eye's at a time). Blended: a blended surface, which writes no
    /// depth (the overlay layer writes it). The renderer builds these programs while the level loads.
    /// </summary>
    public HashSet<(int Points, int Spots, bool Blended)> LightCounts()
    {
        var counts = new HashSet<(int, int, bool)>();
        if (scene == null) return counts;
        Prepare();
        var fixedLights = new List<(Light light, LightReach reach, bool spot)>();
        var eyes = new Dictionary<SceneObject, (int points, int spots)>(ReferenceEqualityComparer.Instance);
        foreach (var l in scene.FindComponents<Light>(includeInactive: true))
        {
            if (l.range <= 0 || l.SceneObject.IsDestroyed) continue;
            bool spot = l.lightType == LightType.Spot;
            var eye = EyeOf(l.SceneObject);
            if (eye == null)
            {
                fixedLights.Add((l, new LightReach(l), spot));
                foreach (var o in occluders) o.Shine(l, l.SceneObject.Position, Reach(l));
                continue;
            }
            var (p, s) = eyes.GetValueOrDefault(eye);
            eyes[eye] = spot ? (p, s + 1) : (p + 1, s);
        }
        // what the eyes can add: any of one eye's lights, or of two eyes' together (watching through a
        // camera from where the viewer stands)
        var carried = new HashSet<(int, int)> { (0, 0) };
        var eyeList = eyes.Values.ToList();
        for (int i = 0; i < eyeList.Count; i++)
            for (int j = i; j < eyeList.Count; j++)
            {
                var (ap, asp) = eyeList[i];
                var (bp, bs) = i == j ? (0, 0) : eyeList[j];
                for (int p = 0; p <= ap + bp; p++) for (int s = 0; s <= asp + bs; s++) carried.Add((p, s));
            }

        // as a frame gives them: within reach, and past the walls
        bool Reaches(Light l, LightReach r, Vector3 lo, Vector3 hi) => r.Touches(lo, hi) && PastWalls(l, lo, hi);
        void Add(bool blended, Func<Light, LightReach, bool> reaches)
        {
            int points = 0, spots = 0;
            foreach (var (l, r, spot) in fixedLights)
                if (reaches(l, r)) { if (spot) spots++; else points++; }
            foreach (var (cp, cs) in carried)
            {
                int p = Math.Min(points + cp, MaxLights);
                counts.Add((p, Math.Min(spots + cs, MaxLights - p), blended));
            }
        }
        // blended surfaces of the world draw without writing depth
        int overlay = scene.Engine.LayerNames.Overlay;
        bool Blended(Material m, int layer) => m.alpha < 1f && layer != overlay;
        foreach (var b in batches)
        {
            if (b.Material.unlit) { counts.Add((0, 0, Blended(b.Material, b.Layer))); continue; }
            Add(Blended(b.Material, b.Layer), (l, r) => r.Touches(b.BoundsMin, b.BoundsMax) && b.MemberBounds.Exists(m => Reaches(l, r, m.min, m.max)));
        }
        foreach (var r in scene.FindComponents<MeshRenderer>(includeInactive: true))
        {
            if (merged.Contains(r) || r.mesh == null || r.SceneObject.IsDestroyed) continue;
            var mat = r.material ?? DefaultMaterial;
            bool blended = Blended(mat, r.SceneObject.Layer);
            if (mat.unlit) { counts.Add((0, 0, blended)); continue; }
            var (lo, hi) = WorldBox(r);
            Add(blended, (l, r) => Reaches(l, r, lo, hi));
        }
        return counts;
    }

    /// <summary>The object (itself or above it) that holds a camera, which a light under it travels with; null for a fixed light.</summary>
    static SceneObject EyeOf(SceneObject o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<Camera>() != null) return o;
        return null;
    }

    /// <summary>Fills the frame list for a camera: what its mask draws, culled to its view, sorted, with its lights.</summary>
    public void Collect(Camera camera, float aspect, FrameList list)
    {
        list.Clear();
        if (scene == null || camera == null) return;
        Prepare();
        var view = CameraSystem.View(camera);
        var viewProj = view * CameraSystem.Projection(camera, aspect);
        var planes = FrustumPlanes(viewProj, planeBuffer);
        var camPos = camera.SceneObject.Position;
        foreach (var o in occluders) o.Look(camPos, viewProj);
        // the overlay layer (a sheet held before the eye) draws over what stands in front of it
        int overlay = scene.Engine.LayerNames.Overlay;
        bool drawsOverlay = overlay >= 0 && camera.Draws(overlay);
        SelectLights(lights.Items, camPos, list.Lights, scoredBuffer);
        var reach = LightReach.For(list.Lights, reachBuffer);
        ShineFixed(list.Lights, reach);
        // a piece collected last time keeps the bits of the lights that are where they were (the lamps,
        // mostly): only a moving light (the torch) is tested against it again
        int unchanged = 0, changes = 0;
        foreach (var o in occluders) changes += o.Changes;
        for (int i = 0; i < reach.Count && i < lastLights.Count && changes == occluderChanges; i++)
            if (ReferenceEquals(lastLights[i], list.Lights[i]) && lastReach[i] == reach[i]) unchanged |= 1 << i;
        occluderChanges = changes;
        int stamp = ++collects, all = reach.Count == 0 ? 0 : -1 >>> (32 - reach.Count);

        foreach (var b in batches)
        {
            if (!camera.Draws(b.Layer)) continue;
            if (!SphereInFrustum(planes, b.Centre, b.Radius)) { list.CulledCount++; continue; }
            if (b.Layer != overlay && Hidden(b)) { list.CulledCount++; list.HiddenCount++; continue; }
            // nearest point of the piece's bounds, so the piece the camera stands in draws first
            float near = MathF.Max(0, Vector3.Distance(b.Centre, camPos) - b.Radius);
            int mask = b.MaskStamp == stamp - 1
                ? (b.LightMask & unchanged) | (unchanged == all ? 0 : MaskOf(reach, b, ~unchanged))
                : MaskOf(reach, b);
            b.LightMask = mask; b.MaskStamp = stamp;
            var item = new DrawItem(b.Mesh, b.Material, Matrix4x4.Identity, b.Layer, near) { LightMask = mask };
            if (b.Layer == overlay) list.Overlay.Add(item);
            else if (b.Material.alpha < 1f) list.Transparent.Add(item);
            else list.Opaque.Add(item);
        }
        foreach (var r in loose.Items)
        {
            if (!Drawable(r)) continue;
            int layer = r.SceneObject.Layer;
            bool onOverlay = layer == overlay;
            if (onOverlay ? !drawsOverlay : !camera.Draws(layer)) continue;
            var model = r.SceneObject.LocalToWorld;
            var (c, rad) = BoundsOf(r.mesh);
            var wc = Vector3.Transform(c, model);
            var s = r.SceneObject.LossyScale;
            float wr = rad * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!onOverlay && !SphereInFrustum(planes, wc, wr)) { list.CulledCount++; continue; }
            var ext = new Vector3(wr);
            if (!onOverlay && occluders.Count > 0 && Hidden(wc - ext, wc + ext)) { list.CulledCount++; list.HiddenCount++; continue; }
            float depth = MathF.Max(0, Vector3.Distance(wc, camPos) - wr);
            var mat = r.material ?? DefaultMaterial;
            var item = new DrawItem(r.mesh, mat, model, layer, depth) { LightMask = MaskOf(reach, wc - ext, wc + ext) };
            if (onOverlay) list.Overlay.Add(item);
            else if (mat.alpha < 1f) list.Transparent.Add(item);
            else list.Opaque.Add(item);
        }
        // opaque near to far: hidden pixels then fail the depth test before they are shaded, which is
        // what costs on a software rasteriser (texture binds are cheap); blended ones must go far to near
        lastLights.Clear(); lastLights.AddRange(list.Lights);
        lastReach.Clear(); lastReach.AddRange(reach);
        depthSort.Sort(list.Opaque, nearFirst: true);
        depthSort.Sort(list.Transparent, nearFirst: false);
        depthSort.Sort(list.Overlay, nearFirst: false);
    }

    readonly DepthSort depthSort = new();

    /// <summary>
    /// Orders a frame's draws by depth. A draw is a big value (its model matrix among it), so sorting the
    /// list itself moves each many times through a compare delegate; this sorts one number per draw (the
    /// depth's bits above its place in the list, so equal depths keep the order they were collected in)
    /// and moves each draw once.
    /// </summary>
    sealed class DepthSort
    {
        ulong[] keys = new ulong[64];
        DrawItem[] scratch = new DrawItem[64];

        public void Sort(List<DrawItem> items, bool nearFirst)
        {
            int n = items.Count;
            if (n < 2) return;
            if (keys.Length < n) { keys = new ulong[n * 2]; scratch = new DrawItem[n * 2]; }
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
            for (int i = 0; i < n; i++)
            {
                // depths are never below 0, where a float's bits order as it does
                uint bits = BitConverter.SingleToUInt32Bits(MathF.Max(span[i].Depth, 0f));
                keys[i] = ((ulong)(nearFirst ? bits : ~bits) << 32) | (uint)i;
            }
            Array.Sort(keys, 0, n);
            for (int i = 0; i < n; i++) scratch[i] = span[(int)(uint)keys[i]];
            scratch.AsSpan(0, n).CopyTo(span);
        }
    }

    readonly List<LightReach> reachBuffer = new(), lastReach = new();
    int occluderChanges;
    readonly List<Light> lastLights = new();
    int collects;
    readonly List<(float, float, Light)> scoredBuffer = new();
    readonly Vector4[] planeBuffer = new Vector4[6];

    /// <summary>
    /// Picks up to <see cref="MaxLights"/> switched-on lights: those whose reach covers the camera first,
    /// then by how far their reach falls short of it, brighter first on ties.
    /// </summary>
    public static void SelectLights(IEnumerable<Light> lights, Vector3 cameraPosition, List<Light> into, int max = MaxLights)
        => SelectLights(lights.ToList(), cameraPosition, into, new List<(float, float, Light)>(), max);

    // each frame's choice, into the world's own lists: a frame allocates nothing for it
    static void SelectLights(List<Light> lights, Vector3 cameraPosition, List<Light> into, List<(float gap, float intensity, Light light)> scored, int max = MaxLights)
    {
        into.Clear();
        scored.Clear();
        foreach (var l in lights)
        {
            if (!l.enabled || l.intensity <= 0 || l.range <= 0 || !l.SceneObject.ActiveInHierarchy || l.SceneObject.IsDestroyed) continue;
            float reach = Reach(l);
            if (reach <= 0) continue; // too faint to show anywhere
            float gap = MathF.Max(0, Vector3.Distance(l.SceneObject.Position, cameraPosition) - reach);
            scored.Add((gap, l.intensity, l));
        }
        scored.Sort((a, b) => a.gap != b.gap ? a.gap.CompareTo(b.gap) : b.intensity.CompareTo(a.intensity));
        for (int i = 0; i < scored.Count && i < max; i++) into.Add(scored[i].light);
    }

    /// <summary>
    /// The light (colour times intensity times fall-off, before the surface's own colour) below which a lamp
    /// is left out of a draw: at most a level or two of the picture's 256, under the grain, while the long
    /// faint tail of each lamp's fall-off would otherwise make every wall within its range pay for it.
    /// </summary>
    public const float FaintLight = 0.01f;

    /// <summary>
    /// How far a light is worth drawing: the distance at which the most it can add (facing it squarely, at
    /// full flicker) falls to <see cref="FaintLight"/>, never past its range. The fall-off is the lit shader's.
    /// </summary>
    public static float Reach(Light l)
    {
        float range = float.IsFinite(l.range) ? MathF.Max(l.range, 0) : 0;
        float peak = l.intensity * MathF.Max(l.colour.r, MathF.Max(l.colour.g, l.colour.b));
        // asked for every light twice a frame: worked out again only when the light was changed
        if (l.reachPeak == peak && l.reachRange == range) return l.reach;
        float reach = Reach(peak, range);
        (l.reachPeak, l.reachRange, l.reach) = (peak, range, reach);
        return reach;
    }

    static float Reach(float peak, float range)
    {
        if (!(peak > FaintLight) || range <= 0) return 0;
        // (1 - (d/range)²)² / (1 + 0.35 d²) only falls with d: halve the interval to where it crosses
        float lo = 0, hi = range;
        for (int i = 0; i < 24; i++)
        {
            float d = (lo + hi) * 0.5f;
            float fall = 1 - d * d / (range * range);
            if (peak * fall * fall / (1 + 0.35f * d * d) > FaintLight) lo = d; else hi = d;
        }
        return hi;
    }

    /// <summary>
    /// Where a light can reach, for giving each draw only the lights that touch it: the rasteriser here
    /// runs every light of a draw on every pixel, so a wall far from a lamp must not pay for it.
    /// </summary>
    public readonly record struct LightReach
    {
        readonly Vector3 position, forward;
        readonly float reach, cosHalf, sinHalf;
        readonly bool spot;

        public LightReach(Light l)
        {
            position = l.SceneObject.Position;
            reach = Reach(l);
            spot = l.lightType == LightType.Spot;
            forward = l.SceneObject.Forward;
            float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
            cosHalf = MathF.Cos(half); sinHalf = MathF.Sin(half);
        }

        /// <summary>Whether any point of the box lies within the light's reach (and, for a spot, its cone).</summary>
        public bool Touches(Vector3 lo, Vector3 hi)
        {
            var nearest = Vector3.Clamp(position, lo, hi);
            if (Vector3.DistanceSquared(nearest, position) >= reach * reach) return false;
            if (!spot) return true;
            // the cone against the box's bounding sphere: out when the sphere lies wholly outside the cone's side or behind its apex
            var c = (lo + hi) / 2; float r = (hi - lo).Length() / 2;
            var v = c - position;
            float along = Vector3.Dot(v, forward);
            if (along < -r) return false;
            float across = MathF.Sqrt(MathF.Max(0, v.LengthSquared() - along * along));
            return cosHalf * across - sinHalf * along <= r;
        }

        public static List<LightReach> For(List<Light> lights, List<LightReach> into)
        {
            into.Clear();
            foreach (var l in lights) into.Add(new LightReach(l));
            return into;
        }
    }

    // per light of the frame: the light when the walls can keep it from a draw (a fixed lamp), else null
    readonly List<Light> walled = new();

    /// <summary>
    /// Tells the occluders where the frame's fixed lights shine. A light carried by an eye (the torch) is left
    /// to reach whatever it touches: it lights what that eye sees, and what the eye cannot see is not drawn.
    /// </summary>
    void ShineFixed(List<Light> frameLights, List<LightReach> reach)
    {
        walled.Clear();
        foreach (var l in frameLights)
        {
            bool fixedLight = occluders.Count > 0 && EyeOf(l.SceneObject) == null;
            walled.Add(fixedLight ? l : null);
            if (fixedLight) foreach (var o in occluders) o.Shine(l, l.SceneObject.Position, Reach(l));
        }
    }

    /// <summary>Whether the frame's light i can reach the box: within its reach, and past the walls.</summary>
    bool Reaches(List<LightReach> reach, int i, Vector3 lo, Vector3 hi)
    {
        if (!reach[i].Touches(lo, hi)) return false;
        var l = i < walled.Count ? walled[i] : null;
        return l == null || PastWalls(l, lo, hi);
    }

    /// <summary>Whether no occluder keeps a fixed light from the box.</summary>
    bool PastWalls(Light l, Vector3 lo, Vector3 hi)
    {
        foreach (var o in occluders) if (!o.Lights(l, lo, hi)) return false;
        return true;
    }

    /// <summary>The bits of the lights that reach any member of a batch (its own box first, to pass over the far ones fast).</summary>
    int MaskOf(List<LightReach> reach, StaticBatch b, int only = -1)
    {
        int mask = 0;
        for (int i = 0; i < reach.Count; i++)
        {
            if ((only & (1 << i)) == 0 || !reach[i].Touches(b.BoundsMin, b.BoundsMax)) continue;
            foreach (var (lo, hi) in b.MemberBounds)
                if (Reaches(reach, i, lo, hi)) { mask |= 1 << i; break; }
        }
        return mask;
    }

    /// <summary>The bits of the lights that reach the box.</summary>
    int MaskOf(List<LightReach> reach, Vector3 lo, Vector3 hi)
    {
        int mask = 0;
        for (int i = 0; i < reach.Count; i++) if (Reaches(reach, i, lo, hi)) mask |= 1 << i;
        return mask;
    }

    /// <summary>A renderer's world-space box: its mesh's box carried through its pose.</summary>
    (Vector3, Vector3) WorldBox(MeshRenderer r)
    {
        var (lo, hi) = MeshGen.Bounds(r.mesh);
        var m = r.SceneObject.LocalToWorld;
        var c = Vector3.Transform((lo + hi) / 2, m);
        var e = (hi - lo) / 2;
        // the box's half extents along the world axes: |M|·e
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (c - w, c + w);
    }

    (Vector3, float) BoundsOf(Mesh m)
    {
        if (boundsCache.TryGetValue(m, out var b) && m.Vertices.Length > 0) return b;
        var (lo, hi) = MeshGen.Bounds(m);
        b = ((lo + hi) / 2, (hi - lo).Length() / 2);
        boundsCache[m] = b;
        return b;
    }

    /// <summary>The six planes (inward normals, xyz·p + w ≥ 0 inside) of a row-vector view-projection.</summary>
    public static Vector4[] FrustumPlanes(Matrix4x4 m) => FrustumPlanes(m, new Vector4[6]);

    /// <summary>The same, written into six planes given.</summary>
    public static Vector4[] FrustumPlanes(Matrix4x4 m, Vector4[] into)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var p = into;
        p[0] = c4 + c1; p[1] = c4 - c1; p[2] = c4 + c2; p[3] = c4 - c2; p[4] = c4 + c3; p[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 0) p[i] /= len;
        }
        return p;
    }

    public static bool SphereInFrustum(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }
}
