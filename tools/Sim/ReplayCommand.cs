/*
 * Builds the command that loads a replay file, plays it headless and prints the resulting log.
 * Loading and playing each hand back a reason when they fail, which goes through Fail to standard
 * error with exit code 2, so the JSON is written only when both succeed.
 */
using System.CommandLine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Replays;

namespace Brickshot.Sim;

/// <summary>"replay": plays a replay file headless and prints the turns it plays to, as JSON.</summary>
public static class ReplayCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "a replay file, as the game keeps them in its data folder's replays" };
        var command = new Command("replay", "Play a replay file headless and print each of its turns as JSON.") { file };
        command.SetAction(result =>
        {
            var path = result.GetValue(file)!.FullName;
            if (!ReplayShelf.TryLoad(path, out var replay, out var reason)) return Fail($"{path}: {reason}");
            // Warnings go to standard error and do not fail the replay, which keeps them out of
            // the JSON.
            if (!HeadlessReplay.TryPlay(replay!, FolderAssets.Locate(), out var log, out reason, text => Console.Error.WriteLine($"warning: {text}")))
                return Fail($"{path}: {reason}");
            Console.Out.WriteLine(log.ToJson(replay!));
            return 0;
        });
        return command;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"brickshot-sim replay: {message}");
        return 2;
    }
}
