/*
 * Builds two scenes in code, draws them in a Raylib window and saves a PNG of each under /tmp.
 * Gallery and Shop fill a World and hand it to Run, which opens the backend, steps the frames and
 * takes the picture. The sole assertion is that the screenshot was saved; nothing here compares
 * pixels.
 */
using System.Numerics;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;
using Color = Vellora.Engine.Color;

namespace Vellora.Desktop.Tests;

[Collection("window")]
public sealed class ZzSkinGalleryTmp
{
    /// <summary>
    /// The fixed 1/60 s step keeps the pictures independent of real time. The screenshot comes
    /// after the last EndFrame but before the backend is disposed on return.
    /// </summary>
    private static void Run(World world, string path, int frames = 3)
    {
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        for (int i = 0; i < frames; i++)
        {
            backend.BeginFrame(world); world.BeginFrame(1f / 60f); world.Simulate(); backend.Draw(world); world.EndFrame(); backend.EndFrame(world);
        }
        Assert.True(backend.TrySaveScreenshot(path, out var e), e);
    }

    [WindowFact]
    public void Gallery()
    {
        var world = new World(1) { RethrowFaults = true };
        world.Render.Ambient = new Color(0.44f, 0.44f, 0.5f);
        var cam = world.CreateObject("Cam");
        cam.Transform.Position = new Vector3(0, 1.0f, -5.2f);
        cam.Transform.Rotation = MathUtil.Euler(10f, 0, 0);
        var c = cam.AddComponent<Camera>(); c.FieldOfView = 40f;
        c.BackgroundTop = Color.FromBytes(120, 190, 255); c.BackgroundBottom = Color.FromBytes(200, 230, 255);
        var light = world.CreateObject("L"); light.Transform.Rotation = MathUtil.Euler(48f, -35f, 0);
        light.AddComponent<DirectionalLight>().Intensity = 0.72f;
        var skins = SkinMeshes.PlayBallSkins(); var mats = SkinMeshes.PlayBallMaterials();
        var pink = new Material("p", Color.FromBytes(255, 61, 110));
        // As (x, y, z, w) this is a half turn about the Y axis.
        var half = new Quaternion(0, 1, 0, 0);
        for (int s = 0; s < 9; s++)
        {
            var ball = world.CreateObject("Ball" + s);
            // Lays the balls out three by three, the top row first: s = 5 gives column 2 and row
            // 1, so x = 1.1 and y = 0.
            ball.Transform.Position = new Vector3((s % 3 - 1) * 1.1f, 1.1f - (s / 3) * 1.1f, 0);
            var m = world.CreateObject("M", ball.Transform);
            m.AddComponent<MeshFilter>().Mesh = skins[s];
            // Skins 0 to 2 share the pink material and 3 to 8 take mats[0] to mats[5], so the
            // arrays need at least nine and six entries.
            var r = m.AddComponent<MeshRenderer>(); r.Material = s >= 3 ? mats[s - 3] : pink;
            var t = m.Transform;
            switch (s)
            {
                case 1: t.LocalScale = new Vector3(0.8f); break;
                case 3: t.LocalScale = new Vector3(4f); break;
                case 4: t.LocalRotation = half; break;
                case 5: ball.Transform.Rotation = half; break;
                case 6: t.Rotation = half; break;
                case 7: t.LocalRotation *= MathUtil.Euler(90, 45, 0); t.LocalScale = new Vector3(0.3f); break;
                case 8: t.LocalRotation *= MathUtil.Euler(0, 90, 30); t.LocalScale = new Vector3(10f); break;
            }
            // reference box: the ball's 0.6 bottom line
            var refb = world.CreateObject("ref", null);
            // Placed from the ball's position but without a parent, so the half turn of ball 5
            // does not swing the marker round.
            refb.Transform.Position = ball.Transform.Position + new Vector3(0, -0.3f, 0.35f);
            refb.Transform.LocalScale = new Vector3(0.7f, 0.01f, 0.01f);
            refb.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Sphere("r", 0.5f, 4, 6);
            refb.AddComponent<MeshRenderer>().Material = new Material("k", Color.Black);
        }
        Run(world, "/tmp/skins-gallery.png");
    }

    [WindowFact]
    public void Shop()
    {
        var world = new World(1) { RethrowFaults = true };
        // The prefs are set before the shop is built and opened, so what it reads from them is
        // already there.
        world.Prefs.SetInt(PlayerPrefTag.Level, 12);
        world.Prefs.SetInt(PlayerPrefTag.SkinIndex, 2);
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        var canvas = Ui.CreateCanvas(world, "C");
        var shop = ShopLayout.AddTo(canvas.Transform);
        shop.Open();
        Run(world, "/tmp/skins-shop.png");
    }
}
