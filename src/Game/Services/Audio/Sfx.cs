using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.Audio;

/// <summary>
/// The way game code plays a sound: ask for the audio player (created on first use, with its
/// bank), then have it play the bank's clip for the name. Nothing plays once the run is ending.
/// </summary>
public static class Sfx
{
    /// <summary>A one-shot effect at a volume from 0 to 1.</summary>
    public static void Play(string name, float volume = 1f)
    {
        if (AudioManager.Instance is { } player && Vars.soundSource is { } bank) player.Play(bank.getSnd(name), volume);
    }

    /// <summary>A bounce sound through the three bounce slots.</summary>
    public static void Bounce(string name = "snd_bounce")
    {
        if (AudioManager.Instance is { CanPlayBounce: true } player && Vars.soundSource is { } bank) player.PlayBounce(bank.getSnd(name), 1f);
    }

    /// <summary>A laser sound through the two laser slots.</summary>
    public static void Lazer(float volume)
    {
        if (AudioManager.Instance is { } player && Vars.soundSource is { } bank) player.PlayLazer(bank.getSnd("snd_lazer"), volume);
    }
}
