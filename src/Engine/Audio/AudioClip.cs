using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellora.Engine;

/// <summary>
/// A sound made in code: 16-bit PCM, mono or stereo (interleaved). Devices load a clip once and key it by
/// reference, so keep one instance per sound rather than rebuilding it.
/// </summary>
public sealed class AudioClip
{
    // The samples live inside a complete WAV file, so handing the clip to a device copies nothing.
    private readonly byte[] _wav;

    private AudioClip(string name, int sampleCount, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (sampleCount % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _wav = GC.AllocateUninitializedArray<byte>(WavFile.HeaderSize + sampleCount * 2);
        WavFile.WriteHeader(_wav, sampleCount, channels, sampleRate);
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>Interleaved samples.</summary>
    public ReadOnlySpan<short> Samples => MemoryMarshal.Cast<byte, short>(_wav.AsSpan(WavFile.HeaderSize));

    /// <summary>The clip as a WAV file in memory: the clip's own array, to read and not to change.</summary>
    public byte[] ToWav() => _wav;

    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels = 1, int sampleRate = 44100)
    {
        var clip = new AudioClip(name, samples.Length, channels, sampleRate);
        samples.CopyTo(clip.Writable);
        return clip;
    }

    /// <summary>Floats in [-1, 1] (beyond is clipped, NaN is silence), rounded to 16 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int channels = 1, int sampleRate = 44100)
    {
        var clip = new AudioClip(name, samples.Length, channels, sampleRate);
        var pcm = clip.Writable;
        var src = MemoryMarshal.Cast<float, Vector<float>>(samples);
        var dst = MemoryMarshal.Cast<short, Vector<short>>(pcm);
        var lo = new Vector<float>(-1f);
        var full = new Vector<float>(32767f);
        // Two float vectors make one vector of shorts.
        for (int v = 0; v < dst.Length; v++)
            dst[v] = Vector.Narrow(ToInt(src[2 * v], lo, full), ToInt(src[2 * v + 1], lo, full));
        for (int i = dst.Length * Vector<short>.Count; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(System.Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return clip;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<int> ToInt(Vector<float> x, Vector<float> lo, Vector<float> full)
    {
        x = Vector.ConditionalSelect(Vector.Equals(x, x), x, Vector<float>.Zero);
        return Vector.ConvertToInt32(Vector.Round(Vector.Min(Vector<float>.One, Vector.Max(lo, x)) * full));
    }

    private Span<short> Writable => MemoryMarshal.Cast<byte, short>(_wav.AsSpan(WavFile.HeaderSize));

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")}, {SampleRate} Hz)";
}
