using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Brickshot.Bench;

/// <summary>What one ball-step case did over all the steps it ran: the new contacts it found and
/// the ball sensors that took part; and the machine's load average as it ended. The benchmark
/// runs in a process of its own, so the tally is left in a file beside the temporary folder,
/// where the summary's columns read it.</summary>
public struct WorkTally
{
    public long Steps;
    public long Contacts;
    public long SensorsOn;
    /// <summary>The one-minute load average when the case ended; negative where it is unknown.</summary>
    public double EndLoad;

    public void Add(int contacts, int sensorsOn)
    {
        Steps++;
        Contacts += contacts;
        SensorsOn += sensorsOn;
    }

    private static string PathOf(string method, string board, int balls) =>
        Path.Combine(Path.GetTempPath(), "brickshot-bench", $"{method}-{board}-{balls}.txt");

    public readonly void Save(string method, string board, int balls)
    {
        if (Steps == 0) return;
        var path = PathOf(method, board, balls);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, string.Join(' ', Steps, Contacts, SensorsOn, (LoadAverage.OneMinute() ?? -1).ToString(CultureInfo.InvariantCulture)));
    }

    public static WorkTally? Load(BenchmarkCase benchmarkCase)
    {
        if (benchmarkCase.Parameters["Board"] is not string board || benchmarkCase.Parameters["Balls"] is not int balls) return null;
        var path = PathOf(benchmarkCase.Descriptor.WorkloadMethod.Name, board, balls);
        if (!File.Exists(path)) return null;
        var parts = File.ReadAllText(path).Split(' ');
        return new WorkTally
        {
            Steps = long.Parse(parts[0], CultureInfo.InvariantCulture),
            Contacts = long.Parse(parts[1], CultureInfo.InvariantCulture),
            SensorsOn = long.Parse(parts[2], CultureInfo.InvariantCulture),
            EndLoad = parts.Length > 3 ? double.Parse(parts[3], CultureInfo.InvariantCulture) : -1,
        };
    }
}

/// <summary>Iterations long and many enough for a spread of a few percent on a quiet machine,
/// in about three minutes for the whole ball-step table; and the columns that say what each case
/// did beside its time.</summary>
public sealed class BallStepConfig : ManualConfig
{
    public BallStepConfig()
    {
        AddJob(Job.Default.WithId("step").WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(12)
            .WithIterationTime(TimeInterval.FromMilliseconds(120)));
        AddColumn(new PerBallColumn(), new SpreadColumn(), new ContactsColumn(), new SensorsOnColumn(), new GameStepRatioColumn(), new FastFrameColumn(), new CaseLoadColumn());
    }

    internal static int Balls(BenchmarkCase benchmarkCase) => benchmarkCase.Parameters["Balls"] is int n ? n : 1;
}

/// <summary>Mean time of one step divided by the balls in it.</summary>
public sealed class PerBallColumn() : SummaryColumn("ns/ball", "Mean time of one step over the number of balls, in nanoseconds")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        MeanOf(summary, benchmarkCase) is double mean ? Format(mean / BallStepConfig.Balls(benchmarkCase), "0.0") : null;
}

/// <summary>New contacts found per ball and step.</summary>
public sealed class ContactsColumn() : SummaryColumn("Contacts/ball-step", "New overlaps found per ball and step, over every step the case ran")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        WorkTally.Load(benchmarkCase) is { } t ? Format(t.Contacts / (double)t.Steps / BallStepConfig.Balls(benchmarkCase), "0.000") : null;
}

/// <summary>The share of balls whose sensor took part in a step.</summary>
public sealed class SensorsOnColumn() : SummaryColumn("Sensors on", "Share of the balls whose sensor was tested, averaged over the steps")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        WorkTally.Load(benchmarkCase) is { } t ? Format(100 * t.SensorsOn / (double)t.Steps / BallStepConfig.Balls(benchmarkCase), "0") + "%" : null;
}

/// <summary>A case's time per 60 Hz frame with the game at 2.2 times speed: 275 steps a second,
/// 4.58 a frame.</summary>
public sealed class FastFrameColumn() : SummaryColumn("ms/frame at 2.2x", "Mean time of a step times 275 / 60, the steps of a 60 Hz frame at 2.2 times speed, in milliseconds")
{
    public const double StepsPerFrame = 2.2 / 0.008 / 60;

    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        MeanOf(summary, benchmarkCase) is double mean ? Format(mean * StepsPerFrame / 1e6, "0.000") : null;
}

/// <summary>The machine's one-minute load average as the case ended.</summary>
public sealed class CaseLoadColumn() : SummaryColumn("Load", "One-minute load average of the machine as the case ended")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        WorkTally.Load(benchmarkCase) is { EndLoad: >= 0 } t ? Format(t.EndLoad, "0.0") : null;
}

/// <summary>A case's mean time over the game step's with the same balls and board, in the same job
/// (a job given on the command line runs beside the config's own).</summary>
public sealed class GameStepRatioColumn() : SummaryColumn("÷ game step", "Mean time over the game step's on the same board with the same balls, in the same job")
{
    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase)
    {
        var game = summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod.Name == nameof(BallStepBenchmark.GameStep) &&
            c.Parameters.PrintInfo == benchmarkCase.Parameters.PrintInfo &&
            c.Job.DisplayInfo == benchmarkCase.Job.DisplayInfo);
        if (game == null || MeanOf(summary, game) is not double gameMean || MeanOf(summary, benchmarkCase) is not double mean) return null;
        return Format(mean / gameMean, "0.00");
    }
}
