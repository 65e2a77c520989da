using Brickshot.Engine.Platform;

namespace Brickshot.Game.Tests.Support;

/// <summary>Assets that are there but cannot be read, as a file the player may not open.</summary>
public sealed class RefusingAssets : IAssets
{
    public string? LoadText(string path) => throw new IOException("Permission denied");
}
