using Brickshot.Engine;

namespace Brickshot.Game.App;

/// <summary>The running world, for game code that is not itself a node.</summary>
public static class Runtime
{
    public static World World => Engine.World.Current ?? throw new InvalidOperationException("No world is running.");

    public static GameClock Time => World.Time;

    public static Log Log => World.Log;
}
