using System.Runtime.CompilerServices;

namespace Brickshot.Game.Services.Audio.Synthesis;

/// <summary>Shapes of an oscillator. The square is built from its first odd harmonics, so it
/// stays clean at every pitch the game uses.</summary>
public enum Wave { Sine, Triangle, Square }

/// <summary>A loudness curve over a note: a linear rise over <paramref name="Attack"/> seconds,
/// an exponential fall with time constant <paramref name="Decay"/> (none when 0), and a short
/// linear fade at the note's end so it never stops with a click.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Fade = 0.005f)
{
    /// <summary>The curve over a note of <paramref name="samples"/> samples, sample by sample.</summary>
    public Cursor Start(int samples) => new(this, samples);

    /// <summary>Walks the curve one sample at a time with a few multiplications per sample.</summary>
    public struct Cursor
    {
        private readonly float riseStep;
        private readonly float fallFactor;
        private readonly float fadeStep;
        private float rise;
        private float fall;
        private float fade;

        internal Cursor(Envelope envelope, int samples)
        {
            riseStep = envelope.Attack > 0 ? 1f / (envelope.Attack * Synth.SampleRate) : 1f;
            fallFactor = envelope.Decay > 0 ? MathF.Exp(-1f / (envelope.Decay * Synth.SampleRate)) : 1f;
            fadeStep = 1f / MathF.Max(1f, envelope.Fade * Synth.SampleRate);
            rise = envelope.Attack > 0 ? 0f : 1f;
            fall = 1f;
            fade = samples * fadeStep;
        }

        public float Next()
        {
            float gain = (rise < 1f ? rise : 1f) * fall * (fade < 1f ? fade : 1f);
            rise += riseStep;
            fall *= fallFactor;
            fade -= fadeStep;
            return gain;
        }
    }
}

/// <summary>
/// A small synthesiser that draws notes into a sample buffer: oscillators with pitch sweeps,
/// envelopes, filtered noise. Mono, 44.1 kHz, samples from −1 to 1.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private readonly float[] samples;
    private readonly bool wrap;
    private uint noiseState = 0x9E3779B9u;

    /// <summary>A silent buffer of <paramref name="seconds"/>. With <paramref name="wrap"/>, what a
    /// note plays past the end sounds again from the start, so the buffer loops without a seam.</summary>
    public Synth(float seconds, bool wrap = false)
    {
        samples = new float[(int)MathF.Round(seconds * SampleRate)];
        this.wrap = wrap;
    }

    public float[] Samples => samples;

    /// <summary>One note from <paramref name="start"/> for <paramref name="length"/> seconds whose
    /// pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float amplitude, Envelope envelope, Wave wave = Wave.Sine)
    {
        int count = (int)(length * SampleRate);
        float glide = count > 0 ? MathF.Pow(toHz / fromHz, 1f / count) : 1f;
        var gain = envelope.Start(count);
        int first = (int)(start * SampleRate);
        switch (wave)
        {
            // A held sine, the bulk of the music, comes from a resonator: two multiplications a sample.
            case Wave.Sine when fromHz == toHz:
                var held = new HeldSine(fromHz);
                Render(first, count, amplitude, gain, held);
                break;
            case Wave.Sine:
                var sine = new Sweep<SineShape>(fromHz, glide);
                Render(first, count, amplitude, gain, sine);
                break;
            case Wave.Triangle:
                var triangle = new Sweep<TriangleShape>(fromHz, glide);
                Render(first, count, amplitude, gain, triangle);
                break;
            case Wave.Square:
                var square = new Sweep<SquareShape>(fromHz, glide);
                Render(first, count, amplitude, gain, square);
                break;
        }
        return this;
    }

    /// <summary>Held sines sounding together under one envelope, as cheap as a single note.</summary>
    public Synth Chord(float start, float length, float amplitude, Envelope envelope, float low, float middle, float high)
    {
        int count = (int)(length * SampleRate);
        var gain = envelope.Start(count);
        var chord = new HeldChord(low, middle, high);
        Render((int)(start * SampleRate), count, amplitude, gain, chord);
        return this;
    }

    /// <summary>A struck bell: the note with two quieter overtones that die away faster.</summary>
    public Synth Bell(float start, float length, float hz, float amplitude, float decay)
    {
        Tone(start, length, hz, hz, amplitude, new Envelope(0.002f, decay));
        Tone(start, length, hz * 2f, hz * 2f, amplitude * 0.35f, new Envelope(0.002f, decay * 0.45f));
        return Tone(start, length, hz * 3.01f, hz * 3.01f, amplitude * 0.12f, new Envelope(0.001f, decay * 0.25f));
    }

    /// <summary>Noise through a one-pole low-pass: <paramref name="brightness"/> near 1 hisses,
    /// near 0 rumbles.</summary>
    public Synth Noise(float start, float length, float amplitude, Envelope envelope, float brightness)
    {
        int count = (int)(length * SampleRate);
        var gain = envelope.Start(count);
        // Each call draws its own noise, from a seed that moves on: the same sounds every run,
        // and the game's random source is left alone.
        var noise = new FilteredNoise(noiseState++, brightness);
        Render((int)(start * SampleRate), count, amplitude, gain, noise);
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Normalised(float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    // Straight to optimised code: the clips are made once, at start-up, where a slow first pass would show.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Render<TSource>(int first, int count, float amplitude, Envelope.Cursor gain, TSource source)
        where TSource : struct, ISampleSource
    {
        var buffer = samples;
        int index = first;
        for (int i = 0; i < count; i++, index++)
        {
            if (index >= buffer.Length)
            {
                if (!wrap) return;
                index -= buffer.Length;
            }
            buffer[index] += amplitude * gain.Next() * source.Next();
        }
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return table;
    }

    // ---- sample sources: structs, so each kind gets a loop of its own ----

    private interface ISampleSource
    {
        float Next();
    }

    private interface IShape
    {
        static abstract float At(float phase, float hz);
    }

    private struct HeldSine : ISampleSource
    {
        private readonly double coefficient;
        private double previous;
        private double current;

        public HeldSine(float hz)
        {
            double step = 2 * Math.PI * hz / SampleRate;
            coefficient = 2 * Math.Cos(step);
            previous = -Math.Sin(step);
            current = 0;
        }

        public float Next()
        {
            double value = current;
            current = coefficient * current - previous;
            previous = value;
            return (float)value;
        }
    }

    private struct HeldChord : ISampleSource
    {
        private HeldSine low, middle, high;

        public HeldChord(float low, float middle, float high)
        {
            this.low = new HeldSine(low);
            this.middle = new HeldSine(middle);
            this.high = new HeldSine(high);
        }

        public float Next() => low.Next() + middle.Next() + high.Next();
    }

    private struct Sweep<TShape> : ISampleSource where TShape : IShape
    {
        private readonly float glide;
        private float hz;
        private float phase;

        public Sweep(float hz, float glide)
        {
            this.hz = hz;
            this.glide = glide;
            phase = 0f;
        }

        public float Next()
        {
            float value = TShape.At(phase, hz);
            phase += hz / SampleRate;
            if (phase >= 1f) phase -= 1f;
            hz *= glide;
            return value;
        }
    }

    private struct FilteredNoise : ISampleSource
    {
        private readonly float brightness;
        private uint state;
        private float filtered;

        public FilteredNoise(uint seed, float brightness)
        {
            state = seed | 1u;
            this.brightness = brightness;
            filtered = 0f;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            filtered += brightness * (state / (float)uint.MaxValue * 2f - 1f - filtered);
            return filtered;
        }
    }

    private readonly struct SineShape : IShape
    {
        public static float At(float phase, float hz) => TableSine(phase);
    }

    private readonly struct TriangleShape : IShape
    {
        public static float At(float phase, float hz) => 1f - 4f * MathF.Abs(phase - 0.5f);
    }

    private readonly struct SquareShape : IShape
    {
        public static float At(float phase, float hz)
        {
            float sum = 0f;
            for (int n = 1; n <= 7 && n * hz < SampleRate / 2f; n += 2) sum += TableSine(phase * n) / n;
            return sum * (4f / MathF.PI);
        }
    }

    private static float TableSine(float phase)
    {
        float x = (phase - MathF.Floor(phase)) * TableSize;
        int i = (int)x;
        return SineTable[i] + (x - i) * (SineTable[i + 1] - SineTable[i]);
    }
}
