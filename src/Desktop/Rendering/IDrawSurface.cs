using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering;

/// <summary>
/// The few things the renderer asks of the window: fill a convex shape, draw a line of text,
/// clip. Shapes and text are given in a local space (y up) that <see cref="SetTransform"/> maps
/// to window pixels.
/// </summary>
public interface IDrawSurface
{
    void SetTransform(in Matrix3x2 localToWindow);

    /// <summary>Fills a convex polygon given by its outline.</summary>
    void FillConvex(ReadOnlySpan<Vector2> outline, Color color);

    /// <summary>Fills the triangles from <paramref name="points"/>[0] to each pair of neighbours
    /// that follow it: a shape that every ray from the first point leaves once.</summary>
    void FillFan(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>One line of text whose line box (one font size tall) has its top-left corner at
    /// <paramref name="topLeft"/>.</summary>
    void DrawTextLine(string line, bool bold, float fontSize, Vector2 topLeft, Color color);

    /// <summary>Clips what follows to a window rectangle, inside the clip already in force.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    /// <summary>Draws PNG bytes upright into the local rectangle of <paramref name="size"/>
    /// centred on the origin; surfaces that cannot decode pictures draw nothing.</summary>
    void DrawPicture(byte[] png, Vector2 size, Color tint) { }
}
