/*
 * Plays one turn on a small board and checks which sounds it makes, in what order and how loud.
 */
using Brickshot.Game.Tests.Support;

namespace Brickshot.Game.Tests.Audio;

public sealed class StageSoundsTests
{
    [Fact]
    public void A_stage_turn_sounds_the_board_the_bounces_the_recall_and_the_flyer()
    {
        var play = new Play(balls: 10);
        var output = new RecordingAudioOutput(play.World);
        // Set before the level loads, because the first sound expected comes before any bounce.
        play.World.Audio = output;
        var rows = new int[6][];
        for (int y = 0; y < rows.Length; y++) rows[y] = new int[11];
        rows[1][5] = 1050;   // a strong brick straight above the launch point
        rows[5][5] = 11000;  // an extra ball on the way up to it

        play.LoadLevel(show: 6, balls: 10, rows);
        play.Aim(90);
        play.Host.RunUntil(() => output.Plays.Any(p => p.Clip == "snd_bounce"), 600);
        // Called as soon as a bounce has sounded, so the recall comes while the turn is still
        // running.
        play.Gm.callBall();
        play.FinishTurn();

        // Keeps the first play of each clip, so repeated and quieter bounces do not matter.
        var firsts = output.Plays.DistinctBy(p => p.Clip).Select(p => (p.Clip, p.Volume));
        Assert.Equal(new[] { ("snd_gameSet", 1f), ("snd_bounce", 0.5f), ("snd_call", 1f), ("snd_shotSet", 0.2f) }, firsts);
    }
}
