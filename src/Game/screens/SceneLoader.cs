using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>The loading scene's loader: reports the scene, runs the dots, and loads the target scene.</summary>
public sealed class SceneLoader : Component
{
    private static readonly WorldLocal<string> s_targetScene = new();

    /// <summary>The scene the running world's loading scene loads; empty at application start, which means "Home".</summary>
    public static string targetScene
    {
        get => s_targetScene.Current ?? "";
        set
        {
            if (World.Current is { } world) s_targetScene.Set(world, value);
        }
    }

    private readonly WaitForSeconds _dotStep = new(0.1f);
    private readonly WaitForSeconds _poll = new(0.1f);

    public static void SetTargetScene(string sceneName) => targetScene = sceneName;

    protected override void Start()
    {
        ViewManager.Instance?.OnLoadingSceneDone(World.Scenes.ActiveSceneName);
        StartCoroutine(CRRunningText());
    }

    public void LoadScene(float delay) => StartCoroutine(LoadingScene(delay));

    public IEnumerator LoadingScene(float delay)
    {
        yield return new WaitForSeconds(delay);
        // The application opens here with no target: the home screen comes next.
        string target = string.IsNullOrEmpty(targetScene) ? SceneNames.Home : targetScene;
        var load = World.Scenes.LoadSceneAsync(target);
        while (!load.IsDone)
        {
            if (!World.Scenes.IsRegistered(target)) yield break;
            yield return _poll;
        }
    }

    private static readonly string[] Dots = { "LOADING.", "LOADING..", "LOADING..." };

    public IEnumerator CRRunningText()
    {
        int i = 0;
        while (true)
        {
            ViewManager.Instance?.LoadingViewController?.SetLoadingText(Dots[i % Dots.Length]);
            i++;
            yield return _dotStep;
        }
    }
}
