/*
 * Checks the order in which components get their callbacks, how waits inside sequences end, and
 * how scene loads replace one another. TestWorld supplies an engine with a scene; a test adds
 * objects, calls Start and then moves time on with Step or Run, so frame counts and times are
 * exact. The small components here note what happens to them, and the tests compare those notes
 * with the expected order. Recorder keeps its notes in one static list, while Waiter and TimeNoter
 * keep theirs per instance.
 */
using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders so that the order between different objects can be read from one
    /// list. A test must put in a new list before it builds its world.
    /// </summary>
    public static List<string> Log = new();
    /// <summary>
    /// Set after AddComponent, which works because the creation callback only comes with the
    /// world's Start; otherwise the mark would have no name.
    /// </summary>
    public string id = "";
    public override void onCreate() => Log.Add(id + ".create");
    public override void onActivated() => Log.Add(id + ".activated");
    public override void onBegin() => Log.Add(id + ".begin");
    public override void onFrame() => Log.Add(id + ".frame");
    public override void onDeactivated() => Log.Add(id + ".deactivated");
    public override void onRemoved() => Log.Add(id + ".removed");
}

/// <summary>
/// A lower number goes first, so this one is created and gets its frames before plain recorders,
/// even when it was added after them.
/// </summary>
[ExecutionOrder(-10)]
public class EarlyRecorder : Recorder
{
    public SceneObject toDisable;
    /// <summary>
    /// The base call comes first so that this component's own mark is in the list before the other
    /// object is switched off.
    /// </summary>
    public override void onCreate() { base.onCreate(); toDisable?.SetActive(false); }
}

/// <summary>
/// Classes in one xUnit collection do not run at the same time, which keeps others that use the
/// static list from mixing their marks in.
/// </summary>
[Collection("recorder")]
public class LifecycleTests
{
    [Fact]
    public void CreationsRunBeforeStartsAndFollowExecutionOrder()
    {
        Recorder.Log = new();
        using var w = new TestWorld();
        var a = w.Scene.CreateObject("A").AddComponent<Recorder>(); a.id = "a";
        var enemy = w.Scene.CreateObject("Enemy");
        var e = enemy.AddComponent<Recorder>(); e.id = "e";
        var ctl = w.Scene.CreateObject("Ctl").AddComponent<EarlyRecorder>(); ctl.id = "ctl"; ctl.toDisable = enemy;
        w.Start();
        // the early controller is created first and disables the enemy before the enemy's creation
        Assert.Equal(new[] { "ctl.create", "ctl.activated", "a.create", "a.activated", "ctl.begin", "a.begin" }, Recorder.Log);
        Recorder.Log.Clear();
        // Creation and activation happen inside this call, before any step; only the begin
        // callback waits for the next frame.
        enemy.SetActive(true);
        Assert.Equal(new[] { "e.create", "e.activated" }, Recorder.Log);
        Recorder.Log.Clear();
        w.Step();
        // The late begin runs before every frame callback of that step, even that of the early
        // controller; after it the frames follow the execution order.
        Assert.Equal(new[] { "e.begin", "ctl.frame", "a.frame", "e.frame" }, Recorder.Log);
    }

    [Fact]
    public void DeactivateStopsFramesAndDestroyRunsAtFrameEnd()
    {
        Recorder.Log = new();
        using var w = new TestWorld();
        var o = w.Scene.CreateObject("O");
        // The recorder sits on the child while the parent is switched off and destroyed, so the
        // marks show that both reach down the tree.
        var child = w.Scene.CreateObject("C", o);
        var r = child.AddComponent<Recorder>(); r.id = "c";
        w.Start();
        w.Step();
        Recorder.Log.Clear();
        o.SetActive(false);
        w.Step();
        Assert.Equal(new[] { "c.deactivated" }, Recorder.Log);
        o.SetActive(true);
        // Drops the mark of the reactivation, which is not what the rest of the test looks at.
        Recorder.Log.Clear();
        o.Destroy();
        // Destroy only marks the object: until the next step it can still be found, and it gets
        // one last frame before it is deactivated and removed.
        Assert.NotNull(w.Scene.Find("O/C"));
        w.Step();
        Assert.Equal(new[] { "c.frame", "c.deactivated", "c.removed" }, Recorder.Log);
        Assert.Null(w.Scene.Find("O"));
    }
}

public class Waiter : Component
{
    public List<string> marks = new();
    /// <summary>
    /// "start" is added before the first yield, so it shows that the sequence has begun; "scaled"
    /// shows that the wait is over.
    /// </summary>
    public IEnumerator Scaled(float s) { marks.Add("start"); yield return Wait.Seconds(s); marks.Add("scaled"); }
    public IEnumerator Real(float s) { yield return Wait.RealSeconds(s); marks.Add("real"); }
}

public class SequenceTests
{
    [Fact]
    public void WaitZeroEndsOnTheNextFrame()
    {
        using var w = new TestWorld();
        var c = w.Scene.CreateObject("W").AddComponent<Waiter>();
        w.Start();
        c.StartSequence(c.Scaled(0));
        // StartSequence runs the body up to its first yield at once, so the mark is there without
        // a step.
        Assert.Equal(new[] { "start" }, c.marks);
        w.Step();
        Assert.Equal(new[] { "start", "scaled" }, c.marks);
    }

    /// <summary>
    /// In each row seconds divided by dt is the frame count: 0.05 / 0.01 = 5 and 1.2 × 60 = 72.
    /// These values are not exact in binary, so a plain running sum could fall a hair short and end
    /// the wait one frame late.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.01f, 5)]
    [InlineData(1.2f, 1f / 60f, 72)]
    [InlineData(0.1f, 0.02f, 5)]
    public void AWaitEndsOnTheFrameItsTimeIsReached(float seconds, float dt, int frames)
    {
        using var w = new TestWorld();
        var c = w.Scene.CreateObject("W").AddComponent<Waiter>();
        w.Start();
        c.StartSequence(c.Scaled(seconds));
        // Stops one frame early, for instance at 4 × 0.01 = 0.04 of 0.05 seconds, to show that the
        // wait does not end too soon either.
        w.Step(frames - 1, dt);
        Assert.Equal(new[] { "start" }, c.marks);
        w.Step(1, dt);
        Assert.Equal(new[] { "start", "scaled" }, c.marks);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]   // a zero wait is "the next frame of play", not the next frame drawn
    public void TimeScaleZeroHoldsScaledWaitsButNotRealOnes(float scaled)
    {
        using var w = new TestWorld();
        var c = w.Scene.CreateObject("W").AddComponent<Waiter>();
        w.Start();
        c.StartSequence(c.Scaled(scaled));
        c.StartSequence(c.Real(0.5f));
        w.Engine.Time.TimeScale = 0;
        // One second of real time is more than the real wait of 0.5, while no scaled time passes
        // at all.
        w.Run(1f);
        Assert.Equal(new[] { "start", "real" }, c.marks);
        w.Engine.Time.TimeScale = 1;
        // A little more than the longest scaled wait of 0.5, so the sequence must finish once time
        // runs again.
        w.Run(0.55f);
        Assert.Equal(new[] { "start", "real", "scaled" }, c.marks);
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsSequences()
    {
        using var w = new TestWorld();
        var c = w.Scene.CreateObject("W").AddComponent<Waiter>();
        w.Start();
        var s = c.StartSequence(c.Scaled(0.1f));
        c.SceneObject.SetActive(false);
        // Switching the object on again must not revive the sequence; the run below is five times
        // as long as its wait.
        c.SceneObject.SetActive(true);
        w.Run(0.5f);
        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "start" }, c.marks);
    }
}

public class SceneLoadTests
{
    [Fact]
    public void A_load_asked_for_after_another_in_the_same_frame_wins_and_the_first_ends_with_a_reason()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("A", s => s.CreateObject("InA"));
        w.Engine.Scenes.Register("B", s => s.CreateObject("InB"));
        w.Start();
        var first = w.Engine.Scenes.LoadAsync("A");
        var second = w.Engine.Scenes.Load("B");
        // The first load ends inside the second call, before any step. IsDone is also true for a
        // load that failed, so Error has to be read to tell the two apart.
        Assert.True(first.IsDone);
        Assert.Contains("'B'", first.Error);
        w.Step();
        Assert.True(second.IsDone);
        Assert.Null(second.Error);
        Assert.Equal("B", w.Engine.ActiveScene.Name);
    }

    /// <summary>A readier that needs a given number of slices (or throws in its first).</summary>
    sealed class SlicedReadier(int slices, bool throws = false) : ISceneReadier
    {
        /// <summary>
        /// Gets one entry per call, written before a possible throw, so failed calls count too.
        /// </summary>
        public readonly List<string> Asked = new();
        int done;
        /// <summary>
        /// Does one slice per call whatever the budget, and returns the share done: 4 slices give
        /// 0.25, 0.5, 0.75 and 1. Zero slices return 1 on the first call, which also avoids
        /// dividing by zero.
        /// </summary>
        public float Ready(Scene scene, double budgetMs)
        {
            Asked.Add(scene.Name);
            if (throws) throw new InvalidOperationException("the programs would not build");
            done = Math.Min(slices, done + 1);
            return slices == 0 ? 1f : (float)done / slices;
        }
    }

    /// <summary>Notes its scene's start, its frames and the scaled time of each.</summary>
    public sealed class TimeNoter : Component
    {
        public readonly List<string> Marks = new();
        /// <summary>
        /// -1 stands for "not yet", because 0 is a possible scaled time.
        /// </summary>
        public double BegunAt = -1, FirstFrameAt = -1;
        public override void onBegin() { BegunAt = Time.Time; Marks.Add("begin"); }
        public override void onFrame() { if (FirstFrameAt < 0) FirstFrameAt = Time.Time; Marks.Add("frame"); }
        public override void onRemoved() => Marks.Add("removed");
    }

    /// <summary>
    /// Gives a started world that shows "Front", with "Next" registered but not loaded. next is a
    /// function because the component in "Next" exists only after that scene is built; before that
    /// it returns null. The caller has to dispose the world.
    /// </summary>
    static (TestWorld w, TimeNoter front, Func<TimeNoter> next) TwoScenes(ISceneReadier readier)
    {
        var w = new TestWorld("Front");
        TimeNoter inNext = null;
        w.Engine.Scenes.Register("Next", s => inNext = s.CreateObject("InNext").AddComponent<TimeNoter>());
        // A fixed number of reading frames lets the tests state exactly how many steps a load
        // takes.
        w.Engine.Scenes.AsyncReadFrames = 2;
        if (readier != null) w.Engine.SetService(readier);
        var front = w.Scene.CreateObject("InFront").AddComponent<TimeNoter>();
        w.Start();
        return (w, front, () => inNext);
    }

    [Fact]
    public void An_async_load_is_started_and_readied_behind_the_scene_shown_with_its_progress_moving_and_no_scaled_time_passing()
    {
        var readier = new SlicedReadier(4);
        var (w, front, next) = TwoScenes(readier);
        // The world comes out of a tuple, so a second variable is needed to have it disposed at
        // the end.
        using var _ = w;
        var load = w.Engine.Scenes.LoadAsync("Next");
        var progress = new List<float>();
        // Taken before the first step. From here the front scene adds one "frame" per step and a
        // final "removed", hence the minus one in the count below.
        int frontFrames = front.Marks.Count;
        SceneObject keptWhileWaiting = null;
        // The limit turns a load that never ends into a failed check instead of a hanging test.
        while (!load.IsDone && progress.Count < 50)
        {
            w.Step();
            progress.Add(load.Progress);
            // True once the new scene has started but is not shown yet; the null check makes the
            // overlay only once.
            if (w.Engine.Scenes.Waiting is { IsStarted: true } && keptWhileWaiting == null)
            {
                keptWhileWaiting = w.Scene.CreateObject("Overlay");
                w.Engine.Scenes.KeepAcrossLoads(keptWhileWaiting);
            }
        }

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal("Next", w.Engine.ActiveScene.Name);
        // reading, building, starting, then a slice of readying a frame until the readier is done
        Assert.Equal(new[] { "Next", "Next", "Next", "Next" }, readier.Asked);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second > p.First, $"progress went {p.First} then {p.Second}"));
        // Before the switch the progress stays at 0.9 or below; 1 is reported only by the step
        // that shows the scene.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0.01f, 0.9f));
        // the scene shown went on through the readying, and was removed only when the new one showed
        Assert.Equal(progress.Count, front.Marks.Count - frontFrames - 1);
        Assert.Equal("removed", front.Marks[^1]);
        // an object kept while the new scene waited comes along with the switch
        Assert.False(keptWhileWaiting.IsDestroyed);
        Assert.Same(w.Engine.ActiveScene, keptWhileWaiting.Scene);
        // the new scene began while readied, but its first frame finds the time its start left it, and
        // does not catch up on the long frame that showed it (one physics step at most)
        var n = next();
        Assert.Equal(new[] { "begin" }, n.Marks);
        // The step is 0.1 seconds long, but the first frame must see only one fixed step more than
        // the time at begin.
        w.Step(dt: 0.1f);
        Assert.Equal(new[] { "begin", "frame" }, n.Marks);
        Assert.Equal(n.BegunAt + w.Engine.Time.FixedDeltaTime, n.FirstFrameAt, 6);
        // From the second frame on the full step counts again.
        w.Step(dt: 0.1f);
        Assert.Equal(n.FirstFrameAt + 0.1, w.Engine.Time.Time, 6);
    }

    [Fact]
    public void A_scene_readied_at_once_or_whose_readier_fails_is_shown_and_one_without_a_readier_switches_as_it_always_did()
    {
        // frames from the load to the switch: two read, then with a readier one to start and one to ask it
        foreach (var (readier, frames, logged) in new (SlicedReadier, int, bool)[]
                 { (new SlicedReadier(0), 4, false), (new SlicedReadier(3, throws: true), 4, true), (null, 2, false) })
        {
            var (w, _, next) = TwoScenes(readier);
            using var __ = w;
            var load = w.Engine.Scenes.LoadAsync("Next");
            int n = 0;
            while (!load.IsDone && n < 50) { w.Step(); n++; }
            // Four is 2 reading + 1 starting + 1 asking the readier. A readier that throws costs
            // the same single ask, and its error goes to the log, not into load.Error.
            Assert.Equal(frames, n);
            Assert.Null(load.Error);
            Assert.Equal("Next", w.Engine.ActiveScene.Name);
            Assert.Equal(new[] { "begin" }, next().Marks);
            // Compared in all three rows, so the two good ones also prove that no such error is
            // logged.
            Assert.Equal(logged, w.Engine.Log.Lines.Any(l => l.Level == Log.Level.Error && l.Text.Contains("readying scene 'Next'")));
        }
    }

    [Fact]
    public void Compiling_the_code_while_a_load_reads_keeps_the_progress_moving_and_the_scene_is_shown()
    {
        var (w, _, next) = TwoScenes(new SlicedReadier(2));
        using var _w = w;
        // Compiling takes an unknown number of frames. That is why the loop below has a very high
        // limit and the progress may stand still between two frames, though never fall.
        w.Engine.Scenes.PrepareCode = true;
        w.Engine.Scenes.ReadyBudgetMs = 1;
        var load = w.Engine.Scenes.LoadAsync("Next");
        var progress = new List<float>();
        while (!load.IsDone && progress.Count < 100000) { w.Step(); progress.Add(load.Progress); }
        Assert.Null(load.Error);
        Assert.Equal("Next", w.Engine.ActiveScene.Name);
        Assert.Equal(new[] { "begin" }, next().Marks);
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second >= p.First, $"progress went {p.First} then {p.Second}"));
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_readied_drops_it_and_gives_the_kept_objects_back()
    {
        // A hundred slices cannot be done in the few steps below, so the scene is sure to be still
        // waiting when the other load is asked for.
        var (w, front, next) = TwoScenes(new SlicedReadier(100));
        using var _ = w;
        w.Engine.Scenes.Register("Other", s => s.CreateObject("InOther"));
        var kept = w.Scene.CreateObject("Kept");
        w.Engine.Scenes.KeepAcrossLoads(kept);
        var load = w.Engine.Scenes.LoadAsync("Next");
        w.Step(5);
        Assert.NotNull(w.Engine.Scenes.Waiting);
        // An object kept before the new scene was built has already moved into it, unlike the one
        // kept later, so dropping that scene has to hand it back.
        Assert.Same(w.Engine.Scenes.Waiting, kept.Scene);
        // one kept while the scene waits (an ad's overlay put up over the loading screen) stays where it is for now
        var keptLater = w.Scene.CreateObject("KeptLater");
        w.Engine.Scenes.KeepAcrossLoads(keptLater);
        w.Step();
        Assert.Same(w.Scene, keptLater.Scene);

        var other = w.Engine.Scenes.Load("Other");
        Assert.True(load.IsDone);
        Assert.Contains("'Other' was asked for after it", load.Error);
        Assert.Null(w.Engine.Scenes.Waiting);
        // The dropped scene had begun but was never shown, so its component is removed without
        // having had a frame.
        Assert.Equal(new[] { "begin", "removed" }, next().Marks);
        Assert.Same(w.Scene, kept.Scene);
        w.Step();
        Assert.True(other.IsDone);
        Assert.Equal("Other", w.Engine.ActiveScene.Name);
        // Both kept objects must outlive the dropped scene and then arrive in the one that won.
        Assert.False(kept.IsDestroyed);
        Assert.Same(w.Engine.ActiveScene, kept.Scene);
        Assert.Same(w.Engine.ActiveScene, keptLater.Scene);
    }
}
