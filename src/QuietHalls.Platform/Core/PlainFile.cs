using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// Tells plain files from devices, pipes and sockets. The settings and the log are replaced by rename
/// and moved aside when broken: done to /dev/null by a run as root, that swaps the device for a file;
/// and a pipe blocks whoever opens it until something writes. .NET shows all of them as plain files.
/// </summary>
public static unsafe class PlainFile
{
    /// <summary>True when something is at the path that is neither a plain file nor a folder (following links).</summary>
    public static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(path)) return false;
        try
        {
            // the runtime's own stat shim: its status record starts with flags and the mode, the same
            // on every Unix and processor (a raw stat's layout is not)
            var status = stackalloc byte[StatusBytes];
            if (Stat(path, status) != 0) return false;
            int type = *(int*)(status + 4) & TypeMask;
            return type is not (RegularFile or Folder);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Every file in a folder and the folders inside it, without following links: a link that
    /// points back up the tree would list each file forty times over, two of them 2^40 times.</summary>
    public static IEnumerable<string> FilesUnder(string folder)
        => Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint });

    const int StatusBytes = 512, TypeMask = 0xF000, RegularFile = 0x8000, Folder = 0x4000;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);
}
