using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brickshot.Sim;
using Brickshot.Sim.Snapshots;
using Brickshot.Sim.Solving;

namespace Brickshot.Bench;

/// <summary>
/// What a search pays to go back to a position, beside what one turn costs: the position is
/// stage 900 after its first turn (shot 80), at the aim. "Turn" plays the next turn from there;
/// "Take" copies the game, "Restore" makes a copy of the snapshot the running game; "Replay"
/// reaches the position the way the solver did before snapshots, a new game and its first turn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SnapshotConfig))]
public class SnapshotBenchmark
{
    public const float NextShot = 100f;

    private SimSession session = null!;
    private GameSnapshot snapshot = null!;

    /// <summary>The position: stage 900 after its first turn, waiting for the aim.</summary>
    public static SimSession Position()
    {
        var game = HeadlessTurnBenchmark.NewSession();
        game.Shoot(HeadlessTurnBenchmark.Shot);
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        snapshot = GameSnapshot.Take(Position());
        var turn = snapshot.Restore().Shoot(NextShot);
        CaseNote.Save(typeof(SnapshotBenchmark), nameof(Take), $"{snapshot.Objects} objects");
        CaseNote.Save(typeof(SnapshotBenchmark), nameof(Restore), $"{snapshot.Objects} objects");
        CaseNote.Save(typeof(SnapshotBenchmark), nameof(Turn), $"{turn.Fired} balls, {turn.Frames} frames");
        CaseNote.Save(typeof(SnapshotBenchmark), nameof(Replay), "a new game and 1 turn");
    }

    /// <summary>Every case gets the same setup, so all run one operation per iteration and their
    /// ratios to the turn are worked out; only the turn and the take use the session it gives.</summary>
    [IterationSetup]
    public void AtThePosition() => session = snapshot.Restore();

    [Benchmark(Baseline = true)]
    public TurnResult Turn() => session.Shoot(NextShot);

    [Benchmark]
    public GameSnapshot Take() => GameSnapshot.Take(session);

    [Benchmark]
    public SimSession Restore() => snapshot.Restore();

    [Benchmark]
    public SimSession Replay() => Position();
}

/// <summary>One operation per iteration, as in the turn benchmark, for every case alike; the
/// spread, what each case did, and its time over one turn's.</summary>
public sealed class SnapshotConfig : ManualConfig
{
    public SnapshotConfig()
    {
        AddJob(Job.Default.WithId("snapshot").WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(60).WithIterationCount(60));
        AddColumn(new SpreadColumn(), new CaseNoteColumn(), new LoadAverageColumn());
    }
}

/// <summary>A line about what a case did, left by the benchmark's process for the summary's.</summary>
public static class CaseNote
{
    private static string PathOf(Type benchmark, string method) => Path.Combine(Path.GetTempPath(), "brickshot-bench", $"note-{benchmark.Name}-{method}.txt");

    public static void Save(Type benchmark, string method, string note)
    {
        var path = PathOf(benchmark, method);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, note);
    }

    public static string? Load(BenchmarkCase benchmarkCase)
    {
        var path = PathOf(benchmarkCase.Descriptor.Type, benchmarkCase.Descriptor.WorkloadMethod.Name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}

public sealed class CaseNoteColumn() : SummaryColumn("Work", "What one operation of the case did")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) => CaseNote.Load(benchmarkCase);
}

/// <summary>The machine's load averages as the summary is written.</summary>
public sealed class LoadAverageColumn() : SummaryColumn("Load", "Load averages over 1, 5 and 15 minutes when the summary was made")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) => LoadAverage.Now();
}

public static class LoadAverage
{
    /// <summary>The 1, 5 and 15 minute load averages, or none off Linux.</summary>
    public static string? Now() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : null;

    /// <summary>The one-minute load average, or none off Linux.</summary>
    public static double? OneMinute() => Now() is { } all ? double.Parse(all.Split(' ')[0], CultureInfo.InvariantCulture) : null;
}

/// <summary>"snapshot 200": the same four cases without the harness, interleaved round by round
/// so that each sees the same load, with their medians, spread and ratios to a turn.</summary>
public static class SnapshotQuick
{
    public static void Run(int rounds)
    {
        var snapshot = GameSnapshot.Take(SnapshotBenchmark.Position());
        var times = new Dictionary<string, List<double>> { ["turn"] = [], ["take"] = [], ["restore"] = [], ["replay"] = [] };
        // Every round's turn starts from a restore: the same balls and frames each time, or the copy is not the game.
        var turnsPlayed = new HashSet<(int Fired, int Frames)>();
        string? load = LoadAverage.Now();
        for (int round = 0; round < rounds; round++)
        {
            var session = snapshot.Restore();
            var clock = Stopwatch.StartNew();
            GameSnapshot.Take(session);
            times["take"].Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            session = snapshot.Restore();
            times["restore"].Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            var played = session.Shoot(SnapshotBenchmark.NextShot);
            times["turn"].Add(clock.Elapsed.TotalMilliseconds);
            turnsPlayed.Add((played.Fired, played.Frames));
            clock.Restart();
            SnapshotBenchmark.Position();
            times["replay"].Add(clock.Elapsed.TotalMilliseconds);
        }
        double turn = Median(times["turn"].Skip(rounds / 2).ToList());
        Console.WriteLine($"stage {HeadlessTurnBenchmark.Stage} after its first turn, {snapshot.Objects} objects in a snapshot; the second half of {rounds} rounds; load average {load} .. {LoadAverage.Now()}");
        string turnWork = string.Join(" or ", turnsPlayed.Select(t => $"{t.Fired} balls, {t.Frames} frames"));
        Console.WriteLine($"  turn: {turnWork}{(turnsPlayed.Count == 1 ? " every round" : ": THE ROUNDS DIFFER")}; take and restore: {snapshot.Objects} objects; replay: a new game and its first turn");
        foreach (var (name, all) in times)
        {
            var warm = all.Skip(rounds / 2).OrderBy(t => t).ToList();
            double median = Median(warm);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-8} median {median,7:0.000} ms  (p10 {warm[warm.Count / 10]:0.000}, p90 {warm[warm.Count * 9 / 10]:0.000})  {median / turn,6:0.000} x a turn"));
        }
    }

    /// <summary>"restore-loop 2000": restores only, back to back, for profiling the copy.</summary>
    public static void RestoreLoop(int count)
    {
        var snapshot = GameSnapshot.Take(SnapshotBenchmark.Position());
        for (int i = 0; i < count / 4; i++) snapshot.Restore();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) snapshot.Restore();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMilliseconds / count:0.000} ms a restore over {count}, {snapshot.Objects} objects, load {LoadAverage.Now()}"));
    }

    /// <summary>"solve-snapshots 1014": the solver on a stage, replaying every line from the start
    /// and going on from snapshots, twice each, alternated, after an untimed warm-up of both; the
    /// lines found must be the same.</summary>
    public static void Solve(int stage)
    {
        var level = File.ReadAllText(Path.Combine(Engine.Platform.FolderAssets.Locate().Root, "map", $"{stage}.txt"));
        var results = new List<(bool Snapshots, Solution Solution, double Cpu)>();
        var process = Process.GetCurrentProcess();
        // One turn of a search each way first, untimed, so that neither timed run pays for the process's first code.
        foreach (bool snapshots in new[] { false, true }) new Solver(new SolverSettings(MaxTurns: 1, Snapshots: snapshots)).Solve(stage, level, 1);
        string? load = LoadAverage.Now();
        foreach (bool snapshots in new[] { false, true, false, true })
        {
            var cpu = process.TotalProcessorTime;
            var solution = new Solver(new SolverSettings(Snapshots: snapshots)).Solve(stage, level, 1);
            process.Refresh();
            results.Add((snapshots, solution, (process.TotalProcessorTime - cpu).TotalSeconds));
        }
        Console.WriteLine($"solver on stage {stage}, load average {load} .. {LoadAverage.Now()}");
        foreach (var (snapshots, solution, cpu) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(snapshots ? "snapshots" : "replays"),-9} {solution.Seconds,6:0.00} s wall, {cpu,6:0.00} s CPU, {solution.TurnsPlayed,6} turns played; won {solution.Won} in {solution.Turns}, score {solution.Score}, shots {string.Join(' ', solution.Shots)}"));
        bool same = results.All(r => r.Solution.Won == results[0].Solution.Won && r.Solution.Score == results[0].Solution.Score && r.Solution.Shots.SequenceEqual(results[0].Solution.Shots));
        Console.WriteLine(same ? "  the same line every time" : "  THE LINES DIFFER");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
