using Brickshot.Game.App;
using Brickshot.Game.Replays;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Modes;

/// <summary>The turn cycle every mode shares, run through each mode's controller, so a fault in
/// the shared cycle shows in all of them at once.</summary>
public class AllModesTests
{
    public static TheoryData<string> Modes => [Screens.Game, Screens.Classic, Screens.OneShot];

    /// <summary>A one-hit brick straight above the launch point and one out of the way, ten balls a launch.</summary>
    private static Play Start(string screen)
    {
        var play = screen switch
        {
            Screens.Classic => Play.Classic(),
            Screens.OneShot => Play.OneShot(null, (5, 5, 1001), (0, 0, 1009)),
            _ => Play.Board(10, (5, 5, 1001), (0, 0, 1009)),
        };
        if (screen == Screens.Classic) play.Live.placeCell(CellCode.Square, 1, 5, 5);
        play.Live.curBallCount = 10;
        return play;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ALaunchFiresBallsApartARecallKeepsTheRestAndTheLandingsAreCounted(string screen)
    {
        var play = Start(screen);
        var c = play.Live;
        play.Aim(90);
        Assert.True(c.isShot);
        Assert.Equal(1, c.isShotCount);
        double start = play.World.Time.time;
        play.Host.RunUntil(() => c.isShotCount == 3);
        Assert.InRange(play.World.Time.time - start, 0.12 - 0.01, 0.12 + 0.02);
        play.Seconds(0.35);
        Assert.Equal(Grid.ItemHiddenY, c.item_powerUp.LocalPosition.Y, 1);
        int fired = c.isShotCount;
        c.callBall();
        // The recall is kept in the game's replay, or watching it would fire the balls it held back.
        Assert.Contains(((ReplayRecorder)c.ReplayHook!).Replay.Actions, a => a.Kind == ReplayActionKind.Recall);
        play.Host.RunUntil(() => c.removeBallCount == fired, 120 * 20);
        Assert.Equal(fired, c.isShotCount);
        Assert.Equal("x" + fired, c.resetBallCount.Text);
        Assert.True(play.Cell(5, 5) == null, "the brick above the launch point broke");
        Assert.Equal(10, c.score);
        float firstX = c.firstBall!.LocalPosition.X;
        play.FinishTurn();
        if (screen == Screens.OneShot)
        {
            Assert.True(c.gameEnd);
            return;
        }
        Assert.Equal(firstX, c.ballPos.LocalPosition.X, 1);
        Assert.Equal(Grid.LaunchY, c.ballPos.LocalPosition.Y);
        Assert.Equal(10, c.curBallCount);
        Assert.False(c.gameEnd);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void UndoPutsTheBoardBackWhereTheModeHasIt(string screen)
    {
        var play = Start(screen);
        var c = play.Live;
        Vars.undo = 1;
        play.Aim(90);
        play.Host.RunUntil(() => play.Cell(5, 5) == null, 120 * 5);
        c.undo();
        if (screen == Screens.OneShot)
        {
            Assert.True(c.isShot);
            Assert.Equal(1, Vars.undo);
            return;
        }
        Assert.False(c.isShot);
        Assert.Equal(0, Vars.undo);
        Assert.Equal((1, 1), (play.Cell(5, 5)!.type, play.Cell(5, 5)!.hp));
        Assert.Equal(10, c.score);
        play.Aim(90);
        Assert.True(c.isShot);
    }

    /// <summary>A hole right over the launch point swallows every ball, each before the next leaves:
    /// no landing is left to end the turn, and it ends all the same.</summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void AHoleThatSwallowsEveryBallStillEndsTheTurn(string screen)
    {
        var play = Start(screen);
        var c = play.Live;
        c.placeCell(CellCode.Hole, 0, 5, 11);
        c.curBallCount = 4;
        play.Aim(90);
        play.Host.RunUntil(() => !c.isShot || c.gameEnd, 120 * 10);
        Assert.Equal(4, c.removeBallCount);
        Assert.Equal(0, c.score);
        Assert.Equal(screen == Screens.OneShot, c.gameEnd);
    }

    public static TheoryData<string> ModesWithATurnEnd => [Screens.Game, Screens.Classic];

    /// <summary>A pause once every ball is home holds the turn end, and its sweep, until the game
    /// resumes. (The one-shot mode ends its game as the last ball lands.)</summary>
    [Theory]
    [MemberData(nameof(ModesWithATurnEnd))]
    public void APauseHoldsTheTurnEndUntilResumed(string screen)
    {
        var play = Start(screen);
        var c = play.Live;
        var watched = c.brickArr.First(b => b.y == 0 && b.x != 5);
        c.curBallCount = 1;
        play.Aim(90);
        play.Host.RunUntil(() => c.removeBallCount == 1, 120 * 5);
        c.pause();
        play.Seconds(2);
        Assert.True(c.isShot);
        Assert.Equal(0, watched.y);
        c.resume();
        play.FinishTurn();
        Assert.Equal(1, watched.y);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void GoingToTheBackgroundPausesTheModeAndTheBackKeyResumesIt(string screen)
    {
        var play = Start(screen);
        AppEvents.ApplicationPaused(play.World);
        Assert.True(play.Live.isPause);
        Assert.True(play.Live.pausePanel.ActiveSelf);
        play.Host.PressKey(Engine.Input.Key.Escape);
        Assert.False(play.Live.isPause);
        Assert.False(Vars.pause);
    }
}
