using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.Audio;

public class SoundFolderTests
{
    static string Folder(string name, int variants)
    {
        var dir = Directory.CreateTempSubdirectory("qh-sounds-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        File.WriteAllText(Path.Combine(dir, "sounds", name + ".yaml"),
            $"variants: {variants}\nlayers:\n  - tone: sine\n    pitch: 440\n    length: 0.2\n");
        return dir;
    }

    [Fact]
    public void A_sound_whose_later_folder_has_gone_is_read_from_the_folder_still_there()
    {
        // as with clips: a throw-away copy of the content added after the real one is deleted before the
        // sound is first asked for; the name must not die with it
        string name = "vanishing_" + Guid.NewGuid().ToString("N");
        var kept = Folder(name, 3);
        var gone = Folder(name, 1);
        try
        {
            var log = new Log { Echo = false };
            var library = new SoundLibrary(new ContentFiles(log));
            library.Files.AddFolder(kept);
            library.Files.AddFolder(gone);
            Directory.Delete(gone, recursive: true);
            Assert.NotNull(library.Find(name));
            Assert.NotNull(library.Find(name + "_3"));   // only the folder still there has three takes
            Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
            if (Directory.Exists(gone)) Directory.Delete(gone, recursive: true);
        }
    }
}
