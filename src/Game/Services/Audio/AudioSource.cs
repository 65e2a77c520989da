using Brickshot.Engine;
using Brickshot.Engine.Platform;

namespace Brickshot.Game.Services.Audio;

/// <summary>How a positional source gets quieter with distance.</summary>
public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// A sound source: the object that plays one clip on the world's audio output, with a volume,
/// a loop flag and distance settings. The audio player hands effect sources out again once
/// their clip has played out, so a source returned by a play is good until its clip ends.
/// </summary>
public sealed class AudioSource : Node
{
    private IAudioVoice? voice;
    private float volumeValue = 1f;

    internal AudioSource(string name, Node parent) : base(name, parent) { }

    /// <summary>The clip the source plays.</summary>
    public AudioClip? clip;

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool loop;

    // The distance settings are kept as given but change nothing on this back end: every source
    // sits at the origin together with the listener, so the distance is 0, inside minDistance,
    // where a logarithmic roll-off leaves the gain at 1; nothing moves, so the Doppler shift is
    // none. Each source therefore plays at exactly its volume.

    public AudioRolloffMode rolloffMode;
    public float dopplerLevel;
    public float minDistance;
    public float maxDistance;

    /// <summary>Volume from 0 to 1; a change reaches a playing clip at once.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = value;
            if (voice != null) voice.Volume = value;
        }
    }

    /// <summary>The clip is sounding: started, not paused, not stopped and not played out.</summary>
    public bool isPlaying => voice is { IsPlaying: true };

    /// <summary>The source has gone: its clip played out, it was stopped by the player, or its
    /// object was destroyed. A slot holding a gone source is free.</summary>
    public bool IsGone => IsDestroyed || isReleased;

    internal bool isReleased;

    /// <summary>Game time at which an effect's clip has played to its end.</summary>
    internal double endsAt;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = clip == null || World == null ? null : World.Audio.Play(clip, volumeValue, loop);
    }

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.Resume();

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    protected override void OnDestroy() => Stop();
}
