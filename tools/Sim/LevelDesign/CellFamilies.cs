using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>The cell kinds as a player tells them apart: the four triangles are one, the three
/// obstacle bricks one, a door whether placed open or closed one.</summary>
public static class CellFamilies
{
    /// <summary>The cell kinds a stage can hold, by name; placed-open doors count as doors.</summary>
    public static readonly IReadOnlyDictionary<int, string> Names = new SortedDictionary<int, string>
    {
        [CellCode.Square] = "square brick",
        [2] = "triangle brick",
        [CellCode.ExtraBall] = "extra ball",
        [CellCode.RowLaser] = "row laser",
        [CellCode.ColumnLaser] = "column laser",
        [CellCode.Bomb] = "bomb",
        [CellCode.BounceUp] = "bounce-up",
        [CellCode.Hole] = "hole",
        [21] = "obstacle brick",
        [CellCode.Door] = "door",
        [CellCode.FixedBrick] = "fixed brick",
        [CellCode.Lock] = "lock",
        [CellCode.FixedDoor] = "fixed door",
    };

    /// <summary>The kind a cell is drawn as: one name for the four triangles, the three obstacle
    /// bricks, and a door whether placed open or closed.</summary>
    public static int FamilyOf(int kind) => kind switch
    {
        >= 2 and <= 5 => 2,
        21 or 28 or 29 => 21,
        CellCode.OpenDoor => CellCode.Door,
        CellCode.OpenFixedDoor => CellCode.FixedDoor,
        _ => kind,
    };

    public static bool Holds(LevelData level, int family) => level.Cubes.Cast<int>().Any(code => code > 0 && FamilyOf(CellCode.Kind(code)) == family);

    /// <summary>Each family with the first stage that holds it, in the order of the stages.</summary>
    public static IReadOnlyList<(int Family, int Stage)> FirstAppearances(IReadOnlyDictionary<int, LevelData> levels) =>
        Names.Keys
            .Select(f => (Family: f, Stage: levels.Keys.Where(n => n <= Schedule.Stages).Order().FirstOrDefault(n => Holds(levels[n], f))))
            .Where(a => a.Stage > 0)
            .OrderBy(a => a.Stage)
            .ToList();
}
