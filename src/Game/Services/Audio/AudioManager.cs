using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Field;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.Audio;

/// <summary>
/// The audio player: one-shot effects, bounce and laser sounds that never pile up, and one
/// looping music track, under the effects switch <see cref="Vars.snd"/> and the music switch
/// <see cref="Vars.bgm"/>. Created on first use with its sound bank; lives for the whole run.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>An effect that was started and has not finished.</summary>
    public struct ClipInfo
    {
        public AudioSource source;
        /// <summary>The volume the effect was started with.</summary>
        public float defaultVolume;
        public bool loop;
    }

    /// <summary>Effects started and not yet finished.</summary>
    public readonly List<ClipInfo> _activeAudio;

    /// <summary>The music source; none until music is first played.</summary>
    public AudioSource? _activeMusic;

    public AudioSource? bounce1, bounce2, bounce3;

    public AudioSource? Lazer1, Lazer2;

    /// <summary>Where effects are placed: the player's own position, the origin.</summary>
    public Vector3 emitter;

    /// <summary>The object that carries the music source.</summary>
    public Node? soundObj;

    /// <summary>The volume last asked for the music.</summary>
    public float bgmVolume;

    /// <summary>Name of the music clip playing; empty until music plays and after <see cref="StopMusic"/>.</summary>
    public string bgmName = "";

    // A bounce can be asked for many times in one physics step, so an effect whose clip has
    // played out is kept for the next one instead of being thrown away.
    private readonly Stack<AudioSource> spare = new();
    private readonly Dictionary<string, string> objectNames = new(StringComparer.Ordinal);

    public AudioManager()
    {
        _activeAudio = new List<ClipInfo>(16);
        LocalPosition = Vector3.Zero;
        emitter = LocalPosition;
        SoundSource.CreateFromResource();
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> times the effects
    /// volume (silently while effects are off); its object "Audio: " + clip name goes when the clip has played out.</summary>
    public AudioSource Play(AudioClip clip, float volume)
    {
        float used = Vars.snd == 1 ? 0f : volume * SoundLevels.Factor(Vars.sfxVolume);
        var source = TakeSource(clip);
        SetSource(source, clip, false, used);
        source.Play();
        source.endsAt = World!.Time.time + clip.length;
        _activeAudio.Add(new ClipInfo { source = source, defaultVolume = used });
        return source;
    }

    /// <summary>A bounce in the first free of three slots, at 0.5, 0.2 or 0.1 whatever
    /// <paramref name="volume"/> says; none while effects are off or all three are sounding.</summary>
    public AudioSource? PlayBounce(AudioClip clip, float volume)
    {
        if (Vars.snd == 1) return null;
        if (IsFree(bounce1)) return bounce1 = Play(clip, 0.5f);
        if (IsFree(bounce2)) return bounce2 = Play(clip, 0.2f);
        if (IsFree(bounce3)) return bounce3 = Play(clip, 0.1f);
        return null;
    }

    /// <summary>Whether a bounce asked for now would sound: effects are on and a slot is free.
    /// Balls bounce many times a step, so callers ask this before looking the clip up.</summary>
    public bool CanPlayBounce => Vars.snd != 1 && (IsFree(bounce1) || IsFree(bounce2) || IsFree(bounce3));

    /// <summary>A laser in the first free of two slots; none while both are sounding. A laser
    /// played while effects are off is silent but still takes its slot.</summary>
    public AudioSource? PlayLazer(AudioClip clip, float volume)
    {
        if (IsFree(Lazer1)) return Lazer1 = Play(clip, volume);
        if (IsFree(Lazer2)) return Lazer2 = Play(clip, volume);
        return null;
    }

    /// <summary>Plays <paramref name="music"/> in a loop; asked for while it plays already, the
    /// track goes on. The volume is <paramref name="volume"/>, or 0 while music is off.</summary>
    public AudioSource PlayMusic(AudioClip music, float volume)
    {
        bgmVolume = volume;
        if (_activeMusic == null)
        {
            _activeMusic = new AudioSource(ObjectName(music), this) { LocalPosition = emitter };
            soundObj = _activeMusic;
        }
        else if (bgmName == music.name)
        {
            return _activeMusic;
        }
        else
        {
            _activeMusic.Stop();
            _activeMusic.Name = ObjectName(music);
        }
        SetSource(_activeMusic, music, true, MusicVolume);
        bgmName = music.name;
        _activeMusic.Play();
        return _activeMusic;
    }

    /// <summary>Stops the music, if any.</summary>
    public void StopMusic()
    {
        _activeMusic?.Stop();
        bgmName = "";
    }

    /// <summary>Ends the active effect that <paramref name="source"/> plays; nothing if none does.</summary>
    public void Stop(AudioSource source)
    {
        foreach (var info in _activeAudio)
            if (info.source == source && !source.IsGone)
            {
                Release(source);
                return;
            }
    }

    public void PauseFX()
    {
        foreach (var info in _activeAudio)
            if (IsEffect(info.source)) info.source.Pause();
    }

    public void UnpauseFX()
    {
        foreach (var info in _activeAudio)
            if (IsEffect(info.source) && !info.source.isPlaying) info.source.UnPause();
    }

    public void PauseMusic() => _activeMusic?.Pause();

    public void UnpauseMusic()
    {
        if (_activeMusic is { isPlaying: false }) _activeMusic.UnPause();
    }

    /// <summary>Sets a source up the way every source of the game is: logarithmic roll-off,
    /// Doppler level 0.2, distances 150 to 1500, the clip, the loop flag and the volume.</summary>
    public void SetSource(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.dopplerLevel = 0.2f;
        source.minDistance = 150f;
        source.maxDistance = 1500f;
        source.clip = clip;
        source.loop = loop;
        source.volume = volume;
    }

    protected override void Update()
    {
        double now = World!.Time.time;
        int kept = 0;
        for (int i = 0; i < _activeAudio.Count; i++)
        {
            var info = _activeAudio[i];
            if (!info.source.IsGone && now >= info.source.endsAt) Release(info.source);
            if (info.source.IsGone) continue;
            _activeAudio[kept++] = info;
        }
        _activeAudio.RemoveRange(kept, _activeAudio.Count - kept);
        if (_activeMusic != null) _activeMusic.volume = MusicVolume;
    }

    private float MusicVolume => Vars.bgm == 1 ? 0f : bgmVolume * SoundLevels.Factor(Vars.musicVolume);

    private bool IsEffect(AudioSource source) => !source.IsGone && source != _activeMusic;

    private static bool IsFree(AudioSource? slot) => slot == null || slot.IsGone;

    /// <summary>An effect object named for the clip at the emitter: a spare one when there is one.</summary>
    private AudioSource TakeSource(AudioClip clip)
    {
        string name = ObjectName(clip);
        if (spare.TryPop(out var source))
        {
            source.Name = name;
            source.isReleased = false;
            source.SetActive(true);
        }
        else
        {
            source = new AudioSource(name, this);
        }
        source.LocalPosition = emitter;
        return source;
    }

    /// <summary>The effect is over: its sound stops, its slot frees and its object waits for the next effect.</summary>
    private void Release(AudioSource source)
    {
        source.Stop();
        if (bounce1 == source) bounce1 = null;
        if (bounce2 == source) bounce2 = null;
        if (bounce3 == source) bounce3 = null;
        if (Lazer1 == source) Lazer1 = null;
        if (Lazer2 == source) Lazer2 = null;
        if (source.IsDestroyed) return;
        source.isReleased = true;
        source.SetActive(false);
        spare.Push(source);
    }

    private string ObjectName(AudioClip clip)
    {
        if (!objectNames.TryGetValue(clip.name, out var name))
            objectNames[clip.name] = name = "Audio: " + clip.name;
        return name;
    }
}
