using System.Numerics;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>
/// The one set of text rules that drawing and measuring share. A text's lines are split at
/// "\n"; each line is <c>fontSize</c> canvas units tall and as wide as its glyphs' advances.
/// Horizontally each line is placed by the alignment: Center centres it on the origin, Left
/// starts it at the origin, Right ends it there. Vertically the block of lines is centred on
/// the origin. A line with Korean or Japanese characters is set whole in the CJK face: the
/// captions' face when it holds every character of the line, else the names face, which holds
/// the common Hangul syllables, all kana and the common kanji at a smaller glyph size (a
/// player's name; it holds every character of the captions' face too, so a line mixing a
/// caption's word and a name loses nothing). A character no face holds is drawn, and measured,
/// as "?" in the face that sets its line.
/// </summary>
public sealed class TextLayout : ITextMeasurer
{
    private const int CacheLimit = 512;

    private readonly GlyphMetrics regular;
    private readonly GlyphMetrics bold;
    private readonly GlyphMetrics cjk;
    private readonly LateFace? names;
    private readonly Dictionary<string, string[]> splitCache = new();
    private readonly string[] single = new string[1];

    /// <param name="regular">The Latin face's advances.</param>
    /// <param name="bold">The bold Latin face's advances.</param>
    /// <param name="cjk">The face for Korean and Japanese lines; the bold one when none is given.</param>
    /// <param name="names">The face for Korean and Japanese lines the first one lacks a character of.</param>
    public TextLayout(GlyphMetrics regular, GlyphMetrics bold, GlyphMetrics? cjk = null, GlyphMetrics? names = null)
        : this(regular, bold, cjk, names == null ? null : new LateFace(names))
    {
    }

    /// <param name="regular">The Latin face's advances.</param>
    /// <param name="bold">The bold Latin face's advances.</param>
    /// <param name="cjk">The face for Korean and Japanese lines; the bold one when none is given.</param>
    /// <param name="names">The face for Korean and Japanese lines the first one lacks a character of,
    /// read when a line first needs it; until then such a line is measured in the first one.</param>
    public TextLayout(GlyphMetrics regular, GlyphMetrics bold, GlyphMetrics? cjk, LateFace? names)
    {
        this.regular = regular;
        this.bold = bold;
        this.cjk = cjk ?? bold;
        this.names = names;
    }

    /// <summary>The advances of the face that sets <paramref name="text"/>.</summary>
    public GlyphMetrics Metrics(string text, bool isBold) => NeedsCjk(text) ? (SetsInNamesFace(text) ? names!.Metrics! : cjk) : isBold ? bold : regular;

    /// <summary>Whether a Korean or Japanese line is set in the names face; asking starts its
    /// read, and until it is read the line is set in the captions' face.</summary>
    public bool SetsInNamesFace(string line) => names != null && !cjk.Holds(line) && !names.Awaited && names.Metrics != null;

    /// <summary>Whether a Korean or Japanese line waits for the names face to be read, which
    /// starts it: it is not drawn until then.</summary>
    public bool AwaitsNamesFace(string line) => names != null && !cjk.Holds(line) && names.Awaited;

    /// <summary>Whether a text holds Hangul, kana, CJK ideographs or full-width signs.</summary>
    public static bool NeedsCjk(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is (>= '\u1100' and <= '\u11FF') or (>= '\u3000' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uFF00' and <= '\uFFEF'))
                return true;
        return false;
    }

    /// <summary>The widest line of <paramref name="text"/>, in canvas units.</summary>
    public float Measure(string text, float fontSize, bool isBold)
    {
        float widest = 0;
        foreach (var line in Lines(text)) widest = Math.Max(widest, Metrics(line, isBold).LineWidth(line, fontSize));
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
