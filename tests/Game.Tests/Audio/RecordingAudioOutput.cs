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
        var played = new Played(clip.name, volume, loop, new Voice(clock.Play(clip, volume, loop)));
        Plays.Add(played);
        return played.Voice;
    }

    public sealed record Played(string Clip, float Volume, bool Loop, IAudioVoice Voice);

    /// <summary>A voice of its own per play: the silent output reuses stopped voices, and a test
    /// may still look at one after it was stopped.</summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly IAudioVoice inner;
        private bool stopped;

        public Voice(IAudioVoice inner) => this.inner = inner;

        public float Volume
        {
            get => inner.Volume;
            set
            {
                if (!stopped) inner.Volume = value;
            }
        }

        public bool IsPlaying => !stopped && inner.IsPlaying;

        public void Pause()
        {
            if (!stopped) inner.Pause();
        }

        public void Resume()
        {
            if (!stopped) inner.Resume();
        }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            inner.Stop();
        }
    }
}
