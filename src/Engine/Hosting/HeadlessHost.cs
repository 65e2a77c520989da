using System.Numerics;
using Brickshot.Engine.Input;

namespace Brickshot.Engine.Hosting;

/// <summary>
/// Drives a world without a window: a manual clock that runs frames of a fixed real length as
/// fast as the machine allows, and scripted input at pixel or canvas positions.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int? seed = null, int screenWidth = 720, int screenHeight = 1280)
    {
        World = new World(seed).MakeCurrent();
        World.Log.Sink = null;
        World.Screen.width = screenWidth;
        World.Screen.height = screenHeight;
    }

    public World World { get; }

    /// <summary>Real seconds per frame; when unset, one frame at the screen's target frame rate.</summary>
    public double? FixedFrameTime { get; set; }

    public double FrameTime => FixedFrameTime ?? 1.0 / Math.Max(1, World.TargetFrameRate);

    public int FramesRun { get; private set; }

    public void RunFrame()
    {
        World.PrepareFrame();
        World.RunFrame(FrameTime);
        FramesRun++;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunSeconds(double realSeconds)
    {
        double end = World.Time.realtime + realSeconds - 1e-9;
        while (World.Time.realtime < end) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    // ---- scripted input: positions in canvas units unless the name says pixels ----

    public Vector2 CanvasToPixel(Vector2 canvas) => World.Screen.CanvasToPixel(canvas);

    public void PressPixel(Vector2 pixel) => World.Input.QueuePointerDown(pixel);

    public void MovePixel(Vector2 pixel) => World.Input.QueuePointerMove(pixel);

    public void ReleasePixel(Vector2 pixel) => World.Input.QueuePointerUp(pixel);

    public void Press(Vector2 canvas) => PressPixel(CanvasToPixel(canvas));

    public void Move(Vector2 canvas) => MovePixel(CanvasToPixel(canvas));

    public void Release(Vector2 canvas) => ReleasePixel(CanvasToPixel(canvas));

    /// <summary>A press in one frame and its release in the next, at the same place.</summary>
    public void Tap(Vector2 canvas)
    {
        Press(canvas);
        RunFrame();
        Release(canvas);
        RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over some frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Press(from);
        RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
            RunFrame();
        }
        Release(to);
        RunFrame();
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public void PressKey(Key key)
    {
        World.Input.QueueKeyDown(key);
        World.Input.QueueKeyUp(key);
        RunFrame();
    }

    public void Wheel(Vector2 canvas, float notches)
    {
        Move(canvas);
        World.Input.QueueWheel(notches);
        RunFrame();
    }
}
