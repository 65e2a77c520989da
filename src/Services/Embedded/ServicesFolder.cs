namespace Brickshot.Services.Embedded;

/// <summary>
/// Where the services that run inside the game keep their data and their key: one folder per
/// user, whatever data folder a window plays from, so whichever window hosts the server, every
/// window's player finds the same players, scores and saves.
/// </summary>
public static class ServicesFolder
{
    /// <summary>The folder's name under the user's local application-data folder.</summary>
    public const string DefaultName = "brickshot-services";

    /// <summary>The folder named by the settings, or the user's own when they name none.</summary>
    public static string Resolve(string? configured) =>
        string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DefaultName)
            : Path.GetFullPath(configured);

    /// <summary>Makes the folder if it is not there, for its user alone where the system has such
    /// modes. One that other users may write to is made its user's alone; when it is not ours to
    /// change, it is refused (<see cref="UnauthorizedAccessException"/>): whoever could write there
    /// could put their own key in it.</summary>
    public static void Prepare(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode own = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(folder, own);
        if ((File.GetUnixFileMode(folder) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0) return;
        try
        {
            File.SetUnixFileMode(folder, own);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new UnauthorizedAccessException($"the services folder {folder} may be written by other users and is not ours to close", e);
        }
    }
}
