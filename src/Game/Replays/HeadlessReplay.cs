using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>Plays a replay headless from a fresh start, as the simulator does, and logs its turns.</summary>
public static class HeadlessReplay
{
    /// <summary>Most frames played: an hour of play at 120 frames a second.</summary>
    public const int MaxFrames = 120 * 3600;

    /// <summary>The turns the replay plays to; false with the reason when it cannot be played.</summary>
    public static bool TryPlay(Replay replay, IAssets? assets, out TurnLog log, out string reason, Action<string>? warn = null)
    {
        Vars.ResetToDefaults();
        ReplayHub.Reset();
        var host = new HeadlessHost(replay.Seed);
        if (warn != null) host.World.Log.Sink = (level, text) => { if (level >= Engine.LogLevel.Warning) warn(text); };
        BrickshotApp.Configure(host.World, new GameOptions { Assets = assets, StartScreen = ReplayHub.ScreenOf(replay.Mode) });
        log = TurnLog.Follow(host.World);
        if (!ReplayHub.CanWatch(host.World, replay, out reason)) return false;
        ReplayHub.Watch(host.World, replay);
        host.RunUntil(() => ReplayHub.Playing is { Finished: true }, MaxFrames);
        log.Stop();
        var player = ReplayHub.Playing;
        ReplayHub.StopPlayback(host.World);
        if (player is not { Finished: true })
        {
            reason = "the replay did not come to its end";
            return false;
        }
        if (player.OutOfStep)
        {
            reason = "the game did not play the same as it was recorded (an action came too late)";
            return false;
        }
        return true;
    }
}
