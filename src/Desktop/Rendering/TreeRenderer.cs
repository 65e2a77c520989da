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

    /// <summary>The last sprite of the walk that hides the whole canvas (an opaque veil over a
    /// screen that is opening); what comes before it is neither prepared nor drawn.</summary>
    private Sprite? cover;
    private bool covered;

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
        cover = null;
        for (int i = 0; i < roots.Count; i++) FindCover(roots[i], viewport, clipped: false);
        covered = cover != null;
        for (int i = 0; i < roots.Count; i++) DrawNode(roots[i]);
    }

    private void FindCover(Node node, Viewport viewport, bool clipped)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (!clipped && node is Sprite sprite && Hides(sprite, viewport)) cover = sprite;
        clipped |= node is ScrollList;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCover(children[i], viewport, clipped);
    }

    /// <summary>Whether the sprite, drawn, leaves nothing of what is under it in the viewport:
    /// it fills an upright rectangle around the viewport in an opaque tint.</summary>
    private bool Hides(Sprite sprite, Viewport viewport)
    {
        if (!Draws(sprite) || sprite.Color.a < 1 || sprite.FillAmount < 1 || !SpriteAtlas.Fills(sprite.SpriteName)) return false;
        var toWindow = sprite.WorldMatrix * canvasToWindow;
        if (toWindow.M12 != 0 || toWindow.M21 != 0) return false;
        var (min, size) = sprite.LocalRect;
        Vector2 a = Vector2.Transform(min, toWindow), b = Vector2.Transform(min + size, toWindow);
        return MathF.Min(a.X, b.X) <= viewport.X && MathF.Max(a.X, b.X) >= viewport.X + viewport.Width
            && MathF.Min(a.Y, b.Y) <= viewport.Y && MathF.Max(a.Y, b.Y) >= viewport.Y + viewport.Height;
    }

    private void DrawNode(Node node)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node == cover) covered = false;
        bool clipped = !covered && DrawItself(node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i]);
        if (clipped) surface.PopClip();
    }

    /// <summary>Draws the node's own picture, not its children's; true when it pushed a clip for them.</summary>
    private bool DrawItself(Node node)
    {
        switch (node)
        {
            case Label label when !preparing:
                DrawLabel(label);
                return false;
            case Picture picture when !preparing:
                DrawPicture(picture);
                return false;
            case Sprite sprite:
                DrawSprite(sprite);
                return false;
            case ScrollList list when !preparing:
                return PushClip(list, list.LocalRect.Min, list.LocalRect.Size);
        }
        return false;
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
