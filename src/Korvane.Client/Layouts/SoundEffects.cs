using Korvane.Engine.Platform;

namespace Korvane.Client.Layouts;

/// <summary>
/// The twelve sound effects, made in code: the position in <see cref="CreateAll"/> is the effect number (<see cref="Effect"/>).
/// Every clip fades in over 5 ms and out over 10 ms so nothing clicks, and is brought to one loudness.
/// </summary>
public static class SoundEffects
{
    public const int SampleRate = 44100;

    private const double FadeInSeconds = 0.005;
    private const double FadeOutSeconds = 0.010;

    // Loudness is matched on RMS; the peak cap keeps the short transients from clipping.
    private const double TargetRms = 0.18;
    private const double PeakLimit = 0.89;

    /// <summary>Effects 0..11 in order: the list for the sound player.</summary>
    public static IReadOnlyList<AudioClip> CreateAll() =>
    [
        Finish("click", Blip(0.040, 1800, 2.6, brightness: 0.5)),
        Finish("soft click 1", Blip(0.035, 1200, 2.0, brightness: 0.2)),
        Finish("soft click 2", Blip(0.045, 1500, 2.0, brightness: 0.2)),
        Finish("spin start", Whoosh(0.6)),
        Finish("win", Arpeggio(0.5)),
        Finish("soft click 5", Blip(0.050, 900, 2.0, brightness: 0.2)),
        Finish("soft click 6", Blip(0.030, 2100, 2.0, brightness: 0.2)),
        Finish("soft click 7", DoubleBlip(0.060, 1000, 1500)),
        Finish("tick", WoodTick(0.030)),
        Finish("chip", ChipClack(0.060)),
        Finish("spin stop", Bell(0.4)),
        Finish("leave", Sweep(0.15, 900, 400)),
    ];

    private static double[] Blip(double seconds, double frequency, double overtone, double brightness)
    {
        var samples = new double[Length(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var decay = Math.Exp(-t / (seconds / 4));
            samples[i] = decay * (Sine(frequency, t) + (brightness * Sine(frequency * overtone, t)));
        }

        return samples;
    }

    private static double[] DoubleBlip(double seconds, double first, double second)
    {
        var half = Blip(seconds / 2, first, 2.0, 0.2);
        var rest = Blip(seconds / 2, second, 2.0, 0.2);
        return [.. half, .. rest];
    }

    /// <summary>Noise through a low-pass filter that opens, over a rising tone: the wheel gathering speed.</summary>
    private static double[] Whoosh(double seconds)
    {
        var samples = new double[Length(seconds)];
        var noise = new Noise(3);
        var filtered = 0.0;
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = (double)i / samples.Length;
            var cutoff = 0.02 + (0.25 * progress * progress);
            filtered += cutoff * (noise.Next() - filtered);
            phase += 2 * Math.PI * (180 + (720 * progress)) / SampleRate;
            var swell = Math.Sin(Math.PI * Math.Pow(progress, 0.7));
            samples[i] = swell * ((2.2 * filtered) + (0.25 * Math.Sin(phase)));
        }

        return samples;
    }

    /// <summary>C major, four notes up, the last left to ring.</summary>
    private static double[] Arpeggio(double seconds)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.50];
        var step = seconds / 5;
        var samples = new double[Length(seconds)];
        for (var n = 0; n < notes.Length; n++)
        {
            var start = Length(step * n);
            var ring = n == notes.Length - 1 ? seconds - (step * n) : step * 1.6;
            for (var i = start; i < samples.Length && i < start + Length(ring); i++)
            {
                var t = (double)(i - start) / SampleRate;
                var envelope = Math.Min(1, t / 0.004) * Math.Exp(-t / (ring / 2.5));
                samples[i] += envelope * (Sine(notes[n], t) + (0.35 * Sine(notes[n] * 2, t)) + (0.12 * Sine(notes[n] * 3, t)));
            }
        }

        return samples;
    }

    /// <summary>A dry knock: a damped low partial and a band of noise, both gone within a few milliseconds.</summary>
    private static double[] WoodTick(double seconds)
    {
        var samples = new double[Length(seconds)];
        var noise = new Noise(8);
        var low = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            low += 0.3 * (noise.Next() - low);
            samples[i] = (Math.Exp(-t / 0.006) * Sine(1050, t)) + (0.6 * Math.Exp(-t / 0.002) * low);
        }

        return samples;
    }

    /// <summary>Two hard plastic strikes a few milliseconds apart, the second softer.</summary>
    private static double[] ChipClack(double seconds)
    {
        var samples = new double[Length(seconds)];
        var noise = new Noise(9);
        var second = Length(0.022);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Strike((double)i / SampleRate, noise);
            if (i >= second)
            {
                samples[i] += 0.55 * Strike((double)(i - second) / SampleRate, noise);
            }
        }

        return samples;

        static double Strike(double t, Noise noise) =>
            Math.Exp(-t / 0.004) * ((0.8 * Sine(2500, t)) + (0.6 * Sine(3350, t)) + (0.5 * noise.Next()));
    }

    /// <summary>A bell: inharmonic partials, the higher ones dying first.</summary>
    private static double[] Bell(double seconds)
    {
        (double Ratio, double Level, double Decay)[] partials = [(1, 1, 0.16), (2.76, 0.5, 0.08), (5.40, 0.25, 0.04), (8.93, 0.12, 0.02)];
        var samples = new double[Length(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            foreach (var (ratio, level, decay) in partials)
            {
                samples[i] += level * Math.Exp(-t / decay) * Sine(880 * ratio, t);
            }
        }

        return samples;
    }

    private static double[] Sweep(double seconds, double from, double to)
    {
        var samples = new double[Length(seconds)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = (double)i / samples.Length;
            phase += 2 * Math.PI * (from + ((to - from) * progress)) / SampleRate;
            samples[i] = (1 - (0.5 * progress)) * (Math.Sin(phase) + (0.2 * Math.Sin(2 * phase)));
        }

        return samples;
    }

    private static AudioClip Finish(string name, double[] samples)
    {
        Fade(samples);
        var rms = Math.Sqrt(samples.Sum(s => s * s) / samples.Length);
        var peak = samples.Max(Math.Abs);
        var gain = Math.Min(TargetRms / rms, PeakLimit / peak);
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i] * gain, -1, 1) * short.MaxValue);
        }

        return new AudioClip(name, SampleRate, pcm);
    }

    private static void Fade(double[] samples)
    {
        var fadeIn = Math.Min(samples.Length, Length(FadeInSeconds));
        var fadeOut = Math.Min(samples.Length, Length(FadeOutSeconds));
        for (var i = 0; i < fadeIn; i++)
        {
            samples[i] *= (double)i / fadeIn;
        }

        for (var i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= (double)i / fadeOut;
        }
    }

    private static int Length(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Sine(double frequency, double t) => Math.Sin(2 * Math.PI * frequency * t);

    /// <summary>Seeded white noise, so every start makes the same clips.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed * 2654435761u;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
