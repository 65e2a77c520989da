/*
 * Draws the pickups that lie among the bricks, sized by the shorter side and centred on the origin
 * with y up. SpriteAtlas collects the marked methods by reflection, and no state is kept between
 * calls. Apart from the hole, which builds its own dark disc, the drawings lay down the soft
 * circle first and put their glyph on top.
 */
using System.Numerics;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Pickups: white glyphs in a soft circle.</summary>
internal static class PickupSprites
{
    private static void SoftCircle(Pen p, float s)
    {
        p.Glow(0, 0, s * 0.48f, Pen.White(0.45f), 5);
        p.Ring(0, 0, s * 0.36f, s * 0.4f, 0, 360, Pen.White(0.75f));
    }

    [Sprite("brick_item")]
    public static void Base(Pen p, float w, float h) => SoftCircle(p, Math.Min(w, h));

    [Sprite("brick_item_add")]
    public static void ExtraBall(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        SoftCircle(p, s);
        p.Circle(-s * 0.07f, -s * 0.06f, s * 0.15f, Pen.White());
        float px = s * 0.14f, py = s * 0.13f, arm = s * 0.09f, t = s * 0.06f;
        p.Line(new(px - arm, py), new(px + arm, py), t, Pen.White(), roundCaps: false);
        p.Line(new(px, py - arm), new(px, py + arm), t, Pen.White(), roundCaps: false);
    }

    [Sprite("brick_item_h")]
    public static void RowLaser(Pen p, float w, float h) => DoubleArrow(p, Math.Min(w, h), horizontal: true);

    [Sprite("brick_item_v")]
    public static void ColumnLaser(Pen p, float w, float h) => DoubleArrow(p, Math.Min(w, h), horizontal: false);

    private static void DoubleArrow(Pen p, float s, bool horizontal)
    {
        SoftCircle(p, s);
        // Takes u along the arrow and v across it, and swaps them for the vertical form. With s =
        // 100, (-0.31, 0) becomes (-31, 0) or (0, -31). The swap is a mirroring, harmless because
        // the glyph is symmetric.
        Vector2 Along(float u, float v) => horizontal ? new Vector2(u, v) * s : new Vector2(v, u) * s;
        p.Polygon(stackalloc Vector2[4] { Along(-0.3f, -0.05f), Along(0.3f, -0.05f), Along(0.3f, 0.05f), Along(-0.3f, 0.05f) }, Pen.White(0.35f));
        // The shaft ends at 0.16, just inside the heads' bases at 0.15, so the parts join without
        // showing past the points.
        p.Line(Along(-0.16f, 0), Along(0.16f, 0), s * 0.065f, Pen.White(), roundCaps: false);
        p.Triangle(Along(-0.31f, 0), Along(-0.15f, 0.13f), Along(-0.15f, -0.13f), Pen.White());
        p.Triangle(Along(0.31f, 0), Along(0.15f, 0.13f), Along(0.15f, -0.13f), Pen.White());
    }

    [Sprite("brick_item_up")]
    public static void BounceUp(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        SoftCircle(p, s);
        // The buffer is taken once, outside the loop, because stack memory is only released when
        // the method returns. Both passes overwrite all three points.
        Span<Vector2> chevron = stackalloc Vector2[3];
        for (int i = 0; i < 2; i++)
        {
            // The lower chevron comes first and fainter, the upper one at full strength, which
            // leads the eye upwards.
            float dy = (i == 0 ? -0.09f : 0.08f) * s;
            chevron[0] = new(-0.15f * s, dy - 0.07f * s);
            chevron[1] = new(0, dy + 0.08f * s);
            chevron[2] = new(0.15f * s, dy - 0.07f * s);
            p.Polyline(chevron, s * 0.065f, Pen.White(i == 0 ? 0.75f : 1f));
        }
    }

    [Sprite("brick_bomb")]
    public static void Bomb(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        SoftCircle(p, s);
        p.Circle(-s * 0.04f, -s * 0.05f, s * 0.17f, Pen.White());
        var capAt = new Vector2(s * 0.08f, s * 0.09f);
        // A unit vector at 45 degrees (0.7071 is about 1/√2); n is its perpendicular. Cap and fuse
        // are placed along d from capAt, so moving capAt moves them and the spark together.
        var d = new Vector2(0.7071f, 0.7071f);
        var n = new Vector2(-d.Y, d.X);
        p.Polygon(stackalloc Vector2[4] { capAt - n * s * 0.06f, capAt - n * s * 0.06f + d * s * 0.08f, capAt + n * s * 0.06f + d * s * 0.08f, capAt + n * s * 0.06f }, Pen.White());
        var fuseStart = capAt + d * s * 0.08f;
        p.Polyline(stackalloc Vector2[3] { fuseStart, fuseStart + new Vector2(0.02f, 0.08f) * s, fuseStart + new Vector2(0.1f, 0.1f) * s }, s * 0.035f, Pen.White(0.9f));
        // The spark sits just past the fuse's last point, 0.11 against 0.1, and covers its end.
        var spark = fuseStart + new Vector2(0.11f, 0.11f) * s;
        p.Star(spark.X, spark.Y, s * 0.09f, s * 0.035f, SpriteColors.Spark, 6);
    }

    [Sprite("brick_hole")]
    public static void Hole(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        p.Glow(0, 0, s * 0.5f, Pen.Shade(0.5f), 4);
        p.Circle(0, 0, s * 0.42f, SpriteColors.Ink);
        p.Ring(0, 0, s * 0.4f, s * 0.44f, 0, 360, Pen.White(0.55f));
        // Arms of a spiral, so the spin of the hole can be seen.
        for (int arm = 0; arm < 3; arm++)
        {
            float start = arm * 120;
            for (int k = 0; k < 3; k++)
            {
                // Each step inwards shrinks the radius by 0.09, starts 50 degrees later and spans
                // 80, so neighbours overlap by 30 degrees and read as one curling arm. For arm 1
                // and k = 2 the piece runs from 220 to 300 degrees at radius 0.16 with strength
                // 0.3.
                float r = s * (0.34f - k * 0.09f);
                p.Ring(0, 0, r - s * 0.035f, r, start + k * 50, start + k * 50 + 80, Pen.White(0.6f - k * 0.15f));
            }
        }
        p.Circle(0, 0, s * 0.06f, Pen.Shade(1));
    }
}
