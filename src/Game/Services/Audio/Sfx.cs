namespace Brickshot.Game.Services.Audio;

/// <summary>The way game code plays a sound: the audio player plays the bank's clip for a name.</summary>
public static class Sfx
{
    /// <summary>A one-shot effect at a volume from 0 to 1.</summary>
    public static void Play(string name, float volume = 1f) { }

    /// <summary>A bounce sound through the three bounce slots.</summary>
    public static void Bounce(string name = "snd_bounce") { }

    /// <summary>A laser sound through the two laser slots.</summary>
    public static void Lazer(float volume) { }
}
