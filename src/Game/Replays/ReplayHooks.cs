using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>What the turn engine tells of a game as it plays.</summary>
public interface IReplayHook
{
    /// <summary>The player took an action (for a shot, at <paramref name="heading"/> degrees), or
    /// the room brought one (a message heard is its <paramref name="text"/>).</summary>
    void Acted(TurnController controller, ReplayActionKind kind, float heading, string? text);

    /// <summary>The game reached its result.</summary>
    void GameEnded(TurnController controller);

    /// <summary>The game is over for this hook: a new game starts or the screen goes.</summary>
    void Detach(TurnController controller);
}

/// <summary>What a replay needs to set a game up again: its board, and for a versus match who played it.</summary>
public readonly record struct ReplayBoard(int Stage, IReadOnlyList<BoardCell>? Cells, int? Balls, ReplayMatch? Match = null);
