using System.Numerics;
using Brickshot.Desktop.Window;
using Raylib_cs;

namespace Brickshot.Desktop.Rendering;

/// <summary>
/// Draws each frame at twice the window's size and shrinks it onto the window, so every edge
/// is smoothed whether or not the GPU offers multisampling (software GL does not). The frame
/// starts clear: what it leaves uncovered shows what the window already holds.
/// </summary>
public sealed class SupersampledFrame : IDisposable
{
    public const int Scale = 2;

    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    private RenderTexture2D target;
    private int width, height;

    /// <summary>Starts drawing into the large frame, cleared to nothing.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        if (windowWidth != width || windowHeight != height || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            width = windowWidth;
            height = windowHeight;
            target = Raylib.LoadRenderTexture(Math.Max(1, width * Scale), Math.Max(1, height * Scale));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Over a clear frame, colours blend as usual while the opacity adds up: the frame holds
        // premultiplied colours, which is how it is laid over the window.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The viewport in the large frame's pixels.</summary>
    public static Viewport Enlarge(Viewport viewport) =>
        new(viewport.X * Scale, viewport.Y * Scale, viewport.Width * Scale, viewport.Height * Scale);

    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the large frame over the window; call between BeginDrawing and EndDrawing.
    /// Sampling halfway between texels averages each 2 x 2 block.</summary>
    public void Present()
    {
        var texture = target.Texture;
        // Render textures are stored bottom-up, hence the negative source height.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dest = new Rectangle(0, 0, width, height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>The last frame drawn, fitted whole into <paramref name="width"/> x <paramref name="height"/>
    /// on the backdrop colour, as PNG bytes; none before the first frame.</summary>
    public unsafe byte[]? CapturePng(int width, int height, Raylib_cs.Color backdrop)
    {
        if (target.Id == 0) return null;
        var frame = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(&frame);
            float fit = Math.Min((float)width / frame.Width, (float)height / frame.Height);
            int w = Math.Max(1, (int)(frame.Width * fit)), h = Math.Max(1, (int)(frame.Height * fit));
            Raylib.ImageResize(&frame, w, h);
            var cover = Raylib.GenImageColor(width, height, backdrop);
            try
            {
                Raylib.ImageDraw(&cover, frame, new Rectangle(0, 0, w, h), new Rectangle((width - w) / 2, (height - h) / 2, w, h), Raylib_cs.Color.White);
                int size = 0;
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                byte* png = Raylib.ExportImageToMemory(cover, type, &size);
                if (png == null || size <= 0) return null;
                var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
                Raylib.MemFree(png);
                return bytes;
            }
            finally
            {
                Raylib.UnloadImage(cover);
            }
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
