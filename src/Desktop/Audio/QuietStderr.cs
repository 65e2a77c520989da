using System.Runtime.InteropServices;

namespace Brickshot.Desktop.Audio;

/// <summary>Runs native code with the process's standard error sent to /dev/null. ALSA prints
/// a screen of errors straight to it while probing for a sound card that is not there; we
/// report the outcome ourselves in one line.</summary>
internal static partial class QuietStderr
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        Console.Error.Flush();
        int saved = Dup(StandardError);
        int devNull = Open("/dev/null", WriteOnly);
        if (saved < 0 || devNull < 0)
        {
            if (saved >= 0) Close(saved);
            if (devNull >= 0) Close(devNull);
            action();
            return;
        }
        Dup2(devNull, StandardError);
        Close(devNull);
        try
        {
            action();
        }
        finally
        {
            Dup2(saved, StandardError);
            Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
