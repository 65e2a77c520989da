using Brickshot.Engine.Hosting;
using Brickshot.Game.Field;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Audio;

public sealed class SfxTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RecordingAudioOutput output;

    public SfxTests()
    {
        Vars.ResetToDefaults();
        host = new HeadlessHost(seed: 1);
        output = new RecordingAudioOutput(host.World);
        host.World.Audio = output;
    }

    public void Dispose() => Vars.ResetToDefaults();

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
        Assert.Empty(host.World.FindAll<AudioManager>());

        play();

        Assert.Single(host.World.FindAll<AudioManager>());
        Assert.NotNull(Vars.soundSource);
        var played = Assert.Single(output.Plays);
        Assert.True((clip, volume) == (played.Clip, played.Volume), $"{what}: {played.Clip} at {played.Volume}");
    }

    [Fact]
    public void A_ball_that_hits_a_brick_ticks_through_the_bounce_slots()
    {
        var ball = BallScript.Create();
        ball.setVelocity(60);
        for (int i = 0; i < 4; i++) ball.bounceDown();
        ball.bounceUP();

        Assert.Equal(new[] { 0.5f, 0.2f, 0.1f }, output.Plays.Select(p => p.Volume));
        Assert.All(output.Plays, p => Assert.Equal("snd_bounce", p.Clip));
    }

    [Fact]
    public void Nothing_plays_once_the_player_has_been_torn_down()
    {
        Sfx.Play("snd_call");
        AudioManager.Instance!.Destroy();

        Sfx.Play("snd_call");
        Sfx.Bounce();

        Assert.Single(output.Plays);
        Assert.False(output.Plays[0].Voice.IsPlaying);
    }
}
