using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class Recorder : Component
{
    public static List<string> Log = new();
    public string id = "";
    public override void onCreate() => Log.Add(id + ".create");
    public override void onActivated() => Log.Add(id + ".activated");
    public override void onBegin() => Log.Add(id + ".begin");
    public override void onFrame() => Log.Add(id + ".frame");
    public override void onDeactivated() => Log.Add(id + ".deactivated");
    public override void onRemoved() => Log.Add(id + ".removed");
}

[ExecutionOrder(-10)]
public class EarlyRecorder : Recorder
{
    public SceneObject toDisable;
    public override void onCreate() { base.onCreate(); toDisable?.SetActive(false); }
}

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
        enemy.SetActive(true);
        Assert.Equal(new[] { "e.create", "e.activated" }, Recorder.Log);
        Recorder.Log.Clear();
        w.Step();
        Assert.Equal(new[] { "e.begin", "ctl.frame", "a.frame", "e.frame" }, Recorder.Log);
    }

    [Fact]
    public void DeactivateStopsFramesAndDestroyRunsAtFrameEnd()
    {
        Recorder.Log = new();
        using var w = new TestWorld();
        var o = w.Scene.CreateObject("O");
        var child = w.Scene.CreateObject("C", o);
        var r = child.AddComponent<Recorder>(); r.id = "c";
        w.Start();
        w.Step();
        Recorder.Log.Clear();
        o.SetActive(false);
        w.Step();
        Assert.Equal(new[] { "c.deactivated" }, Recorder.Log);
        o.SetActive(true);
        Recorder.Log.Clear();
        o.Destroy();
        Assert.NotNull(w.Scene.Find("O/C"));
        w.Step();
        Assert.Equal(new[] { "c.frame", "c.deactivated", "c.removed" }, Recorder.Log);
        Assert.Null(w.Scene.Find("O"));
    }
}

public class Waiter : Component
{
    public List<string> marks = new();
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
        Assert.Equal(new[] { "start" }, c.marks);
        w.Step();
        Assert.Equal(new[] { "start", "scaled" }, c.marks);
    }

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
        w.Run(1f);
        Assert.Equal(new[] { "start", "real" }, c.marks);
        w.Engine.Time.TimeScale = 1;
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
        Assert.True(first.IsDone);
        Assert.Contains("'B'", first.Error);
        w.Step();
        Assert.True(second.IsDone);
        Assert.Null(second.Error);
        Assert.Equal("B", w.Engine.ActiveScene.Name);
    }
}
