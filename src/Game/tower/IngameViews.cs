using Vellora.Engine;

namespace Vellora;

/// <summary>
/// What the play rules tell the screens: the scene that started, the level bar, the fire gauge. The rules own this
/// contract and never reach a view themselves; the view coordinator implements it and registers itself.
/// </summary>
public interface IIngameViews
{
    void OnLoadingSceneDone(string sceneName);

    void UpdateLevelProgress(float progress);

    void UpdateImmortalModeTimeView(float currentTime, float timeToEnable);
}

/// <summary>The running world's <see cref="IIngameViews"/>, if any has registered.</summary>
public static class IngameViews
{
    private static readonly WorldLocal<IIngameViews> s_views = new();

    public static IIngameViews? Current => s_views.Current;

    public static IIngameViews? Of(World world) => s_views.Get(world);

    public static void Register(World world, IIngameViews? views) => s_views.Set(world, views);
}
