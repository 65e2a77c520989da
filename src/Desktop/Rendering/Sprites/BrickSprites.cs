using System.Numerics;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Brick faces: rounded squares and half-cell triangles in the tint, raised so each
/// reads as a block.</summary>
internal static class BrickSprites
{
    /// <summary>Share of the cell a face fills, leaving a gap between neighbours.</summary>
    public const float Inset = 0.92f;
    public const float Corner = 0.2f;

    [Sprite("brick_rect")]
    public static void Square(Pen p, float w, float h)
    {
        float bw = w * Inset, bh = h * Inset, r = Math.Min(bw, bh) * Corner;
        Raised.RoundRect(p, bw, bh, r, Pen.White());
    }

    [Sprite("brick_hit")]
    public static void Flash(Pen p, float w, float h)
    {
        float bw = w * Inset, bh = h * Inset;
        p.RoundRect(0, 0, bw, bh, Math.Min(bw, bh) * Corner, Pen.White(0.7f));
    }

    // The solid half of the cell, named by where it sits; its slant faces the opposite corner.
    [Sprite("brick_tri_1")]
    public static void UpperRight(Pen p, float w, float h) => Triangle(p, w, h, new(-1, 1), new(1, 1), new(1, -1));

    [Sprite("brick_tri_2")]
    public static void LowerRight(Pen p, float w, float h) => Triangle(p, w, h, new(1, 1), new(1, -1), new(-1, -1));

    [Sprite("brick_tri_3")]
    public static void LowerLeft(Pen p, float w, float h) => Triangle(p, w, h, new(-1, 1), new(1, -1), new(-1, -1));

    [Sprite("brick_tri_4")]
    public static void UpperLeft(Pen p, float w, float h) => Triangle(p, w, h, new(-1, 1), new(1, 1), new(-1, -1));

    private static void Triangle(Pen p, float w, float h, Vector2 a, Vector2 b, Vector2 c)
    {
        var half = new Vector2(w, h) * (Inset / 2);
        Span<Vector2> corners = stackalloc Vector2[3] { a * half, b * half, c * half };
        float r = Math.Min(w, h) * Inset * Corner;
        p.RoundPolygon(corners, r, Raised.Lip);
        var centroid = (corners[0] + corners[1] + corners[2]) / 3;
        var lift = new Vector2(0, h * Inset * Raised.Lift * 0.6f);
        for (int i = 0; i < 3; i++) corners[i] = centroid + (corners[i] - centroid) * 0.955f + lift;
        p.RoundPolygon(corners, r, Pen.White());
    }
}
