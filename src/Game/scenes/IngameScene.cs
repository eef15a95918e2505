using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The layout of the play scene: which objects it holds and their values.</summary>
public static class IngameScene
{
    public const string Name = SceneNames.Ingame;

    public static readonly Color SkyTop = Color.FromBytes(126, 205, 255);
    public static readonly Color SkyBottom = Color.FromBytes(255, 226, 242);
    public static readonly Color PillarColor = Color.FromBytes(246, 240, 255);

    // Thinner than the rings' hole, so the rings hang around it and it stands back in the picture.
    private static readonly Lazy<Mesh> PillarMesh = new(() => ProceduralMeshes.Cylinder("centre pillar", 0.42f, 0f, -1f, 40));
    // The ball lands on the bottom pillar's position, so its top face is its origin.
    private static readonly Lazy<Mesh> BottomMesh = new(() => ProceduralMeshes.Cylinder("bottom pillar", 2.6f, 0f, -4f, 48));
    // The finish's golden top: a thin disc a hair above the bottom pillar's top face.
    private static readonly Lazy<Mesh> FinishTopMesh = new(() => ProceduralMeshes.Cylinder("finish top", 2.3f, 0.02f, -0.01f, 48));

    // Made once per world: the stacks a tower was built from go back to the engine with the scene, and the next
    // tower's copies of the same templates are made from them.
    private static readonly WorldLocal<StackController[]> s_stackTemplates = new();
    private static readonly Func<StackController[]> MakeStackTemplates = static () =>
    {
        var partMaterial = Material.SelfIlluminatedDiffuse("stack part", Color.White);
        return StackKinds.All.Select(k => StackTemplates.Create(k, partMaterial)).ToArray();
    };

    public static void Build(World world, GameOptions options)
    {
        SceneCommon.AddPersistent(world, options);
        var camera = SceneCommon.AddSkyCamera(world, new Vector3(0, 4.4f, -5.4f), pitch: 33f);
        var cameraObject = camera.GameObject;
        // A held finger drops the ball at 50 units a second; a tighter follow than the default keeps it on screen.
        cameraObject.AddComponent<CameraController>().smoothTime = 0.08f;
        cameraObject.AddComponent<ScreenShake>();
        SceneCommon.AddSunlight(world);

        // The sun rides with the camera so it stays in the sky as the camera goes down the tower.
        var sun = world.CreateObject("Sun", cameraObject.Transform);
        sun.Transform.LocalPosition = new Vector3(2.5f, 5.2f, 19f);
        sun.AddComponent<MeshFilter>().Mesh = SunMeshes.SeenFrom(sun.Transform.LocalPosition);
        sun.AddComponent<MeshRenderer>().Material = new Material("sun", Color.FromBytes(255, 244, 176), ShaderKind.Unlit);

        // Clouds drift behind the tower, riding with the camera like the sun.
        CloudLayout.AddTo(world, cameraObject.Transform, new Vector3(0, 0, 23f), CloudLayout.ScaleToSpan(23f, camera.FieldOfView, camera.Aspect));

        var pillar = world.CreateObject("CenterPillar");
        // Standing 0.75 up puts the bottom pillar's top right under the last ring, where the ball lands at the end.
        pillar.Transform.Position = new Vector3(0, 0.75f, 4);
        pillar.AddComponent<MeshFilter>().Mesh = PillarMesh.Value;
        var pillarMaterial = new Material("pillar", PillarColor, ShaderKind.Lit);
        var pillarRenderer = pillar.AddComponent<MeshRenderer>();
        pillarRenderer.Material = pillarMaterial;
        var pillarControl = pillar.AddComponent<CenterPillarController>();

        var bottom = world.CreateObject("BottomPillar");
        bottom.Transform.Position = new Vector3(0, -10, 4);
        bottom.AddComponent<MeshFilter>().Mesh = BottomMesh.Value;
        var finishMaterial = new Material("bottom pillar", Color.FromBytes(255, 255, 255), ShaderKind.Lit);
        bottom.AddComponent<MeshRenderer>().Material = finishMaterial;
        var finishTop = world.CreateObject("FinishTop", bottom.Transform);
        finishTop.AddComponent<MeshFilter>().Mesh = FinishTopMesh.Value;
        var finishTopMaterial = new Material("finish top", ViewLayout.Gold, ShaderKind.SelfIlluminated) { Emission = 0.5f };
        finishTop.AddComponent<MeshRenderer>().Material = finishTopMaterial;
        var palette = pillar.AddComponent<LevelPalette>();
        palette.pillar = pillarMaterial;
        palette.finish = finishMaterial;
        palette.finishTop = finishTopMaterial;
        palette.pillarRenderer = pillarRenderer;

        var confetti = world.CreateObject("Confetti", cameraObject.Transform);
        confetti.Transform.LocalPosition = new Vector3(0, -2.1f, 7.3f);
        Effects.MakeConfetti(confetti.AddComponent<ParticleSystem>());

        var celebration = new List<ParticleSystem>();
        foreach (float side in new[] { -1f, 1f })
        {
            var fountain = world.CreateObject(side < 0 ? "CelebrationLeft" : "CelebrationRight", cameraObject.Transform);
            fountain.Transform.LocalPosition = new Vector3(2.4f * side, -4.5f, 8f);
            fountain.Transform.LocalRotation = MathUtil.Euler(0, 0, -18f * side);
            var ps = fountain.AddComponent<ParticleSystem>();
            Effects.MakeCelebration(ps);
            celebration.Add(ps);
        }

        BallLayout.Add(world);
        BallLayout.AddFinishBurst(world, bottom.Transform);
        EffectTemplates.AddEffectManager(world);
        if (options.Autoplay) world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();

        var poolObject = world.CreateObject("PoolManager");
        var pool = poolObject.AddComponent<PoolManager>();
        pool.stackTemplates = s_stackTemplates.GetOrAdd(world, MakeStackTemplates);

        var managerObject = world.CreateObject("IngameManager");
        var manager = managerObject.AddComponent<IngameManager>();
        manager.testingLevel = options.TestingLevel;
        manager.listLevelConfig = options.Levels.Ranges;
        manager.centerPillarControl = pillarControl;
        manager.bottomPillarTrans = bottom.Transform;
        manager.sunTrans = sun.Transform;
        manager.deadlyStackPartMaterial = Material.SelfIlluminatedDiffuse("deadly part", Color.FromBytes(21, 21, 31));
        manager.deadlyStackPartMaterial.Emission = 0.15f;
        manager.completedLevelEffects = celebration.ToArray();
    }
}
