using System.Numerics;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Rendering.Text;
using Raylib_cs;
using Color = Brickshot.Engine.Color;

namespace Brickshot.Desktop.Rendering.Baking;

/// <summary>
/// Sprites drawn once into textures and then drawn from them: each sprite name, size and pixel
/// scale is drawn the first time it shows, at twice its size and shrunk, so its edges are
/// smoothed, onto pages of a texture atlas; from then on it costs one textured quad per layer.
/// The tint is laid on at draw time: a drawing multiplies every colour by it, except the
/// stretches that keep their own colours, which become layers of their own.
/// </summary>
public sealed class SpriteBakery : ISpriteCache, IDisposable
{
    /// <summary>Texels the pages hold in all: 12 pages of 1024 x 1024 at the sizes most windows have.</summary>
    public const long AtlasTexels = 12L << 20;

    /// <summary>The side of a page for a window of <paramref name="pixelsPerUnit"/>: large enough
    /// for a sprite the canvas's height, 1024 or 2048. A larger sprite (a card nearly the canvas's
    /// height in a window over 2048 pixels tall) is drawn as shapes.</summary>
    public static int PageSideFor(float pixelsPerUnit) =>
        (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(Brickshot.Engine.Platform.Screen.CanvasHeight * pixelsPerUnit)), 1024, 2048);

    /// <summary>Transparent texels around every layer, so smoothing at its edges reads nothing of a neighbour.</summary>
    private const int Pad = 1;

    private const int Supersample = 2;

    /// <summary>How full the pages may get before they are emptied and filled again from what shows.</summary>
    private const float RefillMark = 0.85f;

    private readonly SpriteAtlas atlas;
    private readonly TextLayout text;
    private readonly RaylibSurface surface;
    private ShelfPacker packer = new(1024, (int)(AtlasTexels >> 20));
    private readonly List<RenderTexture2D> pages = new();
    private readonly HashSet<int> pagesToClear = new();
    private readonly Dictionary<Key, Baked?> baked = new();
    private readonly BakeScale scales = new();
    private readonly List<Pending> pending = new();
    private RenderTexture2D scratch;
    private float windowScale;
    private long usedPixels;
    private bool overflowed;

    /// <summary>A sprite at one size and scale; <see cref="PhaseX"/> and <see cref="PhaseY"/> are
    /// where its centre falls between pixels, in quarters (-1 when it is turned or changing size,
    /// where nothing lines up with the pixels anyway).</summary>
    private readonly record struct Key(string Name, float Width, float Height, float ScaleX, float ScaleY, int PhaseX, int PhaseY);

    private sealed record Layer(int Page, Rectangle Texels, Vector2 Min, Vector2 Max, bool OwnColours);

    private sealed record Baked(Layer[] Layers);

    /// <summary>A layer placed on its page but not drawn yet: <see cref="ToTexels"/> maps the
    /// sprite's space to texels from the top-left corner of its place.</summary>
    private sealed record Pending(SpriteRecording.Layer Part, Matrix3x2 ToTexels, Layer Placed);

    public SpriteBakery(SpriteAtlas atlas, TextLayout text, RaylibSurface surface)
    {
        this.atlas = atlas;
        this.text = text;
        this.surface = surface;
    }

    public void BeginPrepare(float pixelsPerUnit)
    {
        if (pixelsPerUnit != windowScale || overflowed || usedPixels > RefillMark * AtlasTexels) Empty();
        int side = PageSideFor(pixelsPerUnit);
        if (side != packer.PageSize)
        {
            foreach (var page in pages) Raylib.UnloadRenderTexture(page);
            pages.Clear();
            pagesToClear.Clear();
            packer = new ShelfPacker(side, (int)Math.Max(2, AtlasTexels / ((long)side * side)));
        }
        windowScale = pixelsPerUnit;
    }

    private void Empty()
    {
        baked.Clear();
        scales.Clear();
        packer.Clear();
        usedPixels = 0;
        overflowed = false;
        for (int i = 0; i < pages.Count; i++) pagesToClear.Add(i);
    }

    public void Prepare(string name, Vector2 size, in Matrix3x2 centreToWindow) => Find(name, size, centreToWindow, bake: true, out _);

    /// <summary>Draws the sprites prepared since <see cref="BeginPrepare"/>, all together: a few
    /// changes of render target in all rather than a few for each sprite.</summary>
    public void EndPrepare()
    {
        while (pending.Count > 0) DrawRound();
    }

    public bool TryDraw(string name, Vector2 size, in Matrix3x2 centreToWindow, Color tint)
    {
        if (Find(name, size, centreToWindow, bake: false, out var toWindow) is not { } sprite) return false;
        surface.SetTransform(toWindow);
        foreach (var layer in sprite.Layers)
        {
            // The layer's own colours keep only the tint's opacity.
            var colour = layer.OwnColours ? Color.White.WithAlpha(tint.a) : tint;
            surface.DrawTexels(pages[layer.Page].Texture, layer.Texels, layer.Min, layer.Max, colour);
        }
        return true;
    }

    /// <summary>The sprite's texture, placed if asked and missing, and the transform to draw it
    /// with: a sprite shown upright at its exact size is moved by under an eighth of a pixel so
    /// that its texels fall exactly on pixels, and comes out as sharp as it was drawn.</summary>
    private Baked? Find(string name, Vector2 size, in Matrix3x2 m, bool bake, out Matrix3x2 toWindow)
    {
        toWindow = m;
        float scaleX = new Vector2(m.M11, m.M12).Length(), scaleY = new Vector2(m.M21, m.M22).Length();
        if (scales.For(name, size.X, size.Y, scaleX, scaleY, windowScale) is not { } scale) return null;
        int phaseX = -1, phaseY = -1;
        if (scale.Exact && m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 < 0)
        {
            float x = Quarters(m.M31, out phaseX), y = Quarters(m.M32, out phaseY);
            toWindow = new Matrix3x2(scale.X, 0, 0, -scale.Y, x, y);
        }
        var key = new Key(name, size.X, size.Y, scale.X, scale.Y, phaseX, phaseY);
        if (baked.TryGetValue(key, out var found) || !bake) return found;
        found = Place(key, out bool tooLarge);
        // A sprite too large for a page is drawn as shapes; one that found the pages full is
        // drawn as shapes this frame, and the pages are emptied before the next.
        if (found == null && !tooLarge) overflowed = true;
        else baked[key] = found;
        return found;
    }

    /// <summary>A window coordinate rounded to a quarter pixel, and which quarter that is.</summary>
    private static float Quarters(float at, out int phase)
    {
        int quarters = (int)MathF.Round(at * 4);
        phase = quarters & 3;
        return quarters / 4f;
    }

    /// <summary>Finds room for every layer of the sprite and queues their drawing.</summary>
    private Baked? Place(Key key, out bool tooLarge)
    {
        tooLarge = false;
        var recording = SpriteRecording.Of(atlas, text, key.Name, key.Width, key.Height);
        float phaseX = Math.Max(0, key.PhaseX) / 4f, phaseY = Math.Max(0, key.PhaseY) / 4f;
        var layers = new List<Layer>();
        var queued = new List<Pending>();
        foreach (var part in recording.Layers)
        {
            if (part.IsEmpty) continue;
            // In pixels from the whole pixel the centre lies in, y down: local p is at
            // (p.x sx + phaseX, phaseY - p.y sy).
            int x0 = (int)MathF.Floor(part.Min.X * key.ScaleX + phaseX) - Pad, x1 = (int)MathF.Ceiling(part.Max.X * key.ScaleX + phaseX) + Pad;
            int y0 = (int)MathF.Floor(phaseY - part.Max.Y * key.ScaleY) - Pad, y1 = (int)MathF.Ceiling(phaseY - part.Min.Y * key.ScaleY) + Pad;
            int w = x1 - x0, h = y1 - y0;
            tooLarge = w > packer.PageSize || h > packer.PageSize;
            if (packer.Place(w, h) is not { } spot) return null;
            usedPixels += (long)w * h;
            var min = new Vector2((x0 - phaseX) / key.ScaleX, (phaseY - y1) / key.ScaleY);
            var max = new Vector2((x1 - phaseX) / key.ScaleX, (phaseY - y0) / key.ScaleY);
            var layer = new Layer(spot.Page, new Rectangle(spot.X, spot.Y, w, h), min, max, part.OwnColours);
            layers.Add(layer);
            var toTexels = Matrix3x2.CreateScale(key.ScaleX, -key.ScaleY) * Matrix3x2.CreateTranslation(phaseX - x0, phaseY - y0);
            queued.Add(new Pending(part, toTexels, layer));
        }
        pending.AddRange(queued);
        return new Baked(layers.ToArray());
    }

    /// <summary>Draws as many queued layers as fit the scratch texture at twice their size, then
    /// shrinks each onto its page, averaging every 2 x 2 block of texels into one.</summary>
    private void DrawRound()
    {
        int largest = pending.Max(p => (int)Math.Max(p.Placed.Texels.Width, p.Placed.Texels.Height)) * Supersample;
        int side = Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Min(largest, packer.PageSize * Supersample)));
        if (scratch.Id == 0 || scratch.Texture.Width < side)
        {
            if (scratch.Id != 0) Raylib.UnloadRenderTexture(scratch);
            scratch = NewTarget(side, side);
        }
        var room = new ShelfPacker(scratch.Texture.Width, 1);
        var round = new List<(Pending Item, int X, int Y)>();
        int usedWidth = 0, usedHeight = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var texels = pending[i].Placed.Texels;
            int w = (int)texels.Width * Supersample, h = (int)texels.Height * Supersample;
            if (room.Place(w, h) is not { } spot) continue;
            round.Add((pending[i], spot.X, spot.Y));
            usedWidth = Math.Max(usedWidth, spot.X + w);
            usedHeight = Math.Max(usedHeight, spot.Y + h);
        }
        foreach (var (item, _, _) in round) pending.Remove(item);
        if (round.Count == 0)
        {
            // Cannot happen (a page is never larger than half the scratch), but a sprite that
            // fits nowhere must not hold up the frame: it is left as it is.
            pending.Clear();
            return;
        }

        Raylib.BeginTextureMode(scratch);
        Raylib.BeginScissorMode(0, 0, usedWidth, usedHeight);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndScissorMode();
        surface.BeginOffscreen();
        foreach (var (item, x, y) in round)
        {
            surface.SetTransform(item.ToTexels * Matrix3x2.CreateScale(Supersample) * Matrix3x2.CreateTranslation(x, y));
            item.Part.Replay(surface);
        }
        surface.EndOffscreen();
        Raylib.EndTextureMode();

        foreach (var onPage in round.GroupBy(r => r.Item.Placed.Page))
        {
            while (pages.Count <= onPage.Key) pages.Add(NewTarget(packer.PageSize, packer.PageSize));
            Raylib.BeginTextureMode(pages[onPage.Key]);
            // Emptied pages are cleared before they are drawn on again; a fresh place is never
            // drawn twice, so nothing else needs clearing.
            if (pagesToClear.Remove(onPage.Key)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            surface.BeginOffscreen();
            surface.SetTransform(Matrix3x2.Identity);
            foreach (var (item, x, y) in onPage)
            {
                var texels = item.Placed.Texels;
                // The page's space is its own texels, y down: each quad runs from the place's top-left corner.
                surface.DrawTexels(scratch.Texture, new Rectangle(x, y, texels.Width * Supersample, texels.Height * Supersample),
                    new Vector2(texels.X, texels.Y), new Vector2(texels.X + texels.Width, texels.Y + texels.Height), Color.White, yUp: false);
            }
            surface.EndOffscreen();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>A render target of colour alone: sprites need no depth, and raylib's own render
    /// texture, made with a depth buffer, takes several times as long to make under software GL.</summary>
    private static unsafe RenderTexture2D NewTarget(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return target;
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadRenderTexture(page);
        pages.Clear();
        if (scratch.Id != 0) Raylib.UnloadRenderTexture(scratch);
        scratch = default;
        Empty();
        pending.Clear();
        pagesToClear.Clear();
    }
}
