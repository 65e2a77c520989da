using System.Diagnostics;

namespace Brickshot.Game.Tests.Profile;

/// <summary>A fresh folder under the system's temporary folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    private readonly List<string> protectedPaths = new();

    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brickshot-test-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Makes a file or folder refuse writes, even to a test that runs as root (which
    /// ignores permissions, but not the immutable flag).</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void MakeReadOnly(string path)
    {
        var mode = System.IO.File.GetUnixFileMode(path);
        System.IO.File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        protectedPaths.Add(path);
        if (Environment.UserName == "root") Assert.Equal(0, Chattr("+i", path));
    }

    public void Dispose()
    {
        foreach (var path in protectedPaths)
        {
            if (!OperatingSystem.IsLinux()) break;
            if (Environment.UserName == "root") Chattr("-i", path);
            System.IO.File.SetUnixFileMode(path, System.IO.File.GetUnixFileMode(path) | UnixFileMode.UserWrite);
        }
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static int Chattr(string flag, string path)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path }) { RedirectStandardError = true })!;
        chattr.WaitForExit();
        return chattr.ExitCode;
    }
}
