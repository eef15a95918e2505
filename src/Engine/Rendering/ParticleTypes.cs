using System.Numerics;

namespace Vellora.Engine;

/// <summary>Where particles start and which way they fly, in the object's space.</summary>
public enum ParticleShape
{
    /// <summary>From the origin, in every direction.</summary>
    Point,
    /// <summary>Inside a ball of <see cref="ParticleSystem.Radius"/>, flying outward.</summary>
    Sphere,
    /// <summary>The upper (+y) half of <see cref="Sphere"/>.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/> in the xz plane, opening along +y by
    /// <see cref="ParticleSystem.ConeAngle"/>: the further out on the disc, the more a particle leans out.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleSystem.BoxSize"/> centred on the origin, flying along +y.</summary>
    Box,
    /// <summary>From a flat disc of <see cref="ParticleSystem.Radius"/> in the xz plane, flying outward along it.</summary>
    Circle,
}

public enum SimulationSpace
{
    /// <summary>Particles ride along with the object after they are born.</summary>
    Local,
    /// <summary>Particles stay where they were born when the object moves (trails).</summary>
    World,
}

/// <summary>A value picked uniformly between two ends; a plain float converts to a constant range.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public float Pick(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);

    public static implicit operator FloatRange(float constant) => new(constant, constant);
}

/// <summary>Emits <paramref name="Count"/> particles when the cycle's clock passes <paramref name="Time"/> seconds.</summary>
public readonly record struct Burst(float Time, int Count);

/// <summary>One live particle as the renderer sees it: everything in world space, over-lifetime effects applied.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Width of the quad in world units.</summary>
    public float Size;
    /// <summary>Turn of the quad about the view axis, in degrees.</summary>
    public float Rotation;
    /// <summary>Colour with the fades already in its alpha.</summary>
    public Color Color;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}
