/*
 * Runs the level generator into a temporary folder and compares the written files byte by byte,
 * once between two runs of one seed and once with the levels in the assets' map folder. Both tests
 * go through Generate, which returns the files' contents by name.
 */
using Brickshot.Engine.Platform;

namespace Brickshot.Sim.Tests;

public class GeneratorTests
{
    [Fact]
    public void The_same_seed_writes_the_same_bytes_after_play()
    {
        int[] levels = [1, 2, 3, 10002];
        var first = Generate(levels);
        var second = Generate(levels);

        // Both sides are sorted because neither the folder listing nor the dictionary promises an
        // order.
        Assert.Equal(levels.Select(n => $"{n}.txt").Order(), first.Keys.Order());
        foreach (var (name, bytes) in first) Assert.True(bytes.SequenceEqual(second[name]), $"{name} differs between two runs of the same seed");
    }

    [Fact]
    public void The_shipped_levels_are_what_seed_1_writes_with_the_game_as_it_plays_now()
    {
        // Stage 49 brings the first bounce-ups, whose angles come from the game's randomness:
        // a change to how a game draws its random numbers moves its scores, so its thresholds.
        int[] levels = [1, 49];
        string shipped = Path.Combine(FolderAssets.Locate().Root, "map");

        foreach (var (name, bytes) in Generate(levels))
            Assert.True(bytes.SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))), $"map/{name} is not what generate --seed 1 writes");
    }

    private static Dictionary<string, byte[]> Generate(int[] levels)
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-generate-");
        try
        {
            Assert.Equal(0, GenerateCommand.Run(seed: 1, folder, jobs: 1, plots: null, only: levels));
            // The contents are read into memory here, so the result stays usable after the folder
            // is deleted below.
            return folder.GetFiles().ToDictionary(f => f.Name, f => File.ReadAllBytes(f.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
