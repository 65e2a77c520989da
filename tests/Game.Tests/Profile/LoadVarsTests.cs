using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Input;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Profile;

public sealed class LoadVarsTests : IDisposable
{
    private readonly IGameServices savedBackend = NativeManager.Backend;
    private readonly MemoryPreferenceStore prefs = new();
    private HeadlessHost host = null!;

    public LoadVarsTests() => StartRun();

    public void Dispose()
    {
        NativeManager.Backend = savedBackend;
        Vars.ResetToDefaults();
    }

    /// <summary>A new run of the game on the same store: fresh state (no replay left playing by an
    /// earlier test), then the profile load.</summary>
    private LoadVars StartRun(int width = 720, int height = 1280)
    {
        Fresh.Reset();
        host = new HeadlessHost(seed: 1, width, height);
        host.World.Prefs = prefs;
        var loader = LoadVars.Instance!;
        loader.Init();
        return loader;
    }

    private World World => host.World;

    [Fact]
    public void A_fresh_install_gets_the_gift_once()
    {
        Assert.Equal((3, 1, 1, 1, 1), (Vars.undo, Vars.addBall, Vars.powerUp, Vars.hpDown, Vars.colorNum));
        Assert.Equal((3, 1, 1, 1, 1, 1), (prefs.GetInt("undo"), prefs.GetInt("addBall"), prefs.GetInt("powerUp"),
            prefs.GetInt("hpDown"), prefs.GetInt("colorNum"), prefs.GetInt("firstUndo")));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (Vars.coin, Vars.snd, Vars.bgm, Vars.oneShotBest, Vars.classicBest, Vars.multiPoint, Vars.starCount));
        Assert.Equal(Vars.maxStage, Vars.starArr.Length);
        Assert.All(Vars.starArr, s => Assert.Equal(0, s));

        prefs.SetInt("undo", 0);
        prefs.SetInt("colorNum", 5);
        StartRun();

        Assert.Equal((0, 5, 1), (Vars.undo, Vars.colorNum, Vars.addBall));
    }

    [Fact]
    public void The_profile_file_carries_the_gift_and_the_stars_into_the_next_start()
    {
        using var folder = new TempFolder();
        var log = new Log { Sink = null };
        using (var file = (SqlitePreferenceStore)ProfileStore.Open(folder.Path, log))
        {
            host.World.Prefs = file;
            LoadVars.Instance!.Init();
            Vars.selectStage = 2;
            LoadVars.Instance.saveStar(2);
            Vars.undo -= 1;
            file.SetInt("undo", Vars.undo);
        }

        using (var file = (SqlitePreferenceStore)ProfileStore.Open(folder.Path, log))
        {
            Vars.ResetToDefaults();
            host = new HeadlessHost(seed: 1);
            host.World.Prefs = file;
            LoadVars.Instance!.Init();
        }

        Assert.Equal((2, 2, 2, 1), (Vars.undo, Vars.starArr[1], Vars.starCount, Vars.colorNum));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Init_reads_every_key_into_Vars()
    {
        string[] keys = { "bgm", "snd", "colorNum", "coin", "addBall", "powerUp", "hpDown", "undo", "oneShotBest", "classicBest", "multiPoint", "autoLogin" };
        for (int i = 0; i < keys.Length; i++) prefs.SetInt(keys[i], 100 + i);
        prefs.SetInt("firstUndo", 1);
        prefs.SetString("star", "3,1,2,");

        StartRun();

        Assert.Equal(new[] { 100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111 },
            new[] { Vars.bgm, Vars.snd, Vars.colorNum, Vars.coin, Vars.addBall, Vars.powerUp, Vars.hpDown, Vars.undo,
                Vars.oneShotBest, Vars.classicBest, Vars.multiPoint, NativeManager.Instance!.autoLogin });
        Assert.Equal((3, 1, 2, 0, 6), (Vars.starArr[0], Vars.starArr[1], Vars.starArr[2], Vars.starArr[3], Vars.starCount));
        Assert.Equal(1, Vars.checkPlay);
        Assert.Equal(1f, World.Time.timeScale);
    }

    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 2340, 0.8205128f)]
    [InlineData(1536, 2048, 1.3333334f)]
    public void The_aspect_factor_follows_the_screen(int width, int height, float expected)
    {
        StartRun(width, height);
        Assert.Equal(expected, Vars.screenWid, 5);
    }

    [Fact]
    public void Each_profile_load_makes_a_ball_pool_and_the_first_one_stays_in_use()
    {
        var first = ObjectPool.Instance!;
        Assert.Equal("ObjectPool", first.Name);
        Assert.NotNull(first.ball);
        Assert.True(first.Persistent);

        LoadVars.Instance!.Init();

        Assert.Equal(2, World.FindAll<ObjectPool>().Count);
        Assert.Same(first, ObjectPool.Instance);
    }

    [Fact]
    public void The_star_list_after_the_first_clear_holds_every_stage_with_its_comma_and_reads_back()
    {
        Vars.selectStage = 1;
        LoadVars.Instance!.saveStar(3);

        string text = prefs.GetString("star");
        Assert.StartsWith("3,0,0,", text);
        Assert.EndsWith(",", text);
        var pieces = text.Split(',');
        Assert.Equal(Vars.maxStage + 1, pieces.Length);
        Assert.Equal("", pieces[^1]);
        Assert.All(pieces[..^1], p => Assert.Matches("^[0-3]$", p));

        StartRun();
        Assert.Equal((3, 0, 3), (Vars.starArr[0], Vars.starArr[1], Vars.starCount));
    }

    [Theory]
    [InlineData(3, 2, 3, 0, false)]
    [InlineData(1, 3, 3, 2, true)]
    [InlineData(0, 0, 0, 0, false)]
    public void Saving_stars_keeps_the_better_result_and_asks_for_a_cloud_copy_only_when_it_improved(
        int stored, int earned, int kept, int gained, bool cloudCopy)
    {
        var services = new RecordingGameServices();
        NativeManager.Backend = services;
        prefs.SetInt("autoLogin", 1);
        // Not the full list: the save must write it out whole whether or not the result improved.
        prefs.SetString("star", $"1,0,0,0,{stored},");
        StartRun();
        host.RunFrame();
        Assert.True(NativeManager.Instance!.isConnected());
        services.Clear();
        int starsBefore = Vars.starCount, requestsBefore = NativeManager.Instance.SaveRequests;

        Vars.selectStage = 5;
        LoadVars.Instance!.saveStar(earned);

        Assert.Equal(kept, Vars.starArr[4]);
        Assert.Equal(starsBefore + gained, Vars.starCount);
        Assert.Equal(cloudCopy ? 1 : 0, services.Saves);
        Assert.Equal(cloudCopy ? 1 : 0, NativeManager.Instance.SaveRequests - requestsBefore);
        Assert.Equal(LoadVars.WriteStars(Vars.starArr, out _), prefs.GetString("star"));
        Assert.Equal((GPGSIds.leaderboard_star_ranking, (long)Vars.starCount), Assert.Single(services.Scores));
    }

    [Theory]
    [InlineData("", new int[0], 0, 0)]
    [InlineData("3,2,1,", new[] { 3, 2, 1 }, 0, 0)]
    [InlineData("3,x,2,", new[] { 3, 0, 2 }, 1, 0)]
    [InlineData("1,,3,", new[] { 1, 0, 3 }, 1, 0)]
    [InlineData("1,2", new[] { 1 }, 0, 0)]
    [InlineData("1,1,1,1,1,1,", new[] { 1, 1, 1, 1 }, 0, 0)]
    [InlineData("99,-7,2147483647,", new[] { 3, 0, 3 }, 0, 3)]
    public void The_star_list_reads_numbers_before_commas_a_malformed_piece_as_0_and_clamps_to_0_to_3(string text, int[] leading, int malformed, int outOfRange)
    {
        var stars = LoadVars.ReadStars(text, 4, out int total, out int bad, out int clamped);
        Assert.Equal(leading, stars[..leading.Length]);
        Assert.All(stars[leading.Length..], s => Assert.Equal(0, s));
        Assert.Equal(leading.Sum(), total);
        Assert.Equal((malformed, outOfRange), (bad, clamped));
    }

    [Theory]
    [InlineData("3,?,2,", "not numbers")]
    [InlineData("3,99,2,", "outside 0..3")]
    public void A_star_list_with_bad_pieces_is_read_with_one_warning(string text, string warning)
    {
        prefs.SetString("star", text);
        StartRun();
        Assert.Equal(Vars.starArr.Sum(), Vars.starCount);
        Assert.Equal((3, 2), (Vars.starArr[0], Vars.starArr[2]));
        Assert.Contains(warning, Assert.Single(World.Log.Lines, l => l.Level == LogLevel.Warning).Text);
    }

    [Fact]
    public void The_first_run_gift_is_written_in_one_commit()
    {
        using var folder = new TempFolder();
        var log = new Log { Sink = null };
        using (var file = (SqlitePreferenceStore)ProfileStore.Open(folder.Path, log))
        {
            host.World.Prefs = file;
            var commits = SqliteCommits.Count(file, () => LoadVars.Instance!.Init());
            Assert.Equal(1, commits);
        }
        using var again = (SqlitePreferenceStore)ProfileStore.Open(folder.Path, log);
        Assert.Equal((1, 3, 1, 1, 1, 1), (again.GetInt("firstUndo"), again.GetInt("undo"), again.GetInt("addBall"),
            again.GetInt("powerUp"), again.GetInt("hpDown"), again.GetInt("colorNum")));
    }

#if DEBUG
    [Fact]
    public void Digit_0_deletes_every_key_and_leaves_Vars_alone()
    {
        prefs.SetInt("coin", 40);
        Vars.coin = 40;

        host.PressKey(Key.Digit0);

        Assert.False(prefs.HasKey("coin"));
        Assert.False(prefs.HasKey("firstUndo"));
        Assert.Equal(40, Vars.coin);
    }
#endif
}
