using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>The pieces screens are built from: backdrop, play-field frame, cards, buttons,
/// gauges, stars and stage buttons.</summary>
internal static class ScreenSprites
{
    private static readonly Color WallLight = Color.FromBytes(150, 170, 230, 0.75f);

    /// <summary>The backdrop: flat, in exactly its tint, so it meets the bars beside it without a seam.</summary>
    [Sprite("bg", Flat = true, Fills = true)]
    public static void Backdrop(Pen p, float w, float h) => p.Rect(0, 0, w, h, Pen.White());

    /// <summary>The play field in its tint, walled left, right and on top by lighter lines.</summary>
    [Sprite("frame", Flat = true, Fills = true)]
    public static void FieldFrame(Pen p, float w, float h)
    {
        float wall = 6;
        p.Rect(0, 0, w, h, Pen.White());
        using var own = p.OwnColours();
        p.Rect(-w / 2 + wall / 2, 0, wall, h, WallLight);
        p.Rect(w / 2 - wall / 2, 0, wall, h, WallLight);
        p.Rect(0, h / 2 - wall / 2, w, wall, WallLight);
        p.Rect(0, -h / 2 + 1, w, 2, WallLight.WithAlpha(0.15f));
    }

    /// <summary>A rounded card in its tint, with a faint light edge and a shadow.</summary>
    [Sprite("panel")]
    public static void Card(Pen p, float w, float h)
    {
        float r = Math.Min(28, Math.Min(w, h) * 0.2f);
        float drop = Math.Min(4, h * 0.02f);
        p.RoundRect(0, -drop / 2, w, h - drop, r, Pen.Shade(0.35f));
        p.RoundRect(0, drop / 2, w, h - drop, r, Pen.White());
        using var own = p.OwnColours();
        p.RoundRectLine(0, drop / 2, w, h - drop, r, 3, Pen.White(0.14f));
    }

    /// <summary>A full-screen veil; its tint gives its colour and how much it hides.</summary>
    [Sprite("dim", Flat = true, Fills = true)]
    public static void Dimmer(Pen p, float w, float h) => p.Rect(0, 0, w, h, Pen.White());

    /// <summary>A raised, fully rounded button face; the tint gives it its colour.</summary>
    [Sprite("pill")]
    public static void Pill(Pen p, float w, float h) => Raised.RoundRect(p, w, h, h / 2, Pen.White());

    [Sprite("circle_btn")]
    public static void CircleButton(Pen p, float w, float h) => Raised.Circle(p, Math.Min(w, h), Pen.White());

    [Sprite("gauge_bg")]
    public static void GaugeBack(Pen p, float w, float h)
    {
        p.RoundRect(0, 0, w, h, h / 2, SpriteColors.Ink.WithAlpha(0.9f));
        p.RoundRectLine(0, 0, w, h, h / 2, Math.Max(1.5f, h * 0.1f), SpriteColors.GaugeEdge);
    }

    [Sprite("gauge_fill")]
    public static void GaugeFill(Pen p, float w, float h) => p.RoundRect(0, 0, w, h, h / 2, Pen.White());

    /// <summary>The warning strip along the danger row, in its tint: a band with warning signs.</summary>
    [Sprite("danger")]
    public static void DangerStrip(Pen p, float w, float h)
    {
        p.Rect(0, 0, w, h, Pen.White(0.3f));
        p.Rect(0, h / 2 - h * 0.04f, w, h * 0.08f, Pen.White(0.9f));
        p.Rect(0, -h / 2 + h * 0.04f, w, h * 0.08f, Pen.White(0.9f));
        int signs = Math.Max(1, (int)(w / (h * 3)));
        for (int i = 0; i < signs; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / signs;
            WarningSign(p, x, 0, h * 0.62f);
        }
    }

    private static void WarningSign(Pen p, float cx, float cy, float s)
    {
        p.RoundPolygon(stackalloc Vector2[3] { new(cx, cy + s * 0.5f), new(cx - s * 0.56f, cy - s * 0.46f), new(cx + s * 0.56f, cy - s * 0.46f) }, s * 0.1f, Pen.White());
        p.Line(new(cx, cy + s * 0.2f), new(cx, cy - s * 0.12f), s * 0.11f, SpriteColors.Ink);
        p.Circle(cx, cy - s * 0.3f, s * 0.065f, SpriteColors.Ink);
    }

    /// <summary>The fast-forward badge shown while the turn is sped up.</summary>
    [Sprite("speedup")]
    public static void SpeedUp(Pen p, float w, float h)
    {
        p.RoundRect(0, 0, w, h, h / 2, SpriteColors.Ink.WithAlpha(0.8f));
        p.RoundRectLine(0, 0, w, h, h / 2, Math.Max(2, h * 0.06f), Pen.White(0.8f));
        float s = h * 0.5f;
        for (int i = 0; i < 2; i++)
        {
            float x = (i - 0.5f) * s * 0.75f;
            p.Triangle(new(x - s * 0.38f, s * 0.5f), new(x - s * 0.38f, -s * 0.5f), new(x + s * 0.42f, 0), Pen.White());
        }
    }

    [Sprite("stage_01")]
    public static void StageCleared(Pen p, float w, float h) => StageButton(p, w, h, Color.FromBytes(84, 128, 226));

    [Sprite("stage_02")]
    public static void StageCurrent(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        p.Glow(0, 0, s * 0.5f, SpriteColors.Gold.WithAlpha(0.6f), 5);
        StageButton(p, w, h, Color.FromBytes(120, 164, 255));
        p.RoundRectLine(0, 0, w * 0.92f, h * 0.92f, s * 0.92f * 0.22f, s * 0.05f, SpriteColors.Gold);
    }

    [Sprite("stage_03")]
    public static void StageLocked(Pen p, float w, float h)
    {
        StageButton(p, w, h, SpriteColors.SteelDark);
        // The dark plate under the lock badge the stage button lays in its top-right corner.
        float s = Math.Min(w, h);
        p.RoundRect(w * 0.36f, h * 0.34f, s * 0.26f, s * 0.26f, s * 0.07f, SpriteColors.Ink.WithAlpha(0.7f));
    }

    private static void StageButton(Pen p, float w, float h, Color face)
    {
        float bw = w * 0.92f, bh = h * 0.92f;
        Raised.RoundRect(p, bw, bh, Math.Min(bw, bh) * 0.22f, face);
    }

    [Sprite("clear02"), Sprite("clear02_kr"), Sprite("clear02_jp")]
    public static void ClearMark(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        Raised.Circle(p, s, SpriteColors.Good);
        IconSprites.CheckMark(p, s * 0.8f, Pen.White());
    }

    [Sprite("check")]
    public static void Check(Pen p, float w, float h) => IconSprites.CheckMark(p, Math.Min(w, h), Pen.White());

    /// <summary>A star in its tint, with a darker rim; the rows of stars below keep their own gold.</summary>
    [Sprite("star_on")]
    public static void StarOn(Pen p, float w, float h)
    {
        float s = Math.Min(w, h);
        p.Star(0, 0, s / 2, s * 0.21f, Raised.Lip);
        p.Star(0, s * 0.02f, s * 0.42f, s * 0.17f, Pen.White());
    }

    /// <summary>A star still to earn: flat, in its tint.</summary>
    [Sprite("star_off")]
    public static void StarOff(Pen p, float w, float h) => p.Star(0, 0, Math.Min(w, h) / 2, Math.Min(w, h) * 0.21f, Pen.White());

    private static void GoldStar(Pen p, float cx, float cy, float s)
    {
        p.Star(cx, cy, s / 2, s * 0.21f, SpriteColors.GoldDark);
        p.Star(cx, cy + s * 0.02f, s * 0.42f, s * 0.17f, SpriteColors.Gold);
    }

    private static void DimStar(Pen p, float cx, float cy, float s) => p.Star(cx, cy, s / 2, s * 0.21f, SpriteColors.StarOff);

    [Sprite("star_1")] public static void OneStar(Pen p, float w, float h) => StarRow(p, w, h, 1);
    [Sprite("star_2")] public static void TwoStars(Pen p, float w, float h) => StarRow(p, w, h, 2);
    [Sprite("star_3")] public static void ThreeStars(Pen p, float w, float h) => StarRow(p, w, h, 3);

    /// <summary>Three stars in a row, the first <paramref name="earned"/> of them gold.</summary>
    private static void StarRow(Pen p, float w, float h, int earned)
    {
        float cell = w / 3, s = Math.Min(cell, h);
        for (int i = 0; i < 3; i++)
        {
            float x = -w / 2 + cell * (i + 0.5f);
            if (i < earned) GoldStar(p, x, 0, s);
            else DimStar(p, x, 0, s);
        }
    }
}
