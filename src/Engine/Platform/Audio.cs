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

    /// <summary>Ends the voice for good. The output may hand the object out again for another
    /// sound, so the caller lets go of it.</summary>
    void Stop();
}

/// <summary>The device sounds are played on.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>An output that plays nothing but keeps time, so the game runs the same without a device.
/// Stopped voices are handed out again, so playing allocates nothing once enough exist.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> now;
    private readonly Stack<Voice> stopped = new();

    public SilentAudioOutput(Func<double> now) => this.now = now;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = stopped.Count > 0 ? stopped.Pop() : new Voice(this);
        voice.Start(clip, volume, loop);
        return voice;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly SilentAudioOutput output;
        private double length;
        private bool loop;
        private double startedAt;
        private double pausedAt = -1;
        private bool stopped;

        public Voice(SilentAudioOutput output) => this.output = output;

        public void Start(AudioClip clip, float volume, bool looping)
        {
            length = clip.length;
            loop = looping;
            Volume = volume;
            startedAt = output.now();
            pausedAt = -1;
            stopped = false;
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

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            output.stopped.Push(this);
        }
    }
}
