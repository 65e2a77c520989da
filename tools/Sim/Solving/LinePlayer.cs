using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Turn;
using Brickshot.Sim.Snapshots;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Sim.Solving;

/// <summary>Where a line of shots left the game.</summary>
/// <param name="Work">Counted hit points still to take: on the board and in the rows held back.</param>
/// <param name="Lowest">The lowest board row a counted cell stands in, -1 for none.</param>
public readonly record struct LineState(bool Cleared, bool Lost, bool TooLong, int Score, int Work, int Lowest)
{
    /// <summary>The line can go on: neither won nor lost nor given up.</summary>
    public bool Open => !Cleared && !Lost && !TooLong;
}

/// <summary>
/// Plays a level from its start through a line of shots, the way <c>sim play</c> does with the
/// same seed, so a line found here replays there to the same end. A line that goes on from one
/// reached before starts from a snapshot of the game where that one ended (see
/// <see cref="GameSnapshot"/>), which is the game replaying its shots would give, exactly.
/// </summary>
public sealed class LinePlayer
{
    /// <summary>Snapshots kept: the lines of two turns of a search and its confirmations, with room to spare.</summary>
    public const int SnapshotsKept = 32;

    private readonly int number;
    private readonly string levelText;
    private readonly int seed;
    private readonly int maxTurnFrames;
    private readonly SnapshotShelf? shelf;

    /// <param name="maxTurnFrames">A turn that takes longer is given up on; a line through it is not kept.</param>
    /// <param name="fromSnapshots">Go on from snapshots of lines reached before; false replays every line from the start.</param>
    public LinePlayer(int number, string levelText, int seed, int maxTurnFrames, bool fromSnapshots = true)
    {
        this.number = number;
        this.levelText = levelText;
        this.seed = seed;
        this.maxTurnFrames = maxTurnFrames;
        shelf = fromSnapshots ? new SnapshotShelf(SnapshotsKept) : null;
    }

    /// <summary>Turns played so far by this player, tried ones included: the cost of a search.</summary>
    public long TurnsPlayed { get; internal set; }

    /// <summary>Plays <paramref name="shots"/> from the start of the level, or from the longest
    /// start of them reached before.</summary>
    public Position Reach(IReadOnlyList<float> shots)
    {
        var (session, played) = shelf?.Longest(shots) is var (snapshot, length) ? (snapshot.Restore(), length) : (SimSession.OnLevel(number, levelText, seed), 0);
        var gm = session.Game;
        bool tooLong = false;
        for (int i = played; i < shots.Count; i++)
        {
            if (!session.CanAim) break;
            TurnsPlayed++;
            if (session.Shoot(shots[i], maxFrames: maxTurnFrames).TimedOut)
            {
                tooLong = true;
                break;
            }
        }
        if (!tooLong && session.CanAim) shelf?.Keep(shots, session);
        var state = tooLong ? new LineState(false, false, true, gm.score, int.MaxValue, -1) : Describe(gm, gm.isClear, gm.gameEnd && !gm.isClear);
        return new Position(this, session, state, maxTurnFrames);
    }

    /// <summary>The state of a game between turns, or of a turn whose balls are all home.</summary>
    internal static LineState Describe(GameManager gm, bool cleared, bool lost)
    {
        if (cleared) return new LineState(true, false, false, gm.score, 0, -1);
        if (lost) return new LineState(false, true, false, gm.score, int.MaxValue, -1);
        int work = 0, lowest = -1;
        foreach (var cell in gm.brickArr)
        {
            if (cell.IsDestroyed) continue;
            work += Math.Max(1, cell.hp);
            lowest = Math.Max(lowest, cell.y);
        }
        var level = LevelLoader.Instance!;
        for (int row = 0; row < gm.startLine; row++)
            for (int column = 0; column < Grid.gridX; column++)
            {
                int code = level.cubes[column, row];
                if (code > 0 && CellCode.IsCounted(CellCode.Kind(code))) work += Math.Max(1, CellCode.Hp(code));
            }
        return new LineState(false, false, false, gm.score, work, lowest);
    }
}

/// <summary>
/// A game reached by a line of shots, waiting for the next aim. <see cref="Try"/> plays a shot
/// until its balls are home, notes the outcome and takes the shot back with undo, so many
/// headings are tried on one game. A taken-back try is an estimate: bounce-ups draw
/// from the game's randomness, which the try has moved on, so a kept line is played again from
/// the start before it counts.
/// </summary>
public sealed class Position
{
    private readonly LinePlayer player;
    private readonly SimSession session;
    private readonly int maxTurnFrames;

    internal Position(LinePlayer player, SimSession session, LineState state, int maxTurnFrames)
    {
        this.player = player;
        this.session = session;
        this.maxTurnFrames = maxTurnFrames;
        State = state;
    }

    /// <summary>The exact state the line reached.</summary>
    public LineState State { get; }

    /// <summary>What a shot at <paramref name="heading"/> would do from here, about.</summary>
    public LineState Try(float heading)
    {
        var gm = session.Game;
        int score = gm.score, broken = gm.BricksBroken;
        player.TurnsPlayed++;
        var turn = session.Shoot(heading, maxFrames: maxTurnFrames, until: () => AllHome(gm));
        var state = turn.TimedOut || !AllHome(gm) ? new LineState(false, false, true, gm.score, int.MaxValue, -1)
            : LinePlayer.Describe(gm, gm.isClear, !gm.isClear && SweepLoses(gm));
        Vars.undo = int.MaxValue / 2;
        gm.undo();
        gm.score = score;
        gm.BricksBroken = broken;
        return state;
    }

    private static bool AllHome(GameManager gm) => gm.c == null && gm.isShotCount > 0 && gm.removeBallCount == gm.isShotCount;

    /// <summary>Whether the coming turn end moves a cell that is not a pickup into the game-over row.</summary>
    private static bool SweepLoses(GameManager gm)
    {
        var grid = Vars.bricksArr;
        for (int x = 0; x < Grid.gridX; x++)
        {
            var cell = grid[x, Grid.GameOverRow - 1];
            if (cell is { IsDestroyed: false, isUsed: false } && !CellCode.IsFixed(cell.type) && !(cell.type > 10 && cell.type < 20)
                && grid[x, Grid.GameOverRow] == null)
                return true;
        }
        return false;
    }
}
