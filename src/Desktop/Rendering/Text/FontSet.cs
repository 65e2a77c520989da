using Raylib_cs;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>The bundled fonts, loaded into the window's GPU textures: the Latin family, regular
/// and bold, a bold face with the Korean and Japanese glyphs the text images use, and a bold
/// face for players' names with the common Hangul syllables, all kana and the common kanji. The
/// last two are the largest and most games never show them: their textures are made the first
/// time they draw, and the names face is not even read until a name needs it.</summary>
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

    /// <summary>Pixel size of the names face's glyphs: names are drawn small, and its 6,060 glyphs
    /// fit one 4096 x 2048 texture at this size (at the captions' 80 they would need 8192 x 8192).</summary>
    public const int NamesAtlasSize = 32;

    /// <summary>How much larger the CJK face is drawn than the size asked for. raylib scales a
    /// face to fit its ascent and descent in the size; the CJK face's span is about 1.45 em and
    /// the Latin one's 1.16, so without this its words look a fifth smaller than the Latin ones.</summary>
    public const float CjkScale = 1.24f;

    private readonly FontAtlas? cjkAtlas;
    private readonly LateFace? namesFace;
    private Font? cjk, names;

    private FontSet(Font regular, Font bold, Atlases? atlases, bool owned)
    {
        Regular = regular;
        Bold = bold;
        cjkAtlas = atlases?.Cjk;
        namesFace = cjkAtlas == null ? null : atlases!.Names;
        Owned = owned;
        Layout = atlases != null ? LayoutOf(atlases) : new TextLayout(MetricsOf(regular), MetricsOf(bold));
    }

    /// <summary>The glyph images of the bundled faces, made or read back, ready to become fonts;
    /// the names face's are read (or made) off the window's thread when a line first asks for them.</summary>
    public sealed record Atlases(FontAtlas Regular, FontAtlas Bold, FontAtlas? Cjk, LateFace? Names);

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The Korean and Japanese face, made on first use; none when its file is missing.</summary>
    public Font? Cjk => cjkAtlas == null ? null : cjk ??= cjkAtlas.Upload();

    /// <summary>The face for names the captions' face cannot set, made on first use; none until
    /// it is read, or when its file is missing or unreadable.</summary>
    public Font? Names => namesFace?.Atlas is { } atlas ? names ??= atlas.Upload() : null;

    /// <summary>Takes in a face read since the last frame. Call before the frame is laid out.</summary>
    public void BeginFrame() => namesFace?.BeginFrame();

    /// <summary>Whether <paramref name="line"/> waits for the names face and is not drawn yet.</summary>
    public bool Awaits(string line) => IsCjk(line) && Layout.AwaitsNamesFace(line);

    private bool Owned { get; }

    /// <summary>The text rules with this font's glyph advances.</summary>
    public TextLayout Layout { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>The face that draws <paramref name="text"/>: the CJK one for Korean or Japanese words.</summary>
    public Font Get(string text, bool bold) => IsCjk(text) ? (Layout.SetsInNamesFace(text) ? Names!.Value : Cjk!.Value) : Get(bold);

    /// <summary>Whether <paramref name="text"/> is drawn in the CJK face (scaled by <see cref="CjkScale"/>).</summary>
    public bool IsCjk(string text) => cjkAtlas != null && TextLayout.NeedsCjk(text);

    /// <summary>The glyph images of the fonts in <paramref name="fontFolder"/>, from the cache or
    /// rasterised; none when the Latin faces are missing or cannot be read (warned). Needs no
    /// window: any thread will do.</summary>
    public static Atlases? ReadAtlases(string fontFolder, FontCache cache, Action<string> warn)
    {
        var regularPath = Path.Combine(fontFolder, RegularFile);
        var boldPath = Path.Combine(fontFolder, BoldFile);
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            warn($"the fonts are missing from {fontFolder}; text uses raylib's built-in font");
            return null;
        }
        var codepoints = Codepoints();
        const string withoutLatin = "text uses raylib's built-in font";
        // The three faces a start needs are read (or made) side by side; the Latin ones' textures are made ready too.
        var regular = Task.Run(() => Ready(TryLoad(cache, regularPath, () => codepoints, AtlasSize, warn, withoutLatin)));
        var bold = Task.Run(() => Ready(TryLoad(cache, boldPath, () => codepoints, AtlasSize, warn, withoutLatin)));
        var cjk = Task.Run(() => Subset(fontFolder, CjkFile, CjkGlyphsFile, AtlasSize, cache, warn, "Korean and Japanese words cannot be drawn")?.Value);
        // The names face is the largest (a 4096 x 2048 image) and few games show a Korean or
        // Japanese name: it costs neither start time nor memory until one does.
        var names = Subset(fontFolder, NamesFile, NamesGlyphsFile, NamesAtlasSize, cache, warn, "names in Hangul, kana or kanji show only the captions' characters") is { } namesAtlas
            ? new LateFace(() => namesAtlas.Value, a => MetricsOf(a.Glyphs, a.BaseSize, CjkScale), warn)
            : null;
        if (regular.GetAwaiter().GetResult() is not { } regularAtlas || bold.GetAwaiter().GetResult() is not { } boldAtlas) return null;
        var atlases = new Atlases(regularAtlas, boldAtlas, cjk.GetAwaiter().GetResult(), names);
        // Ready by the time a Korean or Japanese word first shows, without holding up the start.
        if (atlases.Cjk is { } captions) _ = Task.Run(() => captions.TexturePixels);
        return atlases;
    }

    private static FontAtlas? Ready(FontAtlas? atlas)
    {
        _ = atlas?.TexturePixels;
        return atlas;
    }

    /// <summary>A face's atlas; none, with a warning that says what follows, when its files cannot be read.</summary>
    private static FontAtlas? TryLoad(FontCache cache, string path, Func<int[]> codepoints, int size, Action<string> warn, string consequence)
    {
        try
        {
            return cache.Load(path, codepoints(), size);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            warn($"{Path.GetFileName(path)} in {Path.GetDirectoryName(path)} cannot be read ({e.Message}); {consequence}");
            return null;
        }
    }

    /// <summary>A face cut to the characters its list names, read when first asked for; none,
    /// with a warning, when either file is missing, and none then (warned) when it cannot be read.</summary>
    private static Lazy<FontAtlas?>? Subset(string fontFolder, string file, string glyphsFile, int atlasSize, FontCache cache, Action<string> warn, string consequence)
    {
        var path = Path.Combine(fontFolder, file);
        var glyphsPath = Path.Combine(fontFolder, glyphsFile);
        if (!File.Exists(path) || !File.Exists(glyphsPath))
        {
            warn($"{file} is missing from {fontFolder}; {consequence}");
            return null;
        }
        return new Lazy<FontAtlas?>(() => TryLoad(cache, path,
            () => File.ReadAllText(glyphsPath).EnumerateRunes().Where(r => r.Value >= 32).Select(r => r.Value).Distinct().ToArray(), atlasSize, warn, consequence));
    }

    /// <summary>The text rules with the advances of <paramref name="atlases"/>' faces; the names
    /// face's are read when a line first needs them. Needs no window.</summary>
    public static TextLayout LayoutOf(Atlases atlases)
    {
        var bold = MetricsOf(atlases.Bold.Glyphs, atlases.Bold.BaseSize, 1);
        var cjk = atlases.Cjk is { } c ? MetricsOf(c.Glyphs, c.BaseSize, CjkScale) : bold;
        return new TextLayout(MetricsOf(atlases.Regular.Glyphs, atlases.Regular.BaseSize, 1), bold, cjk, atlases.Cjk != null ? atlases.Names : null);
    }

    /// <summary>Makes the fonts of <paramref name="atlases"/> (raylib's own when there are none, so
    /// the text still shows while the fonts are missing);
    /// call on the window's thread once the window is open.</summary>
    public static FontSet Upload(Atlases? atlases)
    {
        if (atlases == null)
        {
            var fallback = Raylib.GetFontDefault();
            fallback.Texture = PremultipliedCopy(fallback.Texture);
            return new FontSet(fallback, fallback, null, owned: false);
        }
        if (atlases.Names is { } late) late.MaxTextureSize = GpuLimits.MaxTextureSize();
        return new FontSet(atlases.Regular.Upload(), atlases.Bold.Upload(), atlases, owned: true);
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
        var glyphs = new FontAtlas.Glyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new FontAtlas.Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        return MetricsOf(glyphs, font.BaseSize, 1);
    }

    private static GlyphMetrics MetricsOf(IReadOnlyList<FontAtlas.Glyph> glyphs, int baseSize, float scale)
    {
        var advances = new Dictionary<int, float>();
        float size = Math.Max(1, baseSize);
        foreach (var glyph in glyphs)
        {
            // raylib advances by the glyph box when a font gives no advance, and so do we.
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Width + glyph.OffsetX;
            advances[glyph.Value] = advance / size * scale;
        }
        return new GlyphMetrics(advances);
    }

    /// <summary>raylib's own font texture is white with the opacity apart; everything here is
    /// blended premultiplied, where its clear texels would show as white blocks.</summary>
    private static unsafe Texture2D PremultipliedCopy(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageAlphaPremultiply(&image);
        var copy = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return copy;
    }

    public void Dispose()
    {
        // raylib's own font stays raylib's; only the copy of its texture is ours.
        if (!Owned)
        {
            Raylib.UnloadTexture(Regular.Texture);
            return;
        }
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
        if (cjk is { } madeCjk) Raylib.UnloadFont(madeCjk);
        if (names is { } madeNames) Raylib.UnloadFont(madeNames);
    }
}
