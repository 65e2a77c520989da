using System.Diagnostics;

namespace Brickshot.Bench;

/// <summary>A quick look without the harness, for profiling:
/// "dotnet run -c Release --project bench -- step full 1000 10" runs the game step on the full
/// board with 1,000 balls for 10 seconds and prints the time per ball and step and the bytes
/// allocated per step; on the "kinds" board each step is a frame of one step, the clock running.</summary>
public static class Quick
{
    public static void Step(string board, int balls, double seconds, int threads)
    {
        var b = new BallStepBenchmark { Balls = balls, Board = board, Threads = threads };
        b.SetupScene();
        bool frames = board == "kinds";
        Action step = frames ? b.FrameOfOneStep : b.GameStep;
        for (int i = 0; i < 5000 && frames; i++) step();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        long steps = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            step();
            steps++;
        }
        var elapsed = sw.Elapsed;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Console.WriteLine($"{board} {balls} balls: {elapsed.TotalNanoseconds / steps / balls:0.0} ns per ball and step over {steps} steps on {threads} threads at most, {allocated / (double)steps:0.#} B per step");
    }

    /// <summary>"turn 20": plays the first turn of stage 900 in 20 fresh games and prints the time
    /// and the process's CPU time per turn.</summary>
    public static void Turn(int games)
    {
        var process = Process.GetCurrentProcess();
        var wall = new List<double>();
        var cpu = new List<double>();
        for (int i = 0; i < games; i++)
        {
            var session = HeadlessTurnBenchmark.NewSession();
            var cpuBefore = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            session.Shoot(HeadlessTurnBenchmark.Shot);
            wall.Add(sw.Elapsed.TotalMilliseconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpuBefore).TotalMilliseconds);
        }
        wall.Sort();
        cpu.Sort();
        Console.WriteLine($"turn of stage {HeadlessTurnBenchmark.Stage}: median {wall[games / 2]:0.00} ms ({wall[0]:0.00} to {wall[^1]:0.00}), CPU median {cpu[games / 2]:0.00} ms over {games} games");
    }

    /// <summary>"fresh-stage": the first opening of stage select in this process, beside the first
    /// opening of a screen of as many bare nodes as its list has at the top of the list (160:
    /// 32 buttons of 5 nodes); run it in a few new processes.</summary>
    public static void FreshStageSelect(int bareNodes = 160)
    {
        var (bare, stage) = StageListBenchmark.TimeFirstOpenings(bareNodes);
        Console.WriteLine($"first opening in a fresh process: stage select {stage:0.00} ms, {bareNodes} bare nodes {bare:0.00} ms, share of a 120 fps frame {stage / (1000.0 / 120):0.00}");
    }
}
