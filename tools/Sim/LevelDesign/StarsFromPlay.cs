using Brickshot.Game.Modes.Levels;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Star thresholds from how the stage plays. One star for a plain clear: four fifths of the
/// lowest score the plain player cleared with (or, if it never clears, of three fifths of the
/// solver's score); three stars for nine tenths of the best line known, the solver's or a plain
/// play's; two stars halfway between.
/// </summary>
public static class StarsFromPlay
{
    public static (int Star1, int Star2, int Star3) Stage(StageReport report)
    {
        var clears = report.Plain.Where(p => p.Cleared).Select(p => p.Score).ToList();
        int best = Math.Max(report.Solution.Score, report.Plain.Select(p => p.Score).DefaultIfEmpty(0).Max());
        double plainClear = clears.Count > 0 ? clears.Min() : 0.6 * report.Solution.Score;
        return Rising(Round10(0.8 * Math.Min(plainClear, best)), Round10(0.9 * best));
    }

    /// <summary>A one-shot board: one star for a third of the best launch, three for nine tenths of it.</summary>
    public static (int Star1, int Star2, int Star3) OneShot(StageReport report) =>
        Rising(Round10(report.Solution.Score / 3.0), Round10(0.9 * report.Solution.Score));

    /// <summary>The level with its thresholds replaced.</summary>
    public static LevelData With(LevelData level, (int Star1, int Star2, int Star3) stars) =>
        new(level.W, level.H, level.Show, level.StartBall, stars.Star1, stars.Star2, stars.Star3, level.Cubes);

    private static (int, int, int) Rising(int star1, int star3)
    {
        star3 = Math.Max(star1 + 20, star3);
        int star2 = Math.Max(star1 + 10, Round10((star1 + star3) / 2.0));
        return (star1, star2, Math.Max(star2 + 10, star3));
    }

    private static int Round10(double points) => Math.Max(10, (int)(points / 10) * 10);
}
