using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// How long a level takes and what it scores, estimated from its layout. A turn's balls first
/// chew through the face of the body, about a hit each; once a way through is open they get
/// behind the bricks and rattle about, a few hits each. So a level takes about
/// 1 + breach ÷ (front × balls) + rest ÷ (behind × balls) turns, where breach is the cheapest
/// sum of hit points on a path from below to the top wall and rest all the other hit points (a
/// door counts twice: it takes hits only every other turn); and never fewer than the bricks
/// divided by the few a plain turn breaks. A plain player's score is then about one and a half
/// times that of breaking the bricks evenly over those turns. The constants were fitted to
/// headless plays of the generated stages by the play tester.
/// </summary>
public static class ScoringModel
{
    /// <summary>Hits per ball per turn while the balls only reach the face of the body.</summary>
    public const double FrontHitsPerBall = 1.0;

    /// <summary>Hits per ball per turn once the balls get behind the body.</summary>
    public const double BehindHitsPerBall = 2.2;

    /// <summary>Bricks a plain turn breaks when hit points are no obstacle: a few, and more with more balls.</summary>
    public static double BricksPerTurn(int balls) => 3 + balls / 10.0;

    private const double Blocked = 1e9;

    /// <summary>The hit points a cell stands for on a ball's way: locks and holes stop balls, pickups let them by.</summary>
    public static double Cost(int kind, double hp) => kind switch
    {
        CellCode.Lock or CellCode.Hole => Blocked,
        CellCode.Door or CellCode.OpenDoor or CellCode.FixedDoor or CellCode.OpenFixedDoor => 2 * hp,
        0 => 0,
        _ when CellCode.IsPickup(kind) => 0,
        _ => hp,
    };

    /// <summary>The cheapest sum of hit points from below the body to the top wall.</summary>
    public static double Breach(int[,] kinds, double[,] hp)
    {
        int w = kinds.GetLength(0), h = kinds.GetLength(1);
        var best = new double[w, h];
        var queue = new PriorityQueue<(int X, int Y), double>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                best[x, y] = double.MaxValue;
        for (int x = 0; x < w; x++) Relax(x, h - 1, 0);
        while (queue.TryDequeue(out var cell, out double cost))
        {
            if (cost > best[cell.X, cell.Y]) continue;
            if (cell.Y == 0) return cost;
            Relax(cell.X, cell.Y - 1, cost);
            Relax(cell.X - 1, cell.Y, cost);
            Relax(cell.X + 1, cell.Y, cost);
        }
        return Blocked;

        void Relax(int x, int y, double from)
        {
            if (x < 0 || x >= w || y < 0) return;
            double c = from + Cost(kinds[x, y], hp[x, y]);
            if (c >= best[x, y] || c >= Blocked) return;
            best[x, y] = c;
            queue.Enqueue((x, y), c);
        }
    }

    public static double TotalCost(int[,] kinds, double[,] hp)
    {
        double total = 0;
        for (int x = 0; x < kinds.GetLength(0); x++)
            for (int y = 0; y < kinds.GetLength(1); y++)
                if (CellCode.IsCounted(kinds[x, y])) total += Cost(kinds[x, y], hp[x, y]);
        return total;
    }

    /// <summary>Turns a plain player needs to clear the level.</summary>
    public static double Turns(double breach, double total, int bricks, int balls, int held) =>
        Math.Max(Math.Max(held + 1, bricks / BricksPerTurn(balls)), 1 + breach / (FrontHitsPerBall * balls) + (total - breach) / (BehindHitsPerBall * balls));

    /// <summary>The factor that turns relative weights into hit points so that the level takes
    /// <paramref name="turns"/> turns.</summary>
    public static double Scale(double breachWeight, double totalWeight, int balls, double turns)
    {
        double perUnit = breachWeight / (FrontHitsPerBall * balls) + (totalWeight - breachWeight) / (BehindHitsPerBall * balls);
        return perUnit <= 0 ? 1 : Math.Max(0.5, turns - 1) / perUnit;
    }

    /// <summary>The score of <paramref name="bricks"/> broken as evenly as possible over <paramref name="turns"/> turns:
    /// the least any clear in that many turns can score.</summary>
    public static int EvenSplit(int bricks, int turns)
    {
        turns = Math.Max(1, Math.Min(turns, bricks));
        int each = bricks / turns, extra = bricks % turns;
        return extra * Combo(each + 1) + (turns - extra) * Combo(each);
    }

    /// <summary>The points of a turn that breaks <paramref name="n"/> bricks: 10 + 20 + … + 10n.</summary>
    public static int Combo(int n) => 5 * n * (n + 1);
}
