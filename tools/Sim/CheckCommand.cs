using System.CommandLine;
using System.Globalization;
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Sim;

/// <summary>"check": reads every level file of a folder and says which are broken and why.</summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("FOLDER") { Description = "the folder of level files N.txt", DefaultValueFactory = _ => new DirectoryInfo("assets/map"), CustomParser = r => OptionValues.FolderInfo()(r) ?? new DirectoryInfo("assets/map") };
        var command = new Command("check", "Check every level file of a folder: readable, valid kinds, at most 11 codes a row and 12 rows shown, breakable counted cells, rising thresholds, a counted cell in the held-back row that comes in last; warns about held-back rows that can come in only after the clear.") { folder };
        command.SetAction(result => Run(result.GetValue(folder)!));
        return command;
    }

    private static int Run(DirectoryInfo folder)
    {
        if (!folder.Exists)
        {
            return SimCommandLine.Fail("check", $"{Printable.Escape(folder.FullName)}: no such folder");
        }
        List<FileInfo> files;
        try
        {
            files = folder.GetFiles("*.txt").OrderBy(f => LevelNumber(f) ?? int.MaxValue).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SimCommandLine.Fail("check", Printable.Escape($"{folder.FullName} cannot be read ({e.Message})"));
        }
        var progress = new ProgressBar("checked", files.Count);
        var failures = new List<string>();
        var warnings = new List<string>();
        for (int i = 0; i < files.Count; i++)
        {
            if (Problem(files[i], warnings) is { } problem) failures.Add(problem);
            progress.Show(i + 1);
        }
        progress.Done();
        Console.WriteLine($"{files.Count} files, {files.Count - failures.Count} passed, {failures.Count} failed");
        // File names and contents are the file's own; they reach the terminal escaped.
        foreach (var failure in failures) Console.WriteLine($"  {Printable.Escape(failure)}");
        // Warnings do not fail the check: the level plays, but not quite as it reads.
        if (warnings.Count > 0) Console.WriteLine($"{warnings.Count} warnings");
        foreach (var warning in warnings) Console.WriteLine($"  warning: {Printable.Escape(warning)}");
        return failures.Count == 0 && files.Count > 0 ? 0 : 1;
    }

    /// <summary>The first reason a level file is not fit to ship, or none; the warnings about a
    /// level that passes are added to <paramref name="warnings"/>.</summary>
    public static string? Problem(FileInfo file, List<string> warnings)
    {
        string source = "map/" + Path.GetFileNameWithoutExtension(file.Name);
        if (LevelNumber(file) == null) return $"{file.Name}: not named after a level number";
        var (level, _, problem) = LevelFile.Read(file.FullName, source);
        if (level == null) return problem;
        var problems = LevelCheck.ShippingProblems(level);
        if (problems.Count > 0) return $"{source}: {problems[0]}";
        warnings.AddRange(LevelCheck.Warnings(level).Select(w => $"{source}: {w}"));
        return null;
    }

    private static int? LevelNumber(FileInfo file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file.Name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
