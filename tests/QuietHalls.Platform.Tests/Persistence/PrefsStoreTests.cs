/*
 * Checks PrefsStore, a store of typed settings kept in a JSON file, through saving, reopening,
 * damaged files and failed writes. The usual path is Open, then setters that change values in
 * memory, then FlushIfDirty to write them, then a second Open of the same path to prove what
 * reached the disk. Files that cannot be used are expected beside the original name with ".bad"
 * added, and messages are read back from the log's Lines. Faults come in two ways: a reader passed
 * as Open's third argument, and the BeforeRename hook, which runs between writing the temp file
 * and renaming it. Tests that touch the disk work inside their own TempFolder.
 */
using System.Text;

namespace QuietHalls.Platform.Tests.Persistence;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("qh-prefs-").FullName;
    /// <summary>
    /// The full name System.IO.Path is needed because Path inside this class is the folder's own
    /// property.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException while deleting is swallowed so that a failed clean-up does not hide the
    /// test's own result; other exceptions still come out.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

public class PrefsStoreTests
{
    /// <summary>
    /// Switches off the echo but still collects Lines, which the tests search for messages.
    /// </summary>
    static Log QuietLog() => new() { Echo = false };

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = PrefsStore.Open(path, QuietLog());
        a.SetInt("XP", 250);
        a.SetFloat("Volume", 0.8f);
        a.SetString("GameLevel", "Level1");
        // JSON has no number for NaN, so this value checks that the store has its own way of
        // writing it and reading it back as a float.
        a.SetFloat("Odd", float.NaN);
        a.SetString("Unicode", "Ä \"q\" \n");
        a.FlushIfDirty();

        var b = PrefsStore.Open(path, QuietLog());
        Assert.Equal(250, b.GetInt("XP"));
        Assert.Equal(0.8f, b.GetFloat("Volume"));
        Assert.Equal("Level1", b.GetString("GameLevel"));
        Assert.True(float.IsNaN(b.GetFloat("Odd")));
        Assert.Equal("Ä \"q\" \n", b.GetString("Unicode"));
        // a key read as another type than it was written reads as absent
        Assert.Equal(0f, b.GetFloat("XP"));
        Assert.Equal("", b.GetString("XP"));
    }

    [Fact]
    public void AbsentKeysReadAsDefaultsAndDeleteAllEmptiesTheFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path, QuietLog());
        Assert.False(p.HasKey("XP"));
        Assert.Equal(0, p.GetInt("XP"));
        Assert.Equal(0f, p.GetFloat("XP"));
        Assert.Equal("", p.GetString("XP"));
        Assert.False(File.Exists(path)); // nothing written until something changes

        p.SetInt("XP", 5);
        p.FlushIfDirty();
        // DeleteAll has to count as a change. If it did not, FlushIfDirty would write nothing and
        // the reopened store would still find XP = 5.
        p.DeleteAll();
        Assert.False(p.HasKey("XP"));
        p.FlushIfDirty();
        var again = PrefsStore.Open(path, QuietLog());
        Assert.Empty(again.Keys);
    }

    /// <summary>
    /// The first string names the case and doubles as a failure message. The last entry is
    /// well-formed JSON, 40 objects deep, so its depth alone gets it refused.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "" },
        { "whitespace", "  \n " },
        { "not json", "XP=250" },
        { "truncated", "{\"XP\": {\"int\": 2" },
        { "array", "[1, 2]" },
        { "a bare number", "250" },
        { "nested past any settings file", string.Concat(Enumerable.Repeat("{\"a\": ", 40)) + "1" + new string('}', 40) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileIsKeptAsideAndTheGameStartsFromDefaults(string what, string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var log = QuietLog();
        var p = PrefsStore.Open(path, log);

        Assert.Empty(p.Keys);
        // With no key worth keeping, the file is moved and nothing takes its place until the next
        // save. A file with some good keys is written anew at once, as the later theory checks.
        Assert.False(File.Exists(path), what);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains(path) && l.Text.Contains(path + ".bad"));

        // the store works from defaults and saves a good file again
        p.SetInt("XP", 1);
        p.FlushIfDirty();
        Assert.Equal(1, PrefsStore.Open(path, QuietLog()).GetInt("XP"));
    }

    /// <summary>
    /// The third column lists the keys that must survive. 99999999999 is beyond the int maximum of
    /// 2147483647 and 1e300 is beyond what a float holds, so both count as bad values. An entry
    /// with two types is dropped as having no typed value, while a doubled key is reported but
    /// kept.
    /// </summary>
    public static TheoryData<string, string, string[]> FilesWithSomeBadKeys => new()
    {
        // file text; the key the message names
        { "{\"XP\": {\"int\": 250}, \"Volume\": 0.5}", "'Volume' has no typed value", new[] { "XP" } },
        { "{\"XP\": {\"int\": 250}, \"Volume\": {\"double\": 0.5}}", "'Volume' has unknown type 'double'", new[] { "XP" } },
        { "{\"XP\": {\"int\": \"many\"}, \"Level1LockState\": {\"int\": 1}}", "'XP' has a bad int value", new[] { "Level1LockState" } },
        { "{\"XP\": {\"int\": 99999999999}, \"ShowCutScene\": {\"int\": 1}}", "'XP' has a bad int value", new[] { "ShowCutScene" } },
        { "{\"XP\": {\"int\": 250}, \"Volume\": {\"float\": 1e300}}", "'Volume' has a bad float value", new[] { "XP" } },
        { "{\"XP\": {\"int\": 250}, \"GameLevel\": {\"string\": 3}}", "'GameLevel' has a bad string value", new[] { "XP" } },
        { "{\"XP\": {\"int\": 250}, \"Volume\": {\"float\": 0.5, \"int\": 1}}", "'Volume' has no typed value", new[] { "XP" } },
        // a hand edit or a merge that leaves a key twice: the later line is the one meant
        { "{\"XP\": {\"int\": 250}, \"XP\": {\"int\": 5}, \"Sensitivity\": {\"float\": 2}}", "'XP' appears more than once", new[] { "XP", "Sensitivity" } },
    };

    [Theory]
    [MemberData(nameof(FilesWithSomeBadKeys))]
    public void KeysThatReadAreKeptAndOnlyTheBadOnesAreDropped(string content, string named, string[] kept)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var log = QuietLog();
        var p = PrefsStore.Open(path, log);

        // Both sides are sorted because the order of Keys is not part of what is checked.
        Assert.Equal(kept.Order(), p.Keys.Order());
        Assert.Single(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains(named) && l.Text.Contains(path + ".bad"));
        // the original stays whole beside the file, and the file holds the keys that read at once,
        // so a quit before any change loses nothing and the next start reads it without complaint
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // A second log keeps the first open's error out of the check that the repaired file reads
        // without complaint.
        var log2 = QuietLog();
        var again = PrefsStore.Open(path, log2);
        Assert.Equal(kept.Order(), again.Keys.Order());
        Assert.DoesNotContain(log2.Lines, l => l.Level == Log.Level.Error);
        // A second copy set aside would get this name, so its absence shows that the reopen moved
        // nothing.
        Assert.False(File.Exists(path + ".bad.1"));
    }

    /// <summary>
    /// The theory above compares key names alone; this one checks the value, where the later 5 must
    /// win over 250.
    /// </summary>
    [Fact]
    public void ADuplicatedKeyKeepsItsLastValue()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"XP\":{\"int\":250},\"XP\":{\"int\":5}}");
        Assert.Equal(5, PrefsStore.Open(path, QuietLog()).GetInt("XP"));
    }

    [Fact]
    public void AFileTooLargeForSettingsIsSetAsideUnread()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // a valid file, but far past what the game ever writes
        using (var w = new StreamWriter(path))
        {
            w.Write("{");
            // Every entry ends in a comma and the XP entry written after the loop closes the
            // object, so size is the file's one flaw. The writer buffers its text, so the stream's
            // length lags behind and the file ends somewhat past the limit. The enclosing block
            // closes the writer before the store opens the file.
            for (int i = 0; w.BaseStream.Length <= PrefsStore.MaxFileBytes; i++) w.Write($"\"Key{i}\": {{\"int\": {i}}}, ");
            w.Write("\"XP\": {\"int\": 1}}");
        }
        var log = QuietLog();
        // The third argument replaces the reading of the file. As it throws, the message expected
        // below has to come from a size check made before any read.
        var p = PrefsStore.Open(path, log, _ => throw new InvalidOperationException("a file past the limit is not read"));
        Assert.Empty(p.Keys);
        Assert.True(File.Exists(path + ".bad"));
        Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("more than a settings file can be"));
    }

    [Fact]
    public void AnEarlierBadCopyIsNeverOverwritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path + ".bad", "first");
        // This text is not JSON, so opening it forces a copy aside while the ".bad" name is
        // already taken; the next free name is ".bad.1".
        File.WriteAllText(path, "second");
        PrefsStore.Open(path, QuietLog());
        Assert.Equal("first", File.ReadAllText(path + ".bad"));
        Assert.Equal("second", File.ReadAllText(path + ".bad.1"));
    }

    [Fact]
    public void UnreadableFileIsKeptAsideWithItsReason()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"XP\": {\"int\": 3}}");
        var log = QuietLog();
        // The file's content is valid, so the thrown exception is the sole reason to set it aside,
        // and its text has to reach the log.
        var p = PrefsStore.Open(path, log, _ => throw new UnauthorizedAccessException("access denied"));
        Assert.Empty(p.Keys);
        Assert.True(File.Exists(path + ".bad"));
        Assert.Contains(log.Lines, l => l.Text.Contains("cannot be read") && l.Text.Contains("access denied"));
    }

    /// <summary>Makes a named pipe (what a device such as /dev/null is to the game: not a plain file); false where there are none.</summary>
    internal static bool MakePipe(string path)
    {
        // Callers must treat false as a reason to skip: the pipe test returns early and passes
        // without checking anything on such a platform.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        return p.ExitCode == 0 && File.Exists(path);
    }

    [Fact]
    public void SettingsPathThatIsADeviceOrPipeIsNeitherReadNorMovedNorReplaced()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        if (!MakePipe(path)) return;
        var log = QuietLog();
        // reading a pipe waits for a writer that never comes: the open must not even try
        var open = Task.Run(() => PrefsStore.Open(path, log));
        // The open runs on another thread with a 20 second limit, so a blocked read becomes a
        // failed assertion and does not stall the whole run.
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening a pipe as the settings hangs");
        var p = open.Result;
        p.SetInt("XP", 7);
        p.FlushIfDirty();
        Assert.True(PlainFile.IsSpecial(path), "the pipe was moved aside or replaced by a file");
        // The listing also rules out a ".bad" copy or a leftover temp file beside the pipe.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        // The store goes on working from memory even though nothing can be saved to this path.
        Assert.Equal(7, p.GetInt("XP"));
        Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("is not a plain file"));
    }

    [Fact]
    public void SettingsPathThatIsAFolderIsNeitherReadNorReplaced()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path);
        var log = QuietLog();
        var p = PrefsStore.Open(path, log);
        p.SetInt("XP", 7);
        // The flush must return without throwing although a folder holds the file's name; the
        // value then lives in memory.
        p.FlushIfDirty();
        Assert.True(Directory.Exists(path));
        Assert.Equal(7, p.GetInt("XP"));
        Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("is a folder"));
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndTheValuesStayInMemoryUntilAFlushSucceeds()
    {
        using var dir = new TempFolder();
        // a folder that cannot be made (its parent is a file) fails the way a read-only or full disk does
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "prefs.json");
        var log = QuietLog();
        var p = PrefsStore.Open(path, log);
        p.SetInt("XP", 1);
        p.FlushIfDirty();
        p.SetInt("XP", 2);
        p.FlushIfDirty();
        Assert.Equal(2, p.GetInt("XP"));
        // Two flushes have failed by now, with a change before each, yet one error is logged.
        Assert.Single(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("Cannot save the settings"));
        Assert.Contains(path, p.SaveError);

        // the disk comes back: the quit flush saves what the failed writes left unsaved
        File.Delete(blocker);
        // Nothing has changed since the last failed try, so FlushIfDirty does not try again and no
        // file appears. Flush writes regardless of that, and also makes the missing parent folder,
        // now that no file stands in its place.
        p.FlushIfDirty();
        Assert.False(File.Exists(path));
        p.Flush();
        Assert.Equal(2, PrefsStore.Open(path, QuietLog()).GetInt("XP"));
        Assert.Null(p.SaveError);
    }

    [Fact]
    public void TheFirstFailedSaveOfAStreakIsAnnouncedOnce()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path, QuietLog());
        var told = new List<string>();
        p.SaveFailed += told.Add;
        bool full = true;
        // The hook reads the variable at each save, so switching full on and off simulates the
        // disk filling up and getting space back.
        p.BeforeRename = _ => { if (full) throw new IOException("No space left on device"); };
        p.SetInt("XP", 1); p.FlushIfDirty();
        p.SetInt("XP", 2); p.FlushIfDirty();
        Assert.Single(told);
        Assert.Contains("No space left on device", told[0]);

        // each later change tries again; once space is back it saves, and a new failure is a new streak
        full = false;
        p.SetInt("XP", 3); p.FlushIfDirty();
        Assert.Equal(3, PrefsStore.Open(path, QuietLog()).GetInt("XP"));
        full = true;
        p.SetInt("XP", 4); p.FlushIfDirty();
        // Saves 1 and 2 fail as one streak, save 3 succeeds and ends it, and save 4 fails as a new
        // one: two announcements for three failures.
        Assert.Equal(2, told.Count);
    }

    [Fact]
    public void FullDiskDuringTheWriteKeepsTheOldFileAndLeavesNoTempFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path, QuietLog());
        p.SetInt("XP", 1);
        p.FlushIfDirty();
        var old = File.ReadAllText(path);

        var log = QuietLog();
        var q = PrefsStore.Open(path, log);
        // The exception comes after the temp file is written and before the rename, so the store
        // has to remove that temp file itself and leave the old one untouched.
        q.BeforeRename = _ => throw new IOException("No space left on device");
        q.SetInt("XP", 2);
        q.FlushIfDirty();
        Assert.Equal(old, File.ReadAllText(path));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Contains(log.Lines, l => l.Text.Contains("No space left on device"));
    }

    /// <summary>
    /// Derives straight from Exception and not from IOException, so the store does not handle it as
    /// a failed save. It passes out of FlushIfDirty and leaves the temp file behind, as a killed
    /// process would.
    /// </summary>
    sealed class SimulatedCrash : Exception;

    public static TheoryData<string> CrashPoints => new() { "after a full temp write", "in the middle of the temp write" };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void AWriterKilledBeforeTheRenameLeavesTheOldFileReadable(string when)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path, QuietLog());
        p.SetInt("XP", 100);
        p.FlushIfDirty();

        var dying = PrefsStore.Open(path, QuietLog());
        dying.BeforeRename = tmp =>
        {
            // The case is picked by a word in its label, so rewording the CrashPoints text can
            // change which crash is simulated. The middle case cuts the temp file to half its
            // bytes.
            if (when.Contains("middle"))
            {
                var bytes = File.ReadAllBytes(tmp);
                File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            }
            // the process dies here: nothing after this point runs
            throw new SimulatedCrash();
        };
        dying.SetInt("XP", 200);
        Assert.Throws<SimulatedCrash>(dying.FlushIfDirty);
        // This confirms that a temp file really was left; without it, the tidying check at the end
        // could pass with nothing to tidy.
        Assert.Contains(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp"));

        var log = QuietLog();
        var next = PrefsStore.Open(path, log);
        Assert.Equal(100, next.GetInt("XP"));
        Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
        // the next run tidies the dead writer's temp file away
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ToJsonNamesEachValuesType()
    {
        var p = PrefsStore.InMemory(QuietLog());
        p.SetInt("XP", 3);
        p.SetFloat("Volume", 0.5f);
        p.SetString("GameLevel", "Level1");
        var json = p.ToJson().ToJsonString();
        // Each value is looked for as a separate piece of text, so the order of the keys does not
        // matter. 0.5 is exact in binary and prints without rounding digits.
        Assert.Contains("\"XP\":{\"int\":3}", json);
        Assert.Contains("\"Volume\":{\"float\":0.5}", json);
        Assert.Contains("\"GameLevel\":{\"string\":\"Level1\"}", json);
    }

    [Fact]
    public void DefaultPathFollowsXdgConfigHomeAndIgnoresARelativeOne()
    {
        // The rule applies to neither Windows nor macOS, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails. A null value removes the variable again if
        // it was not set before.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/somewhere/config");
            Assert.Equal("/somewhere/config/QuietHalls/prefs.json", PrefsStore.DefaultPath());
            // A relative value is passed over, and the path falls back to .config in the user's
            // home folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/config");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".config", "QuietHalls", "prefs.json"), PrefsStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }
    }
}
