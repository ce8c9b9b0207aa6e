using NAudio.Dsp;
using NAudio.Wave.SampleProviders;

namespace Tarnwicks.SoundForge;

/// <summary>The building blocks every sound is made of: NAudio's oscillators and filters, rendered into plain buffers
/// so sounds can be layered at exact times. Everything is mono at <see cref="Rate"/>.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public static int Samples(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    public static float[] Osc(SignalGeneratorType type, double freq, double seconds, double gain = 1)
    {
        var gen = new SignalGenerator(Rate, 1) { Type = type, Frequency = freq, Gain = gain };
        var buf = new float[Samples(seconds)];
        gen.Read(buf.AsSpan());
        return buf;
    }

    /// <summary>A sine gliding from one pitch to another (log sweep) over the whole length.</summary>
    public static float[] Glide(double from, double to, double seconds, double gain = 1)
    {
        var gen = new SignalGenerator(Rate, 1)
        {
            Type = SignalGeneratorType.Sweep, Frequency = from, FrequencyEnd = to, SweepLengthSecs = seconds, Gain = gain,
        };
        var buf = new float[Samples(seconds)];
        gen.Read(buf.AsSpan());
        return buf;
    }

    /// <summary>White noise from a fixed seed, so every render writes the same file.</summary>
    public static float[] Noise(double seconds, int seed, double gain = 1)
    {
        var random = new Random(seed);
        var buf = new float[Samples(seconds)];
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)((random.NextDouble() * 2 - 1) * gain);
        return buf;
    }

    /// <summary>Shapes a buffer: a linear attack, then an exponential decay with the given half-life; a short fade at the end keeps it click-free.</summary>
    public static float[] Env(this float[] buf, double attack, double halfLife)
    {
        var a = Math.Max(1, Samples(attack));
        var k = Math.Log(2) / Math.Max(1e-4, halfLife * Rate);
        var fade = Math.Min(buf.Length, Samples(0.005));
        for (var i = 0; i < buf.Length; i++)
        {
            var g = i < a ? i / (double)a : Math.Exp(-k * (i - a));
            if (i >= buf.Length - fade) g *= (buf.Length - i) / (double)fade;
            buf[i] *= (float)g;
        }
        return buf;
    }

    /// <summary>A held note: attack, a flat sustain, and a linear release over its last <paramref name="release"/> seconds.</summary>
    public static float[] Hold(this float[] buf, double attack, double release)
    {
        var a = Math.Max(1, Samples(attack));
        var r = Math.Min(buf.Length, Math.Max(1, Samples(release)));
        for (var i = 0; i < buf.Length; i++)
        {
            var g = Math.Min(1.0, i / (double)a);
            var left = buf.Length - i;
            if (left < r) g *= left / (double)r;
            buf[i] *= (float)g;
        }
        return buf;
    }

    public static float[] LowPass(this float[] buf, float cutoff, float q = 0.707f)
    {
        BiQuadFilter.LowPassFilter(Rate, cutoff, q).Transform(buf, buf);
        return buf;
    }

    public static float[] HighPass(this float[] buf, float cutoff, float q = 0.707f)
    {
        BiQuadFilter.HighPassFilter(Rate, cutoff, q).Transform(buf, buf);
        return buf;
    }

    public static float[] BandPass(this float[] buf, float centre, float q)
    {
        BiQuadFilter.BandPassFilterConstantPeakGain(Rate, centre, q).Transform(buf, buf);
        return buf;
    }

    public static float[] Gain(this float[] buf, double gain)
    {
        for (var i = 0; i < buf.Length; i++) buf[i] *= (float)gain;
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at <paramref name="at"/> seconds; what runs past the end is dropped.</summary>
    public static void MixInto(float[] dst, float[] src, double at, double gain = 1)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < src.Length; i++)
        {
            var j = start + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += (float)(src[i] * gain);
        }
    }

    /// <summary>Layers parts, each (start, buffer), into one buffer as long as the longest.</summary>
    public static float[] Layer(params (double At, float[] Part)[] parts)
    {
        var length = parts.Max(p => Samples(p.At) + p.Part.Length);
        var buf = new float[length];
        foreach (var (at, part) in parts) MixInto(buf, part, at);
        return buf;
    }

    /// <summary>Scales to the given peak, so sounds of one kind sit at one level.</summary>
    public static float[] Normalize(this float[] buf, double peak)
    {
        var max = 0f;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        return max <= 0 ? buf : buf.Gain(peak / max);
    }

    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    // Instruments, shared by the effects and the music.

    public static float[] Pluck(double freq, double seconds, double halfLife = 0.12) =>
        Layer((0, Osc(SignalGeneratorType.Triangle, freq, seconds)), (0, Osc(SignalGeneratorType.Sin, freq * 2, seconds, 0.3)))
            .LowPass(3200).Env(0.004, halfLife);

    public static float[] Bell(double freq, double seconds, double halfLife = 0.25) =>
        Layer((0, Osc(SignalGeneratorType.Sin, freq, seconds)),
              (0, Osc(SignalGeneratorType.Sin, freq * 2.76, seconds, 0.35).Env(0.002, halfLife * 0.4)),
              (0, Osc(SignalGeneratorType.Sin, freq * 5.4, seconds, 0.15).Env(0.002, halfLife * 0.2)))
            .Env(0.003, halfLife);

    public static float[] Bass(double freq, double seconds) =>
        Layer((0, Osc(SignalGeneratorType.Triangle, freq, seconds)), (0, Osc(SignalGeneratorType.Sin, freq / 2, seconds, 0.5)))
            .LowPass(700).Hold(0.01, Math.Min(0.08, seconds / 3));

    public static float[] Pad(double freq, double seconds) =>
        Layer((0, Osc(SignalGeneratorType.SawTooth, freq * 0.997, seconds, 0.5)), (0, Osc(SignalGeneratorType.SawTooth, freq * 1.003, seconds, 0.5)))
            .LowPass(1100).Hold(Math.Min(0.25, seconds / 3), Math.Min(0.35, seconds / 3));

    public static float[] Lead(double freq, double seconds) =>
        Layer((0, Osc(SignalGeneratorType.Square, freq, seconds, 0.6)), (0, Osc(SignalGeneratorType.Sin, freq, seconds, 0.6)))
            .LowPass(2400).Env(0.01, Math.Max(0.15, seconds * 0.6));

    public static float[] Kick() => Glide(150, 42, 0.3).Env(0.001, 0.07);

    public static float[] Snare(int seed) =>
        Layer((0, Noise(0.2, seed).HighPass(1400).Env(0.001, 0.035)), (0, Osc(SignalGeneratorType.Triangle, 190, 0.12, 0.6).Env(0.001, 0.03)));

    public static float[] Hat(int seed, double halfLife = 0.012) => Noise(0.08, seed).HighPass(6500).Env(0.0005, halfLife);

    public static float[] Whoosh(double seconds, float from, float to, int seed)
    {
        var noise = Noise(seconds, seed);
        var filter = BiQuadFilter.BandPassFilterConstantPeakGain(Rate, from, 1.2f);
        for (var i = 0; i < noise.Length; i++)
        {
            if (i % 64 == 0)
            {
                var t = i / (double)noise.Length;
                filter.UpdateBandPassFilter(Rate, (float)(from * Math.Pow(to / (double)from, t)), 1.2f);
            }
            noise[i] = filter.Transform(noise[i]);
        }
        // Swells in and out.
        for (var i = 0; i < noise.Length; i++) noise[i] *= (float)Math.Sin(Math.PI * i / noise.Length);
        return noise;
    }
}
