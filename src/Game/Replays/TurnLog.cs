using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// What each turn of a game did, told frame by frame: the heading, the balls fired and landed,
/// where the next launch stands, the score, the wallet and the cells left. A game and its replay
/// give the same log; the simulator prints it.
/// </summary>
public sealed class TurnLog
{
    private readonly List<string> turns = new();
    private bool inTurn;
    private float heading, launchX;
    private int frames, brokenBefore;

    public IReadOnlyList<string> Turns => turns;

    /// <summary>How the game came out beyond its turns (a versus match's outcome), as a JSON
    /// object, from the frame its result was reached; none before, or in a mode that has none.</summary>
    public string? End { get; private set; }

    private bool endSeen;

    private Engine.World? world;

    /// <summary>A log that follows the live controller of <paramref name="world"/> until <see cref="Stop"/>.</summary>
    public static TurnLog Follow(Engine.World world)
    {
        var log = new TurnLog { world = world };
        world.PhaseStarting += log.OnPhase;
        return log;
    }

    public void Stop()
    {
        if (world != null) world.PhaseStarting -= OnPhase;
        world = null;
    }

    // The delayed calls that end a turn run late in a frame, so a turn is seen ended as the next
    // frame reaches the same point.
    private void OnPhase(Engine.FramePhase phase)
    {
        if (phase == Engine.FramePhase.Late && Vars.Live is { } live) AfterFrame(live);
    }

    /// <summary>Looks at the controller after a frame has run.</summary>
    public void AfterFrame(TurnController c)
    {
        if (c.gameEnd && !endSeen)
        {
            endSeen = true;
            End = DescribeEnd(c);
        }
        if (!inTurn)
        {
            if (!c.isShot || c.gameEnd) return;
            inTurn = true;
            heading = c.shotAngle;
            launchX = c.makeBallPos.X;
            brokenBefore = c.BricksBroken;
            frames = 0;
        }
        frames++;
        if (c.isShot && !c.gameEnd) return;
        inTurn = false;
        turns.Add(Describe(c));
    }

    private string Describe(TurnController c)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            Number(json, "shot", heading);
            Number(json, "launchX", launchX);
            json.WriteNumber("fired", c.isShotCount);
            json.WriteNumber("landed", c.removeBallCount);
            Number(json, "nextLaunchX", c.ballPos.LocalPosition.X);
            json.WriteNumber("ballCount", c.curBallCount);
            json.WriteNumber("score", c.score);
            json.WriteNumber("broken", c.BricksBroken - brokenBefore);
            json.WriteNumber("frames", frames);
            json.WriteString("result", c.isClear ? "cleared" : c.gameEnd ? "over" : "next");
            ReplayWallet.FromVars().WriteTurnJson(json);
            json.WriteStartArray("cells");
            for (int x = 0; x < Grid.gridX; x++)
                for (int y = 0; y < Grid.gridY; y++)
                    if (Vars.bricksArr[x, y] is { IsDestroyed: false } cell)
                    {
                        json.WriteStartArray();
                        json.WriteNumberValue(x);
                        json.WriteNumberValue(y);
                        json.WriteNumberValue(cell.type);
                        json.WriteNumberValue(cell.hp);
                        json.WriteEndArray();
                    }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string? DescribeEnd(TurnController c)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            c.WriteOutcome(json);
            json.WriteEndObject();
        }
        string text = Encoding.UTF8.GetString(buffer.ToArray());
        return text == "{}" ? null : text;
    }

    /// <summary>The whole log: the game's description, then its turns, then how it came out where the mode tells.</summary>
    public string ToJson(Replay replay)
    {
        var text = new StringBuilder();
        text.Append("{\"version\":").Append(JsonSerializer.Serialize(replay.Version, ReplayFormat.FileOptions));
        text.Append(",\"mode\":\"").Append(ReplayFormat.ModeName(replay.Mode)).Append('"');
        text.Append(",\"stage\":").Append(replay.Stage.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"turns\":[\n");
        text.AppendJoin(",\n", turns);
        text.Append("\n]");
        if (End != null) text.Append(",\n\"end\":").Append(End);
        text.Append('}');
        return text.ToString();
    }

    private static void Number(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteRawValue(Math.Round(value, 3).ToString("0.0##", CultureInfo.InvariantCulture));
    }
}
