using System.CommandLine;
using System.Text;

namespace Brickshot.Sim;

/// <summary>
/// "batch": runs many command lines in one process, one per line of standard input (or of a
/// file), each as if it were run alone: a "play" line prints the same bytes it prints on its own,
/// without paying for a new process, a new runtime and cold code every time. Blank lines and lines
/// starting with '#' are passed over; arguments are split at spaces, and double quotes keep a
/// space inside one.
/// </summary>
public static class BatchCommand
{
    public static Command Create()
    {
        var file = new Option<FileInfo?>("--file") { Description = "read the command lines from this file instead of standard input" };
        var command = new Command("batch", "Run command lines, one per input line, in this process.") { file };
        command.SetAction(result =>
        {
            var path = result.GetValue(file);
            if (path != null && !path.Exists) return SimCommandLine.Fail("batch", $"--file {path.FullName}: no such file");
            if (path == null) return Run(Console.In);
            using var input = path.OpenText();
            return Run(input);
        });
        return command;
    }

    /// <summary>Runs every line; the highest exit code of them, 0 when all succeeded.</summary>
    public static int Run(TextReader input)
    {
        int worst = 0, number = 0;
        for (string? line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            number++;
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            int exit;
            if (!TrySplit(text, out var args)) exit = SimCommandLine.Fail("batch", $"line {number}: a quote is not closed");
            else if (args[0] == "batch") exit = SimCommandLine.Fail("batch", $"line {number}: a batch cannot run another batch");
            else exit = SimCommandLine.Run(args);
            if (exit != 0) Console.Error.WriteLine($"{SimCommandLine.Name} batch: line {number} ended with exit code {exit}");
            worst = Math.Max(worst, exit);
        }
        return worst;
    }

    /// <summary>Splits a line at spaces outside double quotes.</summary>
    public static bool TrySplit(string line, out string[] args)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) parts.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
                any = true;
            }
        }
        if (any) parts.Add(current.ToString());
        args = parts.ToArray();
        return !quoted;
    }
}
