using Brickshot.Engine.Platform;
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Sim;

/// <summary>A level file on disk, read as the game reads one.</summary>
public static class LevelFile
{
    /// <summary>Reads and parses the file at <paramref name="path"/>; on failure the level is none
    /// and the problem says why, naming the file as <paramref name="name"/>.</summary>
    public static (LevelData? Level, string? Text, string? Problem) Read(string path, string name)
    {
        string text;
        try
        {
            text = TextFile.Read(path, LevelParser.MaxFileBytes);
        }
        catch (IOException e)
        {
            return (null, null, $"{name}: cannot be read ({e.Message})");
        }
        var read = LevelParser.Parse(text);
        return read.Level is { } level ? (level, text, null) : (null, text, read.Error!.Value.Describe(name));
    }

    /// <summary>Reads the file as <see cref="Read"/> does and refuses a level the game would refuse to play.</summary>
    public static (string? Text, string? Problem) ReadPlayable(string path, string name)
    {
        var (level, text, problem) = Read(path, name);
        if (level == null) return (null, problem);
        return LevelCheck.PlayProblems(level) is [var first, ..] ? (null, $"{name}: {first}") : (text, null);
    }
}
