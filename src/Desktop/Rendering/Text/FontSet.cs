using Raylib_cs;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>The bundled fonts, loaded into the window's GPU textures: the Latin family, regular
/// and bold, a bold face with the Korean and Japanese glyphs the text images use, and a bold
/// face for players' names with the common Hangul syllables and all kana.</summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; mipmaps keep them crisp when drawn smaller.</summary>
    public const int AtlasSize = 80;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string CjkFile = "NotoSansCJK-Bold-subset.otf";

    /// <summary>The characters the CJK subset holds, written beside it by tools/fonts/subset-cjk.sh.</summary>
    public const string CjkGlyphsFile = "NotoSansCJK-Bold-subset.txt";

    public const string NamesFile = "NotoSansCJK-Bold-names.otf";

    /// <summary>The characters the names face holds, written beside it by tools/fonts/subset-cjk.sh.</summary>
    public const string NamesGlyphsFile = "NotoSansCJK-Bold-names.txt";

    /// <summary>Pixel size of the names face's glyphs: names are drawn small, and its 2,800 glyphs
    /// fit one 2048 x 2048 texture at this size (at the captions' 80 they would need 8192).</summary>
    public const int NamesAtlasSize = 32;

    /// <summary>How much larger the CJK face is drawn than the size asked for. raylib scales a
    /// face to fit its ascent and descent in the size; the CJK face's span is about 1.45 em and
    /// the Latin one's 1.16, so without this its words look a fifth smaller than the Latin ones.</summary>
    public const float CjkScale = 1.24f;

    private FontSet(Font regular, Font bold, Font? cjk, Font? names, bool owned)
    {
        Regular = regular;
        Bold = bold;
        Cjk = cjk;
        Names = cjk == null ? null : names;
        Owned = owned;
        var boldMetrics = MetricsOf(bold);
        Layout = new TextLayout(MetricsOf(regular), boldMetrics, cjk is { } c ? MetricsOf(c, CjkScale) : boldMetrics,
            Names is { } n ? MetricsOf(n, CjkScale) : null);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The Korean and Japanese face; none when its file is missing.</summary>
    public Font? Cjk { get; }

    /// <summary>The face for names the captions' face cannot set; none when its file is missing.</summary>
    public Font? Names { get; }

    private bool Owned { get; }

    /// <summary>The text rules with this font's glyph advances.</summary>
    public TextLayout Layout { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>The face that draws <paramref name="text"/>: the CJK one for Korean or Japanese words.</summary>
    public Font Get(string text, bool bold) => IsCjk(text) ? (Layout.SetsInNamesFace(text) ? Names!.Value : Cjk!.Value) : Get(bold);

    /// <summary>Whether <paramref name="text"/> is drawn in the CJK face (scaled by <see cref="CjkScale"/>).</summary>
    public bool IsCjk(string text) => Cjk != null && TextLayout.NeedsCjk(text);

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
            return new FontSet(fallback, fallback, null, null, owned: false);
        }
        return new FontSet(LoadOne(regularPath, codepoints), LoadOne(boldPath, codepoints),
            LoadSubset(fontFolder, CjkFile, CjkGlyphsFile, AtlasSize, warn, "Korean and Japanese words cannot be drawn"),
            LoadSubset(fontFolder, NamesFile, NamesGlyphsFile, NamesAtlasSize, warn, "names in Hangul or kana show only the captions' characters"),
            owned: true);
    }

    /// <summary>A face cut to the characters its list names; none, with a warning, when either file is missing.</summary>
    private static Font? LoadSubset(string fontFolder, string file, string glyphsFile, int atlasSize, Action<string> warn, string consequence)
    {
        var path = Path.Combine(fontFolder, file);
        var glyphsPath = Path.Combine(fontFolder, glyphsFile);
        if (!File.Exists(path) || !File.Exists(glyphsPath))
        {
            warn($"{file} is missing from {fontFolder}; {consequence}");
            return null;
        }
        var codepoints = File.ReadAllText(glyphsPath).EnumerateRunes().Where(r => r.Value >= 32).Select(r => r.Value).Distinct().ToArray();
        return LoadOne(path, codepoints, atlasSize);
    }

    private static Font LoadOne(string path, int[] codepoints, int atlasSize = AtlasSize)
    {
        var font = Raylib.LoadFontEx(path, atlasSize, codepoints, codepoints.Length);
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

    private static unsafe GlyphMetrics MetricsOf(Font font, float scale = 1)
    {
        var advances = new Dictionary<int, float>();
        float size = Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // raylib advances by the glyph box when a font gives no advance, and so do we.
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            advances[glyph.Value] = advance / size * scale;
        }
        return new GlyphMetrics(advances);
    }

    public void Dispose()
    {
        if (!Owned) return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
        if (Cjk is { } cjk) Raylib.UnloadFont(cjk);
        if (Names is { } names) Raylib.UnloadFont(names);
    }
}
