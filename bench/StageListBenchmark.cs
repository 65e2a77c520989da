using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Bench;

/// <summary>
/// The frame in which the stage-select screen opens: the title is discarded, the screen is built
/// and its first frame works out the 1800 stages and dresses the buttons of the rows in view. The
/// baseline is the same frame opening a screen of as many bare nodes as the list has, so the
/// ratio shows what the buttons themselves cost; a column sets each against one frame at 120
/// frames per second. "dotnet run -c Release --project bench -- fresh-stage" measures the same
/// frame in a new process, before any of the screen's code has run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameShareConfig))]
public class StageListBenchmark
{
    private const string BareScreen = "BARE";

    private HeadlessHost host = null!;
    private int nodesInList;

    [Params("fresh", "halfway")]
    public string Profile = "fresh";

    [GlobalSetup]
    public void CountNodes()
    {
        OpenTitle();
        host.World.Scenes.Load(Screens.Stage);
        host.RunFrame();
        var panel = host.World.FindFirst<SelectStagePanel>()!;
        nodesInList = panel.btns.Descendants<Node>().Count();
    }

    /// <summary>A new run at the title, with the stage-select screen about to open.</summary>
    /// <summary>Times the first opening of the bare screen and then of stage select in this
    /// process, for a figure from a fresh process.</summary>
    public static (double BareMs, double StageMs) TimeFirstOpenings(int bareNodes)
    {
        var b = new StageListBenchmark { nodesInList = bareNodes };
        b.OpenTitle();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        b.OpenBareNodes();
        double bare = sw.Elapsed.TotalMilliseconds;
        b.OpenTitle();
        sw.Restart();
        b.OpenStageSelect();
        return (bare, sw.Elapsed.TotalMilliseconds);
    }

    [IterationSetup]
    public void OpenTitle()
    {
        Vars.ResetToDefaults();
        host = new HeadlessHost(seed: 1);
        var prefs = new MemoryPreferenceStore();
        if (Profile == "halfway") prefs.SetString("star", string.Concat(Enumerable.Repeat("3,", 900)));
        BrickshotApp.Configure(host.World, new GameOptions { Assets = new MemoryAssets(), Prefs = prefs });
        host.World.Scenes.Register(BareScreen, BuildBare);
        host.World.Scenes.LoadNow(Screens.Title);
        host.RunFrames(2);
    }

    private void BuildBare(World world)
    {
        var root = new Node("bare");
        for (int i = 0; i < nodesInList; i++) _ = new Node("node", root);
    }

    [Benchmark]
    public void OpenStageSelect()
    {
        host.World.Scenes.Load(Screens.Stage);
        host.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void OpenBareNodes()
    {
        host.World.Scenes.Load(BareScreen);
        host.RunFrame();
    }
}

/// <summary>Adds the share of a 120 frames-per-second frame and the spread to the summary.</summary>
public sealed class FrameShareConfig : ManualConfig
{
    public FrameShareConfig()
    {
        AddColumn(new FrameShareColumn());
        AddColumn(new SpreadColumn());
    }
}

/// <summary>A benchmark's mean time divided by 8.33 ms, one frame at 120 frames per second.</summary>
public sealed class FrameShareColumn() : SummaryColumn("Share of 120 fps frame",
    "Mean time divided by 8.33 ms (one frame at 120 frames per second); under 1 fits in the frame")
{
    private const double FrameNanoseconds = 1e9 / 120;

    protected override string? Value(Summary summary, BenchmarkCase benchmarkCase) =>
        MeanOf(summary, benchmarkCase) is double mean ? Format(mean / FrameNanoseconds, "0.000") : null;
}
