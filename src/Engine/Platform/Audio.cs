namespace Brickshot.Engine.Platform;

/// <summary>A sound: mono samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;
}

/// <summary>One playing sound of an audio output.</summary>
public interface IAudioVoice
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>The device sounds are played on.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>An output that plays nothing but keeps time, so the game runs the same without a device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> now;

    public SilentAudioOutput(Func<double> now) => this.now = now;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new Voice(this, clip, volume, loop);

    private sealed class Voice : IAudioVoice
    {
        private readonly SilentAudioOutput output;
        private readonly double length;
        private readonly bool loop;
        private double startedAt;
        private double pausedAt = -1;
        private bool stopped;

        public Voice(SilentAudioOutput output, AudioClip clip, float volume, bool loop)
        {
            this.output = output;
            length = clip.length;
            this.loop = loop;
            Volume = volume;
            startedAt = output.now();
        }

        public float Volume { get; set; }

        public bool IsPlaying => !stopped && pausedAt < 0 && (loop || output.now() - startedAt < length);

        public void Pause()
        {
            if (IsPlaying) pausedAt = output.now();
        }

        public void Resume()
        {
            if (pausedAt < 0) return;
            startedAt += output.now() - pausedAt;
            pausedAt = -1;
        }

        public void Stop() => stopped = true;
    }
}
