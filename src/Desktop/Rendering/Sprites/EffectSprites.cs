/*
 * Draws effect pictures centred on the origin from the width and height given, stacking
 * translucent layers from back to front where light should fade. White parts take on the tint
 * fully, while the beam and fire colours are multiplied by it. No state is kept here between
 * calls.
 */
using System.Numerics;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Balls, the aim guide, the flyer, the beams, the blast, the break shards and flashes.</summary>
internal static class EffectSprites
{
    [Sprite("ball")]
    public static void Ball(Pen p, float w, float h) => p.Circle(0, 0, Math.Min(w, h) / 2, Pen.White());

    [Sprite("guide_dot")]
    public static void GuideDot(Pen p, float w, float h) => p.Circle(0, 0, Math.Min(w, h) / 2, Pen.White(0.9f));

    [Sprite("flyer")]
    public static void Flyer(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        // Four layers of 0.1375 opacity have radii of 0.5, 0.375, 0.25 and 0.125 of s; the core
        // then covers the inner two, so only the outer two show as a halo.
        p.Glow(0, 0, s / 2, Pen.White(0.55f), 4);
        p.Circle(0, 0, s * 0.32f, Pen.White());
    }

    /// <summary>A beam along the sprite's width: a soft glow round a bright core.</summary>
    [Sprite("lazer")]
    public static void Beam(Pen p, float w, float h)
    {
        // Each radius is half its band's height, which gives round ends while the sprite is at
        // least as wide as the band is tall.
        p.RoundRect(0, 0, w, h, h / 2, SpriteColors.Beam.WithAlpha(0.3f));
        p.RoundRect(0, 0, w, h * 0.62f, h * 0.31f, SpriteColors.Beam.WithAlpha(0.6f));
        p.RoundRect(0, 0, w, h * 0.26f, h * 0.13f, Pen.White());
    }

    [Sprite("bomb_blast")]
    public static void Blast(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        p.Glow(0, 0, s / 2, SpriteColors.Fire.WithAlpha(0.9f), 5);
        // This band lies where only the outermost glow layer reaches, at 0.18 opacity, so it
        // stands out as a shock ring.
        p.Ring(0, 0, s * 0.4f, s * 0.46f, 0, 360, SpriteColors.Fire.WithAlpha(0.7f));
        p.Circle(0, 0, s * 0.3f, SpriteColors.Spark.WithAlpha(0.8f));
        p.Circle(0, 0, s * 0.15f, Pen.White());
    }

    [Sprite("shard_square")]
    public static void ShardSquare(Pen p, float w, float h) => p.RoundRect(0, 0, w * 0.8f, h * 0.8f, Math.Min(w, h) * 0.12f, Pen.White());

    [Sprite("shard_circle")]
    public static void ShardCircle(Pen p, float w, float h) => p.Circle(0, 0, Math.Min(w, h) * 0.45f, Pen.White());

    [Sprite("shard_diamond")]
    public static void ShardDiamond(Pen p, float w, float h) =>
        p.Polygon(stackalloc Vector2[4] { new(0, h / 2), new(-w * 0.34f, 0), new(0, -h / 2), new(w * 0.34f, 0) }, Pen.White());

    [Sprite("shard_star")]
    public static void ShardStar(Pen p, float w, float h) => p.Star(0, 0, Math.Min(w, h) / 2, Math.Min(w, h) * 0.22f, Pen.White());

    /// <summary>The hit-points-down flash over the whole field, brightest in the middle.</summary>
    [Sprite("hpdown_flash")]
    public static void FieldFlash(Pen p, float w, float h)
    {
        // With a shorter side of 600, edge is 72 and each layer sits 12 further in than the last.
        // One layer covers the rim at 0.09 opacity; from 60 inwards all six overlap, giving 1 -
        // 0.91^6, about 0.43.
        float edge = Math.Min(w, h) * 0.12f;
        for (int i = 0; i < 6; i++)
        {
            float k = i * edge / 6;
            p.RoundRect(0, 0, w - 2 * k, h - 2 * k, edge, Pen.White(0.09f));
        }
    }
}
