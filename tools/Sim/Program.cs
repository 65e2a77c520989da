using System.CommandLine;
using Brickshot.Sim;

var root = new RootCommand("Brickshot's headless tools: play levels with scripted shots, check and generate level files, play replays.");
root.Subcommands.Add(PlayCommand.Create());
root.Subcommands.Add(GenerateCommand.Create());
root.Subcommands.Add(CheckCommand.Create());
root.Subcommands.Add(ReplayCommand.Create());
return root.Parse(args).Invoke();
