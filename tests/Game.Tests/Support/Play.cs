using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Tests.Support;

/// <summary>The stage screen running headless on a board of the test's choosing, played through
/// the pointer frame by frame.</summary>
public sealed class Play
{
    public Play(IEnumerable<BoardCell>? cells = null, int balls = 50, int seed = 7, IPreferenceStore? prefs = null)
    {
        Fresh.Reset();
        Host = new HeadlessHost(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        BrickshotApp.Start(Host.World, new GameOptions
        {
            Assets = new MemoryAssets(),
            Prefs = Prefs,
            StartScreen = Screens.Game,
            CustomBoard = (cells ?? []).ToList(),
            CustomBalls = balls,
        });
        Host.RunFrames(2);
    }

    public static Play Board(int balls, params (int x, int y, int code)[] cells) =>
        new(cells.Select(c => new BoardCell(c.x, c.y, c.code)), balls);

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public World World => Host.World;
    public GameManager Gm => Vars.gameManager!;
    public LevelLoader Level => LevelLoader.Instance!;

    public BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    /// <summary>Starts a game on a level given as rows of codes, top file row first.</summary>
    public void LoadLevel(int show, int balls, int[][] rows, int star1 = 100, int star2 = 300, int star3 = 600)
    {
        var level = Level;
        level.h = rows.Length;
        level.w = Grid.gridX;
        level.cubes = new int[Grid.gridX, rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++) level.cubes[x, y] = rows[y][x];
        level.showLine = Math.Min(show, rows.Length);
        level.startLine = rows.Length - level.showLine;
        level.startBall = balls;
        (level.star_1, level.star_2, level.star_3) = (star1, star2, star3);
        Gm.gameInit();
        Host.RunFrame();
    }

    /// <summary>Presses and releases at a point whose heading from the launch marker is <paramref name="degrees"/>.</summary>
    public void Aim(float degrees, float distance = 300)
    {
        var pixel = Gm.AimPixel(degrees, distance);
        Host.PressPixel(pixel);
        Host.RunFrame();
        Host.ReleasePixel(pixel);
        Host.RunFrame();
    }

    /// <summary>Runs until the next turn may begin (or the game waits on its end).</summary>
    public void FinishTurn(int maxFrames = 120 * 120) => Host.RunUntil(() => !Gm.isShot, maxFrames);

    public void Shoot(float degrees)
    {
        Aim(degrees);
        FinishTurn();
    }

    public void Seconds(double real) => Host.RunSeconds(real);
}

/// <summary>Puts the process-wide state back as a new run finds it.</summary>
public static class Fresh
{
    public static void Reset()
    {
        Vars.ResetToDefaults();
        ColorManager.ResetToDefaults();
        GameOptions.Current = new GameOptions();
        Brickshot.Game.Replays.ReplayHub.Reset();
    }

    /// <summary>A bare world with a panel, for pieces tested on their own.</summary>
    public static (HeadlessHost Host, Node Panel) World()
    {
        Reset();
        var host = new HeadlessHost(3);
        return (host, new Node("gamePanel"));
    }

    public static BRICK Cell(Node panel, int kind, int hp, int x, int y)
    {
        var cell = new BRICK(BrickTemplate.ForKind(kind)!) { LocalPosition = Grid.CellCentre(x, y) };
        cell.SetParent(panel);
        cell.setHp(hp);
        cell.setItem(kind);
        cell.x = x;
        cell.y = y;
        return cell;
    }
}
