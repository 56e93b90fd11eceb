using QuietHalls.Platform;

namespace QuietHalls;

/// <summary>Parses the command line and runs the chosen host.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("quiethalls: hosts are not wired yet");
        return 0;
    }
}
