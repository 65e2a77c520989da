using Brickshot.Engine.Platform;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.Audio;

/// <summary>
/// The player's music and effects volumes, in percent, kept in the profile beside the on/off
/// switches. The audio player scales every effect by <see cref="Vars.sfxVolume"/> and the music by
/// <see cref="Vars.musicVolume"/>; the switches still silence either whatever its volume.
/// </summary>
public static class SoundLevels
{
    public const string MusicKey = "musicVolume", EffectsKey = "sfxVolume";

    /// <summary>A volume never set is full: a new profile sounds as it did before volumes existed.</summary>
    public const int Full = 100;

    /// <summary>How much one press of a volume button changes it.</summary>
    public const int Step = 10;

    /// <summary>Reads both volumes into <see cref="Vars"/>; a stored value outside 0..100 is brought inside.</summary>
    public static void Load(IPreferenceStore prefs)
    {
        Vars.musicVolume = Math.Clamp(prefs.GetInt(MusicKey, Full), 0, Full);
        Vars.sfxVolume = Math.Clamp(prefs.GetInt(EffectsKey, Full), 0, Full);
    }

    /// <summary>One step up or down for the music, stored at once.</summary>
    public static void StepMusic(IPreferenceStore prefs, int direction) =>
        prefs.SetInt(MusicKey, Vars.musicVolume = Stepped(Vars.musicVolume, direction));

    /// <summary>One step up or down for the effects, stored at once.</summary>
    public static void StepEffects(IPreferenceStore prefs, int direction) =>
        prefs.SetInt(EffectsKey, Vars.sfxVolume = Stepped(Vars.sfxVolume, direction));

    private static int Stepped(int percent, int direction) => Math.Clamp(percent + Math.Sign(direction) * Step, 0, Full);

    /// <summary>A volume as the factor a sound's own volume is multiplied by.</summary>
    public static float Factor(int percent) => percent / (float)Full;
}
