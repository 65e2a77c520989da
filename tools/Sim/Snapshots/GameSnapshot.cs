using Brickshot.Engine;
using Brickshot.Engine.Snapshots;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.Snapshots;

/// <summary>
/// A headless game copied whole between two frames: the session that drives it with its world
/// (scene tree, clock and its phase, delayed calls, routines, animations, sensors, randomness,
/// input, profile store) and the game's static state (<see cref="Vars"/>, <c>UNDO_DATA</c>,
/// <c>TRIGGER_VARS</c>, <c>ColorManager</c>, the single instances). <see cref="Restore"/> makes a
/// fresh copy of it the running game, so one snapshot restores any number of times, whatever
/// the process has played since; the game that ran before is then left behind and must not be
/// run again.
/// </summary>
/// <remarks>
/// Take it between frames with no outside work under way: no service call waiting for its
/// answer (a task is not copied; the copy refuses), nothing posted from another thread. Balls
/// in flight, pending delayed calls, routines and animations are all copied, so the copy goes
/// on exactly as the original would; the aim is only the usual place.
/// </remarks>
public sealed class GameSnapshot
{
    /// <summary>The game's code: the engine, the game and this tool.</summary>
    private static readonly System.Reflection.Assembly[] Own = [typeof(World).Assembly, typeof(Vars).Assembly, typeof(GameSnapshot).Assembly];

    /// <summary>The tool keeps no state in static fields, so the engine's and the game's are all there is.</summary>
    private static readonly Lazy<StaticState> Statics = new(() => new StaticState(Own[..2]));

    /// <summary>The session, then the value of every static field of state, as copied.</summary>
    private readonly object?[] frozen;

    private GameSnapshot(object?[] frozen, int objects)
    {
        this.frozen = frozen;
        Objects = objects;
    }

    /// <summary>Objects the copy holds.</summary>
    public int Objects { get; }

    /// <summary>Copies the game <paramref name="session"/> plays, as it stands between frames.</summary>
    public static GameSnapshot Take(SimSession session)
    {
        var world = session.Host.World;
        // Within a frame its clock has already counted it; between frames the next is still to come.
        bool inFrame = world.CurrentFrame == world.Time.frameCount;
        if (inFrame || World.Current != world)
            throw new InvalidOperationException("a game is copied between its frames, while it is the running one");
        var statics = Statics.Value;
        object?[] live = [session, .. statics.Read()];
        var copier = new GraphCopier(Own, statics.Constants);
        var copy = copier.Copy(live);
        return new GameSnapshot(copy, copier.Copied);
    }

    /// <summary>Makes a copy of the snapshot the running game and gives its session.</summary>
    public SimSession Restore()
    {
        var statics = Statics.Value;
        var copy = new GraphCopier(Own, statics.Constants, Objects + frozen.Length).Copy(frozen);
        statics.Write(copy[1..]);
        return (SimSession)copy[0]!;
    }
}
