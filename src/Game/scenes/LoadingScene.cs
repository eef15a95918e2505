using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The loading scene: the persistent holders, a camera for the sky, and the scene loader.</summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;

    public static void Build(World world, GameOptions options)
    {
        SceneCommon.AddPersistent(world, options);
        SceneCommon.AddSkyCamera(world, Vector3.Zero, pitch: 0f);
        world.CreateObject("SceneLoader").AddComponent<SceneLoader>();
    }
}
