using Vellora.Engine;

namespace Vellora;

/// <summary>Tuning of the particle effects the scenes carry.</summary>
public static class Effects
{
    public static readonly Color[] Festive =
    {
        Color.FromBytes(255, 61, 110), Color.FromBytes(255, 201, 60), Color.FromBytes(20, 201, 190),
        Color.FromBytes(123, 92, 255), Color.FromBytes(0, 180, 255), Color.FromBytes(155, 229, 100),
    };

    /// <summary>A short burst of coloured flakes where the ball breaks through.</summary>
    public static void MakeConfetti(ParticleSystem ps)
    {
        ps.Loop = false;
        ps.Duration = 0.05f; // short, so the next smash can burst again
        ps.MaxParticles = 240;
        ps.StartLifetime = new FloatRange(0.6f, 1.1f);
        ps.StartSpeed = new FloatRange(3.5f, 7f);
        ps.StartSize = new FloatRange(0.07f, 0.15f);
        ps.StartRotation = new FloatRange(0, 360);
        ps.AngularVelocity = new FloatRange(-360, 360);
        ps.Palette = Festive;
        ps.GravityModifier = 1.1f;
        ps.Drag = 1.5f;
        ps.Shape = ParticleShape.Hemisphere;
        ps.Radius = 0.4f;
        ps.Bursts.Add(new Burst(0f, 26));
        ps.AlphaFadeOut = 0.35f;
        ps.SizeOverLifetimeEnd = 0.6f;
    }

    /// <summary>A fountain of confetti on each side when the level is done.</summary>
    public static void MakeCelebration(ParticleSystem ps)
    {
        ps.Loop = false;
        ps.Duration = 1.6f;
        ps.MaxParticles = 400;
        ps.StartLifetime = new FloatRange(1.2f, 2.0f);
        ps.StartSpeed = new FloatRange(7f, 11f);
        ps.StartSize = new FloatRange(0.09f, 0.18f);
        ps.StartRotation = new FloatRange(0, 360);
        ps.AngularVelocity = new FloatRange(-400, 400);
        ps.Palette = Festive;
        ps.GravityModifier = 1.0f;
        ps.Drag = 0.8f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 16f;
        ps.Radius = 0.2f;
        ps.RateOverTime = 110f;
        ps.AlphaFadeOut = 0.3f;
    }
}
