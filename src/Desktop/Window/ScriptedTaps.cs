using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Window;

/// <summary>A tap of a canvas point (origin at the centre, y up) at a frame of the run.</summary>
public readonly record struct ScriptedTap(Vector2 Point, int Frame)
{
    /// <summary>Frames after the previous tap when a tap names no frame, so a panel has settled.</summary>
    public const int Spacing = 30;
}

/// <summary>Taps points of the canvas at given frames, as a player would, to bring a panel on
/// screen for a screenshot: each tap is a press and, a frame later, its release.</summary>
public sealed class ScriptedTaps
{
    private readonly IReadOnlyList<ScriptedTap> taps;
    private int frame;

    public ScriptedTaps(IReadOnlyList<ScriptedTap> taps) => this.taps = taps;

    /// <summary>Called each frame before the world runs.</summary>
    public void Pump(World world)
    {
        frame++;
        foreach (var tap in taps)
        {
            if (tap.Frame == frame) world.Input.QueuePointerDown(world.Screen.CanvasToPixel(tap.Point));
            else if (tap.Frame + 1 == frame) world.Input.QueuePointerUp(world.Screen.CanvasToPixel(tap.Point));
        }
    }
}
