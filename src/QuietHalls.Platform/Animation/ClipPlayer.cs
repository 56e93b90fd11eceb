namespace QuietHalls.Platform;

/// <summary>
/// Plays named keyframe clips on its object's subtree, on scaled time. Playing a clip stops the others;
/// a clip that is already playing goes on without restarting.
///
/// Each frame, after the timed sequences, every running clip moves on by the frame's scaled time times
/// its speed (so a paused game freezes it), the clips are blended by weight onto the objects (see
/// <see cref="ClipMixer"/>), and then the events whose times were crossed are called, once each.
/// Its clips are read while the scene loads, so the first play of one (a door's first opening) reads no
/// file in the middle of play; the runs of clips that ended are kept for the next play.
/// </summary>
public class ClipPlayer : Component, ILateUpdate, IPrepareAtLoad
{
    /// <summary>Names of the clips this player has (clip assets by name).</summary>
    public List<string> clips = new();
    /// <summary>Clip played at start, if any.</summary>
    public string playOnStart = "";
    /// <summary>Runs on real time instead of scaled time (menus that animate while the game is paused).</summary>
    public bool useUnscaledTime;

    sealed class Run
    {
        public AnimationClip Clip;
        public float Time;
        public float Weight;
        /// <summary>Weight change per second; negative while fading out.</summary>
        public float FadeRate;
        public bool First = true;
        public bool Ended;
    }

    readonly List<Run> runs = new();
    /// <summary>Runs of clips that stopped or ended, handed out again by <see cref="NewRun"/>.</summary>
    readonly List<Run> spareRuns = new();
    readonly Dictionary<string, float> speeds = new();
    readonly Dictionary<string, AnimationClip> added = new();
    readonly List<ClipEvent> crossed = new();
    readonly List<(AnimationClip, ClipEvent)> toFire = new();
    readonly List<(AnimationClip, ClipEvent)> fireScratch = new();
    ClipMixer mixer;
    ClipMixer Mixer => mixer ??= new ClipMixer(this);

    /// <summary>Gives the player a clip made by code (it counts as one of its clips).</summary>
    public void AddClip(AnimationClip clip)
    {
        added[clip.Name] = clip;
        if (!clips.Contains(clip.Name)) clips.Add(clip.Name);
    }

    /// <summary>Reads every clip it has now (a name that is no clip says so when it is played, as before).</summary>
    void IPrepareAtLoad.PrepareAtLoad(Scene scene)
    {
        foreach (var name in clips) Find(name);
    }

    public override void onActivated()
    {
        if (!string.IsNullOrEmpty(playOnStart) && !IsPlaying()) Play(playOnStart);
    }

    /// <summary>Plays a clip from its start at full weight and stops the others; a clip already playing goes on.</summary>
    public virtual bool Play(string clipName)
    {
        var clip = Resolve(clipName, "play");
        if (clip == null) return false;
        var current = Current(clip.Name);
        if (current != null && !current.Ended && current.FadeRate >= 0)
        {
            current.Weight = 1f; current.FadeRate = 0f;
            // played again every frame by some: the others go without a closure made each time
            if (runs.Count > 1) ClearRuns(keep: current);
            return true;
        }
        ClearRuns();
        runs.Add(NewRun(clip, 1f, 0f));
        return true;
    }

    /// <summary>Fades a clip in over fadeTime seconds while the others fade out; a clip already playing goes on.</summary>
    public virtual void CrossFade(string clipName, float fadeTime = 0.3f)
    {
        if (fadeTime <= 0f) { Play(clipName); return; }
        var clip = Resolve(clipName, "cross-fade to");
        if (clip == null) return;
        float rate = 1f / fadeTime;
        var current = Current(clip.Name);
        foreach (var r in runs) if (r != current) r.FadeRate = -rate;
        if (current != null && !current.Ended) { current.FadeRate = rate; return; }
        if (current != null) { runs.Remove(current); spareRuns.Add(current); }
        runs.Add(NewRun(clip, runs.Count == 0 ? 1f : 0f, rate));
    }

    /// <summary>Stops every clip; the objects keep the pose they have now.</summary>
    public virtual void Stop() => ClearRuns();

    Run NewRun(AnimationClip clip, float weight, float fadeRate)
    {
        Run r;
        if (spareRuns.Count > 0) { r = spareRuns[^1]; spareRuns.RemoveAt(spareRuns.Count - 1); }
        else r = new Run();
        r.Clip = clip; r.Time = 0f; r.Weight = weight; r.FadeRate = fadeRate; r.First = true; r.Ended = false;
        return r;
    }

    /// <summary>Drops every run but keep (when given) and keeps them for later plays.</summary>
    void ClearRuns(Run keep = null)
    {
        foreach (var r in runs) if (r != keep) spareRuns.Add(r);
        runs.Clear();
        if (keep != null) runs.Add(keep);
    }

    /// <summary>True while any clip runs (fading ones included).</summary>
    public virtual bool IsPlaying()
    {
        foreach (var r in runs) if (!r.Ended) return true;
        return false;
    }

    public virtual bool IsPlaying(string clipName)
    {
        var r = Current(clipName);
        return r != null && !r.Ended;
    }

    /// <summary>Length in seconds of a clip, 0 when the player has no such clip.</summary>
    public virtual float GetClipLength(string clipName) => Find(clipName)?.Length ?? 0f;

    public virtual float GetSpeed(string clipName) => speeds.TryGetValue(clipName ?? "", out var s) ? s : 1f;

    /// <summary>Playback speed of a clip (1 = as made, 0 holds it); kept for later plays too. Not negative.</summary>
    public virtual void SetSpeed(string clipName, float speed)
    {
        if (clipName == null) return;
        speeds[clipName] = float.IsFinite(speed) ? Math.Max(0f, speed) : 1f;
    }

    public virtual bool HasClip(string clipName) => clipName != null && clips.Contains(clipName) && Find(clipName) != null;

    /// <summary>Seconds into the named clip while it runs, else 0.</summary>
    public float GetTime(string clipName) => Current(clipName)?.Time ?? 0f;

    void ILateUpdate.LateFrame(float dt)
    {
        if (runs.Count == 0) return;
        if (useUnscaledTime) dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Ended) continue;
            crossed.Clear();
            r.Ended = ClipMixer.Advance(r.Clip, r.Clip.Wrap, ref r.Time, dt * GetSpeed(r.Clip.Name), r.First, crossed);
            r.First = false;
            // a clip fading out still moves but no longer calls its events
            if (r.FadeRate >= 0) foreach (var e in crossed) toFire.Add((r.Clip, e));
            r.Weight = Math.Clamp(r.Weight + r.FadeRate * dt, 0f, 1f);
        }
        foreach (var r in runs) Mixer.Add(r.Clip, r.Time, r.Weight);
        Mixer.Apply();
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            var r = runs[i];
            if (!r.Ended && !(r.FadeRate < 0 && r.Weight <= 0f)) continue;
            runs.RemoveAt(i);
            spareRuns.Add(r);
        }
        if (toFire.Count == 0) return;
        // a copy: an event's handler may play another clip, and with it come back here
        var fire = fireScratch;
        fire.Clear();
        fire.AddRange(toFire);
        toFire.Clear();
        foreach (var (clip, e) in fire) Mixer.Fire(clip, e);
    }

    Run Current(string name)
    {
        foreach (var r in runs) if (r.Clip.Name == name) return r;
        return null;
    }

    AnimationClip Find(string name)
    {
        if (string.IsNullOrEmpty(name) || !clips.Contains(name)) return null;
        if (added.TryGetValue(name, out var c)) return c;
        return Engine == null ? null : Engine.Assets.Get<AnimationClip>(name) ?? ClipLibrary.For(Engine).FindClip(name);
    }

    AnimationClip Resolve(string name, string verb)
    {
        var clip = Find(name);
        if (clip == null)
            Engine?.Log.Error(clips.Contains(name ?? "")
                ? $"ClipPlayer on '{SceneObject?.Path}': cannot {verb} '{name}': no such clip asset"
                : $"ClipPlayer on '{SceneObject?.Path}': cannot {verb} '{name}': not one of its clips ({string.Join(", ", clips)})");
        return clip;
    }
}
