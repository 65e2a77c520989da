using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// Plays a replay: feeds the recorded actions to the controller on the same frames, in the same
/// part of the frame, as they were taken. The controller reads no input meanwhile.
/// </summary>
public sealed class ReplayPlayer : IReplayHook
{
    private readonly World world;
    private readonly TurnController controller;
    private readonly int frameBase;
    private int next;

    public ReplayPlayer(World world, TurnController controller, Replay replay)
    {
        this.world = world;
        this.controller = controller;
        Replay = replay;
        frameBase = world.FrameBeforeNextPhysics;
        world.PhaseStarting += OnPhase;
    }

    public Replay Replay { get; }

    /// <summary>The frame of the game this moment belongs to.</summary>
    public int Frame => world.CurrentFrame - frameBase;

    /// <summary>Seconds the replay runs on after the game's last frame, so its result is seen.</summary>
    public const float TailSeconds = 2;

    /// <summary>Every action has been fed and the game has run as long as it did, and a little more.</summary>
    public bool Finished => next >= Replay.Actions.Count && Frame > Replay.Frames + (int)(TailSeconds * Replay.FrameRate);

    /// <summary>The game it plays is still on screen.</summary>
    public bool IsLive => !controller.IsDestroyed;

    /// <summary>Set when an action's moment went by without it (the game did not play the same).</summary>
    public bool OutOfStep { get; private set; }

    /// <summary>Told once, when the replay is <see cref="Finished"/>.</summary>
    public event Action? Ended;

    private bool ended;

    private void OnPhase(FramePhase phase)
    {
        if (controller.IsDestroyed)
        {
            Stop();
            return;
        }
        // Actions taken while the input is read are fed once it has been, right before the physics.
        var feeding = phase == FramePhase.Physics ? FramePhase.Input : phase;
        int frame = Frame;
        while (next < Replay.Actions.Count)
        {
            var action = Replay.Actions[next];
            if (action.Frame > frame || (action.Frame == frame && action.Phase > feeding)) break;
            next++;
            if (action.Frame < frame || action.Phase < feeding)
            {
                OutOfStep = true;
                world.Log.Warning($"replay: the {action.Kind} of frame {action.Frame} came too late and is skipped");
                continue;
            }
            controller.Perform(action);
        }
        if (phase == FramePhase.Late && Finished && !ended)
        {
            ended = true;
            Ended?.Invoke();
        }
    }

    public void Acted(TurnController c, ReplayActionKind kind, float heading, string? text) { }

    public void GameEnded(TurnController c) { }

    public void Detach(TurnController c) => Stop();

    public void Stop() => world.PhaseStarting -= OnPhase;
}
