using System.Numerics;
using System.Runtime.InteropServices;

namespace Vellora.Engine;

/// <summary>
/// A sound made in code: interleaved 16-bit PCM, mono or stereo. Devices load a clip once and key it by
/// reference, so keep one instance per sound rather than rebuilding it.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _samples;
    private byte[]? _wav;

    private AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>Interleaved samples; read only by convention (devices may have copied them already).</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Takes the array as it is; the clip keeps it.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int channels = 1, int sampleRate = 44100) =>
        new(name, samples, channels, sampleRate);

    /// <summary>Floats in [-1, 1] (beyond is clipped), rounded to 16 bits.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int channels = 1, int sampleRate = 44100)
    {
        var pcm = new short[samples.Length];
        var src = MemoryMarshal.Cast<float, Vector<float>>(samples);
        var lo = new Vector<float>(-1f);
        var hi = Vector<float>.One;
        var full = new Vector<float>(32767f);
        int n = src.Length * Vector<float>.Count;
        var ints = new int[Vector<float>.Count];
        for (int v = 0; v < src.Length; v++)
        {
            var x = src[v];
            x = Vector.ConditionalSelect(Vector.Equals(x, x), x, Vector<float>.Zero); // NaN is silence
            var s = Vector.Round(Vector.Min(hi, Vector.Max(lo, x)) * full);
            Vector.ConvertToInt32(s).CopyTo(ints);
            for (int k = 0; k < ints.Length; k++) pcm[v * ints.Length + k] = (short)ints[k];
        }
        for (int i = n; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(System.Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return new AudioClip(name, pcm, channels, sampleRate);
    }

    /// <summary>The clip as a WAV file in memory (built on first use, then kept).</summary>
    public byte[] ToWav() => _wav ??= WavFile.Encode(_samples, Channels, SampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")}, {SampleRate} Hz)";
}
