namespace Brickshot.Engine.Platform;

/// <summary>Pictures of what the window shows, for covers of saved games.</summary>
public interface IScreenCapture
{
    /// <summary>The current screen fitted into <paramref name="width"/> x <paramref name="height"/>
    /// pixels as PNG bytes; none when there is no screen to read.</summary>
    byte[]? CapturePng(int width, int height);
}

/// <summary>A host without a window: there is nothing to capture.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public byte[]? CapturePng(int width, int height) => null;
}
