using Raylib_cs;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>The bundled font, regular and bold, loaded into the window's GPU textures.</summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; mipmaps keep them crisp when drawn smaller.</summary>
    public const int AtlasSize = 80;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private FontSet(Font regular, Font bold, bool owned)
    {
        Regular = regular;
        Bold = bold;
        Owned = owned;
        Layout = new TextLayout(MetricsOf(regular), MetricsOf(bold));
    }

    public Font Regular { get; }
    public Font Bold { get; }
    private bool Owned { get; }

    /// <summary>The text rules with this font's glyph advances.</summary>
    public TextLayout Layout { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads the fonts from <paramref name="fontFolder"/>; raylib's own font stands in
    /// (with a warning) when a file is missing.</summary>
    public static FontSet Load(string fontFolder, Action<string> warn)
    {
        var codepoints = Codepoints();
        var regularPath = Path.Combine(fontFolder, RegularFile);
        var boldPath = Path.Combine(fontFolder, BoldFile);
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            warn($"the fonts are missing from {fontFolder}; text uses raylib's built-in font");
            var fallback = Raylib.GetFontDefault();
            return new FontSet(fallback, fallback, owned: false);
        }
        return new FontSet(LoadOne(regularPath, codepoints), LoadOne(boldPath, codepoints), owned: true);
    }

    private static Font LoadOne(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the screens use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x25B6 });
        return list.ToArray();
    }

    private static unsafe GlyphMetrics MetricsOf(Font font)
    {
        var advances = new Dictionary<int, float>();
        float size = Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // raylib advances by the glyph box when a font gives no advance, and so do we.
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            advances[glyph.Value] = advance / size;
        }
        return new GlyphMetrics(advances);
    }

    public void Dispose()
    {
        if (!Owned) return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
