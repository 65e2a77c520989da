using System.Numerics;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>
/// The one set of text rules that drawing and measuring share. A text's lines are split at
/// "\n"; each line is <c>fontSize</c> canvas units tall and as wide as its glyphs' advances.
/// Horizontally each line is placed by the alignment: Center centres it on the origin, Left
/// starts it at the origin, Right ends it there. Vertically the block of lines is centred on
/// the origin.
/// </summary>
public sealed class TextLayout : ITextMeasurer
{
    private const int CacheLimit = 512;

    private readonly GlyphMetrics regular;
    private readonly GlyphMetrics bold;
    private readonly Dictionary<string, string[]> splitCache = new();
    private readonly string[] single = new string[1];

    public TextLayout(GlyphMetrics regular, GlyphMetrics bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public GlyphMetrics Metrics(bool isBold) => isBold ? bold : regular;

    /// <summary>The widest line of <paramref name="text"/>, in canvas units.</summary>
    public float Measure(string text, float fontSize, bool isBold)
    {
        var metrics = Metrics(isBold);
        float widest = 0;
        foreach (var line in Lines(text)) widest = Math.Max(widest, metrics.LineWidth(line, fontSize));
        return widest;
    }

    /// <summary>The lines of a text. The array is shared: read it before the next call.</summary>
    public IReadOnlyList<string> Lines(string text)
    {
        if (!text.Contains('\n'))
        {
            single[0] = text;
            return single;
        }
        if (!splitCache.TryGetValue(text, out var lines))
        {
            if (splitCache.Count >= CacheLimit) splitCache.Clear();
            lines = text.Split('\n');
            splitCache[text] = lines;
        }
        return lines;
    }

    /// <summary>The top-left corner, in the label's own space (y up), of line
    /// <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static Vector2 LineTopLeft(TextAlign align, float lineWidth, int index, int count, float fontSize)
    {
        float x = align switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => -lineWidth,
            _ => -lineWidth / 2,
        };
        float top = count * fontSize / 2 - index * fontSize;
        return new Vector2(x, top);
    }
}
