/*
 * Draws the button icons as shapes sized in fractions of the shorter side, centred on the origin
 * with y pointing up and angles running anticlockwise from the right. SpriteAtlas finds the marked
 * methods by reflection and turns them into delegates, so they must stay static and keep the pen,
 * width, height signature; a name used twice makes that lookup throw. No state is kept between
 * calls. Later shapes cover earlier ones, so dark details must follow the white they sit on.
 * Helpers build the arrows, cloud, speaker and check mark, the last of which ScreenSprites also
 * uses.
 */
using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Button icons: white glyphs (the tint colours them) about two thirds of their square.</summary>
internal static class IconSprites
{
    /// <summary>
    /// Scaling by the shorter side keeps a glyph undistorted in an oblong rectangle: 200 by 100
    /// gives 100, and the icon sits in the middle.
    /// </summary>
    private static float Side(float w, float h) => Math.Min(w, h);

    [Sprite("icon_pause")]
    public static void Pause(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundRect(-s * 0.13f, 0, s * 0.15f, s * 0.56f, s * 0.04f, Pen.White());
        p.RoundRect(s * 0.13f, 0, s * 0.15f, s * 0.56f, s * 0.04f, Pen.White());
    }

    /// <summary>Half light, half dark: the colour theme.</summary>
    [Sprite("icon_theme")]
    public static void Theme(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Ring(0, 0, s * 0.26f, s * 0.33f, 0, 360, Pen.White());
        // An inner radius of 0 turns the ring into a filled half disc, here the left half. It
        // reaches 0.27, just past the outline's inner edge at 0.26, so no gap shows between them.
        p.Ring(0, 0, 0, s * 0.27f, 90, 270, Pen.White());
    }

    /// <summary>Balls called down to the launch line.</summary>
    [Sprite("icon_recall")]
    public static void Recall(Pen p, float w, float h)
    {
        float s = Side(w, h);
        // The tip stops at -0.16 and the bar's top edge is at -0.26, which leaves a gap of 0.1 so
        // the two read as separate shapes.
        Arrow(p, new(0, s * 0.3f), new(0, -s * 0.16f), s);
        p.RoundRect(0, -s * 0.3f, s * 0.56f, s * 0.08f, s * 0.04f, Pen.White());
    }

    /// <summary>A U-turn: the path goes right, bends back round and ends in a head pointing left,
    /// unlike the closed loop of replay.</summary>
    [Sprite("icon_undo")]
    public static void Undo(Pen p, float w, float h)
    {
        float s = Side(w, h), t = s * 0.09f, r = s * 0.17f;
        // The bend has a centreline radius of r, so its two ends lie 2r apart. With s = 100, top
        // is 10 and bottom is -24, and the bend is centred halfway at -7.
        float cx = s * 0.08f, top = s * 0.1f, bottom = top - 2 * r;
        p.Ring(cx, top - r, r - t / 2, r + t / 2, -90, 90, Pen.White());
        // The lower leg runs from x = -0.2s to cx, where the bend begins; its centre is the mean
        // of those ends and its width their difference.
        p.Rect((cx - s * 0.2f) / 2, bottom, cx + s * 0.2f, t, Pen.White());
        Arrow(p, new(cx, top), new(-s * 0.36f, top), s);
    }

    [Sprite("icon_replay")]
    public static void Replay(Pen p, float w, float h)
    {
        float s = Side(w, h);
        // Going from 110 down to -200 degrees sweeps 310 degrees clockwise. The arc ends at the
        // same place as 160 degrees, and the head points into the 50 degree gap that is left.
        ArcArrow(p, 0, 0, s * 0.25f, s * 0.08f, 110, -200, s);
    }

    [Sprite("icon_powerup")]
    public static void PowerUp(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Polygon(stackalloc Vector2[4] { new(s * 0.1f, s * 0.38f), new(-s * 0.2f, -s * 0.04f), new(s * 0.0f, -s * 0.04f), new(s * 0.14f, s * 0.38f) }, Pen.White());
        // This is the first half with both coordinates negated, a half turn about the centre.
        // Change the two together or the bolt loses its symmetry.
        p.Polygon(stackalloc Vector2[4] { new(-s * 0.1f, -s * 0.38f), new(s * 0.2f, s * 0.04f), new(-s * 0.0f, s * 0.04f), new(-s * 0.14f, -s * 0.38f) }, Pen.White());
        // The halves overlap only between -0.04 and 0.04 in height; this bar fills that band and
        // joins them into one bolt.
        p.Rect(0, 0, s * 0.26f, s * 0.08f, Pen.White());
    }

    /// <summary>A brick with an arrow pointing down: fewer hit points.</summary>
    [Sprite("icon_hpdown")]
    public static void HpDown(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundRectLine(0, 0, s * 0.66f, s * 0.66f, s * 0.14f, s * 0.07f, Pen.White());
        // The smaller scale shrinks the head and shaft, not the length, which the two end points
        // set, so the arrow stays clear of the outline.
        Arrow(p, new(0, s * 0.17f), new(0, -s * 0.19f), s * 0.8f);
    }

    [Sprite("icon_add30")]
    public static void Add30(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.TextFit("+30", s * 0.84f, s * 0.5f, s * 0.46f, Pen.White());
    }

    [Sprite("icon_coin")]
    public static void Coin(Pen p, float w, float h)
    {
        float s = Side(w, h);
        // The dark disc is larger and sits lower than the gold one. Its bottom is at -0.42 against
        // -0.37, so a rim shows below, while at the top the gold reaches slightly higher. These
        // are the coin's own colours, so a tint other than white shifts them.
        p.Circle(0, -s * 0.02f, s * 0.4f, SpriteColors.GoldDark);
        p.Circle(0, s * 0.01f, s * 0.38f, SpriteColors.Gold);
        p.Ring(0, s * 0.01f, s * 0.24f, s * 0.29f, 0, 360, SpriteColors.GoldDark);
        p.RoundRect(0, s * 0.01f, s * 0.08f, s * 0.28f, s * 0.03f, SpriteColors.GoldDark);
    }

    [Sprite("icon_video")]
    public static void Video(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundRect(-s * 0.08f, 0, s * 0.48f, s * 0.38f, s * 0.07f, Pen.White());
        // The lens starts at 0.12, inside the body's right edge at 0.16, so the two join without a
        // gap.
        p.Triangle(new(s * 0.12f, 0), new(s * 0.36f, s * 0.17f), new(s * 0.36f, -s * 0.17f), Pen.White());
        p.Triangle(new(-s * 0.14f, s * 0.1f), new(-s * 0.14f, -s * 0.1f), new(s * 0.02f, 0), SpriteColors.Ink);
    }

    [Sprite("icon_home")]
    public static void Home(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundPolygon(stackalloc Vector2[3] { new(0, s * 0.36f), new(-s * 0.38f, s * 0.02f), new(s * 0.38f, s * 0.02f) }, s * 0.04f, Pen.White());
        // The walls rise to 0.03, just over the roof's base line at 0.02, to close the seam. The
        // door drawn next shares their bottom edge at -0.35.
        p.Rect(0, -s * 0.16f, s * 0.5f, s * 0.38f, Pen.White());
        p.RoundRect(0, -s * 0.22f, s * 0.14f, s * 0.26f, s * 0.03f, SpriteColors.Ink);
    }

    [Sprite("icon_next")]
    public static void Next(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundPolygon(stackalloc Vector2[3] { new(-s * 0.26f, s * 0.28f), new(-s * 0.26f, -s * 0.28f), new(s * 0.16f, 0) }, s * 0.05f, Pen.White());
        p.RoundRect(s * 0.24f, 0, s * 0.1f, s * 0.56f, s * 0.03f, Pen.White());
    }

    [Sprite("icon_play")]
    public static void Play(Pen p, float w, float h)
    {
        float s = Side(w, h);
        // The corners run from -0.2 to 0.32 across, which puts the triangle's centroid close to
        // the origin; centring its bounding box would make it look shifted to the left.
        p.RoundPolygon(stackalloc Vector2[3] { new(-s * 0.2f, s * 0.32f), new(-s * 0.2f, -s * 0.32f), new(s * 0.32f, 0) }, s * 0.06f, Pen.White());
    }

    [Sprite("icon_close")]
    public static void Close(Pen p, float w, float h)
    {
        // Here s is a quarter of the side, not the whole side as elsewhere, so the stroke of 0.36
        // s is 0.09 of the square.
        float s = Side(w, h) * 0.25f;
        p.Line(new(-s, -s), new(s, s), s * 0.36f, Pen.White());
        p.Line(new(-s, s), new(s, -s), s * 0.36f, Pen.White());
    }

    [Sprite("icon_back")]
    public static void Back(Pen p, float w, float h)
    {
        float s = Side(w, h);
        Arrow(p, new(s * 0.3f, 0), new(-s * 0.3f, 0), s);
    }

    [Sprite("icon_trophy")]
    public static void Trophy(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Rect(0, s * 0.22f, s * 0.44f, s * 0.16f, Pen.White());
        // The lower half disc has the radius of half the rim's width, 0.22, so it continues the
        // rectangle's sides into a round bowl. It ends at -0.08, where the stem, starting at
        // -0.06, overlaps it.
        p.Ring(0, s * 0.14f, 0, s * 0.22f, 180, 360, Pen.White());
        p.Ring(-s * 0.22f, s * 0.16f, s * 0.07f, s * 0.12f, 90, 270, Pen.White());
        p.Ring(s * 0.22f, s * 0.16f, s * 0.07f, s * 0.12f, -90, 90, Pen.White());
        p.Rect(0, -s * 0.14f, s * 0.08f, s * 0.16f, Pen.White());
        p.RoundRect(0, -s * 0.27f, s * 0.36f, s * 0.1f, s * 0.03f, Pen.White());
    }

    [Sprite("icon_medal")]
    public static void Medal(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Polygon(stackalloc Vector2[4] { new(-s * 0.2f, s * 0.38f), new(-s * 0.06f, s * 0.38f), new(s * 0.08f, s * 0.04f), new(-s * 0.06f, s * 0.04f) }, Pen.White(0.75f));
        p.Polygon(stackalloc Vector2[4] { new(s * 0.06f, s * 0.38f), new(s * 0.2f, s * 0.38f), new(s * 0.06f, s * 0.04f), new(-s * 0.08f, s * 0.04f) }, Pen.White(0.75f));
        // The medal is drawn over the crossed, fainter ribbons and hides their lower ends: its top
        // is at 0.08 and they stop at 0.04.
        p.Circle(0, -s * 0.14f, s * 0.22f, Pen.White());
        p.Star(0, -s * 0.14f, s * 0.12f, s * 0.05f, SpriteColors.Ink);
    }

    [Sprite("icon_cloud_up")]
    public static void CloudUp(Pen p, float w, float h) => Cloud(p, Side(w, h), up: true);

    [Sprite("icon_cloud_down")]
    public static void CloudDown(Pen p, float w, float h) => Cloud(p, Side(w, h), up: false);

    private static void Cloud(Pen p, float s, bool up)
    {
        p.Circle(-s * 0.17f, -s * 0.02f, s * 0.17f, Pen.White());
        p.Circle(s * 0.04f, s * 0.08f, s * 0.22f, Pen.White());
        p.Circle(s * 0.24f, -s * 0.05f, s * 0.14f, Pen.White());
        // The bar gives the three puffs a common flat base; without it the underside would be
        // scalloped.
        p.RoundRect(s * 0.03f, -s * 0.12f, s * 0.68f, s * 0.2f, s * 0.1f, Pen.White());
        var top = new Vector2(s * 0.03f, s * 0.12f);
        var bottom = new Vector2(s * 0.03f, -s * 0.17f);
        // Both directions use the same two points and only swap tail and head, so the pair of
        // icons stays aligned.
        if (up) ArrowInk(p, bottom, top, s * 0.6f);
        else ArrowInk(p, top, bottom, s * 0.6f);
    }

    [Sprite("icon_gift")]
    public static void Gift(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Rect(0, -s * 0.12f, s * 0.52f, s * 0.36f, Pen.White());
        p.Rect(0, s * 0.1f, s * 0.62f, s * 0.12f, Pen.White());
        p.Rect(0, -s * 0.06f, s * 0.08f, s * 0.5f, SpriteColors.Ink);
        p.Ring(-s * 0.09f, s * 0.23f, s * 0.03f, s * 0.08f, -30, 220, Pen.White());
        // The angles mirror the left loop's: a becomes 180 - a, so -30 to 220 turns into -40 to
        // 210.
        p.Ring(s * 0.09f, s * 0.23f, s * 0.03f, s * 0.08f, -40, 210, Pen.White());
    }

    [Sprite("icon_check")]
    public static void Check(Pen p, float w, float h) => CheckMark(p, Side(w, h), Pen.White());

    /// <summary>A check mark across a square of side <paramref name="s"/>.</summary>
    public static void CheckMark(Pen p, float s, Color color) =>
        p.Polyline(stackalloc Vector2[3] { new(-s * 0.26f, 0), new(-s * 0.08f, -s * 0.2f), new(s * 0.28f, s * 0.2f) }, s * 0.11f, color);

    [Sprite("icon_option")]
    public static void Option(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.Ring(0, 0, s * 0.1f, s * 0.26f, 0, 360, Pen.White());
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The teeth start at 0.2, inside the ring's band of 0.1 to 0.26, so they join it; 45
            // degree steps place eight around the full turn.
            p.Line(d * s * 0.2f, d * s * 0.36f, s * 0.12f, Pen.White(), roundCaps: false);
        }
    }

    /// <summary>
    /// One drawing serves both names, as the atlas registers a separate entry for each attribute.
    /// </summary>
    [Sprite("icon_sound_on")]
    [Sprite("buttonicon_sound_01")]
    public static void SoundOn(Pen p, float w, float h)
    {
        float s = Side(w, h);
        Speaker(p, s);
        // The two waves share a centre just beyond the cone's mouth and open 90 degrees to the
        // right.
        p.Ring(s * 0.06f, 0, s * 0.14f, s * 0.19f, -45, 45, Pen.White());
        p.Ring(s * 0.06f, 0, s * 0.25f, s * 0.3f, -45, 45, Pen.White());
    }

    [Sprite("icon_sound_off")]
    [Sprite("buttonicon_sound_02")]
    public static void SoundOff(Pen p, float w, float h)
    {
        float s = Side(w, h);
        Speaker(p, s);
        float c = s * 0.24f, r = s * 0.09f;
        p.Line(new(c - r, -r), new(c + r, r), s * 0.06f, Pen.White());
        p.Line(new(c - r, r), new(c + r, -r), s * 0.06f, Pen.White());
    }

    [Sprite("icon_minus")]
    public static void Minus(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundRect(0, 0, s * 0.56f, s * 0.12f, s * 0.06f, Pen.White());
    }

    [Sprite("icon_plus")]
    public static void Plus(Pen p, float w, float h)
    {
        float s = Side(w, h);
        p.RoundRect(0, 0, s * 0.56f, s * 0.12f, s * 0.06f, Pen.White());
        p.RoundRect(0, 0, s * 0.12f, s * 0.56f, s * 0.06f, Pen.White());
    }

    private static void Speaker(Pen p, float s)
    {
        p.Rect(-s * 0.24f, 0, s * 0.14f, s * 0.22f, Pen.White());
        // The cone's narrow end matches the box's height, 0.11 either side, and begins 0.01 inside
        // it to hide the join.
        p.Polygon(stackalloc Vector2[4] { new(-s * 0.18f, s * 0.11f), new(s * 0.04f, s * 0.3f), new(s * 0.04f, -s * 0.3f), new(-s * 0.18f, -s * 0.11f) }, Pen.White());
    }

    // ---- glyph parts ----

    /// <summary>A straight arrow from <paramref name="from"/> with its head at <paramref name="to"/>.</summary>
    private static void Arrow(Pen p, Vector2 from, Vector2 to, float s) => Arrow(p, from, to, s, Pen.White());

    private static void ArrowInk(Pen p, Vector2 from, Vector2 to, float s) => Arrow(p, from, to, s, SpriteColors.Ink);

    /// <summary>
    /// The two points must differ, since normalizing a zero vector gives NaN. For Back with s = 100
    /// the tip is at x = -30, the head's base at -8 with corners 16.5 above and below, and the
    /// shaft ends at -12.4.
    /// </summary>
    private static void Arrow(Pen p, Vector2 from, Vector2 to, float s, Color color)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        float head = s * 0.22f;
        // The shaft stops short of the tip so it can't blunt the point, but runs a fifth of the
        // head's length past its base to leave no seam.
        p.Line(from, to - dir * head * 0.8f, s * 0.1f, color, roundCaps: false);
        p.Triangle(to, to - dir * head + side * head * 0.75f, to - dir * head - side * head * 0.75f, color);
    }

    /// <summary>An arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> with a head at its end.</summary>
    private static void ArcArrow(Pen p, float cx, float cy, float radius, float thickness, float fromDeg, float toDeg, float s)
    {
        // The ring gets its lower angle first, while the original order is kept for the direction
        // of travel below.
        float lo = Math.Min(fromDeg, toDeg), hi = Math.Max(fromDeg, toDeg);
        p.Ring(cx, cy, radius - thickness / 2, radius + thickness / 2, lo, hi, Pen.White());
        float a = toDeg * MathF.PI / 180;
        var at = new Vector2(cx, cy) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        float turn = toDeg > fromDeg ? 1 : -1;
        // The derivative of the circle at the end angle points anticlockwise; turn flips it for a
        // falling sweep, so the head follows the travel.
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * turn;
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float head = s * 0.17f;
        // The head's base straddles the band at the end angle and its tip lies beyond it, so the
        // arrow reaches further than toDeg.
        p.Triangle(at + tangent * head, at - normal * head * 0.8f, at + normal * head * 0.8f, Pen.White());
    }
}
