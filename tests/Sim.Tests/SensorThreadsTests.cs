using Brickshot.Engine.Platform;
using Brickshot.Game.App;

namespace Brickshot.Sim.Tests;

public class SensorThreadsTests
{
    /// <summary>The printed turns of a scripted game, with the sensor detection on one thread or
    /// on as many as the machine gives it from the first ball on (always, or in the steps where
    /// that has lately been faster, which wall time decides), and the threads the last step used.</summary>
    private static (string Json, int Threads) Play(int stage, int seed, bool manyThreads, bool chooseByTime, float[] shots)
    {
        var options = new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), StartScreen = Screens.Game };
        var session = new SimSession(options, seed, stage);
        var sensors = session.Host.World.Sensors;
        sensors.MaxThreads = manyThreads ? int.MaxValue : 1;
        sensors.ParallelFrom = 1;
        sensors.ChooseThreadsByTime = chooseByTime;
        var steps = shots.Select(s => new PlayStep(PlayStepKind.Shot, s, null)).ToList();
        string json = new PlayRun(session, steps, continues: 0).Run();
        return (json, sensors.LastThreadCount);
    }

    [Theory]
    [InlineData(900, 1, new[] { 80f, 100f, 60f })] // 106 balls, extra balls and row lasers
    [InlineData(1014, 3, new[] { 70f, 110f, 95f, 30f })] // bounce-ups, bombs and holes
    public void ManyThreadsPrintTheSameBytesAsOne(int stage, int seed, float[] shots)
    {
        var one = Play(stage, seed, manyThreads: false, chooseByTime: false, shots);
        var many = Play(stage, seed, manyThreads: true, chooseByTime: false, shots);
        Assert.Equal(1, one.Threads);
        if (Environment.ProcessorCount > 1) Assert.True(many.Threads > 1, "the detection never ran on more than one thread");
        Assert.Contains("\"turns\":[{", one.Json);
        Assert.Equal(one.Json, many.Json);
        Assert.Equal(one.Json, Play(stage, seed, manyThreads: true, chooseByTime: true, shots).Json);
    }
}
