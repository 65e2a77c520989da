namespace Brickshot.Sim.LevelDesign;

/// <summary>What a pattern wants in a cell, before the decorator picks the kind.</summary>
public enum Role
{
    Empty,
    /// <summary>A brick of the body.</summary>
    Brick,
    /// <summary>A brick that carries more hit points: a core, a keel, a rim.</summary>
    Strong,
    /// <summary>A space left open on purpose: a pocket to aim into, where pickups may sit.</summary>
    Pocket,
    /// <summary>Part of a wall or gate: where locks, fixed bricks and doors may go.</summary>
    Wall,
}

/// <summary>
/// A level's layout while it is designed: 11 columns by <see cref="Rows"/> rows, row 0 at the top
/// (the file's order), each cell a role and then a kind and a relative weight of hit points.
/// </summary>
public sealed class Shape
{
    public const int Columns = 11;
    public const int Centre = Columns / 2;

    public Shape(int rows)
    {
        Rows = rows;
        Roles = new Role[Columns, rows];
        Kinds = new int[Columns, rows];
        Weights = new double[Columns, rows];
    }

    public int Rows { get; }
    public Role[,] Roles { get; }

    /// <summary>Cell kind per cell, 0 for empty; set by the decorator.</summary>
    public int[,] Kinds { get; }

    /// <summary>Hit points per cell relative to the level's scale; set by the decorator.</summary>
    public double[,] Weights { get; }

    public bool Inside(int x, int y) => x >= 0 && x < Columns && y >= 0 && y < Rows;

    public Role this[int x, int y]
    {
        get => Inside(x, y) ? Roles[x, y] : Role.Empty;
        set { if (Inside(x, y)) Roles[x, y] = value; }
    }

    /// <summary>Sets a cell and its mirror image across the centre column.</summary>
    public void SetMirrored(int x, int y, Role role)
    {
        this[x, y] = role;
        this[Columns - 1 - x, y] = role;
    }

    public bool IsSolid(int x, int y) => this[x, y] is Role.Brick or Role.Strong or Role.Wall;

    public IEnumerable<(int X, int Y)> Cells()
    {
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
                yield return (x, y);
    }

    public int Count(Func<Role, bool> which) => Cells().Count(c => which(Roles[c.X, c.Y]));
}
