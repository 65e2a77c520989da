/*
 * Measures the samples of the game's sounds: names and rate, loudness, length, how they begin and
 * end, and a rough pitch. It reads GameSounds.Clips directly and needs neither host nor player.
 * The limits are ranges, so a sound can be retuned within them without changing a test.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.Services.Audio.Synthesis;

namespace Brickshot.Game.Tests.Audio;

public sealed class GameSoundsTests
{
    /// <summary>
    /// The bank must match this list exactly, so a sound added to or removed from one has to change
    /// in the other.
    /// </summary>
    private static readonly string[] Names =
    {
        "snd_bgm", "snd_btn", "snd_gameSet", "snd_shotSet", "snd_bounce", "snd_lazer",
        "snd_call", "snd_hole", "snd_win", "snd_continue", "snd_gameOver",
    };

    /// <summary>
    /// Single throws if a name is missing or occurs twice.
    /// </summary>
    private static AudioClip Clip(string name) => GameSounds.Clips.Single(c => c.name == name);

    [Fact]
    public void The_bank_holds_exactly_the_sounds_the_game_names()
    {
        // Both sides are sorted, so the order in the bank is free, but a duplicate or an extra
        // name still fails.
        Assert.Equal(Names.Order(), GameSounds.Clips.Select(c => c.name).Order());
        Assert.All(GameSounds.Clips, c => Assert.Equal(44100, c.SampleRate));
    }

    [Theory]
    [InlineData("snd_btn")]
    [InlineData("snd_gameSet")]
    [InlineData("snd_shotSet")]
    [InlineData("snd_bounce")]
    [InlineData("snd_lazer")]
    [InlineData("snd_call")]
    [InlineData("snd_hole")]
    [InlineData("snd_win")]
    [InlineData("snd_continue")]
    [InlineData("snd_gameOver")]
    public void An_effect_is_short_clearly_audible_never_clips_and_starts_and_ends_in_silence(string name)
    {
        var samples = Clip(name).Samples;
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.InRange(Clip(name).length, 0.03f, 2f);
        // A clip that began or ended away from zero would be heard as a click.
        Assert.InRange(MathF.Abs(samples[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void The_music_is_a_quiet_loop_without_a_seam()
    {
        var music = Clip("snd_bgm");
        var s = music.Samples;
        Assert.InRange(music.length, 4f, 30f);
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.7f);
        // When the loop restarts, the last sample is followed by the first. That jump may be no
        // larger than the largest one between neighbours inside the clip, or it would stand out.
        float largestStep = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, largestStep);
    }

    [Theory]
    [InlineData("snd_lazer", false)]
    [InlineData("snd_gameOver", false)]
    [InlineData("snd_call", true)]
    [InlineData("snd_win", true)]
    public void Sweeps_and_chimes_go_the_way_their_name_says(string name, bool rises)
    {
        var s = Clip(name).Samples;
        // Compares the first quarter with the last. A start of 400 Hz needs an end above 520 Hz to
        // count as rising, or below about 308 Hz as falling.
        float start = Pitch(s, 0, s.Length / 4), end = Pitch(s, s.Length * 3 / 4, s.Length);
        Assert.True(rises ? end > start * 1.3f : end < start / 1.3f, $"{name}: {start:F0} Hz to {end:F0} Hz");
    }

    [Theory]
    [InlineData("snd_hole", 30, 200)]
    [InlineData("snd_bounce", 1000, 2000)]
    [InlineData("snd_shotSet", 700, 1500)]
    public void Thumps_sit_low_and_ticks_high(string name, float lowest, float highest)
    {
        var s = Clip(name).Samples;
        Assert.InRange(Pitch(s, 0, s.Length / 2), lowest, highest);
    }

    /// <summary>A rough pitch: zero crossings per second over a stretch of samples.</summary>
    private static float Pitch(float[] samples, int from, int to)
    {
        int crossings = 0;
        // Starts one past from because each sample is compared with the one before it. Zero counts
        // as positive, so a silent stretch has no crossings.
        for (int i = from + 1; i < to; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        // A wave crosses zero twice per period, hence the 2. For example, 200 crossings in 4410
        // samples give 200 × 44100 / 8820 = 1000 Hz.
        return crossings * 44100f / (2f * (to - from));
    }
}
