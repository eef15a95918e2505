using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's ball: its model, trail, death burst and fire, and the completion reward's objects.</summary>
public static class BallLayout
{
    public const float Radius = Look.BallRadius;
    /// <summary>In front of the pillar, over the middle of the ring.</summary>
    public static readonly Vector3 Start = new(0, 0.55f, 4f - 1.45f);

    private static readonly Lazy<Mesh> BallMesh = new(() => ProceduralMeshes.Sphere("ball", Radius, 18, 28));
    private static readonly Lazy<Mesh> ShadowMesh = new(() => ProceduralMeshes.Cylinder("ball shadow", Radius * 1.05f, 0.004f, 0f, 28));

    public static PlayerController Add(World world)
    {
        var ballObject = world.CreateObject("Ball");
        ballObject.Transform.Position = Start;

        var model = world.CreateObject("Model", ballObject.Transform);
        model.Tag = "Player";
        model.AddComponent<MeshFilter>().Mesh = BallMesh.Value;
        var material = new Material("ball", Color.FromBytes(255, 61, 110), ShaderKind.Lit);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Material = material;

        var trail = world.CreateObject("Trail", ballObject.Transform);
        var trailParticles = trail.AddComponent<ParticleSystem>();
        MakeTrail(trailParticles);

        var explode = world.CreateObject("Explode", ballObject.Transform);
        var explodeParticles = explode.AddComponent<ParticleSystem>();
        MakeExplosion(explodeParticles);

        var fire = world.CreateObject("Fire", ballObject.Transform);
        var fireParticles = fire.AddComponent<ParticleSystem>();
        MakeFire(fireParticles);

        var shatter = explode.AddComponent<BallShatter>();
        shatter.colourFrom = material;

        var ball = ballObject.AddComponent<PlayerController>();
        ball.meshRender = renderer;
        ball.playerMaterial = material;
        ball.trailEffect = trail;
        ball.explodeEffect = explodeParticles;
        ball.fireEffect = fireParticles;
        ball.PlayerSkins = SkinMeshes.PlayBallSkins();
        ball.PlayerMat = SkinMeshes.PlayBallMaterials();
        var shadow = world.CreateObject("BallShadow");
        shadow.AddComponent<MeshFilter>().Mesh = ShadowMesh.Value;
        var disc = shadow.AddComponent<MeshRenderer>();
        disc.Material = new Material("ball shadow", new Color(0.08f, 0.05f, 0.16f, BallShadow.FullAlpha), ShaderKind.Unlit) { Transparent = true };
        disc.Enabled = false;
        var shadowControl = shadow.AddComponent<BallShadow>();
        shadowControl.ball = ball;
        shadowControl.disc = disc;

        var fireLook = ballObject.AddComponent<FireLook>();
        fireLook.ball = ball;
        fireLook.trail = trailParticles;
        return ball;
    }

    /// <summary>The "Finish" burst on the finish, where the ball lands at the end (the reward text lives on the result view).</summary>
    public static void AddFinishBurst(World world, Transform finish)
    {
        var burst = world.CreateObject("Finish", finish);
        burst.Tag = "Finish";
        // The bottom pillar's top face is its origin; the ball comes down in front of the axis.
        burst.Transform.LocalPosition = new Vector3(Start.X, 0.25f, Start.Z - 4f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        ps.MaxParticles = 220;
        ps.StartLifetime = new FloatRange(0.9f, 1.6f);
        ps.StartSpeed = new FloatRange(5f, 10f);
        ps.StartSize = new FloatRange(0.12f, 0.26f);
        ps.Palette = Effects.Festive;
        ps.GravityModifier = 0.7f;
        ps.Drag = 1.1f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 55f;
        ps.Radius = 0.4f;
        ps.Bursts.Add(new Burst(0f, 140));
        ps.AlphaFadeOut = 0.4f;
    }

    private static void MakeTrail(ParticleSystem ps)
    {
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Duration = 1f;
        ps.MaxParticles = 120;
        ps.Space = SimulationSpace.World;
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.StartLifetime = new FloatRange(0.22f, 0.3f);
        ps.StartSize = new FloatRange(0.3f, 0.34f);
        ps.SizeOverLifetimeEnd = 0.1f;
        ps.StartColorA = ps.StartColorB = new Color(1f, 0.92f, 0.96f, 0.35f);
        ps.RateOverDistance = 26f;
        ps.AlphaFadeOut = 1f;
    }

    private static void MakeExplosion(ParticleSystem ps)
    {
        ps.Duration = 0.2f;
        ps.MaxParticles = 120;
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(3f, 7f);
        ps.StartSize = new FloatRange(0.12f, 0.28f);
        ps.StartColorA = Color.FromBytes(255, 61, 110);
        ps.StartColorB = Color.FromBytes(255, 200, 210);
        ps.GravityModifier = 0.8f;
        ps.Drag = 2f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.25f;
        ps.Bursts.Add(new Burst(0f, 60));
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.AlphaFadeOut = 0.5f;
    }

    /// <summary>Embers that lick up and back off the ball: small and warm, so the glowing ball stays in sight.</summary>
    private static void MakeFire(ParticleSystem ps)
    {
        ps.Loop = true;
        ps.Duration = 1f;
        ps.MaxParticles = 160;
        ps.Space = SimulationSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.24f;
        ps.StartSpeed = new FloatRange(0.3f, 0.9f);
        ps.StartLifetime = new FloatRange(0.28f, 0.5f);
        ps.StartSize = new FloatRange(0.16f, 0.32f);
        ps.SizeOverLifetimeEnd = 0.15f;
        ps.StartColorA = Color.FromBytes(255, 214, 70);
        ps.StartColorB = Color.FromBytes(255, 110, 24);
        ps.ColorOverLifetimeEnd = Color.FromBytes(220, 40, 10, 0);
        ps.GravityModifier = -0.7f;
        ps.RateOverTime = 90f;
        ps.RateOverDistance = 10f;
        ps.Additive = false;
        ps.AlphaFadeOut = 0.5f;
    }
}
