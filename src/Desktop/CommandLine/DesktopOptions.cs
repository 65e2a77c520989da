using Brickshot.Engine.Platform;
using Brickshot.Game.App;

namespace Brickshot.Desktop.CommandLine;

/// <summary>What the command line asked of one run of the desktop game.</summary>
public sealed record DesktopOptions
{
    /// <summary>Frames run before the screenshot when only <see cref="ScreenshotPath"/> is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Where to save a PNG of the window, after <see cref="Frames"/> frames; then the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the run ends (and the screenshot is taken); none runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>The profile folder; the user's default when none is given.</summary>
    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public string? Country { get; init; }

    /// <summary>The screen to open first; the game's default when none is given.</summary>
    public string? Screen { get; init; }

    /// <summary>A custom board: cells given as column, row and cell code.</summary>
    public IReadOnlyList<BoardCell> Cells { get; init; } = Array.Empty<BoardCell>();

    public int? Balls { get; init; }

    /// <summary>The window's client size in pixels; about 85% of the monitor's height when none is given.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>A shot fired by itself once the play screen is ready, to see a turn in a screenshot.</summary>
    public float? AimDegrees { get; init; }

    /// <summary>A replay file to play as the game opens.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Canvas points tapped at given frames, to show a panel in a screenshot.</summary>
    public IReadOnlyList<Window.ScriptedTap> Taps { get; init; } = Array.Empty<Window.ScriptedTap>();

    /// <summary>Frame times are written to the standard output once a second.</summary>
    public bool FrameStats { get; init; }

    /// <summary>A services server to use instead of this machine's own.</summary>
    public Uri? ServicesUrl { get; init; }

    /// <summary>How many frames the run lasts: the frames asked for, or the screenshot's default.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <summary>The game's own options for this run, with the assets and profile store the host opened.</summary>
    public GameOptions ToGameOptions(IAssets? assets, IPreferenceStore? prefs, string? dataFolder = null)
    {
        var defaults = new GameOptions();
        return new GameOptions
        {
            Assets = assets,
            Prefs = prefs,
            StartScreen = Screen ?? defaults.StartScreen,
            Country = Country,
            CustomBoard = Cells.Count > 0 ? Cells : null,
            CustomBalls = Balls,
            DataFolder = dataFolder,
        };
    }
}
