using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Services.Audio.Synthesis;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.Audio;

/// <summary>
/// The sound bank: the game's clips by name. It registers itself as <see cref="Vars.soundSource"/>
/// and survives screen changes.
/// </summary>
public sealed class SoundSource : Node
{
    /// <summary>The clip handed out for a name the bank does not know.</summary>
    public const string FallbackName = "snd_btn";

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly AudioClip fallback;

    /// <summary>A bank of <paramref name="bank"/>, which must hold a clip named "snd_btn".</summary>
    public SoundSource(IEnumerable<AudioClip> bank) : base("soundSource")
    {
        foreach (var clip in bank) clips[clip.name] = clip;
        fallback = clips.GetValueOrDefault(FallbackName)
                   ?? throw new ArgumentException($"A sound bank needs a clip named \"{FallbackName}\".", nameof(bank));
        Persistent = true;
        Vars.soundSource = this;
    }

    /// <summary>Makes the game's bank, with the clips it synthesises at start-up.</summary>
    public static SoundSource CreateFromResource() => new(GameSounds.Clips) { Name = "soundSource" };

    /// <summary>Every clip of the bank.</summary>
    public IReadOnlyCollection<AudioClip> Clips => clips.Values;

    /// <summary>The clip named <paramref name="name"/>; the button sound for any name the bank does not know.</summary>
    public AudioClip getSnd(string name) => clips.TryGetValue(name, out var clip) ? clip : fallback;
}
