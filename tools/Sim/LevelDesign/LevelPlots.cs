/*
 * Turns play reports, level data and a played difficulty curve into three PNG charts. Draw is the
 * entry point: it makes the folder, then hands each chart method its own file path and just the
 * data it needs. Each chart builds its own plot and saves it, so the charts share no state and
 * their order does not matter. The difficulty and star charts smooth their series with Rolling,
 * over Window entries. The star and cell-kind charts leave out numbers above Schedule.Stages,
 * which keeps the one-shot boards off the stage axis.
 */
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using Brickshot.Sim.Solving;
using ScottPlot;

namespace Brickshot.Sim.LevelDesign;

/// <summary>The pictures a designer looks at: the difficulty per stage with its rolling mean,
/// the star thresholds against the scores of play, and where each cell kind first appears.</summary>
public static class LevelPlots
{
    private const int Width = 1400, Height = 560;

    /// <summary>Stages in the rolling means.</summary>
    public const int Window = 45;

    public static void Draw(DirectoryInfo folder, SortedDictionary<int, StageReport> reports, SortedDictionary<int, LevelData> levels, PlayedCurve curve)
    {
        folder.Create();
        Difficulty(Path.Combine(folder.FullName, "difficulty.png"), curve);
        Stars(Path.Combine(folder.FullName, "stars.png"), reports, levels);
        Kinds(Path.Combine(folder.FullName, "cell-kinds.png"), levels);
    }

    /// <summary>
    /// Stages and values pair up by index, so both lists of the curve must run in the same order.
    /// </summary>
    private static void Difficulty(string path, PlayedCurve curve)
    {
        var plot = new Plot();
        double[] stages = curve.Stages.Select(s => (double)s).ToArray();
        var each = plot.Add.ScatterPoints(stages, curve.Values.ToArray());
        each.MarkerSize = 3;
        each.Color = Colors.SteelBlue.WithAlpha(0.35);
        each.LegendText = "each stage";
        var mean = plot.Add.ScatterLine(stages, Rolling(curve.Values, Window));
        mean.LineWidth = 2.5f;
        mean.Color = Colors.DarkOrange;
        mean.LegendText = $"rolling mean of {Window} stages";
        var blocks = curve.BlockMeans();
        for (int b = 0; b < blocks.Count; b++)
        {
            // Stage numbers start at 1, so block b covers b * Block + 1 to (b + 1) * Block; with
            // blocks of 100, the second line would run from 101 to 200.
            var line = plot.Add.Line(b * PlayedCurve.Block + 1, blocks[b], (b + 1) * PlayedCurve.Block, blocks[b]);
            line.LineWidth = 3;
            line.Color = Colors.Black;
            // Only the first segment gets a legend text, or the legend would repeat the entry for
            // every block.
            if (b == 0) line.LegendText = $"mean of each block of {PlayedCurve.Block}";
        }
        plot.Title("Difficulty by play: plain player's failures and turns, solver's turns, against the turns the board allows");
        plot.XLabel("stage");
        plot.YLabel("difficulty (0 easy, 1 hard)");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Every reported stage up to Schedule.Stages needs an entry in levels, because the star series
    /// index it directly and a missing key throws.
    /// </summary>
    private static void Stars(string path, SortedDictionary<int, StageReport> reports, SortedDictionary<int, LevelData> levels)
    {
        var plot = new Plot();
        var stages = reports.Keys.Where(n => n <= Schedule.Stages).ToList();
        double[] xs = stages.Select(n => (double)n).ToArray();
        void Series(string name, Func<int, double> value, Color color, float width, LinePattern pattern)
        {
            // The window counts reported stages, not stage numbers, so with gaps in the reports it
            // spans a wider stretch of the axis.
            var line = plot.Add.ScatterLine(xs, Rolling(stages.Select(value).ToList(), Window));
            line.LegendText = name;
            line.Color = color;
            line.LineWidth = width;
            line.LinePattern = pattern;
        }
        Series("solver's score", n => reports[n].Solution.Score, Colors.DarkGreen, 2.5f, LinePattern.Solid);
        // Average throws on an empty sequence; a stage without plain plays counts as 0 instead and
        // pulls the mean down.
        Series("plain player's score (mean of seeds)", n => reports[n].Plain.Select(p => (double)p.Score).DefaultIfEmpty(0).Average(), Colors.SteelBlue, 2.5f, LinePattern.Solid);
        Series("star 3", n => levels[n].Star3, Colors.DarkGreen, 1.5f, LinePattern.Dashed);
        Series("star 2", n => levels[n].Star2, Colors.Gray, 1.5f, LinePattern.Dashed);
        Series("star 1", n => levels[n].Star1, Colors.SteelBlue, 1.5f, LinePattern.Dashed);
        plot.Title($"Star thresholds against the scores of play (rolling means of {Window} stages)");
        plot.XLabel("stage");
        plot.YLabel("points");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, Width, Height);
    }

    private static void Kinds(string path, SortedDictionary<int, LevelData> levels)
    {
        var plot = new Plot();
        var kinds = CellFamilies.Names.Keys.ToList();
        var ticks = new List<Tick>();
        for (int row = 0; row < kinds.Count; row++)
        {
            int kind = kinds[row];
            // The dictionary is sorted by stage number, so uses[0] below is the earliest stage
            // with this kind.
            var uses = levels.Where(l => l.Key <= Schedule.Stages && CellFamilies.Holds(l.Value, kind)).Select(l => (double)l.Key).ToArray();
            // The tick comes before the empty check, so a kind no stage holds still shows as a
            // labelled, blank row.
            ticks.Add(new Tick(row, CellFamilies.Names[kind]));
            if (uses.Length == 0) continue;
            var dots = plot.Add.ScatterPoints(uses, uses.Select(_ => (double)row).ToArray());
            dots.MarkerSize = 3;
            dots.Color = Colors.SteelBlue.WithAlpha(0.3);
            var first = plot.Add.ScatterPoints(new[] { uses[0] }, new[] { (double)row });
            first.MarkerSize = 10;
            first.MarkerShape = MarkerShape.FilledDiamond;
            first.Color = Colors.DarkOrange;
            var label = plot.Add.Text($"stage {uses[0]}", uses[0] + 12, row);
            label.LabelFontSize = 11;
            label.LabelAlignment = Alignment.MiddleLeft;
        }
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        // Rows sit at 0 to Count - 1, which leaves 0.8 of a row free at either end.
        plot.Axes.SetLimitsY(-0.8, kinds.Count - 0.2);
        plot.Title("Where each cell kind first appears (diamond) and every stage that holds it");
        plot.XLabel("stage");
        plot.SavePng(path, Width, Height + 80);
    }

    /// <summary>
    /// Trailing mean from a running sum, in one pass. Until the window fills, it divides by the
    /// entries seen so far: 3, 6, 9 with a window of 2 gives 3, 4.5, 7.5. The window must be at
    /// least 1.
    /// </summary>
    public static double[] Rolling(IReadOnlyList<double> values, int window)
    {
        var mean = new double[values.Count];
        double sum = 0;
        for (int i = 0; i < values.Count; i++)
        {
            sum += values[i];
            if (i >= window) sum -= values[i - window];
            mean[i] = sum / Math.Min(i + 1, window);
        }
        return mean;
    }
}
