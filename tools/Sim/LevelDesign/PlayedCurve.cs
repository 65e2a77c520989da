using System.Globalization;
using System.Text;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Difficulty measured by play, per stage, about 0 (easy) to 1 (hard): half of it is how often
/// the plain player fails, a quarter the turns the plain player takes to clear and a quarter the
/// turns even the solver needs, both against the board's time: the turns until the lowest row
/// shown at the start would reach the game-over row if nothing broke. A failed play counts one
/// and a half times the board's time.
/// </summary>
public sealed class PlayedCurve
{
    /// <summary>Stages in one block of the curve.</summary>
    public const int Block = 180;

    private readonly IReadOnlyDictionary<int, LevelData> levels;

    public PlayedCurve(IReadOnlyDictionary<int, StageReport> reports, IReadOnlyDictionary<int, LevelData> levels)
    {
        this.levels = levels;
        Stages = reports.Keys.Where(n => n <= Schedule.Stages).Order().ToList();
        Values = Stages.Select(n => Of(reports[n], levels[n])).ToList();
    }

    public IReadOnlyList<int> Stages { get; }

    public IReadOnlyList<double> Values { get; }

    public static double Of(StageReport report, LevelData level)
    {
        double time = Math.Max(1, Grid.GameOverRow + 1 - level.ShowLine);
        const double FailedUse = 1.5;
        var plain = report.Plain;
        double fails = plain.Count == 0 ? 0 : plain.Count(p => !p.Cleared) / (double)plain.Count;
        double plainUse = plain.Count == 0 ? 0 : plain.Average(p => p.Cleared ? p.Turns / time : FailedUse);
        double solverUse = report.Solution.Won ? report.Solution.Turns / time : FailedUse;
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

    /// <summary>Each cell family's first stage, its difficulty, and the mean difficulty of the later stages that hold the family.</summary>
    public IReadOnlyList<(int Family, int Stage, double Difficulty, double LaterMean)> Introductions()
    {
        var byStage = Stages.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => Values[p.i]);
        return CellFamilies.FirstAppearances(levels)
            .Where(f => byStage.ContainsKey(f.Stage))
            .Select(f => (f.Family, f.Stage, byStage[f.Stage],
                byStage.Where(s => s.Key > f.Stage && CellFamilies.Holds(levels[s.Key], f.Family)).Select(s => s.Value).DefaultIfEmpty(double.NaN).Average()))
            .ToList();
    }

    public string Summary()
    {
        var means = BlockMeans();
        var text = new StringBuilder("difficulty by play, block means: ");
        text.AppendJoin(", ", means.Select(m => m.ToString("0.000", CultureInfo.InvariantCulture)));
        text.Append(CultureInfo.InvariantCulture, $"; rising in {RisingSteps()} of {Math.Max(0, means.Count - 1)} steps; {Breathers()} breathers");
        var firsts = Introductions();
        text.Append(CultureInfo.InvariantCulture, $"\nfirst appearances ({firsts.Count(f => f.Difficulty < f.LaterMean)} of {firsts.Count} on a stage easier than the mean of the later stages that hold the kind): ");
        text.AppendJoin(", ", firsts.Select(f => string.Create(CultureInfo.InvariantCulture,
            $"{CellFamilies.Names[f.Family]} {f.Stage} ({f.Difficulty:0.00} vs {f.LaterMean:0.00})")));
        return text.ToString();
    }
}
