/*
 * Runs the level loader inside a headless host and checks what it stores, what it logs and which
 * controllers it tells, for levels from assets and, in test mode, from a map server. Asset loads
 * finish before Load returns, so those tests assert at once. Fetches finish only while frames run,
 * so those tests drive the host with RunUntil against MapServerStub, a local HTTP server that
 * holds its answer until released. Vars and Settings.Current are shared static state, which the
 * constructor replaces and Dispose puts back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Tests.Levels;

public sealed class LevelsLoaderTests : IDisposable
{
    private const string Level =
        "{\"w\":11,\"h\":3,\"show\":2,\"startBall\":5}\n" +
        "{\"star_1\":100,\"star_2\":300,\"star_3\":600}\n" +
        "0,0,0,0,0,1001,0,0,0,0,0,\n" +
        "2003,0,0,11000,0,0,0,15000,0,0,5003,\n" +
        "1002,1002,0,0,25000,0,0,0,1002,1002,1002,\n";

    private readonly HeadlessHost host = new(seed: 1);
    private readonly MemoryAssets assets = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the settings in force
    /// before the test installs its own.
    /// </summary>
    private readonly Settings settingsBefore = Settings.Current;

    public LevelsLoaderTests()
    {
        Vars.ResetToDefaults();
        host.World.Assets = assets;
        Settings.Current = new Settings();
    }

    public void Dispose()
    {
        Settings.Current = settingsBefore;
        Vars.ResetToDefaults();
    }

    private static LevelLoader Loader => LevelLoader.Instance!;

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the lines logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void Load_reads_the_level_and_the_controller_has_started_before_it_returns()
    {
        assets.Texts["map/7"] = Level;
        var stage = new FakeController("GameManager");
        var other = new FakeController("ClassicManager");

        Loader.Load(7);

        // No frame has been run since Load, so the message must have been delivered during the
        // call itself.
        Assert.Equal(new[] { "gameInit" }, stage.Received);
        Assert.Equal(new[] { "gameInit" }, other.Received);
        Assert.Equal(5, Loader.startBall);
        Assert.Equal((3, 2, 1), (Loader.h, Loader.showLine, Loader.startLine));
        Assert.Equal((100, 300, 600), (Loader.star_1, Loader.star_2, Loader.star_3));
        Assert.Equal(25000, Loader.cubes[4, 2]);
        Assert.Null(Loader.LastError);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_controllers_are_told_in_order_and_only_those_that_exist()
    {
        assets.Texts["map/1"] = Level;
        var order = new List<string>();
        // Created in the reverse of the expected order, so the result cannot come from creation
        // order. ClassicManager is left out to show that an absent controller is skipped.
        var multi = new OrderedController("MultiManager", order);
        var oneShot = new OrderedController("OneShotManager", order);
        var stage = new OrderedController("GameManager", order);

        Loader.Load(1);

        Assert.Equal(new[] { "GameManager", "OneShotManager", "MultiManager" }, order);
    }

    /// <summary>
    /// Appends its name to a list shared by the controllers, which records the order across them;
    /// separate lists could not show it.
    /// </summary>
    private sealed class OrderedController(string name, List<string> order) : Node(name), Brickshot.Game.Modes.Levels.ILevelReceiver
    {
        public void gameInit(Brickshot.Game.Modes.Levels.LevelData level) => order.Add(Name);

        public void levelLoadFailed(int stage) { }
    }

    [Fact]
    public void A_missing_level_starts_no_game_and_says_which_level_failed()
    {
        var stage = new FakeController();

        Loader.Load(12);

        Assert.Equal(new[] { "levelLoadFailed 12" }, stage.Received);
        Assert.Equal("map/12: there is no such level file", Loader.LastError);
        Assert.Equal(new[] { "map/12: there is no such level file" }, Errors);
    }

    [Fact]
    public void A_malformed_level_logs_its_file_line_and_reason_and_keeps_nothing_of_it()
    {
        // A good level goes in first, so there are real values that the failed load has to clear.
        assets.Texts["map/3"] = Level;
        Loader.Load(3);
        assets.Texts["map/12"] = Level.Replace("1002,1002,1002,\n", "1002,1002,1002,1002,\n");
        var stage = new FakeController();

        Loader.Load(12);

        const string reason = "map/12 line 5: row has 12 codes, at most 11";
        Assert.Equal(new[] { "levelLoadFailed 12" }, stage.Received);
        Assert.Equal(reason, Loader.LastError);
        Assert.Equal(new[] { reason }, Errors);
        // Map 3 had left 3, 2, 1 and 600 here, so zeros show that a refused level also drops the
        // previous one.
        Assert.Equal((0, 0, 0, 0), (Loader.h, Loader.showLine, Loader.startLine, Loader.star_3));
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_starts_no_game_and_says_why()
    {
        host.World.Assets = new Support.RefusingAssets();
        var stage = new FakeController();

        Loader.Load(4);

        Assert.Equal(new[] { "levelLoadFailed 4" }, stage.Received);
        Assert.Equal("map/4: cannot be read (Permission denied)", Loader.LastError);
    }

    [Fact]
    public void A_level_file_that_is_a_pipe_or_far_too_large_is_refused_without_reading_it()
    {
        using var folder = new Profile.TempFolder();
        Directory.CreateDirectory(folder.File("map"));
        host.World.Assets = new FolderAssets(folder.Path);
        // Sets a length one byte over the limit without writing any content. The inner using
        // closes the file before the loader looks at it.
        using (var huge = File.Create(folder.File("map/2.txt"))) huge.SetLength(TextFile.DefaultMaxBytes + 1);
        var stage = new FakeController();

        Loader.Load(2);

        Assert.Equal(new[] { "levelLoadFailed 2" }, stage.Received);
        Assert.Contains("more than the 1048576 bytes allowed", Loader.LastError);
        if (!OperatingSystem.IsLinux()) return;
        // Opening a pipe that has no writer would block, so a loader that tried to read it would
        // hang here instead of failing. The command is run on Linux only, and the test ends early
        // elsewhere.
        System.Diagnostics.Process.Start("mkfifo", folder.File("map/3.txt")).WaitForExit();

        Loader.Load(3);

        // Looks at the last message only, because the refusal of level 2 is still in the list.
        Assert.Equal("levelLoadFailed 3", stage.Received[^1]);
        Assert.Contains("is not a regular file (it is a named pipe)", Loader.LastError);
    }

    [Fact]
    public void A_level_on_which_a_turn_could_never_end_is_refused_like_a_malformed_one()
    {
        // Fills the last row with eleven cells of kind 14. The text parses, so the refusal comes
        // from the check made on the board afterwards.
        assets.Texts["map/6"] = Level.Replace("1002,1002,0,0,25000,0,0,0,1002,1002,1002,", string.Concat(Enumerable.Repeat("14000,", 11)));
        var stage = new FakeController();

        Loader.Load(6);

        Assert.Equal(new[] { "levelLoadFailed 6" }, stage.Received);
        Assert.StartsWith("map/6: line 5 code 1: bounce-ups", Loader.LastError);
    }

    [Fact]
    public void A_good_load_after_a_failed_one_clears_the_error()
    {
        // No asset exists for 99, so this load fails and leaves an error for the next one to
        // clear.
        Loader.Load(99);
        assets.Texts["map/1"] = Level;

        Loader.Load(1);

        Assert.Null(Loader.LastError);
    }

    // ---- test mode: the map server ----

    [Fact]
    public void Test_mode_fetches_the_level_without_holding_up_the_frames()
    {
        using var server = new MapServerStub(HttpStatusCode.OK, Level);
        var stage = InTestMode(server.BaseAddress);

        Loader.Load(42);
        // The server has not been released yet, so a Load that waited for the reply would stall
        // before these frames.
        host.RunFrames(5);

        Assert.Empty(stage.Received);           // the answer is held back: the frames went on
        server.Answer();
        Assert.True(RunUntil(() => stage.Received.Count > 0), "no answer arrived");
        // The path is the base address followed by the number and ".txt", so the base has to end
        // in a slash.
        Assert.Equal("/maps/42.txt", server.RequestedPath);
        Assert.Equal(new[] { "gameInit" }, stage.Received);
        Assert.Equal(1002, Loader.cubes[10, 2]);
        // The downloaded text is kept as it arrived, beside the values parsed from it.
        Assert.Equal(Level, Loader.data);
    }

    [Fact]
    public void GetData_fetches_the_address_it_is_given_and_starts_the_game()
    {
        using var server = new MapServerStub(HttpStatusCode.OK, Level.Replace("\n", "\r\n"));
        server.Answer();
        var stage = new FakeController();

        // Runs the fetch directly as a routine with test mode left off, so the address is used as
        // given, with no level number added.
        Loader.StartRoutine(Loader.GetData(server.BaseAddress + "custom.txt"));

        Assert.True(RunUntil(() => stage.Received.Count > 0), "no answer arrived");
        Assert.Equal("/maps/custom.txt", server.RequestedPath);
        Assert.Equal(new[] { "gameInit" }, stage.Received);
        Assert.Equal((3, 5), (Loader.h, Loader.startBall));
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "Not Found")]
    [InlineData(HttpStatusCode.InternalServerError, "boom")]
    public void A_failed_fetch_logs_the_error_line_and_starts_no_game(HttpStatusCode status, string body)
    {
        using var server = new MapServerStub(status, body);
        server.Answer();
        var stage = InTestMode(server.BaseAddress);

        Loader.Load(5);

        Assert.True(RunUntil(() => stage.Received.Count > 0), "no answer arrived");
        Assert.Equal(new[] { "levelLoadFailed 5" }, stage.Received);
        // Searches for the fixed line among the errors, so other error lines may stand beside it.
        Assert.Contains(LevelLoader.FetchFailedLine, Errors);
        Assert.StartsWith(server.BaseAddress + "5.txt: could not be fetched", Loader.LastError);
    }

    [Fact]
    public void A_fetch_from_a_server_that_is_not_there_fails_the_same_way()
    {
        // FreePort has closed its probe by now, so nothing listens on the port and the connection
        // itself fails, with no HTTP status to report.
        var stage = InTestMode($"http://127.0.0.1:{FreePort()}/maps/");

        Loader.Load(5);

        Assert.True(RunUntil(() => stage.Received.Count > 0), "no answer arrived");
        Assert.Equal(new[] { "levelLoadFailed 5" }, stage.Received);
        Assert.Contains(LevelLoader.FetchFailedLine, Errors);
    }

    [Fact]
    public void A_malformed_download_is_reported_like_a_malformed_file()
    {
        using var server = new MapServerStub(HttpStatusCode.OK, "not a level");
        server.Answer();
        var stage = InTestMode(server.BaseAddress);

        Loader.Load(8);

        Assert.True(RunUntil(() => stage.Received.Count > 0), "no answer arrived");
        Assert.Equal(new[] { "levelLoadFailed 8" }, stage.Received);
        // The full address takes the place of the "map/8" name, so the message tells where the bad
        // text came from.
        Assert.Equal(server.BaseAddress + "8.txt line 1: the header line is not a JSON object", Loader.LastError);
    }

    [Theory]
    [InlineData("", "test mode needs the map server's address (setting mapServerUrl")]
    [InlineData("file:///etc/", "file:///etc/4.txt: not a web address, nothing was fetched")]
    public void Test_mode_without_a_usable_server_address_requests_nothing(string address, string reason)
    {
        var stage = InTestMode(address);

        Loader.Load(4);
        host.RunFrames(2);

        // One message is expected even after two more frames, so the refusal must not be reported
        // a second time.
        Assert.Equal(new[] { "levelLoadFailed 4" }, stage.Received);
        Assert.Contains(reason, Loader.LastError);
        Assert.Contains(Loader.LastError, Errors);
    }

    /// <summary>Switches test mode on with the map server at <paramref name="baseAddress"/>; the stage controller to watch.</summary>
    private static FakeController InTestMode(string baseAddress)
    {
        Vars.isTest = true;
        // Writes into the Settings object that the constructor installed, so the address is gone
        // once Dispose restores the earlier one.
        Settings.Current.Set(Settings.MapServerUrl, baseAddress);
        return new FakeController();
    }

    /// <summary>
    /// Fetches move on only while frames run, so this alternates frames with short sleeps that
    /// leave time for the network. The limit of 15 real seconds outlasts the 10 the stub may hold a
    /// request.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
        // Asks once more, so a condition met by the very last frame still counts.
        return condition();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back once the listener has
        // started and then given up for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A map server on a free loopback port that answers every request the same way,
    /// once <see cref="Answer"/> lets it.</summary>
    private sealed class MapServerStub : IDisposable
    {
        private readonly HttpListener listener = new();
        /// <summary>
        /// Stays set once set, so after Answer later requests are not held either.
        /// </summary>
        private readonly ManualResetEventSlim release = new();
        private readonly Task serving;

        public MapServerStub(HttpStatusCode status, string body)
        {
            // HttpListener requires a prefix to end in a slash, and the same string serves as the
            // loader's base address.
            BaseAddress = $"http://127.0.0.1:{FreePort()}/maps/";
            listener.Prefixes.Add(BaseAddress);
            listener.Start();
            serving = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    // Stopping or closing the listener makes a pending wait throw, which is the
                    // normal way out of this loop.
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                    RequestedPath = context.Request.Url?.AbsolutePath;
                    // The wait is bounded and its result ignored, so after 10 seconds the reply
                    // goes out even if Answer was never called.
                    release.Wait(TimeSpan.FromSeconds(10));
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.StatusCode = (int)status;
                    context.Response.ContentType = "text/plain; charset=utf-8";
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public string BaseAddress { get; }

        public string? RequestedPath { get; private set; }

        public void Answer() => release.Set();

        public void Dispose()
        {
            // Released first, so a request still held can finish. The listener is then stopped to
            // end the loop, and only after that is the task awaited, for at most 5 seconds.
            release.Set();
            listener.Stop();
            listener.Close();
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
