/*
 * Turns a Replay into JSON text and back, checking the text as it comes in. Write builds the
 * object key by key; TryRead hands the text to Read, where a failed check throws a private
 * ReplayRefused, whose message TryRead returns as the reason. Read goes from the outside in: size,
 * JSON, game, format and version first, then mode, stage and board, then the actions, whose checks
 * rely on the mode, stage and frame count already read. The name helpers near the end serve both
 * directions, so a mode, phase or action is spelled the same in writing and reading.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol.Rooms;

namespace Brickshot.Game.Replays;

/// <summary>
/// The replay file: one JSON object. Reading checks everything a replay must be to play, and
/// refuses anything else with one line that says why: a damaged file, another game's file, a
/// replay of another version of this game.
/// </summary>
public static class ReplayFormat
{
    public const string Game = "brickshot-replay";

    /// <summary>How the reason for a replay of another version begins; the version follows, up to ";".</summary>
    public const string OtherVersion = "it was recorded by Brickshot ";
    /// <summary>The format written. Format 1 had no record of a versus opponent; its other
    /// modes' files read as they are.</summary>
    public const int FormatNumber = 2;

    /// <summary>The oldest format read.</summary>
    public const int OldestFormat = 1;

    /// <summary>Longest player name or country a versus replay carries.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Largest file read; a game's actions take a few kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    // Plain text for the few characters a version may carry ("+"); the file is never put in a page.
    internal static readonly JsonSerializerOptions FileOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The replay as its file's text.</summary>
    public static string Write(Replay replay)
    {
        // These keys are the ones Read looks up, so a renamed key has to change in both places.
        // The format is the current number whatever the replay was read from: a game loaded from a
        // format 1 file is written again as format 2. The version is the replay's own, not the
        // running game's.
        var root = new JsonObject
        {
            ["game"] = Game,
            ["format"] = FormatNumber,
            ["version"] = replay.Version,
            ["mode"] = ModeName(replay.Mode),
            ["stage"] = replay.Stage,
            ["seed"] = replay.Seed,
            ["frameRate"] = replay.FrameRate,
            ["played"] = replay.Played.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            ["frames"] = replay.Frames,
            ["wallet"] = new JsonObject
            {
                ["coin"] = replay.Wallet.Coin,
                ["powerUp"] = replay.Wallet.PowerUp,
                ["hpDown"] = replay.Wallet.HpDown,
                ["addBall"] = replay.Wallet.AddBall,
                ["undo"] = replay.Wallet.Undo,
            },
        };
        // Board, balls and match are left out when null, and Read takes a missing key back as
        // null. A cell becomes a three-part array in the order x, y, code, which Read depends on.
        if (replay.Board is { } board)
            root["board"] = new JsonArray(board.Select(c => (JsonNode)new JsonArray(c.X, c.Y, c.Code)).ToArray());
        if (replay.Balls is int balls) root["balls"] = balls;
        if (replay.Match is { } match) root["match"] = new JsonObject { ["player"] = SideJson(match.Player), ["opponent"] = SideJson(match.Opponent) };
        var actions = new JsonArray();
        foreach (var a in replay.Actions)
        {
            var action = new JsonObject { ["frame"] = a.Frame, ["phase"] = PhaseName(a.Phase), ["act"] = KindName(a.Kind) };
            // Heading and text go only with the kinds that use them; Read asks for a heading on a
            // shot and a text on a message heard, and nowhere else.
            if (a.Kind == ReplayActionKind.Shot) action["heading"] = a.Heading;
            if (a.Kind == ReplayActionKind.Heard) action["text"] = a.Text;
            actions.Add(action);
        }
        root["actions"] = actions;
        return root.ToJsonString(FileOptions);
    }

    /// <summary>Reads a replay file's text; false with the reason when it cannot be played here.</summary>
    public static bool TryRead(string text, out Replay? replay, out string reason)
    {
        // On a refusal the replay stays null and the reason is filled; on success the reason is
        // empty. Just ReplayRefused is caught, so a new check in Read must throw that type for its
        // message to come back as a reason.
        replay = null;
        try
        {
            replay = Read(text);
            reason = "";
            return true;
        }
        catch (ReplayRefused e)
        {
            reason = e.Message;
            return false;
        }
    }

    private sealed class ReplayRefused(string reason) : Exception(reason);

    private static Replay Read(string text)
    {
        // Checked before parsing, so that an overlong text is turned away without building its
        // tree.
        if (text.Length > MaxBytes) throw new ReplayRefused($"it is larger than a replay can be ({MaxBytes / (1024 * 1024)} MB)");
        JsonObject root;
        try
        {
            // The cast gives null for valid JSON of another shape, such as an array or the literal
            // null. The refusal thrown here is no JsonException, so it passes the catch below with
            // its own message.
            root = JsonNode.Parse(text) as JsonObject ?? throw new ReplayRefused("it is not a replay file (no JSON object)");
        }
        catch (JsonException e)
        {
            throw new ReplayRefused($"it is not a replay file or it is damaged (not valid JSON: {e.Message})");
        }
        // Read as optional so that JSON without this key is told it is not a replay, rather than
        // that a text is missing.
        if (Text(root, "game", required: false) != Game) throw new ReplayRefused("it is not a Brickshot replay");
        int format = Int(root, "format");
        if (format is < OldestFormat or > FormatNumber) throw new ReplayRefused($"it is in replay format {format}, which this game does not read");
        string version = Text(root, "version")!;
        if (version != Replay.CurrentVersion)
            throw new ReplayRefused($"{OtherVersion}{version}; this is Brickshot {Replay.CurrentVersion}, which would not play it the same");

        var mode = ParseMode(Text(root, "mode")!);
        int stage = Int(root, "stage");
        int frameRate = Int(root, "frameRate");
        if (frameRate is < 1 or > 1000) throw new ReplayRefused($"its frame rate {frameRate} is not one a game runs at");
        List<BoardCell>? board = null;
        if (root["board"] is JsonArray cells)
        {
            board = new List<BoardCell>();
            foreach (var cell in cells)
            {
                // A cell is spelled back as "x,y,code" so that BoardCell's own parser judges it:
                // [3,4,12] becomes "3,4,12". A part that is not a number is spelled NaN, and a
                // cell that is not an array of three is refused as "?".
                var parts = cell is JsonArray { Count: 3 } a ? a.Select(p => p?.GetValueKind() == JsonValueKind.Number ? p.GetValue<double>() : double.NaN).ToArray() : null;
                string spelled = parts == null ? "?" : string.Join(",", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));
                if (parts == null || !BoardCell.TryParse(spelled, out var parsed, out var why)) throw new ReplayRefused($"its board has a bad cell ({spelled})");
                board.Add(parsed);
            }
        }
        // A board of its own stands in for the stage, so stage 0 is accepted with a board but not
        // without one.
        if (board == null && mode == GameMode.Stage && stage < 1) throw new ReplayRefused($"it names no stage to play (stage {stage})");
        ReplayMatch? match = null;
        if (mode == GameMode.Versus)
        {
            if (stage is < VersusText.FirstMap or > VersusText.LastMap) throw new ReplayRefused($"it names no versus map to play (map {stage})");
            // Older files kept only the player's own actions; without the opponent's the match cannot be played again.
            var sides = root["match"] as JsonObject ?? throw new ReplayRefused("it is a versus match kept without what the opponent sent, which an older Brickshot did not keep");
            match = new ReplayMatch(Side(sides, "player"), Side(sides, "opponent"));
            // In versus mode the stage holds the map, which is the sum of the two numbers drawn: 3
            // and 4 fit map 7 and no other.
            if (match.Value.Player.Number + match.Value.Opponent.Number != stage)
                throw new ReplayRefused($"its players' numbers do not add up to its map {stage}");
        }
        // A missing count stays null and passes the next check, because null does not match "< 1".
        int? balls = root["balls"] == null ? null : Int(root, "balls");
        if (balls is < 1) throw new ReplayRefused($"its ball count {balls} is not at least 1");

        var wallet = root["wallet"] as JsonObject ?? throw new ReplayRefused("it has no wallet");
        // Frames has to be read before the loop below, which holds each action's frame against it.
        // A played date that is missing or unreadable falls back to the default date instead of
        // refusing the replay.
        var replay = new Replay
        {
            Version = version,
            Mode = mode,
            Stage = stage,
            Board = board,
            Balls = balls,
            Seed = Int(root, "seed"),
            FrameRate = frameRate,
            Wallet = new ReplayWallet(Int(wallet, "coin"), Int(wallet, "powerUp"), Int(wallet, "hpDown"), Int(wallet, "addBall"), Int(wallet, "undo")),
            Played = DateTime.TryParse(Text(root, "played", required: false), CultureInfo.InvariantCulture, DateTimeStyles.None, out var played) ? played : default,
            Frames = Int(root, "frames"),
            Match = match,
        };
        // Zero frames are accepted, but then any action is refused, since its frame would have to
        // be at least 1 and at most 0.
        if (replay.Frames < 0) throw new ReplayRefused($"it lasts {replay.Frames} frames");
        var actions = root["actions"] as JsonArray ?? throw new ReplayRefused("it has no list of actions");
        int last = 0;
        var lastPhase = default(FramePhase);
        // Made once, outside the loop, because the opponent's messages are judged as one running
        // count. The stage is known to be a valid map by now in versus mode; in other modes the
        // total of 0 goes unused, as messages heard are refused before they reach it.
        var opponent = new VersusProgress { Total = mode == GameMode.Versus ? VersusText.CountedCells(stage) : 0 };
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i] as JsonObject ?? throw new ReplayRefused($"its action {i + 1} is not an object");
            int frame = Int(action, "frame");
            var phase = ParsePhase(Text(action, "phase")!, i);
            // Frames may repeat but not fall, and within one frame the phase may not fall either,
            // compared by the enum's numeric values. After frame 10, another action at 10 in the
            // same or a later phase passes, while one at 9 is refused.
            if (frame < 1 || frame < last || frame > replay.Frames || (frame == last && phase < lastPhase))
                throw new ReplayRefused($"its action {i + 1} is at frame {frame}, out of order or outside the game's {replay.Frames} frames");
            (last, lastPhase) = (frame, phase);
            var kind = ParseKind(Text(action, "act")!, i);
            float heading = 0;
            if (kind == ReplayActionKind.Shot)
            {
                // A missing or non-numeric heading becomes NaN. Comparisons with NaN are false, so
                // the negated range test below refuses it; turned round into "below lowest or
                // above highest", the test would let NaN through.
                heading = action["heading"]?.GetValueKind() == JsonValueKind.Number ? action["heading"]!.GetValue<float>() : float.NaN;
                // An aim never leaves the clamp; a shot outside it could only come from an edited file.
                if (!(heading >= TurnController.LowestAim && heading <= TurnController.HighestAim))
                    throw new ReplayRefused($"its action {i + 1} is a shot with no heading between {TurnController.LowestAim} and {TurnController.HighestAim} degrees");
            }
            string? heard = null;
            // The "or" belongs to the pattern and binds before "&&", so both kinds are refused
            // outside versus mode.
            if (kind is ReplayActionKind.Heard or ReplayActionKind.OpponentLeft && mode != GameMode.Versus)
                throw new ReplayRefused($"its action {i + 1} comes from a versus room, which a {ModeName(mode)} game has not");
            if (kind == ReplayActionKind.Heard)
            {
                heard = Text(action, "text", required: false);
                // The limit is in UTF-8 bytes, not characters: an "é" counts as two.
                if (heard == null || Encoding.UTF8.GetByteCount(heard) > VersusText.MaxMessageBytes)
                    throw new ReplayRefused($"its action {i + 1} is a message heard with no text of at most {VersusText.MaxMessageBytes} bytes");
                if (Unrelayed(heard, opponent) is { } why) throw new ReplayRefused($"its action {i + 1} is a message the room would not have passed ({why})");
            }
            replay.Actions.Add(new ReplayAction(frame, phase, kind, heading, heard));
        }
        return replay;
    }

    // The room passes only the game's messages, and of the opponent's progress only counts that
    // rise to the map's total and a win at that total: anything else was put in by hand.
    private static string? Unrelayed(string text, VersusProgress opponent)
    {
        // Null means the room would have passed the message; any other result is the reason it
        // would not. User and Replay messages pass whatever their payload.
        if (!VersusText.TrySplit(text, out string keyword, out string payload)) return VersusText.NotOneDollar;
        return keyword switch
        {
            VersusText.Remove => opponent.Remove(payload),
            VersusText.End => opponent.End(payload),
            VersusText.User or VersusText.Replay => null,
            _ => VersusText.UnknownKind,
        };
    }

    private static JsonObject SideJson(MatchSide side) => new() { ["name"] = side.Name, ["country"] = side.Country, ["number"] = side.Number };

    /// <summary>
    /// Reads what SideJson writes. Empty names and countries pass; only their length is limited.
    /// </summary>
    private static MatchSide Side(JsonObject match, string name)
    {
        var side = match[name] as JsonObject ?? throw new ReplayRefused($"its match has no \"{name}\"");
        string who = Text(side, "name")!, country = Text(side, "country")!;
        if (who.Length > MaxNameLength || country.Length > MaxNameLength)
            throw new ReplayRefused($"its match's {name} has a name or country longer than {MaxNameLength} characters");
        int number = Int(side, "number");
        if (number is < VersusText.NumberMin or > VersusText.NumberMax)
            throw new ReplayRefused($"its match's {name} drew {number}, not a number from {VersusText.NumberMin} to {VersusText.NumberMax}");
        return new MatchSide(who, country, number);
    }

    /// <summary>
    /// The second attempt takes whole numbers spelled another way, such as 3.0 or 1e2. It refuses
    /// 3.5 and, by testing the range before the cast, 3000000000. A number in quotes is refused
    /// too.
    /// </summary>
    private static int Int(JsonObject o, string name)
    {
        if (o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out int n)) return n;
        if (o[name] is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue<double>(out double x) && x == Math.Floor(x) && x is >= int.MinValue and <= int.MaxValue) return (int)x;
        throw new ReplayRefused($"it has no whole number \"{name}\"");
    }

    /// <summary>
    /// With required left true the result is never null, which is why callers put "!" after it. An
    /// empty string counts as present.
    /// </summary>
    private static string? Text(JsonObject o, string name, bool required = true)
    {
        if (o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        if (required) throw new ReplayRefused($"it has no text \"{name}\"");
        return null;
    }

    /// <summary>
    /// A new game mode needs an entry here: without one ModeName throws, and so does Write.
    /// </summary>
    private static readonly (GameMode Mode, string Name)[] Modes =
        { (GameMode.Stage, "stage"), (GameMode.Classic, "classic"), (GameMode.OneShot, "oneShot"), (GameMode.Versus, "versus") };

    public static string ModeName(GameMode mode) => Modes.First(m => m.Mode == mode).Name;

    /// <summary>
    /// A failed search yields a default tuple whose Mode is still a GameMode value, so the null
    /// Name is what shows that nothing matched.
    /// </summary>
    private static GameMode ParseMode(string name) =>
        Modes.FirstOrDefault(m => m.Name == name) is { Name: not null } m ? m.Mode : throw new ReplayRefused($"its mode \"{name}\" is not one of this game's");

    private static string PhaseName(FramePhase phase) => phase.ToString().ToLowerInvariant();

    /// <summary>
    /// The fallback of -1 must stay outside the enum's members, as IsDefined uses it to tell an
    /// unknown name from the first phase. The index counts from 0 and the message from 1.
    /// </summary>
    private static FramePhase ParsePhase(string name, int index) =>
        Enum.GetValues<FramePhase>().FirstOrDefault(p => PhaseName(p) == name, (FramePhase)(-1)) is var p && Enum.IsDefined(p)
            ? p : throw new ReplayRefused($"its action {index + 1} names no part of a frame (\"{name}\")");

    /// <summary>
    /// Files carry the member names in camel case, PowerUp as "powerUp", so renaming a member
    /// changes the file's text.
    /// </summary>
    private static string KindName(ReplayActionKind kind) => JsonNamingPolicy.CamelCase.ConvertName(kind.ToString());

    /// <summary>
    /// The cast to nullable makes an unknown name come out as null; without it the default would be
    /// Shot, the enum's zero value.
    /// </summary>
    private static ReplayActionKind ParseKind(string name, int index) =>
        Enum.GetValues<ReplayActionKind>().Where(k => KindName(k) == name).Select(k => (ReplayActionKind?)k).FirstOrDefault()
            ?? throw new ReplayRefused($"its action {index + 1} is \"{name}\", which is no action of this game");
}
