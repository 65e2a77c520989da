using Brickshot.Game.Modes.Levels;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Star thresholds from how the stage plays. One star for a plain clear: four fifths of the
/// lowest score the plain player cleared with (or, if it never clears, of three fifths of the
/// solver's score); three stars for nine tenths of the solver's line, so that its line earns
/// them; two stars halfway between. The solver takes the fewest turns, not the most points, so
/// now and then a plain play that took longer scores three stars too.
/// </summary>
public static class StarsFromPlay
{
    public static (int Star1, int Star2, int Star3) Stage(StageReport report)
    {
        var clears = report.Plain.Where(p => p.Cleared).Select(p => p.Score).ToList();
        int solver = report.Solution.Score;
        double plainClear = clears.Count > 0 ? clears.Min() : 0.6 * solver;
        return Rising(Round10(0.8 * Math.Min(plainClear, solver)), Round10(0.9 * solver));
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
