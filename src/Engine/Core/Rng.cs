namespace Vellora.Engine;

/// <summary>The game's one seeded generator (xoshiro128**), so a seed replays a run exactly.</summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint z = (uint)seed;
        _s0 = SplitMix(ref z); _s1 = SplitMix(ref z); _s2 = SplitMix(ref z); _s3 = SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    /// <summary>Where the generator stands: its whole state.</summary>
    public (uint, uint, uint, uint) State => (_s0, _s1, _s2, _s3);

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private const uint Steps = (1u << 24) - 1;

    /// <summary>A value in [0, 1], both ends reachable.</summary>
    public float Value => Unit(NextUInt());

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => Lerp(min, max, Value);

    /// <summary>The top 24 bits of a draw spread evenly over [0, 1]: 0 and 1 are each one step of 2^24.</summary>
    internal static float Unit(uint bits) => (bits >> 8) / (float)Steps;

    /// <summary>min at 0 and max at 1 exactly, never outside them in between.</summary>
    internal static float Lerp(float min, float max, float t)
    {
        // min + (max - min) * 1 misses max for about a third of all pairs, so the top end is pinned.
        if (t >= 1f) return max;
        float v = min + (max - min) * t;
        return min <= max ? System.Math.Clamp(v, min, max) : System.Math.Clamp(v, max, min);
    }

    /// <summary>An int in [min, max): upper end excluded; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }
}
