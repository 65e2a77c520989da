using System.Diagnostics;

namespace Brickshot.Bench;

/// <summary>A quick look without the harness, for profiling:
/// "dotnet run -c Release --project bench -- step full 1000 10" runs the game step on the full
/// board with 1,000 balls for 10 seconds and prints the time per ball and step.</summary>
public static class Quick
{
    public static void Step(string board, int balls, double seconds, int threads)
    {
        var b = new BallStepBenchmark { Balls = balls, Board = board, Threads = threads };
        b.Setup();
        var sw = Stopwatch.StartNew();
        long steps = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            b.GameStep();
            steps++;
        }
        Console.WriteLine($"{board} {balls} balls: {sw.Elapsed.TotalNanoseconds / steps / balls:0.0} ns per ball and step over {steps} steps on {threads} threads at most");
    }
}
