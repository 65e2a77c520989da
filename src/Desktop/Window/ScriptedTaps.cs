using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Window;

/// <summary>Taps points of the canvas one after another, as a player would, to bring a panel
/// on screen for a screenshot: each tap is a press and, a frame later, its release.</summary>
public sealed class ScriptedTaps
{
    /// <summary>Frames between two taps, so each screen and panel has settled before the next.</summary>
    public const int Spacing = 30;

    private readonly IReadOnlyList<Vector2> points;
    private int frame;

    /// <param name="points">Canvas points, origin at the centre, y up.</param>
    public ScriptedTaps(IReadOnlyList<Vector2> points) => this.points = points;

    /// <summary>Called each frame before the world runs.</summary>
    public void Pump(World world)
    {
        frame++;
        int index = frame / Spacing - 1, phase = frame % Spacing;
        if (index < 0 || index >= points.Count || phase > 1) return;
        var pixel = world.Screen.CanvasToPixel(points[index]);
        if (phase == 0) world.Input.QueuePointerDown(pixel);
        else world.Input.QueuePointerUp(pixel);
    }
}
