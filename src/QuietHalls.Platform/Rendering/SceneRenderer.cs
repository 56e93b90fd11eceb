using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RImage = Raylib_cs.Image;

namespace QuietHalls.Platform;

/// <summary>
/// Draws a scene through one camera with the lit shader. At full render scale through a plain camera or a
/// security camera the world goes straight onto the window, each pixel finished with the film look
/// (vignette, grain, the player's brightness), and the monitor's look before it, in the lit shader itself;
/// otherwise into an off-screen view, which the post pass stretches onto the window with the camera's look
/// (scan lines, a creature's eyes) and the film look.
/// Needs an open window (OpenGL context).
/// Meshes and textures go to the GPU on first use. When the drawn scene changes to another one, what
/// the new scene has not used within its first draws and does not hold is freed (see <see cref="Sweep"/>).
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable, ISceneReadier
{
    sealed class GpuMesh { public RMesh[] Parts; public long LastUsed; }
    sealed class GpuTexture2D { public Texture2D Tex; public int Version; public long LastUsed; }

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture2D> textures = new(ReferenceEqualityComparer.Instance);
    // draws of the world so far; the draw at which the drawn scene last changed, and when to sweep after it
    long draws, sceneSince, sweepAt = -1;

    /// <summary>Draws a new scene gets before what only the scene before it used is freed: long enough
    /// for its first views and pictures to be drawn, short enough that two scenes never sit on the GPU long.</summary>
    public const int SweepAfterDraws = 30;

    /// <summary>Meshes and textures held on the GPU now (each mesh counted once, however many parts).</summary>
    public (int Meshes, int Textures) LiveResources => (meshes.Count, textures.Count);
    readonly FrameList frame = new();
    // the post program per look (plain, monitor, a creature's eyes), built when first needed
    // by look, and whether it lifts the picture by the brightness (see Shaders.Lifts)
    readonly PostProgram[,] posts = new PostProgram[3, 2];
    // the lit program per count of point and spot lights, built when a draw first needs it
    // (with the film look, or the monitor's and the film look, for the window, and without any for the
    // off-screen view: the rasteriser builds its code for each kind of target anyway, so the view's need not
    // carry the look it never shows)
    // by finish, lift (only a finish on the window has one), points and spots
    readonly LitProgram[,,,] programs = new LitProgram[3, 2, RenderWorld.MaxLights + 1, RenderWorld.MaxLights + 1];
    // how the draws now finish their pixels (none: into the view, for the post pass)
    Shaders.Finish drawingFinish;
    LitProgram active;
    uint boundTexture;
    // frame-wide lit uniforms; the stamp moves on whenever they change, so each program catches up on use
    int frameStamp;
    Matrix4x4 frameViewProj;
    Vector3 frameCamera, frameAmbient, frameFogColour;
    float frameFog, frameTime;
    // the film look's uniforms for the lit programs: the real ones when the world is finished on the
    // window, neutral ones (no grain or vignette, a lift of 1) when the post pass adds the look
    Vector2 frameResolution;
    float frameGrain, frameVignette, frameLift = 1f;
    Texture2D white;
    RenderTexture2D view;
    int viewW, viewH;
    readonly Scene[] hooked = new Scene[1];


    readonly LightSet lightSet = new();

    /// <summary>Draw calls issued by the last frame (the figure that decides the frame time here).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>The player's brightness (1 = as the level is lit; above lifts the shadows, below deepens them).</summary>
    public float Brightness = 1f;
    /// <summary>Calms flickering lamps and the film grain, for players sensitive to flashing light.</summary>
    public bool CalmFlicker;

    /// <summary>
    /// The player's render scale: the world is drawn at this fraction of the window (0.5 to 1) and
    /// stretched onto it, on top of the level's own scale. Ignored while <see cref="AutoRenderScale"/> is on.
    /// </summary>
    public float RenderScale = 1f;
    /// <summary>Chooses the render scale by itself from the window's frame times (see <see cref="RenderScaleGovernor"/>).</summary>
    public bool AutoRenderScale;
    /// <summary>The automatic scale's judge; its <see cref="RenderScaleGovernor.TargetMs"/> is the frame time wanted.</summary>
    public readonly RenderScaleGovernor ScaleGovernor = new();
    /// <summary>The player's scale the last frame was drawn at (the automatic one's choice, or <see cref="RenderScale"/>).</summary>
    public float CurrentRenderScale { get; private set; } = 1f;
    long lastSceneFrame;
    public FrameList LastFrame => frame;

    public SceneRenderer()
    {
        // the lit programs are built while each scene is readied, for the light counts its draws can ask for
        // untextured surfaces sample this: made as every texture is (mipmapped, filtered, repeating), so the
        // software rasteriser's code for textured surfaces serves them too instead of a second build
        var img = Raylib.GenImageColor(4, 4, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref white);
        Raylib.SetTextureFilter(white, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(white, TextureWrap.Repeat);
    }

    /// <summary>Draws the scene's active camera onto the whole window; returns false when nothing could draw (no camera).</summary>
    public bool DrawScene(Scene scene, int width, int height, float time)
    {
        var camera = CameraSystem.ActiveCamera(scene);
        if (camera == null) { Raylib.ClearBackground(Color.Black); LastDrawCalls = 0; return false; }
        if (!ReferenceEquals(shown, scene)) FirstDraw(scene);
        else Reready(scene);
        ChooseRenderScale();
        DrawCamera(scene, camera, width, height, time);
        return true;
    }

    /// <summary>Once a window frame: the player's scale for it, fed by the time since the frame before when automatic.</summary>
    void ChooseRenderScale()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!AutoRenderScale)
        {
            CurrentRenderScale = float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, RenderScaleGovernor.MinScale, RenderScaleGovernor.MaxScale) : 1f;
            if (lastSceneFrame != 0) ScaleGovernor.Reset();
            lastSceneFrame = 0;
            return;
        }
        if (lastSceneFrame != 0) ScaleGovernor.Feed(System.Diagnostics.Stopwatch.GetElapsedTime(lastSceneFrame, now).TotalMilliseconds);
        lastSceneFrame = now;
        CurrentRenderScale = ScaleGovernor.Scale;
    }

    /// <summary>
    /// Draws a scene through a camera: opaque surfaces near to far, blended ones, the overlay layer. At full
    /// render scale through a plain camera or a security camera they go straight onto the window, finished with
    /// the film look (and the monitor's) as they are shaded, so the frame goes over its pixels once; otherwise
    /// into the off-screen view (smaller than the window below full render scale), which the post pass then
    /// stretches onto the window.
    /// </summary>
    public void DrawCamera(Scene scene, Camera camera, int width, int height, float time)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var settings = RenderSettings.For(scene);
        var look = LookOf(camera);
        var (vw, vh) = settings.ViewSize(width, height, CurrentRenderScale);
        // a creature's eyes bend the colours on a curve, which blended surfaces cannot take before blending:
        // that look stays in the post pass
        bool direct = look != Look.CreatureEyes && vw == width && vh == height && !AlwaysThroughView;
        LastDrawnDirect = direct;
        long start = SyncPasses ? GpuSync.Now() : 0;
        int calls = DrawWorld(scene, camera, settings, width, height, time, direct ? Target.Window : Target.View);
        if (SyncPasses) { GpuSync.Finish(); LastWorldMs = GpuSync.MsSince(start); start = GpuSync.Now(); }
        LastPostMs = 0;
        LastDrawCalls = calls;
        if (direct) return;

        var post = Post(look);
        Raylib.BeginShaderMode(post.Shader);
        SetPost(post, camera, settings, time, width, height);
        // the post pass writes every pixel whole: blending it would only read the window for nothing
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, viewW, -viewH), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        if (SyncPasses) { GpuSync.Finish(); LastPostMs = GpuSync.MsSince(start); }
        LastDrawCalls = calls + 1;
    }

    /// <summary>
    /// The opaque draw after which the GL is handed what it has so far (see <see cref="GpuSync.Flush"/>):
    /// the nearest tenth, which covers most of the picture, so the rasteriser's threads shade it while the
    /// rest is sent. Measured on the levels and the benchmark room: once, early, pays best; handing over
    /// more often costs more than it gains, as each batch stores and reloads the picture.
    /// </summary>
    public static int HandOverAfter(int opaqueDraws) => opaqueDraws / 10;

    /// <summary>Draws every frame through the off-screen view and the post pass, as a lower render scale does (to compare the two ways).</summary>
    internal bool AlwaysThroughView { get; set; }

    /// <summary>Whether the last frame's world went straight onto the window (no off-screen view, no post pass).</summary>
    public bool LastDrawnDirect { get; private set; }

    enum Target { View, Window, Count }
    enum Look { Plain, Monitor, CreatureEyes }

    static Look LookOf(Camera camera) => camera.creatureVision ? Look.CreatureEyes : camera.scanLines ? Look.Monitor : Look.Plain;

    /// <summary>Notes a scene drawn after another (true): what only the one before used goes once this one has settled in.</summary>
    bool NoteScene(Scene scene, RenderWorld world)
    {
        if (hooked[0] == scene) return false;
        world.MeshReleased += Release;
        if (hooked[0] != null) { sceneSince = draws; sweepAt = draws + SweepAfterDraws; }
        hooked[0] = scene;
        return true;
    }

    /// <summary>
    /// Draws the world onto the window or into the off-screen view and hands the window back in raylib's 2D
    /// state; returns the draws issued. Counting (into the view at the window's size), each draw adds its
    /// count of lights (red) and one (green) to the pixels it shades instead of its colour.
    /// </summary>
    int DrawWorld(Scene scene, Camera camera, RenderSettings settings, int width, int height, float time, Target target)
    {
        bool counting = target == Target.Count;
        var (vw, vh) = counting ? (width, height) : settings.ViewSize(width, height, CurrentRenderScale);
        if (target != Target.Window) EnsureView(vw, vh);
        var world = scene.GetService<RenderWorld>();
        draws++;
        if (!NoteScene(scene, world) && draws == sweepAt) Sweep(world);
        float aspect = (float)width / height;
        world.Collect(camera, aspect, frame);
        int calls = 0;
        countPass = counting;

        if (target == Target.Window) Rlgl.DrawRenderBatchActive();
        else Raylib.BeginTextureMode(view);
        Raylib.ClearBackground(counting ? Color.Blank : ToColor(camera.background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // GL fronts: see CameraSystem.Projection
        active = null; boundTexture = 0;
        var viewM = CameraSystem.View(camera);
        var proj = CameraSystem.Projection(camera, aspect);
        var finish = target != Target.Window ? Shaders.Finish.None : LookOf(camera) == Look.Monitor ? Shaders.Finish.Monitor : Shaders.Finish.Film;
        SetFrameUniforms(camera, settings, time, viewM * proj, finish, width, height);
        int triangles = 0;
        if (counting)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Additive);
        }

        int handOver = counting ? -1 : HandOverAfter(frame.Opaque.Count);
        countIndex = 0;
        for (int i = 0; i < frame.Opaque.Count; i++)
        {
            var d = frame.Opaque[i];
            DrawItemNow(d); calls++; triangles += d.Mesh.Triangles.Length / 3;
            if (i == handOver) GpuSync.Flush();
        }
        if (!counting && (frame.Transparent.Count > 0 || frame.Overlay.Count > 0))
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        if (frame.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var d in frame.Transparent) { DrawItemNow(d); calls++; triangles += d.Mesh.Triangles.Length / 3; }
            Rlgl.EnableDepthMask();
        }
        if (frame.Overlay.Count > 0)
        {
            // the overlay layer squeezes its depth into the nearest sliver of the depth range, so it
            // sorts in front of every wall (as if the depth buffer were cleared) yet still against itself:
            // z' = 0.001·z − 0.999·w keeps z'/w in −1 .. −0.998 for anything between the near and far planes
            var overlayProj = proj * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0.001f, 0, 0, 0, -0.999f, 1);
            frameViewProj = viewM * overlayProj; frameStamp++;
            foreach (var d in frame.Overlay) { DrawItemNow(d); calls++; triangles += d.Mesh.Triangles.Length / 3; }
        }
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        if (target != Target.Window) Raylib.EndTextureMode();
        // Hand the window back in raylib's 2D state. The UI is drawn without a depth test: with it left
        // on, the post quad and the widgets failed against the window's depth from the frame before (old
        // HUD pixels stayed, translucent widgets piled up to solid, every glyph kept a box of an older
        // frame behind it), and when the world is drawn on the window, against the walls' depth.
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        countPass = false;
        LastTriangles = triangles;
        return calls;
    }

    /// <summary>
    /// How much lighting a view costs, measured on its pixels: the world drawn once more with each draw
    /// adding its light count to the pixels it shades (hidden ones that fail the depth test add nothing,
    /// as when drawing for real). Returns lights evaluated and fragments shaded per window pixel, on average.
    /// </summary>
    public (double lightsPerPixel, double fragmentsPerPixel) MeasureLightLoad(Scene scene, int width, int height, float time)
    {
        var camera = CameraSystem.ActiveCamera(scene);
        if (camera == null) return (0, 0);
        countProgram ??= new CountProgram();
        width = Math.Max(1, width); height = Math.Max(1, height);
        countOnly = -1;
        DrawWorld(scene, camera, RenderSettings.For(scene), width, height, time, Target.Count);
        return ReadCounts();
    }

    /// <summary>
    /// The same measure split by opaque draw, costliest first: each draw's lights and the fragments it shades
    /// per window pixel (one counting pass per draw, the others only writing depth), named by its material
    /// and mesh. For finding the pieces a view's lighting goes on.
    /// </summary>
    public List<(string draw, int lights, double fragmentsPerPixel)> MeasureDrawLoads(Scene scene, int width, int height, float time)
    {
        var result = new List<(string, int, double)>();
        var camera = CameraSystem.ActiveCamera(scene);
        if (camera == null) return result;
        countProgram ??= new CountProgram();
        width = Math.Max(1, width); height = Math.Max(1, height);
        var settings = RenderSettings.For(scene);
        countOnly = 0;
        try
        {
            for (int pass = 0; ; pass++)
            {
                countOnly = pass;
                DrawWorld(scene, camera, settings, width, height, time, Target.Count);
                if (pass >= frame.Opaque.Count) break;
                var d = frame.Opaque[pass];
                lightSet.Select(d.Material.unlit ? 0 : d.LightMask);
                var (_, fragments) = ReadCounts();
                result.Add(($"{d.Material.Name} / {d.Mesh.Name}", lightSet.Count, fragments));
            }
        }
        finally { countOnly = -1; }
        result.Sort((a, b) => (b.Item2 * b.Item3).CompareTo(a.Item2 * a.Item3));
        return result;
    }

    (double lightsPerPixel, double fragmentsPerPixel) ReadCounts()
    {
        var img = Raylib.LoadImageFromTexture(view.Texture);
        try
        {
            long lights = 0, fragments = 0;
            var px = (byte*)img.Data;
            int n = img.Width * img.Height;
            for (int i = 0; i < n; i++) { lights += px[i * 4]; fragments += px[i * 4 + 1]; }
            return ((double)lights / n, (double)fragments / n);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Waits for each pass to finish and times it (slower overall; for measuring where a frame goes).</summary>
    public bool SyncPasses { get; set; }
    /// <summary>With <see cref="SyncPasses"/>: the last frame's world pass and post pass, milliseconds.</summary>
    public double LastWorldMs { get; private set; }
    public double LastPostMs { get; private set; }
    /// <summary>Triangles submitted by the last frame's world pass.</summary>
    public int LastTriangles { get; private set; }

    bool countPass;
    // counting one opaque draw alone (its index), or all of them (-1)
    int countOnly = -1, countIndex;
    CountProgram countProgram;

    /// <summary>The light-counting program: writes its draw's light count and a one for each shaded fragment.</summary>
    sealed class CountProgram : IDisposable
    {
        public readonly Shader Shader;
        public readonly int Model, ViewProj, Count, One;
        public CountProgram()
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.CountFragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the light-count shader did not compile (see the GL log above)");
            Model = Raylib.GetShaderLocation(Shader, "uModel"); ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj"); Count = Raylib.GetShaderLocation(Shader, "uCount");
            One = Raylib.GetShaderLocation(Shader, "uOne");
        }
        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    void DrawCounted(in DrawItem d, int lights)
    {
        var c = countProgram;
        Rlgl.EnableShader(c.Shader.Id);
        SetMatrix(c.ViewProj, frameViewProj);
        SetMatrix(c.Model, d.Model);
        SetFloat(c.Count, lights);
        SetFloat(c.One, countOnly < 0 || countIndex == countOnly ? 1 : 0);
        countIndex++;
        DrawParts(MeshOf(d.Mesh));
    }

    PostProgram Post(Look look)
    {
        bool lift = Shaders.Lifts(Brightness);
        return posts[(int)look, lift ? 1 : 0] ??= new PostProgram(look == Look.Monitor, look == Look.CreatureEyes, lift);
    }

    void SetPost(PostProgram post, Camera camera, RenderSettings s, float time, int w, int h)
    {
        var sh = post.Shader;
        Raylib.SetShaderValue(sh, post.Time, time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, post.Resolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, post.Grain, Shaders.Grain(camera, s) * (CalmFlicker ? Shaders.CalmGrainScale : 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, post.Vignette, s.vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, post.Lift, Shaders.Lift(Brightness), ShaderUniformDataType.Float);
    }

    /// <summary>One build of the post pass for a camera's look (see <see cref="Shaders.PostFragmentFor"/>).</summary>
    sealed class PostProgram : IDisposable
    {
        public readonly Shader Shader;
        public readonly int Time, Resolution, Grain, Vignette, Lift;
        public PostProgram(bool scanLines, bool vision, bool lift)
        {
            Shader = Raylib.LoadShaderFromMemory(null, Shaders.PostFragmentFor(scanLines, vision, lift));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the post shader did not compile (see the GL log above)");
            int P(string n) => Raylib.GetShaderLocation(Shader, n);
            Time = P("uTime"); Resolution = P("uResolution"); Grain = P("uGrain"); Vignette = P("uVignette"); Lift = P("uLift");
        }
        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    void SetFrameUniforms(Camera camera, RenderSettings s, float time, Matrix4x4 viewProj, Shaders.Finish finish, int width, int height)
    {
        bool finished = finish != Shaders.Finish.None;
        frameResolution = new Vector2(width, height);
        frameGrain = finished ? Shaders.Grain(camera, s) * (CalmFlicker ? Shaders.CalmGrainScale : 1f) : 0f;
        frameVignette = finished ? s.vignette : 0f;
        frameLift = finished ? Shaders.Lift(Brightness) : 1f;
        drawingFinish = finish;
        frameStamp++;
        frameViewProj = viewProj;
        frameCamera = camera.SceneObject.Position;
        float sight = float.IsFinite(camera.nightSight) ? Math.Clamp(camera.nightSight, 0f, 1f) : 0f;
        frameAmbient = new Vector3(s.ambient.r, s.ambient.g, s.ambient.b) + new Vector3(sight);
        frameFogColour = new Vector3(s.fogColour.r, s.fogColour.g, s.fogColour.b);
        frameFog = Shaders.FogUniform(s.fogDensity);
        frameTime = time;
        lightSet.Pack(frame.Lights, time, CalmFlicker ? Shaders.CalmFlickerScale : 1f);
    }

    LitProgram Program(int points, int spots, Shaders.Finish finish)
    {
        int f = (int)finish;
        // the lifted programs for a brightness away from the level's own: built while a level loads at the
        // player's brightness, or readied again while paused after a change (see Reready), else when first asked
        bool lift = finish != Shaders.Finish.None && Shaders.Lifts(Brightness);
        int l = lift ? 1 : 0;
        var p = programs[f, l, points, spots];
        if (p != null) return p;
        ProgramsBuilt++;
        return programs[f, l, points, spots] = new LitProgram(points, spots, finish, lift);
    }

    /// <summary>Lit shader programs built so far (each build is a stall the first time a machine sees it).</summary>
    public int ProgramsBuilt { get; private set; }

    void DrawItemNow(in DrawItem d)
    {
        var m = d.Material;
        // an unlit surface takes no lights: the program without any is also the cheapest
        int mask = m.unlit ? 0 : d.LightMask;
        lightSet.Select(mask);
        if (countPass) { DrawCounted(d, lightSet.Count); return; }
        var p = Program(lightSet.Points, lightSet.Spots, drawingFinish);
        if (p != active) { Rlgl.EnableShader(p.Shader.Id); active = p; }
        if (p.FrameStamp != frameStamp)
        {
            SetMatrix(p.ViewProj, frameViewProj);
            SetVec3(p.CameraPos, frameCamera);
            SetVec3(p.Ambient, frameAmbient);
            SetVec3(p.FogColour, frameFogColour);
            SetFloat(p.FogDensity, frameFog);
            SetFloat(p.Time, frameTime);
            var res = frameResolution;
            Rlgl.SetUniform(p.Resolution, &res, (int)ShaderUniformDataType.Vec2, 1);
            SetFloat(p.Grain, frameGrain);
            SetFloat(p.Vignette, frameVignette);
            SetFloat(p.Lift, frameLift);
            p.FrameStamp = frameStamp;
            p.LightMask = -1; // the frame's lights are new
        }
        if (!ReferenceEquals(p.Material, m))
        {
            p.Material = m;
            var c = new Vector4(m.colour.r, m.colour.g, m.colour.b, m.colour.a * Math.Clamp(m.alpha, 0, 1));
            Rlgl.SetUniform(p.Colour, &c, (int)ShaderUniformDataType.Vec4, 1);
            SetVec3(p.Emission, new Vector3(m.emission.r, m.emission.g, m.emission.b));
            var t = m.tiling;
            Rlgl.SetUniform(p.Tiling, &t, (int)ShaderUniformDataType.Vec2, 1);
            int unlit = m.unlit ? 1 : 0;
            Rlgl.SetUniform(p.Unlit, &unlit, (int)ShaderUniformDataType.Int, 1);
        }
        uint tex = m.texture != null ? TextureOf(m.texture).Id : white.Id;
        if (tex != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            boundTexture = tex;
        }
        if (p.LightMask != mask) { lightSet.Upload(p); p.LightMask = mask; }
        // merged pieces all stand at the origin: one model (and its normal matrix) serves them all
        if (!p.HasModel || p.LastModel != d.Model)
        {
            SetMatrix(p.Model, d.Model);
            Matrix4x4.Invert(d.Model, out var inv);
            SetMatrix(p.NormalMatrix, Matrix4x4.Transpose(inv));
            p.LastModel = d.Model; p.HasModel = true;
        }
        DrawParts(MeshOf(d.Mesh));
    }

    static void DrawParts(GpuMesh g) => DrawParts(g.Parts);

    static void DrawParts(RMesh[] parts)
    {
        foreach (var part in parts)
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// The frame's lights in the lit shader's form, and the subset a draw gets: consecutive draws with
    /// the same lights (the usual case, near to far through one room) gather nothing new.
    /// </summary>
    internal sealed class LightSet
    {
        readonly Vector4[] pos = new Vector4[RenderWorld.MaxLights], colour = new Vector4[RenderWorld.MaxLights], dir = new Vector4[RenderWorld.MaxLights];
        readonly Vector4[] drawPos = new Vector4[RenderWorld.MaxLights], drawColour = new Vector4[RenderWorld.MaxLights], drawDir = new Vector4[RenderWorld.MaxLights];
        readonly bool[] spot = new bool[RenderWorld.MaxLights];
        int frameCount, mask = -1;
        public int Count => Points + Spots;
        /// <summary>How many of the picked lights are points (first) and spots (after them).</summary>
        public int Points { get; private set; }
        public int Spots { get; private set; }
        /// <summary>The picked lights' positions (first <see cref="Count"/>), as the shader gets them.</summary>
        public IReadOnlyList<Vector4> DrawPositions => drawPos;

        public void Pack(List<Light> lights, float time, float flickerScale = 1f)
        {
            frameCount = Math.Min(lights.Count, RenderWorld.MaxLights);
            for (int i = 0; i < frameCount; i++)
            {
                Shaders.PackLight(lights[i], time, flickerScale, out pos[i], out colour[i], out dir[i]);
                spot[i] = lights[i].lightType == LightType.Spot;
            }
            mask = -1;
        }

        /// <summary>Picks the lights of a draw's mask; false when they are the ones already picked.</summary>
        public bool Select(int lightMask)
        {
            if (lightMask == mask) return false;
            mask = lightMask;
            int n = 0;
            // points first, then spots: the order the lit program expects
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Points = n;
                for (int i = 0; i < frameCount; i++)
                {
                    if ((lightMask & (1 << i)) == 0 || spot[i] != (pass == 1)) continue;
                    drawPos[n] = pos[i]; drawColour[n] = colour[i]; drawDir[n] = dir[i];
                    n++;
                }
            }
            Spots = n - Points;
            return true;
        }

        /// <summary>Sets the picked lights on the active program, which must be the one for <see cref="Count"/> lights.</summary>
        public void Upload(LitProgram program)
        {
            int n = Count;
            if (n == 0) return;
            fixed (Vector4* p = drawPos) Rlgl.SetUniform(program.LightPos, p, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = drawColour) Rlgl.SetUniform(program.LightColour, p, (int)ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = drawDir) Rlgl.SetUniform(program.LightDir, p, (int)ShaderUniformDataType.Vec4, n);
        }
    }

    void SetMatrix(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }
    void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    void EnsureView(int w, int h)
    {
        if (w == viewW && h == viewH && view.Id != 0) return;
        if (view.Id != 0) Raylib.UnloadRenderTexture(view);
        view = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
        viewW = w; viewH = h;
    }

    static Color ToColor(Colour c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    // ----- GPU uploads -----

    Texture2D TextureOf(Texture t)
    {
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version) { e.LastUsed = draws; return e.Tex; }
        if (e != null && e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new RImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        // mipmapped, but one mip level per pixel: blending two levels doubles the texture cost on the
        // software rasteriser, and in this light the seams between levels cannot be seen
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[t] = new GpuTexture2D { Tex = tex, Version = t.Version, LastUsed = draws };
        return tex;
    }

    /// <summary>The GPU texture of an image the UI draws: uploaded on first use.</summary>
    public Texture2D GpuTexture(Texture t) => t == null ? white : TextureOf(t);

    GpuMesh MeshOf(Mesh m)
    {
        if (meshes.TryGetValue(m, out var g)) { g.LastUsed = draws; return g; }
        g = new GpuMesh { Parts = Upload(m), LastUsed = draws };
        meshes[m] = g;
        return g;
    }

    /// <summary>Uploads a mesh, split into parts of at most 65535 vertices (16-bit indices).</summary>
    internal static RMesh[] Upload(Mesh m)
    {
        var parts = new List<RMesh>();
        var tris = m.Triangles;
        int start = 0;
        while (start < tris.Length)
        {
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            var idx = new List<ushort>();
            int t = start;
            for (; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (!map.ContainsKey(tris[t + k])) fresh++;
                if (order.Count + fresh > 65535) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (!map.TryGetValue(v, out var ni)) { ni = order.Count; map[v] = ni; order.Add(v); }
                    idx.Add((ushort)ni);
                }
            }
            if (t == start) break;
            parts.Add(UploadPart(m, order, idx));
            start = t;
        }
        return parts.ToArray();
    }

    static RMesh UploadPart(Mesh m, List<int> order, List<ushort> idx)
    {
        int n = order.Count;
        var rm = new RMesh { VertexCount = n, TriangleCount = idx.Count / 3 };
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        rm.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Count * sizeof(ushort)));
        bool hasN = m.Normals.Length == m.Vertices.Length, hasUV = m.UVs.Length == m.Vertices.Length, hasC = m.Colours.Length == m.Vertices.Length;
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            var p = m.Vertices[s];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var nn = hasN ? m.Normals[s] : Vector3.UnitY;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var uv = hasUV ? m.UVs[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasC ? m.Colours[s] : Colour.White;
            rm.Colors[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255); rm.Colors[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
            rm.Colors[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); rm.Colors[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
        }
        for (int i = 0; i < idx.Count; i++) rm.Indices[i] = idx[i];
        Raylib.UploadMesh(ref rm, false);
        // the GPU holds its own copy now; raylib frees null pointers harmlessly on unload
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        NativeMemory.Free(rm.Colors); rm.Colors = null;
        NativeMemory.Free(rm.Indices); rm.Indices = null;
        return rm;
    }

    /// <summary>
    /// Frees the meshes and textures that the scene now drawn has not used since it came and that none of
    /// its switched-on renderers holds (one out of view keeps its mesh): what the scene before it alone
    /// used. Something it switches on later and shares with the old scene is uploaded again then.
    /// </summary>
    void Sweep(RenderWorld world)
    {
        var holds = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var r in world.LiveRenderers)
        {
            if (r.mesh != null) holds.Add(r.mesh);
            if (r.material?.texture != null) holds.Add(r.material.texture);
        }
        foreach (var b in world.Batches) { holds.Add(b.Mesh); if (b.Material?.texture != null) holds.Add(b.Material.texture); }
        foreach (var (m, g) in meshes.Where(p => p.Value.LastUsed < sceneSince && !holds.Contains(p.Key)).ToList())
        {
            foreach (var part in g.Parts) Raylib.UnloadMesh(part);
            meshes.Remove(m);
        }
        foreach (var (t, e) in textures.Where(p => p.Value.LastUsed < sceneSince && !holds.Contains(p.Key)).ToList())
        {
            Raylib.UnloadTexture(e.Tex);
            textures.Remove(t);
        }
    }

    void Release(Mesh m)
    {
        if (!meshes.Remove(m, out var g)) return;
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        meshes.Clear();
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Tex);
        textures.Clear();
        if (view.Id != 0) Raylib.UnloadRenderTexture(view);
        if (warmTarget.Id != 0) Raylib.UnloadRenderTexture(warmTarget);
        if (warmParts != null) foreach (var p in warmParts) Raylib.UnloadMesh(p);
        Raylib.UnloadTexture(white);
        foreach (var p in programs) p?.Dispose();
        countProgram?.Dispose();
        foreach (var p in posts) p?.Dispose();
    }
}
