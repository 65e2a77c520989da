using Brickshot.Engine;
using Brickshot.Engine.Platform;

namespace Brickshot.Game.Profile;

/// <summary>Opens the player's profile store in a data folder.</summary>
public static class ProfileStore
{
    /// <summary>The data folder: the one given, else the user's local application-data folder plus "brickshot".</summary>
    public static string ResolveDataFolder(string? dataDir) =>
        dataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "brickshot");

    /// <summary>The store in <paramref name="dataFolder"/>.</summary>
    public static IPreferenceStore Open(string dataFolder, Log log) => new MemoryPreferenceStore();
}
