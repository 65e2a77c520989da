using System.Runtime.InteropServices;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Raylib_cs;

namespace Brickshot.Desktop.Audio;

/// <summary>
/// Plays the game's clips on raylib's audio device. Each clip is loaded once as a sound; plays
/// that overlap get aliases of it, which are kept and reused once they fall silent. Looping
/// voices are restarted by <see cref="Poll"/> when they reach their end.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Most voices one clip can sound with at once; a play beyond that is not heard.</summary>
    public const int VoicesPerClip = 16;

    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Channel> looping = new();
    private bool disposed;

    private RaylibAudioOutput() { }

    /// <summary>Opens raylib's audio device; null when none opens. It needs no window, so any
    /// thread will do while the window opens; play on the window's thread afterwards.</summary>
    public static RaylibAudioOutput? OpenDevice()
    {
        // Its warnings would be noise in the terminal, as the window's are; the window may not
        // have said so to raylib yet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioOutput() : null;
    }

    /// <summary>The output <see cref="OpenDevice"/> gave, or a silent one (logged) when no audio device opened.</summary>
    public static IAudioOutput OrSilent(RaylibAudioOutput? device, Func<double> now, Log log)
    {
        if (device != null) return device;
        log.Info("no audio device could be opened; the game runs without sound");
        return new SilentAudioOutput(now);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (disposed || clip.Samples.Length == 0) return SilentVoice.Instance;
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = new ClipVoices(LoadSound(clip));
            clips[clip] = voices;
        }
        var channel = voices.FreeChannel();
        if (channel == null) return SilentVoice.Instance;
        channel.Start(volume, loop);
        if (loop && !looping.Contains(channel)) looping.Add(channel);
        return new Voice(channel, channel.Generation);
    }

    /// <summary>Restarts looping voices that reached their end; call once per frame.</summary>
    public void Poll()
    {
        for (int i = looping.Count - 1; i >= 0; i--)
        {
            var channel = looping[i];
            if (!channel.Loop || channel.Stopped) looping.RemoveAt(i);
            else if (!channel.Paused && !Raylib.IsSoundPlaying(channel.Sound)) Raylib.PlaySound(channel.Sound);
        }
    }

    private static Sound LoadSound(AudioClip clip)
    {
        int bytes = clip.Samples.Length * sizeof(float);
        var data = (float*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            clip.Samples.AsSpan().CopyTo(new Span<float>(data, clip.Samples.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voices in clips.Values) voices.Unload();
        clips.Clear();
        looping.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>One clip's sound and the aliases made of it so far.</summary>
    private sealed class ClipVoices
    {
        private readonly Sound master;
        private readonly List<Channel> channels = new();

        public ClipVoices(Sound master) => this.master = master;

        public Channel? FreeChannel()
        {
            foreach (var c in channels)
                if (c.IsFree) return c;
            if (channels.Count >= VoicesPerClip) return null;
            var channel = new Channel(channels.Count == 0 ? master : Raylib.LoadSoundAlias(master));
            channels.Add(channel);
            return channel;
        }

        public void Unload()
        {
            for (int i = 1; i < channels.Count; i++) Raylib.UnloadSoundAlias(channels[i].Sound);
            Raylib.UnloadSound(master);
        }
    }

    /// <summary>A sound that plays one voice at a time; reused once its voice has ended.</summary>
    private sealed class Channel(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public int Generation { get; private set; }
        public float Volume { get; private set; }
        public bool Loop { get; private set; }
        public bool Paused { get; private set; }
        public bool Stopped { get; private set; } = true;

        public bool IsPlaying => !Stopped && !Paused && (Raylib.IsSoundPlaying(Sound) || Loop);

        public bool IsFree => Stopped || (!Paused && !Loop && !Raylib.IsSoundPlaying(Sound));

        public void Start(float volume, bool loop)
        {
            Generation++;
            Loop = loop;
            Paused = false;
            Stopped = false;
            SetVolume(volume);
            Raylib.PlaySound(Sound);
        }

        public void SetVolume(float volume)
        {
            Volume = Math.Clamp(volume, 0f, 1f);
            Raylib.SetSoundVolume(Sound, Volume);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            Raylib.PauseSound(Sound);
            Paused = true;
        }

        public void Resume()
        {
            if (!Paused) return;
            Paused = false;
            Raylib.ResumeSound(Sound);
        }

        public void Stop()
        {
            Raylib.StopSound(Sound);
            Stopped = true;
            Paused = false;
        }
    }

    /// <summary>The game's handle on one play. Once its channel has moved on to another play
    /// the handle does nothing and reports that it is not playing.</summary>
    private sealed class Voice(Channel channel, int generation) : IAudioVoice
    {
        private bool Current => channel.Generation == generation;

        public float Volume
        {
            get => channel.Volume;
            set
            {
                if (Current) channel.SetVolume(value);
            }
        }

        public bool IsPlaying => Current && channel.IsPlaying;

        public void Pause()
        {
            if (Current) channel.Pause();
        }

        public void Resume()
        {
            if (Current) channel.Resume();
        }

        public void Stop()
        {
            if (Current) channel.Stop();
        }
    }

    /// <summary>The answer to a play that cannot be heard.</summary>
    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public float Volume
        {
            get => 0;
            set { }
        }

        public bool IsPlaying => false;
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
    }
}
