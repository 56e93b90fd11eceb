using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace QuietHalls.Platform;

/// <summary>
/// Readying a scene before its first frame shows: its meshes and textures go to the GPU, every lit program
/// its draws can ask for is built, and each is drawn once with each texture, opaque and blended, where
/// nobody sees it. The software rasteriser compiles its code for a program, a kind of texture and a blend
/// state on the first draw that needs them, a tenth of a second or more each with a cold shader cache:
/// done this way it happens while the scene before (the loading screen) is still shown, a piece a frame
/// so its bar moves, not in play. The rasteriser's code also differs by what it draws into, so each case
/// is drawn onto the window (a corner of it, which the next frame draws over) and into a target like the
/// off-screen view, and the post pass once for each look the scene's cameras have.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>One scene's readying: the pieces of work in order, and how far it has come.</summary>
    sealed class Readying
    {
        public Scene Scene;
        public readonly List<Action> Pieces = new();
        public int Done;
        public double Ms;
        public int Frames;
        public HashSet<(int Points, int Spots, bool Blended)> Counts;
        // what the scene's first draw marks as its own, so the sweep after a change of scene keeps it
        public readonly List<Mesh> Meshes = new();
        public readonly List<Texture> Textures = new();
        public bool Finished => Done >= Pieces.Count;
        public float Fraction => Pieces.Count == 0 ? 1f : (float)Done / Pieces.Count;
    }

    Readying readying;
    // the scene the last frame drew (its first draw finishes and notes its readying)
    Scene shown;
    RMesh[] warmParts;
    RenderTexture2D warmTarget;

    /// <summary>Light-count and blend cases the last readied scene drew, and how many scenes were readied.</summary>
    public int LastPrewarmDraws { get; private set; }
    public int Prewarms { get; private set; }
    /// <summary>How long readying the last scene took in all, milliseconds, and over how many frames.</summary>
    public double LastPrewarmMs { get; private set; }
    public int LastPrewarmFrames { get; private set; }
    /// <summary>Of <see cref="LastPrewarmMs"/>, what was left for the scene's first frame (0 when it was all done behind the scene before).</summary>
    public double LastPrewarmFirstFrameMs { get; private set; }

    /// <summary>
    /// Readies a scene (started, not yet shown) for about <paramref name="budgetMs"/>, at least one piece,
    /// and says how much is done. The engine calls it at the end of each frame while an asynchronous load
    /// waits, so the drawing is done between the scene before's frames.
    /// </summary>
    public float Ready(Scene scene, double budgetMs)
    {
        var r = ReadyingOf(scene);
        if (r.Finished) return 1f;
        long start = Stopwatch.GetTimestamp();
        do RunPiece(r);
        while (!r.Finished && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
        r.Ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        r.Frames++;
        return r.Fraction;
    }

    /// <summary>
    /// Readies a scene at once, whole (a scene shown without waiting, or one whose readying was cut short).
    /// Called by the first <see cref="DrawScene"/> of each scene.
    /// </summary>
    public void Prewarm(Scene scene)
    {
        var r = ReadyingOf(scene);
        long start = Stopwatch.GetTimestamp();
        while (!r.Finished) RunPiece(r);
        r.Ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A scene's first frame: it counts as its first draw (what it readied is its own, what came
    /// before is not), and whatever readying is left is done now.</summary>
    void FirstDraw(Scene scene)
    {
        shown = scene;
        var r = ReadyingOf(scene);
        draws++;
        NoteScene(scene, scene.GetService<RenderWorld>());
        foreach (var m in r.Meshes) MeshOf(m);
        foreach (var t in r.Textures) TextureOf(t);
        LastPrewarmFirstFrameMs = 0;
        if (!r.Finished)
        {
            long start = Stopwatch.GetTimestamp();
            Prewarm(scene);
            LastPrewarmFirstFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            r.Frames++;
        }
        LastPrewarmMs = r.Ms;
        LastPrewarmFrames = r.Frames;
        LastPrewarmDraws = r.Counts.Count;
        Prewarms++;
        readying = null;
        readiedLift = Shaders.Lifts(Brightness);
        relift = null;
    }

    Readying ReadyingOf(Scene scene) => readying?.Scene == scene ? readying : readying = NewReadying(scene);

    // whether the shown scene was readied with the brightness lift, and its readying again for the other way
    bool readiedLift;
    Readying relift;

    /// <summary>Of each paused frame, the milliseconds the shown scene may spend being readied again after a change of brightness.</summary>
    public const double RereadyBudgetMs = 20;

    /// <summary>
    /// The player moved the brightness across the one the level is lit for (in the pause menu, most often):
    /// the programs for the other way are readied again, as behind a loading screen, but only in frames where
    /// the game's time stands still, so the level in play never waits for them (a frame of play builds only
    /// what it draws, as it did before the change).
    /// </summary>
    void Reready(Scene scene)
    {
        bool lifts = Shaders.Lifts(Brightness);
        if (lifts != readiedLift) { readiedLift = lifts; relift = NewReadying(scene); }
        if (relift == null || scene.Engine.Time.TimeScale > 0) return;
        long start = Stopwatch.GetTimestamp();
        do RunPiece(relift);
        while (!relift.Finished && Stopwatch.GetElapsedTime(start).TotalMilliseconds < RereadyBudgetMs);
        relift.Ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        relift.Frames++;
        if (!relift.Finished) return;
        scene.Engine.Log.Debug($"{scene.Name}: drawing readied again for the brightness in {relift.Ms:0} ms over {relift.Frames} paused frames ({ProgramsBuilt} lit programs built)");
        relift = null;
    }

    /// <summary>Whether the shown scene is still being readied again after a change of brightness.</summary>
    public bool Rereadying => relift != null;

    Readying NewReadying(Scene scene)
    {
        var world = scene.GetService<RenderWorld>();
        var r = new Readying { Scene = scene };
        // a scene without a camera draws no world (a loading screen): nothing to ready
        if (scene.FindComponent<Camera>(includeInactive: true) == null) { r.Counts = new(); return r; }
        // the light counts come from the merged pieces, so this merges them (for the scene's first frame too)
        r.Counts = world.LightCounts();
        var cases = r.Counts.OrderBy(c => c.Blended).ThenBy(c => c.Points).ThenBy(c => c.Spots).ToList();
        r.Pieces.Add(() => Upload(r, world));
        // the window's first: those are what the first frame through a plain camera asks for. Building a
        // program and each first draw with a kind of texture are each a compile, so each is a piece of its own
        var textures = new List<Texture> { null };
        var seen = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var mr in scene.FindComponents<MeshRenderer>(includeInactive: true))
            if (mr.material?.texture is { } t && seen.Add(t)) textures.Add(t);
        // the monitor's look onto the window only where a security camera can show the scene
        var finishes = new List<Shaders.Finish> { Shaders.Finish.Film };
        if (LooksOf(scene).Contains(Look.Monitor)) finishes.Add(Shaders.Finish.Monitor);
        finishes.Add(Shaders.Finish.None);
        foreach (var finish in finishes)
            foreach (var c in cases)
            {
                r.Pieces.Add(() => Program(c.Points, c.Spots, finish));
                foreach (var t in textures)
                    r.Pieces.Add(finish != Shaders.Finish.None ? () => WarmOnWindow(c, t, finish) : () => WarmInView(c, t));
            }
        foreach (var look in LooksOf(scene)) r.Pieces.Add(() => WarmPost(look));
        return r;
    }

    void RunPiece(Readying r)
    {
        // the work goes on after a piece that throws: a missing program shows as a build in play, not a blank scene
        try { r.Pieces[r.Done](); }
        finally { r.Done++; active = null; boundTexture = 0; }
    }

    /// <summary>Uploads every mesh and texture the scene can show, switched on or not.</summary>
    void Upload(Readying r, RenderWorld world)
    {
        world.MeshReleased -= Release;
        world.MeshReleased += Release;
        foreach (var b in world.Batches) { MeshOf(b.Mesh); r.Meshes.Add(b.Mesh); }
        foreach (var mr in r.Scene.FindComponents<MeshRenderer>(includeInactive: true))
        {
            if (mr.mesh != null && mr.mesh.Triangles.Length > 0 && !world.IsMerged(mr)) { MeshOf(mr.mesh); r.Meshes.Add(mr.mesh); }
            if (mr.material?.texture != null) { TextureOf(mr.material.texture); r.Textures.Add(mr.material.texture); }
        }
        warmParts ??= Upload(new Mesh("prewarm")
        {
            // one triangle over the whole target, straight in clip space (the programs get identity matrices)
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(3, -1, 0), new Vector3(-1, 3, 0) },
            Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            UVs = new[] { Vector2.Zero, new Vector2(2, 0), new Vector2(0, 2) },
            Triangles = new[] { 0, 1, 2 },
        });
        if (warmTarget.Id == 0)
        {
            warmTarget = Raylib.LoadRenderTexture(8, 8);
            Raylib.BeginTextureMode(warmTarget);
            Raylib.ClearBackground(Color.Blank);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>A case with a texture (null: the untextured surfaces' white) onto the window, with its own depth buffer and colour format.</summary>
    void WarmOnWindow((int Points, int Spots, bool Blended) c, Texture texture, Shaders.Finish finish)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, 8, 8);
        WarmLit(c, texture, finish);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>A case with a texture into a target like the off-screen view.</summary>
    void WarmInView((int Points, int Spots, bool Blended) c, Texture texture)
    {
        Raylib.BeginTextureMode(warmTarget);
        WarmLit(c, texture, Shaders.Finish.None);
        Raylib.EndTextureMode();
    }

    /// <summary>The post pass for a look, reading a view as the frame's is made.</summary>
    void WarmPost(Look look)
    {
        EnsureView(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, 8, 8);
        Rlgl.DisableDepthTest();
        var post = Post(look);
        Raylib.BeginShaderMode(post.Shader);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Draws a case's lit program once with a texture into what is bound now, in the world pass's state as
    /// DrawWorld sets it, less the face culling (which the rasteriser's compiled code does not depend on)
    /// so the triangle is drawn whichever way it faces; opaque surfaces write depth, blended ones do not.
    /// The rasteriser's code differs by the kind of texture (its filtering, wrap and size) and textures of
    /// one kind share it, so all but the first of a kind cost only a draw. Leaves the window in raylib's
    /// 2D state (no depth test, alpha blending).
    /// </summary>
    void WarmLit((int Points, int Spots, bool Blended) c, Texture texture, Shaders.Finish finish)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var p = Program(c.Points, c.Spots, finish);
        Rlgl.EnableShader(p.Shader.Id);
        SetMatrix(p.ViewProj, Matrix4x4.Identity);
        SetMatrix(p.Model, Matrix4x4.Identity);
        SetMatrix(p.NormalMatrix, Matrix4x4.Identity);
        if (c.Blended) Rlgl.DisableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture == null ? white.Id : TextureOf(texture).Id);
        DrawParts(warmParts);
        Rlgl.EnableDepthMask();
        p.Invalidate();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The looks the scene's cameras can ask of the post pass; the plain one always (a lower render scale needs it).</summary>
    static IEnumerable<Look> LooksOf(Scene scene)
    {
        var looks = new HashSet<Look> { Look.Plain };
        foreach (var c in scene.FindComponents<Camera>(includeInactive: true)) looks.Add(LookOf(c));
        return looks.Order();
    }
}
