using System.Diagnostics;

namespace Brickshot.Bench;

/// <summary>A quick look without the harness: "dotnet run -c Release --project bench -- quick".</summary>
public static class Quick
{
    public static void Detect()
    {
        var b = new BallStepBenchmark { Balls = 100 };
        b.Setup();
        b.SetSensors(false);
        var sw = Stopwatch.StartNew();
        int steps = 0;
        while (sw.ElapsedMilliseconds < 8000)
        {
            b.DetectOnly();
            steps++;
        }
        Console.WriteLine($"detect: {sw.Elapsed.TotalNanoseconds / steps / 100:0.0} ns/probe");
    }

    public static void Run()
    {
        foreach (int n in new[] { 100, 1000, 10000 })
        {
            var b = new BallStepBenchmark { Balls = n };
            b.Setup();
            int steps = n >= 10000 ? 100 : 1000;
            for (int i = 0; i < 300; i++)
            {
                b.GameStep();
                b.BareLoop();
                b.DetectOnly();
                b.MoveOnly();
            }
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) b.GameStep();
            double game = sw.Elapsed.TotalNanoseconds / steps / n;
            sw.Restart();
            for (int i = 0; i < steps; i++) b.BareLoop();
            double bare = sw.Elapsed.TotalNanoseconds / steps / n;
            Console.WriteLine($"{n,6} balls: game {game,8:0.0} ns/ball-step, bare {bare,6:0.0}, contacts/step {b.ContactsPerStep():0}");
            b.SetReaction(0);
            sw.Restart();
            for (int i = 0; i < steps; i++) b.GameStep();
            Console.WriteLine($"        no reaction: {sw.Elapsed.TotalNanoseconds / steps / n,8:0.0}  contacts/step {b.ContactsPerStep():0}");
            b.SetSensors(false);
            sw.Restart();
            for (int i = 0; i < steps; i++) b.GameStep();
            Console.WriteLine($"        no cell sensors: {sw.Elapsed.TotalNanoseconds / steps / n,8:0.0}");
            sw.Restart();
            for (int i = 0; i < steps; i++) b.DetectOnly();
            Console.WriteLine($"        detection only (walls): {sw.Elapsed.TotalNanoseconds / steps / n,8:0.0}");
            sw.Restart();
            for (int i = 0; i < steps; i++) b.MoveOnly();
            Console.WriteLine($"        ball steps only: {sw.Elapsed.TotalNanoseconds / steps / n,8:0.0}");
        }
    }
}
