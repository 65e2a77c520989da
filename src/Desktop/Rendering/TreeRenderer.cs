using System.Numerics;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Desktop.Window;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Rendering;

/// <summary>
/// Draws a world's widget tree: the roots in order, each node before its children, later
/// siblings on top. Destroyed and inactive nodes are skipped with everything under them. The
/// flat layers the tree begins with (the backdrop, the field) can be set apart as an underlay,
/// drawn straight into the window, while the rest goes through the smoothed frame.
/// </summary>
public sealed class TreeRenderer
{
    /// <summary>How much of its colour a button keeps while it is held down.</summary>
    public const float PressedShade = 0.78f;

    private readonly IDrawSurface surface;
    private readonly SpriteAtlas atlas;
    private readonly TextLayout text;
    private readonly Pen pen;
    private readonly List<Sprite> underlay = new();
    private Matrix3x2 canvasToWindow;

    public TreeRenderer(IDrawSurface surface, SpriteAtlas atlas, TextLayout text)
    {
        this.surface = surface;
        this.atlas = atlas;
        this.text = text;
        pen = new Pen(text);
    }

    /// <summary>Sets apart the sprites the tree begins with that need no smoothing: flat drawings,
    /// upright, whole and unpressed, before anything else is drawn. <see cref="Draw"/> leaves them
    /// out until the next call; <see cref="DrawUnderlay"/> draws them.</summary>
    public void PlanUnderlay(World world)
    {
        underlay.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!CollectUnderlay(roots[i])) return;
    }

    /// <summary>Adds the leading flat sprites under <paramref name="node"/>; false at the first
    /// node that draws anything else.</summary>
    private bool CollectUnderlay(Node node)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return true;
        switch (node)
        {
            case Label label when !string.IsNullOrEmpty(label.Text):
            case Picture:
            case ScrollList:
                return false;
            case Sprite sprite when Draws(sprite):
                var m = sprite.WorldMatrix;
                if (sprite is Button || sprite.FillAmount < 1 || m.M12 != 0 || m.M21 != 0 || !SpriteAtlas.IsFlat(sprite.SpriteName)) return false;
                underlay.Add(sprite);
                break;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (!CollectUnderlay(children[i])) return false;
        return true;
    }

    /// <summary>Draws the sprites <see cref="PlanUnderlay"/> set apart.</summary>
    public void DrawUnderlay(Viewport viewport)
    {
        if (viewport.IsEmpty || underlay.Count == 0) return;
        canvasToWindow = viewport.CanvasToWindowMatrix;
        surface.PushClip(new PixelRect(viewport.X, viewport.Y, viewport.Width, viewport.Height));
        foreach (var sprite in underlay) DrawSprite(sprite);
        surface.PopClip();
    }

    public void Draw(World world, Viewport viewport)
    {
        if (viewport.IsEmpty) return;
        canvasToWindow = viewport.CanvasToWindowMatrix;
        // Whatever lies outside the canvas stays in the bars, unseen.
        surface.PushClip(new PixelRect(viewport.X, viewport.Y, viewport.Width, viewport.Height));
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) DrawNode(roots[i]);
        surface.PopClip();
    }

    private void DrawNode(Node node)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        bool clipped = false;
        switch (node)
        {
            case Label label:
                DrawLabel(label);
                break;
            case Picture picture:
                DrawPicture(picture);
                break;
            case Sprite sprite:
                if (!underlay.Contains(sprite)) DrawSprite(sprite);
                break;
            case ScrollList list:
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
        bool clipped = false;
        if (sprite.FillAmount < 1)
        {
            if (sprite.FillAmount <= 0) return;
            var shown = sprite.FillDirection == FillDirection.LeftToRight
                ? new Vector2(size.X * sprite.FillAmount, size.Y)
                : new Vector2(size.X, size.Y * sprite.FillAmount);
            clipped = PushClip(sprite, min, shown);
        }

        surface.SetTransform(Matrix3x2.CreateTranslation(min + size / 2) * toWindow);
        pen.Begin(surface, tint);
        atlas.Draw(pen, sprite.SpriteName, size.X, size.Y);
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
