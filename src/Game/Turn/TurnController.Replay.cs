using Brickshot.Engine.Widgets;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

// The player's actions as the turn engine takes them: told to the replay hook, and done again
// from a replay.
public abstract partial class TurnController
{
    /// <summary>The one hook every player action of a game is told to as it is taken: a recorder
    /// while the player plays, a player while a replay plays. None outside a game.</summary>
    public IReplayHook? ReplayHook;

    /// <summary>Whether a replay plays this game: the controller then reads no pointer and no keys.</summary>
    public bool IsPlayback => ReplayHook is ReplayPlayer;

    /// <summary>A game starts, before its board is built (<see cref="BeginGame"/> tells it): the
    /// randomness and the physics step start afresh and the game is recorded, or played from a replay.</summary>
    private void TellReplayGameStarts() => ReplayHub.GameStarting(this);

    /// <summary>Whether the screen's top bar is full, so that a replay's badge and buttons stand
    /// in the bar below the field instead.</summary>
    public virtual bool TopBarFull => false;

    /// <summary>The result panel's "Watch" (every mode's result panel has one).</summary>
    public Button? watchReplayBtn;

    /// <summary>The pause and theme buttons at the top corners; a replay takes them away, since
    /// neither acts on the game being watched.</summary>
    public Button? pauseBtn, themeBtn;

    /// <summary>A mode calls this when a game has reached its result: the replay is kept and the
    /// result panel offers it, except inside a replay.</summary>
    protected void EndGame()
    {
        ReplayHook?.GameEnded(this);
        // Only this game's own replay: a result with no game of its own (a versus opponent gone
        // before the board stood) offers none.
        watchReplayBtn?.SetActive(ReplayHook is ReplayRecorder recorder && ReplayHub.LastGame == recorder.Replay);
    }

    /// <summary>"Watch": plays the game that just ended again.</summary>
    public void watchReplay()
    {
        Sfx.Play("snd_btn");
        if (ReplayHub.LastGame is { } replay) ReplayHub.Watch(World!, replay);
    }

    /// <summary>Writes how a game that has ended came out, beyond its turns, as JSON members; the
    /// versus mode has an outcome, the other modes tell it by their turns alone.</summary>
    public virtual void WriteOutcome(System.Text.Json.Utf8JsonWriter json) { }

    /// <summary>Tells the replay hook of an action just taken.</summary>
    protected void Acted(ReplayActionKind kind, float heading = 0, string? text = null) => ReplayHook?.Acted(this, kind, heading, text);

    /// <summary>What a replay records of the board: the stage, or the cells of a board of its own.</summary>
    public abstract ReplayBoard DescribeBoard();

    /// <summary>Takes a recorded action again, through the same operation the player's input reached.</summary>
    public void Perform(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.Shot:
                shotAngle = action.Heading;
                shotBall();
                break;
            case ReplayActionKind.PowerUp: powerUp(item_powerUp); break;
            case ReplayActionKind.HpDown: hpDown(); break;
            case ReplayActionKind.Add30: add30(item_addBall); break;
            case ReplayActionKind.Undo: undo(); break;
            case ReplayActionKind.Recall: callBall(); break;
            default:
                if (!PerformModeAction(action)) World!.Log.Warning($"replay: the {Mode} mode has no {action.Kind}; it is skipped");
                break;
        }
    }

    /// <summary>Leaving the screen ends the game for its recorder or player.</summary>
    protected override void OnDestroy() => ReplayHook?.Detach(this);

    /// <summary>An action only some modes have (continue, rewards) or of the screen (pause);
    /// false when this mode has none.</summary>
    protected virtual bool PerformModeAction(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.Pause: pause(); return true;
            case ReplayActionKind.Resume: resume(); return true;
            default: return false;
        }
    }
}
