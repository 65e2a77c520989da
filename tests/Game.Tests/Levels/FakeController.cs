using Brickshot.Engine;
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Game.Tests.Levels;

/// <summary>Stands in for a mode controller: records the loader's messages.</summary>
public sealed class FakeController : Node, ILevelReceiver
{
    public FakeController(string name = "GameManager") : base(name) { }

    public List<string> Received { get; } = new();

    public void gameInit(LevelData level) => Received.Add("gameInit");

    public void levelLoadFailed(int stage) => Received.Add($"levelLoadFailed {stage}");
}
