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
                // A glyph raylib found no room for keeps whatever its place held: it has no picture.
                bool inside = r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= image.Width && r.Y + r.Height <= image.Height;
                placed[i] = inside
                    ? new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height)
                    : new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, 0, 0, 0, 0);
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

    /// <summary>The texture's pixels as raylib uploads them: white premultiplied by each pixel's
    /// opacity (two bytes a pixel, both the opacity), every mipmap level after the one before,
    /// each averaging 2 x 2 pixels of the last. Made on first use and let go by <see cref="Upload"/>;
    /// any thread will do, and making them off the window's thread keeps the start short (the
    /// GPU's own mipmaps cost a shader build the first time under software GL).</summary>
    public (byte[] Pixels, int Levels) TexturePixels
    {
        get
        {
            lock (pixelsLock) return texturePixels ??= MakeTexturePixels();
        }
    }

    private readonly object pixelsLock = new();
    private (byte[] Pixels, int Levels)? texturePixels;

    private (byte[], int) MakeTexturePixels()
    {
        var levels = new List<byte[]> { Coverage };
        int w = Width, h = Height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var above = levels[^1];
            var level = new byte[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    level[y * nw + x] = (byte)((above[y0 * w + x0] + above[y0 * w + x1] + above[y1 * w + x0] + above[y1 * w + x1] + 2) / 4);
                }
            }
            levels.Add(level);
            (w, h) = (nw, nh);
        }
        var pixels = new byte[levels.Sum(l => l.Length) * 2];
        int at = 0;
        foreach (var level in levels)
            foreach (byte b in level)
            {
                pixels[at++] = b;
                pixels[at++] = b;
            }
        return (pixels, levels.Count);
    }

    /// <summary>Makes the raylib font from <see cref="TexturePixels"/>, smoothed between its
    /// mipmaps when drawn smaller, and lets go of them: the texture holds them now (the names
    /// face's are 22 MB). Call on the window's thread.</summary>
    public unsafe Font Upload()
    {
        byte[] bytes;
        int levels;
        lock (pixelsLock)
        {
            (bytes, levels) = TexturePixels;
            texturePixels = null;
        }
        // raylib reads the pixels straight from the array as it makes the texture.
        Texture2D texture;
        fixed (byte* pixels = bytes)
            texture = new Texture2D { Id = Rlgl.LoadTexture(pixels, Width, Height, PixelFormat.UncompressedGrayAlpha, levels), Width = Width, Height = Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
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
