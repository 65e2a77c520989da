using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Rendering;

/// <summary>Covers of saved games from the last frame the window drew.</summary>
public sealed class FrameCapture : IScreenCapture
{
    private readonly SupersampledFrame frame;
    private readonly Raylib_cs.Color backdrop;

    public FrameCapture(SupersampledFrame frame, Raylib_cs.Color backdrop)
    {
        this.frame = frame;
        this.backdrop = backdrop;
    }

    public byte[]? CapturePng(int width, int height) => frame.CapturePng(width, height, backdrop);
}
