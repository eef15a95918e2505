using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vellora.Engine;

/// <summary>
/// Small, deterministic building blocks for sounds made in code. Everything adds into a float buffer at a
/// sample rate; <see cref="Paste"/> wraps what runs past the end round to the start, so in a loop the tails
/// cross the seam.
/// </summary>
public sealed class Synth(int sampleRate = 44100)
{
    public int SampleRate { get; } = sampleRate;

    public int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A sine that starts at phase 0 and dies away exponentially (time constant <paramref name="tau"/>),
    /// cut off once it is 60 dB down or at the buffer's end: a struck partial, cheap enough for thousands of notes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public void DecayingSine(Span<float> buffer, int start, float hz, float amplitude, float tau, float attack = 0.002f)
    {
        if (hz <= 0f || hz >= SampleRate / 2f || amplitude == 0f || tau <= 0f || start >= buffer.Length) return;
        var dst = buffer.Slice(start, System.Math.Min(Samples(tau * 7f), buffer.Length - start));
        double w = 2 * System.Math.PI * hz / SampleRate;
        double decay = 1.0 / (tau * SampleRate);
        // y[k] = A e^(-k·decay) sin(w·k) obeys y[k+8] = c·y[k] − rr·y[k−8]: eight chains side by side in two
        // vectors, so a step costs a few vector operations instead of a sine.
        double Y(int k) => amplitude * System.Math.Exp(-k * decay) * System.Math.Sin(w * k);
        var c = Vector256.Create(2 * System.Math.Exp(-8 * decay) * System.Math.Cos(8 * w));
        var rr = Vector256.Create(System.Math.Exp(-16 * decay));
        var pa = Vector256.Create(Y(0), Y(1), Y(2), Y(3));
        var pb = Vector256.Create(Y(4), Y(5), Y(6), Y(7));
        var qa = Vector256.Create(Y(-8), Y(-7), Y(-6), Y(-5));
        var qb = Vector256.Create(Y(-4), Y(-3), Y(-2), Y(-1));
        int rise = System.Math.Max(1, Samples(attack));
        ref float d = ref MemoryMarshal.GetReference(dst);
        int whole = dst.Length & ~7, k = 0;
        Span<float> tail = stackalloc float[8];
        for (; k < dst.Length; k += 8)
        {
            var y = Vector256.Narrow(pa, pb);
            if (k < rise)
            {
                var ramp = Vector256.Min(Vector256<float>.One,
                    (Vector256.Create((float)k) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f)) * (1f / rise));
                y *= ramp;
            }
            if (k < whole)
            {
                ref float at = ref Unsafe.Add(ref d, k);
                (Vector256.LoadUnsafe(ref at) + y).StoreUnsafe(ref at);
            }
            else
            {
                y.CopyTo(tail);
                for (int m = 0; k + m < dst.Length; m++) dst[k + m] += tail[m];
            }
            var na = c * pa - rr * qa;
            var nb = c * pb - rr * qb;
            qa = pa; qb = pb;
            pa = na; pb = nb;
        }
    }

    /// <summary>A sine gliding exponentially from one pitch to another over <paramref name="glide"/> seconds,
    /// held by an attack-then-exponential-decay envelope, optionally with vibrato.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public void Glide(Span<float> buffer, int start, float seconds, float fromHz, float toHz, float glide, float amplitude, float tau,
        float attack = 0.003f, float vibratoHz = 0f, float vibratoDepth = 0f, float harmonic2 = 0f, float harmonic3 = 0f)
    {
        int length = System.Math.Min(Samples(seconds), buffer.Length - start);
        int taper = System.Math.Max(1, Samples(0.004f));
        double phase = 0;
        float ratio = toHz / fromHz;
        for (int k = 0; k < length; k++)
        {
            float t = k / (float)SampleRate;
            float g = glide > 0f ? MathF.Min(1f, t / glide) : 1f;
            float hz = fromHz * MathF.Pow(ratio, g);
            if (vibratoDepth > 0f) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += 2 * System.Math.PI * hz / SampleRate;
            // A short taper into the cut at the end, so a glide that is still sounding does not click off.
            float env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / tau) * MathF.Min(1f, (length - k) / (float)taper);
            double p = phase;
            float s = (float)System.Math.Sin(p);
            if (harmonic2 != 0f) s += harmonic2 * (float)System.Math.Sin(2 * p);
            if (harmonic3 != 0f) s += harmonic3 * (float)System.Math.Sin(3 * p);
            buffer[start + k] += amplitude * env * s;
        }
    }

    /// <summary>Adds a rendered sound at a position, wrapping round a loop (or cut at the end).</summary>
    public static void Paste(Span<float> buffer, ReadOnlySpan<float> sound, int start, float gain = 1f, bool wrap = true)
    {
        int n = buffer.Length;
        if (n == 0) return;
        start %= n;
        if (start < 0) start += n;
        while (sound.Length > 0)
        {
            int run = System.Math.Min(sound.Length, n - start);
            AddScaled(buffer.Slice(start, run), sound[..run], gain);
            if (!wrap) return;
            sound = sound[run..];
            start = 0;
        }
    }

    /// <summary>dst += src × gain over the shorter of the two, a vector at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int length = System.Math.Min(dst.Length, src.Length);
        dst = dst[..length];
        src = src[..length];
        var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
        var s = MemoryMarshal.Cast<float, Vector<float>>(src);
        var g = new Vector<float>(gain);
        for (int v = 0; v < d.Length; v++) d[v] += s[v] * g;
        for (int i = d.Length * Vector<float>.Count; i < length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>xorshift32 white noise in [-1, 1]: the same seed, the same noise.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            uint x = _state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _state = x;
            return (int)x / 2147483648f;
        }

        /// <summary>In [0, 1).</summary>
        public float NextUnit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A biquad (RBJ cookbook) filter with its state.</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float hz, float q, int sampleRate) => Make(hz, q, sampleRate, 0);
        public static Biquad HighPass(float hz, float q, int sampleRate) => Make(hz, q, sampleRate, 1);
        public static Biquad BandPass(float hz, float q, int sampleRate) => Make(hz, q, sampleRate, 2);

        private static Biquad Make(float hz, float q, int sampleRate, int kind)
        {
            var f = new Biquad();
            f.Set(hz, q, sampleRate, kind);
            return f;
        }

        /// <summary>Moves a low-pass to a new corner and keeps the state (a sweeping filter).</summary>
        public void RetuneLowPass(float hz, float q, int sampleRate) => Set(hz, q, sampleRate, 0);

        private void Set(float hz, float q, int sampleRate, int kind)
        {
            hz = System.Math.Clamp(hz, 10f, sampleRate * 0.45f);
            float w = 2f * MathF.PI * hz / sampleRate, cw = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            float b0, b1, b2;
            switch (kind)
            {
                case 0: b0 = (1f - cw) / 2f; b1 = 1f - cw; b2 = b0; break;
                case 1: b0 = (1f + cw) / 2f; b1 = -(1f + cw); b2 = b0; break;
                default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
            }
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
            _a1 = -2f * cw / a0; _a2 = (1f - alpha) / a0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }

        public void Process(Span<float> buffer)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
        }
    }
}
