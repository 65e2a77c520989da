using System.Runtime.InteropServices;
using System.Text;

namespace Brickshot.Engine.Platform;

/// <summary>
/// Reads small text files (assets, level files) without trusting what stands at the path: only a
/// regular file is opened, and only up to a size limit, so a named pipe cannot hang the game and a
/// huge file cannot run it out of memory.
/// </summary>
public static class TextFile
{
    /// <summary>Far above any text the game ships (its largest is a few kilobytes).</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>The file's text, its encoding found from a byte-order mark (UTF-8 without one).
    /// Throws <see cref="FileNotFoundException"/> when there is no file, and
    /// <see cref="IOException"/> with the reason when the path is not a regular file, is larger than
    /// <paramref name="maxBytes"/> or cannot be read.</summary>
    public static string Read(string path, long maxBytes = DefaultMaxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path}: no such file", path);
        var kind = Kind(path, out bool kindKnown);
        if (kind != null) throw new IOException($"{path} is not a regular file (it is {kind})");
        if (info.Length > maxBytes) throw new IOException($"{path} is {info.Length} bytes, more than the {maxBytes} bytes allowed");
        // Where the kind of a file cannot be asked, an empty-looking one is not opened: a pipe
        // has no length, and opening it would wait for a writer.
        if (info.Length == 0 && !kindKnown) return "";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[Math.Min(info.Length, maxBytes) + 1];
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read > maxBytes) throw new IOException($"{path} is more than the {maxBytes} bytes allowed");
            using var reader = new StreamReader(new MemoryStream(bytes, 0, read), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{path} cannot be read ({e.Message})", e);
        }
    }

    private static bool statxWorks = true;

    /// <summary>What the path is when it is not a regular file ("a named pipe", …); none for a
    /// regular file, or where the kind cannot be asked (<paramref name="known"/> then false).</summary>
    private static string? Kind(string path, out bool known)
    {
        known = false;
        if (!OperatingSystem.IsLinux() || !statxWorks) return null;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                // Refused outright (an old kernel, a sandbox): from now on, as where it cannot be
                // asked. Any other failure (a link loop, a file gone meanwhile) is this path's own.
                if (Marshal.GetLastPInvokeError() is NoSuchCall or NotPermitted) statxWorks = false;
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxWorks = false;
            return null;
        }
        known = true;
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    // statx fills a structure whose layout is the same on every Linux architecture; the mode is
    // a 16-bit field at byte 28.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int NotPermitted = 1; // EPERM
    private const int NoSuchCall = 38; // ENOSYS

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
