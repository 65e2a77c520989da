/*
 * Swaps the console's writers for in-memory ones around a command-line run, so tests can check
 * exit code, output and error lines.
 */
namespace Brickshot.Sim.Tests;

/// <summary>Runs the tools' command line in this process and captures what it writes.</summary>
public static class SimRun
{
    public static (int Exit, string Out, string[] Errors) Run(params string[] args)
    {
        // The console writers belong to the whole process, so calls must not overlap or their
        // output would mix.
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            int exit = SimCommandLine.Run(args);
            // Empty entries are dropped, so a run without errors gives an empty array.
            return (exit, output.ToString(), errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // Restores the writers even when the run throws.
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
