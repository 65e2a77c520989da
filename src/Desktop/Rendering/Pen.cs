using System.Numerics;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering;

/// <summary>
/// Draws simple shapes for the sprite drawings, in the sprite's own space: origin at the
/// centre of its rectangle, y up, in canvas units. Every colour is multiplied by the tint.
/// </summary>
public sealed class Pen
{
    private readonly Vector2[] points = new Vector2[1024];
    private readonly TextLayout text;
    private IDrawSurface surface = null!;
    private Color tint = Color.White;

    public Pen(TextLayout text) => this.text = text;

    internal void Begin(IDrawSurface target, Color spriteTint)
    {
        surface = target;
        tint = spriteTint;
        KeepsOwnColours = false;
    }

    /// <summary>Draws what follows in its own colours, keeping only the tint's opacity: for a
    /// highlight that must stay lighter than the tinted face beneath it. Dispose to end.</summary>
    public OwnColoursScope OwnColours()
    {
        var scope = new OwnColoursScope(this, tint, KeepsOwnColours);
        tint = Color.White.WithAlpha(tint.a);
        KeepsOwnColours = true;
        return scope;
    }

    /// <summary>Whether what is drawn now keeps its own colours rather than taking the tint's.</summary>
    internal bool KeepsOwnColours { get; private set; }

    /// <summary>Restores the tint when a stretch of <see cref="OwnColours"/> ends.</summary>
    public readonly ref struct OwnColoursScope(Pen pen, Color saved, bool wasOwn)
    {
        public void Dispose()
        {
            pen.tint = saved;
            pen.KeepsOwnColours = wasOwn;
        }
    }

    private Color Tinted(Color c) => new(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);

    /// <summary>White at an opacity, which the tint turns into its own colour.</summary>
    public static Color White(float a = 1f) => new(1, 1, 1, a);

    /// <summary>Black at an opacity: shades whatever lies beneath.</summary>
    public static Color Shade(float a) => new(0, 0, 0, a);

    // ---- shapes ----

    public void Polygon(ReadOnlySpan<Vector2> convex, Color color) => surface.FillConvex(convex, Tinted(color));

    /// <summary>A shape that every ray from <paramref name="centre"/> leaves once, such as a star.</summary>
    public void Fan(Vector2 centre, ReadOnlySpan<Vector2> outline, Color color)
    {
        int n = 0;
        points[n++] = centre;
        foreach (var p in outline) points[n++] = p;
        points[n++] = outline[0];
        surface.FillFan(points.AsSpan(0, n), Tinted(color));
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        points[0] = a;
        points[1] = b;
        points[2] = c;
        surface.FillConvex(points.AsSpan(0, 3), Tinted(color));
    }

    public void Rect(float cx, float cy, float w, float h, Color color)
    {
        float x0 = cx - w / 2, x1 = cx + w / 2, y0 = cy - h / 2, y1 = cy + h / 2;
        points[0] = new(x0, y0);
        points[1] = new(x1, y0);
        points[2] = new(x1, y1);
        points[3] = new(x0, y1);
        surface.FillConvex(points.AsSpan(0, 4), Tinted(color));
    }

    public void RoundRect(float cx, float cy, float w, float h, float radius, Color color)
    {
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (radius <= 0.01f)
        {
            Rect(cx, cy, w, h, color);
            return;
        }
        int seg = Segments(radius) / 4 + 2;
        float ix = w / 2 - radius, iy = h / 2 - radius;
        int n = 0;
        n = Arc(n, new(cx + ix, cy - iy), radius, -90, 0, seg);
        n = Arc(n, new(cx + ix, cy + iy), radius, 0, 90, seg);
        n = Arc(n, new(cx - ix, cy + iy), radius, 90, 180, seg);
        n = Arc(n, new(cx - ix, cy - iy), radius, 180, 270, seg);
        surface.FillConvex(points.AsSpan(0, n), Tinted(color));
    }

    /// <summary>A rounded outline of <paramref name="thickness"/> inside the rectangle's edge.</summary>
    public void RoundRectLine(float cx, float cy, float w, float h, float radius, float thickness, Color color)
    {
        radius = Math.Clamp(radius, thickness, Math.Min(w, h) / 2);
        float ix = w / 2 - radius, iy = h / 2 - radius;
        Ring(cx + ix, cy - iy, radius - thickness, radius, -90, 0, color);
        Ring(cx + ix, cy + iy, radius - thickness, radius, 0, 90, color);
        Ring(cx - ix, cy + iy, radius - thickness, radius, 90, 180, color);
        Ring(cx - ix, cy - iy, radius - thickness, radius, 180, 270, color);
        Rect(cx, cy + h / 2 - thickness / 2, 2 * ix, thickness, color);
        Rect(cx, cy - h / 2 + thickness / 2, 2 * ix, thickness, color);
        Rect(cx - w / 2 + thickness / 2, cy, thickness, 2 * iy, color);
        Rect(cx + w / 2 - thickness / 2, cy, thickness, 2 * iy, color);
    }

    /// <summary>A convex polygon with rounded corners: a right angle gets <paramref name="radius"/>,
    /// sharper corners a smaller one, so every corner is cut back by the same length.</summary>
    public void RoundPolygon(ReadOnlySpan<Vector2> corners, float radius, Color color)
    {
        int count = corners.Length, n = 0;
        for (int i = 0; i < count; i++)
        {
            var prev = corners[(i + count - 1) % count];
            var at = corners[i];
            var next = corners[(i + 1) % count];
            var toPrev = Vector2.Normalize(prev - at);
            var toNext = Vector2.Normalize(next - at);
            float half = MathF.Acos(Math.Clamp(Vector2.Dot(toPrev, toNext), -1, 1)) / 2;
            float limit = Math.Min(Vector2.Distance(prev, at), Vector2.Distance(next, at)) / 2;
            float reach = Math.Min(radius, limit);
            float r = reach * MathF.Tan(half);
            var bisector = Vector2.Normalize(toPrev + toNext);
            var centre = at + bisector * (r / MathF.Sin(half));
            var start = at + toPrev * reach - centre;
            var end = at + toNext * reach - centre;
            float a0 = MathF.Atan2(start.Y, start.X) * 180 / MathF.PI;
            float a1 = MathF.Atan2(end.Y, end.X) * 180 / MathF.PI;
            float sweep = a1 - a0;
            while (sweep > 180) sweep -= 360;
            while (sweep < -180) sweep += 360;
            n = Arc(n, centre, r, a0, a0 + sweep, Segments(r) / 4 + 2);
        }
        surface.FillConvex(points.AsSpan(0, n), Tinted(color));
    }

    public void Circle(float cx, float cy, float radius, Color color)
    {
        if (radius <= 0) return;
        int n = Arc(0, new(cx, cy), radius, 0, 360, Segments(radius), closed: false);
        surface.FillConvex(points.AsSpan(0, n), Tinted(color));
    }

    /// <summary>A circle fading out at its edge: layers of growing size and falling opacity.</summary>
    public void Glow(float cx, float cy, float radius, Color color, int layers = 6)
    {
        for (int i = 0; i < layers; i++)
        {
            float k = 1 - i / (float)layers;
            Circle(cx, cy, radius * k, color.WithAlpha(color.a / layers));
        }
    }

    /// <summary>Part of an annulus, angles in degrees counter-clockwise from +x.</summary>
    public void Ring(float cx, float cy, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        if (outer <= inner) return;
        int seg = Math.Max(2, (int)(Segments(outer) * Math.Abs(endDeg - startDeg) / 360f) + 1);
        var c = Tinted(color);
        float step = (endDeg - startDeg) / seg;
        for (int i = 0; i < seg; i++)
        {
            float a0 = (startDeg + step * i) * MathF.PI / 180, a1 = (startDeg + step * (i + 1)) * MathF.PI / 180;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var o = new Vector2(cx, cy);
            points[0] = o + d0 * inner;
            points[1] = o + d0 * outer;
            points[2] = o + d1 * outer;
            points[3] = o + d1 * inner;
            surface.FillConvex(points.AsSpan(0, 4), c);
        }
    }

    /// <summary>A straight stroke; round caps make joined strokes look like one line.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color, bool roundCaps = true)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-8f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        points[0] = a + side;
        points[1] = b + side;
        points[2] = b - side;
        points[3] = a - side;
        surface.FillConvex(points.AsSpan(0, 4), Tinted(color));
        if (!roundCaps) return;
        Circle(a.X, a.Y, thickness / 2, color);
        Circle(b.X, b.Y, thickness / 2, color);
    }

    /// <summary>Strokes joining each point to the next.</summary>
    public void Polyline(ReadOnlySpan<Vector2> path, float thickness, Color color)
    {
        for (int i = 0; i + 1 < path.Length; i++) Line(path[i], path[i + 1], thickness, color);
    }

    /// <summary>A star of <paramref name="tips"/> points, the first pointing up.</summary>
    public void Star(float cx, float cy, float outer, float inner, Color color, int tips = 5)
    {
        Span<Vector2> outline = stackalloc Vector2[tips * 2];
        for (int i = 0; i < tips * 2; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            outline[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        Fan(new Vector2(cx, cy), outline, color);
    }

    // ---- text ----

    /// <summary>Text centred on a point, lines as labels have them.</summary>
    public void Text(string words, float cx, float cy, float fontSize, Color color, bool bold = true)
    {
        var lines = text.Lines(words);
        int count = lines.Count;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            var topLeft = TextLayout.LineTopLeft(Brickshot.Engine.Widgets.TextAlign.Center, text.Metrics(line, bold).LineWidth(line, fontSize), i, count, fontSize);
            surface.DrawTextLine(line, bold, fontSize, topLeft + new Vector2(cx, cy), Tinted(color));
        }
    }

    /// <summary>Text as large as fits a box, up to <paramref name="maxFontSize"/>.</summary>
    public void TextFit(string words, float width, float height, float maxFontSize, Color color, bool bold = true)
    {
        var lines = text.Lines(words).Count;
        float size = Math.Min(maxFontSize, height / Math.Max(1, lines));
        float wide = text.Measure(words, size, bold);
        if (wide > width && wide > 0) size *= width / wide;
        Text(words, 0, 0, size, color, bold);
    }

    // ---- geometry ----

    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius * 0.9f), 12, 72);

    private int Arc(int n, Vector2 centre, float radius, float fromDeg, float toDeg, int segments, bool closed = true)
    {
        int steps = closed ? segments : segments - 1;
        for (int i = 0; i <= steps && n < points.Length; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathF.PI / 180;
            points[n++] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return n;
    }
}
