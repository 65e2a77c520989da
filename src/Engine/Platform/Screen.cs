using System.Numerics;

namespace Brickshot.Engine.Platform;

/// <summary>
/// The drawable area in pixels. The camera always shows <see cref="CanvasHeight"/> canvas units
/// from bottom to top, centred on the origin with y up; the width follows the screen's shape.
/// </summary>
public sealed class Screen
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public int width { get; set; } = 720;
    public int height { get; set; } = 1280;

    /// <summary>Canvas units per pixel.</summary>
    public float UnitsPerPixel => CanvasHeight / height;

    /// <summary>Canvas point under a pixel position given from the bottom-left corner.</summary>
    public Vector2 PixelToCanvas(Vector2 pixel) =>
        new((pixel.X - width / 2f) * UnitsPerPixel, (pixel.Y - height / 2f) * UnitsPerPixel);

    /// <summary>Pixel position, from the bottom-left corner, of a canvas point.</summary>
    public Vector2 CanvasToPixel(Vector2 canvas) =>
        new(canvas.X / UnitsPerPixel + width / 2f, canvas.Y / UnitsPerPixel + height / 2f);
}
