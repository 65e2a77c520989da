using System.Globalization;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*BallStep*'
if (args.Length is 4 or 5 && args[0] == "step")
    Brickshot.Bench.Quick.Step(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), double.Parse(args[3], CultureInfo.InvariantCulture),
        args.Length == 5 ? int.Parse(args[4], CultureInfo.InvariantCulture) : int.MaxValue);
else if (args.Length == 2 && args[0] == "turn") Brickshot.Bench.Quick.Turn(int.Parse(args[1], CultureInfo.InvariantCulture));
else if (args.Length == 2 && args[0] == "snapshot") Brickshot.Bench.SnapshotQuick.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
else if (args.Length == 2 && args[0] == "restore-loop") Brickshot.Bench.SnapshotQuick.RestoreLoop(int.Parse(args[1], CultureInfo.InvariantCulture));
else if (args.Length == 2 && args[0] == "solve-snapshots") Brickshot.Bench.SnapshotQuick.Solve(int.Parse(args[1], CultureInfo.InvariantCulture));
else if (args.Length == 1 && args[0] == "fresh-stage") Brickshot.Bench.Quick.FreshStageSelect();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
