namespace Brickshot.Engine.Platform;

/// <summary>Opens an address with the system's handler (a store page, the developer's page).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Remembers what was asked for and opens nothing: headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}
