using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>How one headless play of a level went.</summary>
public sealed record PlayOutcome(int Stage, bool Cleared, int Turns, int Score, int Stars, int Broken, int Counted);

/// <summary>How the play tester aims.</summary>
public enum Policy
{
    /// <summary>At the lowest counted brick, the one that threatens the game-over row first: a careless player.</summary>
    Lowest,
    /// <summary>Up the column with the fewest hit points, then through the gap: a fair player.</summary>
    Drill,
}

/// <summary>
/// Plays a level file headless through the real stage screen with a plain aiming policy, a few
/// degrees off at random each turn.
/// </summary>
public static class PlayTester
{
    public const int MaxTurns = 40;

    public static PlayOutcome Play(int stage, string levelText, int seed, Policy policy)
    {
        var assets = new OverlayAssets(FolderAssets.Locate(), $"map/{stage}", levelText);
        var session = new SimSession(new GameOptions { Assets = assets, Prefs = new MemoryPreferenceStore() }, seed, stage);
        session.Host.World.Log.Sink = null;
        var gm = session.Game;
        int counted = gm.brickArr.Count;
        var aim = new Random(seed);
        int turns = 0;
        while (session.CanAim && turns < MaxTurns)
        {
            var target = policy == Policy.Drill ? Weakest() : Lowest();
            var result = session.Shoot(Aim(target, gm.ballPos.LocalPosition.X, aim));
            turns++;
            if (result.TimedOut) break;
            if (gm.isClear) break;
        }
        return new PlayOutcome(stage, gm.isClear, turns, gm.score, gm.isClear ? gm.starObj.getStar(gm.score) : 0, gm.BricksBroken, counted);
    }

    private static (int X, int Y)? Lowest()
    {
        (int X, int Y)? target = null;
        for (int x = 0; x < Grid.gridX; x++)
            for (int y = 0; y < Grid.gridY; y++)
                if (Counted(x, y) && (target == null || y > target.Value.Y || (y == target.Value.Y && Math.Abs(x - 5) < Math.Abs(target.Value.X - 5))))
                    target = (x, y);
        return target;
    }

    /// <summary>The lowest cell of the column with the fewest hit points left, or the top of a
    /// column already open.</summary>
    private static (int X, int Y)? Weakest()
    {
        int bestColumn = -1;
        double best = double.MaxValue;
        for (int x = 0; x < Grid.gridX; x++)
        {
            double sum = 0;
            bool any = false;
            for (int y = 0; y < Grid.gridY; y++)
            {
                if (Vars.bricksArr[x, y] is not { IsDestroyed: false } cell) continue;
                sum += ScoringModel.Cost(cell.type, cell.hp);
                any |= CellCode.IsCounted(cell.type);
            }
            sum += Math.Abs(x - 5) * 0.01;
            if (!any && sum < 1) sum = 0.5 + Math.Abs(x - 5) * 0.01;
            if (sum < best) (best, bestColumn) = (sum, x);
        }
        if (bestColumn < 0 || Lowest() == null) return null;
        for (int y = Grid.gridY - 1; y >= 0; y--)
            if (Counted(bestColumn, y)) return (bestColumn, y);
        return (bestColumn, 0);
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
