using System.CommandLine;
using Brickshot.Sim;

var root = new RootCommand("Brickshot's headless tools: play levels with scripted shots, check and generate level files.");
root.Subcommands.Add(PlayCommand.Create());
root.Subcommands.Add(GenerateCommand.Create());
root.Subcommands.Add(CheckCommand.Create());
root.Subcommands.Add(SolveCommand.Create());
return root.Parse(args).Invoke();
