using System.Diagnostics;
using System.Text.Json;
using Brickshot.Sim.LevelDesign;

namespace Brickshot.Sim.Solving;

/// <summary>How the solver and the plain player did on one level.</summary>
/// <param name="Plain">One play of the plain player per seed, seeds 1, 2, …</param>
public sealed record StageReport(int Number, Solution Solution, IReadOnlyList<PlayOutcome> Plain);

/// <summary>
/// Solves many levels on all cores. The game's state is shared within a process, so each core
/// gets a worker process of this tool ("solve --serve"), fed one level number at a time on its
/// standard input, answering with one JSON line; a level's answer depends only on its file, so
/// the split changes nothing in the results.
/// </summary>
public sealed class SolveFarm(DirectoryInfo folder, SolverSettings settings, int plainSeeds)
{
    /// <summary>The report of every level from <paramref name="numbers"/> that got one, on <paramref name="jobs"/>
    /// processes (in this process when 1). A level whose worker stopped (killed, or gone with the
    /// whole process group on Ctrl-C) has no report; the others keep theirs. Once
    /// <paramref name="stop"/> is cancelled no further level is handed out.</summary>
    public SortedDictionary<int, StageReport> Run(IReadOnlyList<int> numbers, int jobs, ProgressBar? progress, CancellationToken stop = default)
    {
        var reports = new SortedDictionary<int, StageReport>();
        int won = 0;
        void Add(StageReport report)
        {
            lock (reports)
            {
                reports[report.Number] = report;
                if (report.Solution.Won) won++;
                progress?.Show(reports.Count, $"{won} won");
            }
        }
        if (jobs <= 1)
        {
            foreach (int n in numbers.TakeWhile(_ => !stop.IsCancellationRequested)) Add(Report(n));
        }
        else
        {
            var queue = new Queue<int>(numbers);
            var workers = Enumerable.Range(0, Math.Min(jobs, Math.Max(1, numbers.Count))).Select(_ => new Thread(() => Serve(queue, Add, stop))).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }
        progress?.Done();
        return reports;
    }

    /// <summary>Solves one level here and plays it with the plain player.</summary>
    public StageReport Report(int number)
    {
        var text = File.ReadAllText(Path.Combine(folder.FullName, $"{number}.txt"));
        var solver = new Solver(settings);
        if (number > Schedule.Stages) return new StageReport(number, solver.BestLaunch(number, text, 1), []);
        var plain = Enumerable.Range(1, plainSeeds).Select(seed => PlayTester.Play(number, text, seed)).ToList();
        return new StageReport(number, solver.Solve(number, text, 1), plain);
    }

    /// <summary>The worker's side: level numbers in, one JSON line each out, until the input ends.</summary>
    public void ServeStandardStreams()
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (!int.TryParse(line, out int number)) continue;
            Console.Out.WriteLine(JsonSerializer.Serialize(Report(number)));
            Console.Out.Flush();
        }
    }

    private void Serve(Queue<int> queue, Action<StageReport> add, CancellationToken stop)
    {
        using var process = Process.Start(WorkerStart()) ?? throw new InvalidOperationException("the solver's worker did not start");
        try
        {
            while (true)
            {
                int number;
                lock (queue)
                {
                    if (queue.Count == 0 || stop.IsCancellationRequested) break;
                    number = queue.Dequeue();
                }
                process.StandardInput.WriteLine(number);
                process.StandardInput.Flush();
                var answer = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the solver's worker stopped on level {number}");
                add(JsonSerializer.Deserialize<StageReport>(answer)!);
            }
            process.StandardInput.Close();
            process.WaitForExit();
        }
        catch (Exception e)
        {
            // On Ctrl-C the workers go down with the whole process group; that is no failure to report.
            if (!stop.IsCancellationRequested) Console.Error.WriteLine($"brickshot-sim: a solver worker failed: {e.Message}");
            if (!process.HasExited) process.Kill();
        }
    }

    private ProcessStartInfo WorkerStart()
    {
        // The tool's own launcher beside its assembly, or the .NET host running the assembly: this
        // process may be a test host or "dotnet" itself rather than the tool.
        string assembly = typeof(SolveFarm).Assembly.Location;
        string launcher = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        bool direct = File.Exists(launcher);
        var start = new ProcessStartInfo(direct ? launcher : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (!direct) start.ArgumentList.Add(assembly);
        foreach (var arg in new[]
                 {
                     "solve", "--serve", "--folder", folder.FullName, "--plain", plainSeeds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--step", settings.Step.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--beam", settings.Beam.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        return start;
    }
}
