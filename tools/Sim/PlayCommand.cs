/*
 * Builds the "play" command: its options, the checks on them, the game session it sets up and the
 * script it reads from the command line. The action runs in a fixed order: the board arguments and
 * level file are checked first, then the preference store is opened, then the session is built on
 * it, and then PlayRun plays the steps and its JSON goes to standard output. Log lines go to
 * standard error, which keeps them out of the JSON. A failed check returns through Fail with a
 * message naming the option or the problem, before a turn is played.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Turn;

namespace Brickshot.Sim;

/// <summary>
/// "play": plays turns headless and prints one JSON object with a record per turn. Shots, items
/// and undos act in the order they are given: an item before the shot it is for, an undo during
/// the shot before it. The stage mode plays a level or a board of cells; the classic mode adds
/// the turn number and the best to each turn, the one-shot mode the best and its board, and plays
/// its one launch only. The same arguments and seed give the same output.
/// </summary>
public static class PlayCommand
{
    /// <summary>Frames into a turn at which an undo is pressed.</summary>
    public const int UndoAfterFrames = 60;

    public static Command Create()
    {
        var cells = new Option<string[]>("--cell") { Description = "place a cell: column,row,code (code = kind x 1000 + hit points); repeatable" };
        var balls = new Option<int?>("--balls") { Description = $"balls per launch on a --cell board (default 50, at most {LevelParser.MaxStartBall})", CustomParser = OptionValues.WholeNumber(1, LevelParser.MaxStartBall) };
        // The shared parser gives a nullable number while this option holds a plain int, so a null
        // becomes 1, the same seed as when the option is left out.
        var seed = new Option<int>("--seed") { Description = "seed of the game's randomness", DefaultValueFactory = _ => 1, CustomParser = r => OptionValues.WholeNumber()(r) ?? 1 };
        var shots = new Option<float[]>("--shot") { Description = "one turn aimed at this heading in degrees (0 right, 90 up); repeatable", Required = true, CustomParser = OptionValues.Headings() };
        var stage = new Option<int?>("--stage") { Description = "play this stage's level file", CustomParser = OptionValues.WholeNumber(1) };
        var level = new Option<string?>("--level") { Description = "play this level file through the loader", CustomParser = OptionValues.FilePath() };
        var items = new Option<string[]>("--item") { Description = "use an item before the next shot: powerUp, hpDown or add30; repeatable", CustomParser = OptionValues.Words("powerUp", "hpDown", "add30") };
        // With an arity of zero the flag takes no value; its repeats and their places among the
        // shots are read from the tokens in Script, since a single bool cannot hold them.
        var undo = new Option<bool>("--undo") { Description = "press undo during the shot before it; repeatable", Arity = ArgumentArity.Zero };
        var keepGoing = new Option<bool>("--continue") { Description = "buy a continue when one is offered (otherwise it is declined); repeatable", Arity = ArgumentArity.Zero };
        var coins = new Option<int?>("--coins") { Description = "set the wallet first", CustomParser = OptionValues.WholeNumber(0) };
        var dataDir = new Option<string?>("--data-dir") { Description = "play on the profile in this folder instead of a fresh one", CustomParser = OptionValues.Folder() };
        var servicesUrl = new Option<string?>("--services") { Description = "sign in to the services server at this address before the first turn (needs --player)" };
        var player = new Option<string?>("--player") { Description = "the display name to sign in as (a new name makes a new player)" };
        var record = new Option<string?>("--record") { Description = "write the game as a replay file, for \"replay\"" };
        var password = new Option<string?>("--password") { Description = $"the player's password (default: the environment variable {SimServices.PasswordVariable})" };
        // When several words are parsed the last one counts, and an empty result falls back to
        // "stage", so the value can be looked up in Modes without a missing key.
        var mode = new Option<string>("--mode")
        {
            Description = "the mode to play: stage (a level or a --cell board; the default), classic (generated rows) or oneshot (a drawn board, one launch)",
            DefaultValueFactory = _ => "stage",
            CustomParser = r => OptionValues.Words([.. Modes.Keys])(r) is [.., var last] ? last : "stage",
        };

        var command = new Command("play", "Play turns headless and print each turn as JSON.")
        {
            cells, balls, seed, shots, stage, level, items, undo, keepGoing, coins, dataDir, servicesUrl, player, password, record, mode,
        };
        command.SetAction(result =>
        {
            var board = new List<BoardCell>();
            foreach (var text in result.GetValue(cells) ?? [])
            {
                // The first cell that does not parse ends the command, so a board is never played
                // with some of its cells left out.
                if (!BoardCell.TryParse(text, out var cell, out var error)) return Fail($"--cell {Printable.Escape(error!)}");
                board.Add(cell);
            }
            var file = result.GetValue(level);
            // Both would decide what stands on the stage board, so the pair is refused rather than
            // one silently winning.
            if (board.Count > 0 && (file != null || result.GetValue(stage) != null)) return Fail("--cell cannot be combined with --stage or --level");
            string screen = Modes[result.GetValue(mode)!];
            bool stageMode = screen == Screens.Game;
            if (!stageMode && (board.Count > 0 || file != null || result.GetValue(stage) != null || result.GetValue(balls) != null))
                return Fail($"--mode {result.GetValue(mode)} makes its own boards; --cell, --balls, --stage and --level belong to the stage mode");
            // Runs even when no cell was given, because the ball count is checked here along with
            // the board.
            if (CustomBoard.Problem(board, result.GetValue(balls)) is { } boardProblem) return Fail(boardProblem);

            // Without --stage the number is 1, also for --level alone: the file then stands in for
            // map/1. With --level x --stage 7 it stands in for map/7 and the session is started on
            // stage 7, so the number here and the overlay's asset name must stay the same.
            int stageNumber = result.GetValue(stage) ?? 1;
            var files = FolderAssets.Locate();
            IAssets assets = files;
            if (file != null)
            {
                var (text, problem) = LevelFile.ReadPlayable(file, file);
                if (problem != null) return Fail($"--level {Printable.Escape(problem)}");
                assets = new OverlayAssets(files, $"map/{stageNumber}", text!);
            }
            else if (result.GetValue(stage) != null)
            {
                // The stage's file is checked before the session is built, so a missing or
                // unplayable level is reported under the option's name. The text read here is
                // dropped; the session gets its level through the assets.
                if (files.Resolve($"map/{stageNumber}") is not { } path)
                    return Fail($"--stage {stageNumber}: there is no level file map/{stageNumber} in {files.Root}");
                if (LevelFile.ReadPlayable(path, path).Problem is { } problem) return Fail($"--stage {stageNumber}: {Printable.Escape(problem)}");
            }
            var log = new Log { Sink = (l, t) => Console.Error.WriteLine($"{l}: {t}") };
            IPreferenceStore prefs;
            try
            {
                // Without --data-dir the profile lives in memory and is gone when the command
                // ends. This try is separate from the next one because a store that failed to open
                // leaves nothing to dispose.
                prefs = result.GetValue(dataDir) is { } dir ? ProfileStore.Open(ProfileStore.ResolveDataFolder(dir), log) : new MemoryPreferenceStore();
            }
            catch (ProfileInUseException e)
            {
                return Fail(e.Message);
            }
            // From here on the store is open, so each return and each exception below has to pass
            // through the finally that disposes it. A check that returns early belongs inside this
            // block once it comes after the opening.
            try
            {
                // CustomBoard is the cell list, perhaps empty, when cells were given or when the
                // stage mode has neither --level nor --stage; otherwise it is null. For example
                // --balls 20 alone gives an empty board with 20 balls, while --stage 3 --balls 20
                // gives null and keeps the ball count.
                var options = new GameOptions
                {
                    Assets = assets,
                    Prefs = prefs,
                    StartScreen = screen,
                    CustomBoard = stageMode && (board.Count > 0 || (file == null && result.GetValue(stage) == null)) ? board : null,
                    CustomBalls = result.GetValue(balls),
                };
                SimServices? services = null;
                if (result.GetValue(servicesUrl) is { } url)
                {
                    // A null result means the sign-in failed and the out value says why; it is
                    // tested before the session is built, so no game starts half signed in.
                    services = SimServices.SignIn(url, result.GetValue(player), result.GetValue(password), out var signInProblem);
                    if (services == null) return Fail(signInProblem!);
                    // The picker a first sign-in offers would stand over the board.
                    prefs.SetInt("loadGame", 1);
                }
                else if (result.GetValue(player) != null) return Fail("--player needs --services URL");
                // Declared inside the try, so the services are disposed before the finally
                // disposes the store. A null is allowed here and does nothing.
                using var signedIn = services;
                var session = new SimSession(options, result.GetValue(seed), stageNumber, services == null ? null : services.Attach);
                // The load error is kept on a static instance rather than returned, so it has to
                // be asked for after the session is built and before the first step.
                if (Levels.Instance?.LastError is { } loadError) return Fail(loadError);
                if (result.GetValue(coins) is int wallet) session.SetCoins(wallet);
                // The raw tokens are used because the parsed values are grouped by option: they
                // would give the shots and the items as two lists, with no way to tell which came
                // first.
                var script = Script(result.Tokens);
                // Run returns the whole text at once, so an exception halfway through the script
                // leaves no broken JSON on standard output.
                Console.Out.Write(new PlayRun(session, script, CountFlags(result.Tokens, "--continue")).Run());
                Console.Out.WriteLine();
                services?.Finish(session.Host);
                // The exit code is 0 unless a recording is asked for, when it is whatever Record
                // returns.
                return result.GetValue(record) is { } replayFile ? session.Record(replayFile, "play") : 0;
            }
            finally
            {
                (prefs as IDisposable)?.Dispose();
            }
        });
        return command;
    }

    /// <summary>The modes "--mode" takes, and their screens.</summary>
    private static readonly Dictionary<string, string> Modes = new()
    {
        ["stage"] = Screens.Game,
        ["classic"] = Screens.Classic,
        ["oneshot"] = Screens.OneShot,
    };

    private static int Fail(string message) => SimCommandLine.Fail("play", message);

    /// <summary>The shots, items and undos in the order they were given.</summary>
    private static List<PlayStep> Script(IReadOnlyList<Token> tokens)
    {
        // For example --shot 80 --item hpDown --shot 100 --undo becomes Shot 80, Item hpDown, Shot
        // 100, Undo. Other options are passed over, so they may stand anywhere between these.
        var steps = new List<PlayStep>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Type != TokenType.Option) continue;
            // An option's value is the argument token right after it; a flag followed by another
            // option, or standing last, has null.
            string? value = i + 1 < tokens.Count && tokens[i + 1].Type == TokenType.Argument ? tokens[i + 1].Value : null;
            switch (t.Value)
            {
                case "--shot":
                    // Parsed with the invariant culture so that 87.5 means the same under each
                    // system language.
                    steps.Add(new PlayStep(PlayStepKind.Shot, float.Parse(value!, System.Globalization.CultureInfo.InvariantCulture), null));
                    break;
                case "--item":
                    steps.Add(new PlayStep(PlayStepKind.Item, 0, value));
                    break;
                case "--undo":
                    steps.Add(new PlayStep(PlayStepKind.Undo, 0, null));
                    break;
            }
        }
        return steps;
    }

    /// <summary>
    /// Counts how often a flag was given, which its bool value cannot tell: three --continue give
    /// 3. Where they stand among the shots makes no difference.
    /// </summary>
    private static int CountFlags(IReadOnlyList<Token> tokens, string flag) => tokens.Count(t => t.Type == TokenType.Option && t.Value == flag);
}

/// <summary>
/// A Shot plays a turn and an Item acts between turns; an Undo does nothing by itself but changes
/// the Shot directly before it.
/// </summary>
public enum PlayStepKind { Shot, Item, Undo }

/// <summary>
/// Degrees has a meaning for a Shot and is 0 otherwise; Item is set for an Item step and null
/// otherwise.
/// </summary>
public sealed record PlayStep(PlayStepKind Kind, float Degrees, string? Item);

/// <summary>Assets with one text put in front of the real ones, to play a level file through the loader.</summary>
public sealed class OverlayAssets : IAssets
{
    private readonly IAssets inner;
    private readonly string path;
    private readonly string text;

    public OverlayAssets(IAssets inner, string path, string text)
    {
        this.inner = inner;
        this.path = path;
        this.text = text;
    }

    /// <summary>
    /// The name must match exactly, case included. With the overlay on map/1, a request for map/2
    /// still goes to the inner assets.
    /// </summary>
    public string? LoadText(string asset) => asset == path ? text : inner.LoadText(asset);
}
