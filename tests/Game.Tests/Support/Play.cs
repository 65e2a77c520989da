using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Turn;
using Brickshot.Game.Modes.Classic;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Modes.OneShot;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Tests.Support;

/// <summary>The stage screen running headless on a board of the test's choosing, played through
/// the pointer frame by frame.</summary>
public sealed class Play
{
    public Play(IEnumerable<BoardCell>? cells = null, int balls = 50, int seed = 7, IPreferenceStore? prefs = null,
        string screen = Screens.Game, Action<MemoryAssets>? assets = null, Brickshot.Game.Services.GameServices.IGameServices? services = null)
    {
        Fresh.Reset();
        if (services != null) Brickshot.Game.Services.GameServices.NativeManager.Backend = services;
        Host = new HeadlessHost(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Assets = new MemoryAssets();
        assets?.Invoke(Assets);
        BrickshotApp.Start(Host.World, new GameOptions
        {
            Assets = Assets,
            Prefs = Prefs,
            StartScreen = screen,
            CustomBoard = (cells ?? []).ToList(),
            CustomBalls = balls,
        });
        Host.RunFrames(2);
    }

    public static Play Board(int balls, params (int x, int y, int code)[] cells) =>
        new(cells.Select(c => new BoardCell(c.x, c.y, c.code)), balls);

    /// <summary>The classic screen, its first row generated from <paramref name="seed"/>.</summary>
    public static Play Classic(int seed = 7, IPreferenceStore? prefs = null) => new(seed: seed, prefs: prefs, screen: Screens.Classic);

    /// <summary>The one-shot screen; every one of the seven boards is the one given.</summary>
    public static Play OneShot(IPreferenceStore? prefs = null, params (int x, int y, int code)[] cells) =>
        new(prefs: prefs, screen: Screens.OneShot, assets: a =>
        {
            var text = LevelText(cells);
            for (int n = OneShotManager.FirstBoard; n <= OneShotManager.LastBoard; n++) a.Texts[$"map/{n}"] = text;
        });

    /// <summary>The versus screen in <paramref name="room"/>, every versus map the one given.</summary>
    public static Play Versus(ScriptedRoom room, IPreferenceStore? prefs = null, int balls = 5, params (int x, int y, int code)[] cells) =>
        new(prefs: prefs, screen: Screens.Multi, services: room, assets: a =>
        {
            var text = LevelText(cells, balls);
            for (int n = 2; n <= 48; n++) a.Texts[$"map/{n}"] = text;
        });

    /// <summary>A level file showing every row down to the lowest cell given.</summary>
    public static string LevelText(IEnumerable<(int x, int y, int code)> cells, int? balls = null)
    {
        var list = cells.ToList();
        int rows = list.Count == 0 ? 1 : list.Max(c => c.y) + 1;
        var grid = new int[Grid.gridX, rows];
        foreach (var (x, y, code) in list) grid[x, y] = code;
        var text = new System.Text.StringBuilder();
        string start = balls is { } n ? $",\"startBall\":{n}" : "";
        text.Append($"{{\"w\":11,\"h\":{rows},\"show\":{rows}{start}}}\n{{\"star_1\":10,\"star_2\":20,\"star_3\":30}}\n");
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < Grid.gridX; x++) text.Append(grid[x, y]).Append(',');
            text.Append('\n');
        }
        return text.ToString();
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public MemoryAssets Assets { get; }
    public World World => Host.World;
    public GameManager Gm => Vars.gameManager!;
    public ClassicManager Cm => Vars.classicManager!;
    public OneShotManager Om => Vars.oneShotManager!;
    public Brickshot.Game.Modes.Versus.MultiManager Mm => (Brickshot.Game.Modes.Versus.MultiManager)Vars.multiManager!;

    /// <summary>The controller of whichever mode screen runs.</summary>
    public TurnController Live => Vars.Live!;
    public LevelLoader Level => LevelLoader.Instance!;

    public BRICK? Cell(int x, int y) => Vars.bricksArr[x, y];

    /// <summary>Starts a game on a level given as rows of codes, top file row first.</summary>
    public void LoadLevel(int show, int balls, int[][] rows, int star1 = 100, int star2 = 300, int star3 = 600)
    {
        var cubes = new int[Grid.gridX, rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++) cubes[x, y] = rows[y][x];
        Gm.level = new LevelData(Grid.gridX, rows.Length, show, balls, star1, star2, star3, cubes);
        Gm.gameInit();
        Host.RunFrame();
    }

    /// <summary>Presses and releases at a point whose heading from the launch marker is <paramref name="degrees"/>.</summary>
    public void Aim(float degrees, float distance = 300)
    {
        var pixel = Live.AimPixel(degrees, distance);
        Host.PressPixel(pixel);
        Host.RunFrame();
        Host.ReleasePixel(pixel);
        Host.RunFrame();
    }

    /// <summary>Runs until the next turn may begin (or the game waits on its end).</summary>
    public void FinishTurn(int maxFrames = 120 * 120) => Host.RunUntil(() => !Live.isShot, maxFrames);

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
