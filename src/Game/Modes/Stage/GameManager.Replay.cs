using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

// What a replay of a stage needs: the stage or the board, and the stage mode's own actions.
public sealed partial class GameManager
{
    public Button watchReplayBtn = null!;

    /// <summary>The result panel's "Watch": plays the game that just ended again.</summary>
    public void watchReplay()
    {
        Sfx.Play("snd_btn");
        if (ReplayHub.LastGame is { } replay) ReplayHub.Watch(World!, replay);
    }

    /// <summary>The game has its result: its replay is kept and the result panel offers it.</summary>
    private void EndWithReplay()
    {
        EndGame();
        ShowWatchButton();
    }

    /// <summary>The result panel offers the game just kept, unless it is itself a replay.</summary>
    private void ShowWatchButton() => watchReplayBtn.SetActive(ReplayHub.LastGame != null && !IsPlayback);

    public override ReplayBoard DescribeBoard() =>
        new(Vars.selectStage, GameOptions.Current.CustomBoard, GameOptions.Current.CustomBalls);

    protected override bool PerformModeAction(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.RewardBalls:
                isAddBallReward = true;
                showAdComplete();
                return true;
            case ReplayActionKind.RewardCoins:
                isAddBallReward = false;
                showAdComplete();
                return true;
            default: return base.PerformModeAction(action);
        }
    }
}
