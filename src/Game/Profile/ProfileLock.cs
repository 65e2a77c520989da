using Brickshot.Game.App;

namespace Brickshot.Game.Profile;

/// <summary>
/// Holds a data folder for one game at a time: the file "profile.lock" in it, kept open with no
/// sharing for as long as the game runs. Two games on one profile would each write their own copy
/// of the star list over the other's, so a second one is refused instead. The operating system
/// lets go of the file when the process ends, however it ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "profile.lock";

    // What an open of a file another process holds fails with: the sharing and lock violations
    // on Windows, "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS) elsewhere.
    private static readonly int[] HeldElsewhere = { unchecked((int)0x80070020), unchecked((int)0x80070021), 11, 35 };

    private readonly FileStream file;

    private ProfileLock(FileStream file) => this.file = file;

    /// <summary>Takes the folder for this process. Returns none when the folder cannot hold the
    /// lock file (it is read-only: nothing will be written there anyway); throws
    /// <see cref="ProfileInUseException"/> when another game holds it.</summary>
    public static ProfileLock? Take(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult))
        {
            throw new ProfileInUseException(dataFolder);
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder or lock file: a lock taken for reading still keeps a second game out.
        }
        try
        {
            return new ProfileLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult))
        {
            throw new ProfileInUseException(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Lets go of the folder.</summary>
    public void Dispose() => file.Dispose();
}

/// <summary>The data folder is held by another game that is running.</summary>
public sealed class ProfileInUseException : IOException
{
    public ProfileInUseException(string dataFolder)
        : base(Printable.Escape($"the profile in {dataFolder} is in use by another Brickshot game; close that one, or give this one a folder of its own with --data-dir FOLDER"))
        => DataFolder = dataFolder;

    /// <summary>The folder that is in use.</summary>
    public string DataFolder { get; }
}
