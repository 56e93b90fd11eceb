/*
 * Tests sound playback on two levels. EmitterTests runs SoundEmitter and AudioDevice without
 * opening real hardware: voices end by stepped game time, and the tests call Mix themselves to
 * measure the samples or CollectHeard to read the captions. SoundDeviceTests installs a device
 * that does open, through an ALSA setup that writes to a file, and looks for a loud stretch in
 * that file. Play an emitter or a point sound first, then step the world, and only then measure,
 * since position, volume and listener may have changed in between.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace QuietHalls.Platform.Tests.Audio;

public class EmitterTests
{
    /// <summary>
    /// Fifty steps make one second, so a count of steps times 0.02 gives the time that passed.
    /// </summary>
    const float Dt = 1f / 50f;

    static SoundClip Tone(string name, float seconds, float level = 0.5f)
    {
        // A sine of peak 0.5 has an rms of 0.5 / √2 = 0.354, the full level that the mix tests
        // expect.
        var x = new float[(int)(seconds * 22050)];
        for (int i = 0; i < x.Length; i++) x[i] = level * MathF.Sin(i * MathF.Tau * 440f / 22050f);
        return new SoundClip(name, 22050, x);
    }

    /// <summary>
    /// The world is already started when it is returned, and the caller has to dispose it.
    /// </summary>
    static (TestWorld W, SoundEmitter E) Rig()
    {
        var w = new TestWorld();
        var e = w.Scene.CreateObject("Speaker").AddComponent<SoundEmitter>();
        w.Start();
        return (w, e);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_within_zero_and_one(float set, float expected)
    {
        var (w, e) = Rig();
        using var _w = w;
        // NaN needs care of its own: Math.Clamp would hand it back unchanged, while 0 is expected
        // here.
        e.volume = set;
        Assert.Equal(expected, e.volume);
    }

    [Fact]
    public void Without_a_device_sounds_play_silently_and_end_on_time()
    {
        var (w, e) = Rig();
        using var _w = w;
        e.clip = Tone("t", 0.5f);
        e.Play();
        // Nothing installed a device for this engine, so For gives a silent one, which still keeps
        // time for its voices.
        Assert.True(AudioDevice.For(w.Engine).IsSilent);
        Assert.Contains(w.Engine.Log.Lines, l => l.Text.StartsWith("Audio: silent"));
        Assert.True(e.isPlaying);
        // 20 steps are 0.4 s of a 0.5 s sound; the 6 after them bring it to 0.52 s, just past its
        // end.
        w.Step(20, Dt);
        Assert.True(e.isPlaying);
        w.Step(6, Dt);
        Assert.False(e.isPlaying);

        e.PlayOneShot(Tone("shot", 0.2f));
        Assert.True(e.isPlaying);
        w.Step(15, Dt);
        Assert.False(e.isPlaying);

        AudioDevice.For(w.Engine).PlayClipAtPoint(Tone("p", 0.1f), new Vector3(3, 0, 0), 0.8f);
        // A null clip is accepted by both calls and must start no voice, or the count at the end
        // would not be 0.
        AudioDevice.For(w.Engine).PlayClipAtPoint(null, Vector3.Zero);
        e.PlayOneShot(null);
        // 0.2 s outlasts the 0.1 s clip, so its voice must be gone as well.
        w.Step(10, Dt);
        Assert.Equal(0, AudioDevice.For(w.Engine).VoiceCount);
    }

    [Fact]
    public void Loops_go_on_and_stop_pause_and_deactivation_end_or_hold_them()
    {
        var (w, e) = Rig();
        using var _w = w;
        e.clip = Tone("t", 0.3f);
        e.loop = true;
        e.Play();
        // 2 s is more than six times the length of the clip, so only the loop can keep it playing.
        w.Step(100, Dt);
        Assert.True(e.isPlaying);
        e.Pause();
        // A paused emitter reports that it is not playing, although UnPause can take it up again.
        Assert.False(e.isPlaying);
        e.UnPause();
        Assert.True(e.isPlaying);
        e.Stop();
        Assert.False(e.isPlaying);

        // The world has already started, so the flag takes effect at the next activation rather
        // than now.
        e.playOnStart = true;
        e.SceneObject.SetActive(false);
        e.Play();                                    // inactive: nothing plays
        Assert.False(e.isPlaying);
        e.SceneObject.SetActive(true);               // playOnStart: plays at activation
        Assert.True(e.isPlaying);
        e.SceneObject.SetActive(false);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void A_paused_game_freezes_sounds_except_those_that_ignore_pause()
    {
        var w = new TestWorld();
        using var _w = w;
        var game = w.Scene.CreateObject("Game").AddComponent<SoundEmitter>();
        var menu = w.Scene.CreateObject("Menu").AddComponent<SoundEmitter>();
        menu.ignorePause = true;
        w.Start();
        game.clip = menu.clip = Tone("t", 0.5f);
        game.Play();
        menu.Play();
        // A time scale of 0 is what counts as a paused game. The 40 steps make 0.8 s, enough for
        // the 0.5 s menu sound to end while the game sound is held.
        w.Engine.Time.TimeScale = 0f;
        w.Step(40, Dt);
        Assert.True(game.isPlaying);
        Assert.False(menu.isPlaying);
        w.Engine.Time.TimeScale = 1f;
        // The held sound still has its length to play, and 26 steps, 0.52 s, cover it.
        w.Step(26, Dt);
        Assert.False(game.isPlaying);
    }

    [Fact]
    public void Pitch_changes_how_long_a_sound_lasts()
    {
        var (w, e) = Rig();
        using var _w = w;
        e.clip = Tone("t", 1f);
        e.pitch = 2f;
        e.Play();
        // At pitch 2 the 1 s clip lasts 0.5 s, and 27 steps are 0.54 s.
        w.Step(27, Dt);
        Assert.False(e.isPlaying);
    }

    /// <summary>Left and right energy of the next mixed block.</summary>
    static (float L, float R) Energy(AudioDevice d, int frames = 4096)
    {
        var buf = new float[frames * 2];
        d.Mix(buf, frames);
        d.Mix(buf, frames);    // the second block is past the gain glide
        double l = 0, r = 0;
        // Samples alternate left and right, so frame i has its left sample at 2i and its right one
        // at 2i + 1. The result is the rms of each side.
        for (int i = 0; i < frames; i++) { l += buf[2 * i] * buf[2 * i]; r += buf[2 * i + 1] * buf[2 * i + 1]; }
        return ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
    }

    /// <summary>
    /// Full level is 0.354. At 5 m the gain is 1/5 × 15/19 = 0.158, so the right side gets 0.056.
    /// Half 3D goes halfway from 1 to 0.158, to 0.579: the right side gets 0.205, and the left,
    /// with half the pan, 0.102.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.354f, 0.354f)]      // flat: the same on both sides
    [InlineData(1f, 5f, 0f, 1f, 0f, 0.056f)]          // to the right at 5 m: right only, min/d × fade
    [InlineData(1f, -0.5f, 0f, 1f, 0.354f, 0f)]       // close on the left: full level, left only
    [InlineData(1f, 0f, 30f, 1f, 0f, 0f)]             // beyond max distance: silent
    [InlineData(0f, 0f, 0f, 0.5f, 0.177f, 0.177f)]    // the listener volume scales everything
    [InlineData(0.5f, 5f, 0f, 1f, 0.102f, 0.205f)]    // half 3D: half attenuation, half pan
    public void The_mix_attenuates_and_pans_from_the_listener(float spatial, float x, float z, float listenerVolume, float left, float right)
    {
        var (w, e) = Rig();
        using var _w = w;
        var d = AudioDevice.For(w.Engine);
        // The listener is given as position, view direction and right direction: here at the
        // origin, looking along +Z with +X to the right.
        d.Listener = () => (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        d.ListenerVolume = listenerVolume;
        e.SceneObject.Position = new Vector3(x, 0, z);
        e.spatialBlend = spatial;
        e.clip = Tone("t", 2f);
        e.Play();
        w.Step(1, Dt);
        var (l, r) = Energy(d);
        Assert.Equal(left, l, 2);
        Assert.Equal(right, r, 2);
    }

    [Fact]
    public void A_group_volume_scales_the_sounds_of_its_group_only()
    {
        var (w, e) = Rig();
        using var _w = w;
        var d = AudioDevice.For(w.Engine);
        var ambience = w.Scene.CreateObject("Hum").AddComponent<SoundEmitter>();
        e.clip = Tone("step", 2f);
        var hum = new float[2 * 22050];
        // The hum has the same peak as the step but another frequency, so the two neither cancel
        // nor add up wave on wave.
        for (int i = 0; i < hum.Length; i++) hum[i] = 0.5f * MathF.Sin(i * MathF.Tau * 97f / 22050f);
        ambience.clip = new SoundClip("hum", 22050, hum) { Group = SoundGroup.Ambience };
        e.Play();
        // The step alone is measured before the hum starts and is the yardstick for both mutings.
        var (alone, _) = Energy(d);
        ambience.Play();
        w.Step(1, Dt);
        var (both, _) = Energy(d);
        d.SetGroupVolume(SoundGroup.Ambience, 0f);
        w.Step(1, Dt);
        Assert.Equal(alone, Energy(d).L, 3);                        // the ambience is gone, the effect untouched
        d.SetGroupVolume(SoundGroup.Ambience, 1f);
        d.SetGroupVolume(SoundGroup.Effects, 0f);
        w.Step(1, Dt);
        // Two decimals, not three: what is left now is the 97 Hz hum, and a block that cuts its
        // waves at another point gives a slightly different rms.
        Assert.Equal(alone, Energy(d).L, 2);                        // and the other way round (the same level)
        // Two unrelated tones of equal level add by energy, which gives √2, about 1.41 times one
        // of them; 1.3 leaves some room.
        Assert.True(both > alone * 1.3f);
        // NaN must not get into the mix; the group stays at its full volume of 1.
        d.SetGroupVolume(SoundGroup.Voice, float.NaN);
        Assert.Equal(1f, d.GroupVolume(SoundGroup.Voice));
    }

    [Fact]
    public void A_sound_played_at_a_point_after_another_has_gone_is_heard_as_itself_from_its_start()
    {
        // doors and footfalls play at points over and over: each is heard where, how loud and as long as it is
        var (w, _) = Rig();
        using var _w = w;
        var d = AudioDevice.For(w.Engine);
        d.Listener = () => (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        var heard = new List<HeardSound>();
        d.PlayClipAtPoint(new SoundClip("slam", 22050, Tone("s", 0.3f).Samples) { Caption = "a door slams" }, new Vector3(-3, 0, 0), 1f);
        w.Step(1, Dt);
        Assert.True(Energy(d).L > 0.05f);
        // One second outlasts the 0.3 s slam, so its voice has ended before the next sound starts.
        w.Step(50, Dt);
        Assert.Equal(0, d.VoiceCount);

        // The second sound differs from the first in place, volume, length and caption, so
        // anything left over from the slam would show in one of the checks below.
        d.PlayClipAtPoint(new SoundClip("creak", 22050, Tone("c", 0.6f).Samples) { Caption = "a door creaks" }, new Vector3(0, 0, 5), 0.5f);
        w.Step(1, Dt);
        d.CollectHeard(heard);
        var creak = Assert.Single(heard);
        Assert.Equal("a door creaks", creak.Caption);
        Assert.Equal(0f, creak.Bearing!.Value, 1);
        // The play volume scales the distance gain: 0.5 × 0.158 = 0.079.
        Assert.Equal(0.5f * AudioDevice.Attenuation(5f, 1f, 20f), creak.Loudness, 3);
        var (l, r) = Energy(d);
        Assert.True(l > 0.01f);
        Assert.Equal(l, r, 3);
        // 26 steps since the start are 0.52 s of a 0.6 s clip: longer than the slam lasted, but
        // not yet the end of the creak.
        w.Step(25, Dt);
        d.CollectHeard(heard);
        // The list still held the creak from the first call, so a single entry shows that
        // CollectHeard replaces the contents and does not append.
        Assert.Single(heard);
        w.Step(10, Dt);
        d.CollectHeard(heard);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, "ahead")]        // bearing in degrees, clockwise from the view
    [InlineData(3f, 0f, 90f, "right")]
    [InlineData(0f, -3f, 180f, "behind")]
    [InlineData(-3f, 0f, -90f, "left")]
    public void The_heard_sounds_say_where_they_come_from_and_how_loud_they_arrive(float x, float z, float bearing, string _)
    {
        var (w, e) = Rig();
        using var _w = w;
        var d = AudioDevice.For(w.Engine);
        d.Listener = () => (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        d.ListenerVolume = 0f;                                      // a muted player still gets the captions
        e.SceneObject.Position = new Vector3(x, 0, z);
        e.spatialBlend = 1f;
        e.clip = new SoundClip("thud", 22050, Tone("t", 2f).Samples) { Caption = "heavy footsteps", Priority = 9 };
        e.Play();
        e.PlayOneShot(e.clip, 0.2f);                                // the same caption twice counts once, the loudest
        var flat = w.Scene.CreateObject("Flat").AddComponent<SoundEmitter>();
        flat.clip = new SoundClip("breath", 22050, Tone("b", 2f).Samples) { Caption = "breathing" };
        flat.Play();
        w.Scene.CreateObject("Quiet").AddComponent<SoundEmitter>().clip = Tone("uncaptioned", 2f);
        w.Step(1, Dt);
        var heard = new List<HeardSound>();
        d.CollectHeard(heard);
        Assert.Equal(2, heard.Count);
        var step = heard.Single(h => h.Caption == "heavy footsteps");
        Assert.Equal(bearing, step.Bearing!.Value, 1);
        // At 3 m the gain is 1/3 × 17/19 = 0.298. The quieter one-shot of the same clip neither
        // replaces this nor adds to it.
        Assert.Equal(AudioDevice.Attenuation(3f, 1f, 20f), step.Loudness, 3);
        Assert.Equal(9, step.Priority);
        // A flat sound has no place in the scene, so its bearing is null and not 0, which would
        // mean straight ahead.
        Assert.Null(heard.Single(h => h.Caption == "breathing").Bearing);

        // The one-shot has the same caption, so the check below also needs Pause to hold
        // one-shots.
        e.Pause();
        w.Step(1, Dt);
        d.CollectHeard(heard);
        Assert.DoesNotContain(heard, h => h.Caption == "heavy footsteps");   // a paused sound is not heard
    }

    /// <summary>
    /// The gains follow min/d × (max - d)/(max - min): at 2 m that is 1/2 × 18/19 = 0.4737. In the
    /// last row min equals max, where the fade would divide by zero, and full gain is expected.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 20f, 1f)]
    [InlineData(1f, 1f, 20f, 1f)]
    [InlineData(2f, 1f, 20f, 0.4737f)]
    [InlineData(10f, 1f, 20f, 0.0526f)]
    [InlineData(20f, 1f, 20f, 0f)]
    [InlineData(5f, 5f, 5f, 1f)]
    public void Attenuation_is_full_inside_min_distance_and_silent_at_max(float d, float min, float max, float gain)
        => Assert.Equal(gain, AudioDevice.Attenuation(d, min, max), 3);

    [Fact]
    public void Without_a_listener_setter_the_highest_priority_enabled_camera_hears()
    {
        var w = new TestWorld();
        using var _w = w;
        var low = w.Scene.CreateObject("Low").AddComponent<Camera>();
        var high = w.Scene.CreateObject("High").AddComponent<Camera>();
        high.priority = 5;
        // The camera stands 100 m off, so silence shows that it is the listener, while the other
        // camera stands right at the sound.
        high.SceneObject.Position = new Vector3(100, 0, 0);    // far from the sound
        var e = w.Scene.CreateObject("Speaker").AddComponent<SoundEmitter>();
        e.spatialBlend = 1f;
        w.Start();
        e.clip = Tone("t", 2f);
        e.Play();
        var d = AudioDevice.For(w.Engine);
        w.Step(1, Dt);
        Assert.Equal(0f, Energy(d).L);
        high.enabled = false;                                  // now the low one at the sound hears it
        w.Step(1, Dt);
        Assert.True(Energy(d).L > 0.3f);
    }
}

/// <summary>
/// HOME and the audio device belong to the whole process, so this collection is kept from running
/// in parallel with others.
/// </summary>
[CollectionDefinition("sound device", DisableParallelization = true)]
public class SoundDeviceCollection { }

[Collection("sound device")]
public class SoundDeviceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Environment.SetEnvironmentVariable changes only .NET's own copy on Linux, which a native
    /// library such as ALSA does not see; setenv changes the C environment itself.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int setenv(string name, string value, int overwrite);

    static long Length(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;

    /// <summary>The highest rms of any 1024-sample stretch written since the last call (signed 16-bit samples).</summary>
    static double LoudestStretch(string file, ref long from)
    {
        if (!File.Exists(file)) return 0;
        // The device may still have the file open for writing, so this reader has to share both
        // reading and writing.
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        f.Position = from;
        var bytes = new byte[f.Length - from];
        // Clearing the lowest bit leaves out half a sample at the end. The position moves on by n
        // only, so that byte is read with its other half next time.
        int n = f.Read(bytes, 0, bytes.Length) & ~1;
        from += n;
        const int stretch = 1024;
        double best = 0;
        for (int start = 0; start + stretch * 2 <= n; start += stretch * 2)
        {
            double sum = 0;
            for (int i = start; i < start + stretch * 2; i += 2) { short v = BitConverter.ToInt16(bytes, i); sum += v * (double)v; }
            // Dividing by 32768 brings 16-bit samples to the range -1 to 1, the scale of the 0.01
            // limit used below.
            best = Math.Max(best, Math.Sqrt(sum / stretch) / 32768.0);
        }
        return best;
    }

    [Fact]
    public void Sound_really_comes_out_of_an_alsa_file_device()
    {
        var dir = Directory.CreateTempSubdirectory("qh-audio-");
        var raw = Path.Combine(dir.FullName, "out.raw");
        File.WriteAllText(Path.Combine(dir.FullName, ".asoundrc"),
            $"pcm.!default {{\n  type file\n  slave.pcm \"null\"\n  file \"{raw}\"\n  format \"raw\"\n}}\n");
        // Kept so that the finally block can put it back after the test has pointed HOME at its
        // own folder.
        var home = Environment.GetEnvironmentVariable("HOME");
        // ALSA reads ~/.asoundrc through the C environment when the device first opens
        if (!OperatingSystem.IsLinux() || setenv("HOME", dir.FullName, 1) != 0) { output.WriteLine("skipped: no ALSA here"); return; }
        var w = new TestWorld();
        try
        {
            var device = AudioDevice.Install(w.Engine, tryOpen: true);
            // A machine where the device does not open skips the check; the return still passes
            // through the finally block.
            if (device.IsSilent) { output.WriteLine("skipped: the ALSA file device did not open"); return; }
            var e = w.Scene.CreateObject("Speaker").AddComponent<SoundEmitter>();
            w.Start();
            // a tone of its own: the sound library is shared with tests that run beside this one
            var tone = new float[22050];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(i * MathF.Tau * 220f / 22050f);
            e.clip = new SoundClip("tone", 22050, tone) { Loop = true };
            e.loop = true;
            e.Play();
            // the null slave does not pace raylib's audio thread: it writes silence whenever the game has
            // not mixed the next buffer yet, so the file holds the sound between stretches of silence of
            // any length. Wait (frames going on) until a loud stretch has landed, within a generous deadline.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            double loudest = 0;
            long read = 0;
            int frames = 0;
            for (; loudest <= 0.01 && DateTime.UtcNow < deadline; frames++)
            {
                w.Step(1, 0.02f);
                loudest = Math.Max(loudest, LoudestStretch(raw, ref read));
                // The first 30 frames run without a wait; after that each gives the audio thread 5
                // ms to write.
                if (frames >= 30) Thread.Sleep(5);
            }
            // Closing the device comes before the last read, so that what it wrote up to its end
            // is counted too.
            device.Dispose();
            loudest = Math.Max(loudest, LoudestStretch(raw, ref read));
            output.WriteLine($"{Length(raw)} bytes after {frames} frames, loudest stretch rms {loudest:0.000}");
            Assert.True(Length(raw) > 0, "nothing reached the device");
            Assert.True(loudest > 0.01, $"the device got only silence ({Length(raw)} bytes, loudest stretch rms {loudest:0.000})");
        }
        finally
        {
            if (home != null) setenv("HOME", home, 1);
            // The world goes before the folder, as the folder holds the file that its device wrote
            // to.
            w.Dispose();
            dir.Delete(true);
        }
    }
}
