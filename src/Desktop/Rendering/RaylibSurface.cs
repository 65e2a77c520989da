using System.Numerics;
using System.Text;
using Brickshot.Desktop.Rendering.Text;
using Raylib_cs;
using Color = Brickshot.Engine.Color;

namespace Brickshot.Desktop.Rendering;

/// <summary>Draws into the raylib window: shapes as triangle fans and text in the bundled
/// font, both through rlgl's matrix so rotated and scaled nodes come out right.</summary>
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
        // The y flip reverses every winding, so nothing may be culled as a back face.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Leaves raylib as it found it; call before EndDrawing.</summary>
    public void EndFrame()
    {
        if (matrixPushed) Rlgl.PopMatrix();
        matrixPushed = false;
        if (clips.Depth > 0) Raylib.EndScissorMode();
        clips.Clear();
        Rlgl.EnableBackfaceCulling();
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
            ToRaylib(tint));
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
        fixed (Vector2* p = strip) Raylib.DrawTriangleStrip(p, n, ToRaylib(color));
    }

    public void FillFan(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.a <= 0) return;
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, ToRaylib(color));
    }

    public void DrawTextLine(string line, bool bold, float fontSize, Vector2 topLeft, Color color)
    {
        if (color.a <= 0) return;
        Load(FlipY * transform);
        var bytes = Utf8(line);
        if (fonts.IsCjk(line))
        {
            // Drawn larger, and raised by half the growth so the words stay centred on their line.
            topLeft.Y += (FontSet.CjkScale - 1) * fontSize / 2;
            fontSize *= FontSet.CjkScale;
        }
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(fonts.Get(line, bold), (sbyte*)p, new Vector2(topLeft.X, -topLeft.Y), fontSize, 0, ToRaylib(color));
        Load(transform);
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

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
