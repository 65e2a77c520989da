/*
 * Designs the game's levels from a seed, plays them in worker processes and sets their star
 * thresholds from the scores. `Create` declares the options and hands them to `Run`, which works
 * in passes: write each design, play it, design lost stages anew, then write the files again with
 * thresholds. The level files in the output folder are the shared state: the solver farm gets that
 * folder and bare level numbers, so a file must be written before its level is played. `PlayAll`
 * and `Write` report their own errors, and `Run` stops at the first failure. `Report` plays chosen
 * levels afterwards from the finished files.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using Brickshot.Sim.LevelDesign;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim;

/// <summary>"generate": writes the game's level files.</summary>
public static class GenerateCommand
{
    public static Command Create()
    {
        // The parser falls back to the default when the option parser yields no number, because
        // the option's type is a plain int.
        var seed = new Option<int>("--seed") { Description = "seed of the design; the same seed writes the same files", DefaultValueFactory = _ => LevelGenerator.DefaultSeed, CustomParser = r => OptionValues.WholeNumber()(r) ?? LevelGenerator.DefaultSeed };
        var output = new Option<DirectoryInfo>("--out") { Description = "folder to write N.txt into", DefaultValueFactory = _ => new DirectoryInfo("assets/map"), CustomParser = r => OptionValues.FolderInfo()(r) ?? new DirectoryInfo("assets/map") };
        var sample = new Option<int[]>("--play")
        {
            Description = $"after writing, play these stages (1..{Schedule.Stages}, or one-shot boards {OneShotBoards.FirstNumber}..{OneShotBoards.LastNumber}) headless and report turns, scores and stars",
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r =>
            {
                // `WholeNumbers(1)` covers the lower bound; the loop then adds an error for each
                // number between the last stage and the first one-shot board, or past the last
                // board. With the 1800 stages and boards 10001..10007 named below, 1801 and 10008
                // are refused while 10007 passes.
                var stages = OptionValues.WholeNumbers(1)(r);
                foreach (int n in stages.Where(n => n > Schedule.Stages && (n < OneShotBoards.FirstNumber || n > OneShotBoards.LastNumber)))
                    r.AddError($"--play {n}: the generator writes stages 1..{Schedule.Stages} and one-shot boards {OneShotBoards.FirstNumber}..{OneShotBoards.LastNumber}");
                return stages;
            },
        };
        var jobs = new Option<int>("--jobs") { Description = "worker processes that play the levels (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount, CustomParser = r => OptionValues.WholeNumber(1)(r) ?? 1 };
        // The default value means plots are drawn even when the option is not given, whereas
        // `--plays` has no default and writes nothing unless asked.
        var plots = new Option<DirectoryInfo?>("--plots") { Description = "draw the difficulty, stars and cell-kind plots into this folder", DefaultValueFactory = _ => new DirectoryInfo("docs/levels") };
        var plays = new Option<FileInfo?>("--plays") { Description = "also write how each level played, one JSON line per level, to this file" };
        var only = new Option<int[]>("--stages") { Description = "design and play only these levels, to try a change of the design on a sample", AllowMultipleArgumentsPerToken = true, CustomParser = r => OptionValues.WholeNumbers(1)(r) };
        var command = new Command("generate", "Write the stages 1..1800 and the one-shot boards 10001..10007, each played by the solver and the plain player: "
            + "a stage the solver cannot win is designed again, and the star thresholds come from the scores.") { seed, output, sample, jobs, plots, only, plays };
        command.SetAction(result =>
        {
            // An absent or empty list becomes null, which `Run` reads as "all levels"; passing the
            // empty array on would select none.
            var sampled = result.GetValue(only) is { Length: > 0 } chosen ? chosen : null;
            int code = Run(result.GetValue(seed), result.GetValue(output)!, Math.Max(1, result.GetValue(jobs)), result.GetValue(plots), sampled, result.GetValue(plays));
            // The sample is played only after a successful run, and a failed run keeps its own
            // exit code. `Report` reads the files in the output folder, so a number left out by
            // `--stages` is played from whatever file already stands there.
            var stages = result.GetValue(sample) ?? [];
            return code != 0 || stages.Length == 0 ? code : Report(stages, result.GetValue(output)!, result.GetValue(seed));
        });
        return command;
    }

    /// <summary>Plays each stage with the play tester and prints one line per stage and a summary.</summary>
    private static int Report(int[] stages, DirectoryInfo folder, int seed)
    {
        Console.WriteLine("stage  balls  bricks  limit  turns  cleared  score  stars  longest turn  all turns  recalls  star_1/2/3");
        int cleared = 0, stars = 0;
        foreach (int stage in stages.Where(n => n > Schedule.Stages))
        {
            var text = File.ReadAllText(Path.Combine(folder.FullName, $"{stage}.txt"));
            // Sorting by ascending score puts the best shot last and the median at index Count /
            // 2. For an even count that is the upper of the two middle shots: index 2 of 4.
            var scan = PlayTester.ScanOneShot(stage, text, seed, 5).OrderBy(s => s.Score).ToList();
            var best = scan[^1];
            Console.WriteLine($"one-shot {stage}: median {scan[scan.Count / 2].Score} ({scan[scan.Count / 2].Broken} bricks), best {best.Score} ({best.Broken} bricks) at {best.Heading} degrees, {CountedCells(LevelParser.Parse(text).Level!)} bricks");
        }
        foreach (int stage in stages.Where(n => n <= Schedule.Stages))
        {
            var text = File.ReadAllText(Path.Combine(folder.FullName, $"{stage}.txt"));
            var level = LevelParser.Parse(text).Level!;
            var play = PlayTester.Play(stage, text, seed);
            cleared += play.Cleared ? 1 : 0;
            stars += play.Stars;
            // The limit column falls by one for each step of `ShowLine`: a value of 1 gives
            // `MaxShownRows`, 4 gives three less.
            Console.WriteLine($"{stage,5}  {level.StartBall,5}  {CountedCells(level),6}  {LevelParser.MaxShownRows + 1 - level.ShowLine,5}  {play.Turns,5}  {(play.Cleared ? "yes" : "NO"),7}  {play.Score,5}  {play.Stars,5}  {play.LongestTurn,10:0.0} s  {play.Seconds,7:0} s  {play.Recalls,7}  {level.Star1}/{level.Star2}/{level.Star3}  {Calibration(level)}");
        }
        Console.WriteLine($"{cleared} of {stages.Length} cleared, {stars} stars");
        return 0;
    }

    /// <summary>The model's inputs for a level: breach and remaining hit points per ball.</summary>
    private static string Calibration(LevelData level)
    {
        // The model takes kinds and hit points as separate grids, so each packed cell code is
        // split into the same position of both.
        var kinds = new int[LevelParser.Columns, level.H];
        var hp = new double[LevelParser.Columns, level.H];
        for (int x = 0; x < LevelParser.Columns; x++)
            for (int y = 0; y < level.H; y++)
                (kinds[x, y], hp[x, y]) = (CellCode.Kind(level.Cubes[x, y]), CellCode.Hp(level.Cubes[x, y]));
        double breach = ScoringModel.Breach(kinds, hp);
        double total = ScoringModel.TotalCost(kinds, hp);
        // The part of the total cost beyond the breach is what remains, and both are divided by
        // the starting balls. A breach of 60 in a total of 150 with 30 balls prints C/B 2.00 R/B
        // 3.00.
        return $"C/B {breach / level.StartBall:0.00} R/B {(total - breach) / level.StartBall:0.00}";
    }

    /// <summary>
    /// The test for a positive code comes first, so empty cells are never decoded into a kind.
    /// </summary>
    private static int CountedCells(LevelData level) =>
        level.Cubes.Cast<int>().Count(code => code > 0 && CellCode.IsCounted(CellCode.Kind(code)));

    /// <summary>Plain plays per stage, one per seed, for the stars and the curve.</summary>
    public const int PlainSeeds = 3;

    /// <summary>Designs tried for a stage the solver cannot win before the generator gives up.</summary>
    public const int MaxRedesigns = 8;

    /// <summary>The reports of all <paramref name="numbers"/>; none, and the reason on standard
    /// error, when a worker stopped before answering one of them.</summary>
    private static SortedDictionary<int, StageReport>? PlayAll(SolveFarm farm, IReadOnlyList<int> numbers, int jobs)
    {
        var reports = farm.Run(numbers, jobs, new ProgressBar("played", numbers.Count));
        // `FirstOrDefault` gives 0 when every number has a report. Level numbers start at 1, so a
        // value above 0 is a level that went unanswered.
        if (numbers.FirstOrDefault(n => !reports.ContainsKey(n)) is var unplayed and > 0)
        {
            Console.Error.WriteLine($"brickshot-sim generate: level {unplayed} was not played: its solver worker stopped");
            return null;
        }
        return reports;
    }

    /// <summary>Designs every level, plays each with the solver and the plain player, designs
    /// again each stage the solver could not win, and writes the thresholds from play.</summary>
    public static int Run(int seed, DirectoryInfo output, int jobs, DirectoryInfo? plots, IReadOnlyList<int>? only = null, FileInfo? plays = null)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            output.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SimCommandLine.Fail("generate", $"--out {Printable.Escape(output.FullName)} cannot be made ({e.Message})");
        }
        var levels = new SortedDictionary<int, LevelData>();
        // The generator goes through all levels and the filter keeps the chosen ones; a number in
        // `only` that it does not produce is dropped without a message.
        foreach (var (number, level) in LevelGenerator.All(seed))
            if (only == null || only.Contains(number)) levels[number] = level;
        foreach (var (number, level) in levels)
            if (Write(output, number, level) is var written and not 0) return written;
        Console.WriteLine($"designed {levels.Count} levels in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed}); playing them on {jobs} process{(jobs == 1 ? "" : "es")}");

        var farm = new SolveFarm(output, new SolverSettings(), PlainSeeds);
        if (PlayAll(farm, levels.Keys.ToList(), jobs) is not { } reports) return 1;
        var redesigns = new Dictionary<int, int>();
        // Attempts count from 1 and are passed to the generator with the seed, so a redesign is
        // repeatable too. The first design is not counted: a stage can be played up to 1 +
        // `MaxRedesigns` times.
        for (int attempt = 1; attempt <= MaxRedesigns; attempt++)
        {
            // One-shot boards are left out: they are never redesigned, whatever their solution
            // says.
            var lost = reports.Values.Where(r => r.Number <= Schedule.Stages && !r.Solution.Won).Select(r => r.Number).ToList();
            if (lost.Count == 0) break;
            Console.WriteLine($"redesign {attempt}: {lost.Count} stage{(lost.Count == 1 ? "" : "s")} not won by the solver ({string.Join(", ", lost.Take(12))}{(lost.Count > 12 ? ", …" : "")})");
            foreach (int n in lost)
            {
                levels[n] = LevelGenerator.Stage(n, seed, attempt);
                // Holds the latest attempt under the stage's number, so a stage designed again
                // three times still counts once in the closing message.
                redesigns[n] = attempt;
                if (Write(output, n, levels[n]) is var written and not 0) return written;
            }
            if (PlayAll(farm, lost, jobs) is not { } replayed) return 1;
            // Replayed reports replace the old ones, so the next pass sees only the stages that
            // are still lost.
            foreach (var (n, report) in replayed) reports[n] = report;
        }
        // Looked up afresh because the replay of the last attempt has not been judged inside the
        // loop. Stopping here leaves the designs on disk without thresholds from play.
        var unwon = reports.Values.Where(r => r.Number <= Schedule.Stages && !r.Solution.Won).Select(r => r.Number).ToList();
        if (unwon.Count > 0)
        {
            Console.Error.WriteLine($"brickshot-sim generate: {unwon.Count} stages still not won after {MaxRedesigns} designs: {string.Join(", ", unwon)}");
            return 1;
        }
        foreach (var (number, report) in reports)
        {
            var stars = number <= Schedule.Stages ? StarsFromPlay.Stage(report) : StarsFromPlay.OneShot(report);
            // The level is replaced in `levels` as well as on disk, since the curve and the plots
            // below are built from it and need the final thresholds.
            levels[number] = StarsFromPlay.With(levels[number], stars);
            if (Write(output, number, levels[number]) is var written and not 0) return written;
        }
        var curve = new PlayedCurve(reports, levels);
        Console.WriteLine($"wrote {levels.Count} levels to {output.FullName} in {clock.Elapsed.TotalSeconds:0} s (seed {seed}); {redesigns.Count} stages redesigned");
        Console.WriteLine(curve.Summary());
        if (plots != null) LevelPlots.Draw(plots, reports, levels, curve);
        // The reports are sorted by level number, so the lines come out in that order; an existing
        // file is overwritten.
        if (plays != null) File.WriteAllLines(plays.FullName, reports.Values.Select(r => JsonSerializer.Serialize(r)));
        return 0;
    }

    /// <summary>Writes one level file after reading it back through the loader and the check: 0,
    /// or the exit code to end with (1 for a level that came out wrong, 2 for a file that cannot
    /// be written).</summary>
    private static int Write(DirectoryInfo output, int number, LevelData level)
    {
        var text = LevelText.Write(level);
        var read = LevelParser.Parse(text);
        // A text that does not parse yields its parse error as the only problem; one that does is
        // judged as read back, so a mistake in the writing shows up too. This happens before the
        // file is touched, so a rejected level leaves an earlier file as it was.
        var problems = read.Level is { } back ? LevelCheck.ShippingProblems(back) : [read.Error!.Value.ToString()];
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"brickshot-sim generate: level {number} came out wrong: {problems[0]}");
            return 1;
        }
        string path = Path.Combine(output.FullName, $"{number}.txt");
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SimCommandLine.Fail("generate", Printable.Escape($"{path} cannot be written ({e.Message})"));
        }
        return 0;
    }
}
