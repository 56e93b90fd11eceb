/*
 * Checks where log lines end up: in the log file, on the console or in the log's own list of
 * lines. The file tests use a temporary folder and read the files back after the log is disposed.
 * The last test covers AlsaMessages.Format, which fills a C format string from a native string
 * pointer.
 */
using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void ALogPathThatIsADeviceOrPipeIsLeftAlone()
    {
        using var dir = new TempFolder();
        var path = dir.File("quiethalls.log");
        // Where no pipe can be made there is nothing to check, so the test ends here and passes.
        if (!QuietHalls.Platform.Tests.Persistence.PrefsStoreTests.MakePipe(path)) return;
        using var log = new Log { Echo = false };
        // Opening a pipe can block until something is at its other end, so it is done on another
        // thread with a time limit; a hang then fails the test instead of stopping the whole run.
        var open = Task.Run(() => log.OpenFile(path));
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening a pipe as the log hangs");
        Assert.True(PlainFile.IsSpecial(path), "the pipe was moved aside or replaced");
        Assert.False(File.Exists(Log.PreviousPath(path)));
        // No file is in use afterwards, but the log still works and holds the reason among its
        // lines.
        Assert.Null(log.FilePath);
        Assert.Contains(log.Lines, l => l.Text.Contains("is not a plain file"));
    }

    [Fact]
    public void ANewRunKeepsTheLogOfTheRunBeforeBesideItsOwn()
    {
        using var dir = new TempFolder();
        var path = dir.File("quiethalls.log");
        // the run before died at start: its log is all that tells why
        using (var first = new Log { Echo = false }) { first.OpenFile(path); first.Error("crashed while loading"); }
        using (var second = new Log { Echo = false }) { second.OpenFile(path); second.Debug("started"); }

        // Whole-text equality shows that the new file starts empty and that Debug writes no
        // prefix, while Error below puts "error: " in front.
        Assert.Equal("started", File.ReadAllText(path).Trim());
        Assert.Equal("error: crashed while loading", File.ReadAllText(Log.PreviousPath(path)).Trim());
        Assert.Equal(dir.File("quiethalls.previous.log"), Log.PreviousPath(path));
    }

    [Fact]
    public void A_libraries_chatter_goes_to_the_file_but_not_to_the_console()
    {
        using var dir = new TempFolder();
        var path = dir.File("quiethalls.log");
        var console = new StringWriter();
        using (var log = new Log { EchoTo = console })
        {
            log.OpenFile(path);
            log.Detail("ALSA pcm.c:2666 (snd_pcm_open_noupdate) Unknown PCM default");
            log.Debug("Audio: no sound device could be opened; the game plays silently");
        }
        // Equality, not Contains: the Detail line must be absent here, though the file check below
        // finds it.
        Assert.Equal("Audio: no sound device could be opened; the game plays silently", console.ToString().Trim());
        Assert.Contains("Unknown PCM default", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("cannot find card '%s'", "0", "cannot find card '0'")]
    [InlineData("Unknown PCM %s", "dmix:0", "Unknown PCM dmix:0")]
    [InlineData("100%% of %s", "it", "100% of it")]
    [InlineData("function %s returned error: %s", "x", "function %s returned error: %s")]   // two arguments: the format as it is
    [InlineData("error evaluating strings", null, "error evaluating strings")]
    public void Alsa_messages_with_one_argument_are_written_out_whole(string format, string argument, string expected)
    {
        // Makes the kind of UTF-8 string that native code would pass, with a zero pointer for no
        // argument. The memory is not managed, so it is freed in the finally even when the check
        // fails.
        var arg = argument == null ? IntPtr.Zero : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(argument);
        try { Assert.Equal(expected, AlsaMessages.Format(format, arg)); }
        finally { if (arg != IntPtr.Zero) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(arg); }
    }
}
