/*
 * Turns the levels named on the command line into solved reports. Create declares the options and
 * an action that checks them, hands the levels to a SolveFarm, then prints one line per report, a
 * summary and, for a single level, the play command that repeats its shots. With --serve the
 * action instead lets the farm serve the standard streams and returns. Input that fails a check
 * ends through Fail with exit code 2; a finished run ends with 0 or 1.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.App;
using Brickshot.Sim.LevelDesign;
using Brickshot.Sim.Solving;

namespace Brickshot.Sim;

/// <summary>"solve": finds for each stage the line of shots that clears it in the fewest turns,
/// and for each one-shot board the launch that scores most.</summary>
public static class SolveCommand
{
    public static Command Create()
    {
        var stages = new Option<int[]>("--stage") { Description = "a level to solve (a stage 1..1800 or a one-shot board 10001..10007); repeatable", AllowMultipleArgumentsPerToken = true, CustomParser = r => OptionValues.WholeNumbers(1)(r) };
        var from = new Option<int?>("--from") { Description = "solve every stage from this one …", CustomParser = r => OptionValues.WholeNumber(1)(r) };
        var to = new Option<int?>("--to") { Description = "… to this one (default: the last stage)", CustomParser = r => OptionValues.WholeNumber(1)(r) };
        var folder = new Option<DirectoryInfo>("--folder") { Description = "the folder of level files N.txt", DefaultValueFactory = _ => new DirectoryInfo("assets/map"), CustomParser = r => OptionValues.FolderInfo()(r) ?? new DirectoryInfo("assets/map") };
        var jobs = new Option<int>("--jobs") { Description = "worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount, CustomParser = r => OptionValues.WholeNumber(1)(r) ?? 1 };
        // The option holds a plain int, so a null from the parser becomes 5. Without the option,
        // the solver's own default applies, cut to a whole number: 7.5 would give 7.
        var step = new Option<int>("--step") { Description = "degrees between the headings tried each turn", DefaultValueFactory = _ => (int)new SolverSettings().Step, CustomParser = r => OptionValues.WholeNumber(1, 80)(r) ?? 5 };
        var beam = new Option<int>("--beam") { Description = "lines of play kept from one turn to the next", DefaultValueFactory = _ => new SolverSettings().Beam, CustomParser = r => OptionValues.WholeNumber(1, 100)(r) ?? 3 };
        var plain = new Option<int>("--plain") { Description = "also play each stage with the plain player on this many seeds", DefaultValueFactory = _ => 0, CustomParser = r => OptionValues.WholeNumber(0, 100)(r) ?? 0 };
        var output = new Option<FileInfo?>("--out") { Description = "write every report as one JSON line per level to this file" };
        var serve = new Option<bool>("--serve") { Hidden = true, Arity = ArgumentArity.Zero };
        var command = new Command("solve", "Search for the line of shots that clears each stage in the fewest turns, without items or continues; "
            + "the shots replay with play --stage N --shot … (seed 1).")
        {
            stages, from, to, folder, jobs, step, beam, plain, output, serve,
        };
        command.SetAction(result =>
        {
            var map = result.GetValue(folder)!;
            var settings = new SolverSettings(Step: result.GetValue(step), Beam: result.GetValue(beam));
            var farm = new SolveFarm(map, settings, Math.Max(0, result.GetValue(plain)));
            // Comes before the level checks, so serving needs neither --stage nor --from; step,
            // beam, folder and plain count have already reached the farm.
            if (result.GetValue(serve))
            {
                farm.ServeStandardStreams();
                return 0;
            }
            var numbers = (result.GetValue(stages) ?? []).ToList();
            // The range adds to the --stage levels and includes both ends: --from 5 --to 8 adds 8
            // - 5 + 1 = 4 levels.
            if (result.GetValue(from) is int first)
            {
                int last = result.GetValue(to) ?? Schedule.Stages;
                if (last < first) return Fail($"--to {last} is before --from {first}");
                numbers.AddRange(Enumerable.Range(first, last - first + 1));
            }
            else if (result.GetValue(to) is int last) return Fail($"--to {last} needs --from");
            if (numbers.Count == 0) return Fail("name the levels: --stage N, or --from A [--to B]");
            if (!map.Exists) return Fail($"{Printable.Escape(map.FullName)}: no such folder");
            // A level named twice would count twice in the totals below; --stage 5 --from 4 --to 6
            // leaves 5, 4, 6.
            numbers = numbers.Distinct().ToList();
            // FirstOrDefault gives 0 when no file is absent, and levels start at 1, so "> 0" tells
            // a missing level from none.
            if (numbers.FirstOrDefault(n => !File.Exists(Path.Combine(map.FullName, $"{n}.txt"))) is int absent and > 0)
                return Fail($"{Path.Combine(map.FullName, $"{absent}.txt")}: no such level file");

            int processes = numbers.Count == 1 ? 1 : Math.Max(1, result.GetValue(jobs));
            var clock = Stopwatch.StartNew();
            // The first Ctrl-C stops handing out levels, so what is solved by then is still printed
            // and written; a second one ends the run at once.
            using var interrupted = new CancellationTokenSource();
            // Setting e.Cancel keeps the process alive after the first press. The second press
            // returns with it unset, so the runtime ends the process.
            ConsoleCancelEventHandler onInterrupt = (_, e) =>
            {
                if (interrupted.IsCancellationRequested) return;
                e.Cancel = true;
                interrupted.Cancel();
                Console.Error.WriteLine("brickshot-sim solve: stopping after the levels in hand (Ctrl-C again to quit now)");
            };
            Console.CancelKeyPress += onInterrupt;
            SortedDictionary<int, StageReport> reports;
            try
            {
                reports = farm.Run(numbers, processes, numbers.Count > 1 ? new ProgressBar("solved", numbers.Count) : null, interrupted.Token);
            }
            finally
            {
                // CancelKeyPress is static and outlives this command; a handler left on it would
                // call Cancel on a disposed source when a later command in the same process is
                // interrupted.
                Console.CancelKeyPress -= onInterrupt;
            }
            foreach (var report in reports.Values) Console.WriteLine(Describe(report));
            // Levels without a report, whether Ctrl-C came first or a worker stopped; either way
            // the exit code becomes 1.
            var unanswered = numbers.Where(n => !reports.ContainsKey(n)).Order().ToList();
            if (unanswered.Count > 0)
                Console.WriteLine(interrupted.IsCancellationRequested
                    ? $"interrupted: {unanswered.Count} of {numbers.Count} levels not solved"
                    : $"no answer for level{(unanswered.Count == 1 ? "" : "s")} {string.Join(", ", unanswered)}: the solver's worker stopped");
            var stageReports = reports.Values.Where(r => r.Number <= Schedule.Stages).ToList();
            // Wins are measured against the stages asked for, not those answered: stages 1 and 2
            // with only 1 answered and won gives "1 of 2".
            int won = stageReports.Count(r => r.Solution.Won), stagesAsked = numbers.Count(n => n <= Schedule.Stages);
            Console.WriteLine($"{won} of {stagesAsked} stages won, {reports.Count - stageReports.Count} one-shot boards scored, "
                + $"in {clock.Elapsed.TotalSeconds:0} s on {processes} process{(processes == 1 ? "" : "es")} ({reports.Values.Sum(r => r.Solution.TurnsPlayed)} turns played)");
            // The count is tested first because SingleOrDefault throws on more than one report. A
            // report without shots prints no replay line.
            if (numbers.Count == 1 && reports.Values.SingleOrDefault() is { Solution.Shots.Count: > 0 } only)
                Console.WriteLine($"replay: play --stage {only.Number}{string.Concat(only.Solution.Shots.Select(s => " --shot " + Heading(s)))}");
            if (result.GetValue(output) is { } file)
                File.WriteAllLines(file.FullName, reports.Values.Select(r => JsonSerializer.Serialize(r)));
            // One-shot boards need only an answer to pass, while a stage must also be won.
            return won == stagesAsked && unanswered.Count == 0 ? 0 : 1;
        });
        return command;
    }

    private static string Describe(StageReport report)
    {
        var s = report.Solution;
        string shots = string.Join(' ', s.Shots.Select(Heading));
        if (report.Number > Schedule.Stages)
            return $"one-shot {report.Number}: score {s.Score} at {shots} degrees{(s.Won ? ", board cleared" : "")}";
        // The empty case also keeps Max from running on no elements.
        string plain = report.Plain.Count == 0 ? ""
            : $"; plain player cleared {report.Plain.Count(p => p.Cleared)} of {report.Plain.Count}, best score {report.Plain.Max(p => p.Score)}";
        return s.Won
            ? $"stage {report.Number}: won in {s.Turns} turns, score {s.Score}, shots {shots}{plain}"
            : $"stage {report.Number}: NOT won (best line {s.Turns} turns, score {s.Score}, shots {shots}){plain}";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so the replay line can be pasted back in any
    /// locale; 12.34 becomes "12.3" and 90 stays "90".
    /// </summary>
    private static string Heading(float degrees) => degrees.ToString("0.#", CultureInfo.InvariantCulture);

    private static int Fail(string message) => SimCommandLine.Fail("solve", message);
}
