using Brickshot.Engine;
using Brickshot.Engine.Platform;

namespace Brickshot.Game.Tests.Audio;

/// <summary>An audio output that keeps time like the silent one and remembers every clip it was given.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly SilentAudioOutput clock;

    public RecordingAudioOutput(World world) => clock = new SilentAudioOutput(() => world.Time.realtime);

    public List<Played> Plays { get; } = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var played = new Played(clip.name, volume, loop, clock.Play(clip, volume, loop));
        Plays.Add(played);
        return played.Voice;
    }

    public sealed record Played(string Clip, float Volume, bool Loop, IAudioVoice Voice);
}
