using Raylib_cs;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>
/// One face's glyphs rasterised into one image, with where each glyph sits in it and how it
/// advances: everything a font needs but the texture. It is made from the font file on any
/// thread (no window needed) or read back from a copy kept on disk, and becomes a raylib font
/// on the window's thread with <see cref="Upload"/>. The image is one opacity byte per pixel.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>Where one glyph sits in the image and how it is placed on its line.</summary>
    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, int X, int Y, int Width, int Height);

    public FontAtlas(int baseSize, int padding, Glyph[] glyphs, int width, int height, byte[] coverage)
    {
        if (coverage.Length != width * height) throw new ArgumentException("the image is not width x height bytes", nameof(coverage));
        BaseSize = baseSize;
        Padding = padding;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        Coverage = coverage;
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Free pixels around each glyph in the image.</summary>
    public int Padding { get; }

    public IReadOnlyList<Glyph> Glyphs { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The glyphs' opacity, row by row from the top.</summary>
    public byte[] Coverage { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font file's bytes at <paramref name="size"/> pixels.</summary>
    public static unsafe FontAtlas Rasterize(byte[] fontFile, int[] codepoints, int size)
    {
        // raylib's own padding around each glyph of a loaded font.
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("the font file could not be read");
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        try
        {
            var placed = new Glyph[codepoints.Length];
            for (int i = 0; i < placed.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                placed[i] = new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            }
            // The atlas comes as white at each pixel's opacity, two bytes a pixel; the opacity is all it holds.
            var coverage = new byte[image.Width * image.Height];
            var pixels = (byte*)image.Data;
            for (int i = 0; i < coverage.Length; i++) coverage[i] = pixels[i * 2 + 1];
            return new FontAtlas(size, padding, placed, image.Width, image.Height, coverage);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Makes the raylib font: its texture holds white premultiplied by each pixel's
    /// opacity, mipmapped so the glyphs stay smooth when drawn smaller. Call on the window's thread.</summary>
    public unsafe Font Upload()
    {
        var pixels = (byte*)Raylib.MemAlloc((uint)(Coverage.Length * 2));
        for (int i = 0; i < Coverage.Length; i++) pixels[i * 2] = pixels[i * 2 + 1] = Coverage[i];
        var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        int count = Glyphs.Count;
        // raylib frees these when the font is unloaded, so they come from its allocator (zeroed:
        // the glyphs keep no images of their own).
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var g = Glyphs[i];
            glyphs[i].Value = g.Value;
            glyphs[i].OffsetX = g.OffsetX;
            glyphs[i].OffsetY = g.OffsetY;
            glyphs[i].AdvanceX = g.AdvanceX;
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        return new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}
