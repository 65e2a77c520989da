namespace Brickshot.Sim.Tests;

public class GeneratorTests
{
    [Fact]
    public void The_same_seed_writes_the_same_bytes_after_play()
    {
        int[] levels = [1, 2, 3, 10002];
        var first = Generate(levels);
        var second = Generate(levels);

        Assert.Equal(levels.Select(n => $"{n}.txt").Order(), first.Keys.Order());
        foreach (var (name, bytes) in first) Assert.True(bytes.SequenceEqual(second[name]), $"{name} differs between two runs of the same seed");
    }

    private static Dictionary<string, byte[]> Generate(int[] levels)
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-generate-");
        try
        {
            Assert.Equal(0, GenerateCommand.Run(seed: 1, folder, jobs: 1, plots: null, only: levels));
            return folder.GetFiles().ToDictionary(f => f.Name, f => File.ReadAllBytes(f.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
