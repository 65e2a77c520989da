/*
 * Checks how the player starts, limits, reuses and silences sounds. The base class supplies a
 * fresh host and a recording output; tests act on the player and then compare Output.Plays, which
 * gains one entry per started clip, in order. The voices in those entries show later changes of
 * volume and pausing. Time moves only when the host runs, so sounds started in a row overlap, and
 * a switch that acts on running music needs a frame first.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Audio;

public sealed class AudioManagerTests : AudioTest
{
    private readonly AudioManager player;

    /// <summary>
    /// This has to stay in the constructor body. A field initializer would run before the base
    /// constructor, and Instance would be asked for before the host and its output exist.
    /// </summary>
    public AudioManagerTests() => player = AudioManager.Instance!;

    /// <summary>
    /// A misspelled name does not fail here, since the bank answers it with the button sound.
    /// </summary>
    private static AudioClip Clip(string name) => Vars.soundSource!.getSnd(name);

    /// <summary>
    /// Finds the objects playing a clip by their name, which is set anew for each clip. Inactive
    /// ones are left out, so an object waiting to be used again does not count.
    /// </summary>
    private IEnumerable<Node> Sounding(string clip) =>
        player.Children.Where(c => c.ActiveInHierarchy && c.Name == "Audio: " + clip);

    /// <summary>Lets game time run past the end of the clip.</summary>
    private void After(AudioClip clip) => Host.RunSeconds(clip.length + 0.05);

    [Fact]
    public void The_player_comes_with_its_bank_at_the_origin_and_both_outlive_a_screen()
    {
        var bank = Vars.soundSource!;
        Assert.Equal("soundSource", bank.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, player.emitter);
        Host.World.Scenes.Register("NEXT", _ => { });
        // Loading an empty scene stands for a change of screen; the player and its bank must be
        // the same objects afterwards.
        Host.World.Scenes.LoadNow("NEXT");

        Assert.False(bank.IsDestroyed);
        Assert.Same(player, AudioManager.Instance);
        Assert.Same(bank, Vars.soundSource);
    }

    /// <summary>
    /// Names are matched with regard to case, so SND_WIN is as unknown as an empty name, and the
    /// answer is a usable clip in each case.
    /// </summary>
    [Theory]
    [InlineData("snd_win", "snd_win")]
    [InlineData("snd_bounce", "snd_bounce")]
    [InlineData("snd_nothing", "snd_btn")]
    [InlineData("SND_WIN", "snd_btn")]
    [InlineData("", "snd_btn")]
    public void The_bank_answers_a_name_it_does_not_know_with_the_button_sound(string asked, string clip) =>
        Assert.Equal(clip, Vars.soundSource!.getSnd(asked).name);

    [Fact]
    public void An_effect_plays_once_and_its_object_goes_when_the_clip_has_played_out()
    {
        var win = Clip("snd_win");
        var source = player.Play(win, 0.7f);

        Assert.Equal(("snd_win", 0.7f, false), (Output.Plays[0].Clip, Output.Plays[0].Volume, Output.Plays[0].Loop));
        Assert.Single(Sounding("snd_win"));
        Assert.Equal((AudioRolloffMode.Logarithmic, 0.2f, 150f, 1500f), (source.rolloffMode, source.dopplerLevel, source.minDistance, source.maxDistance));
        Assert.Single(player._activeAudio);

        After(win);

        // The caller's source reports that it is gone once the clip ends, and the player drops it
        // from its active list.
        Assert.True(source.IsGone);
        Assert.Empty(Sounding("snd_win"));
        Assert.Empty(player._activeAudio);
    }

    [Fact]
    public void Four_bounces_within_one_clip_sound_at_half_a_fifth_and_a_tenth_and_the_fourth_is_dropped()
    {
        var bounce = Clip("snd_bounce");
        // No time passes between the four calls, so all of them overlap. Each slot has its own
        // share of the requested volume, and with all three taken the fourth call returns null and
        // records no play.
        var sources = Enumerable.Range(0, 4).Select(_ => player.PlayBounce(bounce, 1f)).ToArray();

        Assert.Equal(new[] { 0.5f, 0.2f, 0.1f }, Output.Plays.Select(p => p.Volume));
        Assert.Null(sources[3]);
        Assert.Equal(sources[..3], new[] { player.bounce1, player.bounce2, player.bounce3 });

        // With the clip played out all three slots are free, so the next bounce gets the first
        // slot and its half volume again.
        After(bounce);
        var loudAgain = player.PlayBounce(bounce, 1f);

        Assert.Equal(0.5f, Output.Plays[^1].Volume);
        Assert.Same(loudAgain, player.bounce1);
    }

    [Fact]
    public void A_bounce_takes_the_lowest_free_slot()
    {
        var bounce = Clip("snd_bounce");
        var first = player.PlayBounce(bounce, 1f)!;
        player.PlayBounce(bounce, 1f);
        // This frees the first slot while the second still sounds. The next bounce therefore plays
        // at 0.5 and not at 0.1: the share depends on the slot taken, not on how many bounces came
        // before.
        player.Stop(first);

        player.PlayBounce(bounce, 1f);

        Assert.Equal(new[] { 0.5f, 0.2f, 0.5f }, Output.Plays.Select(p => p.Volume));
    }

    [Fact]
    public void Effect_objects_are_used_again_once_their_clip_has_played_out()
    {
        var bounce = Clip("snd_bounce");
        var first = player.PlayBounce(bounce, 1f);
        After(bounce);

        var next = player.Play(Clip("snd_call"), 1f);

        Assert.Same(first, next);
        Assert.Equal("Audio: snd_call", next.Name);
        // The slot has to be cleared when its bounce ends. The same object now plays another clip,
        // and a slot still pointing at it would look taken.
        Assert.Null(player.bounce1);
        Assert.Single(player.Children.OfType<AudioSource>());
    }

    [Fact]
    public void With_effects_off_an_effect_plays_silently_a_bounce_not_at_all_and_a_laser_silently_in_its_slot()
    {
        // For this switch and for Vars.bgm, 1 means off.
        Vars.snd = 1;
        var lazer = Clip("snd_lazer");

        player.Play(Clip("snd_call"), 1f);
        var bounce = player.PlayBounce(Clip("snd_bounce"), 1f);
        var first = player.PlayLazer(lazer, 0.05f);
        var second = player.PlayLazer(lazer, 0.05f);
        // The silent lasers hold both slots as audible ones would, so the third is refused. The
        // bounce takes no slot at all and leaves no entry in the list below.
        var third = player.PlayLazer(lazer, 0.05f);

        Assert.Null(bounce);
        Assert.Null(player.bounce1);
        Assert.Empty(Sounding("snd_bounce"));
        Assert.Equal(new[] { ("snd_call", 0f), ("snd_lazer", 0f), ("snd_lazer", 0f) }, Output.Plays.Select(p => (p.Clip, p.Volume)));
        Assert.Equal((first, second), (player.Lazer1, player.Lazer2));
        Assert.Null(third);
    }

    [Fact]
    public void Two_lasers_sound_at_the_callers_volume_a_third_waits_for_a_free_slot()
    {
        var lazer = Clip("snd_lazer");
        player.PlayLazer(lazer, 0.05f);
        player.PlayLazer(lazer, 0.3f);
        // A refused laser is not queued: the third recorded play comes from the new call made
        // after the clip has ended. Unlike bounces, lasers keep the volume they were given in
        // either slot.
        Assert.Null(player.PlayLazer(lazer, 0.05f));

        After(lazer);
        var again = player.PlayLazer(lazer, 0.05f);

        Assert.Equal(new[] { 0.05f, 0.3f, 0.05f }, Output.Plays.Select(p => p.Volume));
        Assert.Same(again, player.Lazer1);
    }

    [Fact]
    public void The_same_music_twice_keeps_one_track_going_and_other_music_takes_its_place()
    {
        var music = Clip("snd_bgm");
        var track = player.PlayMusic(music, 0.6f);
        Host.RunSeconds(1);

        // Asking for the music that is already on returns the running track and starts no second
        // play, so it does not begin again from the top.
        Assert.Same(track, player.PlayMusic(music, 0.6f));
        Assert.Single(Output.Plays);
        Assert.True(track.isPlaying);
        Assert.Equal(("snd_bgm", 0.6f, true), (Output.Plays[0].Clip, Output.Plays[0].Volume, Output.Plays[0].Loop));
        Assert.Single(Sounding("snd_bgm"));

        var other = player.PlayMusic(Clip("snd_win"), 0.4f);

        Assert.Same(track, other);
        Assert.Equal("Audio: snd_win", other.Name);
        Assert.Equal("snd_win", player.bgmName);
        // The source object is kept for the new clip, but the old voice must stop or both pieces
        // would sound together.
        Assert.False(Output.Plays[0].Voice.IsPlaying);
        Assert.Equal(("snd_win", true), (Output.Plays[1].Clip, Output.Plays[1].Loop));
    }

    [Fact]
    public void The_music_switch_silences_the_track_within_one_frame_and_brings_it_back()
    {
        player.PlayMusic(Clip("snd_bgm"), 0.6f);
        var voice = Output.Plays.Single().Voice;

        Vars.bgm = 1;
        Host.RunFrame();
        // Only the volume drops; the voice is not stopped, so switching back on needs no second
        // play.
        Assert.Equal(0f, voice.Volume);

        Vars.bgm = 0;
        Host.RunFrame();
        Assert.Equal(0.6f, voice.Volume);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void The_volumes_scale_effects_as_they_start_and_the_music_within_one_frame()
    {
        Vars.sfxVolume = 50;
        player.Play(Clip("snd_win"), 0.8f);
        player.PlayBounce(Clip("snd_bounce"), 1f);
        // Volumes are percentages: 0.8 at 50 percent gives 0.4, and a first bounce gives 1 × 0.5 ×
        // 0.5 = 0.25.
        Assert.Equal(new[] { 0.4f, 0.25f }, Output.Plays.Select(p => p.Volume));

        player.PlayMusic(Clip("snd_bgm"), 0.6f);
        var music = Output.Plays.Last().Voice;
        Vars.musicVolume = 30;
        Host.RunFrame();
        // 0.6 at 30 percent is 0.18, compared to four places because of float rounding. The music
        // follows the setting while it plays.
        Assert.Equal(0.18f, music.Volume, 4);
        Vars.bgm = 1;
        Host.RunFrame();
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void Music_started_while_music_is_off_is_silent_and_stopped_music_starts_again()
    {
        Vars.bgm = 1;
        var music = Clip("snd_bgm");
        player.PlayMusic(music, 0.6f);
        Assert.Equal(0f, Output.Plays[0].Volume);

        // Stopping also clears bgmName. If the name stayed, the same clip could pass for music
        // still going and would not start again.
        player.StopMusic();
        Assert.Equal("", player.bgmName);
        Vars.bgm = 0;
        player.PlayMusic(music, 0.6f);

        Assert.Equal(2, Output.Plays.Count);
        Assert.True(Output.Plays[1].Voice.IsPlaying);
        Assert.Equal(0.6f, Output.Plays[1].Volume);
    }

    [Fact]
    public void Pausing_effects_leaves_the_music_alone_and_pausing_music_leaves_the_effects()
    {
        player.PlayMusic(Clip("snd_bgm"), 1f);
        player.Play(Clip("snd_gameOver"), 1f);
        var music = Output.Plays[0].Voice;
        var effect = Output.Plays[1].Voice;

        player.PauseFX();
        Assert.Equal((true, false), (music.IsPlaying, effect.IsPlaying));
        // Effects are resumed before the music is paused, so each pair of calls is seen to act on
        // its own kind only.
        player.UnpauseFX();
        player.PauseMusic();
        Assert.Equal((false, true), (music.IsPlaying, effect.IsPlaying));
        player.UnpauseMusic();
        Assert.Equal((true, true), (music.IsPlaying, effect.IsPlaying));
    }

    [Fact]
    public void Stopping_a_source_that_is_no_active_effect_does_nothing()
    {
        var effect = player.Play(Clip("snd_win"), 1f);
        var music = player.PlayMusic(Clip("snd_bgm"), 1f);

        // Stop acts on active effects, and the music track is not one of them, so the call leaves
        // both sounds playing.
        player.Stop(music);

        Assert.True(music.isPlaying);
        Assert.True(effect.isPlaying);
    }
}
