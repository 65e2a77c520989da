using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.App;

/// <summary>How a host wants the game set up.</summary>
public sealed class GameOptions
{
    /// <summary>The assets folder; found next to the program when not given.</summary>
    public IAssets? Assets { get; init; }

    /// <summary>The profile store; an in-memory one when not given.</summary>
    public IPreferenceStore? Prefs { get; init; }

    /// <summary>The screen the game opens at.</summary>
    public string StartScreen { get; init; } = Screens.Title;

    /// <summary>The locale's country ("kr", "jp", anything else means the base images).</summary>
    public string? Country { get; init; }

    /// <summary>A board to play instead of a level file: cells as column, row and cell code.</summary>
    public IReadOnlyList<BoardCell>? CustomBoard { get; init; }

    /// <summary>Balls per launch on a custom board.</summary>
    public int? CustomBalls { get; init; }

    /// <summary>The data folder; every game is kept there as a replay when it is given.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The options the running game was started with.</summary>
    public static GameOptions Current { get; set; } = new();
}

/// <summary>One cell of a board given on the command line: "X,Y,CODE".</summary>
public readonly record struct BoardCell(int X, int Y, int Code)
{
    /// <summary>Reads "X,Y,CODE"; false with a reason for anything else.</summary>
    public static bool TryParse(string text, out BoardCell cell, out string? error)
    {
        cell = default;
        var parts = text.Split(',');
        if (parts.Length != 3 || !int.TryParse(parts[0], out int x) || !int.TryParse(parts[1], out int y) || !int.TryParse(parts[2], out int code))
        {
            error = $"\"{text}\" is not X,Y,CODE";
            return false;
        }
        if (!Turn.Grid.Contains(x, y))
        {
            error = $"\"{text}\": the board is 11 columns (0..10) by 14 rows (0..13)";
            return false;
        }
        // As in a level file: what stands in the game-over row or below it at the start would end
        // the game, or never move, before the first shot.
        if (y >= Modes.Levels.LevelParser.MaxShownRows)
        {
            error = $"\"{text}\": a board starts in rows 0..{Modes.Levels.LevelParser.MaxShownRows - 1}; row {Turn.Grid.GameOverRow} is the game-over row";
            return false;
        }
        if (code <= 0 || !Turn.CellCode.IsValidKind(Turn.CellCode.Kind(code)))
        {
            error = $"\"{text}\": {code} is not a cell code (kind x 1000 + hit points)";
            return false;
        }
        cell = new BoardCell(x, y, code);
        error = null;
        return true;
    }
}

/// <summary>Sets a world up as the game: assets, sprite sizes, settings, profile store, screens.</summary>
public static class BrickshotApp
{
    public static void Configure(World world, GameOptions options)
    {
        world.MakeCurrent();
        GameOptions.Current = options;
        world.Assets = options.Assets ?? FolderAssets.Locate();
        if (options.Prefs != null) world.Prefs = options.Prefs;
        string? manifest = null;
        try
        {
            manifest = world.Assets.LoadText("sprites");
        }
        catch (IOException e)
        {
            world.Log.Error($"sprites.json could not be read: {e.Message}");
        }
        if (manifest != null && !world.Sprites.TryLoad(manifest, out var error))
            world.Log.Error($"sprites.json could not be read: {error}");
        Settings.Current = Settings.Load(world.Assets, world.Log);
        if (options.DataFolder != null)
            Replays.ReplayHub.Shelf = new Replays.ReplayShelf(options.DataFolder, Settings.Current.GetInt(Settings.ReplayLimit, Replays.ReplayShelf.DefaultLimit, world.Log), world.Log);
        NativeManager.DeviceCountry = options.Country;
        Screens.RegisterAll(world.Scenes);
    }

    /// <summary>Configures the world and opens the first screen.</summary>
    public static void Start(World world, GameOptions options)
    {
        Configure(world, options);
        world.Scenes.LoadNow(options.StartScreen);
    }
}

/// <summary>The game's screens by name.</summary>
public static class Screens
{
    public const string Title = "TITLE";
    public const string Stage = "STAGE";
    public const string Game = "GAME";
    public const string Classic = "CLASSIC";
    public const string OneShot = "ONESHOT";
    public const string Multi = "MULTI";

    private static readonly (string Name, Action<World> Build)[] Built =
    {
        (Title, Frontend.TitleScreen.Build),
        (Stage, Frontend.StageSelectScreen.Build),
        (Game, Modes.Stage.StageScreen.Build),
        (Classic, Modes.Classic.ClassicScreen.Build),
        (OneShot, Modes.OneShot.OneShotScreen.Build),
        (Multi, Modes.Versus.MultiScreen.Build),
    };

    /// <summary>The names of the screens that can be opened.</summary>
    public static IReadOnlyList<string> Names { get; } = Built.Select(s => s.Name).ToArray();

    /// <summary>Every screen the game has, by name.</summary>
    internal static void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, build) in Built) scenes.Register(name, build);
    }
}
