using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Sim;

namespace Brickshot.Bench;

/// <summary>
/// What a solver pays per turn: one headless turn of stage 900 (106 balls, about nine game
/// seconds at 120 frames a second) played through the simulator's session, from the aim to the
/// moment the next aim is possible.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(HeadlessTurnConfig))]
public class HeadlessTurnBenchmark
{
    public const int Stage = 900;
    public const float Shot = 80f;

    private SimSession session = null!;

    /// <summary>A fresh game of the stage, waiting for its first aim.</summary>
    public static SimSession NewSession() =>
        new(new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), StartScreen = Screens.Game }, seed: 1, Stage);

    [IterationSetup(Target = nameof(Turn))]
    public void NewGame() => session = NewSession();

    [Benchmark]
    public TurnResult Turn() => session.Shoot(Shot);
}

/// <summary>One turn per iteration, many iterations after enough warm-up turns for the code to
/// reach its optimised form (a solver plays millions of turns in one process); the share of the
/// 5 ms a turn may cost.</summary>
public sealed class HeadlessTurnConfig : ManualConfig
{
    public HeadlessTurnConfig()
    {
        AddJob(Job.Default.WithId("turn").WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(60).WithIterationCount(40));
        AddColumn(new SpreadColumn(), new BudgetShareColumn(5e6, "Share of 5 ms"));
    }
}

/// <summary>A case's mean time over a budget.</summary>
public sealed class BudgetShareColumn(double budgetNanoseconds, string name)
    : SummaryColumn(name, $"Mean time over {budgetNanoseconds / 1e6:0.##} ms; under 1 is within the budget")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        MeanOf(summary, benchmarkCase) is double mean ? Format(mean / budgetNanoseconds, "0.00") : null;
}
