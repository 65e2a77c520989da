using System.CommandLine;

namespace Brickshot.Sim;

/// <summary>Runs the tools' command line. Standard output carries only what a command produces
/// (JSON, reports); what is wrong with the command line goes to standard error, one line per
/// problem, with exit code 2.</summary>
public static class SimCommandLine
{
    /// <summary>The exit code of a command line that cannot be run (a failed check is 1).</summary>
    public const int UsageError = 2;

    public const string Name = "brickshot-sim";

    /// <summary>The tools' commands.</summary>
    public static RootCommand Root()
    {
        var root = new RootCommand("Brickshot's headless tools: play levels with scripted shots, solve, check and generate level files, play replays, run many such command lines in one process.");
        root.Subcommands.Add(PlayCommand.Create());
        root.Subcommands.Add(VersusCommand.Create());
        root.Subcommands.Add(GenerateCommand.Create());
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(SolveCommand.Create());
        root.Subcommands.Add(BatchCommand.Create());
        root.Subcommands.Add(ReplayCommand.Create());
        return root;
    }

    /// <summary>Parses and runs a command line; the exit code.</summary>
    public static int Run(string[] args)
    {
        var result = Root().Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine($"{Name}: {error.Message}");
            return UsageError;
        }
        return result.Invoke();
    }

    /// <summary>Reports a problem a command found in what it was given; returns the exit code to end with.</summary>
    public static int Fail(string command, string message)
    {
        Console.Error.WriteLine($"{Name} {command}: {message}");
        return UsageError;
    }
}
