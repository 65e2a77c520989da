/*
 * Turns the words of the desktop game's command line into either options for a run, a list of
 * errors, or a help or version request. Parse declares the options, lets System.CommandLine read
 * the words, then checks by hand what the single-option readers can't: cells, taps, size, address,
 * and combinations of options. Errors from both stages gather in one list, so a player sees
 * several mistakes at once, and options are built only while that list is empty. MayAnswerItself
 * is a cheaper guess from the words alone, made without the parser.
 */
using System.CommandLine;
using System.Globalization;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Modes.Stage;

namespace Brickshot.Desktop.CommandLine;

/// <summary>The outcome of reading the command line: options to run with, the errors to report,
/// or a request (help, version) that the parser answers itself.</summary>
public sealed class ParsedCommandLine
{
    /// <summary>
    /// Three combinations come out of Parse: options with no errors is a run, null options with
    /// errors is a failure, and null options with no errors is a help or version request.
    /// AnswersItself depends on that last pairing, so a failure must carry at least one error.
    /// </summary>
    internal ParsedCommandLine(ParseResult result, DesktopOptions? options, IReadOnlyList<string> errors)
    {
        Result = result;
        Options = options;
        Errors = errors;
    }

    public ParseResult Result { get; }

    /// <summary>
    /// Null both after errors and for a help or version request; look at Errors or AnswersItself to
    /// tell which.
    /// </summary>
    public DesktopOptions? Options { get; }

    /// <summary>Everything that is wrong, one line each; empty when nothing is.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>True when the command line asked for help or the version rather than a run.</summary>
    public bool AnswersItself => Errors.Count == 0 && Options == null;
}

/// <summary>The desktop game's command line.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Compared whole and case-sensitively with the part of a word before its first ':' or '=', so
    /// "--help=x" matches and "--helpful" does not. A word the parser answers but this list lacks
    /// would make MayAnswerItself return false for it.
    /// </summary>
    private static readonly string[] SelfAnsweringWords = { "--help", "-h", "-?", "/h", "/?", "--version" };

    /// <summary>Whether the command line may ask only for help or the version, told from its words
    /// alone, before it is read: true for every command line that <see cref="Parse"/> answers
    /// itself, and for a few that only look like it (a value that happens to be "--help", any
    /// response file).</summary>
    public static bool MayAnswerItself(IReadOnlyList<string> args) => args.Any(AskedBy);

    // The parser also takes "--help=x" or "--help:x" for the word itself, reads the words of an
    // "@file" from the file, and answers a "[suggest]" directive with the completions.
    private static bool AskedBy(string word) =>
        word.StartsWith('@') || word.StartsWith('[') || SelfAnsweringWords.Contains(word.Split(':', '=')[0]);

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Options without a CustomParser arrive as plain text. Of these, the screenshot path,
        // cells, size, services address and taps are checked after parsing, where the message can
        // be worded for the player.
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after --frames frames, then exit.", HelpName = "PATH" };
        var frames = new Option<int?>("--frames") { Description = $"Frames to run before exiting (default {DesktopOptions.DefaultScreenshotFrames} with --screenshot).", HelpName = "N", CustomParser = OptionValues.WholeNumber(1) };
        var dataDir = new Option<string?>("--data-dir") { Description = "The profile folder (default: the user's local application data plus brickshot).", HelpName = "DIR", CustomParser = OptionValues.Folder() };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", CustomParser = OptionValues.WholeNumber() };
        var country = new Option<string?>("--country") { Description = "Country code instead of the system's region (kr, jp, en).", HelpName = "CODE" };
        // One array feeds both the help text and the reader, so the names offered are exactly the
        // names accepted.
        string[] screens = Screens.Names.Concat(TestScene.Names).ToArray();
        var screen = new Option<string?>("--screen") { Description = $"The screen to open first ({string.Join(", ", screens)}).", HelpName = "NAME", CustomParser = OptionValues.Word(screens) };
        var cells = new Option<string[]>("--cell") { Description = $"A cell of a custom board: column 0-10, row 0-{LevelParser.MaxShownRows - 1}, cell code (repeatable).", HelpName = "X,Y,CODE" };
        var balls = new Option<int?>("--balls") { Description = $"Balls per launch on a custom board (1 to {LevelParser.MaxStartBall}).", HelpName = "N", CustomParser = OptionValues.WholeNumber(1, LevelParser.MaxStartBall) };
        var size = new Option<string?>("--size") { Description = "The window's size in pixels.", HelpName = "WxH" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file (kept in the data folder's replays) as the game opens.", HelpName = "FILE" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Write frame times to the standard output once a second: frames per second, and the medians of the frame time, the time spent on the game and drawing, and the CPU time per frame." };
        var services = new Option<string?>("--services") { Description = "The services server to use (default: this machine's own, started or joined on the loopback port).", HelpName = "URL" };
        var aim = new Option<float?>("--aim") { Description = "Fire one shot at this heading (degrees, 90 is up) once the play screen is ready; for screenshots of a turn.", HelpName = "DEG", CustomParser = OptionValues.Heading() };

        var taps = new Option<string[]>("--tap") { Description = $"Tap a canvas point (origin at the centre, 720 wide, y up) at frame N, or {Window.ScriptedTap.Spacing} frames after the previous tap (repeatable); for screenshots of panels.", HelpName = "X,Y[@N]" };

        // An option is recognised only if it is listed here; declaring it above is not enough.
        var root = new RootCommand("Brickshot: aim, shoot a stream of balls, break the numbered bricks.")
        {
            screenshot, frames, dataDir, seed, country, screen, cells, balls, size, aim, services, frameStats, taps, replay,
        };
        var result = root.Parse(args);
        // Copied to a list because the checks below append their own messages to the parser's.
        var errors = result.Errors.Select(e => e.Message).ToList();
        // An action with no errors means the parser itself has something to answer. The error
        // count has to be tested too, since a failed parse also sets an action, one that reports
        // the errors.
        if (errors.Count == 0 && result.Action != null) return new ParsedCommandLine(result, null, errors);

        var board = new List<BoardCell>();
        // ValueOrDefault gives null in place of an exception when the option already failed to
        // parse, so the remaining checks can still run.
        foreach (var text in result.ValueOrDefault(cells) ?? [])
        {
            if (BoardCell.TryParse(text, out var cell, out var reason)) board.Add(cell);
            else errors.Add($"--cell {Printable.Escape(reason!)}");
        }
        var tapList = new List<Window.ScriptedTap>();
        foreach (var text in result.ValueOrDefault(taps) ?? [])
        {
            // The previous frame is that of the last accepted tap, or 0 for the first. After
            // "1,2@30", a plain "3,4" falls at 30 plus Spacing; a rejected tap in between does not
            // shift it.
            if (TryParseTap(text, tapList.Count > 0 ? tapList[^1].Frame : 0, out var tap)) tapList.Add(tap);
            else errors.Add($"--tap \"{Printable.Escape(text)}\" is not X,Y or X,Y@FRAME");
        }
        (int, int)? windowSize = null;
        if (result.ValueOrDefault(size) is { } sizeText)
        {
            if (TryParseSize(sizeText, out var parsed)) windowSize = parsed;
            else errors.Add($"--size \"{Printable.Escape(sizeText)}\" is not WIDTHxHEIGHT with both from 90 to 10000");
        }
        if (result.ValueOrDefault(screenshot) is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            errors.Add($"--screenshot \"{Printable.Escape(shot)}\" must name a .png file");
        // Only cells that parsed count towards the conflict, so a malformed --cell reports just
        // its own error.
        if (result.ValueOrDefault(replay) != null && (board.Count > 0 || result.ValueOrDefault(screen) != null || result.ValueOrDefault(aim) != null))
            errors.Add("--replay plays a recorded game; it cannot be combined with --cell, --screen or --aim");
        // The board's rules need the ball count, which is only there once it has parsed.
        if (errors.Count == 0 && board.Count > 0 && CustomBoard.Problem(board, result.GetValue(balls)) is { } boardProblem)
            errors.Add(boardProblem);
        Uri? servicesUrl = null;
        if (result.ValueOrDefault(services) is { } servicesText)
        {
            // The scheme test is needed besides TryCreate: "localhost:5000" is a valid absolute
            // URI whose scheme is "localhost".
            if (Uri.TryCreate(servicesText, UriKind.Absolute, out var parsedUrl) && parsedUrl.Scheme is "http" or "https") servicesUrl = parsedUrl;
            else errors.Add($"--services \"{Printable.Escape(servicesText)}\" is not an http:// or https:// address");
        }
        if (errors.Count > 0) return new ParsedCommandLine(result, null, errors);

        // GetValue can be called directly from here on, because it throws only for options with
        // parse errors and the list is empty.
        var options = new DesktopOptions
        {
            ScreenshotPath = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Country = result.GetValue(country),
            Screen = result.GetValue(screen),
            Cells = board,
            Balls = result.GetValue(balls),
            WindowSize = windowSize,
            AimDegrees = result.GetValue(aim),
            Taps = tapList,
            FrameStats = result.GetValue(frameStats),
            ServicesUrl = servicesUrl,
            ReplayPath = result.GetValue(replay),
        };
        return new ParsedCommandLine(result, options, errors);
    }

    private static bool TryParseTap(string text, int previousFrame, out Window.ScriptedTap tap)
    {
        tap = default;
        var at = text.Split('@');
        var parts = at[0].Split(',');
        int frame = previousFrame + Window.ScriptedTap.Spacing;
        // The default frame survives only when there is no '@' part; otherwise TryParse overwrites
        // it. NumberStyles.None refuses signs and spaces, and frames start at 1, so "10,-20@5"
        // passes while "10,-20@0" and "1,2@3@4" fail.
        if (at.Length > 2 || parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || (at.Length == 2 && (!int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)))
            return false;
        tap = new Window.ScriptedTap(new System.Numerics.Vector2(x, y), frame);
        return true;
    }

    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        // Exactly two runs of digits, each from 90 to 10000 inclusive: "540x960" gives (540, 960),
        // while "80x960", "540x960x2" and "+540x960" are refused.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < 90 or > 10000 || h is < 90 or > 10000)
            return false;
        size = (w, h);
        return true;
    }
}
