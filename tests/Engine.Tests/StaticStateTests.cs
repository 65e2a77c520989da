using Brickshot.Engine.Snapshots;

namespace Brickshot.Engine.Tests;

public class StaticStateTests
{
    /// <summary>Keeps a count per type argument, used directly rather than as a base.</summary>
    private static class Tally<T>
    {
        public static int Count;
    }

    [Fact]
    public void State_kept_in_a_generic_type_that_is_no_base_is_refused_by_name()
    {
        Tally<int>.Count++;

        var error = Assert.Throws<NotSupportedException>(() => new StaticState([typeof(StaticStateTests).Assembly]));

        Assert.Contains("Tally", error.Message);
        Assert.Contains(nameof(Tally<int>.Count), error.Message);
    }
}
