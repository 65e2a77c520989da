using System.Diagnostics;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Window;

namespace Brickshot.Desktop.Tests;

/// <summary>A test that needs a display; it skips itself where there is none to be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (TestDisplay.Name == null) Skip = "no display (set DISPLAY, or install Xvfb)";
    }
}

/// <summary>Runs the built game as a player would start it.</summary>
public class WindowSmokeTests
{
    [DisplayFact]
    public void The_test_screen_opens_draws_and_saves_a_screenshot()
    {
        var image = Screenshot(null, "--screen", "TEST", "--frames", "10", "--size", "540x960");

        Assert.Equal((540, 960), (image.Width, image.Height));
        int colours = image.Pixels.Distinct().Count();
        Assert.True(colours > 500, $"the screenshot has only {colours} colours");
        int mostCommon = image.Pixels.GroupBy(p => p).Max(g => g.Count());
        Assert.True(mostCommon < image.Pixels.Length * 0.8, "the screenshot is mostly one flat colour");
    }

    [DisplayFact]
    public void The_first_frame_fills_a_window_of_another_size_than_it_was_made_at()
    {
        // The window is made before the command line is read, at the default size, and given
        // its size as it is shown; the first frame must already be drawn at that size, not in a
        // corner of it at the old one.
        var image = Screenshot(null, "--screen", "TITLE", "--frames", "1", "--size", "700x900");

        AssertFirstTitleFrameFills(image, 700, 900);
    }

    [DisplayFact]
    public void The_first_frame_of_a_window_left_fullscreen_covers_the_monitor()
    {
        // The player closed the game fullscreen; it comes back fullscreen, and its first frame is
        // drawn at the monitor's size, not at the windowed size in a corner of it.
        var windowed = new ScreenRect(10, 10, 180, 320);
        var image = Screenshot(profile =>
            {
                var prefs = Brickshot.Game.Profile.ProfileStore.Open(profile, new Engine.Log());
                new WindowPlacement(windowed, Fullscreen: true).Save(prefs);
                ((IDisposable)prefs).Dispose();
            },
            "--screen", "TITLE", "--frames", "1");

        // Any monitor is larger than the window it was left at.
        Assert.True(image.Width > windowed.Width && image.Height > windowed.Height, $"the first frame is {image.Width} x {image.Height}, the windowed size");
        AssertFirstTitleFrameFills(image, image.Width, image.Height);
    }

    /// <summary>The title's first frame fills the whole window: the bars beside the canvas reach
    /// every corner, and the banner is at the top, across the middle.</summary>
    private static void AssertFirstTitleFrameFills(PngImage image, int width, int height)
    {
        Assert.Equal((width, height), (image.Width, image.Height));
        var c = RaylibSurface.ToRaylib(Brickshot.Game.Frontend.Palette.Backdrop);
        uint backdrop = (uint)(c.R << 16 | c.G << 8 | c.B);
        foreach (var (x, y) in new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) })
            Assert.True(image.Pixels[y * width + x] == backdrop, $"pixel ({x}, {y}) is {image.Pixels[y * width + x]:x6}, not the backdrop");
        int light = Enumerable.Range(0, 40).Count(y => (image.Pixels[y * width + width / 2] & 0xff) > 200);
        Assert.True(light > 10, "no banner at the top of the window");
    }

    /// <summary>The screenshot a run on the test display saves, once it has ended well.</summary>
    private static PngImage Screenshot(Action<string>? prepareProfile, params string[] args)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"brickshot-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunOnTestDisplay(prepareProfile, null, [.. args, "--screenshot", shot]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            return PngImage.Read(shot);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [DisplayFact]
    public void The_game_starts_and_ends_cleanly_several_times_in_a_row()
    {
        // Each game leaves the display with no clients, so the X server resets between them;
        // a game must neither crash nor give up on a display that is coming back.
        for (int start = 1; start <= 4; start++)
        {
            var run = RunOnTestDisplay("--screen", "TEST", "--frames", "2", "--size", "540x960");
            Assert.True(run.ExitCode == 0, $"start {start}: exit {run.ExitCode}: {run.Errors}");
        }
    }

    [DisplayFact]
    public void While_the_game_holds_its_display_connection_the_server_answers_every_new_client_at_once()
    {
        // Without the held connection, a client that connects just after the last one left
        // meets the server's reset and is turned away now and then.
        using var held = DisplayConnection.Open(TestDisplay.Name);
        Assert.NotNull(held);
        for (int i = 0; i < 200; i++)
        {
            using var client = DisplayConnection.Open(TestDisplay.Name, attempts: 1);
            Assert.True(client != null, $"connection {i} was refused");
        }
    }

    [DisplayFact]
    public void What_the_start_up_writes_before_the_log_file_opens_is_in_the_log_file_as_well()
    {
        string log = "";
        var run = RunOnTestDisplay(
            profile => File.WriteAllText(Path.Combine(profile, Rendering.Text.FontCache.FolderName), "a file where the font cache would be"),
            profile => log = File.ReadAllText(Path.Combine(profile, LogFile.FileName)),
            "--screen", "TEST", "--frames", "2", "--size", "540x960", "--services", $"http://127.0.0.1:{FreeLoopbackPort()}/");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("WARNING: the font atlases cannot be kept in", run.Errors);
        Assert.Contains("WARNING the font atlases cannot be kept in", log);
        Assert.Contains("INFO    services: using http://127.0.0.1:", log);
    }

    /// <summary>Runs the game on the test display with a profile, a services folder and a
    /// loopback port of its own: the player's profile may be open in a game (it would be refused
    /// as in use), and a test has no business writing to it or to the user's services.</summary>
    private static Game.Result RunOnTestDisplay(params string[] args) => RunOnTestDisplay(null, null, args);

    /// <inheritdoc cref="RunOnTestDisplay(string[])"/>
    /// <param name="prepareProfile">Given the profile folder before the game starts, to leave in it what an earlier game would have.</param>
    /// <param name="inspectProfile">Given the profile folder once the game has ended, before it is deleted.</param>
    private static Game.Result RunOnTestDisplay(Action<string>? prepareProfile, Action<string>? inspectProfile, params string[] args)
    {
        var profile = Directory.CreateTempSubdirectory("brickshot-smoke-profile-");
        var services = Directory.CreateTempSubdirectory("brickshot-smoke-services-");
        try
        {
            prepareProfile?.Invoke(profile.FullName);
            var run = Game.Run(new Dictionary<string, string?>
                {
                    ["DISPLAY"] = TestDisplay.Name,
                    ["BRICKSHOT_SERVICESDIR"] = services.FullName,
                    ["BRICKSHOT_SERVICESPORT"] = FreeLoopbackPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                },
                [.. args, "--data-dir", profile.FullName]);
            inspectProfile?.Invoke(profile.FullName);
            return run;
        }
        finally
        {
            profile.Delete(recursive: true);
            services.Delete(recursive: true);
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":9473")]
    public void Without_a_display_it_says_so_in_one_line_and_exits_2(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var run = Game.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--screen", "TEST", "--frames", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(DisplayCheck.NoDisplay, run.Errors.Trim());
    }

    [Fact]
    public void A_replay_that_does_not_play_is_refused_with_its_reason_before_a_window_opens()
    {
        var file = Path.Combine(Path.GetTempPath(), $"brickshot-{Guid.NewGuid():N}.replay");
        File.WriteAllText(file, "{\"game\":\"brickshot-replay\",\"format\":1,\"version\":\"0.1\"}");
        try
        {
            var run = Game.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--replay", file);

            Assert.Equal(2, run.ExitCode);
            Assert.StartsWith($"brickshot: the replay {file} does not play: it was recorded by Brickshot 0.1;", run.Errors.Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_bad_cell_is_reported_in_one_line_with_exit_2()
    {
        var run = Game.Run("--cell", "3,4");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("brickshot: --cell \"3,4\" is not X,Y,CODE", run.Errors.Trim());
    }

    /// <summary>The game built next to these tests, started with dotnet.</summary>
    private static class Game
    {
        public sealed record Result(int ExitCode, string Output, string Errors);

        public static Result Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

        public static Result Run(IDictionary<string, string?> environment, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Program());
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (key, value) in environment)
            {
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not end within two minutes");
            }
            return new Result(process.ExitCode, output.Result, errors.Result);
        }

        /// <summary>brickshot.dll in the Desktop project's output for the configuration these tests were built in.</summary>
        private static string Program()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            for (var dir = here; dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Brickshot.slnx"))) continue;
                var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "brickshot.dll");
                if (File.Exists(dll)) return dll;
                throw new FileNotFoundException($"build the game first: {dll} is missing");
            }
            throw new DirectoryNotFoundException("the repository root (Brickshot.slnx) was not found above " + here.FullName);
        }
    }
}
