using Vellora.Engine;

namespace Vellora;

/// <summary>The loading scene: the persistent holders, a camera for the sky, and the scene loader.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(World world, GameOptions options)
    {
        ServicesHolder.AddTo(world);
        ViewLayout.AddTo(world, options);
        AdsLayout.AddTo(world, options.Settings.Ads, autoClose: options.Autoplay);
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundTop = IngameScene.SkyTop;
        camera.BackgroundBottom = IngameScene.SkyBottom;
        world.CreateObject("SceneLoader").AddComponent<SceneLoader>();
    }
}
