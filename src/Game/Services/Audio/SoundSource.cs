using Brickshot.Engine;

namespace Brickshot.Game.Services.Audio;

/// <summary>The sound bank: the game's clips by name.</summary>
public sealed class SoundSource : Node
{
    public SoundSource() : base("soundSource") { }
}
