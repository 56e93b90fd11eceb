using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.Animation;

public class ClipFolderTests
{
    static string Folder(string clipName, float length)
    {
        var dir = Directory.CreateTempSubdirectory("qh-clips-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "clips"));
        File.WriteAllText(Path.Combine(dir, "clips", clipName + ".yaml"),
            FormattableString.Invariant($"length: {length}\nwrap: once\ntracks:\n  - property: scale\n    keys: [[0, 1,1,1]]\n"));
        return dir;
    }

    [Fact]
    public void A_clip_whose_later_folder_has_gone_is_read_from_the_folder_still_there()
    {
        // two content folders name the same clip; the later one (a throw-away copy) is deleted before the
        // clip is first asked for, as happens when one run's copy goes while another engine plays
        string name = "vanishing_" + Guid.NewGuid().ToString("N");
        var kept = Folder(name, 1f);
        var gone = Folder(name, 2f);
        try
        {
            var log = new Log { Echo = false };
            var library = new ClipLibrary(new ContentFiles(log));
            library.Files.AddFolder(kept);
            library.Files.AddFolder(gone);
            Directory.Delete(gone, recursive: true);
            var clip = library.FindClip(name);
            Assert.NotNull(clip);
            Assert.Equal(1f, clip.Length);
            Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
            if (Directory.Exists(gone)) Directory.Delete(gone, recursive: true);
        }
    }

    [Fact]
    public void A_player_s_clips_are_read_while_its_scene_loads_even_on_an_object_switched_off()
    {
        // the first play (a door opening in the middle of a chase) reads no file: gone by then, it still plays
        string name = "door_" + Guid.NewGuid().ToString("N");
        var folder = Folder(name, 1f);
        try
        {
            using var w = new TestWorld();
            ClipLibrary.For(w.Engine).Files.AddFolder(folder);
            var door = w.Scene.CreateObject("Door");
            var player = door.AddComponent<ClipPlayer>();
            player.clips.Add(name);
            player.clips.Add("not_a_clip");
            door.SetActive(false);
            w.Start();
            Directory.Delete(folder, recursive: true);
            door.SetActive(true);
            w.Step();
            Assert.True(player.Play(name));
            Assert.Equal(1f, player.GetClipLength(name));
            // a name that is no clip is said when it is played, as before, not at load
            Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);
            Assert.False(player.Play("not_a_clip"));
            Assert.Contains(w.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("'Door'") && l.Text.Contains("not_a_clip"));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_clip_built_by_code_answers_its_own_names_and_gives_way_to_a_file_of_the_same_name()
    {
        string made = "made_" + Guid.NewGuid().ToString("N"), filed = "filed_" + Guid.NewGuid().ToString("N");
        int asked = 0;
        AnimationClip Make(string name) { asked++; return new AnimationClip(name, 3f, WrapMode.Loop); }
        var folder = Folder(filed, 1f);
        try
        {
            var library = new ClipLibrary(new ContentFiles());
            library.Files.AddFolder(folder);
            library.AddMade(new[] { made, filed }, Make);
            library.AddMade(new[] { made, filed }, Make);     // a second install of the same layer

            Assert.Equal(3f, library.FindClip(made).Length);
            Assert.Same(library.FindClip(made), library.FindClip(made));
            Assert.Equal(1f, library.FindClip(filed).Length);  // the file wins
            Assert.Null(library.FindClip("not_" + made));
            Assert.Equal(1, asked);
            Assert.Contains(made, library.ClipNames());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
