using Brickshot.Desktop.Audio;
using Brickshot.Desktop.CommandLine;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Rendering.Baking;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Desktop.Services;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>Runs the game in the window: input in, one world frame, the tree drawn, until the
/// window closes, the game quits or the frame limit is reached.</summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private readonly TextWriter errors;

    public DesktopHost(DesktopOptions options, TextWriter errors)
    {
        this.options = options;
        this.errors = errors;
    }

    /// <summary>Exit codes: 0 for a normal end, 1 when the screenshot could not be saved,
    /// 2 when there is no display or no such screen, or the profile is in use by another game
    /// (the window then says so until it is closed).</summary>
    public int Run()
    {
        Replay? replay = null;
        if (options.ReplayPath is { } replayPath && !ReplayShelf.TryLoad(replayPath, out replay, out var refused))
        {
            errors.WriteLine($"brickshot: the replay {replayPath} does not play: {refused}");
            return 2;
        }
        // Held until the window has closed; see DisplayConnection for why it must not close first.
        using var display = DisplayCheck.HasDisplay() ? DisplayConnection.Open() : null;
        if (display == null)
        {
            errors.WriteLine(DisplayCheck.NoDisplay);
            return 2;
        }
        var world = new World(options.Seed).MakeCurrent();
        string dataFolder = ProfileStore.ResolveDataFolder(options.DataDir);
        var assets = FolderAssets.Locate();
        // Opening the window is the longest step of a start; meanwhile the profile is opened, the
        // services start for a profile this game holds, and the fonts are read.
        var opening = Task.Run(() => OpenProfile(dataFolder, world.Log));
        var starting = opening.ContinueWith(t => t.Result.Store != null ? GameServicesHost.Start(world, options.ServicesUrl, assets, dataFolder) : null, TaskScheduler.Default);
        var fontAtlases = Task.Run(() => ReadFonts(assets, dataFolder, world.Log));
        IPreferenceStore? prefs = null;
        try
        {
            bool created = GameWindow.Create(options.WindowSize);
            (prefs, var inUse) = opening.GetAwaiter().GetResult();
            if (!created)
            {
                errors.WriteLine(DisplayCheck.NoDisplay);
                starting.GetAwaiter().GetResult()?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return 2;
            }
            // A size given on the command line is for this run only: it neither uses nor replaces
            // the place the player left the window at.
            bool remembers = options.WindowSize == null && prefs != null;
            var placement = new PlacementWatch(GameWindow.Show(options.WindowSize, remembers ? WindowPlacement.Load(prefs!) : null));
            try
            {
                return RunOpenWindow(world, prefs, inUse, dataFolder, placement, replay, assets, fontAtlases.GetAwaiter().GetResult(), starting);
            }
            finally
            {
                if (remembers) placement.Current.Save(prefs!);
                GameWindow.Close();
            }
        }
        finally
        {
            (prefs as IDisposable)?.Dispose();
        }
    }

    /// <summary>The profile store, or why it is not opened: another game has it. The store copes
    /// with a damaged file or an unusable folder itself (it warns and goes on).</summary>
    private static (IPreferenceStore? Store, ProfileInUseException? InUse) OpenProfile(string dataFolder, Log log)
    {
        try
        {
            return (ProfileStore.Open(dataFolder, log), null);
        }
        catch (ProfileInUseException e)
        {
            return (null, e);
        }
    }

    /// <summary>The fonts' glyph images, kept in the data folder between starts; and the sprite
    /// table and text images the first frame needs, looked up once here rather than then.</summary>
    private static FontSet.Atlases? ReadFonts(FolderAssets assets, string dataFolder, Log log)
    {
        _ = SpriteAtlas.Drawings;
        _ = SpriteAtlas.IsFlat("");
        _ = TextImages.Captions;
        return FontSet.ReadAtlases(Path.Combine(assets.Root, "fonts"), new FontCache(Path.Combine(dataFolder, FontCache.FolderName), log.Warning), log.Warning);
    }

    private int RunOpenWindow(World world, IPreferenceStore? prefs, ProfileInUseException? inUse, string dataFolder, PlacementWatch placement, Replay? replay,
        FolderAssets assets, FontSet.Atlases? fontAtlases, Task<GameServicesHost?> starting)
    {
        using var fonts = FontSet.Upload(fontAtlases);
        world.TextMeasurer = fonts.Layout;

        if (prefs == null)
        {
            errors.WriteLine($"brickshot: {inUse!.Message}");
            var viewport = ApplyViewport(world);
            ProfileInUseScreen.Register(world.Scenes, dataFolder);
            world.Scenes.LoadNow(ProfileInUseScreen.Name);
            int code = Loop(world, viewport, fonts, null, placement);
            return code == 0 ? 2 : code;
        }
        // The log file belongs to the game that holds the profile, so it is opened once that is this one.
        using var logFile = LogFile.Open(dataFolder, world.Log);
        var services = starting.GetAwaiter().GetResult()!;

        var audio = RaylibAudioOutput.Open(() => world.Time.realtime, world.Log);
        try
        {
            world.Audio = audio;
            var viewport = ApplyViewport(world);
            TestScene.Register(world.Scenes);
            var gameOptions = options.ToGameOptions(assets, prefs, dataFolder);
            try
            {
                BrickshotApp.Start(world, gameOptions);
            }
            catch (ArgumentException) when (!world.Scenes.IsRegistered(gameOptions.StartScreen))
            {
                errors.WriteLine($"brickshot: there is no screen called \"{gameOptions.StartScreen}\"");
                return 2;
            }
            if (replay != null)
            {
                if (!ReplayHub.CanWatch(world, replay, out var reason))
                {
                    errors.WriteLine($"brickshot: the replay {options.ReplayPath} does not play: {reason}");
                    return 2;
                }
                ReplayHub.Watch(world, replay);
            }
            try
            {
                return Loop(world, viewport, fonts, audio as RaylibAudioOutput, placement);
            }
            finally
            {
                ReplayHub.KeepGameInProgress();
            }
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Loop(World world, Viewport viewport, FontSet fonts, RaylibAudioOutput? audio, PlacementWatch placement)
    {
        var backdrop = RaylibSurface.ToRaylib(Game.Frontend.Palette.Backdrop);
        var surface = new RaylibSurface(fonts);
        var atlas = new SpriteAtlas(world.Log.Warning);
        using var bakery = new SpriteBakery(atlas, fonts.Layout, surface);
        var renderer = new TreeRenderer(surface, atlas, fonts.Layout, bakery);
        world.ScreenCapture = new FrameCapture(() => renderer.Prepare(world, viewport), () => DrawWorld(world, viewport, surface, renderer), backdrop);
        var input = new InputPump();
        var background = new BackgroundWatch();
        var stepper = new FrameStepper();
        int frameRate = -1, frames = 0;
        var scriptedAim = options.AimDegrees is float degrees ? new ScriptedAim(degrees) : null;
        var scriptedTaps = options.Taps.Count > 0 ? new ScriptedTaps(options.Taps) : null;
        int? limit = options.FrameLimit;
        var stats = options.FrameStats ? new FrameStats(Console.Out) : null;

        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            var now = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (now != viewport && !now.IsEmpty)
            {
                viewport = ApplyViewport(world);
                input.Invalidate();
            }
            stats?.BeginFrame();
            fonts.BeginFrame();
            if (background.WentToBackground(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
                AppEvents.ApplicationPaused(world);
            input.Pump(world.Input, viewport);
            if (input.FullscreenAsked) GameWindow.ToggleFullscreen();
            placement.Observe();
            scriptedAim?.Pump(world);
            scriptedTaps?.Pump(world);
            if (world.TargetFrameRate != frameRate)
            {
                frameRate = world.TargetFrameRate;
                Raylib.SetTargetFPS(frameRate);
            }

            // Frames of one fixed length, so a game here runs frame for frame as it does headless.
            for (int due = stepper.FramesDue(Raylib.GetFrameTime(), world.TargetFrameRate, world.FramesPerTick); due > 0; due--)
            {
                world.PrepareFrame();
                world.RunFrame(FrameStepper.FrameTime(world.TargetFrameRate));
            }
            audio?.Poll();

            // Sprites new to the frame (or at a new size) are made into textures before it begins.
            renderer.Prepare(world, viewport);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(backdrop);
            DrawWorld(world, viewport, surface, renderer);
            stats?.FrameDrawn();
            frames++;
            bool last = limit is int n && frames >= n;
            bool saved = !last || options.ScreenshotPath == null || SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();
            if (last)
            {
                stats?.Report();
                return saved ? 0 : 1;
            }
        }
        stats?.Report();
        return 0;
    }

    private static void DrawWorld(World world, Viewport viewport, RaylibSurface surface, TreeRenderer renderer)
    {
        surface.BeginFrame();
        renderer.Draw(world, viewport);
        surface.EndFrame();
    }

    /// <summary>Fits the canvas into the window as it is now and tells the world the viewport's size.</summary>
    private static Viewport ApplyViewport(World world)
    {
        var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (viewport.IsEmpty) return viewport;
        world.Screen.width = viewport.Width;
        world.Screen.height = viewport.Height;
        return viewport;
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"brickshot: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        // What was drawn is still in the back buffer until EndDrawing swaps it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) errors.WriteLine($"brickshot: the screenshot {path} could not be written");
        return ok;
    }
}
