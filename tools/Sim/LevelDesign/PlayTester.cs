using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Turn;
using Brickshot.Sim.Snapshots;

namespace Brickshot.Sim.LevelDesign;

/// <summary>How one headless play of a level went.</summary>
/// <param name="Seconds">Game time of all the turns: real time at the time scale 1 of the versus mode.</param>
public sealed record PlayOutcome(int Stage, bool Cleared, int Turns, int Score, int Stars, int Broken, int Counted, double LongestTurn, double Seconds, int Recalls);

/// <summary>
/// Plays a level file headless through the real stage screen with a plain aiming policy: every
/// turn aims straight at the lowest counted brick it can see (the one that threatens the
/// game-over row first), a few degrees off at random, and recalls the balls when a turn drags on
/// (balls can loop nearly level for minutes). It stands for a plain player who never looks for a
/// clever angle.
/// </summary>
public static class PlayTester
{
    public const int MaxTurns = 40;


    public static PlayOutcome Play(int stage, string levelText, int seed)
    {
        var session = SimSession.OnLevel(stage, levelText, seed);
        var gm = session.Game;
        int counted = gm.brickArr.Count;
        var aim = new Random(seed);
        int turns = 0;
        double longest = 0, seconds = 0;
        int recalls = 0;
        while (session.CanAim && turns < MaxTurns)
        {
            float launchX = gm.ballPos.LocalPosition.X;
            var result = session.Shoot(Aim(Lowest(launchX), launchX, aim));
            if (result.Recalled) recalls++;
            turns++;
            longest = Math.Max(longest, result.GameSeconds);
            seconds += result.GameSeconds;
            if (result.TimedOut) break;
            if (gm.isClear) break;
        }
        return new PlayOutcome(stage, gm.isClear, turns, gm.score, gm.isClear ? gm.starObj.getStar(gm.score) : 0, gm.BricksBroken, counted, longest, seconds, recalls);
    }

    /// <summary>One launch at each heading from 10 to 170 degrees in steps of <paramref name="step"/>,
    /// each on a fresh board (restored from a snapshot of it), as the one-shot mode plays it: the
    /// score of each launch.</summary>
    public static IReadOnlyList<(float Heading, int Score, int Broken)> ScanOneShot(int number, string levelText, int seed, int step)
    {
        var scores = new List<(float, int, int)>();
        var fresh = GameSnapshot.Take(SimSession.OnLevel(number, levelText, seed));
        for (int heading = 10; heading <= 170; heading += step)
        {
            var session = fresh.Restore();
            session.Shoot(heading);
            scores.Add((heading, session.Game.score, session.Game.BricksBroken));
        }
        return scores;
    }

    private static (int X, int Y)? Lowest(float launchX)
    {
        (int X, int Y)? lowest = null, seen = null;
        for (int x = 0; x < Grid.gridX; x++)
        {
            for (int y = 0; y < Grid.gridY; y++)
            {
                if (!Counted(x, y)) continue;
                if (Lower((x, y), lowest)) lowest = (x, y);
                if (Lower((x, y), seen) && InSight(launchX, x, y)) seen = (x, y);
            }
        }
        return seen ?? lowest;
    }

    private static bool Lower((int X, int Y) a, (int X, int Y)? b) =>
        b == null || a.Y > b.Value.Y || (a.Y == b.Value.Y && Math.Abs(a.X - 5) < Math.Abs(b.Value.X - 5));

    /// <summary>Whether the straight way from the launch point to the cell's centre meets no other cell first.</summary>
    private static bool InSight(float launchX, int x, int y)
    {
        var to = Grid.CellCentre(x, y);
        float dx = to.X - launchX, dy = to.Y - Grid.LaunchY;
        int steps = (int)(MathF.Sqrt(dx * dx + dy * dy) / 8);
        for (int i = 1; i < steps; i++)
        {
            float px = launchX + dx * i / steps, py = Grid.LaunchY + dy * i / steps;
            int cx = (int)MathF.Round((px - Grid.startX) / Grid.Pitch), cy = (int)MathF.Round((Grid.startY - py) / Grid.Pitch);
            if ((cx, cy) != (x, y) && Grid.Contains(cx, cy) && Vars.bricksArr[cx, cy] is { IsDestroyed: false, type: not (>= 11 and <= 15) }) return false;
        }
        return true;
    }

    private static bool Counted(int x, int y) => Vars.bricksArr[x, y] is { IsDestroyed: false } cell && CellCode.IsCounted(cell.type);

    /// <summary>The heading from the launch point to a cell's centre.</summary>
    private static float Aim((int X, int Y)? target, float launchX, Random jitter)
    {
        if (target == null) return 90;
        var centre = Grid.CellCentre(target.Value.X, target.Value.Y);
        double heading = Math.Atan2(centre.Y - Grid.LaunchY, centre.X - launchX) * 180 / Math.PI;
        return (float)Math.Clamp(heading + (jitter.NextDouble() - 0.5) * 6, 8, 172);
    }
}
