using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The effects' pictures, drawn in code: white everywhere with the shape in the alpha channel, so a sprite's or
/// a particle's colour tints them, and white even where transparent, so filtering leaves no dark fringe.
/// </summary>
public static class EffectPictures
{
    private static readonly Lazy<Texture> SplashTexture = new(() => MakeSplash());
    private static readonly Lazy<Texture> DustTexture = new(() => MakeDustPuff());

    /// <summary>Shared by every splash of every scene load, so the backend uploads it once.</summary>
    public static Texture Splash => SplashTexture.Value;

    /// <summary>Shared by every dust burst.</summary>
    public static Texture DustPuff => DustTexture.Value;

    private readonly record struct Arm(Vector2 From, Vector2 To, float FromRadius, float ToRadius);
    private readonly record struct Drop(Vector2 Centre, float Radius);

    /// <summary>A paint splat: a wobbly blob with a few tapering arms and loose droplets around it.
    /// The same picture every time (a fixed seed lays it out); nothing reaches the picture's border.</summary>
    public static Texture MakeSplash(int size = 128)
    {
        var rng = new Rng(20240611);
        // Edge wobble of the blob: a few harmonics with random phases.
        Span<float> phase = stackalloc float[4];
        for (int k = 0; k < phase.Length; k++) phase[k] = rng.Range(0f, MathF.Tau);

        // Arms of thrown paint, each ending in a round bead where the paint gathered.
        var arms = new Arm[7];
        var beads = new Drop[arms.Length];
        float turn = rng.Range(0f, MathF.Tau);
        for (int k = 0; k < arms.Length; k++)
        {
            float a = turn + k * MathF.Tau / arms.Length + rng.Range(-0.3f, 0.3f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float reach = rng.Range(0.52f, 0.74f);
            arms[k] = new Arm(dir * 0.3f, dir * reach, rng.Range(0.11f, 0.15f), rng.Range(0.03f, 0.045f));
            beads[k] = new Drop(dir * reach, rng.Range(0.05f, 0.075f));
        }

        var drops = new Drop[8];
        for (int k = 0; k < drops.Length; k++)
        {
            float a = turn + (k + 0.5f) * MathF.Tau / drops.Length + rng.Range(-0.25f, 0.25f);
            float radius = rng.Range(0.025f, 0.06f);
            float distance = rng.Range(0.68f, 0.9f - radius);
            drops[k] = new Drop(new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance, radius);
        }

        float pixel = 2f / size;
        float soft = 1.2f * pixel; // half the width of the soft edge
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, (y + 0.5f) * pixel - 1f);
                float r = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                float edge = 0.46f * (1f + 0.10f * MathF.Sin(3f * angle + phase[0]) + 0.07f * MathF.Sin(5f * angle + phase[1])
                                         + 0.05f * MathF.Sin(8f * angle + phase[2]) + 0.03f * MathF.Sin(13f * angle + phase[3]));
                float d = r - edge;
                // The arms melt into the blob like thrown paint, not like sticks glued on.
                foreach (var arm in arms) d = SmoothMin(d, TaperedCapsule(p, arm), 0.08f);
                foreach (var bead in beads) d = SmoothMin(d, Vector2.Distance(p, bead.Centre) - bead.Radius, 0.04f);
                foreach (var drop in drops) d = MathF.Min(d, Vector2.Distance(p, drop.Centre) - drop.Radius);
                float alpha = SmoothStep(soft, -soft, d);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        return new Texture("splash", size, size, pixels);
    }

    /// <summary>A soft round puff, densest in the middle and fading to nothing at the rim.</summary>
    public static Texture MakeDustPuff(int size = 32)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) * 2f / size - 1f, dy = (y + 0.5f) * 2f / size - 1f;
                float falloff = MathF.Max(0f, 1f - (dx * dx + dy * dy));
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(falloff * falloff * 255f);
            }
        return new Texture("dust puff", size, size, pixels);
    }

    private static float TaperedCapsule(Vector2 p, in Arm arm)
    {
        var along = arm.To - arm.From;
        float t = Math.Clamp(Vector2.Dot(p - arm.From, along) / along.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, arm.From + along * t) - (arm.FromRadius + (arm.ToRadius - arm.FromRadius) * t);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
