using System.Runtime.InteropServices;

namespace Brickshot.Desktop.Rendering;

/// <summary>What the window's GPU can hold, asked of OpenGL itself: raylib neither says nor
/// checks, and a texture past the limit draws as blank or black boxes.</summary>
public static class GpuLimits
{
    private const int MaxTextureSizeQuery = 0x0D33; // GL_MAX_TEXTURE_SIZE

    /// <summary>The widest and tallest texture the GPU takes, in pixels; none when OpenGL cannot
    /// be asked. Call on the window's thread once the window is open.</summary>
    public static unsafe int? MaxTextureSize()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetIntegerv", out var export)) return null;
        int size = 0;
        ((delegate* unmanaged<int, int*, void>)export)(MaxTextureSizeQuery, &size);
        return size > 0 ? size : null;
    }
}
