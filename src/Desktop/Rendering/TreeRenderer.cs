using System.Numerics;
using Brickshot.Desktop.Rendering.Baking;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Desktop.Window;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Rendering;

/// <summary>
/// Draws a world's widget tree: the roots in order, each node before its children, later
/// siblings on top. Destroyed and inactive nodes are skipped with everything under them.
/// Sprites come from a cache of textures where one is given (made by <see cref="Prepare"/>
/// before the frame), else they are drawn shape by shape; flat ones (upright rectangles) are
/// always drawn as shapes, having no edges to smooth.
/// </summary>
public sealed class TreeRenderer
{
    /// <summary>How much of its colour a button keeps while it is held down.</summary>
    public const float PressedShade = 0.78f;

    private readonly IDrawSurface surface;
    private readonly SpriteAtlas atlas;
    private readonly TextLayout text;
    private readonly ISpriteCache? cache;
    private readonly Pen pen;
    private Matrix3x2 canvasToWindow;
    private bool preparing;

    public TreeRenderer(IDrawSurface surface, SpriteAtlas atlas, TextLayout text, ISpriteCache? cache = null)
    {
        this.surface = surface;
        this.atlas = atlas;
        this.text = text;
        this.cache = cache;
        pen = new Pen(text);
    }

    /// <summary>Has the cache make the textures of every sprite the next <see cref="Draw"/> of
    /// the same tree will show; call before the frame's drawing begins.</summary>
    public void Prepare(World world, Viewport viewport)
    {
        if (cache == null || viewport.IsEmpty) return;
        cache.BeginPrepare(viewport.PixelsPerUnit);
        preparing = true;
        try
        {
            Walk(world, viewport);
        }
        finally
        {
            preparing = false;
        }
        cache.EndPrepare();
    }

    public void Draw(World world, Viewport viewport)
    {
        if (viewport.IsEmpty) return;
        // Whatever lies outside the canvas stays in the bars, unseen.
        surface.PushClip(new PixelRect(viewport.X, viewport.Y, viewport.Width, viewport.Height));
        Walk(world, viewport);
        surface.PopClip();
    }

    private void Walk(World world, Viewport viewport)
    {
        canvasToWindow = viewport.CanvasToWindowMatrix;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) DrawNode(roots[i]);
    }

    private void DrawNode(Node node)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        bool clipped = false;
        switch (node)
        {
            case Label label when !preparing:
                DrawLabel(label);
                break;
            case Picture picture when !preparing:
                DrawPicture(picture);
                break;
            case Sprite sprite:
                DrawSprite(sprite);
                break;
            case ScrollList list when !preparing:
                clipped = PushClip(list, list.LocalRect.Min, list.LocalRect.Size);
                break;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i]);
        if (clipped) surface.PopClip();
    }

    private bool PushClip(Widget widget, Vector2 min, Vector2 size)
    {
        surface.PushClip(PixelRect.Covering(min, size, widget.WorldMatrix * canvasToWindow));
        return true;
    }

    private static bool Draws(Sprite sprite) =>
        !string.IsNullOrEmpty(sprite.SpriteName) && sprite.Width > 0 && sprite.Height > 0 && sprite.Color.a > 0;

    private void DrawSprite(Sprite sprite)
    {
        var tint = sprite.Color;
        if (!Draws(sprite)) return;
        var toWindow = sprite.WorldMatrix * canvasToWindow;
        if (MathF.Abs(toWindow.GetDeterminant()) < 1e-9f) return;
        if (sprite is Button { IsPressed: true }) tint = new Color(tint.r * PressedShade, tint.g * PressedShade, tint.b * PressedShade, tint.a);

        var (min, size) = sprite.LocalRect;
        var centreToWindow = Matrix3x2.CreateTranslation(min + size / 2) * toWindow;
        bool shapes = cache == null || (SpriteAtlas.IsFlat(sprite.SpriteName) && toWindow.M12 == 0 && toWindow.M21 == 0);
        if (preparing)
        {
            if (!shapes && sprite.FillAmount > 0) cache!.Prepare(sprite.SpriteName, size, centreToWindow);
            return;
        }
        bool clipped = false;
        if (sprite.FillAmount < 1)
        {
            if (sprite.FillAmount <= 0) return;
            var shown = sprite.FillDirection == FillDirection.LeftToRight
                ? new Vector2(size.X * sprite.FillAmount, size.Y)
                : new Vector2(size.X, size.Y * sprite.FillAmount);
            clipped = PushClip(sprite, min, shown);
        }

        if (shapes || !cache!.TryDraw(sprite.SpriteName, size, centreToWindow, tint))
        {
            surface.SetTransform(centreToWindow);
            pen.Begin(surface, tint);
            atlas.Draw(pen, sprite.SpriteName, size.X, size.Y);
        }
        if (clipped) surface.PopClip();
    }

    private void DrawPicture(Picture picture)
    {
        if (picture.Png is not { Length: > 0 } png || picture.Width <= 0 || picture.Height <= 0 || picture.Color.a <= 0) return;
        var toWindow = picture.WorldMatrix * canvasToWindow;
        if (MathF.Abs(toWindow.GetDeterminant()) < 1e-9f) return;
        var (min, size) = picture.LocalRect;
        surface.SetTransform(Matrix3x2.CreateTranslation(min + size / 2) * toWindow);
        surface.DrawPicture(png, size, picture.Color);
    }

    private void DrawLabel(Label label)
    {
        var words = label.Text;
        if (string.IsNullOrEmpty(words) || label.Color.a <= 0 || label.FontSize <= 0) return;
        var toWindow = label.WorldMatrix * canvasToWindow;
        if (MathF.Abs(toWindow.GetDeterminant()) < 1e-9f) return;
        surface.SetTransform(toWindow);
        var lines = text.Lines(words);
        int count = lines.Count;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var topLeft = TextLayout.LineTopLeft(label.Align, text.Metrics(line, label.Bold).LineWidth(line, label.FontSize), i, count, label.FontSize);
            surface.DrawTextLine(line, label.Bold, label.FontSize, topLeft, label.Color);
        }
    }
}
