using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>Pointer presses on the UI, the view coordinator's views and the counters the screen tests read.</summary>
internal static class ScreenKit
{
    public const float Dt = 1f / 60f;

    public static ViewManager Vm => ViewManager.Instance!;
    public static HomeViewController HomeView => Vm.HomeViewController!;
    public static LoadingViewController LoadingView => Vm.LoadingViewController!;
    public static IngameViewController IngameView => Vm.IngameViewController!;
    public static PlayingViewController Hud => IngameView.PlayingViewControl!;
    public static ReviveViewController ReviveView => IngameView.reviveViewControl!;
    public static EndGameViewController EndView => IngameView.endGameViewControl!;

    /// <summary>A harness whose first frame has run with the given saved level (and other ints) in the store.</summary>
    public static Harness Started(string scene, int? savedLevel = null, params (string Key, int Value)[] ints)
    {
        var h = new Harness(seed: 2, scene: scene);
        if (savedLevel is { } level) h.World.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, level);
        foreach (var (key, value) in ints) h.World.Prefs.SetInt(key, value);
        h.Step();
        return h;
    }

    public static Vector2 CentreOf(RectTransform rect) => rect.GetCanvasRect().Center;

    public static Vector2 CentreOf(Component c) => CentreOf(c.GetComponent<RectTransform>()!);

    public static void PressAt(Harness h, Vector2 canvasPoint)
    {
        h.World.Input.MoveTo(UiScaling.CanvasToWindow(canvasPoint, h.World.Viewport, UiScaling.ReferenceResolution));
        h.World.Input.Press();
        h.Step();
    }

    public static void Release(Harness h)
    {
        h.World.Input.Release();
        h.Step();
    }

    /// <summary>Press and release on the same point, one frame each.</summary>
    public static void Tap(Harness h, Vector2 canvasPoint)
    {
        PressAt(h, canvasPoint);
        Release(h);
    }

    public static void Click(Harness h, Component c) => Tap(h, CentreOf(c));

    /// <summary>A tap on a control's centre in a bare world: pressed one frame, released the next.</summary>
    public static void Tap(World world, Component c, float dt = 1f / 60f)
    {
        world.Input.MoveTo(UiScaling.CanvasToWindow(CentreOf(c), world.Viewport, UiScaling.ReferenceResolution));
        world.Input.Press();
        world.Tick(dt);
        world.Input.Release();
        world.Tick(dt);
    }

    public static int ClickSounds(World world) =>
        ((NullAudioDevice)world.Audio).OneShotCount(ServicesManager.Instance!.SoundManager.button!.AudioClip!);

    public static bool Active(Component c) => c.GameObject.ActiveInHierarchy;

    public static float X(RectTransform rect) => rect.AnchoredPosition.X;

    /// <summary>Earlier tests leave their play scene in worlds nobody ticks, its manager still in
    /// <see cref="IngameManager.Instance"/>. A scene change in such a world lets go of it, so a test that
    /// reads the instance from a home screen (the built-in player does) sees none.</summary>
    public static void ForgetEarlierPlayScenes()
    {
        var h = new Harness(seed: 1);
        h.World.Scenes.LoadNow(HomeScene.Name);
    }
}
