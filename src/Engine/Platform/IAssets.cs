namespace Brickshot.Engine.Platform;

/// <summary>Text assets by path, such as "map/12" for the level file map/12.txt.</summary>
public interface IAssets
{
    /// <summary>The text of the asset, or none when there is no such asset. Throws
    /// <see cref="IOException"/> with the reason when the asset is there but cannot be read.</summary>
    string? LoadText(string path);
}

/// <summary>Assets read from a folder: "map/12" is the file map/12.txt (or map/12 itself).</summary>
public sealed class FolderAssets : IAssets
{
    public FolderAssets(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file == null) return null;
        try
        {
            return TextFile.Read(file);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The file behind an asset path; none for a path that would leave the folder.</summary>
    public string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        foreach (var candidate in new[] { path + ".txt", path + ".json", path })
        {
            var full = Path.GetFullPath(Path.Combine(Root, candidate));
            if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The file at the root of a checkout of the game's repository.</summary>
    public const string CheckoutMarker = "Brickshot.slnx";

    private static readonly Lazy<FolderAssets> programAssets = new(() => Locate(AppContext.BaseDirectory, note => Console.Error.WriteLine($"brickshot: {note}")));

    /// <summary>The assets folder next to the program, or the one of the repository checkout it
    /// was built in while developing. Found once per process; a note about a folder that was
    /// passed over goes to standard error.</summary>
    public static FolderAssets Locate() => programAssets.Value;

    /// <summary>The assets folder for a program in <paramref name="programFolder"/>: the one next to
    /// it, else the one of the nearest checkout of the game's repository above it, else the
    /// (missing) one next to it. An assets folder above the program that belongs to no checkout is
    /// not taken: a copy of a tool placed elsewhere would otherwise play whatever lies there.
    /// <paramref name="note"/> hears which folder is used when it is neither of the expected ones.</summary>
    public static FolderAssets Locate(string programFolder, Action<string>? note)
    {
        static bool HoldsAssets(string folder) => Directory.Exists(Path.Combine(folder, "map")) || File.Exists(Path.Combine(folder, "sprites.json"));
        string own = Path.Combine(Path.GetFullPath(programFolder), "assets");
        if (HoldsAssets(own)) return new FolderAssets(own);
        string? passedOver = null;
        for (var dir = new DirectoryInfo(programFolder).Parent; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (!HoldsAssets(candidate)) continue;
            if (File.Exists(Path.Combine(dir.FullName, CheckoutMarker))) return new FolderAssets(candidate);
            passedOver ??= candidate;
        }
        note?.Invoke(passedOver == null
            ? $"no assets folder next to the program ({own}) or in a checkout of the game above it"
            : $"no assets folder next to the program ({own}); {passedOver} is not in a checkout of the game and is not used");
        return new FolderAssets(own);
    }
}

/// <summary>Assets held in memory, for tests.</summary>
public sealed class MemoryAssets : IAssets
{
    public Dictionary<string, string> Texts { get; } = new();

    public string? LoadText(string path) => Texts.GetValueOrDefault(path);
}
