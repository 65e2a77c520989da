using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Sim.LevelDesign;

/// <summary>
/// Turns a shape's roles into cell kinds and relative hit points: triangles on sloped outlines,
/// gates and fixed cells on walls, pickups where they do something (lasers in full rows and
/// columns, bombs in dense clusters, bounce-ups under overhangs, holes and extra balls in pockets).
/// Mirrored cells are decorated alike, so a symmetric shape stays symmetric.
/// </summary>
public sealed class Decorator
{
    private readonly Shape s;
    private readonly StagePlan plan;
    private readonly Random r;

    public Decorator(Shape shape, StagePlan plan, Random random)
    {
        s = shape;
        this.plan = plan;
        r = random;
    }

    private bool Has(Feature f) => plan.Features.Contains(f);

    public void Decorate()
    {
        Bodies();
        Walls();
        Anchors();
        Pickups();
        Texture();
    }

    // ---- bricks ----

    private void Bodies()
    {
        double triangles = !Has(Feature.Triangles) ? 0
            : plan.Pattern is Pattern.Pyramid or Pattern.Diamond or Pattern.Chevron or Pattern.Funnel ? 0.85 : 0.35;
        double obstacles = Has(Feature.Obstacle) ? 0.2 : 0;
        double doors = Has(Feature.Door) ? 0.04 + 0.04 * plan.Difficulty : 0;
        foreach (var (x, y) in LeftHalf())
        {
            var role = s.Roles[x, y];
            if (role is not (Role.Brick or Role.Strong)) continue;
            int kind = CellCode.Square;
            if (role == Role.Strong && r.NextDouble() < obstacles) kind = ObstacleKind();
            else if (role == Role.Brick && TriangleFor(x, y) is int tri && r.NextDouble() < triangles) kind = tri;
            else if (r.NextDouble() < doors) kind = r.Next(2) == 0 ? CellCode.Door : CellCode.OpenDoor;
            Put(x, y, kind, role == Role.Strong ? 1.6 : 1.0);
        }
    }

    private int ObstacleKind() => r.Next(6) switch { 0 => 28, 1 => 29, _ => 21 };

    /// <summary>The triangle whose solid half faces the shape, for a cell on a sloped outline.</summary>
    private int? TriangleFor(int x, int y)
    {
        bool up = s.IsSolid(x, y - 1), down = s.IsSolid(x, y + 1), left = s.IsSolid(x - 1, y), right = s.IsSolid(x + 1, y);
        // Kind 2 is solid at the top right, 3 bottom right, 4 bottom left, 5 top left.
        if (!up && !left && down && right) return 3;
        if (!up && !right && down && left) return 4;
        if (!down && !left && up && right) return 2;
        if (!down && !right && up && left) return 5;
        return null;
    }

    // ---- walls ----

    private void Walls()
    {
        var options = new List<(int Kind, double Weight)>();
        if (Has(Feature.Door)) options.Add((r.Next(2) == 0 ? CellCode.Door : CellCode.OpenDoor, 1.2));
        if (Has(Feature.FixedBrick)) options.Add((CellCode.FixedBrick, 2.0));
        if (Has(Feature.Lock)) options.Add((CellCode.Lock, 0));
        if (Has(Feature.FixedDoor)) options.Add((r.Next(2) == 0 ? CellCode.FixedDoor : CellCode.OpenFixedDoor, 1.5));
        // Besides the walls a pattern draws, the strong bricks of the bottom row may stand as a gate row.
        double gates = options.Count > 0 ? 0.1 + 0.15 * plan.Difficulty : 0;
        foreach (var (x, y) in LeftHalf())
        {
            bool gate = s.Roles[x, y] == Role.Strong && y == s.Rows - 1 && r.NextDouble() < gates;
            if (s.Roles[x, y] != Role.Wall && !gate) continue;
            (int Kind, double Weight) pick = options.Count > 0 && r.NextDouble() < 0.3 + plan.Difficulty ? options[r.Next(options.Count)]
                : (CellCode.Square, 1.6);
            // A lock never breaks: whatever comes down onto it would sit on it for good.
            if (pick.Kind == CellCode.Lock && Above(x, y) > 0) pick = (CellCode.Square, 1.6);
            Put(x, y, pick.Kind, pick.Weight);
        }
    }

    /// <summary>A few bricks become cells that never move: the body bends around them as it comes
    /// down. Only bricks with little above them, since what is above piles up on them; a lock,
    /// which never breaks, only where nothing is above it, so it never holds up a shelf of bricks.</summary>
    private void Anchors()
    {
        var kinds = new List<(int Kind, double Weight)>();
        if (Has(Feature.FixedBrick)) kinds.AddRange([(CellCode.FixedBrick, 2.0), (CellCode.FixedBrick, 2.0)]);
        if (Has(Feature.Lock)) kinds.Add((CellCode.Lock, 0));
        if (Has(Feature.FixedDoor)) kinds.Add((r.Next(2) == 0 ? CellCode.FixedDoor : CellCode.OpenFixedDoor, 1.5));
        if (kinds.Count == 0) return;
        int wanted = (int)Math.Round(r.NextDouble() * (1 + 2 * plan.Difficulty));
        var candidates = BrickCells().Where(c => c.Y > plan.Held).OrderBy(_ => r.Next()).ToList();
        foreach (var (x, y) in candidates)
        {
            if (wanted == 0) break;
            var (oldKind, oldWeight) = (s.Kinds[x, y], s.Weights[x, y]);
            var (kind, weight) = kinds[r.Next(kinds.Count)];
            if (Above(x, y) > (kind == CellCode.Lock ? 0 : 1)) continue;
            Put(x, y, kind, weight);
            if (LevelCheck.JammingFixedCell(s.Kinds, plan.Held) != null) Put(x, y, oldKind, oldWeight);
            else wanted--;
        }
    }

    /// <summary>Cells above (x, y) in its column: what would pile up on it if it never moved.</summary>
    private int Above(int x, int y) => Enumerable.Range(0, y).Count(row => s.Kinds[x, row] != 0 || s.IsSolid(x, row));

    // ---- pickups ----

    private void Pickups()
    {
        int body = s.Count(role => role is Role.Brick or Role.Strong);
        double share = 0.03 + 0.05 * plan.Difficulty;
        int budget = (int)Math.Round(body * share);
        var kinds = new List<Feature>();
        foreach (var f in new[] { Feature.ExtraBall, Feature.RowLaser, Feature.ColumnLaser, Feature.Bomb, Feature.BounceUp, Feature.Hole })
            if (Has(f)) kinds.Add(f);
        for (int i = 0; i < budget && kinds.Count > 0; i++) Place(kinds[r.Next(kinds.Count)]);
        // A pocket that got nothing stays open, or now and then holds an extra ball.
        foreach (var (x, y) in s.Cells())
            if (s.Roles[x, y] == Role.Pocket && s.Kinds[x, y] == 0 && Has(Feature.ExtraBall) && r.NextDouble() < 0.08)
                Put(x, y, CellCode.ExtraBall, 0);
    }

    private void Place(Feature f)
    {
        var spot = f switch
        {
            Feature.RowLaser => Pick(BrickCells().Where(c => RowBricks(c.Y) >= 5 && (c.X == Shape.Centre || c.X == 0))),
            Feature.ColumnLaser => Pick(BrickCells().Where(c => ColumnBricks(c.X) >= 3 && !s.IsSolid(c.X, c.Y + 1))),
            Feature.Bomb => Pick(BrickCells().Where(c => Neighbours(c.X, c.Y) >= 5)),
            Feature.BounceUp => Pick(OpenCells().Where(c => s.IsSolid(c.X, c.Y - 1) && !s.IsSolid(c.X, c.Y + 1))),
            Feature.Hole => Pick(PocketCells().Where(c => c.Y < s.Rows - 1)),
            _ => Pick(PocketCells().Concat(BrickCells().Where(c => c.Y < s.Rows / 2))),
        };
        if (spot is not var (x, y)) return;
        int kind = f switch
        {
            Feature.RowLaser => CellCode.RowLaser,
            Feature.ColumnLaser => CellCode.ColumnLaser,
            Feature.Bomb => CellCode.Bomb,
            Feature.BounceUp => CellCode.BounceUp,
            Feature.Hole => CellCode.Hole,
            _ => CellCode.ExtraBall,
        };
        Put(x, y, kind, 0);
    }

    private (int X, int Y)? Pick(IEnumerable<(int X, int Y)> candidates)
    {
        var list = candidates.ToList();
        return list.Count == 0 ? null : list[r.Next(list.Count)];
    }

    private IEnumerable<(int X, int Y)> BrickCells() =>
        LeftHalf().Where(c => s.Kinds[c.X, c.Y] is CellCode.Square or (>= 2 and <= 5) && s.Roles[c.X, c.Y] != Role.Wall);

    private IEnumerable<(int X, int Y)> PocketCells() =>
        LeftHalf().Where(c => s.Roles[c.X, c.Y] == Role.Pocket && s.Kinds[c.X, c.Y] == 0);

    private IEnumerable<(int X, int Y)> OpenCells() =>
        LeftHalf().Where(c => s.Roles[c.X, c.Y] is Role.Pocket or Role.Empty && s.Kinds[c.X, c.Y] == 0);

    private int RowBricks(int y) => Enumerable.Range(0, Shape.Columns).Count(x => CellCode.IsCounted(s.Kinds[x, y]));

    private int ColumnBricks(int x) => Enumerable.Range(0, s.Rows).Count(y => CellCode.IsCounted(s.Kinds[x, y]));

    private int Neighbours(int x, int y)
    {
        int n = 0;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                if ((i != 0 || j != 0) && s.Inside(x + i, y + j) && CellCode.IsCounted(s.Kinds[x + i, y + j])) n++;
        return n;
    }

    // ---- hit points ----

    /// <summary>Rows near the top carry more; a symmetric jitter keeps neighbours from looking alike.</summary>
    private void Texture()
    {
        foreach (var (x, y) in LeftHalf())
        {
            if (s.Weights[x, y] <= 0) continue;
            double height = 1 - (double)y / Math.Max(1, s.Rows - 1);
            double w = s.Weights[x, y] * (0.75 + 0.5 * height) * (0.85 + 0.3 * r.NextDouble());
            s.Weights[x, y] = w;
            s.Weights[Shape.Columns - 1 - x, y] = w;
        }
    }

    // ---- helpers ----

    /// <summary>Columns 0 … 5: the mirror half, decorated once for both sides.</summary>
    private IEnumerable<(int X, int Y)> LeftHalf()
    {
        for (int y = 0; y < s.Rows; y++)
            for (int x = 0; x <= Shape.Centre; x++)
                yield return (x, y);
    }

    private void Put(int x, int y, int kind, double weight)
    {
        int mirror = Shape.Columns - 1 - x;
        s.Kinds[x, y] = kind;
        s.Weights[x, y] = weight;
        s.Kinds[mirror, y] = MirrorKind(kind);
        s.Weights[mirror, y] = weight;
    }

    /// <summary>A triangle seen in the mirror faces the other way.</summary>
    private static int MirrorKind(int kind) => kind switch { 2 => 5, 5 => 2, 3 => 4, 4 => 3, _ => kind };
}
