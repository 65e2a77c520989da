using Brickshot.Engine.Hosting;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Audio;

/// <summary>A fresh run of the game whose sounds go to a <see cref="RecordingAudioOutput"/>.</summary>
public abstract class AudioTest : IDisposable
{
    protected AudioTest()
    {
        Vars.ResetToDefaults();
        Host = new HeadlessHost(seed: 1);
        Output = new RecordingAudioOutput(Host.World);
        Host.World.Audio = Output;
    }

    protected HeadlessHost Host { get; }

    protected RecordingAudioOutput Output { get; }

    public void Dispose() => Vars.ResetToDefaults();
}
