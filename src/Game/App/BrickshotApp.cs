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
    public string StartScreen { get; init; } = Screens.Game;

    /// <summary>The locale's country ("kr", "jp", anything else means the base images).</summary>
    public string? Country { get; init; }
}

/// <summary>Sets a world up as the game: assets, sprite sizes, settings, profile store, screens.</summary>
public static class BrickshotApp
{
    public static void Configure(World world, GameOptions options)
    {
        world.MakeCurrent();
        world.Assets = options.Assets ?? FolderAssets.Locate();
        if (options.Prefs != null) world.Prefs = options.Prefs;
        var manifest = world.Assets.LoadText("sprites");
        if (manifest != null && !world.Sprites.TryLoad(manifest, out var error))
            world.Log.Error($"sprites.json could not be read: {error}");
        Settings.Current = Settings.Load(world.Assets, world.Log);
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

    /// <summary>Every screen the game has, by name.</summary>
    internal static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Game, Modes.Stage.StageScreen.Build);
    }
}
