using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>What lies on a brick's face: the padlock, the doors in their frames from closed to
/// open, and the bolts of a fixed brick.</summary>
internal static class OverlaySprites
{
    private static readonly Color Leaf = Color.FromBytes(150, 162, 190);
    private static readonly Color LeafEdge = Color.FromBytes(92, 102, 130);
    private static readonly Color FrameColour = Color.FromBytes(226, 232, 246);

    [Sprite("brick_lock")]
    public static void LockOnBrick(Pen p, float w, float h)
    {
        float bw = w * BrickSprites.Inset, bh = h * BrickSprites.Inset;
        p.RoundRect(0, 0, bw, bh, Math.Min(bw, bh) * BrickSprites.Corner, Pen.Shade(0.3f));
        Padlock(p, 0, 0, Math.Min(w, h) * 0.9f);
    }

    // The stage buttons give their badge the region suffix with their caption; the badge is the same.
    [Sprite("lock"), Sprite("lock_kr"), Sprite("lock_jp")]
    public static void LockMark(Pen p, float w, float h) => Padlock(p, 0, 0, Math.Min(w, h));

    /// <summary>A padlock glyph centred on (<paramref name="cx"/>, <paramref name="cy"/>) that
    /// fills a square of side <paramref name="s"/>.</summary>
    public static void Padlock(Pen p, float cx, float cy, float s, bool keyhole = true)
    {
        p.Ring(cx, cy + s * 0.06f, s * 0.12f, s * 0.19f, 0, 180, Pen.White());
        p.Rect(cx - s * 0.155f, cy, s * 0.07f, s * 0.12f, Pen.White());
        p.Rect(cx + s * 0.155f, cy, s * 0.07f, s * 0.12f, Pen.White());
        p.RoundRect(cx, cy - s * 0.15f, s * 0.5f, s * 0.36f, s * 0.07f, Pen.White());
        if (!keyhole) return;
        p.Circle(cx, cy - s * 0.12f, s * 0.055f, SpriteColors.Ink);
        p.Triangle(new(cx, cy - s * 0.12f), new(cx - s * 0.04f, cy - s * 0.25f), new(cx + s * 0.04f, cy - s * 0.25f), SpriteColors.Ink);
    }

    [Sprite("brick_close")] public static void DoorClosed(Pen p, float w, float h) => Door(p, w, h, 0f);
    [Sprite("brick_close2")] public static void DoorNearlyClosed(Pen p, float w, float h) => Door(p, w, h, 0.25f);
    [Sprite("brick_close3")] public static void DoorHalfOpen(Pen p, float w, float h) => Door(p, w, h, 0.5f);
    [Sprite("brick_close4")] public static void DoorNearlyOpen(Pen p, float w, float h) => Door(p, w, h, 0.75f);
    [Sprite("brick_open")] public static void DoorOpen(Pen p, float w, float h) => Door(p, w, h, 1f);

    [Sprite("brick_block")]
    public static void Fixed(Pen p, float w, float h)
    {
        float bw = w * BrickSprites.Inset, bh = h * BrickSprites.Inset;
        p.RoundRectLine(0, 0, bw, bh, Math.Min(bw, bh) * BrickSprites.Corner, Math.Min(w, h) * 0.045f, FrameColour.WithAlpha(0.85f));
        Bolts(p, w, h);
    }

    [Sprite("brick_block_close")] public static void FixedDoorClosed(Pen p, float w, float h) => FixedDoor(p, w, h, 0f);
    [Sprite("brick_block_close2")] public static void FixedDoorNearlyClosed(Pen p, float w, float h) => FixedDoor(p, w, h, 0.25f);
    [Sprite("brick_block_close3")] public static void FixedDoorHalfOpen(Pen p, float w, float h) => FixedDoor(p, w, h, 0.5f);
    [Sprite("brick_block_close4")] public static void FixedDoorNearlyOpen(Pen p, float w, float h) => FixedDoor(p, w, h, 0.75f);
    [Sprite("brick_block_open")] public static void FixedDoorOpen(Pen p, float w, float h) => FixedDoor(p, w, h, 1f);

    private static void FixedDoor(Pen p, float w, float h, float openness)
    {
        Door(p, w, h, openness);
        Bolts(p, w, h);
    }

    /// <summary>A door in its frame: two leaves slide from the middle to the sides as
    /// <paramref name="openness"/> goes from 0 (shut, the face hidden) to 1 (open).</summary>
    private static void Door(Pen p, float w, float h, float openness)
    {
        float s = Math.Min(w, h);
        float bw = w * BrickSprites.Inset, bh = h * BrickSprites.Inset;
        float frame = s * 0.07f;
        float innerW = bw - 2 * frame, innerH = bh - 2 * frame;
        float half = innerW / 2;
        float leaf = Math.Max(half * (1 - openness), half * 0.1f);
        if (openness <= 0) p.RoundRect(0, 0, bw, bh, s * BrickSprites.Inset * BrickSprites.Corner, Leaf);
        for (int side = -1; side <= 1; side += 2)
        {
            float outer = side * half, inner = side * (half - leaf);
            p.Rect((outer + inner) / 2, 0, leaf, innerH, Leaf);
            // A dark edge where the leaves meet, and a handle beside it.
            p.Rect(inner - side * s * 0.015f, 0, s * 0.03f, innerH, LeafEdge);
            if (leaf > s * 0.12f) p.RoundRect(inner - side * s * 0.07f, 0, s * 0.035f, s * 0.14f, s * 0.017f, LeafEdge);
        }
        p.RoundRectLine(0, 0, bw, bh, s * BrickSprites.Inset * BrickSprites.Corner, frame, FrameColour);
    }

    /// <summary>A bolt in each corner: the mark of a brick that never moves.</summary>
    private static void Bolts(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        float ox = w * BrickSprites.Inset / 2 - s * 0.13f, oy = h * BrickSprites.Inset / 2 - s * 0.13f;
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -ox : ox, i < 2 ? oy : -oy);
            p.Circle(at.X, at.Y - s * 0.01f, s * 0.075f, Pen.Shade(0.45f));
            p.Circle(at.X, at.Y, s * 0.07f, FrameColour);
            var slot = new Vector2(0.7071f, 0.7071f) * (s * 0.045f);
            p.Line(at - slot, at + slot, s * 0.022f, SpriteColors.SteelDark, roundCaps: false);
        }
    }
}
