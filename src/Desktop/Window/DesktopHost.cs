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
/// window closes, the game quits or the frame limit is reached. <see cref="Begin"/> starts the
/// work that needs no window while the window's thread opens it; <see cref="Run"/> takes over there.</summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private readonly TextWriter errors;
    private readonly Replay? replay;
    private readonly string? refusal;
    private readonly Starting? starting;

    /// <summary>The work started before the window is open: the log (kept for its file until
    /// that opens), the profile, the services for a profile this game holds (their server once
    /// <see cref="FirstFrame"/> is shown), the fonts, and the audio device.</summary>
    private sealed record Starting(World World, LogFile LogFile, string DataFolder, FolderAssets Assets,
        Task<(IPreferenceStore? Store, ProfileInUseException? InUse)> Profile, Task<GameServicesHost?> Services,
        Task<FontSet.Atlases?> Fonts, Task<RaylibAudioOutput?> Audio, TaskCompletionSource FirstFrame)
    {
        /// <summary>Stops the services; a window closed before its first frame never starts their server.</summary>
        public void StopServices(GameServicesHost? services)
        {
            FirstFrame.TrySetCanceled();
            services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private DesktopHost(DesktopOptions options, TextWriter errors, Replay? replay, string? refusal, Starting? starting)
    {
        this.options = options;
        this.errors = errors;
        this.replay = replay;
        this.refusal = refusal;
        this.starting = starting;
    }

    /// <summary>Reads the replay asked for and, when a window is coming, starts everything the
    /// game needs but the window: any thread will do. Nothing is started for a replay that does
    /// not play.</summary>
    public static DesktopHost Begin(DesktopOptions options, bool windowComing, TextWriter errors)
    {
        Replay? replay = null;
        if (options.ReplayPath is { } replayPath && !ReplayShelf.TryLoad(replayPath, out replay, out var refused))
            return new DesktopHost(options, errors, null, $"brickshot: the replay {replayPath} does not play: {refused}", null);
        if (!windowComing) return new DesktopHost(options, errors, replay, null, null);
        var world = new World(options.Seed).MakeCurrent();
        // What the start-up work warns of belongs in the log file a player may send in, which
        // can open only once the profile is known to be this game's.
        var logFile = LogFile.Begin(world.Log);
        string dataFolder = ProfileStore.ResolveDataFolder(options.DataDir);
        var assets = FolderAssets.Locate();
        var profile = Task.Run(() => OpenProfile(dataFolder, world.Log));
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var services = profile.ContinueWith(t => t.Result.Store != null ? GameServicesHost.Start(world, options.ServicesUrl, assets, dataFolder, firstFrame.Task) : null, TaskScheduler.Default);
        var fonts = Task.Run(() => ReadFonts(assets, dataFolder, world.Log));
        // After the other start work: the device is opened with standard error muted, and their
        // warnings must not be lost in it.
        var audio = Task.WhenAll(services, fonts).ContinueWith(_ => profile.Result.Store != null ? RaylibAudioOutput.OpenDevice() : null, TaskScheduler.Default);
        return new DesktopHost(options, errors, replay, null, new Starting(world, logFile, dataFolder, assets, profile, services, fonts, audio, firstFrame));
    }

    /// <summary>Runs the game in the window <see cref="GameWindow.Create"/> made (false when it
    /// made none), on the window's thread, and closes the window. Exit codes: 0 for a normal end,
    /// 1 when the screenshot could not be saved, 2 when the replay does not play, there is no
    /// display or no such screen, or the profile is in use by another game (the window then says
    /// so until it is closed).</summary>
    public int Run(bool windowCreated)
    {
        IPreferenceStore? prefs = null;
        try
        {
            if (refusal != null)
            {
                errors.WriteLine(refusal);
                return 2;
            }
            if (starting == null)
            {
                errors.WriteLine(DisplayCheck.NoDisplay);
                return 2;
            }
            // Before anything is written here: the device opens with standard error muted.
            var audioDevice = starting.Audio.GetAwaiter().GetResult();
            (prefs, var inUse) = starting.Profile.GetAwaiter().GetResult();
            if (!windowCreated)
            {
                audioDevice?.Dispose();
                errors.WriteLine(DisplayCheck.NoDisplay);
                starting.StopServices(starting.Services.GetAwaiter().GetResult());
                return 2;
            }
            // A size given on the command line is for this run only: it neither uses nor replaces
            // the place the player left the window at.
            bool remembers = options.WindowSize == null && prefs != null;
            var placement = new PlacementWatch(GameWindow.Show(options.WindowSize, remembers ? WindowPlacement.Load(prefs!) : null));
            try
            {
                return RunOpenWindow(starting, prefs, inUse, placement, audioDevice);
            }
            finally
            {
                if (remembers) placement.Current.Save(prefs!);
            }
        }
        finally
        {
            if (windowCreated) GameWindow.Close();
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
        _ = SpriteAtlas.Fills("");
        _ = TextImages.Captions;
        return FontSet.ReadAtlases(Path.Combine(assets.Root, "fonts"), new FontCache(Path.Combine(dataFolder, FontCache.FolderName), log.Warning), log.Warning);
    }

    private int RunOpenWindow(Starting starting, IPreferenceStore? prefs, ProfileInUseException? inUse, PlacementWatch placement, RaylibAudioOutput? audioDevice)
    {
        var (world, dataFolder, assets) = (starting.World, starting.DataFolder, starting.Assets);
        var fontAtlases = starting.Fonts.GetAwaiter().GetResult();
        if (prefs == null)
        {
            starting.LogFile.Dispose();
            using var inUseFonts = FontSet.Upload(fontAtlases);
            world.TextMeasurer = inUseFonts.Layout;
            errors.WriteLine($"brickshot: {inUse!.Message}");
            var viewport = ApplyViewport(world);
            ProfileInUseScreen.Register(world.Scenes, dataFolder);
            world.Scenes.LoadNow(ProfileInUseScreen.Name);
            int code = Loop(world, viewport, inUseFonts, null, placement, null);
            return code == 0 ? 2 : code;
        }
        // The log file belongs to the game that holds the profile, so it is opened once that is this one.
        using var logFile = starting.LogFile;
        logFile.OpenIn(dataFolder);
        var services = starting.Services.GetAwaiter().GetResult()!;

        var audio = RaylibAudioOutput.OrSilent(audioDevice, () => world.Time.realtime, world.Log);
        FontSet? fonts = null;
        try
        {
            world.Audio = audio;
            var viewport = ApplyViewport(world);
            TestScene.Register(world.Scenes);
            var gameOptions = options.ToGameOptions(assets, prefs, dataFolder);
            try
            {
                fonts = StartBesideFonts(world, fontAtlases, () => BrickshotApp.Start(world, gameOptions));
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
                return Loop(world, viewport, fonts, audio as RaylibAudioOutput, placement, () => starting.FirstFrame.TrySetResult());
            }
            finally
            {
                ReplayHub.KeepGameInProgress();
            }
        }
        finally
        {
            fonts?.Dispose();
            (audio as IDisposable)?.Dispose();
            starting.StopServices(services);
        }
    }

    /// <summary>Runs <paramref name="start"/> (the first screen's making) on a helper thread while
    /// the fonts' textures are made on this one, the window's: the screen needs only the fonts'
    /// metrics, which are there without a window. With raylib's built-in font standing in, one
    /// after the other.</summary>
    private static FontSet StartBesideFonts(World world, FontSet.Atlases? atlases, Action start)
    {
        if (atlases == null)
        {
            var fallback = FontSet.Upload(null);
            world.TextMeasurer = fallback.Layout;
            start();
            return fallback;
        }
        var layout = FontSet.LayoutOf(atlases);
        world.TextMeasurer = layout;
        FontSet.TellGpuLimits(atlases);
        var starting = Task.Run(start);
        var fonts = FontSet.Upload(atlases, layout);
        try
        {
            starting.GetAwaiter().GetResult();
        }
        catch
        {
            fonts.Dispose();
            throw;
        }
        return fonts;
    }

    /// <summary>The frame loop; <paramref name="shown"/> is called once the first frame is on screen.</summary>
    private int Loop(World world, Viewport viewport, FontSet fonts, RaylibAudioOutput? audio, PlacementWatch placement, Action? shown)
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
            if (frames == 1) shown?.Invoke();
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
