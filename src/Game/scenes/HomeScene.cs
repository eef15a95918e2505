/*
 * Builds the whole home world in one Build call and keeps no per-world state of its own. The
 * persistent holders come first, then the camera, whose transform and lens values the clouds need.
 * The ring parts hang under the pillar, so they move with it. HomeManager is created once ball and
 * pillar exist, because it is handed both.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The home scene: a ball bouncing on a turning pillar under the home view, clouds, and the start button.</summary>
public static class HomeScene
{
    public const string Name = SceneNames.Home;

    /// <summary>
    /// Made on first use and shared by later builds of this scene.
    /// </summary>
    private static readonly Lazy<Mesh> PillarMesh = new(() => ProceduralMeshes.Cylinder("home pillar", 0.6f, 0f, -9f, 40));

    public static void Build(World world, GameOptions options)
    {
        SceneCommon.AddPersistent(world, options);
        var camera = SceneCommon.AddSkyCamera(world, new Vector3(0, 2.2f, -7.5f), pitch: 14f);
        CloudLayout.AddTo(world, camera.Transform, new Vector3(0, 0, 23f), CloudLayout.ScaleToSpan(23f, camera.FieldOfView, camera.Aspect));

        SceneCommon.AddSunlight(world);

        // A short tower of rings on the pillar, the top ring being what the ball bounces on.
        var pillar = world.CreateObject("HomePillar");
        pillar.Transform.Position = new Vector3(0, -3.4f, 4f);
        pillar.AddComponent<MeshFilter>().Mesh = PillarMesh.Value;
        pillar.AddComponent<MeshRenderer>().Material = new Material("home pillar", IngameScene.PillarColor);
        var colours = new[] { Color.FromBytes(20, 201, 190), Color.FromBytes(255, 159, 28), Color.FromBytes(123, 92, 255), Color.FromBytes(255, 61, 110) };
        // One mesh serves all 32 parts, and each ring's eight parts share one material.
        var partMesh = StackTemplates.PartMesh(8);
        for (int ring = 0; ring < 4; ring++)
        {
            var material = Material.SelfIlluminatedDiffuse($"home ring {ring}", colours[ring]);
            material.Emission = 0.12f;
            for (int k = 0; k < 8; k++)
            {
                var part = world.CreateObject($"Ring{ring}Part{k}", pillar.Transform);
                // Eight parts at 45 degrees close the circle, and each ring is twisted 9 degrees
                // past the one above: ring 2, part 3 stands at 135 + 18 = 153.
                var turn = MathUtil.Euler(0, k * 45f + ring * 9f, 0);
                part.Transform.LocalRotation = turn;
                // The outward offset is rotated by the same turn as the part, which keeps each
                // part facing away from the axis. Rings sit 2 apart, from -0.25 down to -6.25
                // below the pillar's origin.
                part.Transform.LocalPosition = new Vector3(0, -0.25f - 2f * ring, 0) + Vector3.Transform(new Vector3(0, 0, (StackTemplates.InnerRadius + StackTemplates.OuterRadius) * 0.5f), turn);
                part.AddComponent<MeshFilter>().Mesh = partMesh;
                part.AddComponent<MeshRenderer>().Material = material;
            }
        }

        // Set 1.45 nearer the camera than the pillar's axis, so the ball is over the rings and not
        // inside the pillar.
        var ballRenderer = ShopLayout.AddPreviewBall(world, new Vector3(0, -1.2f, 4f - 1.45f), new Material("home ball", ViewLayout.Pink));

        var manager = world.CreateObject("HomeManager").AddComponent<HomeManager>();
        manager.mainCharacterMeshRender = ballRenderer;
        manager.bottomPillarTrans = pillar.Transform;

        // Under the view coordinator's canvas, so its panels cover the start line.
        var canvas = Ui.CreateCanvas(world, "HomeCanvas", sortOrder: 5);
        var start = Ui.CreateRect(canvas.Transform, "StartButton", new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(700, 110));
        start.GameObject.Tag = "StartButton";
        // Practically invisible, leaving just the label to be seen.
        start.AddImage(new Color(1, 1, 1, 0.001f));
        var hint = Ui.CreateStretched(start.Transform, "Label").AddText("TAP ANYWHERE TO START", 50f, Color.White);
        hint.ShadowOffset = new Vector2(0, -4);
        hint.ShadowColor = new Color(0.08f, 0.05f, 0.2f, 0.45f);
        start.AddButton();

        if (options.Autoplay) world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
    }
}
