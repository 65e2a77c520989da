using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*BallStep*' --job short
if (args.Length == 1 && args[0] == "quick") Brickshot.Bench.Quick.Run();
else if (args.Length == 1 && args[0] == "detect") Brickshot.Bench.Quick.Detect();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
