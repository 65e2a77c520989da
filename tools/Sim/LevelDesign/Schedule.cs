using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>The families of cells a stage may use; each family is introduced on a stage of its own.</summary>
public enum Feature
{
    Squares, HeldRows, Triangles, ExtraBall, RowLaser, ColumnLaser, Bomb, Obstacle, Door, FixedBrick, Lock, FixedDoor, BounceUp, Hole,
}

/// <summary>What the schedule asks of one stage.</summary>
public sealed record StagePlan(
    int Number,
    double Difficulty,
    int Shown,
    int Held,
    int Balls,
    double TargetTurns,
    Pattern Pattern,
    IReadOnlySet<Feature> Features)
{
    /// <summary>Turns until the lowest row shown at the start would reach the game-over row.</summary>
    public int TurnLimit => Grid.GameOverRow + 1 - Shown;
}

/// <summary>
/// The difficulty schedule.
///
/// Difficulty d runs from 0 to 1. The trend is d = 0.04 + 0.9 (n / 1800)^0.65: quick at first,
/// then a steady climb that goes on to the last stage. On top rides a
/// ten-stage wave: every tenth stage is a boss (+0.12), the two after it are breathers (−0.12,
/// −0.06), the fifth is a bump (+0.06), the rest wobble by a few hundredths; a stage that
/// introduces a cell kind is a breather (−0.12) wherever it falls. The first twelve
/// stages ramp on their own (d = 0.02 n) so that the lessons stay easy.
///
/// From d follow: balls 12 + 2.8 √n (a boss gets a tenth more); rows shown 2 + 4d (a boss one
/// more, never above 6); rows held back above them 5d give or take a half at random, at least
/// one on stages 2 to 12, all rows together at most 10 (9 for the versus maps); and the number
/// of turns a plain player should need to clear, 1 + 6.5d, kept inside the game-over horizon by
/// 2.5 − 1.5d turns (so the hardest stages leave the least room) and at least one turn past the
/// last held-back row. Hit points are then scaled until the scoring model needs that many turns.
/// Up to d = 0.25 the body is also narrowed by a column or two at each side, so the first
/// stages are a few weak bricks and plenty of balls.
///
/// Every stage picks its pattern at random (by its seed) from the whole vocabulary, and the
/// decorator uses every family introduced so far. Each family of cells has an introduction stage (below) whose board is drawn by hand to show it
/// off (<see cref="Showcases"/>); after that it joins the mix. Stages 2 to 48 are
/// also the versus maps, raced for 120 seconds on two devices: they hold no holes (a hole is
/// counted there but can never break) and no bounce-ups (their random angle would differ between
/// the two devices), and they are kept short (at most 4.5 turns by the model).
/// </summary>
public static class Schedule
{
    public const int Stages = 1800;
    public const int FirstVersusMap = 2;
    public const int LastVersusMap = 48;

    /// <summary>Where each family first appears.</summary>
    public static readonly IReadOnlyList<(Feature Feature, int Stage)> Introductions =
    [
        (Feature.Squares, 1),
        (Feature.HeldRows, 2),
        (Feature.Triangles, 3),
        (Feature.ExtraBall, 5),
        (Feature.RowLaser, 7),
        (Feature.ColumnLaser, 9),
        (Feature.Bomb, 11),
        (Feature.Obstacle, 14),
        (Feature.Door, 17),
        (Feature.FixedBrick, 21),
        (Feature.Lock, 25),
        (Feature.FixedDoor, 29),
        (Feature.BounceUp, 49),
        (Feature.Hole, 52),
    ];

    private static readonly double[] Wave = [0.12, -0.12, -0.06, 0.0, 0.03, 0.06, -0.04, 0.01, 0.04, 0.05];

    private static readonly Pattern[] Vocabulary = Enum.GetValues<Pattern>();

    public static bool IsBoss(int n) => n % 10 == 0 && !IsIntroduction(n);

    /// <summary>Where an introduction stage stands against the trend: as low as a breather.</summary>
    private const double IntroductionEase = -0.12;

    public static bool IsIntroduction(int n) => Introductions.Any(i => i.Stage == n);

    public static double Difficulty(int n)
    {
        if (n <= 12) return 0.02 * n;
        double trend = 0.04 + 0.9 * Math.Pow((double)n / Stages, 0.65);
        // A new cell kind is met first on a breather.
        double wave = IsIntroduction(n) ? Math.Min(Wave[n % 10], IntroductionEase) : Wave[n % 10];
        return Math.Clamp(trend + wave, 0.02, 1.0);
    }

    public static StagePlan Plan(int n, Random r)
    {
        double d = Difficulty(n);
        bool boss = IsBoss(n);
        bool versus = n is >= FirstVersusMap and <= LastVersusMap;
        var features = Introductions.Where(i => i.Stage <= n).Select(i => i.Feature).ToHashSet();
        if (versus) features.ExceptWith([Feature.Hole, Feature.BounceUp]);

        int shown = Math.Min(6, 2 + (int)Math.Round(4 * d) + (boss ? 1 : 0));
        int held = n < 2 ? 0 : Math.Max(n <= 12 ? 1 : 0, (int)Math.Round(5 * d + r.NextDouble() - 0.5));
        held = Math.Min(held, (versus ? 9 : 10) - shown);
        int balls = (int)Math.Round((12 + 2.8 * Math.Sqrt(n)) * (boss ? 1.1 : 1.0));

        int limit = Grid.GameOverRow + 1 - shown;
        double target = 1.0 + 6.5 * d;
        if (versus) target = Math.Min(target, 4.5);
        target = Math.Clamp(target, held + 1.0, Math.Max(held + 1.0, limit - 2.5 + 1.5 * d));

        var pattern = Vocabulary[r.Next(Vocabulary.Length)];
        return new StagePlan(n, d, shown, held, balls, target, pattern, features);
    }
}
