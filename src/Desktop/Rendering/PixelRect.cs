using System.Numerics;

namespace Brickshot.Desktop.Rendering;

/// <summary>A rectangle of window pixels, from the top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public PixelRect Intersect(PixelRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int right = Math.Min(Right, other.Right), bottom = Math.Min(Bottom, other.Bottom);
        return new PixelRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>The whole pixels that a local rectangle covers once mapped by <paramref name="toWindow"/>.</summary>
    public static PixelRect Covering(Vector2 min, Vector2 size, in Matrix3x2 toWindow)
    {
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            Vector2.Transform(min, toWindow),
            Vector2.Transform(min + new Vector2(size.X, 0), toWindow),
            Vector2.Transform(min + new Vector2(0, size.Y), toWindow),
            Vector2.Transform(min + size, toWindow),
        };
        var lo = corners[0];
        var hi = corners[0];
        foreach (var c in corners)
        {
            lo = Vector2.Min(lo, c);
            hi = Vector2.Max(hi, c);
        }
        int x = (int)MathF.Floor(lo.X + 0.001f), y = (int)MathF.Floor(lo.Y + 0.001f);
        return new PixelRect(x, y, (int)MathF.Ceiling(hi.X - 0.001f) - x, (int)MathF.Ceiling(hi.Y - 0.001f) - y);
    }
}

/// <summary>Nested clip rectangles: each new one is cut to the one it sits in.</summary>
public sealed class ClipStack
{
    private readonly Stack<PixelRect> rects = new();

    public int Depth => rects.Count;

    public PixelRect? Current => rects.Count > 0 ? rects.Peek() : null;

    /// <summary>Adds a clip inside the current one and returns the rectangle now in force.</summary>
    public PixelRect Push(PixelRect rect)
    {
        var clipped = rects.Count > 0 ? rects.Peek().Intersect(rect) : rect;
        rects.Push(clipped);
        return clipped;
    }

    /// <summary>Drops the innermost clip and returns the one now in force, if any.</summary>
    public PixelRect? Pop()
    {
        rects.Pop();
        return Current;
    }

    public void Clear() => rects.Clear();
}
