using System.CommandLine;
using System.Text;
using System.Text.Json;
using Brickshot.Desktop.CommandLine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Versus;
using Brickshot.Game.Services.GameServices;

namespace Brickshot.Sim;

/// <summary>
/// "versus": plays one side of a versus match headless against whoever the server matches, in
/// real time, aiming the shots given in turn (again from the first when they run out) until the
/// match has a result; prints the turns and the outcome as JSON. Two of them started against one
/// server play each other, and their outcomes agree.
/// </summary>
public static class VersusCommand
{
    /// <summary>Seconds the result stays up before the room is left, so that the opponent, whose
    /// clock runs a moment apart, reaches its own result first.</summary>
    public const double LingerSeconds = 3;

    public static Command Create()
    {
        var servicesUrl = new Option<string>("--services") { Description = "the services server to play on", Required = true };
        var player = new Option<string>("--player") { Description = "the display name to sign in as (a new name makes a new player)", Required = true };
        var password = new Option<string?>("--password") { Description = $"the player's password (default: the environment variable {SimServices.PasswordVariable})" };
        var seed = new Option<int>("--seed") { Description = "seed of the game's randomness (it draws the number for the map)", DefaultValueFactory = _ => 1, CustomParser = r => OptionValues.WholeNumber()(r) ?? 1 };
        var shots = new Option<float[]>("--shot") { Description = "a turn aimed at this heading in degrees (0 right, 90 up); repeatable, taken in turn", Required = true, CustomParser = OptionValues.Headings() };
        var wait = new Option<int?>("--wait") { Description = "seconds to wait for an opponent (default 60)", CustomParser = OptionValues.WholeNumber(1, 3600) };
        var record = new Option<string?>("--record") { Description = "write this side of the match as a replay file, for \"replay\"" };

        var command = new Command("versus", "Play one side of a versus match in real time and print its turns and outcome as JSON.")
        {
            servicesUrl, player, password, seed, shots, wait, record,
        };
        command.SetAction(result =>
        {
            var services = SimServices.SignIn(result.GetValue(servicesUrl)!, result.GetValue(player), result.GetValue(password), out var problem);
            if (services == null) return SimCommandLine.Fail("versus", problem!);
            using (services)
            {
                var prefs = new MemoryPreferenceStore();
                prefs.SetInt("loadGame", 1);
                var options = new GameOptions { Assets = FolderAssets.Locate(), Prefs = prefs, StartScreen = Screens.Multi };
                var session = new SimSession(options, result.GetValue(seed), 1, services.Attach) { RealTime = true };
                var outcome = Play(session, result.GetValue(shots)!, TimeSpan.FromSeconds(result.GetValue(wait) ?? 60));
                Console.Out.WriteLine(outcome.Json);
                if (!outcome.Matched) return 1;
                return result.GetValue(record) is { } replayFile ? session.Record(replayFile, "versus") : 0;
            }
        });
        return command;
    }

    private static (string Json, bool Matched) Play(SimSession session, float[] shots, TimeSpan waitForOpponent)
    {
        var mm = (MultiManager)session.Live;
        var buffer = new MemoryStream();
        bool matched;
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("mode", "versus");
            json.WriteString("player", mm.userName);
            var giveUp = DateTime.UtcNow + waitForOpponent;
            while (!mm.gameStarted && !mm.gameEnd && DateTime.UtcNow < giveUp) session.Step();
            matched = mm.gameStarted;
            if (matched)
            {
                json.WriteString("opponent", mm.info_you1.NameLabel.Text);
                json.WriteNumber("map", MapOf());
                json.WriteStartArray("turns");
                for (int turn = 0; !mm.gameEnd; turn++)
                {
                    while (!session.CanAim && !mm.gameEnd) session.Step();
                    if (mm.gameEnd) break;
                    var played = session.Shoot(shots[turn % shots.Length]);
                    PlayRun.WriteTurn(json, played, mm, mm.gameEnd ? "over" : "playing");
                    if (played.TimedOut) break;
                }
                json.WriteEndArray();
                mm.WriteOutcome(json);
            }
            else
            {
                json.WriteString("outcome", "no opponent");
                json.WriteBoolean("peerLeft", mm.PeerLeft);
            }
            json.WriteEndObject();
        }
        Linger(session);
        return (Encoding.UTF8.GetString(buffer.ToArray()), matched);
    }

    private static int MapOf() => Brickshot.Game.Modes.Levels.Levels.Instance?.LoadingStage ?? 0;

    /// <summary>Keeps the result up a moment, then leaves the room and lets the leave go out.</summary>
    private static void Linger(SimSession session)
    {
        var until = DateTime.UtcNow.AddSeconds(LingerSeconds);
        while (DateTime.UtcNow < until) session.Step();
        NativeManager.Backend.LeaveRoom();
        for (int i = 0; i < 30; i++) session.Step();
    }
}
