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

    /// <summary>The assets folder next to the program, or the repository's while developing.</summary>
    public static FolderAssets Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "map")) || File.Exists(Path.Combine(candidate, "sprites.json")))
                return new FolderAssets(candidate);
        }
        return new FolderAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
    }
}

/// <summary>Assets held in memory, for tests.</summary>
public sealed class MemoryAssets : IAssets
{
    public Dictionary<string, string> Texts { get; } = new();

    public string? LoadText(string path) => Texts.GetValueOrDefault(path);
}
