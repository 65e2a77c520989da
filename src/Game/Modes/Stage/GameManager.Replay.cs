using Brickshot.Game.App;
using Brickshot.Game.Replays;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

// What a replay of a stage needs: the stage or the board, and the stage mode's own actions.
public sealed partial class GameManager
{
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
