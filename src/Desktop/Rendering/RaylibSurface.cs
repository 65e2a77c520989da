using System.Numerics;
using System.Text;
using Brickshot.Desktop.Rendering.Text;
using Raylib_cs;
using Color = Brickshot.Engine.Color;

namespace Brickshot.Desktop.Rendering;

/// <summary>Draws into the raylib window: shapes as triangle fans, text in the bundled font and
/// baked sprites as textured quads, all through rlgl's matrix so rotated and scaled nodes come
/// out right. Every colour is drawn premultiplied by its opacity, and so are the fonts, pictures
/// and baked sprites, so one blend mode serves everything and a texture shrinks without dark
/// fringes.</summary>
public sealed unsafe class RaylibSurface : IDrawSurface
{
    private const int Utf8CacheLimit = 4096;

    // Text is laid out with y down, the local spaces have y up.
    private static readonly Matrix3x2 FlipY = Matrix3x2.CreateScale(1, -1);

    private readonly FontSet fonts;
    private readonly ClipStack clips = new();
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private Vector2[] strip = new Vector2[256];
    private Matrix3x2 transform = Matrix3x2.Identity;
    private bool matrixPushed;
    private readonly Dictionary<byte[], (Texture2D Texture, bool Used)> pictures = new(ReferenceEqualityComparer.Instance);

    public RaylibSurface(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Gets the surface ready for a frame; call after BeginDrawing.</summary>
    public void BeginFrame()
    {
        clips.Clear();
        BeginOffscreen();
    }

    /// <summary>Gets the surface ready to draw into a texture of its own (a baked sprite).</summary>
    public void BeginOffscreen()
    {
        // The y flip reverses every winding, so nothing may be culled as a back face.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Ends <see cref="BeginOffscreen"/>.</summary>
    public void EndOffscreen()
    {
        if (matrixPushed) Rlgl.PopMatrix();
        matrixPushed = false;
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Leaves raylib as it found it; call before EndDrawing.</summary>
    public void EndFrame()
    {
        if (clips.Depth > 0) Raylib.EndScissorMode();
        clips.Clear();
        EndOffscreen();
        // Pictures no longer on screen give their textures back.
        foreach (var (png, entry) in pictures.ToList())
        {
            if (entry.Used) pictures[png] = (entry.Texture, false);
            else
            {
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
                pictures.Remove(png);
            }
        }
    }

    public void DrawPicture(byte[] png, Vector2 size, Color tint)
    {
        if (!pictures.TryGetValue(png, out var entry))
        {
            var image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width > 0) Raylib.ImageAlphaPremultiply(&image);
            // A picture that does not decode is remembered as an empty texture and skipped.
            var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
            if (image.Width > 0) Raylib.UnloadImage(image);
            entry = (texture, true);
        }
        pictures[png] = (entry.Texture, true);
        if (entry.Texture.Id == 0) return;
        var t = entry.Texture;
        // The local space has y up, so the picture is read bottom row first to stand upright.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y), Vector2.Zero, 0,
            Premultiplied(tint));
    }

    public void SetTransform(in Matrix3x2 localToWindow)
    {
        transform = localToWindow;
        Load(localToWindow);
    }

    private void Load(in Matrix3x2 m)
    {
        if (matrixPushed) Rlgl.PopMatrix();
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlgl takes column-major 4 x 4 matrices acting on column vectors.
        float* f = stackalloc float[16]
        {
            m.M11, m.M12, 0, 0,
            m.M21, m.M22, 0, 0,
            0, 0, 1, 0,
            m.M31, m.M32, 0, 1,
        };
        Rlgl.MultMatrixf(f);
        matrixPushed = true;
    }

    public void FillConvex(ReadOnlySpan<Vector2> outline, Color color)
    {
        int n = outline.Length;
        if (n < 3 || color.a <= 0) return;
        if (strip.Length < n) strip = new Vector2[n * 2];
        // Zig-zag across the polygon instead of fanning from one corner: long thin shapes
        // would otherwise become slivers that leave seams.
        int lo = 0, hi = n - 1;
        for (int i = 0; i < n; i++) strip[i] = i % 2 == 0 ? outline[lo++] : outline[hi--];
        fixed (Vector2* p = strip) Raylib.DrawTriangleStrip(p, n, Premultiplied(color));
    }

    public void FillFan(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.a <= 0) return;
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, Premultiplied(color));
    }

    public void DrawTextLine(string line, bool bold, float fontSize, Vector2 topLeft, Color color)
    {
        // A name whose face is still being read is left out until it is ready; the frame does not wait for it.
        if (color.a <= 0 || fonts.Awaits(line)) return;
        Load(FlipY * transform);
        var bytes = Utf8(line);
        if (fonts.IsCjk(line))
        {
            // Drawn larger, and raised by half the growth so the words stay centred on their line.
            topLeft.Y += (FontSet.CjkScale - 1) * fontSize / 2;
            fontSize *= FontSet.CjkScale;
        }
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(fonts.Get(line, bold), (sbyte*)p, new Vector2(topLeft.X, -topLeft.Y), fontSize, 0, Premultiplied(color));
        Load(transform);
    }

    /// <summary>Draws a rectangle of a render texture's texels (given from its top-left corner,
    /// as it was drawn) onto the local quad from <paramref name="min"/> to <paramref name="max"/>,
    /// multiplied by <paramref name="tint"/>. With <paramref name="yUp"/> the local space has y
    /// up, so the texels' top row lands on <paramref name="max"/>'s side.</summary>
    public void DrawTexels(Texture2D texture, Rectangle texels, Vector2 min, Vector2 max, Color tint, bool yUp = true)
    {
        if (tint.a <= 0) return;
        float tw = texture.Width, th = texture.Height;
        // A render texture holds its rows bottom-up.
        float u0 = texels.X / tw, u1 = (texels.X + texels.Width) / tw;
        float vTop = 1 - texels.Y / th, vBottom = 1 - (texels.Y + texels.Height) / th;
        float top = yUp ? max.Y : min.Y, bottom = yUp ? min.Y : max.Y;
        var c = Premultiplied(tint);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(min.X, top);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(min.X, bottom);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(max.X, bottom);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(max.X, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void PushClip(PixelRect rect) => Scissor(clips.Push(rect));

    public void PopClip()
    {
        if (clips.Pop() is { } outer) Scissor(outer);
        else Raylib.EndScissorMode();
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);

    private byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count >= Utf8CacheLimit) utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>A colour as the premultiplied blending takes it: red, green and blue times the opacity.</summary>
    internal static Raylib_cs.Color Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
