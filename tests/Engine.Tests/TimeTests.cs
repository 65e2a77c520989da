/*
 * Runs a headless host with a fixed frame length and checks how delayed calls, animations, physics
 * steps and routines measure time. A node is handed no world, yet the host drives it, so each test
 * makes its host before its nodes. Time moves only through RunFrame, RunFrames and RunSeconds;
 * between those calls a test can set the time scale, cancel, or read positions without anything
 * advancing. Results that depend on frames are compared with ranges.
 */
using System.Collections;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Scheduling;

namespace Brickshot.Engine.Tests;

public class TimeTests
{
    private static HeadlessHost Host(double frame = 1.0 / 120) => new() { FixedFrameTime = frame };

    [Fact]
    public void DelayedCallCountsGameTime()
    {
        var host = Host(0.001);
        host.World.Time.timeScale = 2.2f;
        var owner = new Node("owner");
        double? ranAt = null;
        owner.Invoke(() => ranAt = host.World.Time.realtime, 1f);
        host.RunSeconds(1.0);
        Assert.NotNull(ranAt);
        // One second of game time at scale 2.2 passes in 1 / 2.2, about 0.4545, real seconds. The
        // upper bound leaves room for one 0.001 s frame and half of another.
        Assert.InRange(ranAt!.Value, 1 / 2.2, 1 / 2.2 + 0.0015);
    }

    [Fact]
    public void CancelAllDropsOnlyThatOwnersCalls()
    {
        var host = Host();
        var a = new Node("a");
        var b = new Node("b");
        var ran = new List<string>();
        a.Invoke(() => ran.Add("a1"), 0.1f);
        a.Invoke(() => ran.Add("a2"), 0.2f);
        b.Invoke(() => ran.Add("b1"), 0.1f);
        a.CancelInvoke();
        // Half a second runs past all three due times, so a call missing from the list was dropped
        // and is not merely late.
        host.RunSeconds(0.5);
        Assert.Equal(new[] { "b1" }, ran);
    }

    [Fact]
    public void DelayedCallsOfADestroyedOwnerNeverRun()
    {
        var host = Host();
        var a = new Node("a");
        bool ran = false;
        a.Invoke(() => ran = true, 0.05f);
        a.Destroy();
        host.RunSeconds(0.2);
        Assert.False(ran);
    }

    [Fact]
    public void PositionAnimationRunsInRealTime()
    {
        var host = Host();
        host.World.Time.timeScale = 2.2f;
        var node = new Node("n");
        bool done = false;
        host.World.Animations.MoveLocal(node, new Vector3(100, 0, 0), 0.5f, () => done = true, Ease.Linear);
        host.RunSeconds(0.25);
        // 0.25 s is 30 frames and half the duration, so X is near 50. If the animation followed
        // the time scale, 0.55 s would have passed and it would already be done.
        Assert.InRange(node.LocalPosition.X, 49f, 51f);
        Assert.False(done);
        host.RunSeconds(0.26);
        Assert.True(done);
        // Exact equality holds the animation to landing on its target; an overshoot or a remainder
        // from the last frame would fail.
        Assert.Equal(100f, node.LocalPosition.X);
    }

    [Fact]
    public void KilledAnimationStopsWhereItIs()
    {
        var host = Host();
        var node = new Node("n");
        bool done = false;
        host.World.Animations.MoveLocal(node, new Vector3(100, 0, 0), 1f, () => done = true, Ease.Linear);
        host.RunSeconds(0.5);
        host.World.Animations.Kill(node);
        float x = node.LocalPosition.X;
        // Only half a second of the animation was left, so one more second would have finished it
        // and called back if the kill had not worked.
        host.RunSeconds(1);
        Assert.Equal(x, node.LocalPosition.X);
        Assert.False(done);
    }

    [Theory]
    [InlineData(1.0f, 125)]
    [InlineData(1.6f, 200)]
    [InlineData(2.2f, 275)]
    public void PhysicsStepsPerRealSecond(float scale, int expected)
    {
        var host = Host();
        host.World.Time.fixedDeltaTime = 0.008f;
        host.World.Time.timeScale = scale;
        var counter = new StepCounter();
        host.RunFrames(120);
        // 120 frames make one real second, which holds scale / 0.008 steps, for example 2.2 /
        // 0.008 = 275. One step fewer is accepted because rounding can leave the last one just
        // short of due.
        Assert.InRange(counter.Steps, expected - 1, expected);
    }

    [Fact]
    public void ASlowFrameRunsAtMostAThirdOfASecond()
    {
        var host = Host(1.0);
        var counter = new StepCounter();
        host.World.Time.fixedDeltaTime = 0.008f;
        host.RunFrame();
        Assert.Equal(0.333, host.World.Time.time, 3);
        // The one-second frame counts as 0.333 s, and 0.333 / 0.008 = 41.6 gives 41 whole steps.
        Assert.Equal(41, counter.Steps);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 120)]
    [InlineData(1.0 / 144)]
    public void RoutineWaitsDoNotDrift(double frame)
    {
        var host = Host(frame);
        var owner = new Node("owner");
        // The -1 stays if the routine does not finish in the time run, and then the range check
        // fails.
        double start = host.World.Time.time, end = -1;
        IEnumerator Launch()
        {
            // 49 waits of 0.06 s make 2.94 s. Each deadline must follow from the one before, not
            // from the frame that resumed: at 30 frames per second each wait would otherwise round
            // up to 0.0667 s and the sum would reach about 3.27 s.
            for (int i = 0; i < 49; i++) yield return Wait.For(0.06);
            end = host.World.Time.time;
        }
        owner.StartRoutine(Launch());
        host.RunSeconds(3.2);
        // The routine resumes in the first frame at or after each deadline.
        Assert.InRange(end - start, 2.94 - 1e-6, 2.94 + frame + 1e-6);
    }

    [Fact]
    public void RoutineStopsByHandleAndWithItsOwner()
    {
        var host = Host();
        var owner = new Node("owner");
        int a = 0, b = 0;
        IEnumerator Count(Action step)
        {
            while (true)
            {
                step();
                yield return Wait.For(0.1);
            }
        }
        var first = owner.StartRoutine(Count(() => a++));
        var other = new Node("other");
        other.StartRoutine(Count(() => b++));
        // No frame has run yet, so StartRoutine itself runs the body up to its first yield.
        Assert.Equal(1, a);
        host.RunSeconds(0.25);
        first.Stop();
        other.Destroy();
        int aStopped = a, bStopped = b;
        // Half a second would bring several more steps at one per 0.1 s, so unchanged counts show
        // that both routines ended.
        host.RunSeconds(0.5);
        Assert.Equal(aStopped, a);
        Assert.Equal(bStopped, b);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void RealtimeWaitIgnoresTheTimeScale()
    {
        var host = Host(0.001);
        host.World.Time.timeScale = 2.2f;
        var owner = new Node("owner");
        double at = -1;
        IEnumerator Run()
        {
            yield return Wait.ForRealtime(0.5);
            at = host.World.Time.realtime;
        }
        owner.StartRoutine(Run());
        host.RunSeconds(1);
        // Were the wait scaled by 2.2, it would end after about 0.227 real seconds, well below the
        // lower bound.
        Assert.InRange(at, 0.5, 0.502);
    }

    /// <summary>
    /// Counts physics steps through FixedUpdate, which the host calls once for each step, so one
    /// frame can add several or none.
    /// </summary>
    private sealed class StepCounter : Node
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
