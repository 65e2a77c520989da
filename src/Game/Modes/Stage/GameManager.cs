using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

/// <summary>The stage mode's controller on the screen "GAME".</summary>
public sealed partial class GameManager : TurnController
{
    public GameManager() : base("GameManager") { }

    public override GameMode Mode => GameMode.Stage;

    public override void gameOver() { }

    protected override void OnStageClear() { }
}
