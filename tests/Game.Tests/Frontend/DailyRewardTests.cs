/*
 * Checks the gift the title screen pays once a day from a repeating cycle of seven steps. Opening
 * a Front is the action under test: by the time its constructor returns, the gift has been paid
 * into the static counters in Vars and stored in the preferences. The store keeps the date of the
 * last gift under "day" and the next step under "daily". Opening another Front on the same store
 * stands for starting the game again on a later day.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Frontend;

public class DailyRewardTests
{
    /// <summary>A profile past its first run, whose last gift was on <paramref name="lastGift"/>
    /// and whose next step is <paramref name="step"/>.</summary>
    private static MemoryPreferenceStore Profile(DateTime lastGift, int step)
    {
        var prefs = Front.GiftTakenOn(lastGift);
        // Without this mark the first run's own gift would be paid as well, and the wallet would
        // hold more than the daily gift being checked.
        prefs.SetInt("firstUndo", 1);
        prefs.SetInt("daily", step);
        return prefs;
    }

    private static (int HpDown, int AddBall, int PowerUp, int Coin) Wallet() => (Vars.hpDown, Vars.addBall, Vars.powerUp, Vars.coin);

    [Theory]
    [InlineData(0, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(2, 0, 0, 1, 0)]
    [InlineData(3, 0, 0, 0, 100)]
    [InlineData(4, 2, 0, 0, 0)]
    [InlineData(5, 0, 1, 1, 0)]
    [InlineData(6, 0, 0, 0, 300)]
    public void EachStepOfTheCyclePaysItsGiftAndStoresIt(int step, int hpDown, int addBall, int powerUp, int coin)
    {
        // The last gift was the day before, so one is due now and the stored step decides which.
        var front = new Front(prefs: Profile(Front.March1.AddDays(-1), step));
        Assert.Equal((hpDown, addBall, powerUp, coin), Wallet());
        Assert.Equal((hpDown, addBall, powerUp, coin), (front.Prefs.GetInt("hpDown"), front.Prefs.GetInt("addBall"), front.Prefs.GetInt("powerUp"), front.Prefs.GetInt("coin")));
        // The stored value is the step for the next gift. Step 6 is the last, so it goes back to
        // 0.
        Assert.Equal(step == 6 ? 0 : step + 1, front.Prefs.GetInt("daily"));

        var panel = front.Title.dailyPanel;
        Assert.Equal(panel.objs[step].LocalPosition, panel.check.LocalPosition);
        // Tiles up to and including today's are dimmed: at step 2, tiles 0 to 2 are at 0.6 and the
        // rest at 1.
        for (int i = 0; i < panel.objs.Length; i++) Assert.Equal(i <= step ? 0.6f : 1f, panel.objs[i].Alpha);
    }

    [Fact]
    public void AFreshProfileGetsStepZeroOnceADay()
    {
        var front = new Front();
        var title = front.Title;
        // The first run's gift holds one hit-points-down item; the daily gift adds one.
        Assert.Equal(2, Vars.hpDown);
        Assert.Equal(2, front.Prefs.GetInt("hpDown"));
        // The day is stored as year, month and day digits, so 1 March 2026 is 260301 and a later
        // date is a larger number.
        Assert.Equal(260301, front.Prefs.GetInt("day"));
        Assert.Equal(1, front.Prefs.GetInt("daily"));
        Assert.True(title.isDaily);
        Assert.True(title.dailyPanel.ActiveSelf);
        Assert.Equal(0.6f, title.dailyPanel.objs[0].Alpha);
        Assert.All(title.dailyPanel.objs.Skip(1), tile => Assert.Equal(1f, tile.Alpha));

        front.Press(title.closeDailyBtn);
        Assert.False(title.dailyPanel.ActiveSelf);
        Assert.False(title.isDaily);
        // Taken after the gift is paid, so any second payment on the same day would show as a
        // difference.
        var afterClosing = Wallet();

        // Back at the title later the same day: no gift, no panel.
        front.Press(title.stageBtn);
        front.Settle();
        front.Back();
        front.Settle();
        // The title is looked up again here because the one held in the local variable was found
        // before the screen changed.
        Assert.False(front.Title.isDaily);
        Assert.False(front.Title.dailyPanel.ActiveSelf);
        Assert.Equal(afterClosing, Wallet());
        Assert.Equal(1, front.Prefs.GetInt("daily"));
    }

    [Fact]
    public void SkippedDaysAreNotCountedAndTheCycleStartsAgainAfterItsLastStep()
    {
        var prefs = Profile(new DateTime(2026, 2, 28), 5);
        var first = new Front(prefs: prefs, today: Front.March1);
        Assert.Equal((0, 1, 1, 0), Wallet());

        // Four days after the last gift the step has moved on by one only, from 5 to 6, so missed
        // days neither skip a gift nor restart the cycle. Step 6 pays the 300 coins and stores 0.
        var fifth = new Front(prefs: prefs, today: new DateTime(2026, 3, 5, 8, 0, 0));
        Assert.Equal(300, Vars.coin);
        Assert.Equal(0, prefs.GetInt("daily"));
        Assert.All(fifth.Title.dailyPanel.objs, tile => Assert.Equal(0.6f, tile.Alpha));

        // The next day starts again at step 0, which pays one hit-points-down item.
        _ = new Front(prefs: prefs, today: new DateTime(2026, 3, 6));
        Assert.Equal(1, Vars.hpDown);
        Assert.Equal(1, prefs.GetInt("daily"));
        Assert.Equal(260306, prefs.GetInt("day"));
        _ = first;
    }

    [Fact]
    public void AClockSetBackGivesNothingUntilTheDatePassesTheLastGift()
    {
        // The last gift is dated two days after today, 260303 against 260301. Nothing is paid, and
        // both the step and the date stay as they were, so the clock cannot be used to move the
        // cycle on.
        var prefs = Profile(new DateTime(2026, 3, 3), 2);
        var front = new Front(prefs: prefs, today: Front.March1);
        Assert.False(front.Title.isDaily);
        Assert.Equal(2, prefs.GetInt("daily"));
        Assert.Equal(260303, prefs.GetInt("day"));
    }

    [Fact]
    public void ADamagedStepStartsTheCycleAgainAtZero()
    {
        // Step 9 is outside 0 to 6. It is taken as step 0, so that gift is paid, 1 is stored as
        // the next step and a warning is logged.
        var front = new Front(prefs: Profile(Front.March1.AddDays(-1), 9));
        Assert.Equal((1, 0, 0, 0), Wallet());
        Assert.Equal(1, front.Prefs.GetInt("daily"));
        Assert.Equal(front.Title.dailyPanel.objs[0].LocalPosition, front.Title.dailyPanel.check.LocalPosition);
        Assert.True(front.World.Log.Contains("daily step 9", LogLevel.Warning));
    }
}
