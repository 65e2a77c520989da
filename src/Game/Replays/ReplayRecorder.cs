using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>Records one game as the player plays it, and keeps it once the game is over.</summary>
public sealed class ReplayRecorder : IReplayHook
{
    private readonly World world;
    private readonly int frameBase;
    private bool kept;

    public ReplayRecorder(World world, Replay replay)
    {
        this.world = world;
        Replay = replay;
        frameBase = world.FrameBeforeNextPhysics;
    }

    public Replay Replay { get; }

    /// <summary>The frame of the game this moment belongs to.</summary>
    public int Frame => world.CurrentFrame - frameBase;

    public void Acted(TurnController controller, ReplayActionKind kind, float heading, string? text) =>
        Replay.Actions.Add(new ReplayAction(Math.Max(1, Frame), world.Phase, kind, heading, text));

    public void GameEnded(TurnController controller) => Keep();

    public void Detach(TurnController controller) => Keep();

    /// <summary>Keeps the game once, as long as it has lasted: at its result, or when it is left.</summary>
    private void Keep()
    {
        if (kept) return;
        kept = true;
        Replay.Frames = Math.Max(Frame, Replay.Actions.Count > 0 ? Replay.Actions[^1].Frame : 0);
        ReplayHub.Kept(Replay);
    }
}
