namespace Brickshot.Sim.LevelDesign;

/// <summary>The shapes a level's body can take.</summary>
public enum Pattern
{
    Block, Pyramid, Diamond, Checker, Stripes, Pillars, Frame, Arch, Chevron, Funnel, Rings, Sprite, Cross, Wave,
}

/// <summary>
/// The vocabulary of shapes. Each draws one body over the whole shape, mirrored across the centre
/// column, and marks pockets (open spaces meant to be aimed into) and walls (where gates and
/// fixed cells may stand). The decorator turns roles into kinds afterwards.
/// </summary>
public static class Patterns
{
    private const int C = Shape.Centre;

    public static void Draw(Pattern pattern, Shape s, Random r)
    {
        switch (pattern)
        {
            case Pattern.Block: Block(s, r); break;
            case Pattern.Pyramid: Pyramid(s, r); break;
            case Pattern.Diamond: Diamond(s); break;
            case Pattern.Checker: Checker(s, r); break;
            case Pattern.Stripes: Stripes(s, r); break;
            case Pattern.Pillars: Pillars(s, r); break;
            case Pattern.Frame: Frame(s, r); break;
            case Pattern.Arch: Arch(s); break;
            case Pattern.Chevron: Chevron(s, r); break;
            case Pattern.Funnel: Funnel(s); break;
            case Pattern.Rings: Rings(s); break;
            case Pattern.Sprite: Sprite(s, r); break;
            case Pattern.Cross: Cross(s); break;
            case Pattern.Wave: Wave(s, r); break;
        }
    }

    /// <summary>Walks one half, columns 0 … 5, and mirrors it.</summary>
    private static void Half(Shape s, Func<int, int, Role> role)
    {
        for (int y = 0; y < s.Rows; y++)
            for (int x = 0; x <= C; x++)
                s.SetMirrored(x, y, role(C - x, y));
    }

    /// <summary>A solid wall of bricks with windows: the first lesson, and a shield to chew through.</summary>
    private static void Block(Shape s, Random r)
    {
        int margin = r.Next(2);
        bool windows = s.Rows >= 3 && r.Next(2) == 0;
        Half(s, (d, y) =>
            d > C - margin ? Role.Empty
            : windows && y % 3 == 1 && d % 3 == 2 ? Role.Pocket
            : y == 0 ? Role.Strong
            : Role.Brick);
    }

    /// <summary>Widens downwards; its sloped sides take triangles.</summary>
    private static void Pyramid(Shape s, Random r)
    {
        bool hollow = s.Rows >= 4 && r.Next(2) == 0;
        Half(s, (d, y) =>
        {
            int half = (int)Math.Round((y + 1) * (double)C / s.Rows);
            if (d > half) return Role.Empty;
            if (hollow && d < half - 1 && y > 0 && y < s.Rows - 1) return Role.Pocket;
            return d == 0 && y < s.Rows / 2 ? Role.Strong : Role.Brick;
        });
    }

    /// <summary>One diamond, or a row of small ones on a low level.</summary>
    private static void Diamond(Shape s)
    {
        double mid = (s.Rows - 1) / 2.0;
        double reach = Math.Max(1, mid);
        Half(s, (d, y) =>
        {
            double half = C * (1 - Math.Abs(y - mid) / (reach + 1));
            if (d > half + 0.25) return Role.Empty;
            return d <= 1 && Math.Abs(y - mid) < 1 ? Role.Strong : Role.Brick;
        });
    }

    /// <summary>Every other cell: balls that get in rattle about for a long time.</summary>
    private static void Checker(Shape s, Random r)
    {
        int phase = r.Next(2);
        Half(s, (d, y) => (d + y + phase) % 2 == 0 ? Role.Brick : Role.Pocket);
    }

    /// <summary>Full rows with lanes between: lasers' home ground.</summary>
    private static void Stripes(Shape s, Random r)
    {
        int gap = r.Next(2) == 0 ? 1 : 2;
        int bottom = s.Rows - 1;
        Half(s, (d, y) =>
            (bottom - y) % (gap + 1) == 0 ? ((bottom - y) / (gap + 1) % 2 == 1 ? Role.Strong : Role.Brick)
            : d == C ? Role.Pocket
            : Role.Empty);
    }

    /// <summary>Columns with corridors between, capped at the top.</summary>
    private static void Pillars(Shape s, Random r)
    {
        int step = r.Next(2) == 0 ? 2 : 3;
        bool capped = s.Rows >= 3;
        Half(s, (d, y) =>
            capped && y == 0 ? Role.Strong
            : d % step == 0 ? (y == s.Rows - 1 ? Role.Wall : Role.Brick)
            : y == 1 ? Role.Pocket
            : Role.Empty);
    }

    /// <summary>A box around a pocket, open at the bottom middle so balls that get in can get out.</summary>
    private static void Frame(Shape s, Random r)
    {
        int margin = s.Rows >= 5 ? r.Next(2) : 0;
        int bottom = s.Rows - 1;
        Half(s, (d, y) =>
        {
            if (d > C - margin) return Role.Empty;
            bool rim = y == 0 || y == bottom || d == C - margin;
            if (!rim) return s.Rows >= 3 ? Role.Pocket : Role.Brick;
            if (y == bottom && d <= 1) return Role.Empty;  // the way in and out
            if (y == bottom && d == 2) return Role.Wall;   // its gateposts
            return y == 0 ? Role.Strong : Role.Brick;
        });
    }

    /// <summary>A vault: a thick roof on two legs, a chamber beneath it.</summary>
    private static void Arch(Shape s)
    {
        int roof = Math.Max(1, s.Rows / 3);
        Half(s, (d, y) =>
            y < roof ? (y == 0 ? Role.Strong : Role.Brick)
            : d >= C - 1 ? Role.Brick
            : d == 0 && y == s.Rows - 1 ? Role.Wall
            : Role.Pocket);
    }

    /// <summary>Stacked V shapes pointing down.</summary>
    private static void Chevron(Shape s, Random r)
    {
        int spacing = r.Next(2) == 0 ? 3 : 4;
        Half(s, (d, y) =>
        {
            int k = (y + d / 2) % spacing;
            return k == 0 ? Role.Brick : k == 1 && d % 2 == 0 ? Role.Strong : Role.Empty;
        });
    }

    /// <summary>Opens upwards from a narrow mouth at the bottom: aim in and let it ring.</summary>
    private static void Funnel(Shape s)
    {
        int bottom = s.Rows - 1;
        Half(s, (d, y) =>
        {
            int mouth = 1 + (y * (C - 1)) / Math.Max(1, bottom);
            return d > mouth ? Role.Brick : d == mouth ? Role.Strong : y == 0 ? Role.Brick : Role.Pocket;
        });
    }

    /// <summary>Nested frames, with a slot from below into the middle.</summary>
    private static void Rings(Shape s)
    {
        int bottom = s.Rows - 1;
        Half(s, (d, y) =>
        {
            if (d == 0 && y > bottom / 2) return Role.Empty;
            int ring = Math.Min(Math.Min(y, bottom - y), C - d);
            return ring % 2 == 0 ? (ring == 0 ? Role.Brick : Role.Strong) : Role.Pocket;
        });
    }

    /// <summary>A mirrored pixel figure, drawn at random but whole.</summary>
    private static void Sprite(Shape s, Random r)
    {
        for (int y = 0; y < s.Rows; y++)
            for (int x = 0; x <= C; x++)
                s.SetMirrored(x, y, r.NextDouble() < 0.6 ? Role.Brick : Role.Empty);
        // A spine down the middle holds it together; eyes make it a face.
        for (int y = 0; y < s.Rows; y++) s[C, y] = Role.Strong;
        if (s.Rows >= 3) s.SetMirrored(C - 2, s.Rows / 2, Role.Pocket);
    }

    /// <summary>A plus sign with blocks in its corners.</summary>
    private static void Cross(Shape s)
    {
        int bottom = s.Rows - 1;
        int midRow = bottom / 2;
        Half(s, (d, y) =>
            d <= 1 || y == midRow ? Role.Strong
            : (d >= C - 1 && (y == 0 || y == bottom)) ? Role.Brick
            : Math.Abs(y - midRow) == 1 && d == 2 ? Role.Pocket
            : d >= 3 && y != midRow && (y < midRow - 1 || y > midRow + 1) ? Role.Brick
            : Role.Empty);
    }

    /// <summary>A band that rises and falls across the board.</summary>
    private static void Wave(Shape s, Random r)
    {
        double phase = r.NextDouble() * Math.PI;
        int thickness = Math.Max(1, s.Rows / 3);
        for (int x = 0; x < Shape.Columns; x++)
        {
            double centre = (s.Rows - thickness) / 2.0 * (1 + Math.Sin(phase + x * Math.PI / 5));
            for (int y = 0; y < s.Rows; y++)
            {
                double off = y - centre;
                s[x, y] = off >= 0 && off < thickness ? (off < 1 ? Role.Strong : Role.Brick)
                    : off >= thickness && off < thickness + 1 ? Role.Pocket
                    : Role.Empty;
            }
        }
    }
}
