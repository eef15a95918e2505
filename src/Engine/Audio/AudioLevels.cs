using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellora.Engine;

/// <summary>Measuring and matching the loudness of sounds made in code.</summary>
public static class AudioLevels
{
    /// <summary>Blocks of 10 ms at 44.1 kHz.</summary>
    public const int BlockSamples = 441;
    /// <summary>Blocks quieter than the loudest by more than this are left out of the loudness.</summary>
    public const float GateDb = 20f;

    public static float ToDb(float amplitude) => amplitude > 0f ? 20f * MathF.Log10(amplitude) : float.NegativeInfinity;
    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> x)
    {
        var v = MemoryMarshal.Cast<float, Vector<float>>(x);
        var acc = Vector<float>.Zero;
        foreach (var e in v) acc = Vector.Max(acc, Vector.Abs(e));
        float p = 0f;
        for (int k = 0; k < Vector<float>.Count; k++) p = MathF.Max(p, acc[k]);
        for (int i = v.Length * Vector<float>.Count; i < x.Length; i++) p = MathF.Max(p, MathF.Abs(x[i]));
        return p;
    }

    public static float Peak(ReadOnlySpan<short> x)
    {
        int p = 0;
        foreach (short s in x) p = System.Math.Max(p, System.Math.Abs((int)s));
        return p / 32767f;
    }

    /// <summary>The RMS of the loud part: the mean power of the 10 ms blocks within <see cref="GateDb"/> of the loudest,
    /// so a short hit with a long quiet tail reads as loud as it sounds.</summary>
    public static float GatedRms(ReadOnlySpan<float> x)
    {
        int blocks = (x.Length + BlockSamples - 1) / BlockSamples;
        if (blocks == 0) return 0f;
        var power = new double[blocks];
        double loudest = 0;
        for (int b = 0; b < blocks; b++)
        {
            var block = x.Slice(b * BlockSamples, System.Math.Min(BlockSamples, x.Length - b * BlockSamples));
            power[b] = SumOfSquares(block) / block.Length;
            loudest = System.Math.Max(loudest, power[b]);
        }
        if (loudest <= 0) return 0f;
        double gate = loudest * System.Math.Pow(10, -GateDb / 10), total = 0;
        int counted = 0;
        foreach (double p in power)
            if (p >= gate) { total += p; counted++; }
        return (float)System.Math.Sqrt(total / counted);
    }

    // A block is short enough for a float sum to stay exact to far more digits than a loudness needs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double SumOfSquares(ReadOnlySpan<float> x)
    {
        var acc = Vector<float>.Zero;
        var v = MemoryMarshal.Cast<float, Vector<float>>(x);
        foreach (var e in v) acc += e * e;
        double sum = Vector.Sum(acc);
        for (int i = v.Length * Vector<float>.Count; i < x.Length; i++) sum += (double)x[i] * x[i];
        return sum;
    }

    public static float GatedRms(ReadOnlySpan<short> x)
    {
        var f = new float[x.Length];
        for (int i = 0; i < x.Length; i++) f[i] = x[i] / 32767f;
        return GatedRms(f);
    }

    /// <summary>
    /// Brings the loud part to <paramref name="rmsDb"/> dBFS without any sample above <paramref name="ceilingDb"/>:
    /// gain, then a smooth look-ahead limiter, a few times over since limiting takes a little loudness away.
    /// A loop is limited as a ring, so its end still joins its start.
    /// </summary>
    public static void Normalise(Span<float> x, float rmsDb, float ceilingDb, bool loop = false, int sampleRate = 44100)
    {
        float target = FromDb(rmsDb), ceiling = FromDb(ceilingDb);
        float peak = Peak(x);
        for (int pass = 0; pass < 6; pass++)
        {
            float rms = GatedRms(x);
            if (rms <= 0f) return;
            float gain = target / rms;
            if (MathF.Abs(gain - 1f) < 0.003f && peak <= ceiling) return;
            Scale(x, gain);
            // Under the ceiling the gain was all it took; else the limiter trims the peaks, and the loudness
            // it took away is made up in the next pass.
            if (peak * gain <= ceiling) return;
            Limit(x, ceiling, loop, sampleRate);
            peak = Peak(x);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> x, float gain)
    {
        var v = MemoryMarshal.Cast<float, Vector<float>>(x);
        var g = new Vector<float>(gain);
        for (int k = 0; k < v.Length; k++) v[k] *= g;
        for (int i = v.Length * Vector<float>.Count; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Holds every sample at or under <paramref name="ceiling"/> with a gain that drops ahead of a peak
    /// (2 ms) and recovers after it (60 ms), so nothing is clipped.</summary>
    public static void Limit(Span<float> x, float ceiling, bool loop = false, int sampleRate = 44100)
    {
        int n = x.Length;
        if (n == 0 || Peak(x) <= ceiling) return;
        var gain = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(x[i]);
            gain[i] = a > ceiling ? ceiling / a : 1f;
        }
        float release = 1f - MathF.Exp(-1f / (0.060f * sampleRate));
        float attack = 1f - MathF.Exp(-1f / (0.002f * sampleRate));
        // Forward: after a dip the gain climbs back slowly. A ring goes round twice so its start sees its end.
        float g = 1f;
        for (int k = loop ? -n : 0; k < n; k++)
        {
            int i = k < 0 ? k + n : k;
            g = MathF.Min(gain[i], g + (1f - g) * release);
            if (k >= 0) gain[i] = g;
        }
        // Backward: the gain starts to dip just before the peak instead of jumping at it.
        g = 1f;
        for (int k = loop ? 2 * n - 1 : n - 1; k >= 0; k--)
        {
            int i = k >= n ? k - n : k;
            g = MathF.Min(gain[i], g + (1f - g) * attack);
            if (k < n) gain[i] = g;
        }
        for (int i = 0; i < n; i++) x[i] = System.Math.Clamp(x[i] * gain[i], -ceiling, ceiling);
    }

    /// <summary>Raised-cosine fades over the first and last samples, the very last one ending at 0.</summary>
    public static void Fade(Span<float> x, int fadeIn, int fadeOut)
    {
        int n = x.Length;
        fadeIn = System.Math.Min(fadeIn, n);
        fadeOut = System.Math.Min(fadeOut, n);
        for (int i = 0; i < fadeIn; i++) x[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) x[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }
}
