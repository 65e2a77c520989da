using System.Globalization;
using System.Text;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Difficulty measured by play, per stage, from 0 (easy) to 1 (hard): half of it is how often
/// the plain player fails, a quarter how much of the board's time the plain player uses, a quarter
/// how much of it even the solver needs. The board's time is the turns until the lowest row
/// shown at the start would reach the game-over row; a failed play used all of it.
/// </summary>
public sealed class PlayedCurve
{
    /// <summary>Stages in one block of the curve.</summary>
    public const int Block = 180;

    public PlayedCurve(IReadOnlyDictionary<int, StageReport> reports, IReadOnlyDictionary<int, LevelData> levels)
    {
        Stages = reports.Keys.Where(n => n <= Schedule.Stages).Order().ToList();
        Values = Stages.Select(n => Of(reports[n], levels[n])).ToList();
    }

    public IReadOnlyList<int> Stages { get; }

    public IReadOnlyList<double> Values { get; }

    public static double Of(StageReport report, LevelData level)
    {
        double time = Math.Max(1, Grid.GameOverRow + 1 - level.ShowLine);
        double Used(int turns) => Math.Min(1, turns / time);
        var plain = report.Plain;
        double fails = plain.Count == 0 ? 0 : plain.Count(p => !p.Cleared) / (double)plain.Count;
        double plainUse = plain.Count == 0 ? 0 : plain.Average(p => p.Cleared ? Used(p.Turns) : 1);
        double solverUse = report.Solution.Won ? Used(report.Solution.Turns) : 1;
        return 0.5 * fails + 0.25 * plainUse + 0.25 * solverUse;
    }

    /// <summary>The mean of each full or partial block of <see cref="Block"/> stages, in order.</summary>
    public IReadOnlyList<double> BlockMeans() =>
        Stages.Select((n, i) => (Block: (n - 1) / Block, Value: Values[i])).GroupBy(v => v.Block).OrderBy(g => g.Key).Select(g => g.Average(v => v.Value)).ToList();

    /// <summary>Steps from one block to the next in which the mean rises.</summary>
    public int RisingSteps()
    {
        var means = BlockMeans();
        return Enumerable.Range(1, Math.Max(0, means.Count - 1)).Count(i => means[i] > means[i - 1]);
    }

    /// <summary>Stages easier than the one before them by a tenth or more: the breathers.</summary>
    public int Breathers() => Enumerable.Range(1, Math.Max(0, Values.Count - 1)).Count(i => Values[i] <= Values[i - 1] - 0.1);

    public string Summary()
    {
        var means = BlockMeans();
        var text = new StringBuilder("difficulty by play, block means: ");
        text.AppendJoin(", ", means.Select(m => m.ToString("0.000", CultureInfo.InvariantCulture)));
        text.Append(CultureInfo.InvariantCulture, $"; rising in {RisingSteps()} of {Math.Max(0, means.Count - 1)} steps; {Breathers()} breathers");
        return text.ToString();
    }
}
