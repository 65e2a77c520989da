using System.Collections;
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Levels;

/// <summary>A controller that plays levels read by the loader.</summary>
public interface ILevelReceiver
{
    /// <summary>A level has been read: start a game on it.</summary>
    void gameInit(LevelData level);

    /// <summary>Level <paramref name="stage"/> could not be read.</summary>
    void levelLoadFailed(int stage);
}

/// <summary>The level loader: reads one level file into a grid of cell codes and a few numbers,
/// then tells the controller of the current screen to start a game.</summary>
public sealed class Levels : Singleton<Levels>
{
    /// <summary>The objects that may hold the controller of the current screen, in the order they are told.</summary>
    public static readonly string[] ControllerNames = { "GameManager", "OneShotManager", "ClassicManager", "MultiManager" };

    /// <summary>The log line of a failed download.</summary>
    public const string FetchFailedLine = "ERROR -----------------------------------------------------";

    /// <summary>The text last read.</summary>
    public string? data;
    /// <summary>The level last read, handed to the controller as it is; none before a good load.</summary>
    public LevelData? level;

    // The level's numbers under the names the loader has always had; they read the level last
    // read, and a failed load reads as an empty level.
    /// <summary>The level's cell codes, [column 0..10, file row 0..h−1]; file row 0 is the top row.</summary>
    public int[,] cubes => level?.Cubes ?? EmptyCubes;
    public int w => level?.W ?? 0;
    public int h => level?.H ?? 0;
    public int star_1 => level?.Star1 ?? 0;
    public int star_2 => level?.Star2 ?? 0;
    public int star_3 => level?.Star3 ?? 0;
    /// <summary>Rows placed on the board at the start.</summary>
    public int showLine => level?.ShowLine ?? 0;
    /// <summary>Rows held back at the start.</summary>
    public int startLine => level?.StartLine ?? 0;
    public int startBall => level?.StartBall ?? LevelData.DefaultStartBall;

    private static readonly int[,] EmptyCubes = new int[1, 1];

    /// <summary>Where test mode fetches level files: the map server's base address.</summary>
    public string dataURL = Settings.Current.Get(Settings.MapServerUrl);

    /// <summary>Whether a counted cell stands in the first <paramref name="rows"/> file rows: with
    /// <see cref="startLine"/> rows, the ones still held back.</summary>
    public bool HoldsCountedCell(int rows) => level?.HoldsCountedCell(rows) ?? false;

    /// <summary>Why the last load failed (missing, malformed, not fetched); none after a good load.</summary>
    public string? LastError { get; private set; }

    /// <summary>The level number of the load in progress or last done.</summary>
    public int LoadingStage { get; private set; }

    // Each load gets a new number, so a download that arrives after a newer load is dropped.
    private int loadNumber;

    /// <summary>Loads level <paramref name="stage"/>: from the game's files, or in test mode from
    /// the map server. The controller is told <see cref="ILevelReceiver.gameInit"/> with the level
    /// when it has been read, or <see cref="ILevelReceiver.levelLoadFailed"/> with the level
    /// number when it could not be.</summary>
    public void Load(int stage)
    {
        level = null;
        LoadingStage = stage;
        LastError = null;
        loadNumber++;
        if (!Vars.isTest)
        {
            LoadLocal(stage);
            return;
        }
        dataURL = Settings.Current.Get(Settings.MapServerUrl);
        if (string.IsNullOrWhiteSpace(dataURL))
        {
            Fail(stage, $"map/{stage}: test mode needs the map server's address (setting {Settings.MapServerUrl}, or BRICKSHOT_{Settings.MapServerUrl.ToUpperInvariant()}), and none is set");
            return;
        }
        StartRoutine(GetData(MapServer.AddressOf(dataURL, stage)));
    }

    /// <summary>Reads the level file "map/N" from the game's assets and parses it; the controller
    /// has been told before this returns.</summary>
    public void LoadLocal(int stage)
    {
        LoadingStage = stage;
        string source = "map/" + NumberText.Of(stage);
        try
        {
            data = Here.Assets.LoadText(source);
        }
        catch (IOException e)
        {
            data = null;
            Fail(stage, $"{source}: cannot be read ({e.Message})");
            return;
        }
        if (data == null)
        {
            Fail(stage, $"{source}: there is no such level file");
            return;
        }
        Apply(data, source, stage);
    }

    /// <summary>Downloads the level file at <paramref name="filename"/> without holding up the
    /// frames, then parses it on the main thread.</summary>
    public IEnumerator GetData(string filename)
    {
        int stage = LoadingStage, load = loadNumber;
        if (!MapServer.IsWebAddress(filename))
        {
            Log.Error(FetchFailedLine);
            Fail(stage, $"{filename}: not a web address, nothing was fetched");
            yield break;
        }
        var download = MapServer.FetchAsync(filename);
        while (!download.IsCompleted) yield return null;
        if (load != loadNumber) yield break;
        if (!download.IsCompletedSuccessfully)
        {
            Log.Error(FetchFailedLine);
            var reason = download.Exception?.GetBaseException().Message ?? "the download timed out";
            Fail(stage, $"{filename}: could not be fetched ({reason})");
            yield break;
        }
        data = download.Result;
        Apply(data, filename, stage);
    }

    /// <summary>The world the loader lives in.</summary>
    private World Here => World ?? Runtime.World;

    private Log Log => Here.Log;

    private void Apply(string text, string source, int stage)
    {
        var result = LevelParser.Parse(text);
        if (result.Level is not { } read)
        {
            Fail(stage, result.Error!.Value.Describe(source));
            return;
        }
        if (LevelCheck.PlayProblems(read) is [var problem, ..])
        {
            Fail(stage, $"{source}: {problem}");
            return;
        }
        level = read;
        foreach (var receiver in Receivers()) receiver.gameInit(read);
    }

    private void Fail(int stage, string reason)
    {
        LastError = reason;
        Log.Error(reason);
        foreach (var receiver in Receivers()) receiver.levelLoadFailed(stage);
    }

    /// <summary>The controllers on screen that take levels, in the order of <see cref="ControllerNames"/>.</summary>
    private IEnumerable<ILevelReceiver> Receivers()
    {
        foreach (var name in ControllerNames)
            if (Here.Find(name) is ILevelReceiver receiver) yield return receiver;
    }
}
