using Brickshot.Engine.Platform;
using Raylib_cs;

namespace Brickshot.Desktop.Rendering;

/// <summary>Covers of saved games: the screen as it stands, drawn once more into a texture the
/// window's size and fitted into the cover. The window's own frames are drawn straight onto it
/// and kept nowhere, so a cover costs a frame's drawing only when one is asked for.</summary>
public sealed class FrameCapture : IScreenCapture
{
    private readonly Action prepareFrame;
    private readonly Action drawFrame;
    private readonly Raylib_cs.Color backdrop;

    /// <param name="prepareFrame">Gets what the frame draws ready (it may use render targets of its own).</param>
    /// <param name="drawFrame">Draws the screen as a frame would, into whatever target is in use.</param>
    /// <param name="backdrop">The colour of the bars around the fitted picture.</param>
    public FrameCapture(Action prepareFrame, Action drawFrame, Raylib_cs.Color backdrop)
    {
        this.prepareFrame = prepareFrame;
        this.drawFrame = drawFrame;
        this.backdrop = backdrop;
    }

    /// <summary>Call between frames, never while one is being drawn.</summary>
    public byte[]? CapturePng(int width, int height)
    {
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        if (windowWidth <= 0 || windowHeight <= 0) return null;
        prepareFrame();
        var target = Raylib.LoadRenderTexture(windowWidth, windowHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(backdrop);
            drawFrame();
            Raylib.EndTextureMode();
            return Fit(target.Texture, width, height);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private unsafe byte[]? Fit(Texture2D texture, int width, int height)
    {
        var frame = Raylib.LoadImageFromTexture(texture);
        try
        {
            // Render textures hold their rows bottom-up.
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
}
