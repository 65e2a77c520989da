using System.Numerics;
using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Window;

/// <summary>
/// The 9:16 rectangle of a window that shows the canvas, in window pixels from the top-left
/// corner. The rest of the window is letterbox bars.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Window pixels per canvas unit.</summary>
    public float PixelsPerUnit => Height / Screen.CanvasHeight;

    /// <summary>The largest 9:16 rectangle centred in the window. Its sides are whole multiples
    /// of 9 and 16 pixels, so the game's aspect factor comes out as exactly 1.</summary>
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        int unit = Math.Min(windowWidth / AspectWidth, windowHeight / AspectHeight);
        if (unit <= 0) return new Viewport(0, 0, 0, 0);
        int width = unit * AspectWidth, height = unit * AspectHeight;
        return new Viewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window position as the world wants pointer positions: pixels from the
    /// viewport's bottom-left corner, y up.</summary>
    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>The window position of a canvas point.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => Vector2.Transform(canvas, CanvasToWindowMatrix);

    /// <summary>Maps canvas units (origin at the centre, y up) to window pixels (y down).</summary>
    public Matrix3x2 CanvasToWindowMatrix =>
        Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit) * Matrix3x2.CreateTranslation(X + Width / 2f, Y + Height / 2f);
}
