using System.Text;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>How far each character of one font advances, as a share of the font size.</summary>
public sealed class GlyphMetrics
{
    private readonly Dictionary<int, float> advances;
    private readonly float fallback;

    /// <param name="advances">Advance per codepoint at font size 1.</param>
    /// <param name="fallbackCodepoint">The glyph drawn for characters the font lacks.</param>
    public GlyphMetrics(IDictionary<int, float> advances, int fallbackCodepoint = '?')
    {
        this.advances = new Dictionary<int, float>(advances);
        fallback = this.advances.GetValueOrDefault(fallbackCodepoint, 0.6f);
    }

    public float Advance(Rune rune) => advances.TryGetValue(rune.Value, out var a) ? a : fallback;

    /// <summary>Whether the font has a glyph for every character of <paramref name="line"/>.</summary>
    public bool Holds(ReadOnlySpan<char> line)
    {
        foreach (var rune in line.EnumerateRunes())
            if (!advances.ContainsKey(rune.Value)) return false;
        return true;
    }

    /// <summary>Width of one line (no line breaks) at <paramref name="fontSize"/>.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float width = 0;
        foreach (var rune in line.EnumerateRunes()) width += Advance(rune);
        return width * fontSize;
    }
}
