using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Writes the game's levels: the 1800 stages from the schedule, a pattern and the decorator,
/// with hit points and star thresholds from the scoring model; and the seven one-shot boards.
/// The same seed gives the same files.
/// </summary>
public static class LevelGenerator
{
    public const int DefaultSeed = 1;

    /// <summary>Every level of the game by its number.</summary>
    public static IEnumerable<(int Number, LevelData Level)> All(int seed)
    {
        for (int n = 1; n <= Schedule.Stages; n++) yield return (n, Stage(n, seed));
        foreach (var board in OneShotBoards.All()) yield return board;
    }

    /// <summary>Each redesign of a stage the solver could not win draws it anew with a fifth
    /// fewer turns' worth of hit points.</summary>
    public const double RedesignEase = 0.8;

    /// <summary>Stage <paramref name="n"/>; <paramref name="redesign"/> counts the designs before it
    /// that play showed could not be won.</summary>
    public static LevelData Stage(int n, int seed, int redesign = 0)
    {
        var r = new Random(seed * 1_000_003 + n + redesign * 104_729);
        var plan = Schedule.Plan(n, r);
        if (redesign > 0) plan = plan with { TargetTurns = Math.Max(1.0, plan.TargetTurns * Math.Pow(RedesignEase, redesign)) };
        if (Showcases.ByStage.TryGetValue(n, out var drawing))
        {
            var drawn = Art.Read(drawing.Rows);
            KeepFixedCellsClear(drawn, drawing.Held);
            return Finish(drawn, plan with { Shown = drawn.Rows - drawing.Held, Held = drawing.Held, TargetTurns = Math.Max(plan.TargetTurns, redesign > 0 ? 1.0 : drawing.Held + 1.0) });
        }
        Shape shape;
        int attempt = 0;
        do
        {
            shape = new Shape(plan.Shown + plan.Held);
            Patterns.Draw(attempt < 3 ? plan.Pattern : Pattern.Block, shape, r);
            Narrow(shape, (int)Math.Clamp(Math.Round((0.25 - plan.Difficulty) * 10), 0, 2));
            new Decorator(shape, plan, r).Decorate();
            OpenSealedPockets(shape);
            attempt++;
        } while (Counted(shape) < 6 && attempt < 5);
        shape = Trim(shape, ref plan);
        KeepFixedCellsClear(shape, plan.Held);
        KeepBounceUpsOffTheTopRow(shape, plan.Held);
        return Finish(shape, plan);
    }

    /// <summary>The first stages are a few bricks in the middle; the body widens as they get harder.</summary>
    private static void Narrow(Shape shape, int margin)
    {
        foreach (var (x, y) in shape.Cells())
            if (x < margin || x >= Shape.Columns - margin) shape.Roles[x, y] = Role.Empty;
    }

    /// <summary>Drops empty rows at the bottom (they would only bring the game-over row nearer) and
    /// at the top (a held-back row with nothing in it is a turn with nothing new), and held-back
    /// rows at the top with nothing to break.</summary>
    private static Shape Trim(Shape s, ref StagePlan plan)
    {
        bool Empty(int y) => Enumerable.Range(0, Shape.Columns).All(x => s.Kinds[x, y] == 0);
        bool Uncounted(int y) => Enumerable.Range(0, Shape.Columns).All(x => !CellCode.IsCounted(s.Kinds[x, y]));
        int top = 0, bottom = s.Rows - 1;
        while (bottom > top && Empty(bottom)) bottom--;
        // A held-back row with nothing to break would be the last to enter after the board was
        // cleared, and nothing would clear the stage then.
        while (top < bottom && (Empty(top) || (top < plan.Held && Uncounted(top)))) top++;
        int held = Math.Max(0, plan.Held - top);
        int shown = bottom - top + 1 - held;
        if (shown < 1) (held, shown) = (held + shown - 1, 1);
        plan = plan with { Shown = shown, Held = held, TargetTurns = Math.Clamp(plan.TargetTurns, held + 1.0, Math.Max(held + 1.0, Grid.GameOverRow - 1.0 - shown)) };
        var trimmed = new Shape(bottom - top + 1);
        foreach (var (x, y) in trimmed.Cells())
        {
            trimmed.Roles[x, y] = s.Roles[x, y + top];
            trimmed.Kinds[x, y] = s.Kinds[x, y + top];
            trimmed.Weights[x, y] = s.Weights[x, y + top];
        }
        return trimmed;
    }

    private static int Counted(Shape shape) => shape.Cells().Count(c => CellCode.IsCounted(shape.Kinds[c.X, c.Y]));

    /// <summary>A cell that never moves holds up the cells above it; so many may pile on it that
    /// they would reach the entry row 0, where new rows come in. Such a cell, or one in a row that
    /// enters later, becomes a plain brick.</summary>
    private static void KeepFixedCellsClear(Shape s, int held)
    {
        while (LevelCheck.JammingFixedCell(s.Kinds, held) is var (x, y))
        {
            s.Kinds[x, y] = CellCode.Square;
            s.Weights[x, y] = Math.Max(s.Weights[x, y], Art.Heavy);
        }
    }

    /// <summary>A bounce-up in row 0 can throw a ball that is touching the top wall out through it;
    /// every held-back row enters at row 0, and the top shown row starts there.</summary>
    private static void KeepBounceUpsOffTheTopRow(Shape s, int held)
    {
        foreach (var (x, y) in s.Cells())
            if (s.Kinds[x, y] == CellCode.BounceUp && y <= held) s.Kinds[x, y] = 0;
    }

    /// <summary>Locks and holes stop balls for good; bricks they would shut off from below get a way in.</summary>
    private static void OpenSealedPockets(Shape s)
    {
        while (FirstSealedBarrier(s) is var (x, y))
        {
            s.Kinds[x, y] = CellCode.Square;
            s.Weights[x, y] = 1.6;
        }
    }

    private static (int X, int Y)? FirstSealedBarrier(Shape s)
    {
        var reached = new bool[Shape.Columns, s.Rows];
        var stack = new Stack<(int X, int Y)>();
        for (int x = 0; x < Shape.Columns; x++) stack.Push((x, s.Rows - 1));
        while (stack.TryPop(out var c))
        {
            if (!s.Inside(c.X, c.Y) || reached[c.X, c.Y] || IsBarrier(s.Kinds[c.X, c.Y])) continue;
            reached[c.X, c.Y] = true;
            stack.Push((c.X + 1, c.Y));
            stack.Push((c.X - 1, c.Y));
            stack.Push((c.X, c.Y - 1));
            stack.Push((c.X, c.Y + 1));
        }
        foreach (var (x, y) in s.Cells())
        {
            if (reached[x, y] || !CellCode.IsCounted(s.Kinds[x, y])) continue;
            // The barrier to open is the one below the shut-off brick, or the nearest beside it.
            for (int yy = y + 1; yy < s.Rows; yy++)
                if (IsBarrier(s.Kinds[x, yy])) return (x, yy);
            foreach (var (bx, by) in s.Cells())
                if (IsBarrier(s.Kinds[bx, by])) return (bx, by);
        }
        return null;
    }

    private static bool IsBarrier(int kind) => kind is CellCode.Lock or CellCode.Hole;

    /// <summary>Scales the weights into hit points for the plan's number of turns and sets the thresholds.</summary>
    private static LevelData Finish(Shape s, StagePlan plan)
    {
        double breachWeight = ScoringModel.Breach(s.Kinds, s.Weights);
        double totalWeight = ScoringModel.TotalCost(s.Kinds, s.Weights);
        double scale = ScoringModel.Scale(breachWeight, totalWeight, plan.Balls, plan.TargetTurns);
        var cubes = new int[Shape.Columns, s.Rows];
        var hp = new double[Shape.Columns, s.Rows];
        foreach (var (x, y) in s.Cells())
        {
            int kind = s.Kinds[x, y];
            if (kind == 0) continue;
            int points = CellCode.IsCounted(kind) ? Math.Clamp((int)Math.Round(scale * s.Weights[x, y]), 1, 999) : 0;
            hp[x, y] = points;
            cubes[x, y] = CellCode.Make(kind, points);
        }
        int bricks = Counted(s);
        double turns = ScoringModel.Turns(ScoringModel.Breach(s.Kinds, hp), ScoringModel.TotalCost(s.Kinds, hp), bricks, plan.Balls, plan.Held);
        var (star1, star2, star3) = Thresholds(bricks, turns, plan);
        return new LevelData(Shape.Columns, s.Rows, plan.Shown, plan.Balls, star1, star2, star3, cubes);
    }

    /// <summary>One star for any clear in time (half the least a clear within the game-over horizon
    /// can score); two for 1.3 times the even split over the model's turns, a little below the
    /// 1.5 times a plain player averages; three for 2.4 times it, which takes long combos, but
    /// never above 80% of breaking every brick in one turn.</summary>
    public static (int, int, int) Thresholds(int bricks, double turns, StagePlan plan)
    {
        int most = ScoringModel.Combo(bricks);
        int plain = ScoringModel.EvenSplit(bricks, (int)Math.Round(turns));
        int star1 = Round10(0.5 * ScoringModel.EvenSplit(bricks, plan.TurnLimit + plan.Held));
        int star3 = Round10(Math.Min(2.4 * plain, 0.8 * most));
        int star2 = Round10(Math.Min(1.3 * plain, (star1 + star3) / 2.0));
        return (star1, Math.Max(star1 + 10, star2), Math.Max(star1 + 20, Math.Max(star2 + 10, star3)));
    }

    private static int Round10(double points) => Math.Max(10, (int)(points / 10) * 10);
}
