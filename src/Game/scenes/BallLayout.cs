/*
 * Assembles the ball from a root object at Start and four children under it: the visible model,
 * the trail, the explosion and the fire. Add fills each child, then puts the PlayerController on
 * the root and hands it references to them, so gameplay code reaches the effects through its
 * fields. The three private Make methods only set particle parameters and start nothing
 * themselves. AddFinishBurst stands apart: its object hangs under the camera, not the ball, and is
 * found by its "Finish" tag or name since nothing is returned.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's ball: its model, trail, death burst and fire, and the completion reward's objects.</summary>
public static class BallLayout
{
    public const float Radius = Look.BallRadius;
    /// <summary>In front of the pillar, over the middle of the ring.</summary>
    public static readonly Vector3 Start = new(0, 0.55f, 4f - 1.45f);

    /// <summary>
    /// Built on the first Add and then shared by every later ball, with Radius already in its
    /// vertices; editing this mesh would change all of them.
    /// </summary>
    private static readonly Lazy<Mesh> BallMesh = new(() => ProceduralMeshes.Sphere("ball", Radius, 18, 28));

    public static PlayerController Add(World world)
    {
        var ballObject = world.CreateObject("Ball");
        ballObject.Transform.Position = Start;

        var model = world.CreateObject("Model", ballObject.Transform);
        // The tag sits on the model child, so a lookup by "Player" gives this object and not the
        // root that carries the PlayerController.
        model.Tag = "Player";
        model.AddComponent<MeshFilter>().Mesh = BallMesh.Value;
        // Made anew for each ball, unlike the mesh. The renderer and the controller get the same
        // instance, so a change through playerMaterial shows on the model.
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

        // These fields are filled only after AddComponent returns, so nothing that runs inside
        // that call can rely on them.
        var ball = ballObject.AddComponent<PlayerController>();
        ball.meshRender = renderer;
        ball.playerMaterial = material;
        ball.trailEffect = trail;
        ball.explodeEffect = explodeParticles;
        ball.fireEffect = fireParticles;
        ball.PlayerSkins = SkinMeshes.PlayBallSkins();
        ball.PlayerMat = SkinMeshes.PlayBallMaterials();
        return ball;
    }

    /// <summary>The "Finish" burst in front of the camera (the reward text lives on the result view).</summary>
    public static void AddFinishBurst(World world, Transform camera)
    {
        var finish = world.CreateObject("Finish", camera);
        finish.Tag = "Finish";
        finish.Transform.LocalPosition = new Vector3(0, -1.2f, 7f);
        var ps = finish.AddComponent<ParticleSystem>();
        ps.Duration = 0.1f;
        ps.MaxParticles = 160;
        ps.StartLifetime = new FloatRange(0.8f, 1.4f);
        ps.StartSpeed = new FloatRange(4f, 8f);
        ps.StartSize = new FloatRange(0.1f, 0.22f);
        ps.Palette = Effects.Festive;
        ps.GravityModifier = 0.6f;
        ps.Drag = 1.2f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.3f;
        ps.Bursts.Add(new Burst(0f, 90));
        ps.AlphaFadeOut = 0.4f;
    }

    /// <summary>
    /// World space and zero speed leave each puff where it was dropped. Emission goes by distance,
    /// so a still ball leaves none; at 26 per unit the puffs lie about 0.04 apart, far less than
    /// their 0.42 size, and merge into a band.
    /// </summary>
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
        ps.StartSize = new FloatRange(0.42f, 0.46f);
        ps.SizeOverLifetimeEnd = 0.15f;
        ps.StartColorA = ps.StartColorB = new Color(1f, 1f, 1f, 0.55f);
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
        // One burst takes half of MaxParticles, so a second within the 0.9-second longest lifetime
        // still fits.
        ps.Bursts.Add(new Burst(0f, 60));
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.AlphaFadeOut = 0.5f;
    }

    private static void MakeFire(ParticleSystem ps)
    {
        ps.Loop = true;
        ps.Duration = 1f;
        ps.MaxParticles = 160;
        ps.Space = SimulationSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.28f;
        ps.StartSpeed = new FloatRange(0.4f, 1.2f);
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSize = new FloatRange(0.35f, 0.6f);
        ps.SizeOverLifetimeEnd = 0.2f;
        ps.StartColorA = Color.FromBytes(255, 210, 60);
        ps.StartColorB = Color.FromBytes(255, 90, 20);
        ps.ColorOverLifetimeEnd = Color.FromBytes(255, 40, 0, 0);
        ps.GravityModifier = -0.3f;
        // Emits by time, so the fire burns even when the ball is still. At most about 110 × 0.45 =
        // 50 particles live at once, well below the cap of 160.
        ps.RateOverTime = 110f;
        ps.Additive = true;
        ps.AlphaFadeOut = 0.6f;
    }
}
