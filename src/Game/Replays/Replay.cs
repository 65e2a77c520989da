using System.Reflection;
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>What a player can do that changes how a game plays out; in a versus match also what
/// the room brings from the opponent: a message heard, or the opponent gone.</summary>
public enum ReplayActionKind { Shot, PowerUp, HpDown, Add30, Undo, Recall, Continue, Decline, Pause, Resume, RewardBalls, RewardCoins, Heard, OpponentLeft }

/// <summary>One player action: the frame of the game it happened in (frame 1 is the first frame
/// after the game started), the part of that frame, for a shot its heading in degrees, and for a
/// message heard from the room its text.</summary>
public readonly record struct ReplayAction(int Frame, FramePhase Phase, ReplayActionKind Kind, float Heading = 0, string? Text = null);

/// <summary>One side of a versus match: the display name and country code its panels show, and
/// the number it drew for the map.</summary>
public readonly record struct MatchSide(string Name, string Country, int Number);

/// <summary>Who played a versus match: the player whose game it is, and the opponent.</summary>
public readonly record struct ReplayMatch(MatchSide Player, MatchSide Opponent);

/// <summary>The coins and items a game started with, so that a replay pays for its items the same way.</summary>
public readonly record struct ReplayWallet(int Coin, int PowerUp, int HpDown, int AddBall, int Undo)
{
    public static ReplayWallet FromVars() => new(Vars.coin, Vars.powerUp, Vars.hpDown, Vars.addBall, Vars.undo);

    /// <summary>Writes the wallet as a turn record shows it: "coin", then the four "items".</summary>
    public void WriteTurnJson(System.Text.Json.Utf8JsonWriter json)
    {
        json.WriteNumber("coin", Coin);
        json.WriteStartObject("items");
        json.WriteNumber("powerUp", PowerUp);
        json.WriteNumber("hpDown", HpDown);
        json.WriteNumber("addBall", AddBall);
        json.WriteNumber("undo", Undo);
        json.WriteEndObject();
    }

    public void ToVars()
    {
        Vars.coin = Coin;
        Vars.powerUp = PowerUp;
        Vars.hpDown = HpDown;
        Vars.addBall = AddBall;
        Vars.undo = Undo;
    }
}

/// <summary>
/// One game kept to be watched again: the game's version, its mode and board, the seed its
/// randomness started from, the wallet it started with and every player action with its frame.
/// The same version fed the same actions on the same frames plays the same game.
/// </summary>
public sealed class Replay
{
    public required string Version { get; init; }
    public required GameMode Mode { get; init; }
    /// <summary>The stage played (stage mode); 0 for a board of its own.</summary>
    public int Stage { get; init; }
    /// <summary>A board given cell by cell instead of a level file.</summary>
    public IReadOnlyList<BoardCell>? Board { get; init; }
    /// <summary>Balls per launch on a board of its own.</summary>
    public int? Balls { get; init; }
    public required int Seed { get; init; }
    /// <summary>Frames per second the game ran at; a frame's length depends on it.</summary>
    public required int FrameRate { get; init; }
    public required ReplayWallet Wallet { get; init; }
    /// <summary>When the game started, in local time.</summary>
    public DateTime Played { get; init; }
    /// <summary>The frames the game lasted until it ended (or until it was left).</summary>
    public int Frames { get; set; }
    public List<ReplayAction> Actions { get; init; } = new();
    /// <summary>Who played, for a versus match; none in the other modes.</summary>
    public ReplayMatch? Match { get; init; }

    /// <summary>This game's version as replays carry it: a replay of another version may not play
    /// the same, so it is refused.</summary>
    public static string CurrentVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";
}
