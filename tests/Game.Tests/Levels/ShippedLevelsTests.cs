/*
 * Checks the level files in assets/map themselves instead of made-up texts. One test parses each
 * numbered level on the game's list and runs the shipping check on it; the other looks for holes
 * in maps 2 to 48. Both find the folder through MapFolder.
 */
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Levels;

public class ShippedLevelsTests
{
    private static DirectoryInfo MapFolder()
    {
        // Climbs from the test binaries' folder towards the root and takes the nearest assets/map,
        // so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var map = new DirectoryInfo(Path.Combine(dir.FullName, "assets", "map"));
            if (map.Exists) return map;
        }
        throw new DirectoryNotFoundException("no assets/map above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Levels 1 to 1800 and 10001 to 10007, 1807 in all.
    /// </summary>
    private static readonly IReadOnlyList<int> GameLevels = Enumerable.Range(1, 1800).Concat(Enumerable.Range(10001, 7)).ToList();

    [Fact]
    public void Every_level_the_game_loads_is_shipped_and_passes_the_check()
    {
        var folder = MapFolder();
        // Collects problems instead of stopping at the first, so one run reports up to 20 of them.
        var problems = new List<string>();
        foreach (int number in GameLevels)
        {
            var file = Path.Combine(folder.FullName, $"{number}.txt");
            if (!File.Exists(file))
            {
                problems.Add($"map/{number}: missing");
                continue;
            }
            var read = LevelParser.Parse(File.ReadAllText(file));
            if (read.Level is not { } level) problems.Add(read.Error!.Value.Describe($"map/{number}"));
            else problems.AddRange(LevelCheck.ShippingProblems(level).Select(p => $"map/{number}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void The_versus_maps_hold_no_holes_since_a_hole_there_can_never_be_cleared()
    {
        var folder = MapFolder();
        for (int number = 2; number <= 48; number++)
        {
            var level = LevelParser.Parse(File.ReadAllText(Path.Combine(folder.FullName, $"{number}.txt"))).Level!;
            Assert.DoesNotContain(level.Cubes.Cast<int>(), code => CellCode.Kind(code) == CellCode.Hole);
        }
    }
}
