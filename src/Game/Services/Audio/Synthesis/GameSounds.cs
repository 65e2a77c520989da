using Brickshot.Engine.Platform;

namespace Brickshot.Game.Services.Audio.Synthesis;

/// <summary>The game's sounds, synthesised once per run when the sound bank is first made.</summary>
public static class GameSounds
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> All = new(Synthesise);

    /// <summary>Every clip of the sound bank.</summary>
    public static IReadOnlyList<AudioClip> Clips => All.Value;

    /// <summary>Makes every clip afresh.</summary>
    public static IReadOnlyList<AudioClip> Synthesise()
    {
        var recipes = new (string Name, Func<float[]> Make)[]
        {
            ("snd_bgm", Music),
            ("snd_btn", Button),
            ("snd_bounce", Bounce),
            ("snd_lazer", Laser),
            ("snd_hole", Hole),
            ("snd_call", Recall),
            ("snd_shotSet", Flyer),
            ("snd_gameSet", BoardBuilt),
            ("snd_continue", ContinueOffer),
            ("snd_win", Win),
            ("snd_gameOver", GameOver),
        };
        var clips = new AudioClip[recipes.Length];
        for (int i = 0; i < recipes.Length; i++) clips[i] = new AudioClip(recipes[i].Name, recipes[i].Make(), Synth.SampleRate);
        return clips;
    }

    // Pitches of the notes used below, in hertz.
    private const float F2 = 87.31f, G2 = 98.00f, A2 = 110.00f, C3 = 130.81f;
    private const float G3 = 196.00f, A3 = 220.00f, B3 = 246.94f;
    private const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, F4 = 349.23f, G4 = 392.00f, A4 = 440.00f;
    private const float C5 = 523.25f, Cs5 = 554.37f, E5 = 659.26f, G5 = 783.99f, A5 = 880.00f;
    private const float C6 = 1046.50f, E6 = 1318.51f;

    /// <summary>A soft click: a breath of dull noise on a short falling blip.</summary>
    private static float[] Button() => new Synth(0.06f)
        .Noise(0, 0.012f, 0.35f, new Envelope(0.0005f, 0.002f, 0.002f), 0.3f)
        .Tone(0, 0.05f, 1800f, 1100f, 0.6f, new Envelope(0.001f, 0.008f))
        .Normalised(0.6f);

    /// <summary>A pitched tick, bright and very short, so that many in a row stay light.</summary>
    private static float[] Bounce() => new Synth(0.07f)
        .Tone(0, 0.07f, E6, E6 * 0.94f, 1f, new Envelope(0.001f, 0.014f))
        .Tone(0, 0.03f, E6 * 2f, E6 * 2f, 0.18f, new Envelope(0.0005f, 0.005f))
        .Normalised(0.7f);

    /// <summary>A laser: a square wave sweeping down over three octaves.</summary>
    private static float[] Laser() => new Synth(0.32f)
        .Tone(0, 0.32f, 1700f, 190f, 0.7f, new Envelope(0.004f, 0.12f, 0.03f), Wave.Square)
        .Tone(0, 0.32f, 1712f, 193f, 0.3f, new Envelope(0.004f, 0.09f, 0.03f))
        .Normalised(0.75f);

    /// <summary>A low thump: a deep sine dropping in pitch, with a puff of rumble on top.</summary>
    private static float[] Hole() => new Synth(0.35f)
        .Tone(0, 0.35f, 150f, 42f, 1f, new Envelope(0.002f, 0.11f, 0.03f))
        .Noise(0, 0.04f, 0.25f, new Envelope(0.001f, 0.012f, 0.01f), 0.08f)
        .Normalised(0.85f);

    /// <summary>The balls called home: a quick rising whoosh.</summary>
    private static float[] Recall() => new Synth(0.24f)
        .Tone(0, 0.24f, 420f, 1150f, 0.8f, new Envelope(0.03f, 0.09f, 0.04f), Wave.Triangle)
        .Noise(0, 0.2f, 0.12f, new Envelope(0.05f, 0.06f, 0.05f), 0.5f)
        .Normalised(0.7f);

    /// <summary>An extra ball on its way: a soft upward blip.</summary>
    private static float[] Flyer() => new Synth(0.12f)
        .Tone(0, 0.12f, A5, E6, 0.8f, new Envelope(0.004f, 0.035f, 0.02f))
        .Normalised(0.7f);

    /// <summary>A board is ready: two bells a fourth apart, going up.</summary>
    private static float[] BoardBuilt() => new Synth(0.6f)
        .Bell(0, 0.5f, E5, 0.6f, 0.16f)
        .Bell(0.09f, 0.51f, A5, 0.6f, 0.2f)
        .Normalised(0.75f);

    /// <summary>A call for attention: three quick rising notes of a major chord.</summary>
    private static float[] ContinueOffer() => new Synth(0.7f)
        .Tone(0, 0.25f, A4, A4, 0.6f, new Envelope(0.005f, 0.09f, 0.03f), Wave.Triangle)
        .Tone(0.09f, 0.25f, Cs5, Cs5, 0.6f, new Envelope(0.005f, 0.09f, 0.03f), Wave.Triangle)
        .Tone(0.18f, 0.52f, E5 * 2f, E5 * 2f, 0.12f, new Envelope(0.005f, 0.15f, 0.1f))
        .Tone(0.18f, 0.52f, E5, E5, 0.7f, new Envelope(0.005f, 0.2f, 0.1f), Wave.Triangle)
        .Normalised(0.75f);

    /// <summary>A win: a rising chime through the major chord to the octave.</summary>
    private static float[] Win() => new Synth(1.5f)
        .Bell(0.00f, 0.6f, C5, 0.5f, 0.22f)
        .Bell(0.11f, 0.6f, E5, 0.5f, 0.22f)
        .Bell(0.22f, 0.6f, G5, 0.5f, 0.22f)
        .Bell(0.33f, 1.17f, C6, 0.6f, 0.4f)
        .Normalised(0.8f);

    /// <summary>Game over: a slower falling line, its last note sagging.</summary>
    private static float[] GameOver() => new Synth(1.7f)
        .Tone(0.00f, 0.34f, G4, G4, 0.6f, new Envelope(0.01f, 0.2f, 0.05f), Wave.Triangle)
        .Tone(0.24f, 0.34f, E4, E4, 0.6f, new Envelope(0.01f, 0.2f, 0.05f), Wave.Triangle)
        .Tone(0.48f, 0.34f, C4, C4, 0.6f, new Envelope(0.01f, 0.2f, 0.05f), Wave.Triangle)
        .Tone(0.72f, 0.98f, G3, G3 * 0.94f, 0.75f, new Envelope(0.01f, 0.45f, 0.2f), Wave.Triangle)
        .Normalised(0.8f);

    /// <summary>The music: eight seconds of C, A minor, F and G, soft chords under a plucked
    /// arpeggio and a round bass. Notes that ring past the end sound again at its start, so
    /// the track loops without a seam.</summary>
    private static float[] Music()
    {
        const float bar = 2f;
        var synth = new Synth(4 * bar, wrap: true);
        var chords = new[]
        {
            (Bass: C3, Notes: new[] { C4, E4, G4 }),
            (Bass: A2, Notes: new[] { A3, C4, E4 }),
            (Bass: F2, Notes: new[] { A3, C4, F4 }),
            (Bass: G2, Notes: new[] { B3, D4, G4 }),
        };
        int[] arpeggio = { 0, 1, 2, 1, 0, 2, 1, 2 };
        var pad = new Envelope(0.45f, 0f, 0.6f);
        var pluck = new Envelope(0.004f, 0.15f, 0.08f);
        var bass = new Envelope(0.02f, 0.5f, 0.2f);
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * bar;
            var (root, notes) = chords[c];
            synth.Chord(start, bar + 0.4f, 0.10f, pad, notes[0], notes[1], notes[2]);
            for (int step = 0; step < arpeggio.Length; step++)
            {
                float hz = notes[arpeggio[step]] * 2f;
                synth.Tone(start + step * bar / 8, 0.4f, hz, hz, 0.16f, pluck, Wave.Triangle);
            }
            synth.Tone(start, 1.3f, root, root, 0.35f, bass);
            synth.Tone(start + bar / 2, 0.9f, root, root, 0.2f, bass);
        }
        return synth.Normalised(0.5f);
    }
}
