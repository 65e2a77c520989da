using System.CommandLine;
using System.Diagnostics;
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using Brickshot.Sim.LevelDesign;

namespace Brickshot.Sim;

/// <summary>"generate": writes the game's level files.</summary>
public static class GenerateCommand
{
    public static Command Create()
    {
        var seed = new Option<int>("--seed") { Description = "seed of the design; the same seed writes the same files", DefaultValueFactory = _ => LevelGenerator.DefaultSeed, CustomParser = r => OptionValues.WholeNumber()(r) ?? LevelGenerator.DefaultSeed };
        var output = new Option<DirectoryInfo>("--out") { Description = "folder to write N.txt into", DefaultValueFactory = _ => new DirectoryInfo("assets/map"), CustomParser = r => OptionValues.FolderInfo()(r) ?? new DirectoryInfo("assets/map") };
        var sample = new Option<int[]>("--play")
        {
            Description = $"after writing, play these stages (1..{Schedule.Stages}, or one-shot boards {OneShotBoards.FirstNumber}..{OneShotBoards.LastNumber}) headless and report turns, scores and stars",
            AllowMultipleArgumentsPerToken = true,
            CustomParser = r =>
            {
                var stages = OptionValues.WholeNumbers(1)(r);
                foreach (int n in stages.Where(n => n > Schedule.Stages && (n < OneShotBoards.FirstNumber || n > OneShotBoards.LastNumber)))
                    r.AddError($"--play {n}: the generator writes stages 1..{Schedule.Stages} and one-shot boards {OneShotBoards.FirstNumber}..{OneShotBoards.LastNumber}");
                return stages;
            },
        };
        var command = new Command("generate", "Write the stages 1..1800 and the one-shot boards 10001..10007.") { seed, output, sample };
        command.SetAction(result =>
        {
            int code = Run(result.GetValue(seed), result.GetValue(output)!);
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
            Console.WriteLine($"{stage,5}  {level.StartBall,5}  {CountedCells(level),6}  {LevelParser.MaxShownRows + 1 - level.ShowLine,5}  {play.Turns,5}  {(play.Cleared ? "yes" : "NO"),7}  {play.Score,5}  {play.Stars,5}  {play.LongestTurn,10:0.0} s  {play.Seconds,7:0} s  {play.Recalls,7}  {level.Star1}/{level.Star2}/{level.Star3}  {Calibration(level)}");
        }
        Console.WriteLine($"{cleared} of {stages.Length} cleared, {stars} stars");
        return 0;
    }

    /// <summary>The model's inputs for a level: breach and remaining hit points per ball.</summary>
    private static string Calibration(LevelData level)
    {
        var kinds = new int[LevelParser.Columns, level.H];
        var hp = new double[LevelParser.Columns, level.H];
        for (int x = 0; x < LevelParser.Columns; x++)
            for (int y = 0; y < level.H; y++)
                (kinds[x, y], hp[x, y]) = (CellCode.Kind(level.Cubes[x, y]), CellCode.Hp(level.Cubes[x, y]));
        double breach = ScoringModel.Breach(kinds, hp);
        double total = ScoringModel.TotalCost(kinds, hp);
        return $"C/B {breach / level.StartBall:0.00} R/B {(total - breach) / level.StartBall:0.00}";
    }

    private static int CountedCells(LevelData level) =>
        level.Cubes.Cast<int>().Count(code => code > 0 && CellCode.IsCounted(CellCode.Kind(code)));

    private static int Run(int seed, DirectoryInfo output)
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
        int written = 0;
        foreach (var (number, level) in LevelGenerator.All(seed))
        {
            var text = LevelText.Write(level);
            var read = LevelParser.Parse(text);
            var problems = read.Level is { } back ? LevelCheck.Problems(back) : [read.Error!.Value.ToString()];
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
            written++;
        }
        Console.WriteLine($"wrote {written} levels to {output.FullName} in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed})");
        return 0;
    }
}
