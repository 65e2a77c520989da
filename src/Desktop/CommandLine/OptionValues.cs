using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Brickshot.Game.App;

namespace Brickshot.Desktop.CommandLine;

/// <summary>
/// Readers of option values for System.CommandLine, shared by the game's and the simulator's
/// command lines: each reports a bad value as a parse error that names the option and the text
/// given, in the player's words rather than .NET's type names.
/// </summary>
public static class OptionValues
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Func<ArgumentResult, int?> WholeNumber(int min = int.MinValue, int max = int.MaxValue) =>
        result => result.Tokens.Count == 0 ? null : ReadWholeNumber(result, result.Tokens[^1].Value, min, max);

    /// <summary>Whole numbers from <paramref name="min"/> to <paramref name="max"/>, one a token.</summary>
    public static Func<ArgumentResult, int[]> WholeNumbers(int min = int.MinValue, int max = int.MaxValue) =>
        result => result.Tokens.Select(t => ReadWholeNumber(result, t.Value, min, max) ?? 0).ToArray();

    /// <summary>Words from a fixed list, one a token.</summary>
    public static Func<ArgumentResult, string[]> Words(params string[] allowed) =>
        result =>
        {
            foreach (var token in result.Tokens) CheckWord(result, token.Value, allowed);
            return result.Tokens.Select(t => t.Value).ToArray();
        };

    /// <summary>One word from a fixed list.</summary>
    public static Func<ArgumentResult, string?> Word(params string[] allowed) =>
        result =>
        {
            if (result.Tokens.Count == 0) return null;
            string word = result.Tokens[^1].Value;
            CheckWord(result, word, allowed);
            return word;
        };

    /// <summary>An aim heading in degrees, above 0 and below 180.</summary>
    public static Func<ArgumentResult, float?> Heading() =>
        result => result.Tokens.Count == 0 ? null : ReadHeading(result, result.Tokens[^1].Value);

    /// <summary>Aim headings, one a token.</summary>
    public static Func<ArgumentResult, float[]> Headings() =>
        result => result.Tokens.Select(t => ReadHeading(result, t.Value) ?? 0).ToArray();

    /// <summary>A folder: a path that is not empty and not an existing file (it may not exist yet).</summary>
    public static Func<ArgumentResult, string?> Folder() => PathNaming("folder", "file", File.Exists);

    /// <summary>A file: a path that is not empty and not a folder (whether it can be read is
    /// for the command to find out).</summary>
    public static Func<ArgumentResult, string?> FilePath() => PathNaming("file", "folder", Directory.Exists);

    /// <summary>A folder as <see cref="Folder"/> reads it, as a <see cref="DirectoryInfo"/>.</summary>
    public static Func<ArgumentResult, DirectoryInfo?> FolderInfo() =>
        result => Folder()(result) is { } path && !string.IsNullOrWhiteSpace(path) ? new DirectoryInfo(path) : null;

    /// <summary>The option's value, or the default when the option had an error (reported already
    /// among the parse errors), so that the other options can still be checked.</summary>
    public static T? ValueOrDefault<T>(this ParseResult result, Option<T> option)
    {
        try
        {
            return result.GetValue(option);
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static Func<ArgumentResult, string?> PathNaming(string kind, string otherKind, Func<string, bool> isOtherKind) =>
        result =>
        {
            if (result.Tokens.Count == 0) return null;
            string path = result.Tokens[^1].Value;
            if (string.IsNullOrWhiteSpace(path)) result.AddError($"{Name(result)} \"{Printable.Escape(path)}\" names no {kind}");
            else if (isOtherKind(path)) result.AddError($"{Name(result)} {Printable.Escape(path)} is a {otherKind}, not a {kind}");
            return path;
        };

    private static void CheckWord(ArgumentResult result, string word, string[] allowed)
    {
        if (!allowed.Contains(word, StringComparer.Ordinal))
            result.AddError($"{Name(result)} \"{Printable.Escape(word)}\": use {string.Join(", ", allowed[..^1])} or {allowed[^1]}");
    }

    private static int? ReadWholeNumber(ArgumentResult result, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            result.AddError($"{Name(result)} \"{Printable.Escape(text)}\" is not a whole number");
            return null;
        }
        if (n >= min && n <= max) return n;
        result.AddError(max == int.MaxValue
            ? $"{Name(result)} must be at least {min}, not {n}"
            : $"{Name(result)} must be from {min} to {max}, not {n}");
        return null;
    }

    private static float? ReadHeading(ArgumentResult result, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float degrees))
        {
            result.AddError($"{Name(result)} \"{Printable.Escape(text)}\" is not a number of degrees");
            return null;
        }
        if (degrees > 0 && degrees < 180) return degrees;
        result.AddError($"{Name(result)} {Printable.Escape(text)}: aim between 0 and 180 degrees (not including them), 90 is straight up");
        return null;
    }

    private static string Name(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;
}
