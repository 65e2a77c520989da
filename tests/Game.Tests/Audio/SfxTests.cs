/*
 * Checks the static calls through which game code makes sounds. The first call creates the player
 * and its bank in the current world, and later calls go through that player's slots and volumes to
 * the recording output. Once the player is destroyed, further calls stay silent and do not create
 * another.
 */
using Brickshot.Game.Field;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Audio;

public sealed class SfxTests : AudioTest
{
    /// <summary>
    /// Each row holds a label for the failure message, the call, and the clip and volume expected.
    /// The calls are lambdas, so they run inside the test, after its world exists. Bounces expect
    /// 0.5, the first slot's share.
    /// </summary>
    public static TheoryData<string, Action, string, float> Calls => new()
    {
        { "recall", () => Sfx.Play("snd_call"), "snd_call", 1f },
        { "flyer", () => Sfx.Play("snd_shotSet", 0.2f), "snd_shotSet", 0.2f },
        { "hole", () => Sfx.Play("snd_hole", 0.01f), "snd_hole", 0.01f },
        { "unknown name", () => Sfx.Play("snd_nothing"), "snd_btn", 1f },
        { "bounce", () => Sfx.Bounce(), "snd_bounce", 0.5f },
        { "stage button", () => Sfx.Bounce("snd_btn"), "snd_btn", 0.5f },
        { "laser", () => Sfx.Lazer(0.05f), "snd_lazer", 0.05f },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Game_code_plays_through_the_player_made_on_first_use(string what, Action play, string clip, float volume)
    {
        Assert.Empty(Host.World.FindAll<AudioManager>());

        play();

        Assert.Single(Host.World.FindAll<AudioManager>());
        Assert.NotNull(Vars.soundSource);
        var played = Assert.Single(Output.Plays);
        Assert.True((clip, volume) == (played.Clip, played.Volume), $"{what}: {played.Clip} at {played.Volume}");
    }

    [Fact]
    public void A_ball_that_hits_a_brick_ticks_through_the_bounce_slots()
    {
        var ball = BallScript.Create();
        ball.setVelocity(60);
        for (int i = 0; i < 4; i++) ball.bounceDown();
        // This is the fifth bounce with no time passing, so two of the five find no free slot and
        // are dropped.
        ball.bounceUP();

        Assert.Equal(new[] { 0.5f, 0.2f, 0.1f }, Output.Plays.Select(p => p.Volume));
        Assert.All(Output.Plays, p => Assert.Equal("snd_bounce", p.Clip));
    }

    [Fact]
    public void Nothing_plays_once_the_player_has_been_torn_down()
    {
        Sfx.Play("snd_call");
        AudioManager.Instance!.Destroy();

        Sfx.Play("snd_call");
        Sfx.Bounce();

        // The single entry is the play from before the teardown, and its voice was stopped along
        // with the player.
        Assert.Single(Output.Plays);
        Assert.False(Output.Plays[0].Voice.IsPlaying);
    }
}
