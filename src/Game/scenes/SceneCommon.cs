using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>What every scene layout starts with: the persistent holders, the sky camera and the sun's light.</summary>
public static class SceneCommon
{
    /// <summary>The services holder, the view coordinator and the ad manager, each made only while the run has none:
    /// the first ones survive every load, and a later scene's copies would only remove themselves as they woke.</summary>
    public static ViewManager AddPersistent(World world, GameOptions options)
    {
        if (world.FindObjectOfType<ServicesManager>() is null) ServicesHolder.AddTo(world);
        var views = world.FindObjectOfType<ViewManager>() ?? ViewLayout.AddTo(world, options);
        if (FacebookAdsManager.Find(world) is null) AdsLayout.AddTo(world, options.Settings.Ads, autoClose: options.Autoplay);
        GameNotices.AddTo(world, options);
        return views;
    }

    /// <summary>The "Main Camera", looking down by <paramref name="pitch"/> degrees at the sky gradient.</summary>
    public static Camera AddSkyCamera(World world, Vector3 position, float pitch)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = position;
        cameraObject.Transform.Rotation = MathUtil.Euler(pitch, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        camera.BackgroundTop = IngameScene.SkyTop;
        camera.BackgroundBottom = IngameScene.SkyBottom;
        // The scene's first picture already leaves the banner its strip.
        world.Find(AdNetwork.ObjectName)?.GetComponent<BannerStrip>()?.Apply();
        return camera;
    }

    /// <summary>Warm sunlight from the upper left, with the ambient light the rings were tuned under.</summary>
    public static DirectionalLight AddSunlight(World world)
    {
        world.Render.Ambient = new Color(0.44f, 0.44f, 0.5f);
        var light = world.CreateObject("Directional Light");
        light.Transform.Rotation = MathUtil.Euler(48f, -35f, 0);
        var sun = light.AddComponent<DirectionalLight>();
        sun.Intensity = 0.72f;
        sun.Color = Color.FromBytes(255, 250, 240);
        return sun;
    }
}
